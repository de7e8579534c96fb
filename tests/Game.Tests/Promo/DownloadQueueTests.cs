/*
 * Queues downloads from a local server and steps the game until a condition holds, then compares
 * the requests the server saw, the names recorded by the completion and failure actions, and the
 * files on disk. The queue is the shared DownLoad.Instance: it runs one transfer at a time, puts a
 * failed task behind the waiting ones and retries it after a growing pause. Limits and pauses come
 * from AppSettings, which the tests set before they queue anything.
 */
using GameCenter.Util;

namespace Game.Tests.Promo;

/// <summary>The verified download queue against a real HTTP server on 127.0.0.1.</summary>
public class DownloadQueueTests : PromoFixture
{
    static readonly byte[] Clip = "clip-bytes-0123456789"u8.ToArray();
    static readonly byte[] Other = "another file"u8.ToArray();

    /// <summary>
    /// Names in the order the actions ran; a task that keeps failing is added to _failed once per
    /// attempt.
    /// </summary>
    readonly List<string> _done = new(), _failed = new();

    /// <summary>
    /// Leaving out md5 means the MD5 of Clip. An empty string is passed on as it is, since ??
    /// replaces only null, and tasks whose body is not Clip need that.
    /// </summary>
    DownLoad.DownloadTask Task(string name, string path, string? md5 = null) =>
        new(DataPath("Videos", name), server.Url(path), md5 ?? Md5(Clip), t => _done.Add(name), t => _failed.Add(name));

    bool Idle() => !DownLoad.Instance.IsDownloading;

    [Theory]
    [InlineData(true, false)]  // present with the right MD5: nothing happens
    [InlineData(false, false)] // present with another MD5: deleted and fetched
    [InlineData(false, true)]  // an empty MD5 never matches: fetched again
    public void A_present_file_is_kept_only_when_its_MD5_matches(bool rightContent, bool emptyMd5)
    {
        server.Body("/a.mp4", Clip);
        Directory.CreateDirectory(DataPath("Videos"));
        File.WriteAllBytes(DataPath("Videos", "a"), rightContent ? Clip : Other);

        DownLoad.Instance.AddDownLoadTask(Task("a", "/a.mp4", emptyMd5 ? "" : null));
        Assert.True(StepUntil(Idle));

        // Only the right content with a real MD5 is kept, and then the completion action does not
        // run either. An empty MD5 forces the fetch, but the fetched body is accepted without a
        // match.
        bool fetched = !rightContent || emptyMd5;
        Assert.Equal(fetched ? ["/a.mp4"] : [], server.Requests);
        Assert.Equal(fetched ? ["a"] : [], _done);
        Assert.Empty(_failed);
        Assert.Equal(Clip, File.ReadAllBytes(DataPath("Videos", "a")));
    }

    [Fact]
    public void Tasks_run_one_at_a_time_in_queue_order_and_a_failed_one_comes_back_after_the_others()
    {
        server.FlakyBody("/a", Clip, failures: 1);
        server.Large("/b", 3_000_000, i => (byte)i);
        server.Body("/c", Clip);
        var q = DownLoad.Instance;
        q.AddDownLoadTask(Task("a", "/a"));
        q.AddDownLoadTask(Task("b", "/b", ""));
        q.AddDownLoadTask(Task("c", "/c"));
        // Busy as soon as tasks are queued, before any frame has run.
        Assert.True(q.IsDownloading);

        Assert.True(StepUntil(() => _done.Count == 3));
        // The first answer to /a fails, so it goes behind /b and /c and is asked for again last.
        Assert.Equal(["/a", "/b", "/c", "/a"], server.Requests);
        Assert.Equal(1, server.MaxInFlight);
        Assert.Equal(["a"], _failed);
        Assert.Equal(["b", "c", "a"], _done);
        Assert.Equal(Clip, File.ReadAllBytes(DataPath("Videos", "a")));
        Assert.True(StepUntil(Idle));
    }

