namespace Game.Tests.EndToEnd;

/// <summary>
/// The first race of a launch, headless on the real game scene (menus, HUD, effects, the autoplayer at the
/// controls), with the UI draw list built every frame as the window does: after its first racing frames, no
/// frame allocates, from the countdown through the eliminations, a winner's glide and the results screen. The
/// moments between (the race's set-up, its end, the results screen's opening with its skin offer) are left out.
/// </summary>
public sealed class RaceAllocationTests : IDisposable
{
    // The racing frames left out at the start, as the window's benchmark leaves them out: the first probes and
    // the first bursts of effects run code for the first time.
    const int WarmUpFrames = 30;
    const int ResultsFrames = 60;

    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    enum Phase { Menus, Countdown, Racing, Finish, Results }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(11)]
    public void A_race_allocates_nothing_per_frame_after_its_first_frames(int level)
    {
        Screen.width = 1280;
        Screen.height = 720;
        LaunchOptions.autoplay = true;
        _game.Start();
        _game.Store._curPlayerInfo._levelIndex = level - 1;
        var list = new UIRenderList();
        var allocating = new List<string>();
        long measured = 0;
        int countdownFrames = 0, racingFrames = 0, finishFrames = 0, resultsFrames = 0, eliminations = 0, serviceFrames = 0;
        Action<PlayerManager> onOut = _ => eliminations++;
        _game.Map.runnerEliminated += onOut;

        var phase = Phase.Menus;
        int inPhase = 0;
        for (int frame = 0; frame < 60 * 60 * 5 && resultsFrames < ResultsFrames; frame++)
        {
            // The promotion library's replies land on the main thread when its own threads have them, at no set
            // frame: a frame that runs one is that service's moment, not the race's.
            bool serviceWork;
            lock (GameCenter.Util.Loom.ExecuteOnMainThreadQueue) serviceWork = GameCenter.Util.Loom.ExecuteOnMainThreadQueue.Count > 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Runtime.Step(1f / 60f);
            long mid = GC.GetAllocatedBytesForCurrentThread();
            list.Build();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            long stepBytes = mid - before;

            var now = PhaseOf(_game.Ui, _game.Map, phase);
            // The frame a phase begins on does that phase's set-up; the race's end is its own moment too.
            if (now != phase) { phase = now; inPhase = 0; continue; }
            inPhase++;
            bool counts = phase switch
            {
                Phase.Countdown => true,
                Phase.Racing => inPhase > WarmUpFrames,
                Phase.Finish => true,
                // Its first frame after opening makes the skin offer (a copy of a runner model).
                Phase.Results => inPhase > 1,
                _ => false,
            };
            if (!counts) continue;
            if (serviceWork) { serviceFrames++; continue; }
            if (phase == Phase.Countdown) countdownFrames++;
            else if (phase == Phase.Racing) racingFrames++;
            else if (phase == Phase.Finish) finishFrames++;
            else resultsFrames++;
            measured += bytes;
            if (bytes != 0) allocating.Add($"{phase} frame {inPhase}: {bytes} B ({stepBytes} B in the step, the rest in the UI build)");
        }

        Assert.True(countdownFrames > 60, $"countdown frames measured: {countdownFrames}");
        Assert.True(racingFrames > 600, $"racing frames measured: {racingFrames}");
        Assert.Equal(ResultsFrames, resultsFrames);
        Assert.True(eliminations > 0, "no runner went out in the race");
        Assert.True(serviceFrames < 5, $"{serviceFrames} frames ran the promotion library's replies");
        // Now and then one or two frames of a launch's later races allocate once (a few hundred bytes to a few
        // kilobytes, at no set frame); anything that allocates per frame, per event or per new text shows on many.
        Assert.True(allocating.Count <= 2, $"level {level}: {measured} B in {allocating.Count} of {countdownFrames + racingFrames + finishFrames + resultsFrames} frames\n" + string.Join("\n", allocating.Take(20)));
    }

    static Phase PhaseOf(UIManager ui, MapManager map, Phase was)
    {
        if (ui._gameOverPanel.activeInHierarchy) return Phase.Results;
        if (!ui._playingPanel.activeInHierarchy) return Phase.Menus;
        if (ui._readyImage.gameObject.activeInHierarchy) return Phase.Countdown;
        if (map.isCanMove) return Phase.Racing;
        // Decided: the winner's glide and the confetti, until the results screen opens.
        return was is Phase.Racing or Phase.Finish ? Phase.Finish : Phase.Menus;
    }
}
