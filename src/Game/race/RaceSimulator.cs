/*
 * Plays races without a window and reports them as JSON lines. Run turns its options into one job
 * per level and seed, hands the jobs to RaceWorkers, writes each result as it comes back and ends
 * with a summary line over them. RunRace plays a single race through HeadlessRace, which resets
 * the static Runtime, builds the scene, picks who drives the local runner and then steps frames
 * until someone wins or the time limit passes. Because that runtime is static, a race is built,
 * stepped, read and disposed before the next one starts on it.
 */
using System.Globalization;
using System.IO;
using System.Text;

/// <summary>Headless races with every runner computer-driven (the `simulate` command).</summary>
public static class RaceSimulator
{
    /// <summary>
    /// At this step a race that runs to RaceTimeLimit takes about 54,000 frames (900 × 60).
    /// </summary>
    public const float FrameSeconds = 1f / 60f;
    /// <summary>A runner that makes no target progress for this long while racing is stuck.</summary>
    public const float StuckSeconds = 20f;
    /// <summary>A race still running after this much game time is given up (no winner).</summary>
    public const float RaceTimeLimit = 900f;

    /// <summary>
    /// Both values are read when the result is made: laps from the runner's _arrivedCount, target
    /// from its _curTargetId.
    /// </summary>
    public sealed record RunnerResult(int laps, int target);

    /// <summary>
    /// Runners are named by their index in the map's runner list; winner is -1 when nobody won.
    /// Record equality compares the array members by reference, so two results with the same
    /// contents are not equal; compare their JSON instead.
    /// </summary>
    public sealed record RaceResult(int level, int seed, int winner, int[] eliminationOrder, float raceSeconds, RunnerResult[] runners, bool stuck, int[] stuckRunners)
    {
        /// <summary>
        /// Built by hand without escaping, which works because only numbers and booleans go in. A
        /// text field would need escaping.
        /// </summary>
        public string ToJson()
        {
            var sb = new StringBuilder();
            sb.Append("{\"level\":").Append(level).Append(",\"seed\":").Append(seed).Append(",\"winner\":").Append(winner);
            sb.Append(",\"eliminationOrder\":[").AppendJoin(',', eliminationOrder).Append(']');
            // The invariant culture keeps the decimal point; a comma from the machine's locale
            // would break the JSON.
            sb.Append(",\"raceSeconds\":").Append(raceSeconds.ToString("0.00", CultureInfo.InvariantCulture));
            sb.Append(",\"runners\":[");
            for (int i = 0; i < runners.Length; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append("{\"laps\":").Append(runners[i].laps).Append(",\"target\":").Append(runners[i].target).Append('}');
            }
            sb.Append("],\"stuck\":").Append(stuck ? "true" : "false");
            // Written only when someone was stuck, so a reader must treat the key as optional.
            if (stuckRunners.Length > 0) sb.Append(",\"stuckRunners\":[").AppendJoin(',', stuckRunners).Append(']');
            sb.Append('}');
            return sb.ToString();
        }

        /// <summary>The result as plain values, to cross from an isolated race context (see <see cref="RaceWorkers"/>).</summary>
        public object[] ToParts() => new object[]
        {
            level, seed, winner, eliminationOrder, raceSeconds,
            runners.Select(r => r.laps).ToArray(), runners.Select(r => r.target).ToArray(), stuck, stuckRunners,
        };

        /// <summary>
        /// Reads the parts by position, so a change to the order or types in ToParts must be made
        /// here too. The casts unbox, so each needs the exact type: a double in slot 4 would throw.
        /// Laps and targets travel as parallel arrays and are paired up again by index.
        /// </summary>
        public static RaceResult FromParts(object[] p)
        {
            var laps = (int[])p[5];
            var targets = (int[])p[6];
            var runners = new RunnerResult[laps.Length];
            for (int i = 0; i < laps.Length; i++) runners[i] = new RunnerResult(laps[i], targets[i]);
            return new RaceResult((int)p[0], (int)p[1], (int)p[2], (int[])p[3], (float)p[4], runners, (bool)p[7], (int[])p[8]);
        }
    }

