/// <summary>
/// The world around a course: the ground far below, a fence behind the lanes, the theme's props (trees, rocks,
/// houses, water, balloons …) and a backdrop on the horizon. No colliders; all static, so it merges. Seeded by
/// the level's name so a level always looks the same.
/// </summary>
public static class CourseScenery
{
    /// <summary>
    /// Name of the ground slab, which Build creates directly through CourseShapes instead of
    /// through the Builder.
    /// </summary>
    public const string FloorName = "Far floor";
    // Past this distance behind the lanes the props cast no shadow: the sun's map never reaches them.
    const float ShadowBand = 8f;
    /// <summary>
    /// Thickness of the ground slab, measured down from FloorTop. It has to exceed the buried half
    /// of the tallest hill: on a course standing 20 above the floor, h reaches 27 in Backdrop, the
    /// hill is 37.8 high and 18.9 of it lies under the surface.
    /// </summary>
    const float FloorDepth = 40f;

    /// <summary>
    /// Carries what the prop methods share, so they pass one argument around. The random source is
    /// deliberately reachable just through R, Chance and Pick. All of them advance the same
    /// sequence, so adding, removing or reordering a draw changes everything placed after it, in
    /// every level.
    /// </summary>
    sealed class Builder(Transform parent, CourseTheme theme, System.Random rng, float floor, LevelBuilder.Lanes lanes)
    {
        /// <summary>
        /// These fields hide the constructor parameters of the same name inside the methods, which
        /// leaves rng as the single captured parameter.
        /// </summary>
        public readonly Transform parent = parent;
        public readonly CourseTheme theme = theme;
        public readonly float floor = floor;
        public readonly LevelBuilder.Lanes lanes = lanes;

        /// <summary>
        /// Scales one draw from 0..1 onto a..b; a may be negative, as in the tilts of Rock.
        /// </summary>
        public float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        public bool Chance(double p) => rng.NextDouble() < p;
        /// <summary>
        /// Needs at least one item, because the drawn index is used without a check for an empty
        /// list.
        /// </summary>
        public T Pick<T>(params T[] items) => items[rng.Next(items.Length)];

        /// <summary>
        /// The shadow choice looks at the centre's z, not at the near face. With lanes ending at z
        /// = 3, a shape centred at 10.9 casts a shadow and one centred at 11 does not, however deep
        /// it is.
        /// </summary>
        public ShapeRenderer Add(string name, ShapeKind kind, Vector3 at, Vector3 size, Color color) =>
            CourseShapes.Add(parent, name, kind, at, size, color, shadows: at.Z < lanes.MaxZ + ShadowBand);

        /// <summary>A shape standing on the floor at (x, z).</summary>
        public ShapeRenderer Stand(string name, ShapeKind kind, float x, float z, Vector3 size, Color color, float lift = 0f) =>
            Add(name, kind, new Vector3(x, floor + lift + size.Y * 0.5f, z), size, color);

        /// <summary>
        /// Sets the rotation about the shape's own centre and leaves the position alone, so a shape
        /// placed by Stand no longer rests exactly on its base once tilted. Returns the same
        /// renderer so that calls can be nested.
        /// </summary>
        public ShapeRenderer Turn(ShapeRenderer r, float x, float y, float z)
        {
            r.transform.localRotation = Rotation.Euler(x, y, z);
            return r;
        }
    }

