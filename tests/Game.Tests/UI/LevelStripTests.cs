/*
 * Checks the level strip in the running game: how its tiles follow the sub-level count, and where
 * it sits in the drawing order. Each test starts its own game fixture before touching the UI, and
 * disposes of it afterwards. The first class calls SetLevelUI twice and compares the tiles before
 * and after. The second flattens the hierarchy into a list of images and compares positions in it.
 */
namespace Game.Tests.UI;

public sealed class LevelStripTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The rows cover shrinking, growing and an unchanged count. They also cover no tile lit
    /// (sub-level 0), some lit, and every tile lit (sub-level 4 of 4).
    /// </summary>
    [Theory]
    // tiles before, tiles after, sub-level, main level
    [InlineData(5, 3, 0, 0)]
    [InlineData(5, 3, 2, 4)]
    [InlineData(2, 6, 5, 11)]
    [InlineData(4, 4, 4, 1)]
    public void Strip_is_rebuilt_for_the_sub_level_count(int before, int after, int sub, int main)
    {
        _game.Start();
        var ui = _game.Ui;
        ui.SetLevelUI(new PlayerInfo(), before);
        _game.Step();
        // Copied with ToList because the second call changes the live list. Going from 5 to 3
        // keeps three tiles, from 2 to 6 two, and those must be the same objects afterwards.
        var kept = ui._levelItemList.Take(Math.Min(before, after)).ToList();

        ui.SetLevelUI(new PlayerInfo { _subLevel = sub, _mainLevel = main }, after);
        _game.Step();

        Assert.Equal(after, ui._levelItemList.Count);
        Assert.Equal(after, ui._levelItemBgList.Count);
        Assert.Equal(kept, ui._levelItemList.Take(kept.Count));
        var gridRoot = ui._levelLayoutGroup.transform;
        // Counts active children only, so the grid may hold inactive ones without failing.
        Assert.Equal(after, Enumerable.Range(0, gridRoot.childCount).Count(i => gridRoot.GetChild(i).gameObject.activeSelf));
        for (int i = 0; i < after; i++)
        {
            Assert.Same(ui._levelItemList[i].transform.GetChild(1).gameObject, ui._levelItemBgList[i]);
            // The backgrounds of the tiles before the current sub-level are on: sub-level 2 of 3
            // lights tiles 0 and 1.
            Assert.Equal(i < sub, ui._levelItemBgList[i].activeSelf);
        }
        // The tiles share the full width equally, so three tiles get a third each. Compared to
        // three decimals.
        Assert.Equal(ui._levelRoot.rect.width / after, ui._levelLayoutGroup.cellSize.X, 3);
        Assert.Equal(ui._levelRoot.rect.height, ui._levelLayoutGroup.cellSize.Y, 3);
        Assert.Equal(after, ui._levelLayoutGroup.constraintCount);
        // Main levels count from zero but are shown from one: main level 4 reads "5", with "6" as
        // the next.
        Assert.Equal((main + 1).ToString(), ui._curLvTxt.text);
        Assert.Equal((main + 2).ToString(), ui._nextLvTxt.text);
    }
}

public sealed class LevelStripOrderTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>The images of the shown screen in the order they are drawn: one canvas, so hierarchy order.</summary>
    static List<Image> DrawnImages(Transform root)
    {
        var drawn = new List<Image>();
        // Parents come before children and siblings go in order, so a later entry lies on top. An
        // inactive object hides its whole subtree, while a disabled image only drops itself and
        // its children are still visited.
        void Walk(Transform t)
        {
            if (!t.gameObject.activeSelf) return;
            var img = t.GetComponent<Image>();
            if (img is not null && img.enabled) drawn.Add(img);
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }
        Walk(root);
        return drawn;
    }

    [Fact]
    public void The_strip_draws_over_the_results_overlay_and_under_the_home_settings()
    {
        _game.Start();
        var ui = _game.Ui;
        var map = _game.Map;
        var root = ui._commondPanel.transform.parent!;
        var bubble = ui._curLvTxt.transform.parent!.GetComponent<Image>()!;

        // Home screen with its settings open: the pop-up covers the strip.
        GameFixture.Tap(ui.OnSettingButtonClick);
        Assert.True(ui._settingPanel.activeSelf);
        var home = DrawnImages(root);
        Assert.True(home.IndexOf(ui._settingPanel.GetComponent<Image>()!) > home.IndexOf(bubble), "the strip draws over the settings pop-up");

        // Results: the strip is drawn after the dark overlay, not dimmed by it, and stays where the results put it.
        ui.StartPanelHide();
        ui.GameOverPanelShow(false, map._player);
        // Positions are compared only after these steps, so a move spread over several frames has
        // to end within them.
        _game.Step(30);
        var results = DrawnImages(root);
        var overlay = ui._gameOverPanel.GetComponent<Image>()!;
        Assert.Contains(bubble, results);
        Assert.True(results.IndexOf(bubble) > results.IndexOf(overlay), "the level bubble is drawn under the results' overlay");
        Assert.Equal(ui._gameOverLevelUIPos.position.X, ui._levelUIPos.position.X, 2);
        Assert.Equal(ui._gameOverLevelUIPos.position.Y, ui._levelUIPos.position.Y, 2);
    }
}