    /// <summary>Runs the command with its arguments (after the verb); returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output)
    {
        // Null means every level, which is also the default.
        int? level = null;
        int races = 1, seed = 1;
        int threads = Environment.ProcessorCount;
        var player = PlayerModel.Ai;
        string? folder = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Tested before args[i + 1] is read, so an option left without its value at the end
            // falls through to the usage message instead of running off the array.
            bool HasValue() => i + 1 < args.Length;
            // A value that is missing, unparsable or out of range fails its guard and lands in the
            // default case: "--races 0" prints the usage and returns 2. The extra i++ steps over
            // the value just used. Later options win, so "--level 3 --all" runs all levels.
            switch (a)
            {
                case "--all": level = null; break;
                case "--level" when HasValue() && int.TryParse(args[i + 1], out int l) && l >= 0: level = l; i++; break;
                case "--races" when HasValue() && int.TryParse(args[i + 1], out int r) && r > 0: races = r; i++; break;
                case "--seed" when HasValue() && int.TryParse(args[i + 1], out int s): seed = s; i++; break;
                case "--levels-dir" when HasValue(): folder = args[++i]; break;
                case "--player" when HasValue() && TapProfile.TryParse(args[i + 1], out var p): player = p; i++; break;
                case "--threads" when HasValue() && int.TryParse(args[i + 1], out int t) && t > 0: threads = t; i++; break;
                default:
                    output.WriteLine($"simulate: unknown or incomplete option '{a}'");
                    output.WriteLine("usage: simulate [--level N|--all] [--races K] [--seed S] [--player ai|novice|expert] [--threads T]   (levels are numbered from 0)");
                    return 2;
            }
        }

        // Counted only after all options are read, since --levels-dir may come after --level.
        int levelCount = CountLevels(folder);
        if (levelCount == 0)
        {
            output.WriteLine("simulate: no usable level found");
            return 1;
        }
        if (level is { } n && n >= levelCount)
        {
            output.WriteLine($"simulate: level {n} does not exist (there are {levelCount}, numbered from 0)");
            return 2;
        }
        var levels = new List<int>();
        if (level is null) for (int l = 0; l < levelCount; l++) levels.Add(l);
        else levels.Add(level.Value);

        var jobs = new List<RaceWorkers.Job>();
        // Every level gets the same run of seeds: "--seed 5 --races 3" gives 5, 6 and 7 on each,
        // so one race can be asked for again by its level and seed.
        foreach (int l in levels)
            for (int k = 0; k < races; k++) jobs.Add(new RaceWorkers.Job(l, seed + k));
        var results = new List<RaceResult>();
        // Lines come out in the order results are delivered, flushed one by one so a reader sees
        // progress. The list and the writer are used without a lock, so this callback must be
        // called by one thread at a time, and all calls must be over before the summary below.
        RaceWorkers.Run(jobs, folder, player, threads, result =>
        {
            results.Add(result);
            output.WriteLine(result.ToJson());
            output.Flush();
        });
        output.WriteLine(Summary(results, levels, player));
        return 0;
    }

    /// <summary>How many shipped level files are usable (their positions are the level numbers).</summary>
    public static int CountLevels(string? folder = null)
    {
        var dir = folder ?? LevelBuilder.DefaultFolder;
        if (!Directory.Exists(dir)) return 0;
        int count = 0;
        foreach (var file in Directory.GetFiles(dir, "level_*.json"))
        {
            // Loads the whole file to test it. Only a format error means "skip this file"; any
            // other exception goes up to the caller.
            try { LevelData.Load(file); count++; }
            catch (LevelFormatException) { }
        }
        return count;
    }

    /// <summary>A headless race on a fresh runtime: real race objects, every runner computer-driven.</summary>
    public static RaceResult RunRace(int level, int seed, string? levelFolder = null, float frameSeconds = FrameSeconds, PlayerModel player = PlayerModel.Ai)
    {
        using var race = new HeadlessRace(level, seed, levelFolder, player);
        // The result is built before the using disposes the race, so it is read while the runners
        // still exist.
        return race.RunToEnd(frameSeconds);
    }

    /// <summary>
    /// No races gives 0.00 rather than NaN; 1 win in 4 gives 0.25.
    /// </summary>
    static string Rate(int wins, int races) => (races == 0 ? 0f : (float)wins / races).ToString("0.00", CultureInfo.InvariantCulture);

    static string Summary(List<RaceResult> results, List<int> levels, PlayerModel player)
    {
        var sb = new StringBuilder();
        int finished = 0, stuck = 0;
        // Indexed by runner, so a winner's index must be below RunnerCount. Slot 0 is reported as
        // the player's.
        var wins = new int[RaceScenePart.RunnerCount];
        foreach (var r in results)
        {
            if (r.winner >= 0) { finished++; wins[r.winner]++; }
            if (r.stuck) stuck++;
        }
        // The share is of finished races, while playerWinRate below divides by all of them. With
        // 10 races, 8 finished and 4 won by runner 0 as the top winner, this is 0.500 and the win
        // rate 0.40.
        float maxShare = finished == 0 ? 0f : (float)wins.Max() / finished;
        sb.Append("{\"summary\":true,\"player\":\"").Append(player.ToString().ToLowerInvariant()).Append('"')
            .Append(",\"races\":").Append(results.Count).Append(",\"finished\":").Append(finished)
            .Append(",\"stuck\":").Append(stuck)
            .Append(",\"medianRaceSeconds\":").Append(Median(results.Select(r => r.raceSeconds)).ToString("0.0", CultureInfo.InvariantCulture))
            .Append(",\"winsByRunner\":[").AppendJoin(',', wins).Append(']')
            .Append(",\"maxWinShare\":").Append(maxShare.ToString("0.000", CultureInfo.InvariantCulture))
            .Append(",\"playerWins\":").Append(wins[0]).Append(",\"playerWinRate\":").Append(Rate(wins[0], results.Count))
            .Append(",\"levels\":[");
        for (int i = 0; i < levels.Count; i++)
        {
            // Min and Max below throw on an empty list, so each level needs at least one result;
            // Run queues at least one race per level.
            var mine = results.Where(r => r.level == levels[i]).ToList();
            if (i > 0) sb.Append(',');
            var lw = new int[RaceScenePart.RunnerCount];
            foreach (var r in mine) if (r.winner >= 0) lw[r.winner]++;
            sb.Append("{\"level\":").Append(levels[i])
                .Append(",\"median\":").Append(Median(mine.Select(r => r.raceSeconds)).ToString("0.0", CultureInfo.InvariantCulture))
                .Append(",\"min\":").Append(mine.Min(r => r.raceSeconds).ToString("0.0", CultureInfo.InvariantCulture))
                .Append(",\"max\":").Append(mine.Max(r => r.raceSeconds).ToString("0.0", CultureInfo.InvariantCulture))
                .Append(",\"unfinished\":").Append(mine.Count(r => r.winner < 0))
                .Append(",\"stuck\":").Append(mine.Count(r => r.stuck))
                .Append(",\"wins\":[").AppendJoin(',', lw).Append(']')
                .Append(",\"playerWins\":").Append(lw[0])
                .Append(",\"playerWinRate\":").Append(Rate(lw[0], mine.Count)).Append('}');
        }
        sb.Append("]}");
        return sb.ToString();
    }

    public static float Median(IEnumerable<float> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return 0f;
        // An even count averages the two middle values: 10, 20, 30, 50 gives (20 + 30) × 0.5 = 25.
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) * 0.5f;
    }
}