    /// <summary>
    /// Entry point: lays the ground, then fence, water, props, balloons and backdrop, all drawing
    /// from one Builder. The order of the calls is part of a level's look, since each continues the
    /// random sequence where the last one stopped. An empty course has MinX and MaxX at 0 and still
    /// gets scenery around x = 0.
    /// </summary>
    public static void Build(Transform parent, LevelData data, string name, CourseTheme theme, CourseGround ground, LevelBuilder.Lanes lanes)
    {
        // The hash is computed by hand because string.GetHashCode differs between runs of a .NET
        // program. "A" gives 17 * 31 + 65 = 592, an empty name stays at 17, and long names simply
        // wrap around on overflow.
        int seed = 17;
        foreach (char ch in name) seed = seed * 31 + ch;
        var b = new Builder(parent, theme, new System.Random(seed), ground.FloorTop, lanes);
        float x0 = ground.MinX, x1 = ground.MaxX;

        // The ground reaches far past the course on every side; the fog swallows its edges. It is deep enough to hold
        // the buried halves of the hills and mounds, which the renderer then leaves out as unseen.
        var floor = CourseShapes.Add(parent, FloorName, ShapeKind.Box, new Vector3((x0 + x1) / 2, ground.FloorTop - FloorDepth * 0.5f, lanes.CenterZ + 70f),
            new Vector3(x1 - x0 + 420f, FloorDepth, 300f), theme.floor, shadows: false, texture: theme.floorTexture, tile: 0.08f);
        floor.castShadows = false;

        // Runs 24 units past the course at both ends, close enough behind the lanes to fall within
        // ShadowBand.
        Fence(b, x0 - 24f, x1 + 24f, lanes.MaxZ + 2.6f);
        Water(b, x0, x1);
        // A prop set without a case here adds no props; the balloons and the backdrop still
        // follow.
        switch (theme.props)
        {
            case PropSet.Meadow: Meadow(b, x0, x1); break;
            case PropSet.Desert: Desert(b, x0, x1); break;
            case PropSet.Snow: Snow(b, x0, x1); break;
            case PropSet.City: City(b, x0, x1); break;
            case PropSet.Candy: Candy(b, x0, x1); break;
        }
        Balloons(b, x0, x1, ground.MaxY);
        Backdrop(b, x0, x1, ground.MaxY - ground.FloorTop);
    }

    /// <summary>Along x from <paramref name="x0"/> to <paramref name="x1"/>, every <paramref name="min"/>..<paramref name="max"/> units.</summary>
    static IEnumerable<float> Along(Builder b, float x0, float x1, float min, float max)
    {
        // Being lazy, this draws each step when the caller asks for the next x, after the loop
        // body has made its own draws. Collecting the positions into a list first would therefore
        // change the layouts. The first x lies up to max past x0, so a span shorter than max can
        // yield nothing. min must stay above zero for the walk to advance.
        for (float x = x0 + b.R(0f, max); x < x1; x += b.R(min, max)) yield return x;
    }

    static void Fence(Builder b, float x0, float x1, float z)
    {
        // The city has a grey fence of its own; the other themes take propD.
        Color wood = b.theme.props == PropSet.City ? Color.Hex("#59636F") : b.theme.propD;
        const float step = 2.4f;
        for (float x = x0; x <= x1; x += step)
            b.Stand("FencePost", ShapeKind.Box, x, z, new Vector3(0.18f, 1.3f, 0.18f), wood);
        // One rail box spans eight post gaps, which keeps the number of shapes down. The last
        // piece is cut to end at x1: a span of 50 gives lengths 19.2, 19.2 and 11.6, while the
        // last post stands at 48.
        for (float x = x0; x < x1; x += step * 8)
        {
            float len = MathF.Min(step * 8, x1 - x);
            foreach (float h in (ReadOnlySpan<float>)[0.5f, 1.0f])
                b.Add("FenceRail", ShapeKind.Box, new Vector3(x + len * 0.5f, b.floor + h, z), new Vector3(len, 0.12f, 0.08f), wood);
        }
    }

