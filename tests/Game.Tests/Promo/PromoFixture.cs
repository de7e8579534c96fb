using System.Diagnostics;
using System.Text.Json;
using Game.Tests.Services;

namespace Game.Tests.Promo;

/// <summary>The desktop host over a temporary data folder, with helpers to set remote values and read promotion events.</summary>
public abstract class PromoFixture : ServicesFixture
{
    protected readonly PromoHttpServer server = new();

    protected PromoFixture()
    {
        PlatformSetup.UseHost(host);
        // Retries come quickly in tests; the growing pause itself has its own test.
        AppSettings.Set(GameCenter.Util.DownLoad.RetryPauseSetting, "0.05");
    }

    protected void SetRemote(params (string key, string value)[] values)
    {
        File.WriteAllText(Path.Combine(dataFolder, "remote-config.json"),
            JsonSerializer.Serialize(values.ToDictionary(v => v.key, v => v.value)));
        host.remoteConfig.LoadFile();
    }

    protected string DataPath(params string[] parts) => Path.Combine([dataFolder, .. parts]);

    /// <summary>Steps frames (real sockets work meanwhile) until the condition holds; false when the deadline passed.</summary>
    protected static bool StepUntil(Func<bool> done, double seconds = 15, float dt = 1f / 60f)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Runtime.Step(dt);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Promotion events sent to the host's log utility, each as its bundle's fields.</summary>
    protected List<Dictionary<string, string>> PromoEvents()
    {
        var list = new List<Dictionary<string, string>>();
        string path = DataPath("host-events.jsonl");
        if (!File.Exists(path)) return list;
        foreach (string line in File.ReadAllLines(path))
        {
            var e = JsonDocument.Parse(line).RootElement;
            if (e.GetProperty("method").GetString() != "LogEvent" || e.GetProperty("class").GetString() != DesktopHostSdk.TovLogUtilClassName) continue;
            var fields = new Dictionary<string, string>();
            foreach (var p in e.GetProperty("args")[0].EnumerateObject()) fields[p.Name] = p.Value.GetProperty("value").ToString();
            list.Add(fields);
        }
        return list;
    }

    protected List<string> PromoEventNames() => PromoEvents().Select(e => e["name_s"]).ToList();

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}
