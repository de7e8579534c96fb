/*
 * Checks what a runner does when it enters, stays in or leaves trigger volumes, and when it runs
 * onto a slide. Most tests build a rig, start a race, add a volume, move the runner by writing its
 * position and let PhysicsStep deliver the contact; two let Runtime.Step play out whole frames
 * instead. Obstacles that hold a runner need two stages: a first step that enters the volume, then
 * a forced state and velocity and another step in which the hold is decided. Steps can move the
 * runner and change its action, so tests set these again before the step that counts.
 */
namespace Game.Tests.Race;

/// <summary>Trigger and collision contacts: laps, targets, markers and the obstacles taking hold.</summary>
public class ContactTests : IDisposable
{
    RunnerRig? _rig;

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// A target is a trigger half a unit wide and 3 high, standing on y = 0. The tag decides its
    /// role: StartPointTag makes it the lap line, and the default an ordinary target.
    /// </summary>
    static GameObject Target(float x, string tag = "Untagged")
    {
        var t = RunnerRig.Volume<PlainVolume>(x, 0, x + 0.5f, 3);
        t.tag = tag;
        return t;
    }

    [Fact]
    public void The_lap_counts_on_the_lap_line_before_the_target_moves_on()
    {
        _rig = new RunnerRig(new Vector3(0, 1.06f, 0));
        var a = Target(10f);
        var lap = Target(2f, PlayerAnim.StartPointTag);
        _rig.StartRace(a, lap);
        // The race starts on target 0, so the lap line is made current by hand. Id and object must
        // be set together to agree, and as the last of two targets its successor is id 0 again.
        _rig.runner._curTargetId = 1;
        _rig.runner._curTarget = lap;

        // Placed straight inside the volume, which spans x 2 to 2.5, so the next physics step
        // reports an entry.
        _rig.runner.transform.position = new Vector3(2.2f, 1.06f, 0);
        RunnerRig.PhysicsStep();

        // The order matters: had the target moved on first, the lap line would no longer be
        // current and, as the next test shows, would not count.
        Assert.Equal(1, _rig.runner._arrivedCount);
        Assert.Equal(0, _rig.runner._curTargetId);
        Assert.Same(a, _rig.runner._curTarget);
    }

    [Fact]
    public void The_lap_line_while_another_target_is_current_changes_nothing()
    {
        _rig = new RunnerRig(new Vector3(0, 1.06f, 0));
        var a = Target(10f);
        var lap = Target(2f, PlayerAnim.StartPointTag);
        _rig.StartRace(a, lap);

        _rig.runner.transform.position = new Vector3(2.2f, 1.06f, 0);
        RunnerRig.PhysicsStep();

        Assert.Equal(0, _rig.runner._arrivedCount);
        Assert.Same(a, _rig.runner._curTarget);
    }

    [Fact]
    public void Nothing_counts_while_the_race_is_not_running()
    {
        _rig = new RunnerRig(new Vector3(0, 1.06f, 0));
        var a = Target(2f);
        var map = _rig.StartRace(a, Target(20f, PlayerAnim.StartPointTag));
        // Switched off after StartRace, on the map it returns. The runner then enters its current
        // target, so an id still at 0 means the contact was ignored.
        map.isCanMove = false;
        _rig.runner.transform.position = new Vector3(2.2f, 1.06f, 0);
        RunnerRig.PhysicsStep();
        Assert.Equal(0, _rig.runner._curTargetId);
    }

    [Fact]
    public void A_direction_marker_turns_a_runner_that_enters_it_facing_the_other_way()
    {
        _rig = new RunnerRig(new Vector3(0, 1.06f, 0), facing: 1f);
        _rig.StartRace();
        RunnerRig.Volume<CheckDir>(2f, 0, 3f, 3f, c => c._moveDir = new Vector3(-1, 0, 0));
        // Moving at 7 beforehand, so the 0 expected below shows that the turn itself stops the
        // runner.
        _rig.body.velocity = new Vector3(7, 0, 0);
        _rig.runner.transform.position = new Vector3(2f, 1.06f, 0);
        RunnerRig.PhysicsStep();
        Assert.Equal(-1f, _rig.controller.Facing);
        Assert.Equal(0f, _rig.body.velocity.X, 3);
    }

