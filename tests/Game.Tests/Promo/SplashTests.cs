/*
 * Tests the promo splash in its two forms, the in-game overlay and the start-up scene, together
 * with the rules that decide whether it may show. SplashTests mostly calls SplashHelper directly,
 * after setting the remote values, the install time, the stored show history and the picture files
 * that the rules read. StartupSplashTests loads scene 0 and follows it until scene 1 takes over.
 * Both classes pin PromoClock to a fixed moment so that intervals and day changes can be worked
 * out by hand. Run flags live in static state, so a test that needs a new launch calls RestartRun,
 * while files and preferences stay.
 */
using System.Globalization;
using GameCenter.Splash;
using GameCenter.Util;

namespace Game.Tests.Promo;

/// <summary>The promo splash: its show rules, its pictures, the start-up scene and the in-game overlay.</summary>
public class SplashTests : PromoFixture
{
    /// <summary>
    /// The hour matters for the day rule: 181 minutes before 18:05:09 is still the same day, while
    /// 19 hours before is 23:05:09 on the day before.
    /// </summary>
    static readonly DateTime Now = new(2026, 3, 7, 18, 5, 9);
    /// <summary>
    /// The two pictures differ in size, 9 × 16 and 30 × 9, so their bytes and MD5s differ and a
    /// test can recognise the button picture by its dimensions.
    /// </summary>
    static readonly byte[] Picture = new Texture2D(9, 16).EncodeToPNG();
    static readonly byte[] ButtonPicture = new Texture2D(30, 9).EncodeToPNG();

    public SplashTests()
    {
        PromoClock.Now = () => Now;
        // 48 hours is past the one-day rule and a width of 1280 selects the largest picture, so by
        // default neither stands in the way of a show.
        InstalledHoursAgo(48);
        server.Body("/splash.png", Picture);
        server.Body("/button.png", ButtonPicture);
        Screen.width = 1280;
    }

    /// <summary>
    /// The setting takes milliseconds since 1970 as text. The zero offset makes the fixed time
    /// count as UTC, so the result does not depend on the time zone of the machine.
    /// </summary>
    static void InstalledHoursAgo(double hours) => AppSettings.Set(AndroidClasses.FirstInstallTimeSetting,
        new DateTimeOffset(Now.AddHours(-hours), TimeSpan.Zero).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Remote picture values have the form URL, ampersand, MD5. The MD5 is used both to check a
    /// download and to recognise a file already on disk.
    /// </summary>
    string Value(string path, byte[] body) => server.Url(path) + "&" + Md5(body);

    /// <summary>The switch on, pictures configured; <paramref name="extra"/> adds or replaces values.</summary>
    void Configure(params (string key, string value)[] extra)
    {
        var values = new Dictionary<string, string>
        {
            [CloudHelper.PROMOTE_GAME_SPLASH_SHOW_ENABLE] = "1",
            [CloudHelper.PROMOTE_GAME_SPLASH_LOAD_ENABLE] = "1",
            [CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_1080_1920] = Value("/splash.png", Picture),
            [CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_720_1280] = Value("/splash.png", Picture),
            [CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_540_960] = Value("/splash.png", Picture),
            [CloudHelper.PROMOTE_GAME_SPLASH_BTN_URL] = Value("/button.png", ButtonPicture),
            [CloudHelper.PROMOTE_GAME_SPLASH_PKG_URL] = "market://details?id=com.promoted.game",
            [CloudHelper.PROMOTE_GAME_SPLASH_PACKAGE] = "com.promoted.game",
            [CloudHelper.PROMOTE_GAME_SPLASH_LABEL_NUM] = "L7",
        };
        // Extra pairs are applied last and therefore win over the defaults above. Passing an empty
        // text blanks a value but keeps its key.
        foreach (var (k, v) in extra) values[k] = v;
        SetRemote(values.Select(kv => (kv.Key, kv.Value)).ToArray());
    }

    void PicturesOnDisk()
    {
        // The code looks for these fixed file names. The bytes must match the MD5s in the remote
        // values, or the pictures count as missing.
        File.WriteAllBytes(DataPath("splash.png"), Picture);
        File.WriteAllBytes(DataPath("button.png"), ButtonPicture);
    }

    void LastShow(double minutesAgo, int times)
    {
        // The text has the same form that SplashHelper.Show stores, always in the invariant
        // culture, because the helper has to read it back.
        PlayerPrefs.SetString(SplashHelper.SplashLastShowTimeKey, Now.AddMinutes(-minutesAgo).ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture));
        PlayerPrefs.SetInt(SplashHelper.SplashShowTimesKey, times);
    }

