/*
 * Plays the real game scene step by step through GameFixture and checks what the runners'
 * animators do. One test dresses the current runner in each skin tile the UI lists and looks for
 * an idle animator under the new model. The other hands the player's runner to the computer and
 * races until that runner wins, at most eight times. StateLog samples the animators after each
 * step, and the closing assertions read the order of states from the log of the last race.
 */
namespace Game.Tests.Race;

/// <summary>The runners in the real game scene, dressed in the shipped skins, animate as they race.</summary>
public sealed class RunnersAnimateInTheRaceTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>Every state each runner's animator played, in order, without repeats in a row.</summary>
    sealed class StateLog
    {
        /// <summary>
        /// Indexed like map._player, so a log fits only the number of runners it was created for.
        /// </summary>
        public readonly List<string>[] states;
        public StateLog(int runners) => states = Enumerable.Range(0, runners).Select(_ => new List<string>()).ToArray();

        public void Record(MapManager map)
        {
            for (int i = 0; i < map._player.Count; i++)
            {
                var anim = map._player[i]._playerAnim._anim;
                string name = anim?.GetCurrentAnimatorStateInfo(0).name ?? "(none)";
                var list = states[i];
                // Samples Idle, Idle, Run, Run, Idle are kept as Idle, Run, Idle. A state that
                // starts and ends between two samples is not seen.
                if (list.Count == 0 || list[^1] != name) list.Add(name);
            }
        }
    }

    [Fact]
    public void Every_shipped_skin_dresses_a_runner_whose_state_machine_drives_the_model()
    {
        _game.Start();
        var map = _game.Map;
        var runner = map._curPlayer;
        foreach (var tile in _game.Ui._skinUIInfos)
        {
            runner.CreateSkinModel(tile);
            runner.Init("P");
            var anim = runner._playerAnim._anim;
            Assert.True(anim is not null, "no animator reached from skin " + tile._displayName);
            // Sitting under the current model shows that the animator was looked up again for this
            // skin and not kept from the one tried before.
            Assert.True(anim!.transform.IsChildOf(runner._curSkinModelObj!.transform), tile._displayName);
            Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"), tile._displayName);
        }
    }

    [Fact]
    public void Runners_run_jump_land_and_the_winner_plays_the_chosen_victory_action()
    {
        _game.Start();
        var map = _game.Map;
        // The computer drives the player's runner too, so the race plays itself.
        map._curPlayer.SetAi();
        string victory = _game.Store._curWinActionUIInfo._actionName;
        bool won = false;
        StateLog? log = null;
        Quaternion legAtStart = default;
        bool legMoved = false;
        for (int race = 0; race < 8 && !won; race++)
        {
            if (_game.Ui._gameOverPanel.activeSelf) _game.Ui.GameOverPanelHide();
            _game.Ui.StartPanelHide();
            map.ResetInit();
            log = new StateLog(map._player.Count);
            var leg = map._curPlayer._curSkinModelObj!.GetComponentsInChildren<Transform>().First(t => t.name == "UpperLegL");
            // Caps a race at 9000 steps. A race that has not ended by then counts as not won, and
            // the next one starts.
            for (int frame = 0; frame < 60 * 150; frame++)
            {
                _game.Step();
                log.Record(map);
                if (map.isCanMove && legAtStart == default) legAtStart = leg.localRotation;
                else if (map.isCanMove && Quaternion.Dot(legAtStart, leg.localRotation) < 0.995f) legMoved = true;
                if (_game.Ui._gameOverPanel.activeSelf) break;
            }
            // The game-over panel alone may mean a loss; only together with the continue button
            // does it count as a win.
            won = _game.Ui._gameOverPanel.activeSelf && _game.Ui._continueButtonObj.activeSelf;
        }
        Assert.True(won, "the player's runner won none of the races");
        Assert.True(legMoved, "the player's legs never moved");
        var mine = log!.states[0];
        Assert.Equal("Idle", mine[0]);
        // Record runs before the loop breaks, so the last entry is the state in the very step that
        // showed the game-over panel.
        Assert.Equal(victory, mine[^1]);
        for (int i = 0; i < log.states.Length; i++)
        {
            var seen = log.states[i];
            string trace = "runner " + i + ": " + string.Join(" > ", seen);
            Assert.True(seen.Contains("Run"), trace);
            Assert.True(seen.Contains("Jump") || seen.Contains("DoubleJump"), trace);
            // Landing: the fall pose gives way to running again.
            Assert.True(seen.Zip(seen.Skip(1)).Any(p => p.First == "JumpEnd" && p.Second == "Run"), trace);
        }
    }
}
