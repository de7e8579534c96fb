using System.Diagnostics;
using GameCenter.Util;

/// <summary>
/// What the promotion features cost the main thread: a video card playing a shipped sample clip (time and bytes
/// allocated per frame, the decoder working in its own process meanwhile), and a race frame of the real game
/// scene with every promotion feature on and off.
/// </summary>
public sealed class PromoBench : IBenchSection
{
    public string Name => "promo";

    const float Dt = 1f / 60f;

    public void Run(Action<string, string> report)
    {
        string data = Path.Combine(Path.GetTempPath(), "pl-bench-promo-" + Guid.NewGuid().ToString("N"));
        try
        {
            PlayingCard(report, data + "-card");
            RaceFrame(report, data + "-off", promo: false);
            RaceFrame(report, data + "-on", promo: true);
        }
        finally
        {
            foreach (string d in new[] { data + "-card", data + "-off", data + "-on" })
                try { Directory.Delete(d, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Runtime.Reset();
            PlayerPrefs.Shutdown();
        }
    }

    static PromoSampleServer? Services(string data, bool promo)
    {
        Runtime.Reset();
        AppSettings.Clear();
        PlayerPrefs.UseMemory();
        Directory.CreateDirectory(data);
        Application.persistentDataPath = data;
        var server = promo ? PromoSampleServer.Start(data) : null;
        PlatformSetup.Install(data);
        return server;
    }

    static void PlayingCard(Action<string, string> report, string data)
    {
        using var server = Services(data, promo: true);
        GameScenes.RegisterAll();
        SceneManager.LoadSceneNow(GameScenes.GameSceneIndex);
        var pages = EngineObject.FindObjectOfType<PromoPages>()!;
        // The videos are fetched from the local server first.
        var wait = Stopwatch.StartNew();
        while ((GameCenter.Video.VideoManager.VideoPath.Count < 2 || DownLoad.Instance.IsDownloading) && wait.Elapsed.TotalSeconds < 30)
        {
            Runtime.Step(Dt);
            Thread.Sleep(5);
        }
        UIManager.Instance._startPanel.SetActive(false);
        UIManager.Instance._gameOverPanel.SetActive(true);
        for (int i = 0; i < 120; i++) { Runtime.Step(Dt); Thread.Sleep(16); }
        var card = pages.cards.VideoPlayers[PromoPages.GameOverPage][0];
        report("promo_card_playing", card.Player.isPlaying ? "1" : "0");

        const int frames = 300;
        double withCard = MeasureFrames(frames, out long bytesWithCard, out int shown, card);
        // The same screen with the card stopped: the difference is the card's own cost.
        pages.cards.StopPlay();
        double without = MeasureFrames(frames, out long bytesWithout, out _, null);
        report("promo_card_frames_shown", shown.ToString());
        report("promo_card_frame_ms", withCard.ToString("F3"));
        report("promo_card_stopped_frame_ms", without.ToString("F3"));
        report("promo_card_main_thread_ms", Math.Max(0, withCard - without).ToString("F3"));
        report("promo_card_bytes_per_frame", (bytesWithCard / frames).ToString());
        report("promo_card_stopped_bytes_per_frame", (bytesWithout / frames).ToString());
    }

    /// <summary>Mean main-thread time of a frame, stepped at real-time pace so the decoder keeps up as it would in the game.</summary>
    static double MeasureFrames(int frames, out long allocated, out int shown, GameCenter.Video.VideoCardPlayerController? card)
    {
        long ticks = 0;
        allocated = 0;
        int first = card?.Player.frame ?? 0;
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Runtime.Step(Dt);
            ticks += Stopwatch.GetTimestamp() - t0;
            allocated += GC.GetAllocatedBytesForCurrentThread() - b0;
            Thread.Sleep(15);
        }
        shown = (card?.Player.frame ?? 0) - first;
        return ticks * 1000.0 / Stopwatch.Frequency / frames;
    }

    static void RaceFrame(Action<string, string> report, string data, bool promo)
    {
        using var server = Services(data, promo);
        Rng.InitState(3);
        GameScenes.RegisterAll();
        SceneManager.LoadSceneNow(GameScenes.GameSceneIndex);
        for (int i = 0; i < 120; i++) { Runtime.Step(Dt); Thread.Sleep(2); } // downloads land, the home page shows
        UIManager.Instance.StartPanelHide(); // what the start button does, without a finger on the screen
        MapManager.Instance.ResetInit();
        for (int i = 0; i < 60 * 8; i++) Runtime.Step(Dt); // loading, countdown, into the race
        const int frames = 400;
        // The first pass warms the code paths of the race; of three more the quickest counts, as the machine may be busy.
        MeasureRace(300, out _);
        double ms = double.MaxValue;
        long bytes = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            ms = Math.Min(ms, MeasureRace(frames, out long b));
            bytes = Math.Max(bytes, b);
        }
        string tag = promo ? "on" : "off";
        report($"promo_{tag}_still_racing", MapManager.Instance.isCanMove ? "1" : "0");
        report($"promo_{tag}_race_frame_ms", ms.ToString("F3"));
        report($"promo_{tag}_race_bytes_per_frame", (bytes / frames).ToString());
    }

    static double MeasureRace(int frames, out long allocated)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) Runtime.Step(Dt);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
        allocated = GC.GetAllocatedBytesForCurrentThread() - b0;
        return ms;
    }
}
