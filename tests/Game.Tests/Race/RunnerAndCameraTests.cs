/*
 * Checks a runner's own state and the race camera. Tests that need only a runner use RunnerRig, an
 * empty scene; those that need the map and its camera use HeadlessRace. Camera tests place the
 * runner, call Init to set the camera up for it, then move the runner or step frames and compare
 * positions. A test fills one of the two fields and Dispose ends whichever was made.
 */
namespace Game.Tests.Race;

/// <summary>The runner's own bookkeeping (distance, dressing, victory) and the race camera.</summary>
public class RunnerAndCameraTests : IDisposable
{
    HeadlessRace? _race;
    RunnerRig? _rig;

    public void Dispose()
    {
        _race?.Dispose();
        _rig?.Dispose();
    }

    [Fact]
    public void Distance_to_the_target_ignores_z()
    {
        // The offsets 3 and 4 give exactly 5. Counting the 7 in z as well would give about 8.6.
        _rig = new RunnerRig(new Vector3(3, 4, 0));
        var target = new GameObject("T");
        target.transform.position = new Vector3(0, 0, 7);
        _rig.runner._curTarget = target;
        _rig.runner.GetDisByCurTarget();
        Assert.Equal(5f, _rig.runner._curTargetDis, 4);
    }

    [Fact]
    public void Dressing_twice_leaves_one_skin_model_driving_the_state_machine()
    {
        _rig = new RunnerRig(new Vector3(0, 10, 0));
        var model = GameObject.CreateTemplate("Skin");
        // The animator sits on the model's first child, which is where the last check looks for
        // it.
        var rig = GameObject.Create("Rig", model.transform);
        rig.AddComponent<Animator>();
        _rig.runner.CreateSkinModel(null, model);
        _rig.runner.CreateSkinModel(null, model);
        Runtime.Step(0f); // the first copy goes at the end of the frame
        int models = 0;
        for (int i = 0; i < _rig.runner.transform.childCount; i++)
            if (_rig.runner.transform.GetChild(i).name.StartsWith("Skin")) models++;
        Assert.Equal(1, models);
        // The state machine must hold the animator of the surviving copy, not that of the
        // destroyed one.
        Assert.Same(_rig.runner._curSkinModelObj!.transform.GetChild(0).GetComponent<Animator>(), _rig.anim._anim);
    }

    [Fact]
    public void The_winner_poses_only_with_ground_close_below_then_the_camera_glides_and_the_win_is_shown()
    {
        _race = new HeadlessRace(level: 0, seed: 4);
        var map = _race.map;
        var winner = map._curPlayer;
        while (!map.isCanMove) _race.Step();
        var sounds = new List<string>();
        // The event is static, so the handler has to come off in the finally block or it would
        // outlive this test.
        Audio.soundRequested += sounds.Add;
        try
        {
            // Two units above the floor: no pose yet, the runner keeps falling.
            winner.transform.position = winner.transform.position + new Vector3(0, 2f, 0);
            // Sets the two flags that a won race leaves behind, without playing one.
            map.isCanMove = false;
            winner._isWin = true;
            _race.Step();
            Assert.True(winner._isWin);
            Assert.True(map.isCameraFollow);

            // _isWin clears when the pose starts, which ends the loop; the limit of 120 frames
            // stops a runner that never lands.
            for (int i = 0; i < 120 && winner._isWin; i++) _race.Step();
            Assert.False(winner._isWin);
            Assert.False(map.isCameraFollow);
            Assert.True(winner.GetComponent<Rigidbody>()!.isKinematic);

            // Read only now that the winner is kinematic, so the goal of the glide no longer moves
            // with a falling body.
            Vector3 glideTo = winner._winPos.transform.position;
            // Two seconds for the glide and five frames to spare.
            for (int i = 0; i < 60 * 2 + 5; i++) _race.Step();
            Assert.Equal(glideTo, map._cameraFollow.transform.position);
            Assert.Contains("win", sounds);
        }
        finally { Audio.soundRequested -= sounds.Add; }
    }

    [Fact]
    public void Facing_minus_x_the_camera_keeps_yaw_zero_and_the_near_side()
    {
        _race = new HeadlessRace(level: 0, seed: 4);
        var map = _race.map;
        var runner = map._curPlayer;
        var cam = map._cameraFollow;
        // Turned before Init, so the camera is set up for a runner already facing -x.
        runner._controller.SetDir(new Vector3(-1, 0, 0));
        cam.Init(runner);
        Vector3 e = cam.transform.eulerAngles;
        Assert.Equal(0f, e.Y, 2);
        Assert.True(cam.transform.position.Z < runner.transform.position.Z);
    }

    /// <summary>
    /// The runner moves 20 units, from x 10 to 30, so a share of 0.5 must move the camera 10.
    /// </summary>
    [Theory]
    [InlineData(1f, 20f)]
    [InlineData(0.5f, 10f)]
    public void The_camera_moves_by_its_share_of_the_runners_x(float share, float expected)
    {
        _race = new HeadlessRace(level: 0, seed: 4);
        var map = _race.map;
        var cam = map._cameraFollow;
        cam._dis = share;
        var runner = map._curPlayer;
        runner.transform.position = new Vector3(10, 1.1f, 0);
        cam.Init(runner);
        map.isCameraFollow = true;
        // Comparing with the starting x cancels the camera's constant offset.
        float x0 = cam.transform.position.X;
        runner.transform.position = new Vector3(30, 1.1f, 0);
        cam.GetEndPos();
        Runtime.Step(0f);
        Assert.Equal(expected, cam.transform.position.X - x0, 3);
    }

    [Fact]
    public void A_new_set_up_stops_a_glide_before_its_end()
    {
        _race = new HeadlessRace(level: 0, seed: 4);
        var map = _race.map;
        bool done = false;
        map._cameraFollow.MoveTarget(map._curPlayer, () => done = true);
        _race.Step();
        map._cameraFollow.Init(map._curPlayer);
        // Well beyond the 125 frames in which the victory glide above completes, so a callback
        // that was still pending would have fired.
        for (int i = 0; i < 200; i++) _race.Step();
        Assert.False(done);
    }
}
