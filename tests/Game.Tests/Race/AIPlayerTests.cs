/*
 * Tests the computer runner in two ways: PlanJumps is called directly with a chosen roll, and
 * whole races are stepped frame by frame over a floor with jump zones and an optional wall. Each
 * test stores its rig in _rig, which Dispose releases afterwards. The race tests call Runner
 * first, then add a zone where they need one, and use RunUntil to wait for an animation state.
 */
namespace Game.Tests.Race;

/// <summary>The computer runner: its rolls, its waits and its presses in jump zones.</summary>
public class AIPlayerTests : IDisposable
{
    RunnerRig? _rig;

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// The volume lies far from the runner, which therefore never enters it; these tests hand the
    /// zone to PlanJumps themselves.
    /// </summary>
    static JumpInfo Zone(int jump, int dbl, float min = 0f, float max = 0f)
    {
        var z = RunnerRig.Volume<JumpInfo>(100, 100, 101, 101).GetComponent<JumpInfo>()!;
        z._jumpP = jump;
        z._doubleJumpP = dbl;
        z.delayJumpMinTime = min;
        z.delayJumpMaxTime = max;
        return z;
    }

    /// <summary>
    /// A roll below the single chance gives a single jump, a roll below the sum of both chances a
    /// double, and anything else none. With 30 and 20 that is 0 to 29, 30 to 49 and 50 upwards. The
    /// comparison is strict, so a chance of 0 fails even on roll 0.
    /// </summary>
    [Theory]
    [InlineData(30, 20, 0, true, false)]
    [InlineData(30, 20, 29, true, false)]
    [InlineData(30, 20, 30, false, true)]
    [InlineData(30, 20, 49, false, true)]
    [InlineData(30, 20, 50, false, false)]
    [InlineData(30, 20, 99, false, false)]
    [InlineData(0, 0, 0, false, false)]
    [InlineData(0, 100, 0, false, true)]
    [InlineData(100, 0, 99, true, false)]
    public void One_roll_splits_between_single_and_double(int jumpP, int doubleP, int roll, bool single, bool dbl)
    {
        _rig = new RunnerRig(new Vector3(0, 50, 0));
        _rig.runner.SetAi();
        var ai = _rig.runner._aiPlayer!;
        // Leftover values from an earlier zone; the plan must set both back to zero.
        ai._doubleJumpCount = 2;
        ai._onWallTime = 3f;
        ai.PlanJumps(Zone(jumpP, doubleP), 0.4f, roll);
        Assert.Equal(single, ai._isJump);
        Assert.Equal(dbl, ai._isDoubleJump);
        Assert.Equal(0, ai._doubleJumpCount);
        Assert.Equal(0f, ai._onWallTime);
        Assert.Equal(0.4f, ai._onWallDelayTime);
    }

    [Fact]
    public void A_second_zone_replaces_the_plan_of_the_first()
    {
        _rig = new RunnerRig(new Vector3(0, 50, 0));
        _rig.runner.SetAi();
        var ai = _rig.runner._aiPlayer!;
        // This plans a single jump for certain, so the second zone, which has no chances, must
        // clear it.
        ai.PlanJumps(Zone(100, 0), 0f, 0);
        var second = Zone(0, 0);
        ai.PlanJumps(second, 0f, 0);
        Assert.False(ai._isJump);
        Assert.False(ai._isDoubleJump);
        Assert.Same(second, ai.curJumpInfo);
    }

    /// <summary>A runner running right along a floor from x = 0, with a computer brain, in a running race.</summary>
    RunnerRig Runner(float wallAt = float.NaN)
    {
        _rig = new RunnerRig(new Vector3(0, 1.06f, 0), gravity: true);
        RunnerRig.Box("Ground", -10, -1, 300, 0);
        // NaN stands for no wall. It never equals itself, so it has to be tested with IsNaN.
        if (!float.IsNaN(wallAt)) RunnerRig.Box("Wall", wallAt, 0, wallAt + 1, 3);
        _rig.runner.SetAi();
        _rig.StartRace();
        return _rig;
    }

