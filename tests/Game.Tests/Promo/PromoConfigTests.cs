/*
 * Checks the small pieces that the promotion code shares: reading remote values, logging events,
 * opening links, asking about installed apps and install time, MD5 and JSON helpers, the
 * main-thread queue and the singleton base. The tests are independent of each other; each sets its
 * own remote values or settings through the fixture and then calls one helper directly. Results
 * are read back from where they land: the host's event file, the recording launcher, the bridge's
 * list of calls or the disk. The queue and singleton tests also step a frame, because queued
 * actions and object destruction take effect there.
 */
using GameCenter.Util;

namespace Game.Tests.Promo;

/// <summary>Remote values, promotion events, store links, installed apps and the small shared pieces.</summary>
public class PromoConfigTests : PromoFixture
{
    [Theory]
    [InlineData("1", true)]
    [InlineData("2", false)]
    [InlineData("true", false)]
    [InlineData(null, false)]
    public void Only_the_integer_1_is_true(string? value, bool expected)
    {
        // A null value leaves the key out of the remote values altogether, which tests the missing
        // key and not an empty text.
        if (value != null) SetRemote(("k", value));
        Assert.Equal(expected, CloudHelper.GetBool("k"));
    }

    [Theory]
    [InlineData("42", 7, 42)]
    [InlineData("x", 7, 7)]
    [InlineData(null, 7, 7)]
    public void GetInt_falls_back_to_the_default_when_the_value_is_not_an_integer(string? value, int fallback, int expected)
    {
        if (value != null) SetRemote(("k", value));
        Assert.Equal(expected, CloudHelper.GetInt("k", fallback));
    }

    [Fact]
    public void Events_carry_the_name_the_type_and_only_the_fields_given()
    {
        // The type follows from the event code when the caller gives none: 30004 becomes Splash,
        // 20004 becomes SqCard and 40002 has no type of its own, so it becomes Unknown.
        ClickHelper.LogEvent(ClickHelper._30004);
        // The empty game label is passed on purpose. An empty text still produces a field, while
        // an argument left out produces none, as the two-field dictionary for the first event
        // shows.
        ClickHelper.LogEvent(ClickHelper._20004, "Title", "com.other", "", if_gpstore: "1", pageName: "2");
        ClickHelper.LogEvent(ClickHelper._40002);
        ClickHelper.LogEvent(ClickHelper._30005, ClickHelper.ClickType.Splash, packageName: "com.other");

        var events = PromoEvents();
        Assert.Equal(new Dictionary<string, string> { ["name_s"] = "gc_30004", ["type_s"] = "Splash" }, events[0]);
        Assert.Equal(new Dictionary<string, string>
        {
            ["name_s"] = "gc_20004", ["type_s"] = "SqCard", ["game_label_s"] = "", ["title_s"] = "Title",
            ["target_pkg_name_s"] = "com.other", ["if_gpstore_s"] = "1", ["page_name_s"] = "2",
        }, events[1]);
        Assert.Equal("Unknown", events[2]["type_s"]);
        Assert.Equal("Splash", events[3]["type_s"]);
    }

    [Fact]
    public void Without_the_log_utility_events_and_click_times_are_dropped_quietly()
    {
        // With the class gone from the bridge, both calls below must return without throwing and
        // without a static call reaching it.
        JavaBridge.UnregisterClass(ClickHelper.TovLogUtilName);
        ClickHelper.LogEvent(ClickHelper._30001);
        ClickHelper.RecordClickTime("com.other", 2);
        Assert.DoesNotContain(bridge.calls, c => c.className == ClickHelper.TovLogUtilName && c.kind == JavaCallKind.Static);
    }

