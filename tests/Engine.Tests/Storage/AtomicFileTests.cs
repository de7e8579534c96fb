/*
 * Checks that a save replaces its target completely or leaves it untouched, by writing a temporary
 * file beside it and renaming that. Temporaries are named with a dot, the target's name, a GUID
 * and .tmp, and both clean-ups go by that name. A save removes leftovers of its own target
 * whatever their age, while the start-up sweep takes those of any target, subfolders included,
 * once they are old enough.
 */
using System.Text;

namespace Engine.Tests.Storage;

[Collection("Runtime")]
public sealed class AtomicFileTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose()
    {
        // The hook is static, so one left set would also run in the saves of later tests.
        AtomicFile.BeforeRename = null;
        _dir.Dispose();
    }

    string[] Leftovers() => Directory.GetFiles(_dir.Path).Select(Path.GetFileName).Where(n => n!.StartsWith('.')).ToArray()!;

    [Fact]
    public void AFailureBeforeTheRenameKeepsTheOldFileAndLeavesNoTemporary()
    {
        string path = _dir.File("SkinInfo");
        // Encoding.UTF8 writes a preamble, but File.ReadAllText drops it, so the text comparisons
        // hold.
        AtomicFile.WriteAllText(path, "[{\"id\":0}]", Encoding.UTF8);
        AtomicFile.BeforeRename = temp =>
        {
            Assert.Equal("[{\"id\":0},{\"id\":1}]", File.ReadAllText(temp)); // new content fully on disk first
            throw new IOException("power cut");
        };
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "[{\"id\":0},{\"id\":1}]", Encoding.UTF8));
        Assert.Equal("[{\"id\":0}]", File.ReadAllText(path));
        Assert.Empty(Leftovers());

        // Left in place, the hook would make this save throw too. The save shows that a failed one
        // does not block the next.
        AtomicFile.BeforeRename = null;
        AtomicFile.WriteAllText(path, "[]", Encoding.UTF8);
        Assert.Equal("[]", File.ReadAllText(path));
    }

    [Fact]
    public void TheNextSaveSweepsTemporariesOfAKilledSave()
    {
        string path = _dir.File("WinActInfo");
        string stale = _dir.File(".WinActInfo." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(stale, "[{\"id\""); // half written when the process died
        string otherStale = _dir.File(".SkinInfo." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(otherStale, "x");
        File.WriteAllText(_dir.File("notes.tmp"), "a user file");

        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(otherStale)); // another file's save is not ours to judge
        Assert.True(File.Exists(_dir.File("notes.tmp")));
    }

    [Fact]
    public void TheStartUpSweepRemovesOnlyOldTemporariesOfSaves()
    {
        Directory.CreateDirectory(_dir.File("cloud"));
        string Temp(string folder, string target) => Path.Combine(folder, "." + target + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var old = new[] { Temp(_dir.Path, "SkinInfo"), Temp(_dir.Path, "remote-config.json"), Temp(_dir.File("cloud"), "Orlentide.g") };
        string fresh = Temp(_dir.Path, "WinActInfo"); // may be another running copy's save in progress
        var kept = new[] { fresh, _dir.File("notes.tmp"), _dir.File(".hidden.tmp"), _dir.File(".SkinInfo.not-a-guid-at-all-not-a-guid-at.tmp"), _dir.File("SkinInfo") };
        foreach (var f in old.Concat(kept)) File.WriteAllText(f, "x");
        // The two user files are aged as well, so only their names keep them from being removed.
        foreach (var f in old.Append(_dir.File("notes.tmp")).Append(_dir.File(".hidden.tmp"))) File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddHours(-2));

        // The three in old are two hours past their last write, against a limit of one minute; one
        // of them lies in a subfolder.
        Assert.Equal(3, AtomicFile.RemoveStaleTemporaries(_dir.Path, TimeSpan.FromMinutes(1)));

        Assert.All(old, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }

    [Fact]
    public void WritesTheEncodingsPreambleAndCreatesTheFolder()
    {
        string path = Path.Combine(_dir.Path, "saves", "deep", "a.json");
        AtomicFile.WriteAllText(path, "é", new UTF8Encoding(true));
        // The first three bytes are the UTF-8 preamble and the last two are the letter. Without an
        // encoding argument no preamble is written.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, 0xC3, 0xA9 }, File.ReadAllBytes(path));
        AtomicFile.WriteAllText(path, "é");
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(path));
    }
}
