/*
 * Checks ranking, eliminations and level changes by calling MapManager directly on a race that is
 * set up but not played. The race tests write each runner's progress with Progress, let SortRank
 * store the order in _playerRank, then report a lap with ArriveEndPoint. The order of calls
 * matters: an arrival is judged by the runner's place in the order sorted last, so each change of
 * progress that should count needs a new sort first. The level tests call CreateCurLevel and then
 * run a zero-length frame, after which the new level is in play and the old one destroyed.
 */
namespace Game.Tests.Race;

/// <summary>Ranking, laps and eliminations on a real race set-up (headless, no menus).</summary>
public class RaceManagerTests : IDisposable
{
    readonly HeadlessRace _race;
    MapManager Map => _race.map;
    List<PlayerManager> Runners => Map._player;

    public RaceManagerTests()
    {
        _race = new HeadlessRace(level: 1, seed: 3);
        // Released as at the start of a race; no frame runs, so only the test moves their progress.
        Map.isCanMove = true;
        // Set-up leaves the bodies kinematic. Releasing them here lets the isKinematic checks
        // below tell an eliminated runner from one still racing.
        foreach (var r in Runners) r.SetIsUseGravity(true);
    }

    public void Dispose() => _race.Dispose();

    /// <summary>
    /// Writes the three values that RankCondition compares. The stored ranking does not follow by
    /// itself; call SortRank afterwards.
    /// </summary>
    static void Progress(PlayerManager r, int laps, int target, float dis)
    {
        r._arrivedCount = laps;
        r._curTargetId = target;
        r._curTargetDis = dis;
    }

    /// <summary>
    /// A sign of -1 puts a ahead. In the first row 2 laps beat 1 although target and distance both
    /// favour b; on equal laps the higher target leads, then the shorter distance. NaN is neither
    /// less nor greater than 3, so that row has to come out as a tie.
    /// </summary>
    public static TheoryData<int, int, float, int, int, float, int> RankRows => new()
    {
        // a: laps, target, distance; b: the same -> sign of RankCondition(a, b)
        { 2, 0, 9f, 1, 9, 0f, -1 },
        { 1, 9, 0f, 2, 0, 9f, 1 },
        { 1, 5, 9f, 1, 4, 0f, -1 },
        { 1, 4, 3f, 1, 4, 5f, -1 },
        { 1, 4, 5f, 1, 4, 3f, 1 },
        { 1, 4, 3f, 1, 4, 3f, 0 },
        { 1, 4, float.NaN, 1, 4, 3f, 0 },
    };

    [Theory]
    [MemberData(nameof(RankRows))]
    public void Rank_condition_orders_laps_then_target_then_distance(int la, int ta, float da, int lb, int tb, float db, int expected)
    {
        Progress(Runners[0], la, ta, da);
        Progress(Runners[1], lb, tb, db);
        // Only the sign is fixed, so the comparison may return any magnitude.
        Assert.Equal(expected, Math.Sign(Map.RankCondition(Runners[0], Runners[1])));
    }

    [Fact]
    public void Sort_rank_puts_the_leader_first()
    {
        Progress(Runners[0], 0, 3, 2f);
        Progress(Runners[1], 1, 0, 8f);
        Progress(Runners[2], 0, 3, 1f);
        Progress(Runners[3], 0, 1, 0f);
        // Runner 1 leads on its one lap. Runners 2 and 0 share target 3, so distance 1 goes before
        // 2, and runner 3 on target 1 comes last although its distance is 0.
        Map.SortRank();
        Assert.Equal(new[] { Runners[1], Runners[2], Runners[0], Runners[3] }, Map._playerRank);
    }

