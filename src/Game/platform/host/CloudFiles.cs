/// <summary>Remote files for the desktop host: plain files in the "cloud" folder of the data folder, looked up by bare name.</summary>
public sealed class CloudFiles
{
    public const string FolderName = "cloud";

    readonly string _root;

    public CloudFiles(string dataFolder) => _root = Path.GetFullPath(Path.Combine(dataFolder, FolderName));

    public string folder => _root;

    /// <summary>The file's text; null when it is absent or the name could reach outside the folder.</summary>
    public string? Read(string? fileName)
    {
        if (!TryResolve(fileName, out string full))
        {
            Debug.LogWarning($"cloud files: refused the name \"{fileName}\"");
            return null;
        }
        try { return File.Exists(full) ? File.ReadAllText(full) : null; }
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
}