    static void Water(Builder b, float x0, float x1)
    {
        Color water = b.theme.water;
        // These two themes get one straight channel and leave the method here; the others get
        // scattered ponds.
        if (b.theme.props is PropSet.City or PropSet.Candy)
        {
            // A canal (or a stream of syrup) across the whole view, with a kerb on each bank.
            float z = b.lanes.MaxZ + b.R(15f, 19f);
            b.Add("Canal", ShapeKind.Box, new Vector3((x0 + x1) / 2, b.floor + 0.03f, z), new Vector3(x1 - x0 + 160f, 0.06f, 4f), water);
            // The banks sit 2.1 from the middle and are 0.3 wide, so their inner faces at 1.95
            // cover the canal's edges at 2.
            foreach (float dz in (ReadOnlySpan<float>)[-2.1f, 2.1f])
                b.Add("Kerb", ShapeKind.Box, new Vector3((x0 + x1) / 2, b.floor + 0.1f, z + dz), new Vector3(x1 - x0 + 160f, 0.2f, 0.3f), b.theme.propB);
            return;
        }
        foreach (float x in Along(b, x0 - 10f, x1 + 10f, 35f, 55f))
        {
            float z = b.lanes.MaxZ + b.R(7f, 12f);
            float w = b.R(6f, 10f);
            b.Add("Pond", ShapeKind.Cylinder, new Vector3(x, b.floor + 0.03f, z), new Vector3(w, 0.06f, w * 0.5f), water);
            // The bank's top is at 0.03 and the pond's at 0.06, so the larger bank shows just as a
            // rim, 0.4 wide along x and 0.3 along z. Raising it to the water's height would make
            // the two surfaces flicker.
            b.Add("Bank", ShapeKind.Cylinder, new Vector3(x, b.floor + 0.01f, z), new Vector3(w + 0.8f, 0.04f, w * 0.5f + 0.6f), b.theme.propD);
            // Rocks fall up to half the pond's width to either side and 0.3 of it in depth, where
            // the water itself ends at 0.25, so some lie in the pond and some on the bank.
            for (int i = 0; i < 3; i++)
                Rock(b, x + b.R(-w, w) * 0.5f, z + b.R(-0.3f, 0.3f) * w, b.R(0.5f, 1.0f));
        }
    }

    static void Rock(Builder b, float x, float z, float s)
    {
        Color c = b.theme.props switch
        {
            PropSet.Desert => b.theme.propC,
            PropSet.Snow => Color.Hex("#8A97A8"),
            PropSet.Candy => b.theme.propD,
            _ => Color.Hex("#9A9A94"),
        };
        // A quarter of the height is sunk (0.2 of 0.8 for s = 1), which helps hide the lower edge
        // that the random tilt would lift off the ground.
        b.Turn(b.Stand("Rock", ShapeKind.Box, x, z, new Vector3(s * 1.3f, s * 0.8f, s), c, -s * 0.2f), b.R(-15f, 15f), b.R(0f, 90f), b.R(-20f, 20f));
    }

    /// <summary>
    /// Draws a z behind the lanes; larger values are farther from the camera.
    /// </summary>
    static float BackZ(Builder b, float near, float far) => b.lanes.MaxZ + b.R(near, far);

    static void Meadow(Builder b, float x0, float x1)
    {
        // Trees start 30 units outside the course on both sides, so the view stays filled past its
        // ends. Depths run from 4.5 to 24 behind the lanes, and those under ShadowBand cast
        // shadows.
        foreach (float x in Along(b, x0 - 30f, x1 + 30f, 5f, 9f))
        {
            float z = BackZ(b, 4.5f, 24f);
            if (b.Chance(0.45)) RoundTree(b, x, z, b.R(0.8f, 1.3f));
            else PineTree(b, x, z, b.R(0.8f, 1.2f), b.theme.propA);
            if (b.Chance(0.35)) Rock(b, x + b.R(1f, 2.5f), z - b.R(0.5f, 2f), b.R(0.4f, 0.9f));
            // The negative lift buries the bottom of the ellipsoid, so the bush meets the ground
            // in a broad outline instead of touching it at a point.
            if (b.Chance(0.4)) b.Stand("Bush", ShapeKind.Sphere, x + b.R(-2f, 2f), BackZ(b, 3.5f, 6f), new Vector3(1.4f, 0.9f, 1.1f), b.theme.propB, -0.25f);
        }
        foreach (float x in Along(b, x0 - 10f, x1 + 10f, 22f, 34f))
            House(b, x, BackZ(b, 13f, 20f), b.Pick(b.theme.propC, Color.Hex("#3F6FD1"), Color.Hex("#8E5AC8")), b.theme.propD);
    }

