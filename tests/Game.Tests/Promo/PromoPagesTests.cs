/*
 * Plays through the shipped game scene while a local server offers the sample promotion set, and
 * checks that the promo pages follow the menu panels. The constructor starts the server on the
 * fixture's data folder before the game itself is started in the test. From there the test
 * switches panels, steps frames and reads PromoPages, which reports the page shown and owns both
 * the video cards and the native page.
 */
using System.Diagnostics;
using GameCenter.Video;
using Korvane.GameCenter.NativeVideo;

namespace Game.Tests.Promo;

/// <summary>The shipped game scene with the sample promotion set served: pages start and stop with the menus' screens.</summary>
public sealed class PromoPagesTests : IDisposable
{
    readonly GameFixture _fx = new();
    readonly PromoSampleServer _server;

    public PromoPagesTests()
    {
        // Settings are shared by the whole process, so they are cleared before the server starts
        // and again on the way out, to keep values from leaking between tests.
        AppSettings.Clear();
        _server = PromoSampleServer.Start(_fx.DataDir)!;
    }

    public void Dispose()
    {
        _server.Dispose();
        _fx.Dispose();
        AppSettings.Clear();
    }

    void StepUntil(Func<bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            // The limit is real time, not game time, because downloads and video decoding go on in
            // other threads while frames are stepped.
            Assert.True(sw.Elapsed.TotalSeconds < 20, "timed out waiting for " + what);
            _fx.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Cards_play_on_the_game_over_screen_the_native_page_at_home_and_nothing_during_the_race()
    {
        _fx.Start();
        var pages = EngineObject.FindObjectOfType<PromoPages>()!;
        var ui = _fx.Ui;
        // Cards and the native page keep separate video lists but share one downloader, so all
        // three conditions are needed before the panels are touched.
        StepUntil(() => VideoManager.VideoPath.Count == 2 && NativeVideoManager.Message.VideoPath.Count == 2 && !GameCenter.Util.DownLoad.Instance.IsDownloading, "the sample videos");
        Assert.Equal(PromoPages.HomePage, pages.ShownPage);
        Assert.Equal(-1, pages.NativePage); // its videos were not in yet when home came up

        // The panels are switched directly, without the game's own methods; the pages are expected
        // to notice the change on the next frame.
        ui._startPanel.SetActive(false);
        ui._gameOverPanel.SetActive(true);
        _fx.Step();
        Assert.Equal(PromoPages.GameOverPage, pages.cards.CurrentPage);
        var card = pages.cards.VideoPlayers[PromoPages.GameOverPage].Single();
        StepUntil(() => card.Player.isPlaying && card.VideoContent.activeSelf, "the card to play");
        Assert.Contains(card.Title, new[] { "Rooftop Rush", "Wall Runner" });

        // Leaving the game-over screen must stop the card, and home is now entered with the videos
        // present, so this time the native page is picked.
        ui.GameOverPanelHide();
        ui.StartPanelShow();
        _fx.Step();
        Assert.Equal(-1, pages.cards.CurrentPage);
        Assert.False(card.Player.isPlaying);
        Assert.Equal(PromoPages.HomePage, pages.NativePage);
        StepUntil(() => pages.native.IsShowing, "the native page to show");
        Assert.Contains(pages.nativeTitle.text, new[] { "Rope Swing Party", "Wall Runner" });

        // The wardrobe is its own page; back home the native page shows again (no interval in the sample set).
        GameFixture.Tap(ui.AttirePanelShow);
        Assert.Equal(PromoPages.WardrobePage, pages.ShownPage);
        Assert.False(pages.native.IsShowing);

        GameFixture.Tap(ui.AttirePanelHide);
        Assert.Equal(PromoPages.HomePage, pages.NativePage);
        StepUntil(() => pages.native.IsShowing, "the native page to show again");
        // With the start panel gone no menu screen is up, as in a race, so no page may be shown
        // and the video must have stopped.
        ui.StartPanelHide();
        _fx.Step();
        Assert.Equal(-1, pages.ShownPage);
        Assert.False(pages.native.IsShowing);
        Assert.False(pages.native.videoPlayer.isPlaying);
    }
}
