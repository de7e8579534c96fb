/*
 * Checks the shipped level files from three sides: what they contain across the set, whether their
 * target heights suit how high runners fly, and whether simulated races on them finish. The
 * content tests load the files as plain data, while the last one hands a level's index to
 * RaceSimulator. Tests that go level by level get their file names from LevelFiles, and the order
 * of Files matters both to the learning curve and to the simulator's index.
 */
using System.IO;

namespace Game.Tests.Race;

/// <summary>The shipped levels: readable, by the rules, every obstacle present, and raceable by the computer runners.</summary>
public class LevelContentTests : IDisposable
{
    static string Folder => ShippedLevels.Folder;
    static string[] Files => ShippedLevels.Files;

    /// <summary>
    /// The runtime is global state, so it is reset before and after each test to keep one race from
    /// affecting the next.
    /// </summary>
    public LevelContentTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    public static TheoryData<string> LevelFiles => ShippedLevels.Names;

    [Fact]
    public void At_least_ten_levels_and_every_obstacle_kind_at_least_twice()
    {
        var levels = Files.Select(LevelData.Load).ToList();
        Assert.True(levels.Count >= 10);
        // Counts levels, not obstacles: two of a kind in the same level count once.
        foreach (var kind in LevelData.ObstacleKinds)
            Assert.True(levels.Count(l => l.obstacles.Any(o => o.kind == kind)) >= 2, kind);
        Assert.True(levels.Count(l => l.slides.Count > 0) >= 2, "slide");
        Assert.True(levels.Count(l => l.turns.Count > 0) >= 2, "direction marker");
        Assert.All(levels, l => Assert.NotEmpty(l.jumpZones));
    }

    [Fact]
    public void The_first_levels_bring_in_one_new_obstacle_at_a_time()
    {
        var levels = Files.Select(LevelData.Load).ToList();
        var seen = new HashSet<string>();
        for (int i = 0; i < 6; i++)
        {
            var kinds = levels[i].obstacles.Select(o => o.kind).ToHashSet();
            // Slides are kept in a list of their own, so they are added by name to count as a new
            // kind like the rest.
            if (levels[i].slides.Count > 0) kinds.Add("slide");
            kinds.ExceptWith(seen);
            Assert.True(kinds.Count <= 1, $"level {i} brings in {string.Join(", ", kinds)}");
            seen.UnionWith(kinds);
        }
    }

    [Fact]
    public void The_configuration_ships_beside_the_levels()
    {
        var text = File.ReadAllText(Path.Combine(Folder, LevelBuilder.ConfigFileName));
        var config = JsonUtility.FromJson<LevelConfigureInfo.LevelConfigureInfoList>(text)!;
        Assert.NotEmpty(config.levelInfos);
        Assert.All(config.levelInfos, e => Assert.True(e.subLevelCount > 0));
    }

    // A double jump off a zip line or a spring carries a runner this high over the floor it left.
    const float FlightHeight = 9f;

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void No_runner_can_fly_over_a_target_and_lose_a_lap_for_it(string file)
    {
        var level = LevelData.Load(Path.Combine(Folder, file));
        foreach (var t in level.targets.Where(t => !t.lap))
        {
            // Up to the storey above it, or as high as runners fly where nothing is above.
            float ceiling = level.blocks
                .Where(b => b.Min.X < t.Max.X && b.Max.X > t.Min.X && b.Min.Y >= t.Max.Y - 0.01f)
                .Select(b => b.Min.Y).DefaultIfEmpty(float.MaxValue).Min();
            // A target standing on 0 with nothing above must reach 9. Under a block whose
            // underside is at 5, reaching 4.5 is enough, as the gap left is only half a unit.
            Assert.True(t.Max.Y >= MathF.Min(ceiling - 0.5f, t.Min.Y + FlightHeight),
                $"{file}: the target at x {t.Min.X} ends {t.Max.Y - t.Min.Y} above its floor");
        }
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Each_level_is_raced_to_a_winner_with_no_runner_stuck(string file)
    {
        // The simulator takes a position in Files, so the name is looked up in that same order.
        int index = Array.IndexOf(Files.Select(Path.GetFileName).ToArray(), file);
        foreach (int seed in new[] { 1, 2 })
        {
            var result = RaceSimulator.RunRace(index, seed);
            // A negative winner means that nobody finished.
            Assert.True(result.winner >= 0, $"{file} seed {seed}: no winner");
            Assert.False(result.stuck, $"{file} seed {seed}: stuck runners {string.Join(",", result.stuckRunners)}");
        }
    }
}