    static void Desert(Builder b, float x0, float x1)
    {
        foreach (float x in Along(b, x0 - 30f, x1 + 30f, 4f, 9f))
        {
            float z = BackZ(b, 4f, 24f);
            if (b.Chance(0.55)) Cactus(b, x, z, b.R(0.8f, 1.4f));
            else Rock(b, x, z, b.R(0.8f, 2.2f));
        }
        foreach (float x in Along(b, x0 - 10f, x1 + 10f, 20f, 30f))
        {
            float z = BackZ(b, 12f, 20f);
            float w = b.R(3f, 5f), h = b.R(2.2f, 3.4f);
            b.Stand("Adobe", ShapeKind.Box, x, z, new Vector3(w, h, 3f), b.theme.propD);
            // The hut is 3 deep, so its front is at z - 1.5. The door and window are centred 0.02
            // in front of that and stick out 0.05, which keeps their faces clear of the wall's.
            b.Add("Door", ShapeKind.Box, new Vector3(x, b.floor + 0.8f, z - 1.52f), new Vector3(0.8f, 1.6f, 0.06f), b.theme.propC);
            b.Add("Window", ShapeKind.Box, new Vector3(x + w * 0.3f, b.floor + h * 0.65f, z - 1.52f), new Vector3(0.5f, 0.5f, 0.06f), Color.Hex("#3A2A20"));
            // Three beam ends at -0.3, 0 and 0.3 of the width, reaching 0.35 out of the front wall
            // just under the roof.
            for (int i = 0; i < 3; i++)
                b.Add("Beam", ShapeKind.Box, new Vector3(x - w * 0.3f + i * w * 0.3f, b.floor + h - 0.4f, z - 1.6f), new Vector3(0.14f, 0.14f, 0.5f), b.theme.propC);
            PalmTree(b, x + w * 0.5f + 1.5f, z - 1f);
        }
    }

    static void Snow(Builder b, float x0, float x1)
    {
        foreach (float x in Along(b, x0 - 30f, x1 + 30f, 3.5f, 7f))
        {
            float z = BackZ(b, 4.5f, 24f);
            PineTree(b, x, z, b.R(0.9f, 1.5f), b.theme.propA, snowy: true);
            if (b.Chance(0.3)) Rock(b, x + b.R(1f, 2f), z - b.R(0.5f, 2f), b.R(0.5f, 1.0f));
        }
        // Snowmen keep to the length of the course itself. The first step can be as long as 40, so
        // a short course may have none.
        foreach (float x in Along(b, x0, x1, 28f, 40f)) Snowman(b, x, BackZ(b, 4f, 7f));
        foreach (float x in Along(b, x0 - 10f, x1 + 10f, 24f, 34f))
            House(b, x, BackZ(b, 13f, 20f), Color.white, b.theme.propC, chimney: true);
    }

    static void City(Builder b, float x0, float x1)
    {
        foreach (float x in Along(b, x0 - 20f, x1 + 20f, 6f, 8f))
        {
            float z = BackZ(b, 22f, 30f);
            float w = b.R(4.5f, 7f), h = b.R(8f, 20f), dz = b.R(4f, 7f);
            Color body = b.Pick(b.theme.propA, b.theme.propB, b.theme.propC, Color.Hex("#D7C6A8"));
            b.Stand("Building", ShapeKind.Box, x, z, new Vector3(w, h, dz), body);
            // Rests on the walls and overhangs them by 0.15 on each side. Alpha is set back to 1
            // so that darkening the colour cannot affect opacity.
            b.Add("Roof", ShapeKind.Box, new Vector3(x, b.floor + h + 0.15f, z), new Vector3(w + 0.3f, 0.3f, dz + 0.3f), (body * 0.75f) with { a = 1f });
            // Rows of windows on the face the camera sees.
            for (float y = 2f; y < h - 1f; y += 2.2f)
                b.Add("Windows", ShapeKind.Box, new Vector3(x, b.floor + y, z - dz * 0.5f - 0.03f), new Vector3(w * 0.8f, 0.9f, 0.06f), b.theme.propD);
        }
        foreach (float x in Along(b, x0 - 20f, x1 + 20f, 9f, 12f))
        {
            float z = b.lanes.MaxZ + 4.5f;
            b.Stand("LampPost", ShapeKind.Cylinder, x, z, new Vector3(0.16f, 4.2f, 0.16f), Color.Hex("#39414F"));
            b.Add("Lamp", ShapeKind.Box, new Vector3(x + 0.35f, b.floor + 4.2f, z), new Vector3(0.9f, 0.22f, 0.4f), Color.Hex("#39414F"));
            // Reaches from 4.02 to 4.10, with its top inside the lamp head, whose underside is at
            // 4.09, so a thin lit strip shows below.
            b.Add("LampGlass", ShapeKind.Box, new Vector3(x + 0.45f, b.floor + 4.06f, z), new Vector3(0.5f, 0.08f, 0.3f), b.theme.propD);
            if (b.Chance(0.5))
            {
                float tx = x + b.R(3f, 5f);
                b.Stand("Planter", ShapeKind.Box, tx, z + 2f, new Vector3(1.4f, 0.6f, 1.4f), Color.Hex("#7B8494"));
                // The lift equals the planter's height, so the trunk starts on its top.
                RoundTree(b, tx, z + 2f, 0.7f, lift: 0.6f);
            }
        }
    }

