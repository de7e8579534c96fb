using System.IO;
using Xunit;

/// <summary>The level files the game ships, as the test projects find them beside their binaries.</summary>
static class ShippedLevels
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", LevelBuilder.LevelFolder);

    /// <summary>Every level file's full path, in the order the game numbers them.</summary>
    public static string[] Files => Directory.GetFiles(Folder, "level_*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();

    /// <summary>Every level file's name, one theory case each.</summary>
    public static TheoryData<string> Names
    {
        get
        {
            var d = new TheoryData<string>();
            foreach (var f in Files) d.Add(Path.GetFileName(f));
            return d;
        }
    }
}
