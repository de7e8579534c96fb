using Desktop.Rendering;

namespace Desktop.Tests.Rendering;

public class NamedAssetsTests
{
    // A missing texture is asked for by every shape that uses it, every frame: it must be looked for once,
    // warned about once and drawn with the fallback; a found one is made once, whatever the letter case.
    [Fact]
    public void AMissingAssetIsWarnedAboutOnceAndAnsweredWithTheFallback()
    {
        string missing = $"no-such-{Guid.NewGuid():N}";
        var attempts = new List<string>();
        var assets = new NamedAssets<int>("texture", name =>
        {
            attempts.Add(name);
            return name.StartsWith("no-such-", StringComparison.Ordinal) ? null : name.Length;
        });
        var warnings = new List<string>();
        void OnLog(LogType type, string text)
        {
            if (type == LogType.Warning && text.Contains(missing, StringComparison.Ordinal)) lock (warnings) warnings.Add(text);
        }
        Debug.logMessageReceived += OnLog;
        try
        {
            for (int i = 0; i < 3; i++) Assert.Equal(-1, assets.Get(missing, -1));
            Assert.Equal(5, assets.Get("Tiles", -1));
            Assert.Equal(5, assets.Get("tiles", -1));
            Assert.Equal(-1, assets.Get(null, -1));
            Assert.Equal(-1, assets.Get("", -1));
        }
        finally { Debug.logMessageReceived -= OnLog; }

        Assert.Single(warnings);
        Assert.Contains("texture", warnings[0]);
        Assert.Equal([missing, "Tiles"], attempts);
        Assert.Equal([5], assets.Made);
    }
}
