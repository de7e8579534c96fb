using System.Text.Json;
using CUtil;

namespace Game.Tests.Services;

/// <summary>The progress store's start-up calls, in its order, as the host and the ad network see them.</summary>
public class StartupSequenceTests : ServicesFixture
{
    static void StartUp()
    {
        KorvaneSDK.Init();
        KorvaneSDK.LogGdprAgree();
        KorvaneSDK.SetPersonalizedAdAgree(true);
        ClickManager.Click(ClickManager.MainShow);
        AD.Instance.Check();
    }

    [Fact]
    public void Start_up_records_consent_then_the_main_page_and_starts_the_ad_network_once()
    {
        StartUp();

        var methods = File.ReadAllLines(Path.Combine(dataFolder, "host-events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => e.GetProperty("method").GetString() + string.Concat(e.GetProperty("args").EnumerateArray().Select(a => " " + a.GetRawText())))
            .ToList();
        Assert.Equal(["logGdprAgree", "setPersonalizedAdAgree true", "logMainPageShow", "logClick \"0001 MainShow\""], methods);

        Assert.Single(EngineObject.FindObjectsOfType<AD>());
        Assert.True(AdNetwork.initialised && AdNetwork.consent);
        // Instance's first read and the explicit Check each run the integration check.
        Assert.Equal(2, LogTexts().Count(t => t.StartsWith("[AdNetwork] integration: initialised")));
        Assert.True(KorvaneSDK.IsPersonalizedAdAgree());
    }

    [Fact]
    public void Ads_fill_after_start_up_and_a_second_start_in_a_new_scene_does_not_double_the_callbacks()
    {
        var presenter = new HandPresenter();
        AdNetwork.presenter = presenter;
        StartUp();
        Advance(3f);
        Assert.True(KorvaneMgr.IsIntersitialAdReady());

        // The game scene is built again: a new facade, the same ad network.
        SceneManager.Register(7, new EmptyScene());
        SceneManager.LoadSceneNow(7);
        StartUp();
        Advance(3f);

        var results = new List<bool>();
        KorvaneMgr.PlayIntersitialAd(results.Add);
        presenter.shown.Single().Close();
        Advance(0.1f);
        Assert.Equal([true], results);
    }

    sealed class EmptyScene : ISceneBuilder
    {
        public string Name => "empty";
        public void Build(Scene scene) { }
    }
}
