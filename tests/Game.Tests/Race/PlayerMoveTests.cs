/*
 * Puts a lone runner into a chosen state and velocity, calls one movement method on its controller
 * and compares the velocity afterwards. Where the controller applies forces, a physics step has to
 * follow before the change can be read; where it sets the velocity outright, the result is read at
 * once. The rig starts at height 50 and is disposed after each test.
 */
namespace Game.Tests.Race;

/// <summary>The running forces of each state, measured as the change of velocity over one physics step.</summary>
public class PlayerMoveTests : IDisposable
{
    /// <summary>
    /// The expected changes are force times this step, so it has to equal the time PhysicsStep
    /// advances. A force of 30 gives 30 × 0.02 = 0.6.
    /// </summary>
    const float Dt = 0.02f;
    RunnerRig? _rig;

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// The first row starts at 3 and ends at 3.6. The brake row facing -x starts at 8 and ends at
    /// 8.4, because the push follows the facing and not the motion.
    /// </summary>
    public static TheoryData<PlayerState, bool, float, float, float, float> Rows => new()
    {
        // state, jump flag, start vx, facing -> dvx, dvy (forces × dt, unit mass, no gravity)
        { PlayerState.OnGround, false, 3f, 1f, 30f * Dt, 0f },
        { PlayerState.OnGround, false, 3f, -1f, -30f * Dt, 0f },
        // Over the top speed the brake pushes against the facing, whichever way the runner moves.
        { PlayerState.OnGround, false, 8f, 1f, -20f * Dt, 0f },
        { PlayerState.OnGround, false, 8f, -1f, 20f * Dt, 0f },
        { PlayerState.OnGround, true, 3f, 1f, 0f, 0f },
        { PlayerState.OnAir, false, 2f, 1f, 15f * Dt, -RunnerTemplate.DownForce * Dt },
        // Faster than the air-control threshold: only the extra weight.
        { PlayerState.OnAir, false, 2.5f, 1f, 0f, -RunnerTemplate.DownForce * Dt },
        { PlayerState.OnWall, false, 0f, -1f, -15f * Dt, -RunnerTemplate.DownForce * Dt },
        { PlayerState.OnClimb, false, 0f, 1f, 0f, -5f * Dt },
        { PlayerState.None, false, 3f, 1f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Outside_obstacles_each_state_has_its_forces(PlayerState state, bool jumpFlag, float vx, float facing, float dvx, float dvy)
    {
        _rig = new RunnerRig(new Vector3(0, 50, 0), facing);
        _rig.anim._playerState = state;
        _rig.anim._isJump = jumpFlag;
        _rig.body.velocity = new Vector3(vx, 0, 0);

        _rig.controller.PlayerMove();
        // PlayerMove only adds forces in these states; the velocity changes when the step
        // integrates them.
        RunnerRig.PhysicsStep();

        Assert.Equal(vx + dvx, _rig.body.velocity.X, 3);
        Assert.Equal(dvy, _rig.body.velocity.Y, 3);
    }

    [Fact]
    public void Clinging_limits_the_slide_down_the_wall()
    {
        _rig = new RunnerRig(new Vector3(0, 50, 0));
        _rig.anim._playerState = PlayerState.OnClimb;
        _rig.body.velocity = new Vector3(0, -6, 0);
        _rig.controller.PlayerMove();
        // The slide is cut from -6 to -2.5 inside PlayerMove itself, with no physics step in
        // between.
        Assert.Equal(-2.5f, _rig.body.velocity.Y, 4);
    }

    /// <summary>
    /// All rows start with a vertical speed of 4, so an expected 0 means the item took over the
    /// velocity and a 4 means it was left alone. The last two rows show that both the ground state
    /// and a matching action are needed for that.
    /// </summary>
    public static TheoryData<PlayerState, PlayerActionState, float, float, float> ItemRows => new()
    {
        // Inside an obstacle whose item points -x (blanket 2, mud 1.5): state, action, start vx -> vx, vy
        { PlayerState.OnAir, PlayerActionState.ItemJump, 3f, -7f, 0f },
        // Faster than the top speed a launch keeps its velocity.
        { PlayerState.OnAir, PlayerActionState.ItemJump, 9f, 9f, 4f },
        { PlayerState.OnGround, PlayerActionState.Blanket, 3f, -2f, 0f },
        { PlayerState.OnGround, PlayerActionState.Muddy, 3f, -1.5f, 0f },
        { PlayerState.OnGround, PlayerActionState.Run, 3f, 3f, 4f },
        { PlayerState.OnWall, PlayerActionState.Blanket, 3f, 3f, 4f },
    };

    [Theory]
    [MemberData(nameof(ItemRows))]
    public void Inside_an_obstacle_the_item_sets_the_speed(PlayerState state, PlayerActionState action, float vx, float expectVx, float expectVy)
    {
        _rig = new RunnerRig(new Vector3(0, 50, 0), 1f);
        // The item only supplies direction and speeds. The test assigns it to the runner by hand
        // below, so no contact with the volume is needed.
        var item = RunnerRig.Volume<TriggerItem>(50, 50, 51, 51, i =>
        {
            i._itemDir = new Vector3(-1, 0, 0);
            i._blanketSpeed = 2f;
            i.muddySpeed = 1.5f;
        }).GetComponent<TriggerItem>();
        _rig.anim._curTriggerItem = item;
        _rig.anim.isItemTrigger = true;
        _rig.anim._playerState = state;
        _rig.anim._playerActionState = action;
        _rig.anim._isJump = false;
        _rig.body.velocity = new Vector3(vx, 4, 0);

        _rig.controller.PlayerMove();

        // No step runs before this read, so the speed must have been assigned directly: direction
        // -1 times the blanket's 2 gives -2.
        Assert.Equal(expectVx, _rig.body.velocity.X, 4);
        Assert.Equal(expectVy, _rig.body.velocity.Y, 4);
    }

    [Fact]
    public void A_direction_marker_stops_and_turns_only_a_runner_facing_against_it()
    {
        _rig = new RunnerRig(new Vector3(0, 50, 0), 1f);
        _rig.body.velocity = new Vector3(5, 1, 0);
        // The marker's x is 2 and later -3, not unit length, yet the facing comes out as exactly 1
        // or -1, so only the sign matters.
        _rig.controller.CheckDir(new Vector3(2, 0, 0));
        Assert.Equal(new Vector3(5, 1, 0), _rig.body.velocity);

        // A marker with x = 0 turns nobody.
        _rig.controller.CheckDir(new Vector3(0, 1, 0));
        Assert.Equal(new Vector3(5, 1, 0), _rig.body.velocity);

        _rig.controller.CheckDir(new Vector3(-3, 0, 0));
        // The turn clears the vertical speed of 1 as well as the horizontal 5.
        Assert.Equal(Vector3.Zero, _rig.body.velocity);
        Assert.Equal(-1f, _rig.controller.Facing);
    }

    [Fact]
    public void A_direction_with_x_zero_faces_minus_x()
    {
        _rig = new RunnerRig(new Vector3(0, 50, 0), 1f);
        _rig.controller.SetDir(new Vector3(0, 1, 0));
        Assert.Equal(-1f, _rig.controller.Facing);
        // The model is turned along with the facing value, so the two must agree.
        Assert.Equal(-1f, _rig.runner.transform.forward.X, 4);
    }

    [Fact]
    public void Rides_carry_level_against_gravity()
    {
        // Gravity is switched on for this rig, since without it a level ride would prove nothing.
        _rig = new RunnerRig(new Vector3(0, 50, 0), 1f, gravity: true);
        _rig.controller.ZipLineMove(new Vector3(-1, 0, 0), 9f);
        RunnerRig.PhysicsStep();
        // Direction -1 times speed 9 gives -9, still intact after a full step.
        Assert.Equal(-9f, _rig.body.velocity.X, 3);
        Assert.Equal(0f, _rig.body.velocity.Y, 3);
        Assert.Equal(-1f, _rig.controller.Facing);
    }
}
