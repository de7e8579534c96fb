using System.Diagnostics;

/// <summary>
/// The first race of a launch on every shipped level, on the real game scene (menus, HUD, effects, the autoplayer
/// at the controls) with the UI draw list built each frame as the window does: what its frames allocate from the
/// countdown through a winner's glide and the results screen, what the moments between allocate once (the race's
/// end, the results screen's opening with its skin offer), and the game side's frame times.
/// </summary>
public sealed class GameRaceBench : IBenchSection
{
    const float Dt = 1f / 60f;
    // As the window's benchmark: the first racing frames run code for the first time.
    const int WarmUpFrames = 30;
    const int ResultsFrames = 60;

    public string Name => "gamerace";

    enum Phase { Menus, Countdown, Racing, Finish, Results }

    public void Run(Action<string, string> report)
    {
        int levels = RaceSimulator.CountLevels();
        long worst = 0;
        for (int level = 1; level <= levels; level++)
        {
            var r = RaceOn(level);
            report($"gamerace_level_{level}_frames", r.frames.ToString());
            report($"gamerace_level_{level}_alloc_bytes_per_frame", (r.frames == 0 ? 0 : (double)r.allocated / r.frames).ToString("F2"));
            report($"gamerace_level_{level}_end_alloc_bytes", r.endAllocated.ToString());
            report($"gamerace_level_{level}_step_us_median", r.medianUs.ToString("F1"));
            report($"gamerace_level_{level}_step_us_p99", r.p99Us.ToString("F1"));
            worst = Math.Max(worst, r.allocated);
        }
        report("gamerace_levels", levels.ToString());
        report("gamerace_worst_alloc_bytes", worst.ToString());
    }

    static (int frames, long allocated, long endAllocated, double medianUs, double p99Us) RaceOn(int level)
    {
        using (new AutoplaySession("pl-bench-gamerace-", (1280, 720)))
        {
            Runtime.Step(Dt);
            PlayerInfoManager.Instance._curPlayerInfo._levelIndex = level - 1;
            var list = new UIRenderList();
            var ticks = new List<long>(8192);
            long allocated = 0, endAllocated = 0;
            int frames = 0, results = 0, inPhase = 0;
            var phase = Phase.Menus;
            for (int f = 0; f < 60 * 60 * 5 && results < ResultsFrames; f++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                Runtime.Step(Dt);
                list.Build();
                long t = Stopwatch.GetTimestamp() - t0;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                var now = PhaseOf(phase);
                if (now != phase)
                {
                    if (phase is Phase.Racing or Phase.Finish || now == Phase.Results) endAllocated += bytes;
                    phase = now;
                    inPhase = 0;
                    continue;
                }
                inPhase++;
                if (phase == Phase.Menus || (phase == Phase.Racing && inPhase <= WarmUpFrames)) continue;
                // The results screen's first frame makes its skin offer: part of its opening.
                if (phase == Phase.Results && inPhase <= 1) { endAllocated += bytes; continue; }
                if (phase == Phase.Results) results++;
                frames++;
                allocated += bytes;
                ticks.Add(t);
            }
            ticks.Sort();
            double Us(int i) => ticks.Count == 0 ? 0 : ticks[Math.Min(ticks.Count - 1, i)] * 1e6 / Stopwatch.Frequency;
            return (frames, allocated, endAllocated, Us(ticks.Count / 2), Us((int)(ticks.Count * 0.99)));
        }
    }

    static Phase PhaseOf(Phase was)
    {
        var ui = UIManager.Instance;
        if (ui._gameOverPanel.activeInHierarchy) return Phase.Results;
        if (!ui._playingPanel.activeInHierarchy) return Phase.Menus;
        if (ui._readyImage.gameObject.activeInHierarchy) return Phase.Countdown;
        if (MapManager.Instance.isCanMove) return Phase.Racing;
        return was is Phase.Racing or Phase.Finish ? Phase.Finish : Phase.Menus;
    }
}
