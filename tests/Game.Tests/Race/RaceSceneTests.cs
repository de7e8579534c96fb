/*
 * Plays races frame by frame through HeadlessRace and reads the outcome from its map. A race
 * passes through fixed phases: the runners are held at the start, the camera begins to follow once
 * loading ends (isCameraFollow), the countdown releases the runners (isCanMove), and the race runs
 * until one is left. Tests wait for these flags or step a bounded number of frames. Each race is
 * kept in _race so that Dispose ends it even when a check fails.
 */
namespace Game.Tests.Race;

/// <summary>Whole races, headless: set-up, loading, countdown, racing and the result.</summary>
public class RaceSceneTests : IDisposable
{
    HeadlessRace? _race;

    public void Dispose() => _race?.Dispose();

    [Fact]
    public void Set_up_places_the_runners_side_by_side_on_the_start_point()
    {
        _race = new HeadlessRace(level: 2, seed: 5);
        var map = _race.map;
        Vector3 s = map._curlevelInfo!._startPos.transform.position;
        for (int i = 0; i < map._player.Count; i++)
        {
            var r = map._player[i];
            // Runner 0 stands exactly on the start point and each next one a further _playerDisZ
            // along z.
            Assert.Equal(new Vector3(s.X, s.Y, s.Z + map._playerDisZ * i), r.transform.position);
            Assert.Same(map._curlevelInfo._targetList[0], r._curTarget);
            Assert.True(r.GetComponent<Rigidbody>()!.isKinematic);
        }
        Assert.Equal(4, map._curPlayerCount);
        Assert.Contains(JavaBridge.Recorder!.calls, c => c.argValues.Contains("0002 StartGame"));
    }

    [Fact]
    public void Loading_then_countdown_then_the_start()
    {
        _race = new HeadlessRace(level: 2, seed: 5);
        var map = _race.map;
        // The camera is parked far away until loading is over; the last check relies on this value
        // to show that it has moved.
        Assert.Equal(new Vector3(999, 999, 999), map._cameraFollow.transform.position);
        // A value of -1 means not seen yet.
        float released = -1f, followed = -1f;
        // The limit of 480 frames keeps a race that never starts from hanging the test: released
        // stays at -1 and the range check fails.
        for (int i = 0; i < 60 * 8 && released < 0f; i++)
        {
            _race.Step();
            if (followed < 0f && map.isCameraFollow) followed = Time.time;
            if (map.isCanMove) released = Time.time;
        }
        // About two seconds of loading, then a countdown that ends past 3.2 s.
        Assert.InRange(followed, 1.95f, 2.1f);
        Assert.InRange(released - followed, 3.2f, 3.3f);
        Assert.All(map._player, r => Assert.False(r.GetComponent<Rigidbody>()!.isKinematic));
        Assert.NotEqual(new Vector3(999, 999, 999), map._cameraFollow.transform.position);
    }

    /// <summary>A race on level 1 with the local runner left to the test's own finger.</summary>
    static HeadlessRace FingerRace()
    {
        var race = new HeadlessRace(level: 1, seed: 3, player: PlayerModel.Novice);
        // Removed at once, before the first step, so that no automatic tap mixes with the finger
        // the test sets.
        EngineObject.DestroyImmediate(race.map._curPlayer.GetComponent<TapPlayer>()!);
        return race;
    }

    [Theory]
    [InlineData(-1, false)] // pressed in the countdown and still held at the start: no jump
    [InlineData(0, true)]   // pressed on the very frame the countdown lets the runners go
    [InlineData(1, true)]
    public void A_press_from_the_frame_of_the_start_on_jumps(int framesAfterStart, bool jumps)
    {
        // A first race with the same level and seed counts the frames up to the release, so the
        // second race can be timed against it.
        int startFrame = 0;
        using (var probe = FingerRace())
            while (!probe.map.isCanMove) { probe.Step(); startFrame++; }

        _race = FingerRace();
        // Stops one frame short, so the press falls in frame startFrame + framesAfterStart. For -1
        // that is the last frame of the countdown.
        for (int i = 1; i < startFrame + framesAfterStart; i++) _race.Step();
        Input.SetSingleFinger(true, Vector2.Zero);
        _race.Step();
        // Adds 2, 1 or 0 frames for -1, 0 and 1, so each case is judged on the same frame,
        // startFrame + 1.
        for (int i = framesAfterStart; i < 1; i++) _race.Step();
        Assert.True(_race.map.isCanMove);
        PlayerAnim anim = _race.map._curPlayer._playerAnim;
        Assert.Equal(jumps, anim._playerActionState == PlayerActionState.NormalJump);
    }

    [Fact]
    public void A_race_runs_to_one_winner_with_every_other_runner_eliminated_once()
    {
        _race = new HeadlessRace(level: 0, seed: 11);
        var result = _race.RunToEnd();
        Assert.InRange(result.winner, 0, 3);
        Assert.Equal(3, result.eliminationOrder.Length);
        // Three eliminations and the winner make four entries; four distinct values mean nobody
        // was eliminated twice or also won.
        Assert.Equal(4, result.eliminationOrder.Append(result.winner).Distinct().Count());
        Assert.False(result.stuck);
        Assert.False(_race.map.isCanMove);
        // The winner's lap caused the last elimination: it has more laps than anyone.
        Assert.All(result.runners.Where((_, i) => i != result.winner), r => Assert.True(r.laps < result.runners[result.winner].laps));
    }

    [Fact]
    public void A_second_race_starts_clean_after_the_first()
    {
        _race = new HeadlessRace(level: 1, seed: 2);
        _race.RunToEnd();
        var map = _race.map;
        // Reuses the same map, so counts, laps and runner states left by the finished race must
        // all be cleared here.
        map.ResetInit();
        Assert.Equal(4, map._curPlayerCount);
        Assert.Equal(0, map._curMaxArrivedCount);
        Assert.All(map._player, r => Assert.Equal(0, r._arrivedCount));
        Assert.All(map._player, r => Assert.Equal(PlayerState.None, r.GetPlayerState));
        // Six seconds cover about two of loading and a little over three of countdown.
        for (int i = 0; i < 60 * 6; i++) _race.Step();
        Assert.True(map.isCanMove);
    }

    [Fact]
    public void The_camera_follows_the_local_runner_with_a_fixed_offset()
    {
        _race = new HeadlessRace(level: 2, seed: 5);
        var map = _race.map;
        var follow = map._cameraFollow;
        while (!map.isCanMove) _race.Step();
        // Lets the runner cover some ground, so the camera is checked in motion and not where it
        // was first placed.
        for (int i = 0; i < 60; i++) _race.Step();
        Vector3 r = map._curPlayer.transform.position;
        // Only x is scaled by _dis; the fixed offset is added afterwards.
        Vector3 expected = new Vector3(r.X * follow._dis, r.Y, r.Z) + follow.distance;
        Assert.Equal(expected.X, follow.transform.position.X, 3);
        Assert.Equal(expected.Y, follow.transform.position.Y, 3);
    }
}