    [Fact]
    public void Four_runners_race_down_to_the_winner_by_laps_of_the_second_to_last()
    {
        var eliminated = new List<PlayerManager>();
        PlayerManager? winner = null;
        Map.runnerEliminated += eliminated.Add;
        Map.raceFinished += r => winner = r;
        Progress(Runners[0], 0, 5, 1f);
        Progress(Runners[1], 0, 4, 1f);
        Progress(Runners[2], 0, 3, 1f);
        Progress(Runners[3], 0, 2, 1f);
        Map.SortRank();

        // A lap by a runner that is not second to last only counts for it.
        Runners[0]._arrivedCount = 1;
        // The lap is added by hand before each call, because ArriveEndPoint does not raise
        // _arrivedCount itself.
        Map.ArriveEndPoint(Runners[0]);
        Assert.Empty(eliminated);
        Assert.Equal(4, Map._curPlayerCount);

        // The stored order is still R0, R1, R2, R3. R2 is third of four, so its lap eliminates R3,
        // the one runner behind it.
        Runners[2]._arrivedCount = 1;
        Map.ArriveEndPoint(Runners[2]);
        Assert.Equal(new[] { Runners[3] }, eliminated);
        Assert.Equal(3, Map._curPlayerCount);
        Assert.True(Runners[3].GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(Runners[2].GetComponent<Rigidbody>()!.isKinematic);

        // R0 stands at (1, 5) and R2 at (1, 3), while R1 has no lap yet and drops to last.
        Map.SortRank(); // R0, R2, R1 racing
        Runners[1]._arrivedCount = 1;
        Map.ArriveEndPoint(Runners[1]); // last of three: only its count
        Assert.Single(eliminated);

        Map.SortRank(); // R0 (1, 5), R1 (1, 4), R2 (1, 3)
        // R1 is now second of three, so this lap takes out R2.
        Runners[1]._arrivedCount = 2;
        Map.ArriveEndPoint(Runners[1]);
        Assert.Equal(new[] { Runners[3], Runners[2] }, eliminated);
        Assert.True(Map.isCanMove);

        Runners[0]._arrivedCount = 2;
        Map.SortRank(); // R0 (2, 5), R1 (2, 4)
        // With two left, the leader is also the second to last. Its lap eliminates R1, which
        // leaves one runner and ends the race.
        Runners[0]._arrivedCount = 3;
        Map.ArriveEndPoint(Runners[0]); // the leader with two left
        Assert.Equal(new[] { Runners[3], Runners[2], Runners[1] }, eliminated);
        Assert.Same(Runners[0], winner);
        Assert.False(Map.isCanMove);
        // The local runner won: its victory sequence starts.
        Assert.True(Runners[0]._isWin);
    }

    [Fact]
    public void The_local_runner_in_last_place_is_eliminated_and_the_race_goes_on()
    {
        Progress(Runners[1], 0, 5, 1f);
        Progress(Runners[2], 0, 4, 1f);
        Progress(Runners[3], 0, 3, 1f);
        Progress(Runners[0], 0, 2, 1f);
        Map.SortRank();
        // No frame runs to switch the camera on, so it is set here; otherwise the check that
        // elimination turns it off would prove nothing.
        Map.isCameraFollow = true;

        Runners[3]._arrivedCount = 1;
        Map.ArriveEndPoint(Runners[3]);

        Assert.Equal(3, Map._curPlayerCount);
        Assert.False(Map.isCameraFollow);
        Assert.True(Map.isCanMove);
        Assert.True(Runners[0].GetComponent<Rigidbody>()!.isKinematic);
        // An eliminated runner keeps its slot at the end of _playerRank; only _curPlayerCount
        // shrinks.
        Assert.Equal(Runners[0], Map._playerRank[3]);
    }

    [Fact]
    public void With_fewer_than_two_racing_a_lap_changes_nothing_else()
    {
        Map._curPlayerCount = 1;
        Map._curMaxArrivedCount = 0;
        Map.ArriveEndPoint(Runners[0]);
        Assert.Equal(1, Map._curPlayerCount);
        Assert.Equal(0, Map._curMaxArrivedCount);
    }

    /// <summary>
    /// With 10 templates the valid indexes are 0 to 9, so id 12 must give 7, 8 or 9. With 2
    /// templates there are no three to choose from, and the range stops at 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(12, 10, 7, 9)]
    [InlineData(2, 2, 0, 1)]
    public void Past_the_last_level_one_of_the_last_three_is_built(int id, int templates, int lo, int hi)
    {
        var all = Map.allLevelInfo;
        // Cuts the list down to the wanted length. It must hold at least that many levels, as
        // RemoveRange throws on a negative count.
        all.RemoveRange(templates, all.Count - templates);
        for (int seed = 0; seed < 20; seed++)
        {
            // A new seed each round varies the random pick while keeping a failure repeatable.
            Rng.InitState(seed);
            Map.CreateCurLevel(id);
            Runtime.Step(0f);
            Assert.InRange(Map._curlevelInfo!._levelId, lo, hi);
        }
    }

    [Fact]
    public void Starting_on_the_level_in_play_does_not_rebuild_it()
    {
        var before = Map._curlevelInfo;
        Map.CreateCurLevel(1);
        Runtime.Step(0f);
        Assert.Same(before, Map._curlevelInfo);
        Map.CreateCurLevel(2);
        Runtime.Step(0f);
        Assert.NotSame(before, Map._curlevelInfo);
        // Destroying a level does not clear references to it, so the old object can still be asked
        // for its state.
        Assert.True(before!.IsDestroyed);
    }

    [Fact]
    public void A_level_left_behind_is_freed_with_the_template_it_was_built_from()
    {
        var (copy, template) = EnterLevelAndWatch(2);
        int objects = Descendants(Map._curlevelInfo!.transform);
        Map.CreateCurLevel(3);
        Runtime.Step(0f);
        // The first collection may only queue finalizers; the second frees what they were still
        // holding.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(template.IsAlive, "the built template outlived its copy");
        Assert.False(copy.IsAlive, "the level left behind is still held");
        // Built again from the same file, it is the same level.
        Map.CreateCurLevel(2);
        Runtime.Step(0f);
        Assert.Equal(objects, Descendants(Map._curlevelInfo!.transform));
    }

    /// <summary>Enters <paramref name="id"/>, watching the copy in play and the template built for it (no strong reference kept here).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    (WeakReference copy, WeakReference template) EnterLevelAndWatch(int id)
    {
        var source = Map.allLevelInfo[id];
        var build = source.buildObjects!;
        WeakReference? template = null;
        // The wrapper runs the real builder and notes its result weakly, so watching the template
        // does not keep it alive.
        source.buildObjects = () =>
        {
            var built = build();
            template = new WeakReference(built.gameObject);
            return built;
        };
        Map.CreateCurLevel(id);
        Runtime.Step(0f);
        // Put back so that later builds of this level bypass the wrapper.
        source.buildObjects = build;
        // Fails if the level was entered without building a template, which would leave nothing to
        // watch.
        Assert.NotNull(template);
        return (new WeakReference(Map._curlevelInfo!.gameObject), template);
    }

    /// <summary>
    /// Counts at every depth but leaves out the root: two children, one with a child of its own,
    /// give 3.
    /// </summary>
    static int Descendants(Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.childCount; i++) n += 1 + Descendants(t.GetChild(i));
        return n;
    }
}