    static void Candy(Builder b, float x0, float x1)
    {
        Color[] sweets = [b.theme.propA, b.theme.propB, b.theme.propC, b.theme.propD];
        int n = 0;
        foreach (float x in Along(b, x0 - 30f, x1 + 30f, 4f, 8f))
        {
            float z = BackZ(b, 4.5f, 24f);
            // The colour uses n before the increment and the shape uses it after. The first item
            // thus takes propA and case 1 (a cane), the second propB and a gumdrop, the third
            // propC and a lollipop. With four colours and three shapes the pairing repeats after
            // twelve items. Canes ignore c.
            Color c = sweets[n++ % sweets.Length];
            switch (n % 3)
            {
                case 0:
                {
                    float h = b.R(3f, 6f);
                    b.Stand("Stick", ShapeKind.Cylinder, x, z, new Vector3(0.22f, h, 0.22f), Color.white);
                    float r = b.R(1.6f, 2.6f);
                    // The disc is r across and centred 0.4 r above the stick, so its rim overlaps
                    // the stick's end by 0.1 r. Turning it by 90 degrees about x makes the flat
                    // side face the camera; the thinner swirl is set forward to show in front of
                    // it.
                    b.Turn(b.Add("Lollipop", ShapeKind.Cylinder, new Vector3(x, b.floor + h + r * 0.4f, z), new Vector3(r, 0.35f, r), c), 90f, 0f, 0f);
                    b.Turn(b.Add("Swirl", ShapeKind.Cylinder, new Vector3(x, b.floor + h + r * 0.4f, z - 0.2f), new Vector3(r * 0.55f, 0.06f, r * 0.55f), Color.white), 90f, 0f, 0f);
                    break;
                }
                case 1:
                {
                    // A cane of alternating bands with a crook on top.
                    float h = b.R(3f, 5f);
                    const float band = 0.5f;
                    // Whole bands are stacked until they reach h, so the cane can end up to half a
                    // unit above it: h = 3.2 gives seven bands and a top at 3.5.
                    for (int i = 0; i * band < h; i++)
                        b.Add("Cane", ShapeKind.Cylinder, new Vector3(x, b.floor + band * (i + 0.5f), z), new Vector3(0.3f, band, 0.3f), i % 2 == 0 ? Color.white : Color.Hex("#E8384F"));
                    b.Turn(b.Add("Crook", ShapeKind.Box, new Vector3(x + 0.35f, b.floor + h + 0.1f, z), new Vector3(0.9f, 0.28f, 0.28f), Color.Hex("#E8384F")), 0f, 0f, -25f);
                    break;
                }
                default:
                    // Width and depth are drawn separately, so the footprint is usually oval.
                    b.Stand("Gumdrop", ShapeKind.Cone, x, z, new Vector3(b.R(1.6f, 2.6f), b.R(1.4f, 2.2f), b.R(1.6f, 2.6f)), c);
                    break;
            }
        }
        foreach (float x in Along(b, x0 - 10f, x1 + 10f, 22f, 32f))
        {
            // A cupcake house: a wafer base, an icing roof and a cherry.
            float z = BackZ(b, 13f, 20f);
            float w = b.R(3.5f, 5f);
            b.Stand("Cupcake", ShapeKind.Cylinder, x, z, new Vector3(w, 2.6f, w), Color.Hex("#C98A55"));
            // The lift is the height of the base. The icing then ends at 5.0, and the cherry,
            // centred at 5.2 with a radius of 0.35, sinks slightly into its tip.
            b.Stand("Icing", ShapeKind.Cone, x, z, new Vector3(w + 0.6f, 2.4f, w + 0.6f), b.Pick(sweets), 2.6f);
            b.Add("Cherry", ShapeKind.Sphere, new Vector3(x, b.floor + 5.2f, z), new Vector3(0.7f, 0.7f, 0.7f), Color.Hex("#E8384F"));
            b.Add("Door", ShapeKind.Box, new Vector3(x, b.floor + 0.8f, z - w * 0.5f), new Vector3(0.8f, 1.6f, 0.1f), Color.Hex("#7A4A2A"));
        }
    }

