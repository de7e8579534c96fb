/*
 * Presses the jump button on a rigged runner and checks the action, velocity, facing and
 * double-jump flag it leaves. The two table-driven tests follow one path: build a rig, force a
 * state and action with Set, give the body the velocity Start, call ButtonClick once and compare.
 * The last test goes through InputController instead, with simulated finger input, because there
 * the question is whether a press counts as a tap at all. Each test keeps its rig in _rig so that
 * Dispose can tear it down.
 */
namespace Game.Tests.Race;

/// <summary>The jump button: which jump each state and action gives, and what it leaves behind.</summary>
public class ButtonClickTests : IDisposable
{
    /// <summary>
    /// Neither x nor y is zero, so a row can tell an axis the press left alone (3 or -2) from one
    /// it set to 0, as the lever row expects for y.
    /// </summary>
    static readonly Vector3 Start = new(3f, -2f, 0f);
    // The shipped runner's jump and climb-jump impulses, for a runner facing +x.
    static readonly Vector3 J = RunnerTemplate.JumpForce, C = RunnerTemplate.ClimbJumpForce;
    RunnerRig? _rig;

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// Impulses replace the velocity and are not added to it: from y = -2 a ground jump must end at
    /// J.Y, not J.Y - 2. The jump's x follows the facing, while a climb jump goes the opposite way
    /// and turns the runner: facing 1 gives -C.X and facing -1. Rows that end at 3, -2 are presses
    /// that must do nothing.
    /// </summary>
    public static TheoryData<PlayerState, PlayerActionState, bool, float, PlayerActionState, float, float, float, bool> Rows => new()
    {
        // state, action, can double, facing -> action, vx, vy, facing after, can double after
        { PlayerState.OnGround, PlayerActionState.Run, false, 1f, PlayerActionState.NormalJump, J.X, J.Y, 1f, true },
        { PlayerState.OnGround, PlayerActionState.Run, false, -1f, PlayerActionState.NormalJump, -J.X, J.Y, -1f, true },
        { PlayerState.OnGround, PlayerActionState.NormalJump, false, 1f, PlayerActionState.NormalJump, 3f, -2f, 1f, false },
        { PlayerState.OnGround, PlayerActionState.Slider, true, 1f, PlayerActionState.Slider, 3f, -2f, 1f, true },
        { PlayerState.OnAir, PlayerActionState.AirDown, true, 1f, PlayerActionState.DoubleJump, J.X, J.Y, 1f, false },
        { PlayerState.OnAir, PlayerActionState.AirDown, false, 1f, PlayerActionState.AirDown, 3f, -2f, 1f, false },
        // An available double jump wins over the ride.
        { PlayerState.OnAir, PlayerActionState.ZipLine, true, -1f, PlayerActionState.DoubleJump, -J.X, J.Y, -1f, false },
        // Off a zip line: up with the jump's y, and the up direction (x = 0) turns the runner to -x.
        { PlayerState.OnAir, PlayerActionState.ZipLine, false, 1f, PlayerActionState.ItemJump, 3f, J.Y, -1f, false },
        { PlayerState.OnClimb, PlayerActionState.Climbe, true, 1f, PlayerActionState.ClimbeJump, -C.X, C.Y, -1f, false },
        { PlayerState.OnClimb, PlayerActionState.Climbe, false, -1f, PlayerActionState.ClimbeJump, C.X, C.Y, 1f, false },
        { PlayerState.OnWall, PlayerActionState.Run, true, 1f, PlayerActionState.WallJump, 0f, RunnerTemplate.WallForceY, 1f, false },
        { PlayerState.OnWall, PlayerActionState.WallJump, true, 1f, PlayerActionState.WallJump, 3f, -2f, 1f, true },
        { PlayerState.None, PlayerActionState.Idle, true, 1f, PlayerActionState.Idle, 3f, -2f, 1f, true },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_state_gives_its_jump(PlayerState state, PlayerActionState action, bool canDouble, float facing,
        PlayerActionState expectAction, float vx, float vy, float expectFacing, bool expectCanDouble)
    {
        _rig = new RunnerRig(new Vector3(0, 20, 0), facing);
        _rig.Set(state, action);
        // The flag is both input and result: a ground jump turns it from false to true, and a
        // double jump uses it up.
        _rig.controller._isCanDoubleJump = canDouble;
        _rig.body.velocity = Start;

        _rig.controller.ButtonClick();

        Assert.Equal(expectAction, _rig.anim._playerActionState);
        Assert.Equal(vx, _rig.body.velocity.X, 3);
        Assert.Equal(vy, _rig.body.velocity.Y, 3);
        Assert.Equal(expectFacing, _rig.controller.Facing);
        Assert.Equal(expectCanDouble, _rig.controller._isCanDoubleJump);
        // Worked out from the expected action, so the table needs no column for it, and checked
        // for the ignored presses too.
        Assert.Equal(PlayerAnim.IsJumpAction(expectAction), _rig.anim._isJump);
    }

    /// <summary>
    /// The two ground rows take the item's whole direction as their velocity, (-4, 7). The air rows
    /// use only its sign of x, which turns a runner that started facing 1 to -1.
    /// </summary>
    public static TheoryData<PlayerState, PlayerActionState, PlayerActionState, float, float, float> ItemRows => new()
    {
        // With a current trigger item of direction (-4, 7): state, action -> action, vx, vy, facing
        { PlayerState.OnGround, PlayerActionState.Muddy, PlayerActionState.MuddyJump, -4f, 7f, -1f },
        { PlayerState.OnGround, PlayerActionState.Blanket, PlayerActionState.BlanketJump, -4f, 7f, -1f },
        // Off a rope or pipe: one unit up, facing the item; x keeps its speed.
        { PlayerState.OnAir, PlayerActionState.Rope, PlayerActionState.ItemJump, 3f, 1f, -1f },
        { PlayerState.OnAir, PlayerActionState.SteelPipe, PlayerActionState.ItemJump, 3f, 1f, -1f },
        // Letting go of a lever: no impulse, vertical speed dropped.
        { PlayerState.OnAir, PlayerActionState.Lever, PlayerActionState.ItemJump, 3f, 0f, -1f },
    };

    [Theory]
    [MemberData(nameof(ItemRows))]
    public void Obstacle_jumps_use_the_current_item(PlayerState state, PlayerActionState action, PlayerActionState expectAction, float vx, float vy, float facing)
    {
        _rig = new RunnerRig(new Vector3(0, 20, 0), 1f);
        // Stands at 50, far from the runner at x = 0, so no contact is involved; the test makes it
        // the current item by hand.
        var item = RunnerRig.Volume<TriggerItem>(50, 50, 51, 51, i => i._itemDir = new Vector3(-4, 7, 0)).GetComponent<TriggerItem>();
        _rig.anim._curTriggerItem = item;
        _rig.Set(state, action);
        // Must be off: an available double jump wins over a zip line ride in the table above, and
        // these rows are about the item.
        _rig.controller._isCanDoubleJump = false;
        _rig.body.velocity = Start;

        _rig.controller.ButtonClick();

        Assert.Equal(expectAction, _rig.anim._playerActionState);
        Assert.Equal(vx, _rig.body.velocity.X, 3);
        Assert.Equal(vy, _rig.body.velocity.Y, 3);
        Assert.Equal(facing, _rig.controller.Facing);
    }

    [Fact]
    public void Without_an_item_the_item_direction_is_the_facing()
    {
        _rig = new RunnerRig(new Vector3(0, 20, 0), -1f);
        Assert.Equal(new Vector3(-1, 0, 0), _rig.anim.GetItemDir);
    }

    [Fact]
    public void A_tap_reaches_only_the_local_runner_on_its_first_frame()
    {
        _rig = new RunnerRig(new Vector3(0, 20, 0));
        _rig.Set(PlayerState.OnGround, PlayerActionState.Run);
        // First half: the finger goes down, but the runner is not the locally controlled one, so
        // it must keep running.
        _rig.runner._isCanController = false;
        Input.SetSingleFinger(true, Vector2.Zero);
        Runtime.Step(0f);
        _rig.controller.InputController();
        Assert.Equal(PlayerActionState.Run, _rig.anim._playerActionState);

        _rig.runner._isCanController = true;
        // The finger is still down from the first half. One step with it lifted is needed before
        // the next press can count as new.
        Input.SetSingleFinger(false, Vector2.Zero);
        Runtime.Step(0f);
        Input.SetSingleFinger(true, Vector2.Zero);
        Runtime.Step(0f);
        _rig.Set(PlayerState.OnGround, PlayerActionState.Run);
        _rig.controller.InputController();
        Assert.Equal(PlayerActionState.NormalJump, _rig.anim._playerActionState);

        // Still held the next frame: not a new tap.
        Runtime.Step(0f);
        // Put back to Run because the tap left NormalJump, and a press during NormalJump does
        // nothing; without this a repeated tap would go unnoticed.
        _rig.Set(PlayerState.OnGround, PlayerActionState.Run);
        _rig.controller.InputController();
        Assert.Equal(PlayerActionState.Run, _rig.anim._playerActionState);
    }
}
