using System.Globalization;

namespace Desktop.Host;

/// <summary>
/// The `--soak N` figures: resident memory sampled at each game-over panel of an autoplayed session, the growth
/// per race once the first races have warmed the caches, and the process's peak.
/// </summary>
sealed class SoakProbe
{
    /// <summary>Races left out of the growth figure: the first ones load fonts, shaders and caches once.</summary>
    const int WarmUpRaces = 3;

    readonly List<double> _rssMb = new();
    readonly List<double> _managedMb = new();
    readonly List<string> _gpu = new();
    List<(string kind, double mb)> _lastKinds = new();
    FrameRenderer? _renderer;

    readonly ResidentPeak _peak = new();
    readonly List<double> _raceMaxMb = new();

    public void Attach()
    {
        UIManager.gameOverShown += OnGameOver;
        HostHooks.WindowOpened += r => _renderer = r;
        HostHooks.FrameShown += () => _peak.Sample(ResidentMemory.CurrentMb());
        // The autoplayer says what it does next; the peak is told by the last of its lines before it.
        Debug.logMessageReceived += (_, message) =>
        {
            if (message.StartsWith("autoplay:", StringComparison.Ordinal)) _peak.Moment(message);
        };
    }

    void OnGameOver(bool _)
    {
        // A full collection first, so the figure is what the session keeps, not garbage waiting for the collector.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        _managedMb.Add(GC.GetTotalMemory(false) / 1048576.0);
        _raceMaxMb.Add(_peak.TakeStretchMax());
        _rssMb.Add(ResidentMemory.CurrentMb());
        _lastKinds = ResidentMemory.ByKind();
        var r = _renderer;
        _gpu.Add(r is null ? "" : $" textures={r.Textures.Cached} targets={r.Targets} static_meshes={r.Scene.StaticChunks} live_shapes={ShapeRenderer.live.Count} behaviours={EngineObject.FindObjectsOfType<MonoBehaviour>(includeInactive: true).Count}" +
                 string.Format(CultureInfo.InvariantCulture, " c_heap_mb={0:F1} anon_mb={1:F1} gc_committed_mb={2:F1}",
                     Kind(_lastKinds, "c_heap"), Kind(_lastKinds, "anon"), GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0));
        // As it goes too, so a long soak cut short still says how far it got.
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "soak: race {0} rss_mb={1:F1} max_mb={2:F1} peak_mb={3:F1}{4}", _rssMb.Count, _rssMb[^1], _raceMaxMb[^1], ResidentMemory.PeakMb(), _gpu[^1]));
    }

    public void Print(TextWriter o)
    {
        var inv = CultureInfo.InvariantCulture;
        o.WriteLine($"soak_races={_rssMb.Count}");
        o.WriteLine($"soak_width={Screen.width}");
        o.WriteLine($"soak_height={Screen.height}");
        RuntimeFigures.Print(o);
        for (int i = 0; i < _rssMb.Count; i++)
            o.WriteLine(string.Format(inv, "soak_race_{0}_rss_mb={1:F1} max_mb={2:F1} managed_mb={3:F1}{4}", i + 1, _rssMb[i], _raceMaxMb[i], _managedMb[i], _gpu[i]));
        o.WriteLine(string.Format(inv, "soak_growth_mb_per_race={0:F3}", Slope(_rssMb)));
        o.WriteLine(string.Format(inv, "soak_managed_growth_mb_per_race={0:F3}", Slope(_managedMb)));
        o.WriteLine(string.Format(inv, "soak_peak_rss_mb={0:F1}", ResidentMemory.PeakMb()));
        // The highest of the per-frame samples and when it came: a VmHWM above it was reached inside a frame.
        o.WriteLine(string.Format(inv, "soak_peak_frame_rss_mb={0:F1}", _peak.MaxMb));
        o.WriteLine($"soak_peak_frame={_peak.MaxFrame}");
        o.WriteLine($"soak_peak_race={_peak.MaxStretch + 1}");
        o.WriteLine($"soak_peak_after={_peak.MaxMoment}");
        // Where the last race's resident memory was, by kind of mapping.
        foreach (var (kind, mb) in _lastKinds) o.WriteLine(string.Format(inv, "soak_rss_{0}_mb={1:F1}", kind, mb));
    }

    static double Kind(List<(string kind, double mb)> kinds, string kind)
    {
        foreach (var k in kinds) if (k.kind == kind) return k.mb;
        return 0;
    }

    /// <summary>Least-squares growth per race over the races after the warm-up (0 with fewer than two of them).</summary>
    internal static double Slope(IReadOnlyList<double> samples)
    {
        int from = Math.Min(WarmUpRaces, Math.Max(0, samples.Count - 2));
        int n = samples.Count - from;
        if (n < 2) return 0;
        double mx = 0, my = 0;
        for (int i = from; i < samples.Count; i++) { mx += i; my += samples[i]; }
        mx /= n;
        my /= n;
        double sxy = 0, sxx = 0;
        for (int i = from; i < samples.Count; i++) { sxy += (i - mx) * (samples[i] - my); sxx += (i - mx) * (i - mx); }
        return sxx == 0 ? 0 : sxy / sxx;
    }
}

/// <summary>
/// The highest resident memory sampled once a frame, the frame and the stretch of play (races so far) it came in, and
/// the last moment named before it; and the highest of the current stretch, taken at each game-over panel.
/// </summary>
sealed class ResidentPeak
{
    int _frame, _stretch;
    string _moment = "start-up";
    double _stretchMax;

    public double MaxMb { get; private set; }
    public int MaxFrame { get; private set; }
    public int MaxStretch { get; private set; }
    public string MaxMoment { get; private set; } = "";

    public void Moment(string what) => _moment = what;

    public void Sample(double mb)
    {
        _frame++;
        _stretchMax = Math.Max(_stretchMax, mb);
        if (mb <= MaxMb) return;
        MaxMb = mb;
        MaxFrame = _frame;
        MaxStretch = _stretch;
        MaxMoment = _moment;
    }

    /// <summary>The highest sample since the last call; the next stretch starts.</summary>
    public double TakeStretchMax()
    {
        double max = _stretchMax;
        _stretchMax = 0;
        _stretch++;
        return max;
    }
}