    /// <summary>
    /// Each row changes one condition of a setup that would show. With interval 180, a show 179
    /// minutes ago blocks and one 181 minutes ago does not. With maximum 2, a count of 2 blocks on
    /// the same day, but 19 hours ago falls on the previous day and the count starts again. Zero
    /// for interval or maximum means no limit, so 50 shows and a gap of one minute still pass.
    /// </summary>
    public static TheoryData<string, double, string, string, string, string, double, int, bool> Rules => new()
    {
        // case, installed hours ago, switch, stay, interval, max, last show minutes ago (-1 none), shows so far, expected
        { "shows", 48, "1", "8", "180", "2", -1, 0, true },
        { "installed under a day ago", 23.9, "1", "8", "180", "2", -1, 0, false },
        { "switch at its default", 48, "", "8", "180", "2", -1, 0, false },
        { "switch 2 is off", 48, "2", "8", "180", "2", -1, 0, false },
        { "stay time 0", 48, "1", "0", "180", "2", -1, 0, false },
        { "179 minutes after a show", 48, "1", "8", "180", "2", 179, 1, false },
        { "181 minutes after a show", 48, "1", "8", "180", "2", 181, 1, true },
        { "third show the same day", 48, "1", "8", "180", "2", 181, 2, false },
        { "next day resets the count", 48, "1", "8", "180", "2", 60 * 19, 2, true },
        { "no interval and no maximum", 48, "1", "8", "0", "0", 1, 50, true },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_show_rule(string name, double installedHoursAgo, string enable, string stay, string interval, string max, double lastShowMinutesAgo, int times, bool expected)
    {
        InstalledHoursAgo(installedHoursAgo);
        Configure((CloudHelper.PROMOTE_GAME_SPLASH_SHOW_ENABLE, enable), (CloudHelper.PROMOTE_GAME_SPLASH_SHOWTIME, stay),
            (CloudHelper.PROMOTE_GAME_SPLASH_SHOW_INTERVAL, interval), (CloudHelper.PROMOTE_GAME_SPLASH_SHOW_TIMES, max));
        // The pictures are in place for every row, so a refusal comes from the rule under test and
        // not from a missing file.
        PicturesOnDisk();
        // With -1 no history is stored, which is the state of a player who has not seen the splash
        // yet.
        if (lastShowMinutesAgo >= 0) LastShow(lastShowMinutesAgo, times);

        Assert.True(expected == SplashHelper.ShouldShowSplash(), name);
        // The rule's own event is logged only when the rules let the splash through.
        Assert.Equal(expected, PromoEventNames().Contains("gc_30001"));
        // The default of -1 tells a count that was reset and stored as 0 from one that is missing.
        if (name == "next day resets the count") Assert.Equal(0, PlayerPrefs.GetInt(SplashHelper.SplashShowTimesKey, -1));
    }

    [Fact]
    public void A_show_counts_and_stores_its_time_in_the_invariant_form()
    {
        // Two calls at the same fixed time: the count goes up by one per call, while the stored
        // time is simply written again.
        SplashHelper.Show();
        SplashHelper.Show();
        Assert.Equal(2, PlayerPrefs.GetInt(SplashHelper.SplashShowTimesKey, 0));
        Assert.Equal("03/07/2026 18:05:09", PlayerPrefs.GetString(SplashHelper.SplashLastShowTimeKey, ""));
    }

    [Fact]
    public void A_stored_time_that_does_not_read_does_not_block_the_splash()
    {
        Configure();
        PicturesOnDisk();
        // Neither the unreadable time nor the count of 5 beside it may hold the splash back.
        PlayerPrefs.SetString(SplashHelper.SplashLastShowTimeKey, "yesterday-ish");
        PlayerPrefs.SetInt(SplashHelper.SplashShowTimesKey, 5);
        Assert.True(SplashHelper.ShouldShowSplash());
    }

    /// <summary>
    /// The limits belong to the larger picture: 720 already takes the 720 picture and 1080 the 1080
    /// one, while 719 and 1079 stay one step below.
    /// </summary>
    [Theory]
    [InlineData(719, CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_540_960)]
    [InlineData(720, CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_720_1280)]
    [InlineData(1079, CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_720_1280)]
    [InlineData(1080, CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_1080_1920)]
    public void The_screen_width_picks_the_picture(int width, string key)
    {
        // Each size gets its own path so that the request shows which was picked. The server has
        // no route for them and answers 404, but it records the path first, and that is all this
        // test needs.
        Configure((CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_540_960, server.Url("/s540") + "&" + Md5(Picture)),
            (CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_720_1280, server.Url("/s720") + "&" + Md5(Picture)),
            (CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_1080_1920, server.Url("/s1080") + "&" + Md5(Picture)));
        Screen.width = width;
        Assert.Equal(key, SplashHelper.SplashPictureKey(width));
        // Called for its side effect: no picture is on disk, so the check queues the chosen
        // picture and then the button picture.
        SplashHelper.ShouldShowSplash();
        Assert.True(StepUntil(() => server.Requests.Count == 2));
        string expected = key switch { CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_540_960 => "/s540", CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_720_1280 => "/s720", _ => "/s1080" };
        Assert.Equal([expected, "/button.png"], server.Requests);
    }

    [Fact]
    public void The_run_that_fetches_the_picture_does_not_show_it_and_a_later_run_does()
    {
        Configure();
        Assert.False(SplashHelper.ShouldShowSplash());
        Assert.True(SplashHelper.SplashImageIsDownloading);
        Assert.True(StepUntil(() => File.Exists(DataPath("splash.png")) && File.Exists(DataPath("button.png")) && !DownLoad.Instance.IsDownloading));
        // The files are now on disk, yet the answer stays false, because a run that started the
        // download does not show the splash.
        Assert.False(SplashHelper.ShouldShowSplash()); // still this run
        Assert.Contains("gc_30005", PromoEventNames());
        Assert.Equal("Splash", PromoEvents().First(e => e["name_s"] == "gc_30005")["type_s"]);

        // The restart clears the run's flags but keeps the files, which is all the next check
        // needs to say yes.
        RestartRun();
        Assert.True(SplashHelper.ShouldShowSplash());
    }

    [Fact]
    public void While_downloading_is_on_each_check_with_the_picture_missing_queues_it_again()
    {
        Configure();
        server.Status("/splash.png", 404);
        // The long pause keeps the downloader's own retry out of the test, so a second request for
        // the picture must come from the second check.
        AppSettings.Set(DownLoad.RetryPauseSetting, "1000");
        SplashHelper.ShouldShowSplash();
        SplashHelper.ShouldShowSplash();
        Assert.True(StepUntil(() => server.Requests.Count(r => r == "/splash.png") == 2));
    }

    [Fact]
    public void While_the_promoted_game_is_installed_the_picture_is_not_fetched_but_pictures_present_still_show()
    {
        AppSettings.Set(AndroidClasses.InstalledPackagesSetting, "com.promoted.game");
        Configure();
        Assert.False(SplashHelper.ShouldShowSplash());
        Assert.True(StepUntil(() => !DownLoad.Instance.IsDownloading));
        // The installed game stops the download of the splash picture, but the button picture is
        // still fetched.
        Assert.Equal(["/button.png"], server.Requests);

        // The picture is put on disk by hand. Being installed blocks the fetching alone, so after
        // a restart the splash may show.
        File.WriteAllBytes(DataPath("splash.png"), Picture);
        RestartRun();
        Assert.True(SplashHelper.ShouldShowSplash());
    }

    [Theory]
    [InlineData("no-ampersand-here")]
    [InlineData("")]
    public void A_picture_value_without_an_MD5_is_never_fetched_or_shown(string value)
    {
        // Replacing the 1080 value is enough for the splash picture, since the width of 1280 set
        // in the constructor picks that key.
        Configure((CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_1080_1920, value), (CloudHelper.PROMOTE_GAME_SPLASH_BTN_URL, value));
        // Even with the right files present the answer must be no: without an MD5 there is nothing
        // to compare them with.
        PicturesOnDisk();
        Assert.False(SplashHelper.ShouldShowSplash());
        Runtime.Step(1f / 60f);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_tap_with_a_link_records_the_click_opens_the_store_page_and_logs_the_result()
    {
        var launcher = new Game.Tests.Services.RecordingLauncher();
        DesktopDevice.launcher = launcher;
        Configure();
        SplashHelper.OnClick();
        Assert.Equal("https://store.parkourlaps.com/store/apps/details?id=com.promoted.game", launcher.infos.Single().ArgumentList[0]);
        var e = PromoEvents().Single();
        // if_gpstore is the result of opening the link: 0, because no store app is listed as
        // installed here. The label and the package come from the remote values.
        Assert.Equal(("gc_30003", "0", "L7", "com.promoted.game"), (e["name_s"], e["if_gpstore_s"], e["game_label_s"], e["target_pkg_name_s"]));
        Assert.Contains(bridge.calls, c => c.method == "RecordClickTime" && c.argValues.SequenceEqual(["com.promoted.game", 2]));

        // Without a link the tap does nothing, so the event from the first tap remains the only
        // one.
        Configure((CloudHelper.PROMOTE_GAME_SPLASH_PKG_URL, ""));
        SplashHelper.OnClick();
        Assert.Single(PromoEvents());
    }

    [Fact]
    public void The_in_game_overlay_shows_once_a_run_counts_down_and_goes()
    {
        // A stay of 2 seconds keeps the countdown short.
        Configure((CloudHelper.PROMOTE_GAME_SPLASH_SHOWTIME, "2"), (CloudHelper.PROMOTE_GAME_SPLASH_SHOW_INTERVAL, "0"));
        PicturesOnDisk();
        PromoScenePart.BuildSplashOverlayTemplate();
        Assert.True(SplashHelper.ShouldShowSplash());
        SplashCanvasController.Show();
        var overlay = SplashCanvasController.Overlay!;
        var controller = overlay.GetComponent<SplashCanvasController>()!;
        // The pictures arrive some frames after the overlay appears, so the test steps until both
        // textures are set.
        Assert.True(StepUntil(() => controller.SplashImage.texture != null && controller.ButtonImage.texture != null, 5));
        Assert.Equal(1, PlayerPrefs.GetInt(SplashHelper.SplashShowTimesKey, 0));
        // The button takes the pixel size of its picture, 30 × 9, instead of a fixed size.
        Assert.Equal(new Vector2(30, 9), controller.ButtonImage.rectTransform.sizeDelta);

        SplashCanvasController.Show(); // once a run
        Assert.Same(overlay, SplashCanvasController.Overlay);
        // Comparing the overlay reference alone would miss a second copy in the scene, so the
        // controllers are counted as well.
        Assert.Single(EngineObject.FindObjectsOfType<SplashCanvasController>());

        // Two seconds at 60 frames are 120 steps; the five extra leave room for start and removal.
        for (int i = 0; i < 60 * 2 + 5; i++) Runtime.Step(1f / 60f);
        Assert.True(overlay.IsDestroyed);
        // The text is read from the reference taken earlier, after the overlay has gone, to show
        // that the countdown reached 0 and was not cut off.
        Assert.Equal("0", controller.timer.text);
    }

    /// <summary>A new launch: the helper's run flags and the downloader start over; settings and files stay.</summary>
    void RestartRun()
    {
        // The order matters: the resets wipe the engine and the bridge, so host and Android
        // classes are registered again, and the clock is pinned again before the host is put back
        // in use. The host object is the same one, so its remote values carry over.
        Runtime.Reset();
        JavaBridge.Reset();
        host.Register();
        AndroidClasses.Register();
        PromoClock.Now = () => Now;
        PlatformSetup.UseHost(host);
    }
}

/// <summary>Scene 0 with the shipped start-up scene, in front of a small stand-in for the game scene.</summary>
public class StartupSplashTests : PromoFixture
{
    static readonly DateTime Now = new(2026, 3, 7, 18, 5, 9);
    static readonly byte[] Picture = new Texture2D(9, 16).EncodeToPNG();
    static readonly byte[] ButtonPicture = new Texture2D(30, 9).EncodeToPNG();

    /// <summary>
    /// Stands in for the game scene at build index 1. Its content does not matter, since the tests
    /// look at the index of the active scene.
    /// </summary>
    sealed class MainStandIn : ISceneBuilder
    {
        public string Name => "Main";
        public void Build(Scene scene) => new GameObject("MainMarker");
    }

    public StartupSplashTests()
    {
        PromoClock.Now = () => Now;
        // Zero is the epoch, so the game counts as installed long ago and the one-day rule passes.
        AppSettings.Set(AndroidClasses.FirstInstallTimeSetting, "0");
        // The start-up scene moves on to index 1, so both indexes must be registered before the
        // first launch.
        SceneManager.Register(0, new StartupScene());
        SceneManager.Register(1, new MainStandIn());
        // The files go to disk ahead of the launch with matching MD5s. Otherwise the start-up
        // scene would leave at once, as the last test shows.
        File.WriteAllBytes(DataPath("splash.png"), Picture);
        File.WriteAllBytes(DataPath("button.png"), ButtonPicture);
        SetRemote((CloudHelper.PROMOTE_GAME_SPLASH_SHOW_ENABLE, "1"), (CloudHelper.PROMOTE_GAME_SPLASH_SHOWTIME, "3"),
            (CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_1080_1920, server.Url("/splash.png") + "&" + Md5(Picture)),
            (CloudHelper.PROMOTE_GAME_SPLASH_BTN_URL, server.Url("/button.png") + "&" + Md5(ButtonPicture)),
            (CloudHelper.PROMOTE_GAME_SPLASH_PKG_URL, "https://example.org/promoted"),
            (CloudHelper.PROMOTE_GAME_SPLASH_DISTANCE, "40"), (CloudHelper.PROMOTE_GAME_SPLASH_SHOW_INTERVAL, "0"),
            (CloudHelper.PROMOTE_GAME_SPLASH_LABEL_NUM, "L7"));
        Screen.width = 1280;
    }

    static bool OnMain() => SceneManager.activeScene.buildIndex == 1;

    SplashManager Launch()
    {
        // The scene is built inside this call, so a test can look at the splash before any frame
        // has run.
        SceneManager.LoadSceneNow(0);
        return EngineObject.FindObjectOfType<SplashManager>()!;
    }

    [Fact]
    public void The_splash_counts_down_three_two_one_zero_then_the_game_scene_takes_over()
    {
        var splash = Launch();
        var seen = new List<string>();
        var countdown = splash.countdownText;
        // The loop is capped at five seconds of game time, 300 frames, so a splash that never
        // leaves fails the check after it instead of hanging.
        for (int frame = 0; frame < 60 * 5 && !OnMain(); frame++)
        {
            Runtime.Step(1f / 60f);
            // A text is added only when it differs from the last one, so about 180 frames shrink
            // to the four values compared below.
            if (seen.Count == 0 || seen[^1] != countdown.text) seen.Add(countdown.text);
            Thread.Sleep(frame < 10 ? 2 : 0); // the picture is read off the main thread
        }
        Assert.True(OnMain());
        Assert.Equal(["3", "2", "1", "0"], seen);
        // The configured stay is 3 seconds; the 0.2 on top allows for the frames that the scene
        // change takes.
        Assert.InRange(Time.time, 3f, 3.2f);
        // gc_30001 comes from the rule letting the splash through, gc_30002 from the show itself.
        Assert.Equal(["gc_30001", "gc_30002"], PromoEventNames());
        Assert.Equal(1, PlayerPrefs.GetInt(SplashHelper.SplashShowTimesKey, 0));
        Assert.Equal(1, PlayerPrefs.GetInt(SplashManager.GdprKey, 0));
    }

    [Fact]
    public void The_splash_shows_its_picture_and_the_button_picture_above_the_foot()
    {
        // The product name is shared by the whole process, so it is remembered here and put back
        // in the finally block even when a check fails.
        string product = Application.productName;
        Application.productName = "Parkour Laps"; // the desktop host names the product
        try
        {
            var splash = Launch();
            Assert.True(StepUntil(() => splash.splashImage.texture != null && splash.buttonImage.texture != null, 5));
            Assert.Equal(9, ((Texture2D)splash.splashImage.texture!).width);
            Assert.Equal(new Vector2(30, 9), splash.buttonImage.rectTransform.sizeDelta);
            // The 40 is the distance configured in the constructor, used as the height of the
            // button above the foot.
            Assert.Equal(new Vector2(0, 40), splash.buttonImage.rectTransform.anchoredPosition);
            // The line is made from the product name followed by "Family".
            Assert.Equal("Parkour Laps Family", splash.sponsoredText.text);
        }
        finally { Application.productName = product; }
    }

    [Fact]
    public void Tapping_the_countdown_skips_and_tapping_the_picture_opens_the_link()
    {
        var launcher = new Game.Tests.Services.RecordingLauncher();
        DesktopDevice.launcher = launcher;
        var splash = Launch();
        Runtime.Step(1f / 60f);
        // The button sits on a parent of the countdown text, so it is looked up from the text
        // upwards.
        splash.countdownText.GetComponentInParent<Button>()!.onClick.Invoke();
        // Two frames give the scene change time to finish before the active scene is checked.
        Runtime.Step(1f / 60f);
        Runtime.Step(1f / 60f);
        Assert.True(OnMain());
        Assert.Equal("gc_30004", PromoEventNames()[^1]);

        // A second launch in the same test can show the splash again because the interval is
        // configured as 0.
        splash = Launch();
        Runtime.Step(1f / 60f);
        splash.splashImage.GetComponent<Button>()!.onClick.Invoke();
        Runtime.Step(1f / 60f);
        Runtime.Step(1f / 60f);
        // A tap on the picture does two things: it opens the link and it also ends the splash, as
        // skipping does.
        Assert.True(OnMain());
        Assert.Equal(["https://example.org/promoted"], launcher.infos.Select(i => i.ArgumentList[0]));
        // The link is an ordinary web address and no store app is installed, so the result logged
        // with the tap is 0.
        Assert.Equal(("gc_30003", "L7", "0"), (PromoEventNames()[^1], PromoEvents()[^1]["game_label_s"], PromoEvents()[^1]["if_gpstore_s"]));
    }

    [Theory]
    [InlineData(true, false, true)]   // in Europe without consent: straight on, consent not stored
    [InlineData(true, true, false)]   // in Europe with consent
    [InlineData(false, false, false)] // outside Europe
    public void The_consent_rule(bool europe, bool agreed, bool leavesAtOnce)
    {
        // Region and consent are read while the scene loads, so both are set before Launch.
        AppSettings.Set(DesktopHostSdk.IsEuropeSetting, europe ? "true" : "false");
        PlayerPrefs.SetInt(DesktopHostSdk.PersonalizedAdKey, agreed ? 1 : 0);
        var splash = Launch();
        Assert.Equal(leavesAtOnce, splash.IsLeaving);
        // The consent key is written when the splash stays and must be absent when it leaves at
        // once, so that a later launch decides anew.
        Assert.Equal(!leavesAtOnce, PlayerPrefs.HasKey(SplashManager.GdprKey));
        Runtime.Step(1f / 60f);
        Assert.Equal(leavesAtOnce, OnMain());
        // A launch that hands over at once shows nothing and counts no show.
        if (leavesAtOnce) Assert.Empty(PromoEventNames());
    }

    [Fact]
    public void A_launch_that_must_fetch_the_picture_goes_straight_on_and_the_next_launch_shows_it()
    {
        // The splash picture alone is removed; the button picture stays on disk. One missing
        // picture is enough to send the launch straight on.
        File.Delete(DataPath("splash.png"));
        server.Body("/splash.png", Picture);
        server.Body("/button.png", ButtonPicture);
        // SetRemote replaces the whole set, so the stay time, link and interval from the
        // constructor are gone and their defaults apply. Loading is switched on here, which the
        // constructor leaves out.
        SetRemote((CloudHelper.PROMOTE_GAME_SPLASH_SHOW_ENABLE, "1"), (CloudHelper.PROMOTE_GAME_SPLASH_LOAD_ENABLE, "1"),
            (CloudHelper.PROMOTE_GAME_SPLASH_PIC_URL_1080_1920, server.Url("/splash.png") + "&" + Md5(Picture)),
            (CloudHelper.PROMOTE_GAME_SPLASH_BTN_URL, server.Url("/button.png") + "&" + Md5(ButtonPicture)));
        var splash = Launch();
        Assert.True(splash.IsLeaving);
        Runtime.Step(1f / 60f);
        Assert.True(OnMain());
        // The download was queued by the start-up scene but finishes after the game scene has
        // taken over, so it must outlive the scene change.
        Assert.True(StepUntil(() => File.Exists(DataPath("splash.png")) && !GameCenter.Util.DownLoad.Instance.IsDownloading));
        // A launch that showed nothing must not use up one of the allowed shows.
        Assert.Equal(0, PlayerPrefs.GetInt(SplashHelper.SplashShowTimesKey, 0));

        // No restart is made in between: loading scene 0 again counts as the next launch, and with
        // the picture on disk the splash stays.
        splash = Launch();
        Assert.False(splash.IsLeaving);
    }
}
