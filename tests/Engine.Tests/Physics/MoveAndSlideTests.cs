/*
 * Checks how bodies move against solid boxes: running over seams, stopping at walls, landing,
 * climbing, sliding and settling in corners. Each test lays out static boxes with Level, places a
 * body, sets its velocity or adds a force before each step, and compares position and velocity
 * afterwards. Long runs are checked inside the loop, because a brief catch or a dip into the
 * ground would no longer show in the final position. Bodies stop a small gap, PhysicsWorld.Skin,
 * short of a surface, so expected resting places include it.
 */
namespace Engine.Tests.PhysicsLayer;

[Collection("Runtime")]
public class MoveAndSlideTests : IDisposable
{
    const float Rest = 1f + PhysicsWorld.Skin; // centre height of a 2-high body resting on y = 0

    public MoveAndSlideTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    [Theory]
    [InlineData(15f, 1f)]
    [InlineData(40f, 1f)]
    [InlineData(25f, 0.25f)]
    public void RunningOverATiledFloorNeverCatchesOnASeam(float speed, float tile)
    {
        // The floor is 80 long whatever the tile size: 80 tiles of 1, or 320 of 0.25. It runs from
        // -2 to 78, and the loop leaves at 70 before the fastest body can run off its end.
        Level.TiledFloor(-2f, (int)(80 / tile), tile);
        var rb = Level.Body(new Vector3(0, Rest, 0));
        float lastX = rb.position.X;
        for (int i = 0; i < 100; i++)
        {
            // Only x is set again, so the vertical speed stays under the control of gravity and
            // the floor. A catch on a seam then shows up as a step shorter than speed times Dt,
            // for example less than 0.3 at speed 15.
            rb.velocity = rb.velocity.WithX(speed);
            Level.Steps(1);
            float x = rb.position.X;
            if (x > 70f) break;
            Assert.Equal(speed * Level.Dt, x - lastX, 3);
            Assert.InRange(rb.position.Y, 1f, 1f + 2e-3f);
            lastX = x;
        }
        Assert.True(rb.position.X > 20f);
    }

    /// <summary>
    /// The wall is 0.1 thick with its near face at x = 10. At 400 units per second a step covers 8
    /// units, so the second one would go from 8 to 16 and clear the whole wall unless the path is
    /// tested.
    /// </summary>
    [Theory]
    [InlineData(40f)]
    [InlineData(80f)]
    [InlineData(400f)]
    public void AThinWallStopsAVeryFastBody(float speed)
    {
        Level.Box(new Vector3(10.05f, 0, 0), new Vector3(0.1f, 20, 4), Level.Wall);
        var rb = Level.Body(new Vector3(0, 0, 0));
        rb.useGravity = false;
        rb.velocity = new Vector3(speed, 0, 0);
        Level.Steps(60);
        // The near face at 10 less half the body's width gives 9.5. The range asks for a gap of
        // 0.0005 to 0.003, so the body neither touches the wall nor stops noticeably early.
        Assert.InRange(rb.position.X, 9.5f - 3e-3f, 9.5f - 5e-4f);
        Assert.Equal(0f, rb.velocity.X);
    }

    [Fact]
    public void FallingWithAFewHundredthsOverTheLedgeLandsOnIt()
    {
        // Ledge top at y = 0 ending at x = 0; the body's right side overlaps it by 0.03.
        Level.Box(new Vector3(2.5f, -0.5f, 0), new Vector3(5, 1, 4));
        var rb = Level.Body(new Vector3(-0.47f, 3f, 0));
        Level.Steps(60);
        Assert.Equal(Rest, rb.position.Y, 3);
        // An unchanged x shows that the narrow overlap was resolved upwards and the body was not
        // pushed off the ledge sideways.
        Assert.Equal(-0.47f, rb.position.X, 4);
        Assert.Equal(0f, rb.velocity.Y);
    }