    static void RoundTree(Builder b, float x, float z, float s, float lift = 0f)
    {
        b.Stand("Trunk", ShapeKind.Cylinder, x, z, new Vector3(0.35f * s, 2.2f * s, 0.35f * s), Color.Hex("#7A5235"), lift);
        // The crown spans 1.8 s to 4.0 s and so swallows the top of the trunk, which ends at 2.2
        // s. Lift must be added here by hand because Add, unlike Stand, takes a centre.
        b.Add("Crown", ShapeKind.Sphere, new Vector3(x, b.floor + lift + 2.9f * s, z), new Vector3(2.4f * s, 2.2f * s, 2.4f * s), b.Chance(0.5) ? b.theme.propA : b.theme.propB);
    }

    static void PineTree(Builder b, float x, float z, float s, Color green, bool snowy = false)
    {
        b.Stand("Trunk", ShapeKind.Cylinder, x, z, new Vector3(0.3f * s, 1.2f * s, 0.3f * s), Color.Hex("#6B4A30"));
        for (int i = 0; i < 3; i++)
        {
            // Three cones, each narrower and 1.0 s higher than the last. They are 1.7 s tall, so
            // neighbours overlap by 0.7 s and no trunk shows between them; the tree ends at 4.6 s.
            float w = (2.4f - i * 0.55f) * s, h = 1.7f * s;
            b.Stand("Pine", ShapeKind.Cone, x, z, new Vector3(w, h, w), green, (0.9f + i * 1.0f) * s);
            // The cap starts 0.56 of the way up its cone, where the cone is 0.44 w wide. At 0.55 w
            // it wraps around the green, and its tip ends just above the cone's.
            if (snowy) b.Stand("Snowcap", ShapeKind.Cone, x, z - 0.02f, new Vector3(w * 0.55f, h * 0.45f, w * 0.55f), Color.white, (0.9f + i * 1.0f) * s + h * 0.56f);
        }
    }

    static void PalmTree(Builder b, float x, float z)
    {
        const float h = 4.2f;
        // Leaning 6 degrees about the centre moves the top about 0.22 towards -x, which is why the
        // fronds below are centred at x - 0.2. Change the two together.
        b.Turn(b.Stand("PalmTrunk", ShapeKind.Cylinder, x, z, new Vector3(0.3f, h, 0.3f), Color.Hex("#A77B4F")), 0f, 0f, 6f);
        for (int i = 0; i < 5; i++)
            b.Turn(b.Add("Frond", ShapeKind.Box, new Vector3(x - 0.2f, b.floor + h + 0.1f, z), new Vector3(2.4f, 0.08f, 0.5f), b.theme.propA), 0f, i * 72f, -18f);
    }

    static void Cactus(Builder b, float x, float z, float s)
    {
        Color green = b.theme.propA;
        b.Stand("Cactus", ShapeKind.Capsule, x, z, new Vector3(0.6f * s, 3f * s, 0.6f * s), green, -0.2f);
        float side = b.Chance(0.5) ? 1f : -1f;
        // The arm goes out to one random side, then up. The horizontal piece starts at 0.15 s,
        // inside the body's radius of 0.3 s, and the upright piece overlaps its outer end, so the
        // joints stay closed.
        b.Add("CactusArm", ShapeKind.Box, new Vector3(x + side * 0.45f * s, b.floor + 1.4f * s, z), new Vector3(0.6f * s, 0.32f * s, 0.32f * s), green);
        b.Add("CactusArm", ShapeKind.Box, new Vector3(x + side * 0.65f * s, b.floor + 1.85f * s, z), new Vector3(0.32f * s, 0.9f * s, 0.32f * s), green);
    }

