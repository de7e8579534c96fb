/*
 * Tests the diagnostic scene from its built objects out to the Java bridge, the engine log and the
 * host's event file. Each test loads the scene through Load, drives it by button methods or by
 * stepping time, then reads labels and recorded calls. Settings that shape start-up or the ads are
 * stored before Load, because Load already runs the first frame.
 */
using CTest;
using CUtil;

namespace Game.Tests.Services;

public class DiagnosticSceneTests : ServicesFixture
{
    /// <summary>
    /// Stores the fill delay and the presenter before the scene exists, so the ads it starts use
    /// both. The single 0.02 s step runs the start-up code but stays far below the 0.5 s fill
    /// delay, so callers receive a scene whose ads are not ready yet.
    /// </summary>
    TestCase Load()
    {
        AppSettings.Set(AdNetwork.FillDelaySetting, "0.5");
        AdNetwork.presenter = new HouseAdPresenter();
        SceneManager.Register(50, new DiagnosticScene());
        SceneManager.LoadSceneNow(50);
        Runtime.Step(0.02f);
        return EngineObject.FindObjectOfType<TestCase>()!;
    }

    [Fact]
    public void Start_reports_the_test_event_and_the_gdpr_answer_and_switches_ad_debug_on()
    {
        AppSettings.Set(DesktopHostSdk.IsEuropeSetting, "true");
        var test = Load();

        Assert.Equal("GDPR:True", test.gdpr.text);
        Assert.Contains("test NativeLog", LogTexts());
        Assert.True(AdNetwork.debug);
        Assert.Equal("logClick(java.lang.String \"Test Begin\", android.os.Bundle Bundle[{}])", HostCallTexts().First(t => t.StartsWith("logClick")));
    }

    [Fact]
    public void The_ad_buttons_are_interactable_exactly_while_an_ad_is_ready()
    {
        var test = Load();
        Assert.False(test.btnReward.interactable);
        Assert.False(test.btnIntersitial.interactable);

        // Two seconds is well past the 0.5 s fill delay, so both formats have filled by now.
        Advance(2f);
        Assert.True(test.btnReward.interactable);
        Assert.True(test.btnIntersitial.interactable);

        test.PlayReward();
        Runtime.Step(0.02f);
        Assert.False(test.btnReward.interactable);
        Assert.NotNull(GameObject.Find("HouseAd"));
    }

    [Fact]
    public void The_vibration_buttons_reach_the_vibrator()
    {
        var test = Load();
        test.VibrateSmallTest();
        test.VibrateMediumTest();
        test.VibrateLargeTest();
        Assert.Equal([20L, 45L, 85L], bridge.CallsTo("vibrate").Select(c => (long)c.args[0].value!));
    }

    [Fact]
    public void Auto_run_plays_the_game_ad_flows_and_the_host_log_shows_them_in_order()
    {
        AppSettings.Set(DiagnosticScene.AutoRunSetting, "interstitial,rewarded");
        AppSettings.Set(HouseAdView.AutoCloseSetting, "true");
        AppSettings.Set(HouseAdView.InterstitialCloseDelaySetting, "1");
        AppSettings.Set(HouseAdView.RewardedSecondsSetting, "1");
        Load();
        Advance(12f, 0.1f);

        // The isEurope entries are filtered out before the last projection reads args[0], which
        // would throw on an entry with an empty argument list.
        var calls = File.ReadAllLines(Path.Combine(dataFolder, "host-events.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("method").GetString() is not ("isEurope"))
            .Select(e => e.GetProperty("method").GetString() + " " + e.GetProperty("args")[0].GetString())
            .ToList();
        Assert.Equal(
        [
            "logClick Test Begin",
            "logAdvReady 6000 IAD_request", "logClick 6000 IAD_request",
            "logAdvContentShow 6001 IAD_show", "logClick 6001 IAD_show",
            "logAdvReady 6021 Try_Skin_Request", "logClick 6021 Try_Skin_Request",
            "logAdvOpen 6022 Try_Skin_open", "logClick 6022 Try_Skin_open",
            "logAdvContentShow 6023 Try_Skin_RewardAd", "logClick 6023 Try_Skin_RewardAd",
        ], calls);
        // Both ads must have closed by themselves within the 12 simulated seconds; an ad stuck
        // open would still be held here.
        Assert.Null(AdNetwork.showing);
    }

    [Fact]
    public void The_events_panel_shows_the_newest_host_calls()
    {
        Load();
        PlatformSetup.UseHost(host);
        ClickManager.Click("0005 SkinSelect");
        Advance(1.2f);
        var panel = EngineObject.FindObjectOfType<HostEventsPanel>()!;
        // Only the end of the text is compared, since start-up calls may precede the click.
        Assert.EndsWith("logClick(\"0005 SkinSelect\")\n", panel.label.text);
    }
}