    [Fact]
    public void A_runner_turned_by_a_marker_as_it_takes_off_runs_on_instead_of_standing_still_for_good()
    {
        // Running back towards a marker, it jumps just before it: the marker stops it while the ground is
        // still within reach of its probes, so it never flies and never lands.
        _rig = new RunnerRig(new Vector3(5f, 1.06f, 0), facing: -1f, gravity: true);
        RunnerRig.Box("Ground", -20f, -1f, 20f, 0f);
        _rig.StartRace();
        RunnerRig.Volume<CheckDir>(3.5f, 0f, 4.5f, 4f, c => c._moveDir = new Vector3(1, 0, 0));
        // One frame lets the probes find the floor; the assertion after it makes sure the jump
        // really starts from the ground.
        Runtime.Step(1f / 60f);
        Assert.Equal(PlayerState.OnGround, _rig.anim._playerState);
        _rig.anim.SetPlayerActionState(PlayerActionState.Run);
        _rig.controller.ButtonClick();
        Assert.Equal(PlayerActionState.NormalJump, _rig.anim._playerActionState);

        // Ninety frames are one and a half seconds, enough to jump, be turned and pick up speed
        // again.
        for (int i = 0; i < 90; i++) Runtime.Step(1f / 60f);

        Assert.Equal(1f, _rig.controller.Facing);
        Assert.True(_rig.body.velocity.X > 3f, $"the turned runner stands at x {_rig.runner.transform.position.X:0.00}, speed {_rig.body.velocity.X:0.00}");
        // It started at 5 and turned near the marker at 3.5 to 4.5, so being past 6 means it ran
        // back beyond its start.
        Assert.True(_rig.runner.transform.position.X > 6f);
    }

    [Fact]
    public void A_spring_launches_on_entry_even_during_an_item_jump()
    {
        _rig = new RunnerRig(new Vector3(0, 1.06f, 0));
        _rig.StartRace();
        RunnerRig.Volume<TriggerItem>(2f, 0, 3f, 1f, i => { i.isSpring = true; i._springForce = 12f; i._itemDir = new Vector3(-0.5f, 1, 0); });
        // An item jump keeps the other obstacles from taking hold, so this is the action in which
        // a spring must be shown to differ.
        _rig.Set(PlayerState.OnAir, PlayerActionState.ItemJump);
        _rig.controller._isCanDoubleJump = true;
        _rig.body.velocity = new Vector3(7, -3, 0);
        _rig.runner.transform.position = new Vector3(2.5f, 1.06f, 0);
        RunnerRig.PhysicsStep();

        Assert.Equal(PlayerActionState.ItemJump, _rig.anim._playerActionState);
        Assert.True(_rig.anim.isItemTrigger);
        Assert.False(_rig.controller._isCanDoubleJump);
        Assert.Equal(-1f, _rig.controller.Facing);
        // The fall is wiped out: y becomes 12, not -3 + 12 = 9. The x part is added to the run
        // instead: 7 + 12 * -0.5 = 1.
        Assert.Equal(12f, _rig.body.velocity.Y, 2);
        Assert.Equal(7f - 6f, _rig.body.velocity.X, 2);
    }

    GameObject ZipLine(float bottom) => RunnerRig.Volume<TriggerItem>(-5f, bottom, 20f, bottom + 0.6f, i =>
    {
        i.isZipLine = true;
        i._zipLineSpeed = 9f;
        i._itemDir = new Vector3(1, 0, 0);
    });

    [Fact]
    public void A_zip_line_takes_a_runner_hanging_below_it_only_once_it_falls()
    {
        _rig = new RunnerRig(new Vector3(0, 4.2f, 0));
        _rig.StartRace();
        ZipLine(5f); // centre 0.8 below the volume, head inside it
        // The first pass is the entry and the later ones are stays; neither may catch a rising
        // runner. State and speed are set again each time because a step can change them.
        for (int i = 0; i < 3; i++)
        {
            _rig.Set(PlayerState.OnAir, PlayerActionState.AirUp);
            _rig.body.velocity = new Vector3(0, 3, 0);
            RunnerRig.PhysicsStep();
            Assert.NotEqual(PlayerActionState.ZipLine, _rig.anim._playerActionState);
        }
        Assert.True(_rig.anim.isItemTrigger);

        // The rising steps may have lifted the runner, so it goes back below the line. What
        // differs now is the direction of its vertical speed.
        _rig.runner.transform.position = new Vector3(0, 4.2f, 0);
        _rig.body.velocity = new Vector3(0, -1, 0);
        RunnerRig.PhysicsStep();
        Assert.Equal(PlayerActionState.ZipLine, _rig.anim._playerActionState);
        Assert.False(_rig.controller._isCanDoubleJump);
        // The ride replaces the velocity: x goes from 0 to the line's speed of 9, and the fall
        // stops.
        Assert.Equal(9f, _rig.body.velocity.X, 3);
        Assert.Equal(0f, _rig.body.velocity.Y, 3);
    }

