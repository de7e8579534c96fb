using System.IO;
using System.Text;

/// <summary>Whole-file JSON saves of the wardrobe's ownership lists in the app data folder.</summary>
public static class AndroidFileHelper
{
    static readonly UTF8Encoding s_utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);

    static string PathOf(string fileName) => Application.persistentDataPath + "/" + fileName;

    public static void CreateFileInPersistentData(string file_name)
    {
        string path = PathOf(file_name);
        Debug.LogWarning("Create File To:" + path);
        try
        {
            if (!File.Exists(path))
            {
                Directory.CreateDirectory(Application.persistentDataPath);
                using (File.Create(path)) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning(file_name + ":" + e.Message);
        }
    }

    public static void DeleteFile(string file_name)
    {
        string path = PathOf(file_name);
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>A save list holds a few records per item; anything near this size is not one of ours.</summary>
    public const int MaxSaveFileBytes = 1 << 20;

    /// <summary>
    /// Reads a save list; none for a missing, empty or unreadable file. A file that is not valid JSON, holds
    /// a value of the wrong type where a record's field belongs, or is far too large is kept beside it as
    /// "name.bad" (so nothing the player had is lost unseen), logged, and read as none: a fresh start for that file.
    /// </summary>
    public static T? LoadPlayerInfo<T>(string fileName) where T : class
    {
        string path = PathOf(fileName);
        // A save still on its way to the disk is what the file holds as far as the game is concerned.
        if (StorageWriter.PendingFile(path) is { } pending) return Parse<T>(fileName, path, Encoding.UTF8.GetString(pending));
        if (!File.Exists(path))
        {
            CreateFileInPersistentData(fileName);
            if (!File.Exists(path))
            {
                Debug.Log(fileName + " Create failed !");
                return null;
            }
            Debug.Log(fileName + " Create successful !");
        }
        string text;
        try
        {
            long size = new FileInfo(path).Length;
            if (size > MaxSaveFileBytes)
            {
                MoveAside(fileName, path, $"is {size} bytes, more than a save list can be ({MaxSaveFileBytes})");
                return null;
            }
            // The decoder drops a leading byte-order mark, so files with or without one read the same.
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning(fileName + ":" + e.Message);
            return null;
        }
        return Parse<T>(fileName, path, text);
    }

    static T? Parse<T>(string fileName, string path, string text) where T : class
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        if (string.IsNullOrWhiteSpace(text)) return null;
        var wrong = new List<string>();
        T? list;
        try
        {
            list = JsonUtility.FromJson<T>(text, wrong);
        }
        catch (Exception e)
        {
            KeepAside(fileName, path, "is not valid JSON (" + e.Message + ")");
            return null;
        }
        if (wrong.Count == 0) return list;
        KeepAside(fileName, path, "holds a value of the wrong type (" + wrong[0] + ")");
        return null;
    }

    static void KeepAside(string fileName, string path, string problem)
    {
        string backup = path + ".bad";
        try
        {
            File.Copy(path, backup, overwrite: true);
            Debug.LogError(fileName + " " + problem + "; kept as " + backup + " and read as empty");
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(fileName + " " + problem + " and could not be kept aside: " + io.Message);
        }
    }

    /// <summary>Like <see cref="KeepAside"/>, but moves the file: a huge one is not copied.</summary>
    static void MoveAside(string fileName, string path, string problem)
    {
        string backup = path + ".bad";
        try
        {
            File.Move(path, backup, overwrite: true);
            Debug.LogError(fileName + " " + problem + "; moved to " + backup + " and read as empty");
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(fileName + " " + problem + " and could not be moved aside: " + io.Message);
        }
    }

    /// <summary>
    /// Replaces the file's content with the compact JSON of <paramref name="playerInfo"/>, UTF-8 with a
    /// byte-order mark. The storage writer lands it off the main thread, in order with the stored settings
    /// queued before and after it; a save that fails is logged ("name:error") and tried again until it lands.
    /// </summary>
    public static void SavePlayerInfo<T>(string fileName, T playerInfo)
    {
        string json = JsonUtility.ToJson(playerInfo!);
        var body = s_utf8WithBom.GetBytes(json);
        var bytes = new byte[3 + body.Length];
        s_utf8WithBom.GetPreamble().CopyTo(bytes, 0);
        body.CopyTo(bytes, 3);
        // Written beside the old file and renamed over it: a crash leaves the old list or the new one, never half.
        StorageWriter.WriteFile(PathOf(fileName), bytes, fileName);
    }
}
