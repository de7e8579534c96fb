namespace Game.Tests.UI;

/// <summary>The race as a player meets it in the real game scene: the ads around it and taps at every moment.</summary>
public sealed class RaceFlowTests : IDisposable
{
    readonly GameFixture _game = new();

    public RaceFlowTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
        AppSettings.Set(AdNetwork.FillDelaySetting, "0.2");
        AppSettings.Set(HouseAdView.RewardedSecondsSetting, "5");
    }

    public void Dispose() => _game.Dispose();

    static Vector2 Centre(Component control)
    {
        var r = ((RectTransform)control.transform).GetWorldRect();
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    /// <summary>A press and release at a point of the screen, one frame each.</summary>
    void TapAt(Vector2 at)
    {
        Input.SetSingleFinger(true, at);
        _game.Step();
        Input.SetSingleFinger(false, at);
        _game.Step();
    }

    void StepSeconds(float seconds) => _game.Step((int)MathF.Ceiling(seconds * 60f));

    int StartGameEvents() => _game.HostEvents().Count(e => e.Contains("0002 StartGame"));

    [Fact]
    public void Try_again_starts_the_race_only_once_the_rewarded_ad_has_closed()
    {
        _game.Start();
        var ui = _game.Ui;
        var map = _game.Map;
        StepSeconds(1.5f); // a rewarded ad loads
        ui.StartPanelHide();
        ui.GameOverPanelShow(false, map._player);
        _game.Step();
        Assert.True(ui._gameOverTryButtonObj.activeSelf);

        GameFixture.Tap(ui.OnAgainGameButtonClick);
        var ad = ((HouseAdPresenter)AdNetwork.presenter!).current!;
        StepSeconds(6f); // the reward is earned; the ad stays up until the player closes it
        Assert.True(ad.session!.finished);
        Assert.Equal(0, StartGameEvents());
        Assert.False(map.isCameraFollow);
        Assert.False(map.IsLoading);

        var home = Centre(ui._againButtonObj.transform.Find("HomeButton")!.GetComponent<Button>()!);
        TapAt(Centre(ad.closeButton));
        Assert.Null(AdNetwork.showing);
        // The facade reports the end a moment after the close; a tap where the results' HOME was does nothing meanwhile.
        TapAt(home);
        StepSeconds(0.5f);
        Assert.Equal(1, StartGameEvents());
        Assert.False(ui._startPanel.activeSelf);
        Assert.True(ui._loadPanel.activeSelf);
        Assert.False(ui._gameOverPanel.activeSelf);
        Assert.Same(ui._randomSkinUIInfo, map._curPlayer._curSkinUIInfo);
    }

    [Fact]
    public void A_rewarded_ad_skipped_before_its_end_starts_nothing()
    {
        _game.Start();
        var ui = _game.Ui;
        StepSeconds(1.5f);
        GameFixture.Tap(ui.StartTryButtonClick);
        var ad = ((HouseAdPresenter)AdNetwork.presenter!).current!;
        StepSeconds(1f);
        TapAt(Centre(ad.closeButton));
        StepSeconds(1f);
        Assert.Equal(0, StartGameEvents());
        Assert.True(ui._startPanel.activeSelf);
    }

    /// <summary>Starts a race from the home screen and steps to the end of the countdown.</summary>
    MapManager StartRace(bool start = true)
    {
        if (start) _game.Start();
        GameFixture.Tap(_game.Ui.OnStartButtonClick);
        var map = _game.Map;
        for (int i = 0; i < 60 * 8 && !map.isCanMove; i++) _game.Step();
        Assert.True(map.isCanMove);
        return map;
    }

    /// <summary>One frame with the back key (Esc) down, as the window reports it.</summary>
    void BackKey()
    {
        Input.backPressed = true;
        _game.Step();
        Input.backPressed = false;
    }

    bool Jumped(MapManager map) => map._curPlayer.GetPlayerActionState == PlayerActionState.NormalJump;

    static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.r) + 0.7152f * Lin(c.g) + 0.0722f * Lin(c.b);
    }

    /// <summary>Every row's place number against the middle of the row's own backdrop: 3 to 1 at least, as large text needs.</summary>
    static void AssertPlacesReadable(List<Image> rows, List<Text> places)
    {
        Assert.Equal(rows.Count, places.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            Texture2D tex = rows[i].sprite!.texture;
            Color fill = tex.GetPixel(tex.width / 2, tex.height / 2);
            float a = Luminance(places[i].color) + 0.05f, b = Luminance(fill) + 0.05f;
            Assert.True(MathF.Max(a, b) / MathF.Min(a, b) >= 3f, $"row {i}: place {places[i].color} on {fill}");
        }
    }

    [Fact]
    public void The_place_numbers_read_on_every_rank_row_the_players_orange_one_too()
    {
        _game.Start();
        var ui = _game.Ui;
        var map = _game.Map;
        GameFixture.Tap(ui.OnStartButtonClick);
        for (int i = 0; i < 60 * 8 && !map.isCanMove; i++) _game.Step();
        _game.Step();
        Assert.Contains(map.rankBgImageList, row => row.sprite == map.bgSprite[2]);
        AssertPlacesReadable(map.rankBgImageList, map.rankPlaceTxtList);

        ui.GameOverPanelShow(false, map._player);
        Assert.Contains(ui._rankImageList, row => row.sprite == ui._rankSprite[1]);
        AssertPlacesReadable(ui._rankImageList, ui._rankPlaceTxt);
    }

    [Fact]
    public void Taps_during_loading_and_countdown_do_nothing_and_one_held_through_go_is_no_jump()
    {
        _game.Start();
        var ui = _game.Ui;
        var map = _game.Map;
        GameFixture.Tap(ui.OnStartButtonClick);
        var centre = new Vector2(640, 360);
        // Tapping away through the loading bar and most of the countdown.
        while (!ui._playingPanel.activeSelf) TapAt(centre);
        for (int i = 0; i < 60; i++) TapAt(centre);
        Assert.False(map.isCanMove);
        Assert.True(map._curPlayer.GetComponent<Rigidbody>()!.isKinematic);

        // Then pressed and held through "GO".
        Input.SetSingleFinger(true, centre);
        for (int i = 0; i < 60 * 3 && !map.isCanMove; i++) _game.Step();
        Assert.True(map.isCanMove);
        var seen = new List<PlayerActionState>();
        for (int i = 0; i < 30; i++) { _game.Step(); seen.Add(map._curPlayer.GetPlayerActionState); }
        Assert.DoesNotContain(PlayerActionState.NormalJump, seen);

        // Lifted and pressed again: that is a jump.
        Input.SetSingleFinger(false, centre);
        _game.Step();
        Input.SetSingleFinger(true, centre);
        _game.Step();
        Assert.True(Jumped(map));
        Input.SetSingleFinger(false, centre);
    }

    [Fact]
    public void A_quick_tap_in_the_race_is_one_jump_and_a_press_on_the_pause_button_is_none()
    {
        var map = StartRace();
        var ui = _game.Ui;
        _game.Step(20);
        Input.AddPress(0, new Vector2(640, 360)); // pressed and lifted between two frames
        _game.Step();
        Assert.True(Jumped(map));

        var runner = map._curPlayer;
        for (int i = 0; i < 600 && !(runner.GetPlayerState == PlayerState.OnGround && runner.GetPlayerActionState == PlayerActionState.Run); i++) _game.Step();
        Assert.Equal(PlayerActionState.Run, runner.GetPlayerActionState);
        var pause = Centre(ui._pauseButtonObj!.GetComponent<Button>()!);
        Input.SetSingleFinger(true, pause);
        _game.Step();
        Assert.Equal(PlayerActionState.Run, runner.GetPlayerActionState);
        Input.SetSingleFinger(false, pause);
        _game.Step();
        Assert.True(ui.IsPaused);
    }

    [Fact]
    public void Pause_stops_the_race_clock_and_runners_and_resumes_from_the_back_key_or_a_click()
    {
        var map = StartRace();
        var ui = _game.Ui;
        _game.Step(60);
        BackKey();
        Assert.True(ui.IsPaused);
        var positions = map._player.Select(r => r.transform.position).ToList();
        float clock = Time.time;
        // Taps on the pause screen are no jumps, and nothing moves.
        for (int i = 0; i < 120; i++) TapAt(new Vector2(100, 600));
        Assert.Equal(positions, map._player.Select(r => r.transform.position));
        Assert.Equal(clock, Time.time);
        Assert.False(Jumped(map));

        TapAt(Centre(ui._pausePanel!.transform.Find("ResumeButton")!.GetComponent<Button>()!));
        Assert.False(ui.IsPaused);
        _game.Step(10);
        Assert.NotEqual(positions, map._player.Select(r => r.transform.position));

        BackKey();
        Assert.True(ui.IsPaused);
        _game.Step();
        Assert.True(ui.IsPaused);
        BackKey();
        Assert.False(ui.IsPaused, "a second back key resumes");
    }

    [Fact]
    public void Pause_never_opens_over_the_results_or_the_home_screen()
    {
        _game.Start();
        var ui = _game.Ui;
        BackKey();
        Assert.False(ui.IsPaused);

        var map = StartRace(start: false);
        map.Fail();
        Assert.True(ui._gameOverPanel.activeSelf);
        BackKey();
        Assert.False(ui.IsPaused);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Home_from_pause_counts_a_race_under_way_as_lost_and_the_home_screen_shows_only_the_players_runner(bool racing)
    {
        _game.Start();
        var ui = _game.Ui;
        var map = _game.Map;
        GameFixture.Tap(ui.OnStartButtonClick);
        // Racing for a second, or still in the countdown.
        while (!ui._playingPanel.activeSelf) _game.Step();
        if (racing) while (!map.isCanMove) _game.Step();
        _game.Step(60);
        Assert.Equal(racing, map.isCanMove);
        int races = _game.Store._curPlayerInfo._gameCount;
        GameFixture.Tap(ui.OnPauseButtonClick);
        GameFixture.Tap(ui.OnPauseHomeButtonClick);
        _game.Step(2);

        Assert.False(ui.IsPaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(ui._startPanel.activeSelf);
        Assert.False(ui._playingPanel.activeSelf);
        Assert.False(map.isCanMove);
        Assert.Equal(racing ? races + 1 : races, _game.Store._curPlayerInfo._gameCount);
        Assert.Equal(racing, _game.HostEvents().Any(e => e.Contains("0004 GameFailed")));
        Assert.All(map._player, r => Assert.False(r._curSkinModelObj!.activeSelf));
        var home = ui._homeSkinModelPos!;
        Assert.Equal(1, home.childCount);
        Assert.Equal("Skin" + _game.Store._curSkinInfo._displayName, home.GetChild(0).name);
    }

    [Fact]
    public void The_hud_gives_the_lap_of_the_race_and_the_players_place()
    {
        var map = StartRace();
        var ui = _game.Ui;
        _game.Step();
        Assert.Equal("LAP 1 / 3", ui._lapTxt!.text);
        int place = map._playerRank.IndexOf(map._curPlayer);
        Assert.Equal(new[] { "1ST", "2ND", "3RD", "4TH" }[place], ui._placeTxt!.text);

        // The last runner goes out: the race is on its second lap.
        map._curMaxArrivedCount = 1;
        map.PlayerDieOut();
        _game.Step();
        Assert.Equal("LAP 2 / 3", ui._lapTxt.text);
        if (map._playerRank.IndexOf(map._curPlayer) >= map._curPlayerCount) Assert.Equal("OUT", ui._placeTxt.text);
    }

    [Fact]
    public void The_place_under_the_board_is_the_row_the_board_shows_the_player_on_every_frame()
    {
        var map = StartRace();
        var ui = _game.Ui;
        // The computer runs the player's runner too, so places change hands as they do in a real race.
        map._curPlayer._isCanController = false;
        map._curPlayer.SetAi();
        string[] places = ["1ST", "2ND", "3RD", "4TH"];
        var seen = new HashSet<string>();
        for (int i = 0; i < 60 * 40 && map.isCanMove && ui._placeTxt!.text != "OUT"; i++)
        {
            _game.Step();
            if (!map.isCanMove || ui._placeTxt.text == "OUT") break;
            int row = map.rankBgImageList.FindIndex(img => img.sprite == map.bgSprite[2]);
            Assert.Equal(places[row], ui._placeTxt.text);
            seen.Add(ui._placeTxt.text);
        }
        Assert.True(seen.Count > 1, "the player's place never changed: " + string.Join(",", seen));
    }

    [Fact]
    public void The_rank_board_marks_the_leader_and_the_runner_out_next_lap_never_the_leader_as_out()
    {
        var map = StartRace();
        var markers = map.dieSpriteList;
        Assert.True(markers[0].activeSelf);
        Assert.Equal("Leader", markers[0].name);
        Assert.True(markers[^1].activeSelf);
        Assert.Equal("OutNext", markers[^1].name);
        Assert.All(markers.Skip(1), m => Assert.Equal("OutNext", m.name));
    }

    // The how-to-jump line is there while the player is learning (the countdown, the first seconds), then it stops
    // covering the course; the next race brings it back.
    [Fact]
    public void The_jump_hint_shows_for_the_countdown_and_the_first_seconds_of_each_race_only()
    {
        _game.Start();
        var ui = _game.Ui;
        var map = _game.Map;
        var hint = ui._playingPanel.transform.FindDeep("TapHint")!.gameObject;
        for (int race = 0; race < 2; race++)
        {
            GameFixture.Tap(ui.OnStartButtonClick);
            for (int i = 0; i < 60 * 8 && !map.isCanMove; i++)
            {
                _game.Step();
                if (ui._playingPanel.activeSelf && !map.isCanMove) Assert.True(hint.activeInHierarchy, $"race {race}: no hint in the countdown");
            }
            _game.Step(60 * 4);
            Assert.True(hint.activeInHierarchy, $"race {race}: the hint went within 4 s");
            _game.Step(60 * 6);
            Assert.True(map.isCanMove);
            Assert.False(hint.activeInHierarchy, $"race {race}: the hint still covers the course after 10 s");

            GameFixture.Tap(ui.OnPauseButtonClick);
            GameFixture.Tap(ui.OnPauseHomeButtonClick);
            _game.Step(30);
        }
    }

    // The last lap has no lap after it: once the race is decided nobody is out next, and the how-to-jump line
    // stays off the victory glide.
    [Fact]
    public void A_finished_race_names_nobody_out_next_and_shows_no_jump_hint()
    {
        var map = StartRace();
        var hint = _game.Ui._playingPanel.transform.FindDeep("TapHint")!.gameObject;
        _game.Step(60);
        // The final lap's line crossed by the runner ahead of the last: it goes out and the race is over.
        map._curMaxArrivedCount = map._winArrivedCount - 1;
        map.ArriveEndPoint(map._playerRank[map._curPlayerCount - 2]);
        Assert.False(map.isCanMove);
        _game.Step(10);
        Assert.False(map._readyDieOutBox!.activeInHierarchy, "OUT NEXT LAP after the last lap");
        Assert.DoesNotContain(map.dieSpriteList.Skip(1), m => m.activeInHierarchy);
        Assert.False(hint.activeInHierarchy, "the jump hint came back once the race was over");
    }

    // Nobody can be out before the race runs: the box and the board's out-next mark stay away through the loading
    // and the 3-2-1 of every race, then name the last runner still racing.
    [Fact]
    public void Out_next_lap_names_nobody_until_the_race_runs_then_the_last_runner_still_racing()
    {
        _game.Start();
        var ui = _game.Ui;
        var map = _game.Map;
        var box = map._readyDieOutBox!;
        for (int race = 0; race < 2; race++)
        {
            GameFixture.Tap(ui.OnStartButtonClick);
            int countdown = 0;
            for (int i = 0; i < 60 * 8 && !map.isCanMove; i++)
            {
                _game.Step();
                if (map.isCanMove) break;
                if (ui._playingPanel.activeSelf) countdown++;
                Assert.False(box.activeInHierarchy, $"race {race}: the out-next-lap box shows during the countdown");
                Assert.Equal("", map._readyDieOutNameTxt!.text);
                if (ui._playingPanel.activeSelf)
                    Assert.DoesNotContain(map.dieSpriteList.Skip(1), m => m.activeInHierarchy);
            }
            Assert.True(map.isCanMove);
            Assert.True(countdown > 60 * 3, $"race {race}: only {countdown} countdown frames seen");
            for (int i = 0; i < 90; i++)
            {
                Assert.True(box.activeInHierarchy, $"race {race}, frame {i} of the race: no out-next-lap box");
                Assert.True(map.dieSpriteList[map._curPlayerCount - 1].activeInHierarchy, $"race {race}, frame {i}: no out-next mark on the board");
                Assert.Equal(map._playerRank[map._curPlayerCount - 1]._playerName, map._readyDieOutNameTxt!.text);
                _game.Step();
            }

            // Home from the pause menu, for a second race.
            GameFixture.Tap(ui.OnPauseButtonClick);
            GameFixture.Tap(ui.OnPauseHomeButtonClick);
            _game.Step(30);
            Assert.True(ui._startPanel.activeSelf);
        }
    }
}