    [Fact]
    public void A_runner_whose_centre_is_inside_the_zip_line_is_never_taken()
    {
        _rig = new RunnerRig(new Vector3(0, 5.3f, 0));
        _rig.StartRace();
        ZipLine(5f);
        for (int i = 0; i < 3; i++)
        {
            // Held at 5.3, inside the volume's 5 to 5.6, and falling at each step, so the height
            // of the centre is what prevents the ride.
            _rig.runner.transform.position = new Vector3(0, 5.3f, 0);
            _rig.Set(PlayerState.OnAir, PlayerActionState.AirDown);
            _rig.body.velocity = new Vector3(0, -1, 0);
            RunnerRig.PhysicsStep();
        }
        // Shows the contact was there all along, so the missing ride is a refusal and not a miss.
        Assert.True(_rig.anim.isItemTrigger);
        Assert.NotEqual(PlayerActionState.ZipLine, _rig.anim._playerActionState);
    }

    /// <summary>
    /// The offset is counted from the volume's right edge, so the runner's centre is 0.3 or 0.55
    /// from the rope's middle. Both still touch the volume, but only the nearer one is lined up.
    /// </summary>
    [Theory]
    [InlineData(0.1f, PlayerActionState.Rope)]
    [InlineData(0.35f, PlayerActionState.AirDown)]
    public void A_rope_and_mud_volume_is_a_rope_when_lined_up_and_nothing_otherwise(float offset, PlayerActionState expect)
    {
        _rig = new RunnerRig(new Vector3(0, 3f, 0));
        _rig.StartRace();
        RunnerRig.Volume<TriggerItem>(-0.2f, 0, 0.2f, 8f, i =>
        {
            // Both kinds are switched on, so a runner too far out for the rope must not fall back
            // to mud either.
            i.isRope = true; i.isMuddy = true; i._ropeForce = 15f; i._limtClimbeSpeed = 4f; i._itemDir = new Vector3(1, 0, 0);
        });
        _rig.runner.transform.position = new Vector3(0.2f + offset, 3f, 0);
        RunnerRig.PhysicsStep(); // inside
        _rig.Set(PlayerState.OnAir, PlayerActionState.AirDown);
        _rig.body.velocity = Vector3.Zero;
        RunnerRig.PhysicsStep();
        Assert.Equal(expect, _rig.anim._playerActionState);
        Assert.True(_rig.anim.isItemTrigger);
    }

    [Theory]
    [InlineData(true, false, PlayerActionState.Run)]
    [InlineData(true, true, PlayerActionState.Run)]
    [InlineData(false, true, PlayerActionState.Run)]
    public void Leaving_mud_or_a_blanket_returns_to_running(bool mud, bool blanket, PlayerActionState expect)
    {
        _rig = new RunnerRig(new Vector3(0, 1.06f, 0));
        _rig.StartRace();
        var item = RunnerRig.Volume<TriggerItem>(-1f, 0, 1f, 1.5f, i => { i.isMuddy = mud; i.isBlanket = blanket; i._itemDir = new Vector3(1, 1, 0); });
        // The runner has to be inside for one step first, or the move below would not be an exit.
        RunnerRig.PhysicsStep();
        // Forces the action that goes with the volume; where it is both mud and blanket, the
        // blanket's is used.
        _rig.Set(PlayerState.OnGround, blanket ? PlayerActionState.Blanket : PlayerActionState.Muddy);
        _rig.runner.transform.position = new Vector3(5f, 1.06f, 0);
        RunnerRig.PhysicsStep();
        Assert.Equal(expect, _rig.anim._playerActionState);
        Assert.False(_rig.anim.isItemTrigger);
        // The volume just left stays the current item.
        Assert.Same(item.GetComponent<TriggerItem>(), _rig.anim._curTriggerItem);
    }

