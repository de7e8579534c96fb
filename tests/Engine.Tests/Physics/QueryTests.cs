/*
 * Checks the questions that can be asked of the physics world without moving anything: rays, box
 * casts, overlaps, closest points, bounds and the layer masks that filter them. Most tests build
 * boxes and query at once, with no simulation step between, so a query has to see objects as they
 * stand at that moment. Scene supplies the shared layout, from whose box faces the expected
 * distances are read off. Triggers are skipped unless asked for, and a cast ignores what it starts
 * inside.
 */
namespace Engine.Tests.PhysicsLayer;

[Collection("Runtime")]
public class QueryTests : IDisposable
{
    public QueryTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>A body standing on a ground box, a wall ahead on the right, a trigger and a default-layer crate in between.</summary>
    static Rigidbody Scene()
    {
        // Extents the expected values rely on: ground top at y = 0, wall from x = 4 to 5 and y = 0
        // to 10, zone from x = 1.75 to 2.25 around y = 1, crate from 2.75 to 3.25 in both x and y.
        // The runner stands at x = 0 and reaches just above y = 2.
        Level.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4)).name = "ground";
        Level.Box(new Vector3(4.5f, 5, 0), new Vector3(1, 10, 4), Level.Wall).name = "wall";
        Level.Box(new Vector3(2, 1, 0), new Vector3(0.5f, 0.5f, 4), layer: 0, trigger: true).name = "zone";
        Level.Box(new Vector3(3, 3, 0), new Vector3(0.5f, 0.5f, 4), layer: 0).name = "crate";
        var rb = Level.Body(new Vector3(0, 1f + PhysicsWorld.Skin, 0));
        rb.name = "runner";
        return rb;
    }

    /// <summary>
    /// All rays start at x = 0. Those at y = 1 begin inside the runner, which must not be reported;
    /// those at y = 3 pass above it and meet the crate's face at 2.75 or, with the crate masked
    /// out, the wall's at 4.
    /// </summary>
    public static TheoryData<string, float, float, float, string[], string?, float> Rays => new()
    {
        // origin y, direction x, direction y, layers, expected hit, expected distance
        { "down from inside the body hits the ground", 1f, 0f, -1f, ["Ground", "Wall"], "ground", 1f },
        { "down, too short", 1f, 0f, -1f, ["Ground"], null, 0.9f },
        { "right through the trigger to the wall", 1f, 1f, 0f, ["Ground", "Wall"], "wall", 4f },
        { "right, wall masked out", 1f, 1f, 0f, ["Ground"], null, 50f },
        { "right, every layer: the trigger is still skipped", 1f, 1f, 0f, [], "wall", 4f },
        { "high right: the crate on the default layer", 3f, 1f, 0f, [], "crate", 2.75f },
        { "high right, ground and wall only", 3f, 1f, 0f, ["Ground", "Wall"], "wall", 4f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void RaysFollowTheMaskSkipTriggersAndTheirOwnBody(string why, float y, float dx, float dy, string[] layers, string? expected, float distance)
    {
        Scene();
        // GetMask gives 0 for no names, so an empty list is used here to mean every layer.
        int mask = layers.Length == 0 ? Physics.AllLayers : LayerMask.GetMask(layers);
        // In rows without a hit the last column is the ray's reach, not a distance: the ground is
        // 1 below the origin, so 0.9 has to miss.
        float max = expected is null ? distance : 50f;
        bool hit = Physics.Raycast(new Vector3(0, y, 0), new Vector3(dx, dy, 0), out var info, max, mask);
        Assert.True(hit == (expected is not null), why);
        if (expected is null) return;
        Assert.Equal(expected, info.collider.name);
        Assert.Equal(distance, info.distance, 3);
        // Every face in the table is hit head on, so its normal is simply the reversed ray
        // direction.
        Assert.Equal(new Vector3(-dx, -dy, 0), info.normal);
        Assert.Equal(new Vector3(0, y, 0) + new Vector3(dx, dy, 0) * distance, info.point);
        Assert.Same(info.collider.transform, info.transform);
    }

    [Fact]
    public void AGroundProbeFromTheRunnerFindsGroundBelowOnlyWithinReach()
    {
        var rb = Scene();
        int mask = LayerMask.GetMask("Ground", "Wall");
        // From the standing height the ground is about 1 away, within the reach of 1.4. Raised to
        // 2.5, the same probe ends at y = 1.1 and misses, while an unlimited ray still measures
        // the full distance.
        Assert.True(Physics.Raycast(rb.position, Vector3.down, 1.4f, mask));
        rb.position = new Vector3(0, 2.5f, 0);
        Assert.False(Physics.Raycast(rb.position, Vector3.down, 1.4f, mask));
        Assert.True(Physics.Raycast(rb.position, Vector3.down, out var hit, float.PositiveInfinity, mask));
        Assert.Equal(2.5f, hit.distance, 4);
    }

    /// <summary>
    /// The probe has no width, so the distance is simply 4 - x: 0.5 from 3.5, and 0.8 from 3.2,
    /// beyond the reach of 0.7. Turning a vertical segment about y changes nothing, so both angles
    /// must agree.
    /// </summary>
    public static TheoryData<float, float, bool, float> WallProbes => new()
    {
        // runner x, turn about y in degrees, hits, distance
        { 0f, 90f, false, 0f },     // wall face at x = 4, reach 0.7
        { 3.5f, 90f, true, 0.5f },
        { 3.5f, 0f, true, 0.5f },
        { 3.2f, 90f, false, 0f },   // just out of reach
    };

    [Theory]
    [MemberData(nameof(WallProbes))]
    public void AVerticalSegmentSweptAheadFindsTheWall(float x, float yaw, bool hits, float distance)
    {
        Scene();
        int mask = LayerMask.GetMask("Ground", "Wall");
        // The probe skims 1 unit above and below the runner's position, so it grazes the ground's top face.
        bool hit = Physics.BoxCast(new Vector3(x, 1.001f, 0), new Vector3(0, 1, 0), Vector3.right, out var info,
            Rotation.Euler(0, yaw, 0), 0.5f + 0.2f, mask);
        Assert.Equal(hits, hit);
        if (!hits) return;
        Assert.Equal("wall", info.collider.name);
        Assert.Equal(distance, info.distance, 3);
        Assert.Equal(new Vector3(-1, 0, 0), info.normal);
        Assert.Equal(4f, info.point.X, 3);
    }

    [Fact]
    public void BoxCastsSkipTriggersMaskedLayersAndWhatTheyStartIn()
    {
        Scene();
        // Starts inside the crate: it is not reported; the trigger is skipped; the wall is found.
        Assert.True(Physics.BoxCast(new Vector3(3, 3, 0), new Vector3(0.1f, 0.1f, 0.1f), Vector3.right, out var hit, default, 10f));
        Assert.Equal("wall", hit.collider.name);
        // Wall face at 4, less the start at 3 and the box's half width of 0.1.
        Assert.Equal(0.9f, hit.distance, 3);
        // The sweep runs level at y = 1, well above the ground, and the mask leaves the wall out,
        // so there is nothing to find.
        Assert.False(Physics.BoxCast(new Vector3(0, 1, 0), new Vector3(0.1f, 0.1f, 0.1f), Vector3.right, out _, default, 10f, LayerMask.GetMask("Ground")));
        // The same path with triggers included now stops at the zone, which stands in front of the
        // wall. The runner it starts in is still ignored.
        Assert.True(Physics.BoxCast(new Vector3(0, 1, 0), new Vector3(0.1f, 0.1f, 0.1f), Vector3.right, out hit, default, 10f,
            Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("zone", hit.collider.name);
    }

    /// <summary>
    /// No step runs between the moves and the queries, so changes to the parent must be picked up
    /// by the query itself. The last ray is aimed at the floor's new place at x = 100 and misses
    /// only because the level is inactive.
    /// </summary>
    [Fact]
    public void QueriesSeeALevelMovedAfterItWasBuilt()
    {
        var root = new GameObject("level");
        Level.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4), parent: root.transform);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.down, out var hit, 5f));
        Assert.Equal(1f, hit.distance, 4);
        root.transform.position = new Vector3(0, -2, 0);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.down, out hit, 5f));
        Assert.Equal(3f, hit.distance, 4);
        root.transform.position = new Vector3(100, 0, 0);
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.down, 5f));
        root.SetActive(false);
        Assert.False(Physics.Raycast(new Vector3(100, 1, 0), Vector3.down, 5f));
    }

    [Fact]
    public void ARayAlongASlopeFindsItsTiltedFace()
    {
        Level.Box(Vector3.Zero, new Vector3(10, 1, 4), degreesZ: 30f);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Vector3.down, out var hit));
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 0.8660254f, 0), hit.normal) < 1e-5f);
        // Measured vertically, a top face tilted by 30° lies half the thickness divided by cos 30°
        // above the centre: 0.5 / 0.866 ≈ 0.577, which leaves about 4.42 of the 5.
        Assert.Equal(5f - 0.5f / 0.8660254f, hit.distance, 4);
    }

    /// <summary>
    /// The box covers 9 to 11 in x and -1 to 1 in y and z, and each coordinate is limited to its
    /// range on its own: (5, 7) becomes (9, 1). The z values used lie inside, so they come back
    /// unchanged.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Closest => new()
    {
        // point x, y, z → expected nearest x, y (box 2×2×2 at (10, 0, 0))
        { 10.5f, 0.2f, 0f, 10.5f, 0.2f },  // inside: the point itself
        { 14f, 0f, 0f, 11f, 0f },
        { 5f, 7f, 0f, 9f, 1f },
        { 10f, -3f, 0.5f, 10f, -1f },
    };

    [Theory]
    [MemberData(nameof(Closest))]
    public void ClosestPointIsThePointInsideAndTheNearestSurfacePointOutside(float px, float py, float pz, float ex, float ey)
    {
        var box = Level.Box(new Vector3(10, 0, 0), new Vector3(2, 2, 2));
        Vector3 c = box.ClosestPoint(new Vector3(px, py, pz));
        Assert.Equal(new Vector3(ex, ey, pz), c);
        // Results on the surface must count as contained too, so Contains has to include the
        // faces.
        Assert.True(box.bounds.Contains(c));
    }

    [Fact]
    public void ClosestPointAndBoundsFollowRotationAndScale()
    {
        var box = Level.Box(Vector3.Zero, new Vector3(1, 1, 1), degreesZ: 90f);
        // The scale applies before the turn, so the length of 4 ends up along world y: bounds of
        // 1×4×1, reaching 0.5 in x and 2 in y.
        box.transform.localScale = new Vector3(4, 1, 1); // 4 wide along local x, which now points up
        Assert.Equal(new Vector3(1, 4, 1), box.bounds.size, new ToleranceComparer(1e-5f));
        Assert.Equal(new Vector3(0.5f, 2f, 0f), box.ClosestPoint(new Vector3(3, 3, 0)), new ToleranceComparer(1e-5f));
        // Compared without tolerance: a point inside must come back exactly, with no rounding from
        // a trip through local space.
        Assert.Equal(new Vector3(0.1f, 1.5f, 0f), box.ClosestPoint(new Vector3(0.1f, 1.5f, 0f)));
    }

    [Fact]
    public void OverlapBoxListsSolidCollidersItTouches()
    {
        Scene();
        // Half extents of 1.6 around 1.5 cover -0.1 to 3.1 in x and y. That dips into the ground
        // and reaches the runner and the crate, but not the wall at 4; the zone lies inside and is
        // left out as a trigger. The names are sorted because no result order is relied on.
        var found = Physics.OverlapBox(new Vector3(1.5f, 1.5f, 0), new Vector3(1.6f, 1.6f, 0.5f));
        Assert.Equal(["crate", "ground", "runner"], found.Select(c => c.name).Order());
    }

    [Theory]
    [InlineData(3f, 3f, 0.2f, true)]     // inside the crate
    [InlineData(0f, 6f, 0.5f, false)]    // open air
    [InlineData(2f, 1f, 0.1f, false)]    // only the trigger: triggers are left out by default
    [InlineData(4.5f, 9f, 0.1f, true)]   // the top of the wall
    public void CheckBoxTellsWhetherAnySolidColliderIsThere(float x, float y, float half, bool expected)
    {
        Scene();
        Assert.Equal(expected, Physics.CheckBox(new Vector3(x, y, 0), new Vector3(half)));
    }

    [Theory]
    [InlineData(0f, 0f, true)]      // the same place
    [InlineData(1.9f, 0f, true)]    // overlapping edges
    [InlineData(2f, 0f, true)]      // touching faces count
    [InlineData(2.1f, 0f, false)]
    [InlineData(1f, 2.5f, false)]   // apart in y only
    public void BoundsIntersectWhenTheyOverlapOrTouch(float dx, float dy, bool expected)
    {
        var a = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        var b = new Bounds(new Vector3(dx, dy, 0), new Vector3(2, 2, 2));
        // Both boxes reach 1 from their centres, so a distance of 2 is the touching case. The test
        // is made both ways round because the answer must not depend on which box asks.
        Assert.Equal(expected, a.Intersects(b));
        Assert.Equal(expected, b.Intersects(a));
    }

    /// <summary>
    /// Each known name sets the bit of its layer number. "Nope" is no layer and adds nothing
    /// instead of failing, so the fourth row holds only Water's bit 4.
    /// </summary>
    public static TheoryData<string[], int> Masks => new()
    {
        { ["Ground"], 1 << 8 },
        { ["Ground", "Wall"], (1 << 8) | (1 << 9) },
        { ["Default", "UI"], 1 | (1 << 5) },
        { ["Nope", "Water"], 1 << 4 },
        { [], 0 },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void LayerMasksAreBuiltFromLayerNames(string[] names, int expected)
    {
        Assert.Equal(expected, LayerMask.GetMask(names));
        // Goes through the conversion from int and back, which lets masks and plain ints be used
        // interchangeably.
        LayerMask m = expected;
        Assert.Equal(expected, m.value);
        Assert.Equal(expected, (int)m);
    }

    [Fact]
    public void LayerNamesCanBeSetAndAreRestoredOnReset()
    {
        // Lookups that find nothing do not throw: an unknown name gives -1 and a layer without a
        // name gives an empty string.
        Assert.Equal((2, "Ignore Raycast", -1, ""), (LayerMask.NameToLayer("Ignore Raycast"), LayerMask.LayerToName(2), LayerMask.NameToLayer("Lava"), LayerMask.LayerToName(12)));
        LayerMask.SetLayerName(12, "Lava");
        Assert.Equal(1 << 12, LayerMask.GetMask("Lava"));
        // Layers run from 0 to 31, one for each bit of an int mask, so 32 is the first invalid
        // number.
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "x"));
        // Resets in the middle of the test to show that names set at run time are dropped while
        // the built-in ones remain.
        Runtime.Reset();
        Assert.Equal(-1, LayerMask.NameToLayer("Lava"));
        Assert.Equal((8, 9), (LayerMask.NameToLayer("Ground"), LayerMask.NameToLayer("Wall")));
    }

    /// <summary>
    /// Leaving out the mask is not the same as passing AllLayers: the default excludes layer 2, and
    /// naming every layer brings it back.
    /// </summary>
    [Fact]
    public void DefaultRaysSkipTheIgnoreRaycastLayer()
    {
        Level.Box(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), layer: 2);
        Assert.False(Physics.Raycast(new Vector3(0, 2, 0), Vector3.down));
        Assert.True(Physics.Raycast(new Vector3(0, 2, 0), Vector3.down, 10f, Physics.AllLayers));
    }

    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code. Hashing the
        /// coordinates could separate such a pair, so all values get the same code.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
