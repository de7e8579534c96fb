/*
 * Measures race set-up, then physics casts, transform and facing reads, and whole frames in a
 * running race. Three untimed races come first, so the ten timed set-ups leave out first-call
 * cost. One more race is stepped until it is racing and then 300 frames further, and the cast and
 * read loops all query that same unmoving moment. The frame loop comes last because it advances
 * the scene.
 */
using System.Diagnostics;
public sealed class TmpProbe : IBenchSection
{
    public string Name => "tmpprobe";
    public void Run(Action<string, string> report)
    {
        for (int w = 0; w < 3; w++) new HeadlessRace(3, 1).Dispose();
        long ts = Stopwatch.GetTimestamp();
        for (int w = 0; w < 10; w++) new HeadlessRace(3, 1).Dispose();
        report("setup_ms", (Stopwatch.GetElapsedTime(ts).TotalMilliseconds / 10).ToString("F2"));
        using var race = new HeadlessRace(level: 11, seed: 3);
        while (!race.racing) race.Step();
        for (int i = 0; i < 300; i++) race.Step();
        var rs = race.map._player;
        int mask = LayerMask.GetMask("Ground", "Wall");
        const int N = 20000;
        long t = Stopwatch.GetTimestamp();
        for (int k = 0; k < N; k++) foreach (var r in rs) Physics.Raycast(r.transform.position, -Vector3.UnitY, out _, 1.4f, mask);
        // N rounds over the runners, with the 4 standing for the runner count, so the result is
        // the cost of one ray.
        report("ray_us", (Stopwatch.GetElapsedTime(t).TotalMicroseconds / N / 4).ToString("F3"));
        t = Stopwatch.GetTimestamp();
        for (int k = 0; k < N; k++) foreach (var r in rs) Physics.BoxCast(r.transform.position, new Vector3(0, 1, 0), new Vector3(1,0,0), out _, r.transform.rotation, 0.7f, mask);
        report("box_us", (Stopwatch.GetElapsedTime(t).TotalMicroseconds / N / 4).ToString("F3"));
        t = Stopwatch.GetTimestamp();
        for (int k = 0; k < N; k++) foreach (var r in rs) { var p = r.transform.position; }
        report("pos_us", (Stopwatch.GetElapsedTime(t).TotalMicroseconds / N / 4).ToString("F3"));
        t = Stopwatch.GetTimestamp();
        for (int k = 0; k < N; k++) foreach (var r in rs) { var p = r._controller.Facing; }
        report("facing_us", (Stopwatch.GetElapsedTime(t).TotalMicroseconds / N / 4).ToString("F3"));
        t = Stopwatch.GetTimestamp();
        // A tenth of N, 2000 steps, since a whole frame costs far more than one query.
        for (int k = 0; k < N/10; k++) Runtime.Step(1f/60f);
        report("frame_us", (Stopwatch.GetElapsedTime(t).TotalMicroseconds / (N/10)).ToString("F3"));
    }
}
