/*
 * Runs the native video page against a local HTTP server that holds three sample clips, with the
 * remote values written to a file for each test. Configure writes the values, Fetched reads
 * NativeVideoManager.Message and steps frames until the expected videos are in and the downloader
 * is idle, and Page builds the page itself. That order matters: the message is built from the
 * remote values and the installed packages, so both are set before its first read. The tests then
 * check which entries survive, which clips were requested, when the page agrees to show, and what
 * a tap opens and logs.
 */
using GameCenter.Util;
using Korvane.GameCenter.NativeVideo;

namespace Game.Tests.Promo;

/// <summary>The native video page: its remote key set, its show rule, its store link and the shipped page.</summary>
public class NativeVideoTests : PromoFixture
{
    static readonly string SampleFolder = Path.Combine(AppContext.BaseDirectory, "content", "promo-sample");
    /// <summary>
    /// Clips, Md5s and the server paths share one order: index i is served as /clip{i+1}.mp4 and
    /// has the digest Md5s[i]. Configure depends on this pairing when it writes a URL with its MD5.
    /// </summary>
    static readonly byte[][] Clips = new[] { "clip1.mp4", "clip2.mp4", "clip3.mp4" }.Select(n => File.ReadAllBytes(Path.Combine(SampleFolder, n))).ToArray();
    static readonly string[] Md5s = Clips.Select(Md5).ToArray();
    string Folder => DataPath("Videos", "Native");

    public NativeVideoTests()
    {
        // All three clips are served whatever a test configures, so server.Requests shows what the
        // code chose to fetch and not what happened to be available.
        for (int i = 0; i < 3; i++) server.Body($"/clip{i + 1}.mp4", Clips[i]);
    }

    /// <summary>
    /// Packages, titles and video URLs are semicolon lists matched by position, while clips picks
    /// which files fill the URL list. With clips [2] the single URL is /clip3.mp4, and it belongs
    /// to com.a and Alpha, the first items of the other lists.
    /// </summary>
    void Configure(string enable = "1", int page = 3, int interval = 0, int[]? clips = null, string packages = "com.a;com.b;com.c",
        string template = "market://details?id=&referrer=utm_source%3D")
    {
        clips ??= [0, 1];
        SetRemote((CloudHelper.PROMOTE_GAME_YSAD_ENABLE, enable), (CloudHelper.PROMOTE_GAME_YSAD_VIDEO_COORD, page.ToString()),
            (CloudHelper.PROMOTE_GAME_YSAD_SHOW_INTERVAL, interval.ToString()), (CloudHelper.PROMOTE_GAME_YSAD_PACKAGE, packages),
            (CloudHelper.PROMOTE_GAME_YSAD_TEXT_TITLE, "Alpha;Beta;Gamma"), (CloudHelper.PROMOTE_GAME_YSAD_PKG_URL_FORMAT, template),
            (CloudHelper.PROMOTE_GAME_YSAD_PKG_URL_CHANNEL, "chan"),
            (CloudHelper.PROMOTE_GAME_YSAD_VIDEO_URL, string.Join(";", clips.Select(i => server.Url($"/clip{i + 1}.mp4") + "&" + Md5s[i]))));
    }

    /// <summary>Builds the message and waits until its videos are on disk.</summary>
    void Fetched(int count)
    {
        // Reading the property is what builds the message and queues its downloads, so the value
        // itself is thrown away.
        _ = NativeVideoManager.Message;
        // The count alone is not enough, because a file already on disk can fill the list while
        // another download is still running. Waiting for the idle downloader as well keeps later
        // checks on requests and files steady.
        Assert.True(StepUntil(() => NativeVideoManager.Message.VideoPath.Count == count && !DownLoad.Instance.IsDownloading));
    }

    NativeVideoController Page()
    {
        NativeVideoController page = null!;
        SceneManager.BuildDeferred(() =>
        {
            var canvas = (RectTransform)GameObject.CreateWith<RectTransform>("PromoCanvas").transform;
            canvas.gameObject.AddComponent<Canvas>();
            (page, _) = PromoGamePart.BuildNativePage(canvas);
        });
        Runtime.Step(1f / 60f);
        return page;
    }

