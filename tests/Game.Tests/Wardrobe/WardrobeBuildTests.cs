/*
 * Runs the game in a GameFixture and checks the wardrobe: which state each skin and victory action
 * tile shows, how items are unlocked, bought and worn, and what the preview displays. Stored
 * progress comes from PlayerPrefs, which holds the ids in use, and from two JSON files, which list
 * the owned items. Tests lay these down before Start, because the tiles take their states from
 * them then. After that they call the UI's handlers, mostly through GameFixture.Tap, and read the
 * result with State, FileText and the Store.
 */
using System.Text;

namespace Game.Tests.Wardrobe;

public sealed class WardrobeBuildTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The first active marker decides, in this order, so a tile with both "using" and "get" active
    /// counts as "using". "none" means that no marker is active.
    /// </summary>
    static string State(ItemUIInfo t) =>
        t._usingObj.activeSelf ? "using" : t._getObj.activeSelf ? "get" : t._lockObj.activeSelf ? "lock" : t._canBuyObj.activeSelf ? "canbuy" : "none";

    /// <summary>
    /// Waits for queued saves before reading, then checks the byte order mark and returns the JSON
    /// after it.
    /// </summary>
    string FileText(string name)
    {
        Assert.True(StorageWriter.Flush(TimeSpan.FromSeconds(20)), "the saves did not land");
        var bytes = File.ReadAllBytes(_game.FilePath(name));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        return Encoding.UTF8.GetString(bytes[3..]);
    }

    void WriteFile(string name, string json, bool bom = true) =>
        File.WriteAllText(_game.FilePath(name), json, new UTF8Encoding(bom));

    [Fact]
    public void First_start_wears_the_first_items_and_saves_them_as_owned()
    {
        _game.Start();
        var ui = _game.Ui;

        Assert.Same(ui._skinUIInfos[0], _game.Store._curSkinInfo);
        Assert.Same(ui._winActionUIInfos[0], _game.Store._curWinActionUIInfo);
        // Besides the first tile, which is worn, unowned skins start as "canbuy" and unowned
        // victory actions as "lock".
        Assert.Equal(["using", .. Enumerable.Repeat("canbuy", ui._skinUIInfos.Count - 1)], ui._skinUIInfos.Select(State));
        Assert.Equal(["using", .. Enumerable.Repeat("lock", ui._winActionUIInfos.Count - 1)], ui._winActionUIInfos.Select(State));
        Assert.Equal("""{"_infoList":[{"_skinId":0,"_isGet":true}]}""", FileText("SkinInfo"));
        Assert.Equal("""{"_infoList":[{"_actId":0,"_isGet":true}]}""", FileText("WinActInfo"));
        Assert.True(ui._skinUIInfos.Count >= 8);
        Assert.True(ui._winActionUIInfos.Count >= 5);
        // Ids equal list positions, which other tests rely on when they index the list by id.
        Assert.Equal(Enumerable.Range(0, ui._skinUIInfos.Count), ui._skinUIInfos.Select(t => t._Id));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stored_ids_and_files_give_each_tile_its_state(bool bom)
    {
        PlayerPrefs.SetInt(PlayerInfoManager.PlayerSkinIdKey, 3);
        PlayerPrefs.SetInt(PlayerInfoManager.PlayerWinActIdKey, 2);
        // Id 42 has no tile any more: skipped, and kept in the file.
        WriteFile("SkinInfo", """{"_infoList":[{"_skinId":0,"_isGet":true},{"_skinId":3,"_isGet":true},{"_skinId":5,"_isGet":false},{"_skinId":42,"_isGet":true}]}""", bom);
        WriteFile("WinActInfo", """{"_infoList":[{"_actId":0,"_isGet":true},{"_actId":2,"_isGet":true}]}""", bom);

        _game.Start();
        var skins = _game.Ui._skinUIInfos.Select(State).ToList();
        var acts = _game.Ui._winActionUIInfos.Select(State).ToList();

        // Skin 3 is worn because its id is stored. Skins 0 and 5 are owned because they have a
        // record; the one for 5 counts although its _isGet is false. The rest have no record and
        // stay "canbuy".
        Assert.Equal(["get", "canbuy", "canbuy", "using", "canbuy", "get"], skins.Take(6));
        Assert.Equal(["get", "lock", "using", "lock"], acts.Take(4));
        Assert.Equal(3, PlayerPrefs.GetInt(PlayerInfoManager.PlayerSkinIdKey, -1));
        Assert.True(StorageWriter.Flush(TimeSpan.FromSeconds(20)), "the saves did not land");
        // The flush comes first so that the check sees the file as it stands after the start's own
        // saves.
        Assert.Contains("\"_skinId\":42", File.ReadAllText(_game.FilePath("SkinInfo")));
    }

    [Fact]
    public void Stored_skin_id_without_a_tile_falls_back_to_the_first_skin()
    {
        // One id lies past the last tile and the other below zero. Both must fall back to 0 and be
        // stored as 0; reading with a default of -1 tells a stored 0 from a missing key.
        PlayerPrefs.SetInt(PlayerInfoManager.PlayerSkinIdKey, 99);
        PlayerPrefs.SetInt(PlayerInfoManager.PlayerWinActIdKey, -4);

        _game.Start();

        Assert.Equal(0, _game.Store._curSkinInfo._Id);
        Assert.Equal(0, _game.Store._curWinActionUIInfo._Id);
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerInfoManager.PlayerSkinIdKey, -1));
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerInfoManager.PlayerWinActIdKey, -1));
    }

    /// <summary>
    /// The list itself is null, one record is null, or the list is absent. None of these may stop
    /// the start or cost the valid record beside a null one.
    /// </summary>
    [Theory]
    [InlineData("""{"_infoList":null}""")]
    [InlineData("""{"_infoList":[null,{"_skinId":1,"_isGet":true}]}""")]
    [InlineData("""{}""")]
    public void Odd_but_valid_lists_keep_the_records_they_hold(string json)
    {
        WriteFile("SkinInfo", json);

        _game.Start();

        Assert.Equal("using", State(_game.Ui._skinUIInfos[0]));
        // Only the second row holds a record for skin 1, so only there is the tile owned.
        Assert.Equal(json.Contains("_skinId\":1") ? "get" : "canbuy", State(_game.Ui._skinUIInfos[1]));
    }

    [Fact]
    public void Unreadable_skin_file_is_kept_aside_and_the_item_in_use_survives()
    {
        // The id in use is kept in PlayerPrefs, apart from the damaged file. That is how skin 2
        // stays worn and becomes the single record of the new file.
        PlayerPrefs.SetInt(PlayerInfoManager.PlayerSkinIdKey, 2);
        WriteFile("SkinInfo", "{\"_infoList\":[{\"_skinId\":2,\"_is");
        WriteFile("WinActInfo", """{"_infoList":[{"_actId":0,"_isGet":true},{"_actId":1,"_isGet":true}]}""");

        _game.Start();

        Assert.Equal(2, _game.Store._curSkinInfo._Id);
        Assert.Equal("using", State(_game.Ui._skinUIInfos[2]));
        Assert.Equal("{\"_infoList\":[{\"_skinId\":2,\"_is", File.ReadAllText(_game.FilePath("SkinInfo.bad")));
        Assert.Equal("""{"_infoList":[{"_skinId":2,"_isGet":true}]}""", FileText("SkinInfo"));
        // The other list is untouched.
        Assert.Equal("get", State(_game.Ui._winActionUIInfos[1]));
    }

    [Fact]
    public void Reaching_a_level_unlocks_its_items_once_and_saves_each_file()
    {
        _game.Start();
        var ui = _game.Ui;
        _game.Store._curPlayerInfo._mainLevel = 3;
        // Events logged so far are skipped later, so only the unlocks made by this call are
        // counted.
        int before = _game.HostEvents().Count;

        ui.GetItemByCondition();

        var expectSkins = ui._skinUIInfos.Where(t => t._conditionValue <= 3).Select(t => t._Id).ToList();
        Assert.All(ui._skinUIInfos, t => Assert.Equal(t._conditionValue <= 3, t._isGet));
        Assert.All(ui._winActionUIInfos, t => Assert.Equal(t._conditionValue <= 3, t._isGet));
        var saved = JsonUtility.FromJson<SkinInfo.SkinInfoList>(FileText("SkinInfo"))!._infoList.Select(r => r._skinId);
        // The saved ids must match in order as well as in content.
        Assert.Equal(expectSkins, saved);
        var getSkin = _game.HostEvents().Skip(before).Count(e => e.Contains("0021 GetSkin"));
        // The first skin has been owned since the start and raises no event: with four skins in
        // reach, three events are expected.
        Assert.Equal(expectSkins.Count - 1, getSkin);

        // A second game over at the same level has nothing left to unlock.
        string skinFile = FileText("SkinInfo");
        ui.GetItemByCondition();
        // Comparing the whole text shows that no record was added twice.
        Assert.Equal(skinFile, FileText("SkinInfo"));

        _game.Restart();
        // Tiles are read through _game.Ui again after the restart, not through the reference taken
        // before it.
        Assert.All(_game.Ui._skinUIInfos, t => Assert.Equal(t._conditionValue <= 3, t._isGet));
    }

    [Fact]
    public void A_bought_skin_costs_its_price_and_is_still_owned_after_a_restart()
    {
        _game.Start();
        var ui = _game.Ui;
        // Picking by condition instead of by index keeps the test valid when prices or order in
        // the catalog change.
        var tile = ui._skinUIInfos.First(t => !t._isGet && t._price > 0);
        // The 7 coins on top must be left after the purchase, which shows that exactly the price
        // was taken.
        _game.Store.Coin = tile._price + 7;
        GameFixture.Tap(ui.AttirePanelShow);

        GameFixture.Tap(tile.CanBuyButtonClick);
        _game.Step();
        Assert.True(ui._buyButtonObj.activeSelf);
        GameFixture.Tap(ui.BuyButtonClick);

        Assert.True(tile._isGet);
        Assert.Equal(7, _game.Store.Coin);
        Assert.False(ui._buyButtonObj.activeSelf);

        _game.Restart();
        Assert.True(_game.Ui._skinUIInfos[tile._Id]._isGet);
        Assert.Equal(7, _game.Store.Coin);
    }

    [Fact]
    public void The_buy_button_stays_hidden_when_the_balance_is_short()
    {
        _game.Start();
        var ui = _game.Ui;
        var tile = ui._skinUIInfos.First(t => !t._isGet && t._price > 0);
        // One coin short is the nearest balance that must be refused; the tests below buy with
        // exactly the price.
        _game.Store.Coin = tile._price - 1;
        GameFixture.Tap(ui.AttirePanelShow);
        GameFixture.Tap(tile.CanBuyButtonClick);
        _game.Step();

        Assert.False(ui._buyButtonObj.activeSelf);
        Assert.True(ui._curSelectItemInfoTxt.gameObject.activeSelf);
        // The tile shows a price, so the hint names both ways to the item.
        Assert.Equal($"Complete LEVEL {tile._conditionValue} to unlock\nor buy it for {tile._price:N0} coins", ui._curSelectItemInfoTxt.text);
    }

    /// <summary>
    /// The flag picks a victory action tile, which starts locked, or a skin tile, which starts
    /// buyable. Coins are offered only if the tile is buyable and its price is above zero: the
    /// first row fails on the price of 0, the third on the lock despite a price of 200.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 3, "Complete LEVEL 3 to unlock")]
    [InlineData(false, 1500, 15, "Complete LEVEL 15 to unlock\nor buy it for 1,500 coins")]
    [InlineData(true, 200, 1, "Complete LEVEL 1 to unlock")]
    public void The_unlock_hint_and_the_price_tag_agree_on_whether_coins_can_buy_the_item(bool locked, int price, int level, string expected)
    {
        _game.Start();
        ItemUIInfo tile = locked ? _game.Ui._winActionUIInfos[1] : _game.Ui._skinUIInfos[1];
        // Price and level are replaced before the panel opens and the tile is selected, so both
        // hint and tag have to be worked out from the new values.
        tile._price = price;
        tile._conditionValue = level;
        GameFixture.Tap(_game.Ui.AttirePanelShow);
        if (tile is SkinUIInfo skin) _game.Ui.SkinSelect(skin);
        else
        {
            // Victory actions have their own tab, which is opened before one is selected.
            GameFixture.Tap(_game.Ui.OnActionButtonClick);
            _game.Ui.ActSelect((WinActionUIInfo)tile);
        }
        _game.Step();
        Assert.Equal(expected, _game.Ui._curSelectItemInfoTxt.text);
        Assert.Equal(expected.Contains("buy"), tile.transform.Find("Price")!.gameObject.activeSelf);
    }

    [Fact]
    public void Buying_a_skin_wears_it_and_shows_it_in_the_preview()
    {
        _game.Start();
        var ui = _game.Ui;
        var tile = ui._skinUIInfos.First(t => !t._isGet && t._price > 0);
        // Exactly the price is enough, so the limit itself counts as affordable.
        _game.Store.Coin = tile._price;
        GameFixture.Tap(ui.AttirePanelShow);
        GameFixture.Tap(tile.CanBuyButtonClick);
        GameFixture.Tap(ui.BuyButtonClick);
        _game.Step(3);

        Assert.Same(tile, _game.Store._curSkinInfo);
        Assert.Equal("using", State(tile));
        // The skin worn before goes back to owned, so only one of the two carries the mark.
        Assert.Equal("get", State(ui._skinUIInfos[0]));
        Assert.Equal(tile._Id, PlayerPrefs.GetInt(PlayerInfoManager.PlayerSkinIdKey, -1));
        Assert.Same(tile, ui._curShowSkinInfo);
        Assert.False(ui._curSelectItemInfoTxt.gameObject.activeSelf);
    }

    [Fact]
    public void Buying_a_victory_action_wears_it_and_the_preview_plays_it()
    {
        _game.Start();
        var ui = _game.Ui;
        var tile = ui._winActionUIInfos.First(t => !t._isGet && t._price > 0);
        // Victory actions start locked, so the tile is made buyable by hand before the tap on its
        // buy state.
        tile.SetCanBuy();
        _game.Store.Coin = tile._price;
        GameFixture.Tap(ui.AttirePanelShow);
        GameFixture.Tap(ui.OnActionButtonClick);
        GameFixture.Tap(tile.CanBuyButtonClick);
        GameFixture.Tap(ui.BuyButtonClick);

        Assert.Same(tile, _game.Store._curWinActionUIInfo);
        Assert.Equal("using", State(tile));
        Assert.True(ui._curShowSkinAnim!.GetCurrentAnimatorStateInfo(0).IsName(tile._actionName));
    }

    /// <summary>Live models standing on the wardrobe's stage.</summary>
    static List<GameObject> PreviewModels(UIManager ui)
    {
        var pos = ui._createShowSkinPos;
        var models = new List<GameObject>();
        for (int i = 0; i < pos.childCount; i++) models.Add(pos.GetChild(i).gameObject);
        return models;
    }

    [Fact]
    public void The_preview_keeps_one_model_through_changes_of_skin_and_plays_idle_and_the_victory_action()
    {
        _game.Start();
        var ui = _game.Ui;
        // Level 9 is set so that the skins picked below and at least one further victory action
        // are owned and can be put on.
        _game.Store._curPlayerInfo._mainLevel = 9;
        ui.GetItemByCondition();
        GameFixture.Tap(ui.AttirePanelShow);
        // Skin 2 comes up twice with others in between, which also covers going back to a skin
        // shown earlier.
        var picks = new[] { ui._skinUIInfos[2], ui._skinUIInfos[5], ui._skinUIInfos[0], ui._skinUIInfos[2] };
        foreach (var pick in picks)
        {
            GameFixture.Tap(pick.GetButtonClick);
            // The frames give a replaced model time to leave the stage before the models are
            // counted.
            _game.Step(3);
            var models = PreviewModels(ui);
            Assert.Single(models);
            Assert.Equal("Skin" + pick._displayName, models[0].name);
            Assert.Equal(Vector3.Zero, models[0].transform.localPosition);
            // The animator must belong to the model now standing there, not to one that was
            // replaced.
            Assert.True(ui._curShowSkinAnim!.transform.IsChildOf(models[0].transform));
            Assert.True(ui._curShowSkinAnim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        }

        // An owned action other than the worn one is needed, or the tap would change nothing that
        // the check could see.
        var act = ui._winActionUIInfos.First(t => t._isGet && t != _game.Store._curWinActionUIInfo);
        GameFixture.Tap(ui.OnActionButtonClick);
        // Opening the action tab plays the worn action before anything is tapped; going back to
        // the skins returns the model to idle.
        Assert.True(ui._curShowSkinAnim!.GetCurrentAnimatorStateInfo(0).IsName(_game.Store._curWinActionUIInfo._actionName));
        GameFixture.Tap(act.GetButtonClick);
        Assert.True(ui._curShowSkinAnim!.GetCurrentAnimatorStateInfo(0).IsName(act._actionName));
        GameFixture.Tap(ui.OnSkinButtonClick);
        Assert.True(ui._curShowSkinAnim!.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Equipping_an_owned_skin_moves_the_in_use_mark_and_the_stored_id()
    {
        _game.Start();
        var ui = _game.Ui;
        // Level 2 has to be enough for skin 1, since the tap below is the one for an owned tile.
        _game.Store._curPlayerInfo._mainLevel = 2;
        ui.GetItemByCondition();
        var next = ui._skinUIInfos[1];

        GameFixture.Tap(next.GetButtonClick);

        Assert.Equal("get", State(ui._skinUIInfos[0]));
        Assert.Equal("using", State(next));
        Assert.Same(next, ui._curSelectSkin);
        // The second background sprite marks the selected tile.
        Assert.Same(next._bgSprite[1], next._bgImage.sprite);
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerInfoManager.PlayerSkinIdKey, -1));
        _game.Step(3);
        Assert.Same(next, ui._curShowSkinInfo);
    }

    [Fact]
    public void A_two_finger_tap_on_a_tile_does_nothing()
    {
        _game.Start();
        var tile = _game.Ui._skinUIInfos[1];
        Input.SetFingers([(0, Vector2.Zero), (1, Vector2.One)]);
        Runtime.Step(1f / 60f);
        // The handler is called directly, not through GameFixture.Tap, so that it runs while both
        // fingers are still down.
        tile.CanBuyButtonClick();
        // Input is static, so the fingers are lifted before the test ends.
        Input.SetFingers([]);
        Assert.Null(_game.Ui._curSelectSkin);
    }
}