/// <summary>
/// One race on a fresh runtime with no window and no menus: the race part of the scene, every runner
/// computer-driven, stepped with a fixed frame. Tests and the benchmark drive it frame by frame.
/// </summary>
public sealed class HeadlessRace : IDisposable
{
    public readonly RaceSceneObjects scene;
    public readonly int level, seed;
    readonly List<int> _eliminated = new();
    PlayerManager? _winner;
    bool _finished;
    /// <summary>
    /// Negative until the first frame in which the runners may move.
    /// </summary>
    float _raceStart = -1f;
    readonly float[] _lastProgressTime;
    readonly int[] _lastProgress;
    /// <summary>
    /// Once set, a flag stays set, even if the runner gets going again.
    /// </summary>
    readonly bool[] _stuck;
    readonly Action? _hostSampler;

    public MapManager map => scene.map;
    public bool finished => _finished;
    public IReadOnlyList<int> eliminationOrder => _eliminated;

    /// <param name="effects">Run the race's visual effects too (to measure them); they never change the race.</param>
    public HeadlessRace(int level, int seed, string? levelFolder = null, PlayerModel player = PlayerModel.Ai, bool effects = false)
    {
        this.level = level;
        this.seed = seed;
        // Taken before the reset and before any tapping player exists, so Dispose can give the
        // caller's own sampler back.
        _hostSampler = Runtime.InputSampler;
        Runtime.Reset();
        // No Java side here: the race's event reports are recorded and answered with defaults.
        JavaBridge.StartRecording(lenient: true);
        // Seeded before the scene is built, so draws made while building follow the race's seed
        // too.
        Rng.InitState(seed);
        // Filled in by the callback, which has to run before BuildDeferred returns, as scene is
        // read from it straight after.
        RaceSceneObjects built = null!;
        SceneManager.BuildDeferred(() => built = RaceScenePart.Build(levelFolder, scenery: false, effects: effects));
        scene = built;
        Runtime.Step(0f); // first frame: the manager collects its runners
        // The elimination handler below keeps this list, so its indices hold only while the map
        // goes on using the same one.
        var runners = map._player;
        if (TapProfile.For(player) is { } profile)
        {
            // A person taps for the local runner, through the touch input; no computer planner beside it,
            // whatever an --autoplay launch asked for.
            if (map._curPlayer._aiPlayer is { } planner)
            {
                EngineObject.DestroyImmediate(planner);
                map._curPlayer._aiPlayer = null;
            }
            var tapper = map._curPlayer.gameObject.AddComponent<TapPlayer>();
            tapper._profile = profile;
            // Gives the tapper its own seed derived from the race's: 1 becomes 7936, 2 becomes
            // 15855. Unchecked lets a large seed wrap instead of throwing.
            tapper.Seed(unchecked(seed * 7919 + 17));
        }
        else
        {
            // Every runner computer-driven, the local one included.
            map._curPlayer._isCanController = false;
            // Skipped when the runner already has a planner.
            if (!map._curPlayer._aiPlayer) map._curPlayer.SetAi();
        }
        // Both handlers are attached before the level is created and reset, so no event from then
        // on is missed.
        map.runnerEliminated += r => _eliminated.Add(runners.IndexOf(r));
        map.raceFinished += r => { _winner = r; _finished = true; };
        map.CreateCurLevel(level);
        map.ResetInit();
        // Sized after the first frame, when the runner list is filled; slot i belongs to runner i.
        _lastProgressTime = new float[runners.Count];
        _lastProgress = new int[runners.Count];
        _stuck = new bool[runners.Count];
    }

