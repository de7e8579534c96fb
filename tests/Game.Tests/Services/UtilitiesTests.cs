/*
 * Exercises the static helpers for configuration, vibration, sharing, GDPR membership, links and
 * publisher data. Each test first sets shared static state, such as the content path, an app
 * setting or the desktop launcher, and then calls a helper. Results are judged by the return value
 * and by what the fixture recorded: bridge calls, host calls and log texts. The content path is
 * redirected per test and put back on disposal, so tests can use their own configuration.
 */
using CUtil;

namespace Game.Tests.Services;

public class UtilitiesTests : ServicesFixture
{
    /// <summary>
    /// A field initializer runs before the base constructor, so this holds the path as it was
    /// before the fixture or a test could change it.
    /// </summary>
    readonly string _contentPath = Application.contentPath;

    /// <summary>
    /// Null leaves the folder without a configuration written here, which is how tests get the
    /// "none shipped" case.
    /// </summary>
    void UseContent(string? sdkconfig)
    {
        string folder = Path.Combine(dataFolder, "content");
        Directory.CreateDirectory(folder);
        if (sdkconfig != null) File.WriteAllText(Path.Combine(folder, "sdkconfig.json"), sdkconfig);
        Application.contentPath = folder;
    }

    public override void Dispose()
    {
        Application.contentPath = _contentPath;
        base.Dispose();
    }

    /// <summary>
    /// The lookup adds "_android" to whatever key it is given: "ids" reads "ids_android", and a key
    /// that already ends in the suffix gets it a second time. Numbers come back as text, a missing
    /// key as null and a missing array as an empty one.
    /// </summary>
    [Fact]
    public void Get_appends_the_platform_suffix_itself()
    {
        UseContent("""{"ironsource_key_android":"abc","ironsource_key_android_android":"twice","ids_android":["a","b"],"n_android":3}""");

        Assert.Equal("abc", CConfig.Get("ironsource_key"));
        Assert.Equal("twice", CConfig.Get("ironsource_key_android"));
        Assert.Null(CConfig.Get("ironsource_key_ios"));
        Assert.Equal("3", CConfig.Get("n"));
        Assert.Equal(["a", "b"], CConfig.GetArray("ids"));
        Assert.Empty(CConfig.GetArray("none"));
    }

    /// <summary>
    /// The order matters: the first lookup finds no file and must not be remembered, the second
    /// loads "first", and the third must still give "first" although the file now says "second".
    /// </summary>
    [Fact]
    public void A_held_configuration_is_never_reread_but_a_missing_one_is_tried_again()
    {
        UseContent(null);
        Assert.Null(CConfig.Get("ironsource_key"));

        File.WriteAllText(Path.Combine(Application.contentPath, "sdkconfig.json"), """{"ironsource_key_android":"first"}""");
        Assert.Equal("first", CConfig.Get("ironsource_key"));

        File.WriteAllText(Path.Combine(Application.contentPath, "sdkconfig.json"), """{"ironsource_key_android":"second"}""");
        Assert.Equal("first", CConfig.Get("ironsource_key"));
    }

    [Fact]
    public void A_deployment_setting_overrides_the_shipped_key()
    {
        UseContent("""{"ironsource_key_android":"shipped"}""");
        // The setting's name carries the suffixed key after "SdkConfig:", while the lookup below
        // passes the key without its suffix.
        AppSettings.Set("SdkConfig:ironsource_key_android", "deployed");
        Assert.Equal("deployed", CConfig.Get("ironsource_key"));
    }

