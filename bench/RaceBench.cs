using System.Diagnostics;

/// <summary>
/// Headless races on the shipped levels: how much faster than real time a 4-runner race runs, what a
/// racing frame allocates, and what the probes, the physics and the ranking cost per frame.
/// </summary>
public sealed class RaceBench : IBenchSection
{
    const float Dt = RaceSimulator.FrameSeconds;
    const int MeasuredFrames = 1200;

    public string Name => "race";

    public void Run(Action<string, string> report)
    {
        Speedup(report);
        RacingFrame(report);
        EffectsFrame(report);
    }

    // The same racing frames with the race's effects (dust, trails, squash, obstacle motions) running on top.
    static void EffectsFrame(Action<string, string> report)
    {
        using var race = new HeadlessRace(level: 11, seed: 3, effects: true);
        while (!race.racing) race.Step(Dt);
        for (int i = 0; i < 300; i++) race.Step(Dt);
        var fx = race.scene.effects!;
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0, peak = 0;
        for (; frames < MeasuredFrames && race.racing; frames++)
        {
            Runtime.Step(Dt);
            peak = Math.Max(peak, fx.ParticlesAlive);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        report("race_effects_frames_measured", frames.ToString());
        report("race_effects_alloc_bytes_per_frame", (frames == 0 ? 0 : (double)allocated / frames).ToString("F2"));
        report("race_effects_particles_peak", peak.ToString());
    }

    // Whole races, one per level, from set-up to winner.
    static void Speedup(Action<string, string> report)
    {
        // A first pass over every level lets the JIT settle: each new level brings new code through it, and
        // hot methods are only recompiled optimised once no new code has appeared for a while.
        int levelCount = RaceSimulator.CountLevels();
        for (int i = 0; i < levelCount; i++) RaceSimulator.RunRace(i, 1);
        double gameSeconds = 0, wallSeconds = 0;
        // Processor time as well as wall time: on a shared machine the wall clock also counts waiting for a core.
        var process = Process.GetCurrentProcess();
        TimeSpan cpu0 = process.TotalProcessorTime;
        int levels = 0;
        for (int level = 0; level < levelCount; level++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var result = RaceSimulator.RunRace(level, 7);
            wallSeconds += Stopwatch.GetElapsedTime(t0).TotalSeconds;
            // Loading and countdown are game time too.
            gameSeconds += result.raceSeconds + 5.2;
            levels++;
        }
        report("race_levels", levels.ToString());
        report("race_game_seconds", gameSeconds.ToString("F1"));
        report("race_wall_seconds", wallSeconds.ToString("F3"));
        process.Refresh();
        double cpuSeconds = (process.TotalProcessorTime - cpu0).TotalSeconds;
        report("race_speedup", (gameSeconds / wallSeconds).ToString("F0"));
        report("race_cpu_seconds", cpuSeconds.ToString("F3"));
        report("race_speedup_cpu", (gameSeconds / cpuSeconds).ToString("F0"));
    }

    static void RacingFrame(Action<string, string> report)
    {
        using var race = new HeadlessRace(level: 11, seed: 3);
        while (!race.racing) race.Step(Dt);
        for (int i = 0; i < 300; i++) race.Step(Dt); // into the race, past the first contacts

        var runners = race.map._player;
        long physicsTicks = 0;
        int physicsSteps = 0;
        var inner = Runtime.PhysicsStep!;
        Runtime.PhysicsStep = dt =>
        {
            long s = Stopwatch.GetTimestamp();
            inner(dt);
            physicsTicks += Stopwatch.GetTimestamp() - s;
            physicsSteps++;
        };

        var frames = new long[MeasuredFrames];
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int framesRun = 0;
        for (; framesRun < MeasuredFrames && race.racing; framesRun++)
        {
            long s = Stopwatch.GetTimestamp();
            Runtime.Step(Dt);
            frames[framesRun] = Stopwatch.GetTimestamp() - s;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        int stepsRun = physicsSteps;
        Runtime.PhysicsStep = inner;

        // Probes and ranking on their own, on the live race state, a frame's worth at a time.
        const int Repeats = 2000;
        var anims = runners.Select(r => r._playerAnim).ToArray();
        var states = anims.Select(a => (a._playerState, a._playerActionState, a._isJump)).ToArray();
        long p0 = Stopwatch.GetTimestamp();
        for (int k = 0; k < Repeats; k++)
            for (int i = 0; i < anims.Length; i++) anims[i].CheckCollider();
        double probeUs = Stopwatch.GetElapsedTime(p0).TotalMicroseconds / Repeats;
        for (int i = 0; i < anims.Length; i++) (anims[i]._playerState, anims[i]._playerActionState, anims[i]._isJump) = states[i];
        long r0 = Stopwatch.GetTimestamp();
        for (int k = 0; k < Repeats; k++) race.map.SortRank();
        double rankUs = Stopwatch.GetElapsedTime(r0).TotalMicroseconds / Repeats;

        Array.Sort(frames, 0, framesRun);
        double medianFrameUs = framesRun == 0 ? 0 : frames[framesRun / 2] * 1e6 / Stopwatch.Frequency;
        report("race_frames_measured", framesRun.ToString());
        report("race_frame_us", medianFrameUs.ToString("F2"));
        // The same race's racing frames alone, without set-up, loading and countdown.
        report("race_racing_speedup", (medianFrameUs <= 0 ? 0 : Dt * 1e6 / medianFrameUs).ToString("F0"));
        report("race_alloc_bytes_per_frame", (framesRun == 0 ? 0 : (double)allocated / framesRun).ToString("F2"));
        report("race_alloc_bytes_per_physics_step", (stepsRun == 0 ? 0 : (double)allocated / stepsRun).ToString("F2"));
        report("race_physics_us_per_step", (stepsRun == 0 ? 0 : physicsTicks * 1e6 / Stopwatch.Frequency / stepsRun).ToString("F2"));
        report("race_physics_us_per_frame", (framesRun == 0 ? 0 : physicsTicks * 1e6 / Stopwatch.Frequency / framesRun).ToString("F2"));
        report("race_probes_us_per_frame", probeUs.ToString("F2"));
        report("race_ranking_us_per_frame", rankUs.ToString("F3"));
    }
}