    /// <summary>
    /// Each row pairs a path with the action that sets up its route, because the server belongs to
    /// the test instance and does not exist when this static data is built. The /cut route
    /// announces 100,000 bytes and sends 5,000.
    /// </summary>
    public static TheoryData<string, Action<PromoHttpServer>> BrokenAnswers => new()
    {
        { "/missing", s => s.Status("/missing", 404) },
        { "/cut", s => s.Cut("/cut", announced: 100_000, sent: 5000) },
        { "/slow", s => s.Trickle("/slow") },
        { "/tofile", s => s.Redirect("/tofile", "file:///etc/passwd") },
        { "/huge", s => s.Large("/huge", 2_000_000, _ => 1) },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void A_broken_answer_fails_the_attempt_and_leaves_no_file(string path, Action<PromoHttpServer> route)
    {
        route(server);
        // The timeout is there for /slow and the byte limit for /huge, whose 2,000,000 bytes are
        // twice the limit.
        AppSettings.Set(DownLoad.TimeoutSetting, "1");
        AppSettings.Set(DownLoad.MaxBytesSetting, "1000000");
        AppSettings.Set(DownLoad.RetryPauseSetting, "1000"); // one attempt is enough here
        DownLoad.Instance.AddDownLoadTask(Task("x", path));

        Assert.True(StepUntil(() => _failed.Count == 1), string.Join("\n", log.Select(l => l.text)));
        Assert.Empty(_done);
        // A partly written file would fail this too. The folder may never have been created, hence
        // the check first.
        Assert.Empty(Directory.Exists(DataPath("Videos")) ? Directory.GetFiles(DataPath("Videos")) : []);
        Assert.Contains(LogTexts(LogType.Warning), l => l.StartsWith("download failed: " + server.Url(path)));
    }

    /// <summary>
    /// The first three rows have a good address and a bad MD5: a path, upper-case digits, and 31
    /// digits instead of 32. The last two have a well-formed MD5 and a scheme other than HTTP.
    /// </summary>
    [Theory]
    [InlineData("../../outside", "/a")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", "/a")]
    [InlineData("0123456789abcdef0123456789abcde", "/a")]
    [InlineData("0123456789abcdef0123456789abcdef", "file:///etc/hostname")]
    [InlineData("0123456789abcdef0123456789abcdef", "ftp://127.0.0.1/a")]
    public void A_bad_MD5_or_address_is_refused_with_a_log_line_and_never_fetched(string md5, string address)
    {
        server.Body("/a", Clip);
        string url = address.StartsWith('/') ? server.Url(address) : address;
        DownLoad.Instance.AddDownLoadTask(new DownLoad.DownloadTask(DataPath("Videos", "v.mp4"), url, md5, t => _done.Add("v"), t => _failed.Add("v")));
        Runtime.Step(1f / 60f);

        Assert.False(DownLoad.Instance.IsDownloading);
        Assert.Empty(server.Requests);
        Assert.Empty(_done);
        Assert.Contains(LogTexts(LogType.Warning), l => l.StartsWith("download refused"));
    }

    [Fact]
    public void A_target_outside_the_data_folder_is_refused()
    {
        server.Body("/a", Clip);
        // Address and MD5 are both valid here, so the target path alone causes the refusal.
        DownLoad.Instance.AddDownLoadTask(new DownLoad.DownloadTask(Path.Combine(Path.GetTempPath(), "escaped.mp4"), server.Url("/a"), Md5(Clip)));
        Runtime.Step(1f / 60f);
        Assert.Empty(server.Requests);
        Assert.Contains(LogTexts(LogType.Warning), l => l.StartsWith("download refused, the target is outside"));
    }

    [Fact]
    public void Throwing_completion_and_failure_actions_do_not_leave_the_queue_busy()
    {
        server.Status("/bad", 500);
        server.Body("/good", Clip);
        server.Body("/later", Other);
        AppSettings.Set(DownLoad.RetryPauseSetting, "1000");
        var q = DownLoad.Instance;
        q.AddDownLoadTask(new DownLoad.DownloadTask(DataPath("bad"), server.Url("/bad"), "", null, _ => throw new InvalidOperationException("failure action")));
        q.AddDownLoadTask(new DownLoad.DownloadTask(DataPath("good"), server.Url("/good"), "", _ => throw new InvalidOperationException("completion action")));
        // The throwing actions record nothing, so progress is read from the file and the request
        // count. Two requests means /bad was tried once; its long pause holds back the retry.
        Assert.True(StepUntil(() => File.Exists(DataPath("good")) && server.Requests.Count == 2));
        // Only the failed task is left, waiting out its pause; a new task still goes ahead of it.
        q.AddDownLoadTask(Task("later", "/later", ""));
        Assert.True(StepUntil(() => _done.Contains("later")));
        // One entry for each throwing action, whichever of the two types it is logged as.
        Assert.Equal(2, LogTexts(LogType.Exception).Count + LogTexts(LogType.Error).Count);
    }

    [Fact]
    public void Each_retry_of_a_dead_address_waits_longer_than_the_one_before()
    {
        server.Status("/dead", 503);
        AppSettings.Set(DownLoad.RetryPauseSetting, "1");
        AppSettings.Set(DownLoad.RetryPauseMaxSetting, "4");
        DownLoad.Instance.AddDownLoadTask(Task("dead", "/dead"));

        // Game time at each attempt, read after each failure lands.
        var attempts = new List<float>();
        for (int n = 1; n <= 4; n++)
        {
            // Each step advances the game clock by 0.05 s, so a failure is seen slightly after it
            // happens; the ranges below leave 0.8 s for that and for the request itself.
            Assert.True(StepUntil(() => _failed.Count == n, dt: 0.05f));
            attempts.Add(Time.unscaledTime);
        }
        // Pairs each time with the next, so four attempts give three gaps, with pauses of 1, 2 and
        // 4 seconds.
        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => b - a).ToArray();
        Assert.InRange(gaps[0], 1f, 1.8f);
        Assert.InRange(gaps[1], 2f, 2.8f);
        Assert.InRange(gaps[2], 4f, 4.8f); // capped at the longest pause
        Assert.Equal(4, server.Requests.Count);
    }

    [Fact]
    public void A_large_download_streams_to_disk_without_holding_the_file_in_memory()
    {
        const long size = 48L * 1024 * 1024;
        server.Large("/big", size, i => (byte)(i * 31 >> 3));
        // Raises the size limit to twice the file, so that the limit cannot end the download.
        AppSettings.Set(DownLoad.MaxBytesSetting, (size * 2).ToString());
        GC.Collect();
        // Counts allocations on every thread, so work done off the main thread is included.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        DownLoad.Instance.AddDownLoadTask(new DownLoad.DownloadTask(DataPath("big.bin"), server.Url("/big"), "", t => _done.Add("big")));
        Assert.True(StepUntil(() => _done.Count == 1, seconds: 60));
        // The bound below is a quarter of 50,331,648 bytes, about 12.6 million, so a single buffer
        // holding the whole body would already break it.
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(size, new FileInfo(DataPath("big.bin")).Length);
        // Everything this process allocated meanwhile, server included, is a small part of the file.
        Assert.True(allocated < size / 4, $"allocated {allocated} bytes for a {size}-byte download");
    }
}
