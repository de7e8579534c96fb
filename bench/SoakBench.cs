using System.Diagnostics;

/// <summary>
/// The memory soak without a window: the real game scene, the autoplay tapping through menus and races on the
/// game's clock, and after each race the managed heap (after a full collection), the live behaviours and
/// shapes and the scene's root objects — what would grow if a race left something behind.
/// </summary>
public sealed class SoakBench : IBenchSection
{
    const int Races = 12;
    const int WarmUp = 3;

    public string Name => "soak";

    public void Run(Action<string, string> report)
    {
        using (new AutoplaySession("pl-soak-"))
        {
            int overs = 0;
            UIManager.gameOverShown += _ => overs++;
            var managed = new List<double>();
            var behaviours = new List<double>();
            var shapes = new List<double>();
            var roots = new List<double>();
            var clock = Stopwatch.StartNew();
            for (int frame = 0; frame < 60 * 60 * 4 * Races && overs < Races; frame++)
            {
                int before = overs;
                Runtime.Step(1f / 60f);
                if (overs == before) continue;
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                managed.Add(GC.GetTotalMemory(false) / 1048576.0);
                behaviours.Add(EngineObject.FindObjectsOfType<MonoBehaviour>(includeInactive: true).Count);
                shapes.Add(ShapeRenderer.live.Count);
                roots.Add(SceneManager.activeScene.rootCount);
            }
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            report("soak_headless_races", managed.Count.ToString(inv));
            report("soak_headless_wall_s", clock.Elapsed.TotalSeconds.ToString("F1", inv));
            for (int i = 0; i < managed.Count; i++)
                report($"soak_headless_race_{i + 1}", string.Format(inv, "managed_mb={0:F2} behaviours={1} shapes={2} roots={3}",
                    managed[i], behaviours[i], shapes[i], roots[i]));
            report("soak_headless_managed_growth_mb_per_race", Slope(managed).ToString("F3", inv));
            report("soak_headless_behaviour_growth_per_race", Slope(behaviours).ToString("F2", inv));
            report("soak_headless_shape_growth_per_race", Slope(shapes).ToString("F2", inv));
            report("soak_headless_root_growth_per_race", Slope(roots).ToString("F2", inv));
        }
    }

    /// <summary>Least-squares growth per race after the warm-up races.</summary>
    static double Slope(IReadOnlyList<double> y)
    {
        int from = Math.Min(WarmUp, Math.Max(0, y.Count - 2));
        int n = y.Count - from;
        if (n < 2) return 0;
        double mx = 0, my = 0;
        for (int i = from; i < y.Count; i++) { mx += i; my += y[i]; }
        mx /= n; my /= n;
        double sxy = 0, sxx = 0;
        for (int i = from; i < y.Count; i++) { sxy += (i - mx) * (y[i] - my); sxx += (i - mx) * (i - mx); }
        return sxx == 0 ? 0 : sxy / sxx;
    }
}
