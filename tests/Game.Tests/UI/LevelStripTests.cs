namespace Game.Tests.UI;

public sealed class LevelStripTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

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
        var kept = ui._levelItemList.Take(Math.Min(before, after)).ToList();

        ui.SetLevelUI(new PlayerInfo { _subLevel = sub, _mainLevel = main }, after);
        _game.Step();

        Assert.Equal(after, ui._levelItemList.Count);
        Assert.Equal(after, ui._levelItemBgList.Count);
        Assert.Equal(kept, ui._levelItemList.Take(kept.Count));
        var gridRoot = ui._levelLayoutGroup.transform;
        Assert.Equal(after, Enumerable.Range(0, gridRoot.childCount).Count(i => gridRoot.GetChild(i).gameObject.activeSelf));
        for (int i = 0; i < after; i++)
        {
            Assert.Same(ui._levelItemList[i].transform.GetChild(1).gameObject, ui._levelItemBgList[i]);
            Assert.Equal(i < sub, ui._levelItemBgList[i].activeSelf);
        }
        Assert.Equal(ui._levelRoot.rect.width / after, ui._levelLayoutGroup.cellSize.X, 3);
        Assert.Equal(ui._levelRoot.rect.height, ui._levelLayoutGroup.cellSize.Y, 3);
        Assert.Equal(after, ui._levelLayoutGroup.constraintCount);
        Assert.Equal((main + 1).ToString(), ui._curLvTxt.text);
        Assert.Equal((main + 2).ToString(), ui._nextLvTxt.text);
    }
}
