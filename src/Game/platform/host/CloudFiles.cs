/// <summary>Remote files for the desktop host: plain files in the "cloud" folder of the data folder, looked up by bare name.</summary>
public sealed class CloudFiles
{
    public const string FolderName = "cloud";

    readonly string _root;

    public CloudFiles(string dataFolder) => _root = Path.GetFullPath(Path.Combine(dataFolder, FolderName));

    public string folder => _root;

    /// <summary>The most a remote file may hold; they are small configuration texts.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The file's text; null when it is absent, too large, or the name or a link could reach outside the folder.</summary>
    public string? Read(string? fileName)
    {
        if (!TryResolve(fileName, out string full))
        {
            Debug.LogWarning($"cloud files: refused the name \"{fileName}\"");
            return null;
        }
        try
        {
            if (!File.Exists(full)) return null;
            // A link may sit in the folder and point anywhere; only what really lies inside is read.
            string real = RealPath(full);
            string root = RealPath(_root);
            if (!real.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                Debug.LogWarning($"cloud files: refused \"{fileName}\", which leads outside {_root} (to {real})");
                return null;
            }
            long size = new FileInfo(real).Length;
            if (size > MaxBytes)
            {
                Debug.LogWarning($"cloud files: refused \"{fileName}\", {size} bytes is more than the {MaxBytes} a remote file may be");
                return null;
            }
            return File.ReadAllText(real);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"cloud files: cannot read {full}: {e.Message}");
            return null;
        }
    }

    /// <summary>Only a bare file name inside the folder: no root, no "..", no separator of either kind, no NUL.</summary>
    public bool TryResolve(string? fileName, out string full)
    {
        full = "";
        if (string.IsNullOrWhiteSpace(fileName)) return false;
        if (fileName.IndexOf('\0') >= 0 || fileName.Contains('/') || fileName.Contains('\\')) return false;
        if (Path.IsPathRooted(fileName) || fileName == "." || fileName.Contains("..")) return false;
        string candidate = Path.GetFullPath(Path.Combine(_root, fileName));
        if (!string.Equals(Path.GetDirectoryName(candidate), _root, StringComparison.Ordinal)) return false;
        full = candidate;
        return true;
    }

    /// <summary>The path with every symbolic link along it followed, as the system would open it.</summary>
    static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        for (int hops = 0; hops < 40; hops++)
        {
            string? linked = null;
            // Walk from the root down: the first component that is a link is replaced by its target.
            string[] parts = full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            string at = Path.GetPathRoot(full) ?? "/";
            for (int i = 0; i < parts.Length; i++)
            {
                string next = Path.Combine(at, parts[i]);
                var info = new FileInfo(next);
                if (info.LinkTarget is { } target)
                {
                    string resolved = Path.GetFullPath(Path.Combine(at, target));
                    linked = Path.Combine([resolved, .. parts[(i + 1)..]]);
                    break;
                }
                at = next;
            }
            if (linked is null) return full;
            full = Path.GetFullPath(linked);
        }
        throw new IOException($"too many links under {path}");
    }
}
