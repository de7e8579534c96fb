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

    /// <summary>
    /// Reads a save list; none for a missing, empty or unreadable file. A file that is not valid JSON is kept
    /// beside it as "name.bad" so nothing the player had is overwritten unseen.
    /// </summary>
    public static T? LoadPlayerInfo<T>(string fileName) where T : class
    {
        string path = PathOf(fileName);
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
            // The decoder drops a leading byte-order mark, so files with or without one read the same.
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning(fileName + ":" + e.Message);
            return null;
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonUtility.FromJson<T>(text);
        }
        catch (Exception e)
        {
            KeepAside(fileName, path, e);
            return null;
        }
    }

    static void KeepAside(string fileName, string path, Exception e)
    {
        string backup = path + ".bad";
        try
        {
            File.Copy(path, backup, overwrite: true);
            Debug.LogError(fileName + " is not valid JSON (" + e.Message + "); kept as " + backup + " and read as empty");
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(fileName + " is not valid JSON (" + e.Message + ") and could not be kept aside: " + io.Message);
        }
    }

    /// <summary>Replaces the file's content with the compact JSON of <paramref name="playerInfo"/>, UTF-8 with a byte-order mark.</summary>
    public static void SavePlayerInfo<T>(string fileName, T playerInfo)
    {
        string path = PathOf(fileName);
        try
        {
            string json = JsonUtility.ToJson(playerInfo!);
            // Written beside the old file and renamed over it: a crash leaves the old list or the new one, never half.
            AtomicFile.WriteAllText(path, json, s_utf8WithBom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning(fileName + ":" + e.Message);
        }
    }
}
