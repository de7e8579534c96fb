using System.Security.Cryptography;

namespace GameCenter.Util;

/// <summary>MD5 of files, the "present with this MD5" check, and JSON arrays read into records.</summary>
public static class Utils
{
    public const string TAG = "GameCenter";

    [Serializable]
    public class JsonWrapper<T>
    {
        public T[] data;
    }

    /// <summary>The file's MD5 as 32 lower-case hexadecimal digits, read as a stream. A missing file throws.</summary>
    public static string CalculateMD5Hash(string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>True when the file exists and its MD5 is exactly <paramref name="md5"/>; a file that cannot be read is absent.</summary>
    public static bool FileExists(string path, string? md5)
    {
        if (string.IsNullOrEmpty(md5) || !File.Exists(path)) return false;
        try { return CalculateMD5Hash(path) == md5; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// True for exactly 32 lower-case hexadecimal digits. Downloaded files are named by their MD5, so this is
    /// what keeps a remote value from naming a path of its own.
    /// </summary>
    public static bool IsMd5(string? text)
    {
        if (text is not { Length: 32 }) return false;
        foreach (char c in text)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }

    /// <summary>Reads a JSON array of records; malformed text throws.</summary>
    public static T[] FromJson<T>(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new ArgumentException("empty JSON text");
        var wrapper = JsonUtility.FromJson<JsonWrapper<T>>("{\"data\":" + json + "}")
            ?? throw new ArgumentException("not a JSON array");
        return wrapper.data ?? throw new ArgumentException("not a JSON array");
    }

    public static void Log(string msg, string tag = "") => Debug.Log(tag + "----" + msg);

    public static void LogError(string msg, string tag = "") => Debug.LogError(tag + "----" + msg);
}