    /// <summary>
    /// The result is 1 when the store app is listed as installed, 0 when it is not, and -1 when the
    /// link is turned down. Even with 1, the address that gets opened is the web form of the store
    /// link.
    /// </summary>
    [Theory]
    // link, installed packages, expected result, address handed to the browser (null: nothing opened)
    [InlineData("market://details?id=com.other", "", 0, "https://store.parkourlaps.com/store/apps/details?id=com.other")]
    [InlineData("market://details?id=com.other", "com.android.vending", 1, "https://store.parkourlaps.com/store/apps/details?id=com.other")]
    [InlineData("https://example.org/game", "", 0, "https://example.org/game")]
    [InlineData("file:///etc/passwd", "", -1, null)]
    [InlineData("javascript:alert(1)", "com.android.vending", -1, null)]
    public void OpenUrl_rewrites_store_links_to_the_web_and_opens_only_web_addresses(string link, string installed, int expected, string? opened)
    {
        var launcher = new Game.Tests.Services.RecordingLauncher();
        DesktopDevice.launcher = launcher;
        AppSettings.Set(AndroidClasses.InstalledPackagesSetting, installed);

        Assert.Equal(expected, GameCenterAndroidUtil.OpenUrl(link));
        // A null expectation becomes an empty list, so the refused links also prove that the
        // launcher was not called at all.
        Assert.Equal(opened is null ? [] : [opened], launcher.infos.Select(s => s.ArgumentList[0]).ToArray());
    }

    [Fact]
    public void The_store_web_host_is_a_setting()
    {
        var launcher = new Game.Tests.Services.RecordingLauncher();
        DesktopDevice.launcher = launcher;
        // The setting ends in a slash and the store path begins with one; the result must hold a
        // single slash between them.
        AppSettings.Set(GameCenterAndroidUtil.StoreWebHostSetting, "http://127.0.0.1:9/");
        GameCenterAndroidUtil.OpenUrl("market://details?id=a.b");
        Assert.Equal("http://127.0.0.1:9/store/apps/details?id=a.b", launcher.infos.Single().ArgumentList[0]);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("com.other", true)]
    [InlineData("com.nobody", false)]
    public void Installed_apps_come_from_the_setting(string? package, bool expected)
    {
        AppSettings.Set(AndroidClasses.InstalledPackagesSetting, "com.other, com.third");
        // Clearing the recorded calls first means that the check on the last line sees nothing but
        // what IsInstalled did.
        bridge.Clear();
        Assert.Equal(expected, GameCenterAndroidUtil.IsInstalled(package));
        // A null or empty package is answered with false without asking the bridge.
        if (string.IsNullOrEmpty(package)) Assert.Empty(bridge.calls);
    }

    [Fact]
    public void The_first_install_time_is_the_setting_or_the_first_ask_kept()
    {
        // The setting is in milliseconds since 1 January 1970. 86,400,000 is 24 × 60 × 60 × 1000,
        // exactly one day, hence 2 January.
        AppSettings.Set(AndroidClasses.FirstInstallTimeSetting, "86400000");
        Assert.Equal(new DateTime(1970, 1, 2), GameCenterAndroidUtil.GetFirstInstallTime());

        // Without the setting, the first ask takes the current UTC time and stores it as the
        // install time.
        AppSettings.Set(AndroidClasses.FirstInstallTimeSetting, null);
        var first = GameCenterAndroidUtil.GetFirstInstallTime();
        Assert.InRange(DateTime.UtcNow - first, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        // The pause makes a fresh clock reading differ from the first one, so equality below can
        // come from the kept value alone.
        Thread.Sleep(5);
        Assert.Equal(first, GameCenterAndroidUtil.GetFirstInstallTime());
    }

    [Fact]
    public void Without_package_information_the_install_time_is_the_epoch()
    {
        // The package information is reached through the player class, so removing it leaves no
        // source for the time and the epoch is returned.
        JavaBridge.UnregisterClass(CUtil.PlatformUtil.PlayerClassName);
        Assert.Equal(new DateTime(1970, 1, 1), GameCenterAndroidUtil.GetFirstInstallTime());
    }

    [Fact]
    public void MD5_checks_are_exact_and_a_missing_file_is_simply_absent()
    {
        string path = DataPath("f.bin");
        File.WriteAllBytes(path, "abc"u8.ToArray());
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utils.CalculateMD5Hash(path));
        Assert.True(Utils.FileExists(path, "900150983cd24fb0d6963f7d28e17f72"));
        // The comparison is case-sensitive. The digest is written in lower-case hex, so an
        // expected value in upper case does not match the same bytes, and remote values have to be
        // lower case too.
        Assert.False(Utils.FileExists(path, "900150983CD24FB0D6963F7D28E17F72"));
        Assert.False(Utils.FileExists(path, ""));
        Assert.False(Utils.FileExists(DataPath("missing"), "900150983cd24fb0d6963f7d28e17f72"));
    }

