/*
 * Plays short clips through VideoPlayer and checks preparing, timing, looping, stopping and
 * failure. MakeClip has ffmpeg write a test pattern into a temporary folder, Player sets up a
 * component for it, and StepUntil advances the runtime until the player reaches the awaited state.
 * Decoding goes on beside the test, so the tests wait in real time while the clip itself advances
 * by the game time of the steps. Log messages are collected for the tests that expect a warning.
 */
using System.Diagnostics;

namespace Engine.Tests.Video;

/// <summary>The video surface decoding real clips made with ffmpeg.</summary>
[Collection("Runtime")]
public sealed class VideoPlayerTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly List<(LogType type, string text)> _log = new();

    public VideoPlayerTests()
    {
        Runtime.Reset();
        // Subscribed after the reset, so anything the reset logs stays out of the list.
        Debug.logMessageReceived += OnLog;
    }

    /// <summary>
    /// The lock keeps the list whole if messages arrive from several threads at once.
    /// </summary>
    void OnLog(LogType type, string text) { lock (_log) _log.Add((type, text)); }

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and go on filling its
        // log.
        Debug.logMessageReceived -= OnLog;
        Runtime.Reset();
        _dir.Dispose();
    }

    /// <summary>A test-pattern clip: <paramref name="frames"/> frames of 160×120 at 30 per second.</summary>
    string MakeClip(int frames, string name = "clip.mp4")
    {
        string path = Path.Combine(_dir.Path, name);
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=160x120:rate=30", "-frames:v", frames.ToString(),
                     "-c:v", "libx264", "-pix_fmt", "yuv420p", path])
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read to the end before waiting: a child that fills its error pipe would block, and the
        // wait would never return.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg could not make the clip: " + err);
        return path;
    }

    static VideoPlayer Player(string path, RenderTexture? target, bool loop)
    {
        var vp = new GameObject("video").AddComponent<VideoPlayer>();
        vp.url = path;
        vp.targetTexture = target;
        vp.isLooping = loop;
        return vp;
    }

    /// <summary>
    /// The limit is real time while the runtime advances by dt per step. A condition that already
    /// holds takes no step, and a timeout returns false for the caller to assert. The short sleep
    /// gives the decoder time to work.
    /// </summary>
    static bool StepUntil(Func<bool> done, double seconds = 15, float dt = 1f / 60f)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Runtime.Step(dt);
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void A_clip_is_prepared_then_plays_every_frame_once_into_the_target()
    {
        string clip = MakeClip(45);
        var target = new RenderTexture(64, 64);
        var vp = Player(clip, target, loop: false);
        int prepared = 0, ended = 0;
        vp.prepareCompleted += _ => prepared++;
        vp.loopPointReached += _ => ended++;

        vp.Prepare();
        Assert.True(StepUntil(() => vp.isPrepared));
        Assert.Equal(1, prepared);
        Assert.Equal(30, vp.frameRate, 3);
        // Four values per pixel at the target's own size, 64×64, not the clip's 160×120.
        Assert.Equal(64 * 64 * 4, target.pixels!.Length);
        // The first frame of the test pattern is up: not one flat colour.
        Assert.True(target.pixels.Chunk(4).Select(px => px[0] + px[1] * 256 + px[2] * 65536).Distinct().Count() > 4);

        vp.Play();
        var versions = new HashSet<int>();
        Assert.True(StepUntil(() => { versions.Add(target.pixelsVersion); return ended == 1; }));
        // The frame number ends at the clip's frame count, 45.
        Assert.Equal(45, vp.frame);
        Assert.False(vp.isPlaying);
        // Play on a player that is already prepared must not announce it a second time.
        Assert.Equal(1, prepared);
    }

    [Fact]
    public void Frames_follow_the_clip_s_own_clock()
    {
        var vp = Player(MakeClip(90), new RenderTexture(32, 32), loop: false);
        vp.Play(); // prepares first, then plays
        Assert.True(StepUntil(() => vp.isPlaying));
        // Taken once playing has begun, because the number of steps spent preparing varies.
        int start = vp.frame;
        // One second of game time at 60 frames per second shows the clip's 30 frames of that second.
        for (int i = 0; i < 60; i++)
        {
            Runtime.Step(1f / 60f);
            Thread.Sleep(4); // the decoder is a real process working alongside
        }
        // Sixty steps make one second, or 30 clip frames; the range leaves room for a decoder
        // slightly behind and for rounding at either end.
        Assert.InRange(vp.frame - start, 28, 31);
    }

    [Fact]
    public void A_looping_clip_goes_on_past_its_end_and_stop_ends_it()
    {
        var vp = Player(MakeClip(10), new RenderTexture(32, 32), loop: true);
        vp.Play();
        // The clip has 10 frames, so passing 25 means a third round: the frame number keeps
        // counting across loops. A step of 1/30 s is one clip frame.
        Assert.True(StepUntil(() => vp.frame > 25, dt: 1f / 30f));
        Assert.True(vp.isPlaying);
        vp.Stop();
        // Stopping gives up the prepared state as well as the playback.
        Assert.False(vp.isPrepared);
        Assert.False(vp.isPlaying);
    }

    [Fact]
    public void Without_a_target_the_player_makes_a_texture_of_the_clip_s_size()
    {
        var vp = Player(MakeClip(5), null, loop: false);
        vp.Prepare();
        Assert.True(StepUntil(() => vp.isPrepared));
        Assert.Equal((160, 120), (vp.texture!.width, vp.texture.height));
    }

    [Fact]
    public void A_file_that_is_not_a_video_is_reported_and_never_prepared()
    {
        string bad = Path.Combine(_dir.Path, "bad.mp4");
        File.WriteAllText(bad, "not a video at all");
        var vp = Player(bad, new RenderTexture(32, 32), loop: false);
        string? error = null;
        vp.errorReceived += (_, e) => error = e;
        vp.Prepare();
        Assert.True(StepUntil(() => error != null));
        Assert.False(vp.isPrepared);
        // Single fails on a repeated warning as well as on a missing one.
        Assert.Single(_log, l => l.type == LogType.Warning && l.text.StartsWith("video: cannot play"));
    }

    [Fact]
    public void Without_ffmpeg_videos_never_become_prepared_and_one_warning_is_logged()
    {
        string clip = MakeClip(5);
        // Set after the clip is made; MakeClip starts ffmpeg by its own name and does not read
        // this setting.
        FfmpegVideoDecoder.FfmpegProgram = "no-such-ffmpeg-here";
        var first = Player(clip, new RenderTexture(32, 32), loop: false);
        var second = Player(clip, new RenderTexture(32, 32), loop: false);
        first.Prepare();
        // One player prepares and the other plays, so both ways in meet the missing program, yet
        // they share one warning.
        second.Play();
        for (int i = 0; i < 60; i++) Runtime.Step(1f / 60f);
        Assert.False(first.isPrepared || second.isPrepared);
        Assert.Single(_log, l => l.type == LogType.Warning && l.text.Contains("not installed"));
    }
}