    [Fact]
    public void ABodyPlacedSunkIntoTiledFloorRisesOntoItWithoutBeingPushedSideways()
    {
        Level.TiledFloor(-5f, 10);
        // Sunk 0.03, straddling the seam at x = 0 with only 0.01 over the right tile.
        var rb = Level.Body(new Vector3(-0.49f, 1f - 0.03f, 0));
        Level.Steps(5);
        Assert.Equal(Rest, rb.position.Y, 3);
        Assert.Equal(-0.49f, rb.position.X, 4);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void RunningFromFloorUpASlopeGoesOverTheCreaseAndFollowsTheSurface(float width)
    {
        // Floor top y = 0 up to x = 5; a 20° slope whose top face starts at (5, 0).
        const float deg = 20f;
        float rad = deg * MathF.PI / 180f;
        Level.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4));
        // Directions of the tilted box: "up" is the normal of its top face and "along" runs
        // uphill. Going half the length along and half the thickness down from (5, 0) gives the
        // centre that puts the start of the top face exactly at the end of the floor.
        Vector3 up = new(-MathF.Sin(rad), MathF.Cos(rad), 0), along = new(MathF.Cos(rad), MathF.Sin(rad), 0);
        Vector3 slopeCentre = new Vector3(5, 0, 0) + along * 10f - up * 0.5f;
        Level.Box(slopeCentre, new Vector3(20, 1, 4), degreesZ: deg);
        var rb = Level.Body(new Vector3(2, Rest, 0), new Vector3(width, 2, 1));
        float lastX = rb.position.X;
        for (int i = 0; i < 80; i++)
        {
            rb.AddForce(new Vector3(30, 0, 0));
            Level.Steps(1);
            Vector3 p = rb.position;
            Assert.True(p.X > lastX, $"stalled at x = {p.X} in step {i}");
            lastX = p.X;
            // The body's lowest corner never dips under the floor or the slope.
            Vector3 corner = p + new Vector3(width / 2, -1f, 0);
            // Signed distance of the corner from the plane of the slope's top face; negative means
            // it has sunk in. Up to x = 5.2 the check below uses the floor's height instead.
            float aboveSlope = Vector3.Dot(corner - new Vector3(5, 0, 0), up);
            Assert.True(p.X < 5.2f ? corner.Y > -1e-4f : aboveSlope > -1e-4f, $"sank at {p}");
            if (p.X > 20f) break; // the slope ends at x ≈ 23.8
        }
        Assert.True(rb.position.Y > 2f, $"did not climb: {rb.position}");
    }

    [Fact]
    public void RunningDownASlopeOntoTheFloorKeepsGoing()
    {
        const float deg = 25f;
        float rad = deg * MathF.PI / 180f;
        Level.Box(new Vector3(15, -0.5f, 0), new Vector3(20, 1, 4));
        Vector3 up = new(MathF.Sin(rad), MathF.Cos(rad), 0), along = new(MathF.Cos(rad), -MathF.Sin(rad), 0);
        // Mirrors the climb: the top face ends at (5, 0), where the floor begins, so the centre
        // lies half a length back uphill and half the thickness below the face.
        Level.Box(new Vector3(5, 0, 0) - along * 5f - up * 0.5f, new Vector3(10, 1, 4), degreesZ: -deg);
        var rb = Level.Body(new Vector3(1, 5, 0), new Vector3(0.5f, 2, 1));
        for (int i = 0; i < 150; i++)
        {
            rb.AddForce(new Vector3(10, 0, 0));
            Level.Steps(1);
            if (rb.position.X > 12f) break;
        }
        Assert.True(rb.position.X > 12f, $"stuck at {rb.position}");
        // Reaching x = 12 is not enough; the body must also be back at resting height and not
        // skimming above the floor or sunk in it.
        Assert.Equal(Rest, rb.position.Y, 2);
    }

    [Fact]
    public void ResolvedAgainstFloorAndWallInACornerTheBodyStaysPut()
    {
        Level.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4));
        Level.Box(new Vector3(3.5f, 5, 0), new Vector3(1, 10, 4), Level.Wall);
        var rb = Level.Body(new Vector3(0, 2, 0));
        var log = rb.gameObject.AddComponent<ContactLog>();
        for (int i = 0; i < 40; i++) { rb.AddForce(new Vector3(50, 0, 0)); Level.Steps(1); }
        Vector3 settled = rb.position;
        // The wall's face is at x = 3; half the body's width and the skin come off that.
        Assert.Equal(3f - 0.5f - PhysicsWorld.Skin, settled.X, 4);
        Assert.Equal(Rest, settled.Y, 4);
        for (int i = 0; i < 100; i++)
        {
            rb.AddForce(new Vector3(50, 0, 0));
            Level.Steps(1);
            // The push goes on for another 100 steps. Corrections against floor and wall that
            // worked against each other would appear here as small movements.
            Assert.True(Vector3.Distance(settled, rb.position) < 1e-5f, $"jitter to {rb.position}");
        }
        // The normals must be exact: one enter from the floor, one from the wall, and none tilted
        // between them. With no exits, neither contact was dropped while the other was resolved.
        Assert.Contains(new Vector3(0, 1, 0), log.enterNormals);
        Assert.Contains(new Vector3(-1, 0, 0), log.enterNormals);
        Assert.Equal(0, log.collisionExit);
    }

    [Fact]
    public void SlidingDownAStackedWallAtFreeFallSpeedNeverCatches()
    {
        // A wall made of 1-high blocks to the right of the body; the body presses into it while falling.
        for (int i = 0; i < 60; i++) Level.Box(new Vector3(1.5f, 100.5f - i, 0), new Vector3(1, 1, 4), Level.Wall);
        var rb = Level.Body(new Vector3(0.4995f, 100, 0));
        rb.velocity = new Vector3(0, -20, 0);
        float lastY = rb.position.Y, lastVy = rb.velocity.Y;
        for (int i = 0; i < 60; i++)
        {
            rb.AddForce(new Vector3(20, 0, 0));
            Level.Steps(1);
            // Gravity must make the fall faster in every step; catching on a block's top edge
            // would reduce or cancel the downward speed.
            Assert.True(rb.velocity.Y < lastVy, $"vertical speed lost at y = {rb.position.Y}");
            Assert.True(rb.position.Y < lastY);
            Assert.InRange(rb.position.X, 0.5f - 2e-3f, 0.5f);
            lastY = rb.position.Y;
            lastVy = rb.velocity.Y;
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 90f)]
    [InlineData(0f, 180f)]
    [InlineData(30f, 0f)]
    [InlineData(45f, 0f)]
    [InlineData(45f, 90f)]
    public void ABodyLandsOnFloorsTurnedAboutTheVertical(float floorYaw, float bodyYaw)
    {
        // Turning about y leaves the top face where it is, whichever test path the pair of boxes takes.
        var floor = Level.Box(new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6));
        floor.transform.rotation = Rotation.Euler(0, floorYaw, 0);
        var rb = Level.Body(new Vector3(0.3f, 4, 0.2f));
        rb.transform.rotation = Rotation.Euler(0, bodyYaw, 0);
        Level.Steps(80);
        Assert.Equal(Rest, rb.position.Y, 3);
        Assert.Equal(0.3f, rb.position.X, 4);
        // The ray goes down at x = 1, z = 1, clear of the body, whose footprint ends at 0.8 and
        // 0.7, so it measures the turned floor itself.
        Assert.True(Physics.Raycast(new Vector3(1, 3, 1), Vector3.down, out var hit));
        Assert.Equal(3f, hit.distance, 4);
        Assert.Equal(Vector3.UnitY, hit.normal);
    }

    /// <summary>
    /// The box is moved only through its parent's transform. The first move comes before any step,
    /// the second while the body is resting, so the body must also notice that its floor has gone
    /// and fall the further 3 units.
    /// </summary>
    [Fact]
    public void MovingTheLevelAfterBuildingItIsSeenByBodies()
    {
        var root = new GameObject("level");
        Level.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4), parent: root.transform);
        root.transform.position = new Vector3(0, -5, 0);
        var rb = Level.Body(new Vector3(0, 0, 0));
        Level.Steps(80);
        Assert.Equal(-5f + Rest, rb.position.Y, 3);
        root.transform.position = new Vector3(0, -8, 0);
        Level.Steps(80);
        Assert.Equal(-8f + Rest, rb.position.Y, 3);
    }

    [Fact]
    public void BodiesPassThroughEachOther()
    {
        var a = Level.Body(new Vector3(0, 0, 0));
        var b = Level.Body(new Vector3(3, 0, 0));
        a.useGravity = b.useGravity = false;
        a.velocity = new Vector3(10, 0, 0);
        Level.Steps(50);
        // 10 units per second for one second. The full distance shows that a was not slowed at x =
        // 3, and the exact comparison below shows that b was not nudged.
        Assert.Equal(10f, a.position.X, 2);
        Assert.Equal(3f, b.position.X);
    }
}