    static void House(Builder b, float x, float z, Color roof, Color walls, bool chimney = false)
    {
        float w = b.R(3.2f, 4.4f), h = b.R(2.2f, 2.8f);
        const float d = 3.2f;
        b.Stand("House", ShapeKind.Box, x, z, new Vector3(w, h, d), walls);
        // A gable roof of two slabs meeting over the middle, its triangle facing the camera.
        float pitch = 38f;
        // Half the roof's span, with 0.3 of eaves beyond the wall. For w = 4 it is 2.3, which
        // gives a slab length of 2.92 and a rise of 1.80.
        float half = w * 0.5f + 0.3f;
        float slab = half / MathF.Cos(pitch * MathF.PI / 180f);
        float rise = half * MathF.Tan(pitch * MathF.PI / 180f);
        // Each slab is centred midway between ridge and eave, and the sign of its angle makes the
        // outer end slope down.
        for (int side = -1; side <= 1; side += 2)
            b.Turn(b.Add("Roof", ShapeKind.Box, new Vector3(x + side * half * 0.5f, b.floor + h + rise * 0.5f, z), new Vector3(slab, 0.2f, d + 0.4f), roof), 0f, 0f, -side * pitch);
        // A plain box fills the space under the roof, sized so that its upper corners end within
        // the slabs. For w = 4 they are 1.08 above the wall at 1.0 from the middle, where the slab
        // covers about 0.89 to 1.14. A wider or taller box would poke through.
        b.Add("Gable", ShapeKind.Box, new Vector3(x, b.floor + h + rise * 0.3f, z), new Vector3(w * 0.5f, rise * 0.6f, d - 0.1f), walls);
        b.Add("Door", ShapeKind.Box, new Vector3(x - w * 0.2f, b.floor + 0.75f, z - d * 0.5f - 0.03f), new Vector3(0.7f, 1.5f, 0.06f), Color.Hex("#6B3F24"));
        b.Add("Window", ShapeKind.Box, new Vector3(x + w * 0.22f, b.floor + h * 0.6f, z - d * 0.5f - 0.03f), new Vector3(0.8f, 0.7f, 0.06f), Color.Hex("#9FD8F5"));
        if (chimney) b.Add("Chimney", ShapeKind.Box, new Vector3(x + w * 0.25f, b.floor + h + rise * 0.8f, z + 0.5f), new Vector3(0.5f, 1.2f, 0.5f), Color.Hex("#8C5A44"));
    }

    static void Snowman(Builder b, float x, float z)
    {
        // The balls overlap: the lowest ends at 1.1, the middle one spans 0.95 to 1.85 and the
        // head 1.79 to 2.41. The scarf covers the upper joint.
        b.Stand("Snowman", ShapeKind.Sphere, x, z, new Vector3(1.3f, 1.2f, 1.3f), Color.white, -0.1f);
        b.Add("Snowman", ShapeKind.Sphere, new Vector3(x, b.floor + 1.4f, z), new Vector3(0.95f, 0.9f, 0.95f), Color.white);
        b.Add("Snowman", ShapeKind.Sphere, new Vector3(x, b.floor + 2.1f, z), new Vector3(0.65f, 0.62f, 0.65f), Color.white);
        // Turning by -90 degrees about x points the cone's tip at the camera, with its base inside
        // the head.
        b.Turn(b.Add("Nose", ShapeKind.Cone, new Vector3(x, b.floor + 2.1f, z - 0.45f), new Vector3(0.12f, 0.4f, 0.12f), b.theme.propD), -90f, 0f, 0f);
        b.Add("Hat", ShapeKind.Cylinder, new Vector3(x, b.floor + 2.55f, z), new Vector3(0.5f, 0.45f, 0.5f), Color.Hex("#22252E"));
        b.Add("Scarf", ShapeKind.Cylinder, new Vector3(x, b.floor + 1.8f, z), new Vector3(0.75f, 0.14f, 0.75f), Color.Hex("#E2574C"));
    }

