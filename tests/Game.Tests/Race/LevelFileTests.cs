/*
 * Writes small level files into a temporary folder and checks how the loader treats rule-breaking
 * ones. One test calls LevelData.Load directly and reads the exception, one passes a mixed folder
 * to LevelBuilder.LoadAll, and one builds a whole race scene from a folder with nothing usable in
 * it. Runtime state is shared by the tests, so it is reset before and after each one.
 */
using System.IO;

namespace Game.Tests.Race;

/// <summary>Level files that break the rules are refused with an error naming the file, and the others still load.</summary>
public class LevelFileTests : IDisposable
{
    /// <summary>
    /// The fresh GUID gives each test instance its own folder, so the fixed file names used below
    /// cannot collide with another run's.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "levels-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The lap line comes last in the targets because a level with it earlier is refused, as a row
    /// of BadLevels shows.
    /// </summary>
    const string Good = """
        {"name": "Tiny", "start": [0, 1.1],
         "blocks": [{"layer": "Ground", "from": [-5, -1], "to": [20, 0]}],
         "targets": [{"from": [8, 0], "to": [9, 4]}, {"from": [-2, 0], "to": [-1, 4], "lap": true}]}
        """;

    public LevelFileTests()
    {
        Runtime.Reset();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        Runtime.Reset();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Each row pairs a level text with a fragment the error must contain. The rows after the first
    /// are readable JSON, so they get past parsing and reach the rule under test.
    /// </summary>
    public static TheoryData<string, string> BadLevels => new()
    {
        { "{ not json", "not a readable level" },
        { """{"targets": [{"from": [8, 0], "to": [9, 4], "lap": true}]}""", "no start point" },
        { """{"start": [0, 1], "targets": [{"from": [8, 0], "to": [9, 4]}]}""", "no lap line" },
        { """{"start": [0, 1], "targets": [{"from": [8, 0], "to": [9, 4], "lap": true}, {"from": [1, 0], "to": [2, 4]}]}""", "lap line last" },
        { """{"start": [0, 1], "targets": []}""", "no targets" },
        { """{"start": [0, 1], "targets": [{"from": [8, 0], "to": [9, 4], "lap": true}], "obstacles": [{"kind": "trampoline", "from": [1, 0], "to": [2, 1]}]}""", "unknown kind" },
        { """{"start": [0, 1], "targets": [{"from": [8, 0], "to": [9, 4], "lap": true}], "blocks": [{"layer": "Lava", "from": [1, 0], "to": [2, 1]}]}""", "unknown layer" },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_broken_level_is_refused_naming_the_file(string json, string fault)
    {
        string path = Path.Combine(_dir, "level_07.json");
        File.WriteAllText(path, json);
        var e = Assert.Throws<LevelFormatException>(() => LevelData.Load(path));
        Assert.Contains("level_07.json", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void Loading_skips_a_broken_file_with_one_error_and_keeps_the_rest()
    {
        File.WriteAllText(Path.Combine(_dir, "level_01.json"), Good);
        File.WriteAllText(Path.Combine(_dir, "level_02.json"), """{"start": [0, 1], "targets": [{"from": [8, 0], "to": [9, 4]}]}""");
        File.WriteAllText(Path.Combine(_dir, "level_03.json"), Good);
        var errors = new List<string>();
        // The event outlives the test, so the handler is removed in the finally block even when an
        // assertion fails.
        Debug.logMessageReceived += OnLog;
        try
        {
            var skipped = new List<string>();
            var levels = LevelBuilder.LoadAll(_dir, new LevelBuilder.Lanes(0, 1.3f, 4), skipped);
            Assert.Equal(2, levels.Count);
            // LoadAll reports the bare file name, without the folder, and the two good files
            // either side of it still load.
            Assert.Equal(new[] { "level_02.json" }, skipped);
            Assert.Single(errors);
            Assert.Contains("level_02.json", errors[0]);
            // The lap flag in the JSON ends up as the start point tag on the level's last target.
            Assert.Equal(PlayerAnim.StartPointTag, levels[0].Whole()._targetList[^1].tag);
        }
        finally { Debug.logMessageReceived -= OnLog; }

        void OnLog(LogType type, string message)
        {
            if (type == LogType.Error) errors.Add(message);
        }
    }

    [Fact]
    public void With_every_level_refused_a_race_start_logs_and_does_nothing()
    {
        // An empty array is well-formed JSON but not a level object, so the only level file here
        // is refused.
        File.WriteAllText(Path.Combine(_dir, "level_01.json"), "[]");
        File.WriteAllText(Path.Combine(_dir, LevelBuilder.ConfigFileName), "{\"levelInfos\":[{\"mainLevelId\":0,\"subLevelCount\":2}]}");
        JavaBridge.StartRecording(lenient: true);
        RaceSceneObjects scene = null!;
        SceneManager.BuildDeferred(() => scene = RaceScenePart.Build(_dir, scenery: false));
        // The callback assigns scene, so it has to run before scene is used below; this step
        // passes no time.
        Runtime.Step(0f);
        // Listening starts only after the build, so errors logged while loading the refused file
        // are not counted, just those from ResetInit and the step after it.
        var errors = new List<string>();
        void OnLog(LogType type, string message) { if (type is LogType.Error or LogType.Exception) errors.Add(message); }
        Debug.logMessageReceived += OnLog;
        try
        {
            scene.map.ResetInit();
            Runtime.Step(0.1f);
        }
        finally { Debug.logMessageReceived -= OnLog; }
        Assert.Equal(new[] { "No level to race on" }, errors);
        Assert.False(scene.map.isCanMove);
    }
}