    [Theory]
    [InlineData(nameof(_Vibrate.vibrateSmall), 20L)]
    [InlineData(nameof(_Vibrate.vibrateMedium), 45L)]
    [InlineData(nameof(_Vibrate.vibrateLarge), 85L)]
    public void Vibration_asks_the_activity_for_the_service_and_sends_one_long(string operation, long ms)
    {
        // Found by name through reflection, so the operations must stay public, static and without
        // parameters.
        typeof(_Vibrate).GetMethod(operation)!.Invoke(null, null);

        // Only instance calls and static reads are kept. Each argument is written with its type,
        // so 20 sent as an int would not match "vibrate(long 20)".
        var calls = bridge.calls.Where(c => c.kind is JavaCallKind.Instance or JavaCallKind.GetStatic).Select(c => c.method + "(" + string.Join(",", c.args.Select(a => a.type + " " + a)) + ")");
        Assert.Equal(["currentActivity()", "getApplication()", "getSystemService(java.lang.String \"vibrator\")", $"vibrate(long {ms})"], calls);
        Assert.Contains($"[Device] vibrate {ms} ms", LogTexts());
    }

    [Fact]
    public void Share_sends_the_title_twice_and_never_the_link()
    {
        DesktopDevice.launcher = new RecordingLauncher();
        _Share.ShareText("Parkour Laps", "Beat my time!", "https://example.com/x");

        var call = HostCalls().Single();
        Assert.Equal("shareText", call.method);
        Assert.Equal(["Parkour Laps", "Parkour Laps", "Beat my time!"], call.argValues);
        // Searches the arguments of every bridge call, not just the share call, so the link cannot
        // slip out by another route.
        Assert.DoesNotContain(bridge.calls.SelectMany(c => c.argValues), v => v is string s && s.Contains("example.com"));
    }

    [Theory]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public void Gdpr_membership_is_the_hosts_europe_answer(string setting, bool expected)
    {
        AppSettings.Set(DesktopHostSdk.IsEuropeSetting, setting);
        Assert.Equal(expected, _SystemUtil.gdprMember());
        // Single also fails if the host was asked more than once. The list checked below stays the
        // same for both answers, so the setting alone decides.
        Assert.Equal("isEurope", HostCalls().Single().method);
        Assert.Equal(30, _SystemUtil.gdprlst.Count);
        Assert.Equal(("no", "uk"), (_SystemUtil.gdprlst[0], _SystemUtil.gdprlst[^1]));
    }

    [Fact]
    public void OpenUrl_builds_a_browsable_view_intent_and_the_desktop_opens_only_web_links()
    {
        var launcher = new RecordingLauncher();
        DesktopDevice.launcher = launcher;

        PlatformUtil.OpenUrl("https://example.com/a?b=1");
        Assert.Contains("going to open lnk:https://example.com/a?b=1", LogTexts());
        // The whole recorded sequence is compared, so an extra call fails too. It has to be read
        // before the second OpenUrl adds its own calls.
        Assert.Equal(["<init>", "parse", "setData", "addCategory", "currentActivity", "startActivity"],
            bridge.calls.Select(c => c.method));
        Assert.Equal("android.intent.category.BROWSABLE", bridge.CallsTo("addCategory").Single().args[0].value);
        Assert.Equal(["xdg-open https://example.com/a?b=1"], launcher.started);

        var e = Assert.Throws<AndroidJavaException>(() => PlatformUtil.OpenUrl("market://details?id=com.parkourlaps.game"));
        Assert.Contains("ActivityNotFoundException", e.Message);
        // Still one entry: the refused market link raised its exception without starting anything.
        Assert.Single(launcher.started);
    }

    [Fact]
    public void The_language_and_the_ui_thread_come_from_the_desktop()
    {
        Assert.False(string.IsNullOrEmpty(PlatformUtil.GetCurrentLanguage()));
        bool ran = false;
        PlatformUtil.runOnUIThread(() => ran = true);
        // Checked straight after the call, so the action has to run before runOnUIThread returns.
        Assert.True(ran);
        PlatformUtil.BackToHome();
        Assert.Equal([false], bridge.CallsTo("moveTaskToBack").Single().argValues);
    }

    /// <summary>
    /// With no data in the content folder the instance still exists, its text is empty rather than
    /// null, and repeated reads give the same object.
    /// </summary>
    [Fact]
    public void Publisher_data_is_an_empty_record_when_none_ships()
    {
        UseContent(null);
        Assert.Equal("", KorvaneData.Instance.facebookApplicationId);
        Assert.Same(KorvaneData.Instance, KorvaneData.Instance);
    }
}