    static void Balloons(Builder b, float x0, float x1, float courseTop)
    {
        Color[] colors = [Color.Hex("#FF5D5D"), Color.Hex("#FFC93C"), Color.Hex("#5DA9FF"), Color.Hex("#B07CFF"), Color.Hex("#4CD16B")];
        int i = 0;
        foreach (float x in Along(b, x0 - 20f, x1 + 20f, 30f, 45f))
        {
            float z = b.lanes.MaxZ + b.R(40f, 70f);
            float y = courseTop + b.R(4f, 14f);
            // Used as the envelope's full width, not its radius; the skirt and basket scale with
            // it.
            float r = b.R(4f, 6f);
            Color c = colors[i++ % colors.Length];
            // A hot-air balloon: an envelope, a skirt narrowing to the basket, the basket.
            b.Add("Balloon", ShapeKind.Sphere, new Vector3(x, y, z), new Vector3(r, r * 1.15f, r), c);
            // Flipped over so that the cone's tip points down at the basket, with its wide end
            // hidden in the envelope.
            b.Turn(b.Add("BalloonSkirt", ShapeKind.Cone, new Vector3(x, y - r * 0.55f, z), new Vector3(r * 0.75f, r * 0.6f, r * 0.75f), (c * 0.85f) with { a = 1f }), 180f, 0f, 0f);
            b.Add("Basket", ShapeKind.Box, new Vector3(x, y - r * 1.05f, z), new Vector3(r * 0.25f, r * 0.2f, r * 0.25f), Color.Hex("#8A5A3B"));
        }
    }

    // Far back and hazed towards the horizon, so nothing out there reads as part of the course.
    static void Backdrop(Builder b, float x0, float x1, float height)
    {
        var t = b.theme;
        Color haze = t.skyHorizon;
        // Unlike Along, this loop has no random offset at the start, so the first shape stands
        // exactly 80 units before the course.
        for (float x = x0 - 80f; x < x1 + 80f; x += b.R(14f, 22f))
        {
            float z = b.lanes.MaxZ + b.R(75f, 110f);
            // Grows with the course so that tall levels still have a horizon: a height of 20 adds
            // 7, giving 15 to 27.
            float h = b.R(8f, 20f) + height * 0.35f;
            Color c = Color.Lerp(b.Chance(0.5) ? t.far : t.farAlt, haze, 0.3f);
            float floor = b.floor;
            switch (t.backdrop)
            {
                // The global:: prefix is required because the method's name hides the enum
                // Backdrop inside this class.
                case global::Backdrop.Hills:
                    // Centred on the floor, so the lower half is buried and 0.7 h shows.
                    b.Add("Hill", ShapeKind.Sphere, new Vector3(x, floor, z), new Vector3(b.R(30f, 46f), h * 1.4f, b.R(16f, 24f)), c);
                    break;
                case global::Backdrop.Mesas:
                    b.Add("Mesa", ShapeKind.Cylinder, new Vector3(x, floor + h * 0.5f, z), new Vector3(b.R(12f, 22f), h, b.R(10f, 14f)), c);
                    b.Add("MesaTop", ShapeKind.Cylinder, new Vector3(x, floor + h + 0.3f, z), new Vector3(b.R(10f, 14f), 0.6f, 9f), Color.Lerp(c, Color.white, 0.15f));
                    break;
                case global::Backdrop.Peaks:
                    float w = b.R(16f, 26f);
                    b.Add("Peak", ShapeKind.Cone, new Vector3(x, floor + h * 0.7f, z), new Vector3(w, h * 1.4f, w * 0.7f), c);
                    // Shares the peak's tip at 1.4 h and starts at 0.84 h, where the peak is 0.4 w
                    // wide; at 0.42 w the snow lies just outside the rock.
                    b.Add("PeakSnow", ShapeKind.Cone, new Vector3(x, floor + h * 1.12f, z - 0.4f), new Vector3(w * 0.42f, h * 0.56f, w * 0.3f), Color.Lerp(Color.white, haze, 0.2f));
                    break;
                case global::Backdrop.Towers:
                    float tw = b.R(5f, 9f);
                    b.Add("Tower", ShapeKind.Box, new Vector3(x, floor + h, z), new Vector3(tw, h * 2f, b.R(5f, 9f)), c);
                    break;
                case global::Backdrop.Sweets:
                    // Centred low, so about a quarter of its height is underground and the top is
                    // at 0.95 h.
                    b.Add("Gumdrop", ShapeKind.Sphere, new Vector3(x, floor + h * 0.3f, z), new Vector3(b.R(16f, 26f), h * 1.3f, b.R(12f, 18f)), c);
                    break;
            }
        }
    }
}
