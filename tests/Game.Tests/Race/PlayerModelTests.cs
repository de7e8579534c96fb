/*
 * Runs whole races without a window, with a modelled player in the first lane, and checks both the
 * text the simulator prints and what the runner does. The simulator tests go through
 * RaceSimulator.Run or RunRace and compare output or winners; the others step a HeadlessRace by
 * hand and look at the runner between steps. Races are seeded, so equal arguments must give equal
 * results, whatever the thread count or earlier races. The race held in the field is released
 * after each test.
 */
using System.IO;

namespace Game.Tests.Race;

/// <summary>The novice and expert players of headless races, and the simulator that races them on several threads.</summary>
public class PlayerModelTests : IDisposable
{
    HeadlessRace? _race;

    public void Dispose() => _race?.Dispose();

    /// <summary>
    /// Runs the simulator in process and captures what it prints; an exit code other than 0 fails
    /// the calling test here, before its own checks.
    /// </summary>
    static string Simulate(params string[] args)
    {
        var output = new StringWriter();
        Assert.Equal(0, RaceSimulator.Run(args, output));
        return output.ToString();
    }

    [Theory]
    [InlineData("novice")]
    [InlineData("expert")]
    public void Simulate_prints_the_same_races_on_one_thread_as_on_several(string player)
    {
        string one = Simulate("--level", "0", "--races", "4", "--seed", "3", "--player", player, "--threads", "1");
        string three = Simulate("--level", "0", "--races", "4", "--seed", "3", "--player", player, "--threads", "3");
        Assert.Equal(one, three);
        // Four races print one line each and the summary adds a fifth, which also rules out two
        // outputs that match because both are empty.
        Assert.Equal(5, one.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void The_summary_gives_each_level_the_players_wins_and_win_rate()
    {
        string[] lines = Simulate("--level", "0", "--races", "2", "--player", "expert", "--threads", "2")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The summary is the last line and is left out of the count; winner 0 is the player's
        // runner.
        int wins = lines[..^1].Count(l => l.Contains("\"winner\":0,"));
        string summary = lines[^1];
        Assert.Contains("\"player\":\"expert\"", summary);
        // With two races the rate can be 0.00, 0.50 or 1.00. The invariant culture keeps the
        // decimal point on machines that write a comma, and the final brace requires these fields
        // to close the object.
        Assert.Contains($"\"playerWins\":{wins},\"playerWinRate\":{(wins / 2f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}}}", summary);
    }

    [Theory]
    [InlineData("--player", "pro")]
    [InlineData("--threads", "0")]
    public void Simulate_refuses_an_unknown_player_or_thread_count(string option, string value)
    {
        var output = new StringWriter();
        // A refused option gives exit code 2 and the usage text on the same writer as normal
        // output.
        Assert.Equal(2, RaceSimulator.Run(["--level", "0", option, value], output));
        Assert.Contains("usage: simulate", output.ToString());
    }

    [Fact]
    public void A_modelled_player_taps_through_the_touch_input_and_the_runner_is_not_computer_driven()
    {
        _race = new HeadlessRace(level: 0, seed: 2, player: PlayerModel.Novice);
        var runner = _race.map._curPlayer;
        var tapper = runner.GetComponent<TapPlayer>()!;
        Assert.True(runner._isCanController);
        Assert.Null(runner._aiPlayer);
        while (_race.raceSeconds < 20f) _race.Step();
        // Twelve knee-high walls a lap, one tap each, and a wasted one now and then.
        Assert.InRange(tapper.tapCount, 4, 40);
        Assert.True(runner._curTargetId > 3 || runner._arrivedCount > 0, "the novice's taps got it over the first walls");
    }

    [Fact]
    public void A_modelled_players_race_does_not_depend_on_what_ran_before_it_on_the_runtime()
    {
        // The whole result is compared as JSON, so a difference in any field it writes fails the
        // test, not just a different winner.
        string Race(int seed) => RaceSimulator.RunRace(3, seed, player: PlayerModel.Novice).ToJson();
        string first = Race(4);
        try
        {
            // An --autoplay launch earlier in the process, and races whose tapper was disposed mid-tap.
            LaunchOptions.autoplay = true;
            // Other seeds run in between, so state left behind by them would show when seed 4 is
            // raced again.
            for (int seed = 5; seed < 8; seed++) Race(seed);
            Assert.Equal(first, Race(4));
            _race = new HeadlessRace(level: 3, seed: 4, player: PlayerModel.Novice);
            // The autoplay flag is still on here, and a modelled player must still not be handed
            // to the computer planner.
            Assert.Null(_race.map._curPlayer._aiPlayer);
        }
        finally
        {
            // The flag is static and would otherwise carry over into later tests.
            LaunchOptions.autoplay = false;
        }
    }

    [Theory]
    [InlineData(75, 10, 1)]  // mostly single jumps: one tap
    [InlineData(10, 70, 2)]  // mostly double jumps: two taps
    [InlineData(0, 0, 0)]    // a wall zone: nothing until the runner stands at the wall
    public void The_player_taps_what_most_computer_runners_do_in_a_zone(int jumpP, int doubleP, int taps)
    {
        var zone = new GameObject("Zone").AddComponent<JumpInfo>();
        zone._jumpP = jumpP;
        zone._doubleJumpP = doubleP;
        Assert.Equal(taps, TapPlayer.TapsFor(zone));
    }

    [Fact]
    public void Tap_prompt_shows_while_the_player_stands_at_a_wall_and_only_the_first_three_times()
    {
        // Wall Run: the player's runner, driven by the computer planner, waits at each wall before it jumps.
        _race = new HeadlessRace(level: 1, seed: 3);
        var prompt = new GameObject("Prompt");
        var tap = new GameObject("Hud").AddComponent<TapPrompt>();
        tap._prompt = prompt;
        var runner = _race.map._curPlayer;
        int stops = 0, shownWhileStopped = 0, shownWhileMoving = 0;
        bool was = false;
        while (_race.raceSeconds < 60f && !_race.finished)
        {
            _race.Step();
            bool stopped = _race.racing && TapPrompt.StoppedAtWall(runner);
            // Only the change from moving to stopped counts, so a wait of many frames is one stop.
            if (stopped && !was) stops++;
            was = stopped;
            if (prompt.activeSelf && stopped) shownWhileStopped++;
            if (prompt.activeSelf && !stopped) shownWhileMoving++;
        }
        // More than three stops are needed, or the limit of three prompts checked next would never
        // be put to the test.
        Assert.True(stops > 3, $"only {stops} stops at a wall");
        Assert.Equal(3, tap.shownCount);
        Assert.True(shownWhileStopped > 0);
        Assert.Equal(0, shownWhileMoving);
        Assert.False(prompt.activeSelf);
    }

    [Theory]
    [InlineData(PlayerModel.Novice)]
    [InlineData(PlayerModel.Expert)]
    public void A_player_who_missed_the_spring_gives_up_on_the_tall_wall_and_jumps_back_to_it(PlayerModel model)
    {
        // Bouncy Castle: a hop over the spring ends at a wall no wall jump tops; the way on is back to the spring.
        _race = new HeadlessRace(level: 4, seed: 1, player: model);
        while (!_race.racing) _race.Step();
        var runner = _race.map._curPlayer;
        var level = _race.map._curlevelInfo!;
        // The runner is put at the wall directly instead of racing there; z is kept so that it
        // stays in its own lane.
        runner.transform.position = new Vector3(72.2f, 1.1f, runner.transform.position.Z);
        runner._controller.SetDir(new Vector3(1, 0, 0));
        // Picks the first target higher than 10. The level must have one, since an index of -1
        // would throw at the lookup below.
        int upstairs = level._targetList.FindIndex(t => t.transform.position.Y > 10f);
        // The index and the target object are stored separately and have to be set together to
        // agree.
        runner._curTargetId = upstairs;
        runner._curTarget = level._targetList[upstairs];

        while (_race.raceSeconds < 40f && runner._curTargetId == upstairs && !_race.finished) _race.Step();

        // The loop also ends on the time limit or the end of the race, so a changed target is what
        // proves the runner got away.
        Assert.True(runner._curTargetId != upstairs, $"still at the wall, at x {runner.transform.position.X:0.0}, y {runner.transform.position.Y:0.0}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void An_expert_wins_the_first_levels_against_the_computer_runners(int level)
    {
        int wins = 0;
        for (int seed = 1; seed <= 6; seed++)
            if (RaceSimulator.RunRace(level, seed, player: PlayerModel.Expert).winner == 0) wins++;
        // One loss in six seeds is allowed.
        Assert.True(wins >= 5, $"level {level}: the expert won {wins} of 6");
    }
}
