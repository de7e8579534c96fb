namespace Engine;

/// <summary>
/// The one thread that writes stored settings and save files, so no frame ever waits on a disk. Jobs land in
/// the order they were queued; a job that fails (a locked database, a full disk) stays at the head and is
/// tried again until it lands, and nothing queued after it overtakes it. Nothing is dropped while the
/// process lives.
/// </summary>
public static class StorageWriter
{
    /// <summary>One unit of work; <see cref="Run"/> either lands all of it or throws and changes nothing.</summary>
    internal abstract class Job
    {
        /// <summary>What the log calls it when it fails ("settings", a save file's name).</summary>
        public abstract string Label { get; }
        public abstract void Run();
    }

    sealed class FileJob(string path, byte[] bytes, string label) : Job
    {
        public readonly string path = path;
        public readonly byte[] bytes = bytes;
        public override string Label => label;
        public override void Run() => AtomicFile.WriteAllBytes(path, bytes);
    }

    const int FirstRetryMs = 200;
    const int LongestRetryMs = 2000;

    static readonly object s_lock = new();
    static readonly LinkedList<Job> s_queue = new();
    static Thread? s_thread;
    static bool s_wake;
    static long s_queued, s_landed;
    static volatile bool s_failing;
    static volatile string? s_lastError;
    static int s_recoveries;

    /// <summary>True while the job at the head keeps failing; the player is told (a small notice).</summary>
    public static bool IsFailing => s_failing;

    /// <summary>The error of the last failed try, for the log and the notice.</summary>
    public static string? LastError => s_lastError;

    /// <summary>How many times saving has worked again after failing, so a watcher can tell a recovery it missed.</summary>
    public static int Recoveries { get { lock (s_lock) return s_recoveries; } }

    /// <summary>Jobs queued and not landed yet.</summary>
    public static int Pending { get { lock (s_lock) return s_queue.Count; } }

    /// <summary>A number that <see cref="HasLanded"/> accepts once everything queued up to now is on disk.</summary>
    public static long Mark { get { lock (s_lock) return s_queued; } }

    /// <summary>True once every job queued before <paramref name="mark"/> was taken has landed.</summary>
    public static bool HasLanded(long mark)
    {
        lock (s_lock) return s_landed >= mark;
    }

    /// <summary>Queues a whole-file save (written beside the old file and renamed over it). <paramref name="label"/> names it in the log.</summary>
    public static void WriteFile(string path, byte[] bytes, string label)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        Enqueue(new FileJob(Path.GetFullPath(path), bytes, label));
    }

    /// <summary>The newest content queued for <paramref name="path"/> and not landed yet, so a read sees what was saved.</summary>
    public static byte[]? PendingFile(string path)
    {
        string full = Path.GetFullPath(path);
        lock (s_lock)
        {
            for (var n = s_queue.Last; n is not null; n = n.Previous)
                if (n.Value is FileJob f && f.path == full) return f.bytes;
        }
        return null;
    }

    internal static void Enqueue(Job job)
    {
        lock (s_lock)
        {
            s_queue.AddLast(job);
            s_queued++;
            if (s_thread is null)
            {
                s_thread = new Thread(Loop) { IsBackground = true, Name = "storage writer" };
                s_thread.Start();
            }
            s_wake = true;
            Monitor.PulseAll(s_lock);
        }
    }

    /// <summary>Ends the wait before the next try of a failed job (the fault may be gone).</summary>
    public static void RetryNow()
    {
        lock (s_lock)
        {
            s_wake = true;
            Monitor.PulseAll(s_lock);
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for everything queued so far to land; true when it did.</summary>
    public static bool Flush(TimeSpan timeout)
    {
        long start = WallClock.timestamp;
        lock (s_lock)
        {
            long mark = s_queued;
            s_wake = true;
            Monitor.PulseAll(s_lock);
            while (s_landed < mark)
            {
                var left = timeout - WallClock.Since(start);
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(s_lock, left);
            }
            return true;
        }
    }

    /// <summary>
    /// Drops the queued jobs that <paramref name="belongs"/> picks (a store being closed), after the writer has
    /// finished the one it is on; returns how many were dropped.
    /// </summary>
    internal static int Drop(Func<Job, bool> belongs)
    {
        lock (s_lock)
        {
            while (s_running) Monitor.Wait(s_lock);
            int dropped = 0;
            for (var n = s_queue.First; n is not null;)
            {
                var next = n.Next;
                if (belongs(n.Value)) { s_queue.Remove(n); s_landed++; dropped++; }
                n = next;
            }
            if (s_queue.Count == 0) s_failing = false;
            Monitor.PulseAll(s_lock);
            return dropped;
        }
    }

    static bool s_running;

    static void Loop()
    {
        int retryMs = FirstRetryMs;
        while (true)
        {
            Job job;
            lock (s_lock)
            {
                while (s_queue.Count == 0) { s_wake = false; Monitor.Wait(s_lock); }
                job = s_queue.First!.Value;
                s_running = true;
            }
            Exception? error = null;
            try { job.Run(); }
            catch (Exception e) { error = e; }

            bool recovered = false;
            lock (s_lock)
            {
                s_running = false;
                if (error is null)
                {
                    // A job dropped while it ran (its store was closed) is no longer at the head.
                    if (s_queue.First is { } head && ReferenceEquals(head.Value, job))
                    {
                        s_queue.RemoveFirst();
                        s_landed++;
                    }
                    retryMs = FirstRetryMs;
                    if (s_failing)
                    {
                        s_failing = false;
                        s_recoveries++;
                        recovered = true;
                    }
                }
                Monitor.PulseAll(s_lock);
            }
            if (error is null)
            {
                if (recovered) Debug.Log("storage: saving works again; everything kept while it failed is saved");
                continue;
            }

            bool first = !s_failing;
            s_lastError = error.Message;
            s_failing = true;
            // One line per failure streak, not one per try.
            if (first) Debug.LogWarning($"{job.Label}:{error.Message}; kept and tried again until it is saved");
            lock (s_lock)
            {
                long waitFrom = WallClock.timestamp;
                int Waited() => (int)WallClock.Since(waitFrom).TotalMilliseconds;
                while (!s_wake && Waited() < retryMs) Monitor.Wait(s_lock, Math.Max(1, retryMs - Waited()));
                s_wake = false;
            }
            retryMs = Math.Min(LongestRetryMs, retryMs * 2);
        }
    }
}