    [Fact]
    public void With_the_defaults_the_page_never_shows_but_every_ask_is_logged()
    {
        var page = Page();
        // The five asks, pages -1 to 3, are all refused, yet each one logs gc_40001. An ask is
        // logged before its outcome matters.
        for (int p = -1; p < 4; p++) Assert.False(page.ShouldShowNativeVideoPage(p));
        Assert.Equal(5, PromoEventNames().Count(n => n == "gc_40001"));
        Assert.Equal("Unknown", PromoEvents()[0]["type_s"]);
        // A frame passes before the check, so a download queued by the asks would have had a
        // chance to start.
        Runtime.Step(1f / 60f);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Only_the_configured_page_shows_and_other_asks_count_as_refused()
    {
        Configure(page: 3, interval: 0);
        Fetched(2);
        var page = Page();
        Assert.False(page.ShouldShowNativeVideoPage(2));
        // The counter starts at 1 and a refusal adds one, so a single refused ask leaves 2.
        Assert.Equal(2, page.fromLastShowCount);
        Assert.True(page.ShouldShowNativeVideoPage(3));
    }

    [Fact]
    public void With_interval_two_a_shown_page_is_refused_twice_then_allowed()
    {
        Configure(interval: 2);
        Fetched(2);
        var page = Page();
        Assert.False(page.ShouldShowNativeVideoPage(3)); // count 1: not past the interval yet
        Assert.False(page.ShouldShowNativeVideoPage(3));
        // The counter must be greater than the interval. With interval 2 the three asks see 1, 2
        // and 3, and 3 is the first value past 2.
        Assert.True(page.ShouldShowNativeVideoPage(3));
        page.Play();
        Assert.True(StepUntil(() => page.IsShowing));
        // Playing sets the counter to 0 and stopping moves it to 1, the same value a new page
        // starts with, so the pattern of two refusals and one yes repeats.
        page.StopPlay();
        Assert.Equal([false, false, true], Enumerable.Range(0, 3).Select(_ => page.ShouldShowNativeVideoPage(3)));
    }

    [Fact]
    public void Two_downloaded_videos_are_handed_out_in_turn()
    {
        Configure();
        Fetched(2);
        // Each GetVideoInfo call moves the turn on by one. ToList runs the four calls once; left
        // lazy, the later reads of titles would make further calls and shift the turn.
        var titles = Enumerable.Range(0, 4).Select(_ => NativeVideoManager.GetVideoInfo()!.Titles).ToList();
        Assert.Equal(2, titles.Distinct().Count());
        Assert.Equal(titles[0], titles[2]);
        Assert.Equal(titles[1], titles[3]);
        // This is the fifth call, so with two videos the turn is back at the first entry, which is
        // why its path is compared with the key at index 0.
        var info = NativeVideoManager.GetVideoInfo()!;
        Assert.Equal(Path.Combine(Folder, NativeVideoManager.Message.VideoPath.GetAt(0).Key + ".mp4"), info.VideoPath);
    }

    [Fact]
    public void An_installed_promoted_game_gets_no_entry_its_video_is_not_fetched_and_its_old_file_goes()
    {
        AppSettings.Set(AndroidClasses.InstalledPackagesSetting, "com.a");
        Directory.CreateDirectory(Folder);
        // Files are named after their MD5, so these two count as already downloaded. The one for
        // com.a is removed because that game is installed, the one for com.b is kept and not
        // requested again, and clip 3 is the one left to fetch.
        File.WriteAllBytes(Path.Combine(Folder, Md5s[0] + ".mp4"), Clips[0]);
        File.WriteAllBytes(Path.Combine(Folder, Md5s[1] + ".mp4"), Clips[1]);
        Configure(clips: [0, 1, 2]);
        Fetched(2);
        Assert.Equal(["Beta", "Gamma"], NativeVideoManager.Message.Infos.Values.Select(i => i.Titles).Order());
        Assert.Equal(["/clip3.mp4"], server.Requests);
        Assert.False(File.Exists(Path.Combine(Folder, Md5s[0] + ".mp4")));
    }

    [Fact]
    public void An_empty_video_list_builds_nothing_fetches_nothing_and_keeps_the_files()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Path.Combine(Folder, Md5s[0] + ".mp4"), Clips[0]);
        Configure(clips: []);
        _ = NativeVideoManager.Message;
        Runtime.Step(1f / 60f);
        Assert.Empty(NativeVideoManager.Message.Infos);
        Assert.Empty(server.Requests);
        Assert.True(File.Exists(Path.Combine(Folder, Md5s[0] + ".mp4")));
    }

    [Fact]
    public void An_entry_whose_MD5_could_name_a_path_is_refused_and_the_others_keep_their_places()
    {
        // The MD5 becomes the file name, so a value with path parts in it is turned down. The
        // second entry must still pair with the second title, Beta, and not slide into the free
        // first place.
        SetRemote((CloudHelper.PROMOTE_GAME_YSAD_ENABLE, "1"), (CloudHelper.PROMOTE_GAME_YSAD_PACKAGE, "com.a;com.b"),
            (CloudHelper.PROMOTE_GAME_YSAD_TEXT_TITLE, "Alpha;Beta"),
            (CloudHelper.PROMOTE_GAME_YSAD_VIDEO_URL, server.Url("/clip1.mp4") + "&../../../../tmp/x;" + server.Url("/clip2.mp4") + "&" + Md5s[1]));
        Fetched(1);
        Assert.Equal("Beta", NativeVideoManager.Message.Infos[Md5s[1]].Titles);
        Assert.Equal(["/clip2.mp4"], server.Requests);
        Assert.Contains(LogTexts(LogType.Warning), l => l.StartsWith("native video: refused"));
    }

    /// <summary>
    /// The package goes in after every "details?id=", as the second case shows with two of them.
    /// The channel is appended in the first case, whose template ends in the utm_source part, and
    /// the other two get none.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=&referrer=utm_source%3D", "market://details?id=com.a&referrer=utm_source%3Dchan")]
    [InlineData("https://s/details?id=&x=details?id=", "https://s/details?id=com.a&x=details?id=com.a")]
    [InlineData("market://details?id=", "market://details?id=com.a")]
    public void The_store_link_template_gets_the_package_and_the_channel(string template, string expected)
    {
        Configure(template: template);
        Assert.Equal(expected, NativeVideoManager.Message.JumpLink("com.a"));
    }

    [Fact]
    public void The_page_plays_its_video_and_a_tap_opens_the_store_with_the_referrer()
    {
        var launcher = new Game.Tests.Services.RecordingLauncher();
        DesktopDevice.launcher = launcher;
        Configure(clips: [2]);
        Fetched(1);
        var page = Page();
        Assert.False(page.IsShowing);
        Assert.True(page.ShouldShowNativeVideoPage(3));
        page.Play();
        // Waiting for a frame past 2 shows that playback moves on, not merely that a first picture
        // arrived.
        Assert.True(StepUntil(() => page.IsShowing && page.videoPlayer.frame > 2));
        Assert.Same(page.videoPlayer.texture, page.videoCanvas.texture);
        Assert.Equal((320, 180), (page.videoPlayer.texture!.width, page.videoPlayer.texture.height));
        Assert.Equal(0, page.fromLastShowCount);

        page.videoButton.onClick.Invoke();
        // The three events follow the steps in order: the ask, the page showing, the tap.
        Assert.Equal(["gc_40001", "gc_40002", "gc_40003"], PromoEventNames());
        // The template is a market link, but the desktop launcher receives the web form of it,
        // with package and channel filled in.
        Assert.Equal(["https://store.parkourlaps.com/store/apps/details?id=com.a&referrer=utm_source%3Dchan"], launcher.infos.Select(i => i.ArgumentList[0]));

        page.StopPlay();
        Assert.False(page.IsShowing);
        Assert.False(page.videoPlayer.isPlaying);
        Assert.Equal(1, page.fromLastShowCount);
    }
}
