/*
 * Places a runner among real boxes, forces a state, action and velocity, and checks what
 * CheckCollider or UpdateAnim makes of them. Place builds the rig and the surroundings and keeps
 * the rig in _rig for Dispose. The methods under test are called directly, with no simulation step
 * in between, so position and velocity are exactly those the test set.
 */
namespace Game.Tests.Race;

/// <summary>Ground and wall probes against real boxes, and the state changes they cause.</summary>
public class CheckColliderTests : IDisposable
{
    RunnerRig? _rig;

    public void Dispose() => _rig?.Dispose();

    public enum Around { Ground, Air, WallOnly, GroundAndWall, LedgeAhead }

    /// <summary>
    /// Builds the rig first, then the boxes for the chosen surroundings; Air matches no case and so
    /// leaves the scene empty. The wall starts at x = 0.6, which is ahead of the runner only when
    /// it faces 1.
    /// </summary>
    RunnerRig Place(Around around, float facing = 1f)
    {
        // With the floor's top at 0, a centre at 1.05 is near enough for the probes to find
        // ground. At 10 there is no floor in reach, and the lone wall, 0 to 20 high, still stands
        // beside the runner.
        float y = around is Around.Air or Around.WallOnly ? 10f : 1.05f;
        _rig = new RunnerRig(new Vector3(0, y, 0), facing);
        switch (around)
        {
            case Around.Ground: RunnerRig.Box("Ground", -5, -1, 5, 0); break;
            case Around.WallOnly: RunnerRig.Box("Wall", 0.6f, 0, 1.6f, 20); break;
            case Around.GroundAndWall:
                RunnerRig.Box("Ground", -5, -1, 5, 0);
                RunnerRig.Box("Wall", 0.6f, 0, 1.6f, 5);
                break;
            // The body hangs over a gap; only the ray 0.4 ahead finds the floor.
            case Around.LedgeAhead: RunnerRig.Box("Ground", 0.3f, -1, 5, 0); break;
        }
        return _rig;
    }

    /// <summary>
    /// Columns are surroundings, state, action and vertical speed, then the expected state, action
    /// and jump flag. The speed matters for a wall jump beside a lone wall: rising at 4 it goes on,
    /// at 2 it has slowed enough to become a climb. An item jump outlasts both ground and wall,
    /// where a normal jump ends in a run.
    /// </summary>
    public static TheoryData<Around, PlayerState, PlayerActionState, float, PlayerState, PlayerActionState, bool> Rows => new()
    {
        { Around.Ground, PlayerState.None, PlayerActionState.Idle, 0f, PlayerState.OnGround, PlayerActionState.Run, false },
        // Landing keeps a jump flag never cleared in the air.
        { Around.Ground, PlayerState.OnAir, PlayerActionState.NormalJump, 0f, PlayerState.OnGround, PlayerActionState.Run, true },
        { Around.Ground, PlayerState.OnAir, PlayerActionState.ItemJump, 0f, PlayerState.OnAir, PlayerActionState.ItemJump, true },
        // Already on the ground: the action stays.
        { Around.Ground, PlayerState.OnGround, PlayerActionState.Muddy, 0f, PlayerState.OnGround, PlayerActionState.Muddy, false },
        { Around.Air, PlayerState.OnGround, PlayerActionState.Run, 0f, PlayerState.OnAir, PlayerActionState.Run, false },
        { Around.WallOnly, PlayerState.OnAir, PlayerActionState.AirDown, 0f, PlayerState.OnClimb, PlayerActionState.Climbe, false },
        { Around.WallOnly, PlayerState.OnAir, PlayerActionState.ItemJump, 0f, PlayerState.OnAir, PlayerActionState.ItemJump, true },
        { Around.WallOnly, PlayerState.OnWall, PlayerActionState.WallJump, 4f, PlayerState.OnWall, PlayerActionState.WallJump, true },
        { Around.WallOnly, PlayerState.OnWall, PlayerActionState.WallJump, 2f, PlayerState.OnClimb, PlayerActionState.Climbe, false },
        { Around.GroundAndWall, PlayerState.OnGround, PlayerActionState.NormalJump, 0f, PlayerState.OnWall, PlayerActionState.Run, false },
        { Around.GroundAndWall, PlayerState.OnWall, PlayerActionState.WallJump, 0f, PlayerState.OnWall, PlayerActionState.WallJump, true },
        { Around.LedgeAhead, PlayerState.None, PlayerActionState.Idle, 0f, PlayerState.OnGround, PlayerActionState.Run, false },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Probes_move_the_states(Around around, PlayerState state, PlayerActionState action, float vy,
        PlayerState expectState, PlayerActionState expectAction, bool expectJump)
    {
        var rig = Place(around);
        rig.Set(state, action);
        rig.body.velocity = new Vector3(0, vy, 0);

        rig.anim.CheckCollider();

        Assert.Equal(expectState, rig.anim._playerState);
        Assert.Equal(expectAction, rig.anim._playerActionState);
        Assert.Equal(expectJump, rig.anim._isJump);
    }

    [Fact]
    public void Facing_away_from_the_ledge_the_same_spot_is_air()
    {
        // The forward ray follows the facing. The floor starts at x = 0.3, so a ray at 0.4 finds
        // it and one at -0.4 does not.
        var rig = Place(Around.LedgeAhead, facing: -1f);
        rig.Set(PlayerState.None, PlayerActionState.Idle);
        rig.anim.CheckCollider();
        Assert.Equal(PlayerState.OnAir, rig.anim._playerState);
    }

    [Fact]
    public void Without_a_current_item_the_obstacle_flag_clears()
    {
        var rig = Place(Around.Air);
        // No volume exists and no current item was assigned, so nothing backs this flag and the
        // check must drop it.
        rig.anim.isItemTrigger = true;
        rig.anim.CheckCollider();
        Assert.False(rig.anim.isItemTrigger);
    }

    /// <summary>
    /// Rising ends the jump at 1.6 but not at 1.5, so the limit lies between them or at 1.5 itself,
    /// exclusive. A fall of -0.5 is enough to give AirDown.
    /// </summary>
    public static TheoryData<float, bool, PlayerActionState> AirRows => new()
    {
        { 1.6f, false, PlayerActionState.AirUp },
        { 1.5f, false, PlayerActionState.ItemJump },
        { -0.5f, false, PlayerActionState.AirDown },
        // Inside an obstacle the air actions are left alone.
        { 5f, true, PlayerActionState.ItemJump },
    };

    [Theory]
    [MemberData(nameof(AirRows))]
    public void In_the_air_rising_and_falling_end_a_jump(float vy, bool inItem, PlayerActionState expect)
    {
        var rig = Place(Around.Air);
        rig.Set(PlayerState.OnAir, PlayerActionState.ItemJump);
        // Set right before UpdateAnim, since CheckCollider would clear the flag of a runner
        // without a current item.
        rig.anim.isItemTrigger = inItem;
        rig.body.velocity = new Vector3(0, vy, 0);
        rig.anim.UpdateAnim();
        Assert.Equal(expect, rig.anim._playerActionState);
        Assert.Equal(PlayerAnim.IsJumpAction(expect), rig.anim._isJump);
    }
}
