/*
 * Turns a video file into a queue of RGBA frames by running two external programs from one worker
 * thread. Open checks that both programs exist and starts the thread; Run then probes the size and
 * rate, starts the decoder and cuts its output into frames. Buffers circulate: Run moves them from
 * _free to _filled, and TryTakeFrame hands one out and puts another back. When the consumer falls
 * behind, the worker runs out of free buffers and sleeps. Dispose sets _stop, wakes the worker and
 * kills the process it may be reading from.
 */
using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Decodes with the <c>ffmpeg</c> program in its own process (raw RGBA frames on its output), read on a
/// background thread into a few reused buffers. Without the program a video never becomes ready and one
/// warning is logged per run.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>The programs run; tests point them at a missing name.</summary>
    public static string FfmpegProgram { get; set; } = "ffmpeg";
    public static string FfprobeProgram { get; set; } = "ffprobe";

    /// <summary>
    /// Caps how many frames are decoded ahead. At 1280×720 a buffer is 1280 × 720 × 4 = 3,686,400
    /// bytes, so three take about 11 MB.
    /// </summary>
    const int Buffers = 3;
    static int s_missingWarned;

    /// <summary>
    /// Guards both queues and _process, and is the monitor the worker sleeps on while no buffer is
    /// free.
    /// </summary>
    readonly object _lock = new();
    readonly Queue<byte[]> _filled = new(Buffers);
    readonly Queue<byte[]> _free = new(Buffers);
    Thread? _thread;
    /// <summary>
    /// The child to kill on Dispose: the probe first, then the decoder.
    /// </summary>
    Process? _process;
    volatile bool _stop;
    /// <summary>
    /// Volatile and written after the values it announces: size and rate before Ready, error before
    /// Failed.
    /// </summary>
    volatile VideoDecoderState _state = VideoDecoderState.Opening;
    int _framesDecoded;

    static FfmpegVideoDecoder() => Runtime.ResetHooks += () =>
    {
        FfmpegProgram = "ffmpeg";
        FfprobeProgram = "ffprobe";
        s_missingWarned = 0;
    };

    public VideoDecoderState state => _state;
    public int width { get; private set; }
    public int height { get; private set; }
    public double frameRate { get; private set; } = 30;
    public string? error { get; private set; }
    public int framesDecoded => Volatile.Read(ref _framesDecoded);

    /// <summary>True when the program is found on the PATH (or is a path to a file).</summary>
    public static bool IsAvailable(string program)
    {
        if (program.Contains('/')) return File.Exists(program);
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try { if (File.Exists(Path.Combine(dir, program))) return true; }
            catch (ArgumentException) { }
        }
        return false;
    }

    public void Open(string path, int width, int height, bool loop)
    {
        if (!IsAvailable(FfmpegProgram) || !IsAvailable(FfprobeProgram))
        {
            // Exchange returns the old value, so only the first caller sees 0 and logs, even with
            // several decoders opening at once.
            if (Interlocked.Exchange(ref s_missingWarned, 1) == 0)
                Debug.LogWarning($"video: the {FfmpegProgram} program is not installed, so videos will not play (install the ffmpeg package)");
            return; // stays Opening: never ready
        }
        string full = Path.GetFullPath(path);
        _thread = new Thread(() => Run(full, width, height, loop)) { IsBackground = true, Name = "video decoder" };
        _thread.Start();
    }

    void Run(string path, int wantWidth, int wantHeight, bool loop)
    {
        try
        {
            if (!Probe(path, out int w, out int h, out double fps))
            {
                Fail(error ?? "cannot read the video");
                return;
            }
            // Each dimension falls back on its own: asking for 640×0 of a 1920×1080 video gives
            // 640×1080, and the scale filter stretches to it.
            width = wantWidth > 0 ? wantWidth : w;
            height = wantHeight > 0 ? wantHeight : h;
            frameRate = fps;
            // Raw output has no frame markers, so this count alone finds the boundaries. It must
            // agree with the scale and pix_fmt arguments below.
            int frameBytes = width * height * 4;
            lock (_lock)
                for (int i = 0; i < Buffers; i++) _free.Enqueue(new byte[frameBytes]);

            var info = new ProcessStartInfo(FfmpegProgram)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            foreach (string a in (string[])["-nostdin", "-v", "error"]) info.ArgumentList.Add(a);
            if (loop) { info.ArgumentList.Add("-stream_loop"); info.ArgumentList.Add("-1"); }
            // "file:" keeps a name from being read as another protocol or an option.
            foreach (string a in (string[])["-i", "file:" + path, "-an", "-vf", $"scale={width}:{height}", "-f", "rawvideo", "-pix_fmt", "rgba", "-threads", "1", "-"])
                info.ArgumentList.Add(a);
            var p = Process.Start(info);
            if (p is null) { Fail("cannot start " + FfmpegProgram); return; }
            lock (_lock) _process = p;
            // Drained in the background, since a full error pipe would block the decoder while
            // this thread waits on its output.
            var stderr = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.BaseStream;
            while (!_stop)
            {
                byte[] buffer;
                lock (_lock)
                {
                    while (_free.Count == 0 && !_stop) Monitor.Wait(_lock);
                    if (_stop) break;
                    buffer = _free.Dequeue();
                }
                // Read outside the lock, so TryTakeFrame never waits for decoding.
                int got = ReadFull(output, buffer);
                // A short read means the stream ended; a partial frame is dropped and its buffer
                // returned.
                if (got < buffer.Length)
                {
                    lock (_lock) _free.Enqueue(buffer);
                    break;
                }
                // Queued before Ready is set, because VideoPlayer takes the first frame as soon as
                // it sees Ready.
                lock (_lock) _filled.Enqueue(buffer);
                if (Interlocked.Increment(ref _framesDecoded) == 1) _state = VideoDecoderState.Ready;
            }
            if (_stop) return;
            p.WaitForExit(2000);
            if (framesDecoded == 0)
            {
                string text = stderr.IsCompleted ? stderr.Result.Trim() : "";
                Fail(text.Length > 0 ? text.Split('\n')[0] : "no frames");
                return;
            }
            // Up to three frames may still be queued here, so a consumer must drain them before
            // treating the video as over.
            _state = VideoDecoderState.Ended;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or ObjectDisposedException)
        {
            // Killing the process during Dispose can make a call here throw, which is not reported
            // as a failure.
            if (!_stop) Fail(e.Message);
        }
    }

    static int ReadFull(Stream s, byte[] buffer)
    {
        int at = 0;
        while (at < buffer.Length)
        {
            // A pipe may return fewer bytes than asked, so reads repeat until the frame is full or
            // the stream ends.
            int n = s.Read(buffer, at, buffer.Length - at);
            if (n <= 0) break;
            at += n;
        }
        return at;
    }

    bool Probe(string path, out int w, out int h, out double fps)
    {
        w = h = 0;
        fps = 30;
        var info = new ProcessStartInfo(FfprobeProgram) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,r_frame_rate", "-of", "csv=p=0", "file:" + path])
            info.ArgumentList.Add(a);
        using var p = Process.Start(info);
        if (p is null) return false;
        lock (_lock) _process = p;
        string output = p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Expects one line such as "1920,1080,30000/1001": width, height and rate as a fraction.
        var parts = output.Trim().Split('\n')[0].Split(',');
        if (p.ExitCode != 0 || parts.Length < 3 || !int.TryParse(parts[0], out w) || !int.TryParse(parts[1], out h) || w <= 0 || h <= 0)
        {
            error = err.Trim().Length > 0 ? err.Trim().Split('\n')[0] : "no video stream";
            return false;
        }
        // 30000/1001 gives about 29.97; a malformed rate or a zero part, as in "0/0", keeps the
        // default of 30.
        var rate = parts[2].Split('/');
        if (rate.Length == 2 && double.TryParse(rate[0], CultureInfo.InvariantCulture, out double num) && double.TryParse(rate[1], CultureInfo.InvariantCulture, out double den) && num > 0 && den > 0)
            fps = num / den;
        return true;
    }

    void Fail(string why)
    {
        error = why;
        _state = VideoDecoderState.Failed;
    }

    public bool TryTakeFrame(ref byte[] frame)
    {
        // Each frame taken puts exactly one buffer back, reused or new, so the pool keeps its
        // size. The caller owns the frame it receives until it passes it in again.
        lock (_lock)
        {
            if (_filled.Count == 0) return false;
            var decoded = _filled.Dequeue();
            // Only a buffer of the right size goes back to the pool; the caller's first one may be any.
            if (frame is not null && frame.Length == decoded.Length) _free.Enqueue(frame);
            else _free.Enqueue(new byte[decoded.Length]);
            frame = decoded;
            Monitor.PulseAll(_lock);
            return true;
        }
    }

    public void Dispose()
    {
        // Set before the pulse, so a worker woken from its wait sees it and leaves the loop.
        _stop = true;
        Process? p;
        lock (_lock)
        {
            // Taking the process out under the lock makes a second Dispose return early.
            p = _process;
            _process = null;
            Monitor.PulseAll(_lock);
        }
        if (p is null) return;
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or ObjectDisposedException) { }
    }
}
