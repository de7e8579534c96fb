/*
 * Checks how AndroidFileHelper saves player lists as JSON files and loads them back, each test in
 * a temporary folder of its own. Saves go through StorageWriter's queue and reach the disk later,
 * so tests call Landed before they read a saved file directly. A load, by contrast, must give the
 * latest saved list even while it is still queued. Files that cannot be used are moved to the same
 * name with ".bad" added and load as null, with an error in the log.
 */
using System.Text;

namespace Game.Tests.Wardrobe;

public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests, and folders left by earlier runs, from sharing files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pl-save-" + Guid.NewGuid().ToString("N"));
    readonly LogCapture _log = new();

    /// <summary>What was logged so far, as of now.</summary>
    List<(LogType type, string text)> Logged => _log.Lines;

    public SaveFileTests()
    {
        Runtime.Reset();
        Directory.CreateDirectory(_dir);
        // Saves and loads find their files under this path, so it is set before a test touches
        // one.
        Application.persistentDataPath = _dir;
    }

    public void Dispose()
    {
        _log.Dispose();
        // Saves still queued must land before their folder goes, or the writer keeps retrying them into the
        // next test's log.
        StorageWriter.Flush(TimeSpan.FromSeconds(20));
        Runtime.Reset();
        Directory.Delete(_dir, recursive: true);
    }


    string PathOf(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Flush reports whether the queue emptied within the time, so a stuck save fails here instead
    /// of showing up as a puzzling file mismatch.
    /// </summary>
    static void Landed() => Assert.True(StorageWriter.Flush(TimeSpan.FromSeconds(20)), "the saves did not land");

    /// <summary>
    /// Polls for a state that the writer reaches in its own time, and fails after 20 seconds rather
    /// than hang the run.
    /// </summary>
    static void Until(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "timed out");
            Thread.Sleep(5);
        }
    }

    static SkinInfo.SkinInfoList TwoSkins() => new()
    {
        _infoList = [new SkinInfo { _skinId = 0, _isGet = true }, new SkinInfo { _skinId = 4, _isGet = true }],
    };

    [Fact]
    public void Save_writes_compact_json_after_a_byte_order_mark()
    {
        AndroidFileHelper.SavePlayerInfo("SkinInfo", TwoSkins());
        Landed();

        var bytes = File.ReadAllBytes(PathOf("SkinInfo"));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal("""{"_infoList":[{"_skinId":0,"_isGet":true},{"_skinId":4,"_isGet":true}]}""", Encoding.UTF8.GetString(bytes[3..]));
        // No temporary file may stay behind once the save has landed.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Load_reads_the_list_with_or_without_the_mark(bool withMark)
    {
        var json = """{"_infoList":[{"_actId":0,"_isGet":true},{"_actId":3,"_isGet":false}]}""";
        // The encoding's flag decides whether WriteAllText puts the three mark bytes in front of
        // the JSON.
        File.WriteAllText(PathOf("WinActInfo"), json, new UTF8Encoding(withMark));

        var list = AndroidFileHelper.LoadPlayerInfo<WinActInfo.WinActInfoList>("WinActInfo");

        Assert.NotNull(list);
        Assert.Equal([0, 3], list._infoList.Select(r => r._actId));
        Assert.Equal([true, false], list._infoList.Select(r => r._isGet));
    }

    [Fact]
    public void Saved_list_survives_a_round_trip()
    {
        AndroidFileHelper.SavePlayerInfo("SkinInfo", TwoSkins());
        // Landed is left out on purpose: the load must return the new list whether or not it has
        // reached the disk.
        var back = AndroidFileHelper.LoadPlayerInfo<SkinInfo.SkinInfoList>("SkinInfo");
        Assert.Equal([(0, true), (4, true)], back!._infoList.Select(r => (r._skinId, r._isGet)));
    }

    [Fact]
    public void Missing_file_is_created_empty_and_reads_as_none_without_a_second_creation()
    {
        Assert.Null(AndroidFileHelper.LoadPlayerInfo<SkinInfo.SkinInfoList>("SkinInfo"));
        Assert.True(File.Exists(PathOf("SkinInfo")));
        Assert.Equal(0, new FileInfo(PathOf("SkinInfo")).Length);
        Assert.Contains(Logged, l => l.type == LogType.Warning && l.text == "Create File To:" + _dir + "/SkinInfo");
        Assert.Contains(Logged, l => l.text == "SkinInfo Create successful !");

        // The empty file now exists, so the second load is judged on a clean log: still null, but
        // nothing created.
        _log.Clear();
        Assert.Null(AndroidFileHelper.LoadPlayerInfo<SkinInfo.SkinInfoList>("SkinInfo"));
        Assert.DoesNotContain(Logged, l => l.text.Contains("Create"));
    }

    /// <summary>
    /// The rows are JSON cut off midway, plain text, and valid JSON whose root is an array instead
    /// of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"_infoList\":[{\"_skinId\":0,")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    public void Unreadable_file_is_kept_aside_and_reads_as_none(string content)
    {
        File.WriteAllText(PathOf("SkinInfo"), content);

        Assert.Null(AndroidFileHelper.LoadPlayerInfo<SkinInfo.SkinInfoList>("SkinInfo"));

        Assert.Equal(content, File.ReadAllText(PathOf("SkinInfo.bad")));
        Assert.Contains(Logged, l => l.type == LogType.Error && l.text.Contains("SkinInfo.bad"));
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_missing_keys_keep_defaults()
    {
        File.WriteAllText(PathOf("SkinInfo"), """{"_infoList":[{"_skinId":6,"colour":"red"}],"version":2}""");
        var list = AndroidFileHelper.LoadPlayerInfo<SkinInfo.SkinInfoList>("SkinInfo");
        var record = Assert.Single(list!._infoList);
        Assert.Equal(6, record._skinId);
        // The record has no _isGet key, so the field keeps its default of false.
        Assert.False(record._isGet);
    }

    [Fact]
    public void Failed_save_logs_leaves_the_old_file_and_lands_once_the_fault_is_gone()
    {
        // The save folder is a subfolder here, so it can be moved away and back while _dir stays
        // in place for Dispose.
        string blocked = PathOf("saves");
        Directory.CreateDirectory(blocked);
        Application.persistentDataPath = blocked;
        AndroidFileHelper.SavePlayerInfo("SkinInfo", TwoSkins());
        Landed();
        var before = File.ReadAllBytes(Path.Combine(blocked, "SkinInfo"));
        // A file where the save folder was: nothing can be written there until it is gone.
        Directory.Move(blocked, blocked + ".away");
        File.WriteAllText(blocked, "in the way");

        AndroidFileHelper.SavePlayerInfo("SkinInfo", new SkinInfo.SkinInfoList());
        // The failing flag and the log line need not appear at the same moment, so each is waited
        // for separately.
        Until(() => StorageWriter.IsFailing);
        Until(() => Logged.Any(l => l.type == LogType.Warning && l.text.StartsWith("SkinInfo:")));
        // The game reads back what it saved, while the disk still holds the old list.
        Assert.Empty(AndroidFileHelper.LoadPlayerInfo<SkinInfo.SkinInfoList>("SkinInfo")!._infoList);

        // The blocking file has to go first, since a folder cannot be moved onto a path that is
        // taken.
        File.Delete(blocked);
        Directory.Move(blocked + ".away", blocked);
        // The old list must have come through the failed attempts byte for byte.
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(blocked, "SkinInfo")));
        StorageWriter.RetryNow();
        Landed();
        Application.persistentDataPath = _dir;
        // Trimming the mark leaves only the JSON to compare, whether or not the read kept it.
        Assert.Equal("""{"_infoList":[]}""", File.ReadAllText(Path.Combine(blocked, "SkinInfo")).TrimStart('\uFEFF'));
    }

    /// <summary>
    /// The first string only names the case in the test's output. Each content is well-formed JSON,
    /// so it is the type of a value that gets it refused, not its syntax.
    /// </summary>
    public static TheoryData<string, string> WrongTypes => new()
    {
        { "a text where the list belongs", """{"_infoList":"abc"}""" },
        { "a text where an id belongs", """{"_infoList":[{"_skinId":"four","_isGet":true}]}""" },
        { "a number where a record belongs", """{"_infoList":[{"_skinId":0,"_isGet":true},7]}""" },
        { "an object where a flag belongs", """{"_infoList":[{"_skinId":0,"_isGet":{}}]}""" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void Wrong_typed_file_is_kept_aside_and_reads_as_a_fresh_start(string _, string content)
    {
        File.WriteAllText(PathOf("SkinInfo"), content);

        Assert.Null(AndroidFileHelper.LoadPlayerInfo<SkinInfo.SkinInfoList>("SkinInfo"));

        Assert.Equal(content, File.ReadAllText(PathOf("SkinInfo.bad")));
        var error = Assert.Single(Logged, l => l.type == LogType.Error);
        Assert.Contains("wrong type", error.text);
    }

    [Fact]
    public void Oversized_file_is_refused_with_one_line_moved_aside_and_reads_as_none()
    {
        var huge = new StringBuilder("""{"_infoList":[""");
        while (huge.Length <= AndroidFileHelper.MaxSaveFileBytes) huge.Append("""{"_skinId":1,"_isGet":true},""");
        // The last record has no trailing comma, which keeps the JSON well formed and leaves size
        // as the reason for the refusal.
        huge.Append("""{"_skinId":2,"_isGet":true}]}""");
        File.WriteAllText(PathOf("SkinInfo"), huge.ToString());

        Assert.Null(AndroidFileHelper.LoadPlayerInfo<SkinInfo.SkinInfoList>("SkinInfo"));

        // The text is plain ASCII and written without a mark, so characters equal bytes, and
        // matching lengths show that the whole file was moved.
        Assert.Equal(huge.Length, new FileInfo(PathOf("SkinInfo.bad")).Length);
        // Errors and warnings are counted together, so a second line of either kind fails the
        // test.
        var error = Assert.Single(Logged, l => l.type is LogType.Error or LogType.Warning);
        Assert.Contains("more than a save list can be", error.text);
    }
}