    [Theory]
    [InlineData("zip")]
    [InlineData("rope")]
    [InlineData("pipe")]
    [InlineData("mud")]
    [InlineData("lever")]
    [InlineData("blanket")]
    public void During_an_item_jump_no_obstacle_takes_hold(string kind)
    {
        _rig = new RunnerRig(new Vector3(0, 4.2f, 0));
        _rig.StartRace();
        var item = RunnerRig.Volume<TriggerItem>(-2f, 5f, 2f, 5.6f, i =>
        {
            i.isZipLine = kind == "zip"; i.isRope = kind == "rope"; i.isSteelPipes = kind == "pipe";
            i.isMuddy = kind == "mud"; i.isLever = kind == "lever"; i.isBlanket = kind == "blanket";
            // Speeds and forces are filled in for each kind, so the rows differ only in the flag
            // that is on.
            i._zipLineSpeed = i._leverSpeed = 5f; i._ropeForce = i._steelPipeForce = 5f; i._limtClimbeSpeed = i._steelPipeSpeed = 3f;
        });
        RunnerRig.PhysicsStep(); // inside
        _rig.runner.transform.position = new Vector3(0, 4.2f, 0);
        _rig.Set(PlayerState.OnGround, PlayerActionState.ItemJump);
        // Falling on purpose: a zip line refuses a rising runner anyway, which would let that row
        // pass without testing the item jump.
        _rig.body.velocity = new Vector3(1, -1, 0);
        RunnerRig.PhysicsStep();
        Assert.Equal(PlayerActionState.ItemJump, _rig.anim._playerActionState);
        Assert.True(_rig.anim.isItemTrigger);
        Assert.Same(item.GetComponent<TriggerItem>(), _rig.anim._curTriggerItem);
    }

    /// <summary>
    /// The push runs along the surface, (ny, -nx), and is reversed when the item's x is negative;
    /// an x of 0 counts as positive. For the normal (0.6, 0.8) and x = 1 that gives (0.8, -0.6),
    /// which is downhill.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f)]
    [InlineData(0f, 1f, -1f, -1f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f)]
    [InlineData(0.6f, 0.8f, 1f, 0.8f, -0.6f)]
    [InlineData(-0.6f, 0.8f, -1f, -0.8f, -0.6f)]
    public void A_slide_pushes_along_its_surface_the_way_its_item_chooses(float nx, float ny, float dirX, float px, float py)
    {
        var push = PlayerAnim.SlidePush(new Vector3(nx, ny, 0), new Vector3(dirX, 0, 0));
        Assert.Equal(px, push.X, 4);
        Assert.Equal(py, push.Y, 4);
    }

    [Fact]
    public void Running_onto_a_slide_enters_the_slide_and_pushes_down_it()
    {
        _rig = new RunnerRig(new Vector3(-3f, 1.06f, 0), gravity: true);
        RunnerRig.Box("Ground", -10, -1, 0, 0);
        SceneManager.BuildDeferred(() =>
        {
            // A 20-unit slab whose top starts at (0, 0) and falls 20 degrees to the right.
            var go = new GameObject("Slide");
            go.layer = LayerMask.NameToLayer("Ground");
            // Places the slab's top left corner at the end of the floor. Seen from the centre, the
            // corner (-10, 0.5) turned by -20 degrees lies at about (-9.23, 3.89), so this centre
            // brings it to (0, 0).
            go.transform.position = new Vector3(9.23f, -3.89f, 0);
            go.transform.rotation = Rotation.Euler(0, 0, -20f);
            go.AddComponent<BoxCollider>().size = new Vector3(20, 1, 6);
            var item = go.AddComponent<ColliderItem>();
            item._isSlider = true;
            item._sliderForce = 10f;
            item._itemDir = new Vector3(1, 0, 0);
        });
        _rig.StartRace();
        bool slid = false;
        // Allows up to two seconds to run from x = -3 onto the slab, and stops at the first frame
        // that slides.
        for (int i = 0; i < 120 && !slid; i++)
        {
            Runtime.Step(1f / 60f);
            slid = _rig.anim._playerActionState == PlayerActionState.Slider;
        }
        Assert.True(slid);
        // Twenty more frames give the push time to show in the velocity, which must point both
        // down and forwards.
        for (int i = 0; i < 20; i++) Runtime.Step(1f / 60f);
        Assert.True(_rig.body.velocity.Y < -1f);
        Assert.True(_rig.body.velocity.X > 3f);
    }
}

/// <summary>Marks a plain trigger volume (a target) in these tests.</summary>
public sealed class PlainVolume : MonoBehaviour;