    public bool racing => map.isCanMove;

    /// <summary>One frame; tracks each runner's progress while racing.</summary>
    public void Step(float frameSeconds = RaceSimulator.FrameSeconds)
    {
        Runtime.Step(frameSeconds);
        if (!map.isCanMove) return;
        float now = Time.time;
        if (_raceStart < 0f) _raceStart = now;
        var runners = map._player;
        for (int i = 0; i < runners.Count; i++)
        {
            var r = runners[i];
            // Folds lap and target into one number so a change in either shows: 2 laps and target
            // 7 give 2007. Target ids must stay below 1000 to keep the two apart.
            int progress = r._arrivedCount * 1000 + r._curTargetId;
            // Any change restarts the runner's clock, even a step back. A time of 0 means not
            // sampled yet, and eliminated runners are refreshed each frame so that standing still
            // after going out never counts as stuck. A runner whose last progress was at 31 s is
            // flagged once the time passes 51 s.
            if (progress != _lastProgress[i] || _lastProgressTime[i] == 0f || _eliminated.Contains(i))
            {
                _lastProgress[i] = progress;
                _lastProgressTime[i] = now;
            }
            else if (now - _lastProgressTime[i] > RaceSimulator.StuckSeconds) _stuck[i] = true;
        }
    }

    /// <summary>
    /// Measured to the current time on each read, not frozen at the finish, so stepping on after a
    /// win makes it grow.
    /// </summary>
    public float raceSeconds => _raceStart < 0f ? 0f : Time.time - _raceStart;

    public RaceSimulator.RaceResult RunToEnd(float frameSeconds = RaceSimulator.FrameSeconds)
    {
        // The limit counts from the race's start, so time before the runners may move is not
        // charged to it.
        while (!_finished && (raceSeconds < RaceSimulator.RaceTimeLimit))
            Step(frameSeconds);
        return Result();
    }

    /// <summary>
    /// Can be taken mid-race as well; winner is then -1.
    /// </summary>
    public RaceSimulator.RaceResult Result()
    {
        var runners = map._player;
        var per = new RaceSimulator.RunnerResult[runners.Count];
        for (int i = 0; i < runners.Count; i++) per[i] = new(runners[i]._arrivedCount, runners[i]._curTargetId);
        var stuckList = new List<int>();
        for (int i = 0; i < _stuck.Length; i++) if (_stuck[i]) stuckList.Add(i);
        return new RaceSimulator.RaceResult(level, seed, _winner is null ? -1 : runners.IndexOf(_winner), _eliminated.ToArray(),
            raceSeconds, per, stuckList.Count > 0, stuckList.ToArray());
    }

    public void Dispose()
    {
        Runtime.Reset();
        // A modelled player hooks the input; the next race on this runtime must not inherit its taps.
        Runtime.InputSampler = _hostSampler;
    }
}