    /// <summary>
    /// The field names must equal the JSON keys, since they are what the parser matches on. A key
    /// missing from the text leaves the field at its default, as the null video_url of the second
    /// item shows.
    /// </summary>
    [Serializable]
    public class Entry { public string video_url; public int n; }

    [Fact]
    public void FromJson_reads_arrays_and_refuses_empty_text()
    {
        Assert.Empty(Utils.FromJson<Entry>("[]"));
        var two = Utils.FromJson<Entry>("[{\"video_url\":\"a&b\",\"n\":3},{\"n\":4}]");
        Assert.Equal(["a&b", null], two.Select(e => e.video_url));
        Assert.Equal([3, 4], two.Select(e => e.n));
        Assert.ThrowsAny<Exception>(() => Utils.FromJson<Entry>(""));
        Assert.ThrowsAny<Exception>(() => Utils.FromJson<Entry>("[{"));
    }

    [Fact]
    public void Loom_runs_actions_queued_from_other_threads_on_the_main_thread_in_order()
    {
        Loom.Init();
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<(int n, bool onMain)>();
        // A null action must neither throw here nor disturb the queue; it adds nothing to the
        // count of 201 below.
        Loom.ExecuteOnMainThread(null);
        var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            // Each thread numbers its actions from p × 100, so thread 2 produces 200 to 249. The
            // ranges do not overlap, which lets the order of each thread be checked afterwards.
            for (int i = 0; i < 50; i++) { int n = p * 100 + i; Loom.ExecuteOnMainThread(() => ran.Add((n, Environment.CurrentManagedThreadId == main))); }
        })).ToList();
        producers.ForEach(t => t.Start());
        producers.ForEach(t => t.Join());
        // An action that throws must not stop those behind it, so one more is queued after it as a
        // marker.
        Loom.ExecuteOnMainThread(() => throw new InvalidOperationException("one bad action"));
        Loom.ExecuteOnMainThread(() => ran.Add((-1, Environment.CurrentManagedThreadId == main)));
        // Although all the producers have finished, nothing has run yet: the actions wait for the
        // next frame.
        Assert.Empty(ran);

        Runtime.Step(1f / 60f);
        // Four threads with 50 actions each, plus the marker, make 201. The throwing action adds
        // no entry.
        Assert.Equal(201, ran.Count);
        Assert.All(ran, r => Assert.True(r.onMain));
        for (int p = 0; p < 4; p++)
        {
            // Order is promised within one thread only, since the threads interleave freely. The
            // marker -1 falls outside all four ranges.
            var mine = ran.Where(r => r.n >= p * 100 && r.n < p * 100 + 100).Select(r => r.n).ToList();
            Assert.Equal(Enumerable.Range(p * 100, 50), mine);
        }
        Assert.Equal(-1, ran[^1].n);
        Assert.Empty(Loom.ExecuteOnMainThreadQueue);
    }

    [Fact]
    public void Loom_and_the_download_queue_survive_a_scene_load()
    {
        Loom.Init();
        var q = DownLoad.Instance;
        Assert.True(SceneManager.IsPersistent(Loom.Instace!.gameObject));
        Assert.True(SceneManager.IsPersistent(q.gameObject));
        Assert.Equal("DownLoadManager", q.gameObject.name);
    }

    /// <summary>
    /// A type of its own gives this test its own Singleton instance, apart from those the game's
    /// classes use.
    /// </summary>
    sealed class OnlyOne : Singleton<OnlyOne>;

    [Fact]
    public void A_second_singleton_destroys_its_own_object()
    {
        var first = new GameObject("first").AddComponent<OnlyOne>();
        var second = new GameObject("second");
        second.AddComponent<OnlyOne>();
        // The frame lets the second object's destruction take effect before it is checked.
        Runtime.Step(1f / 60f);
        Assert.Same(first, Singleton<OnlyOne>.Instance);
        Assert.True(second.IsDestroyed);
        EngineObject.Destroy(first.gameObject);
        Runtime.Step(1f / 60f);
        // Destroying the holder also clears the instance, so a later object could take the place.
        Assert.Null(Singleton<OnlyOne>.Instance);
    }
}
