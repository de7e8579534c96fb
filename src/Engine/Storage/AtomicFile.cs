using System.Text;

namespace Engine;

/// <summary>
/// Whole-file saves that survive a crash: the new content goes to a temporary file in the same folder,
/// is flushed to the disk, and only then renamed over the old file. A reader sees the old file or the new
/// one, never half of either.
/// </summary>
public static class AtomicFile
{
    const string TempSuffix = ".tmp";

    /// <summary>Test seam: runs after the temporary file is on disk and before the rename.</summary>
    internal static Action<string>? BeforeRename;

    public static void WriteAllText(string path, string text) => WriteAllText(path, text, new UTF8Encoding(false));

    public static void WriteAllText(string path, string text, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(encoding);
        var preamble = encoding.GetPreamble();
        var body = encoding.GetBytes(text);
        if (preamble.Length == 0) { WriteAllBytes(path, body); return; }
        var all = new byte[preamble.Length + body.Length];
        preamble.CopyTo(all, 0);
        body.CopyTo(all, preamble.Length);
        WriteAllBytes(path, all);
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, TempPrefix(full) + Guid.NewGuid().ToString("N") + TempSuffix);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        RemoveStaleTemps(full);
    }

    /// <summary>The temporary files of one target start with a dot and its name, so they never match a game file.</summary>
    static string TempPrefix(string fullPath) => "." + Path.GetFileName(fullPath) + ".";

    /// <summary>Temporary files left by a process killed mid-save are removed by the next successful save.</summary>
    static void RemoveStaleTemps(string fullPath)
    {
        string folder = Path.GetDirectoryName(fullPath)!;
        string prefix = TempPrefix(fullPath);
        try
        {
            foreach (string f in Directory.EnumerateFiles(folder, prefix + "*" + TempSuffix))
                if (Path.GetFileName(f).Length == prefix.Length + 32 + TempSuffix.Length) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Start-up sweep of <paramref name="folder"/> and its subfolders: removes the temporary files of saves killed
    /// half-way that are older than <paramref name="olderThan"/> (a younger one may be another running copy's
    /// save in progress). Returns how many were removed.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder, TimeSpan olderThan)
    {
        int removed = 0;
        var cutoff = WallClock.utcNow - olderThan;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
            foreach (string f in Directory.EnumerateFiles(folder, ".*" + TempSuffix, options))
            {
                if (!IsTemporaryName(Path.GetFileName(f))) continue;
                if (File.GetLastWriteTimeUtc(f) > cutoff) continue;
                if (TryDelete(f)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>".name." + 32 hexadecimal digits + ".tmp", as <see cref="WriteAllBytes"/> names them.</summary>
    static bool IsTemporaryName(string name)
    {
        if (!name.StartsWith('.') || !name.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        int end = name.Length - TempSuffix.Length;
        int start = end - 32;
        if (start < 2 || name[start - 1] != '.') return false;
        for (int i = start; i < end; i++)
            if (!char.IsAsciiHexDigitLower(name[i])) return false;
        return true;
    }

    static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
