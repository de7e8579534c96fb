using System.Reflection;
using System.Runtime.Loader;
using System.Threading;

/// <summary>
/// Runs headless races on several threads. The runtime keeps its world in static fields, so every worker
/// thread races inside its own copy of the engine and game assemblies (an isolated load context). Each race
/// is seeded on its own and starts from a reset runtime, so the results never depend on the thread count.
/// </summary>
public static class RaceWorkers
{
    public readonly record struct Job(int level, int seed);

    /// <summary>
    /// Runs every job and hands each result to <paramref name="done"/> on the calling thread, in job order.
    /// One thread races in this very context; more threads race in isolated copies.
    /// </summary>
    public static void Run(IReadOnlyList<Job> jobs, string? levelFolder, PlayerModel player, int threads, Action<RaceSimulator.RaceResult> done)
    {
        threads = Math.Clamp(threads, 1, Math.Max(1, jobs.Count));
        if (threads == 1 || !CanIsolate)
        {
            foreach (var job in jobs) done(RaceSimulator.RunRace(job.level, job.seed, levelFolder, player: player));
            return;
        }

        var results = new RaceSimulator.RaceResult?[jobs.Count];
        Exception? failure = null;
        int next = -1;
        var gate = new object();
        var workers = new Thread[threads];
        for (int w = 0; w < threads; w++)
        {
            int id = w;
            workers[w] = new Thread(() =>
            {
                try
                {
                    var race = new IsolatedRaces(id);
                    for (int i = Interlocked.Increment(ref next); i < jobs.Count; i = Interlocked.Increment(ref next))
                    {
                        var r = race.Run(jobs[i], levelFolder, player);
                        lock (gate) { results[i] = r; Monitor.PulseAll(gate); }
                    }
                }
                catch (Exception e)
                {
                    lock (gate) { failure ??= e; Monitor.PulseAll(gate); }
                }
            }) { IsBackground = true, Name = "race worker " + id };
            workers[w].Start();
        }

        for (int i = 0; i < jobs.Count; i++)
        {
            RaceSimulator.RaceResult r;
            lock (gate)
            {
                while (results[i] is null && failure is null) Monitor.Wait(gate);
                if (results[i] is null) throw new InvalidOperationException("a race worker failed", failure);
                r = results[i]!;
                results[i] = null;
            }
            done(r);
        }
        foreach (var t in workers) t.Join();
    }

    /// <summary>Why loading isolated copies of the engine and the game is safe to leave to reflection.</summary>
    const string IsolatedOnly = "Only taken where the engine and the game are assembly files (CanIsolate); a native build races on one thread instead.";

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "An empty location is the answer: no files to load copies from.")]
    static bool CanIsolate =>
        typeof(RaceWorkers).Assembly.Location.Length > 0 && typeof(Runtime).Assembly.Location.Length > 0;

    /// <summary>Entry point inside an isolated copy: one race, as plain values that cross load contexts.</summary>
    public static object[] RunIsolated(int level, int seed, string? levelFolder, int player) =>
        RaceSimulator.RunRace(level, seed, levelFolder, player: (PlayerModel)player).ToParts();

    sealed class IsolatedRaces
    {
        readonly MethodInfo _run;

        [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = IsolatedOnly)]
        [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = IsolatedOnly)]
        [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = IsolatedOnly)]
        public IsolatedRaces(int id)
        {
            var context = new RaceContext(id);
            var game = context.LoadFromAssemblyPath(typeof(RaceWorkers).Assembly.Location);
            _run = game.GetType(typeof(RaceWorkers).FullName!, throwOnError: true)!
                .GetMethod(nameof(RunIsolated), BindingFlags.Public | BindingFlags.Static)!;
        }

        public RaceSimulator.RaceResult Run(Job job, string? levelFolder, PlayerModel player)
        {
            try
            {
                var parts = (object[])_run.Invoke(null, new object?[] { job.level, job.seed, levelFolder, (int)player })!;
                return RaceSimulator.RaceResult.FromParts(parts);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                throw e.InnerException;
            }
        }
    }

    /// <summary>Loads its own engine and game; everything else (the framework, packages) is shared.</summary>
    sealed class RaceContext : AssemblyLoadContext
    {
        readonly Dictionary<string, string> _own = new();

        [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = IsolatedOnly)]
        public RaceContext(int id) : base("races " + id)
        {
            foreach (var a in new[] { typeof(RaceWorkers).Assembly, typeof(Runtime).Assembly })
                _own[a.GetName().Name!] = a.Location;
        }

        [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = IsolatedOnly)]
        protected override Assembly? Load(AssemblyName name) =>
            name.Name is not null && _own.TryGetValue(name.Name, out var path) ? LoadFromAssemblyPath(path) : null;
    }
}