    /// <summary>Runs frames until <paramref name="seen"/> holds or the time is up; returns whether it held.</summary>
    static bool RunUntil(Func<bool> seen, float seconds)
    {
        // Checks after each step, so at least one frame runs even if the condition already holds.
        // Three seconds is about 180 frames.
        for (float t = 0; t < seconds; t += 1f / 60f)
        {
            Runtime.Step(1f / 60f);
            if (seen()) return true;
        }
        return false;
    }

    [Fact]
    public void With_no_delay_a_planned_jump_fires_as_soon_as_time_moves_on_inside_the_zone()
    {
        var rig = Runner();
        // A chance of 100 covers the whole roll, so the outcome does not depend on luck.
        RunnerRig.Volume<JumpInfo>(2f, 0, 6f, 2.5f, z => z._jumpP = 100);
        Assert.True(RunUntil(() => rig.anim._playerActionState == PlayerActionState.NormalJump, 3f));
        // Entered with its front at x = 2: it jumps within a step or two of that.
        Assert.InRange(rig.runner.transform.position.X, 1.4f, 2.0f);
    }

    [Fact]
    public void Leaving_the_zone_before_the_delay_drops_the_single_jump()
    {
        var rig = Runner();
        // Equal minimum and maximum fix the delay at one second, longer than the runner needs to
        // cross this half-unit zone.
        RunnerRig.Volume<JumpInfo>(2f, 0, 2.5f, 2.5f, z => { z._jumpP = 100; z.delayJumpMinTime = z.delayJumpMaxTime = 1f; });
        Assert.False(RunUntil(() => rig.anim._isJump, 4f));
        // Shows that the runner really passed the zone, and did not just stand still without
        // jumping.
        Assert.True(rig.runner.transform.position.X > 10f);
    }

    [Fact]
    public void The_second_press_of_a_double_jump_comes_outside_the_zone()
    {
        var rig = Runner();
        // The zone is only 0.2 wide, so the runner has left it by the time the second press is
        // due.
        RunnerRig.Volume<JumpInfo>(2f, 0, 2.2f, 2.5f, z => z._doubleJumpP = 100);
        Assert.True(RunUntil(() => rig.anim._playerActionState == PlayerActionState.NormalJump, 3f));
        Assert.True(RunUntil(() => rig.anim._playerActionState == PlayerActionState.DoubleJump, 1f));
        // The body's back edge is past the zone.
        Assert.True(rig.runner.transform.position.X - RunnerTemplate.BodySize.X / 2 > 2.2f);
    }

    [Fact]
    public void A_zone_without_chances_still_presses_against_a_wall()
    {
        var rig = Runner(wallAt: 5f);
        // The zone reaches right up to the wall, so the runner is still inside it when it is
        // stopped.
        RunnerRig.Volume<JumpInfo>(2f, 0, 5f, 2.5f);
        Assert.True(RunUntil(() => rig.anim._playerState == PlayerState.OnWall, 3f));
        // Taken in the first frame in which the runner counts as on the wall, so the run-up is not
        // part of the measured wait.
        float reachedWall = Time.time;
        Assert.True(RunUntil(() => rig.anim._playerActionState == PlayerActionState.WallJump, 2f));
        // The shortest wall wait, counted from the first step against the wall.
        Assert.InRange(Time.time - reachedWall, 0.1f, 0.25f);
    }

    [Fact]
    public void Without_a_zone_a_runner_waits_at_a_wall()
    {
        var rig = Runner(wallAt: 5f);
        Assert.False(RunUntil(() => rig.anim._playerActionState == PlayerActionState.WallJump, 3f));
        // Rules out that no wall jump was seen merely because the runner never got to the wall.
        Assert.Equal(PlayerState.OnWall, rig.anim._playerState);
    }
}
