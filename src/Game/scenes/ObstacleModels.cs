/// <summary>
/// The model of each obstacle kind, built on its trigger volume: its own shape and colour so a new player reads
/// what it does, and a motion component for the parts that move when it is used. The few moving parts are plain
/// shapes, which the renderer merges into one draw with the runners.
/// </summary>
public static class ObstacleModels
{
    static readonly Color Steel = Color.Hex("#3A3F4A");
    static readonly Color Coil = Color.Hex("#FFE066");
    static readonly Color CoilDark = Color.Hex("#8A93A6");

    /// <summary>
    /// Builds the model of <paramref name="od"/> under <paramref name="volume"/>. The model is held level even where
    /// the volume is turned upside down for a leftward ride, so x, y and z here are the world's axes around the volume's centre.
    /// </summary>
    public static void Build(GameObject volume, TriggerItem item, LevelData.ObstacleData od, LevelBuilder.Lanes lanes, CourseGround? ground)
    {
        // With a kind the switch doesn't list, this empty "Model" object is what remains: no
        // shapes and no motion component, and no error.
        var model = GameObject.Create("Model", volume.transform);
        // Undoes the volume's own turn, so a volume rotated 180 degrees for a leftward ride still
        // has its posts below and its cable above.
        model.transform.localRotation = Quaternion.Inverse(volume.transform.localRotation);
        Transform m = model.transform;
        // Positions in the builders are offsets from the centre c, so a volume of height 2 has its
        // bottom at y = -1 and its top at y = 1.
        Vector2 s = od.Size, c = od.Center;
        // Where posts stand: on the course under the obstacle's back, or the ground far below.
        float Ground(float x, float y) => (ground?.TopBelow(c.X + x, c.Y + y) ?? c.Y - s.Y * 0.5f - 1f) - c.Y;
        switch (od.kind)
        {
            case "spring": Spring(model, item, s, lanes); break;
            // The sign of dir[0] picks the end where the ride begins, and zero counts as leftward.
            // These two kinds read od.dir, so their data must hold at least one element there.
            case "zipLine": Ride(model, item, s, lanes, Ground, zip: true, dir: od.dir[0] > 0f ? 1f : -1f); break;
            case "lever": Ride(model, item, s, lanes, Ground, zip: false, dir: od.dir[0] > 0f ? 1f : -1f); break;
            case "rope": Rope(model, item, s, lanes, Ground); break;
            case "steelPipe": Pipe(m, s, lanes, Ground); break;
            case "mud": Mud(model, item, s, lanes); break;
            case "blanket": Blanket(model, item, s, lanes); break;
        }
    }

    /// <summary>
    /// Turns a lane index into z relative to the middle of the lanes, where the model sits. With
    /// firstZ 0, spacing 1.5 and CenterZ 1.5, lanes 0, 1 and 2 land at -1.5, 0 and 1.5.
    /// </summary>
    static float LaneZ(LevelBuilder.Lanes lanes, int i) => lanes.firstZ + lanes.spacing * i - lanes.CenterZ;

    /// <summary>A post behind the lanes from the ground up to <paramref name="top"/>, with an arm over every lane at that height.</summary>
    static void Gantry(Transform m, float x, float ground, float top, LevelBuilder.Lanes lanes, Color color)
    {
        // Sets the post beyond the far edge of the lanes. At depth 4 the edge is at 2 and the
        // post's centre at 2.45, so even the wider foot, starting at 2.15, stays out of the
        // running space.
        float back = lanes.Depth * 0.5f + 0.45f;
        CourseShapes.Span(m, "Post", new Vector3(x - 0.14f, ground, back - 0.14f), new Vector3(x + 0.14f, top + 0.2f, back + 0.14f), color);
        CourseShapes.Span(m, "PostFoot", new Vector3(x - 0.3f, ground, back - 0.3f), new Vector3(x + 0.3f, ground + 0.2f, back + 0.3f), color);
        // The arm's underside lies exactly at top, and its upper face is level with the post's.
        // Callers therefore pass the height at which something hangs or touches.
        CourseShapes.Span(m, "Arm", new Vector3(x - 0.1f, top, -lanes.Depth * 0.5f + 0.3f), new Vector3(x + 0.1f, top + 0.2f, back + 0.14f), color);
    }

    /// <summary>
    /// Builds a plate, coil and pad per lane. The plate is static, while the coil and pad are
    /// handed to SpringMotion, which also gets the heights they were built with.
    /// </summary>
    static void Spring(GameObject model, TriggerItem item, Vector2 s, LevelBuilder.Lanes lanes)
    {
        Transform m = model.transform;
        float bottom = -s.Y * 0.5f;
        const float coilHeight = 0.42f, plate = 0.06f;
        var motion = model.AddComponent<SpringMotion>();
        motion.item = item;
        motion.coilHeight = coilHeight;
        // Must agree with where the coils and pads are placed below. For a volume 1 high the
        // bottom is -0.5, the coil base -0.44 and the pad's rest height -0.44 + 0.42 = -0.02.
        motion.coilBase = bottom + plate;
        motion.coils = new Transform[lanes.count];
        motion.pads = new Transform[lanes.count];
        // A trigger wider than 1.2 still shows a 1.2 wide spring; a narrower one shrinks the
        // spring to fit.
        float w = MathF.Min(s.X, 1.2f);
        for (int lane = 0; lane < lanes.count; lane++)
        {
            float z = LaneZ(lanes, lane);
            CourseShapes.Box(m, "Plate", new Vector3(0f, bottom + plate * 0.5f, z), new Vector3(w, plate, 1.05f), Steel);
            var coil = GameObject.Create("Coil", m);
            // The coil's origin is at its foot on the plate and the rings are stacked upwards from
            // it, so squashing it in y keeps the foot in place.
            coil.transform.localPosition = new Vector3(0f, bottom + plate, z);
            // Stacked rings, light and dark: a coil seen from the side.
            for (int r = 0; r < 4; r++)
                CourseShapes.Add(coil.transform, "Ring", ShapeKind.Cylinder, new Vector3(0f, coilHeight * (r + 0.5f) / 4f, 0f),
                    new Vector3(w * 0.62f, coilHeight / 8f, 0.62f), r % 2 == 0 ? Coil : CoilDark, isStatic: false);
            var pad = CourseShapes.Add(m, "Pad", ShapeKind.Box, new Vector3(0f, bottom + plate + coilHeight, z), new Vector3(w, 0.14f, 1.05f), LevelBuilder.SpringColor, isStatic: false);
            // Half the pad's thickness of 0.14, which puts its underside at the transform's own
            // height. The pad can then be set to the coil's top without allowing for thickness.
            pad.offset = new Vector3(0f, 0.07f, 0f);
            motion.coils[lane] = coil.transform;
            motion.pads[lane] = pad.transform;
        }
    }

    /// <summary>
    /// Builds both rides, which differ in sizes, colours and carriage shape but share one layout: a
    /// static line per lane between two gantries, and a carriage holding a swing with its stick and
    /// grip. RideMotion receives the moving parts.
    /// </summary>
    static void Ride(GameObject model, TriggerItem item, Vector2 s, LevelBuilder.Lanes lanes, Func<float, float, float> ground, bool zip, float dir)
    {
        Transform m = model.transform;
        float top = s.Y * 0.5f, half = s.X * 0.5f;
        Color color = zip ? LevelBuilder.ZipLineColor : LevelBuilder.LeverColor;
        // A zip line is a thin cable, a lever line a stout rail.
        float thick = zip ? 0.06f : 0.16f;
        float cableY = top + 0.25f;
        for (int lane = 0; lane < lanes.count; lane++)
        {
            float z = LaneZ(lanes, lane);
            CourseShapes.Box(m, zip ? "Cable" : "Rail", new Vector3(0f, cableY, z), new Vector3(s.X, thick, thick), zip ? Steel : color);
            if (!zip)
                foreach (float ex in (ReadOnlySpan<float>)[-half, half])
                    CourseShapes.Box(m, "Stop", new Vector3(ex, cableY, z), new Vector3(0.14f, 0.34f, 0.3f), Steel);
        }
        // The ground function takes and returns heights relative to the volume's centre. Where it
        // finds no course, the post ends 1 below the volume's bottom. Adding half the thickness
        // rests the arm on top of the line: with a volume 2 high, the cable is at 1.25 and the arm
        // starts at 1.28.
        foreach (float ex in (ReadOnlySpan<float>)[-half, half])
            Gantry(m, ex, ground(ex, -s.Y * 0.5f), cableY + thick * 0.5f, lanes, zip ? Steel : Color.Hex("#6B4A30"));

        var motion = model.AddComponent<RideMotion>();
        motion.item = item;
        motion.ride = zip ? PlayerActionState.ZipLine : PlayerActionState.Lever;
        motion.dir = dir;
        // Keeps the carriage 0.3 short of the gantries: a ride 6 long gives travel from -2.7 to
        // 2.7. The width must exceed 0.6 for minX to stay below maxX.
        motion.minX = -half + 0.3f;
        motion.maxX = half - 0.3f;
        // The carriage waits at the end the rider comes from: the left for dir 1, the right for
        // dir -1.
        motion.restX = dir > 0f ? motion.minX : motion.maxX;
        motion.cableY = cableY;
        // Distance from the line down to the grip at rest. The grip is built at this same value
        // further down, so the first pose matches what the motion is told.
        motion.restLength = zip ? 0.55f : 0.8f;
        motion.lean = zip ? 5f : 14f;
        // These four arrays run in step: one index refers to the same lane in each, so a lane's
        // parts must be stored together.
        motion.carriages = new Transform[lanes.count];
        motion.swings = new Transform[lanes.count];
        motion.sticks = new Transform[lanes.count];
        motion.grips = new Transform[lanes.count];
        for (int lane = 0; lane < lanes.count; lane++)
        {
            float z = LaneZ(lanes, lane);
            var carriage = GameObject.Create(zip ? "Trolley" : "Pivot", m);
            carriage.transform.localPosition = new Vector3(motion.restX, cableY, z);
            if (zip)
            {
                CourseShapes.Add(carriage.transform, "Wheel", ShapeKind.Box, new Vector3(0f, 0.06f, 0f), new Vector3(0.34f, 0.16f, 0.16f), Steel, isStatic: false);
            }
            else
            {
                // A cylinder stands along y; the quarter turn about x lays it along z, across the
                // rail. Its 0.36 length then shows 0.1 beyond each side of the 0.16 rail.
                CourseShapes.Add(carriage.transform, "Hub", ShapeKind.Cylinder, Vector3.Zero, new Vector3(0.3f, 0.36f, 0.3f), Steel, isStatic: false)
                    .transform.localRotation = Rotation.Euler(90f, 0f, 0f);
            }
            // The bar swings from the carriage; the stick's unit length is scaled to reach the rider's hands, where the grip sits.
            var swing = GameObject.Create("Swing", carriage.transform);
            var stick = CourseShapes.Add(swing.transform, "Stick", ShapeKind.Box, Vector3.Zero, new Vector3(zip ? 0.05f : 0.12f, 1f, zip ? 0.05f : 0.12f), zip ? Steel : color, isStatic: false);
            // Hangs the stick from the swing's pivot, reaching from 0 down to -1, so it turns
            // about its top end and not its middle.
            stick.offset = new Vector3(0f, -0.5f, 0f);
            // The grip is a child of the swing and not of the stick, so stretching the stick moves
            // neither its size nor its place; the grip has to be moved separately.
            var grip = CourseShapes.Add(swing.transform, "Grip", ShapeKind.Box, new Vector3(0f, -motion.restLength, 0f), new Vector3(zip ? 0.5f : 0.6f, 0.09f, 0.12f), color, isStatic: false);
            motion.swings[lane] = swing.transform;
            motion.sticks[lane] = stick.transform;
            motion.grips[lane] = grip.transform;
            motion.carriages[lane] = carriage.transform;
        }
    }

    static void Rope(GameObject model, TriggerItem item, Vector2 s, LevelBuilder.Lanes lanes, Func<float, float, float> ground)
    {
        Transform m = model.transform;
        float bottom = -s.Y * 0.5f;
        // Hung high enough that runners on a deck at the rope's top pass under the arm.
        float armY = s.Y * 0.5f + 2.2f;
        // The ground is looked up at the post's own x, 0.45 to the side of the rope, since the
        // course there may differ in height from that under the centre.
        Gantry(m, 0.45f, ground(0.45f, bottom), armY, lanes, Color.Hex("#6B4A30"));
        var motion = model.AddComponent<RopeMotion>();
        motion.item = item;
        motion.ropes = new Transform[lanes.count];
        // Ends the rope 0.25 above the volume's bottom. For a volume 4 high, the arm is at 4.2 and
        // the bottom at -2, so the length is 4.2 + 1.75 = 5.95.
        float length = armY - (bottom + 0.25f);
        for (int lane = 0; lane < lanes.count; lane++)
        {
            var pivot = GameObject.Create("RopePivot", m);
            // The pivot sits at arm height and 0.45 behind the lane's centre line, so the rope
            // hangs behind that line and not on it.
            pivot.transform.localPosition = new Vector3(0f, armY, LaneZ(lanes, lane) + 0.45f);
            var rope = CourseShapes.Add(pivot.transform, "Rope", ShapeKind.Cylinder, Vector3.Zero, new Vector3(0.16f, length, 0.16f), LevelBuilder.RopeColor, isStatic: false);
            rope.offset = new Vector3(0f, -length * 0.5f, 0f);
            var knot = CourseShapes.Add(pivot.transform, "Knot", ShapeKind.Cylinder, Vector3.Zero, new Vector3(0.28f, 0.3f, 0.28f), Color.Hex("#A0692F"), isStatic: false);
            // Half the knot's height of 0.3 is taken off, so its lower face is flush with the
            // rope's end: a 5.95 rope has its knot centred 5.8 down.
            knot.offset = new Vector3(0f, -(length - 0.15f), 0f);
            // The pivot is stored, not the rope shape: rope and knot both hang from it by offsets,
            // so one rotation swings them together.
            motion.ropes[lane] = pivot.transform;
        }
    }

    /// <summary>
    /// Takes no trigger item and adds no motion component, because nothing on the pole moves.
    /// </summary>
    static void Pipe(Transform m, Vector2 s, LevelBuilder.Lanes lanes, Func<float, float, float> ground)
    {
        // The pole rises 0.35 above the volume. Its joints start 0.6 from the bottom, repeat every
        // 1.4 and stop 0.3 short of the top: a volume 4 high runs from -2 to 2.35, with joints at
        // -1.4, 0 and 1.4.
        float bottom = -s.Y * 0.5f, top = s.Y * 0.5f + 0.35f;
        Gantry(m, 0.45f, ground(0.45f, bottom), top, lanes, Steel);
        for (int lane = 0; lane < lanes.count; lane++)
        {
            float z = LaneZ(lanes, lane) + 0.45f;
            // Span sizes the shape from two opposite corners; switching it to a cylinder
            // afterwards gives a round pole 0.26 across within the same bounds.
            CourseShapes.Span(m, "Pipe", new Vector3(-0.13f, bottom, z - 0.13f), new Vector3(0.13f, top, z + 0.13f), LevelBuilder.SteelPipeColor).shape = ShapeKind.Cylinder;
            // Dark joints along the pole, a flared foot and a clamp at the top: a fireman's pole, not a rope.
            for (float y = bottom + 0.6f; y < top - 0.3f; y += 1.4f)
                CourseShapes.Add(m, "Joint", ShapeKind.Cylinder, new Vector3(0f, y, z), new Vector3(0.32f, 0.1f, 0.32f), Steel);
            CourseShapes.Add(m, "Foot", ShapeKind.Cylinder, new Vector3(0f, bottom + 0.05f, z), new Vector3(0.44f, 0.1f, 0.44f), Steel);
            CourseShapes.Add(m, "Clamp", ShapeKind.Box, new Vector3(0f, top - 0.05f, z), new Vector3(0.36f, 0.2f, 0.36f), Steel);
        }
    }

    /// <summary>
    /// One pit spans the full depth of the lanes, so its parts are not built per lane as in the
    /// other models.
    /// </summary>
    static void Mud(GameObject model, TriggerItem item, Vector2 s, LevelBuilder.Lanes lanes)
    {
        Transform m = model.transform;
        float bottom = -s.Y * 0.5f, d = lanes.Depth;
        var rim = Color.Hex("#3E2612");
        CourseShapes.Box(m, "Mud", new Vector3(0f, bottom + 0.05f, 0f), new Vector3(s.X, 0.1f, d), LevelBuilder.MudColor);
        // The rims are 0.2 wide and centred 0.1 outside the mud, so their inner faces meet its
        // edge. The extra 0.4 in length carries them across the corners.
        foreach (float z in (ReadOnlySpan<float>)[-d * 0.5f - 0.1f, d * 0.5f + 0.1f])
            CourseShapes.Box(m, "Rim", new Vector3(0f, bottom + 0.09f, z), new Vector3(s.X + 0.4f, 0.18f, 0.2f), rim);
        foreach (float x in (ReadOnlySpan<float>)[-s.X * 0.5f - 0.1f, s.X * 0.5f + 0.1f])
            CourseShapes.Box(m, "Rim", new Vector3(x, bottom + 0.06f, 0f), new Vector3(0.2f, 0.12f, d + 0.4f), rim);
        // Seeding from the width gives a pit the same lumps on each build, and pits of equal width
        // the same pattern. Adding or reordering draws from rng changes that layout.
        var rng = new System.Random((int)(s.X * 100f));
        // The count is cut to a whole number: a width of 3 gives 3.6, so 3 lumps. The factor 0.9
        // keeps their centres off the rims, within 1.35 of the middle at that width.
        for (int i = 0; i < (int)(s.X * 1.2f); i++)
            CourseShapes.Turned(m, "Lump", new Vector3(((float)rng.NextDouble() - 0.5f) * s.X * 0.9f, bottom + 0.1f, ((float)rng.NextDouble() - 0.5f) * d * 0.9f),
                new Vector3(0.5f, 0.06f, 0.35f), new Vector3(0f, (float)rng.NextDouble() * 180f, 0f), Color.Hex("#6E4826"));
        var motion = model.AddComponent<MudMotion>();
        motion.item = item;
        motion.halfX = s.X * 0.5f;
        motion.halfZ = d * 0.5f;
        // Top face of the mud slab, which is 0.1 thick and stands on the volume's bottom.
        motion.surfaceY = bottom + 0.1f;
        // One bubble per whole unit of width, held between 4 and 8: a width of 2.9 gives 4, 6.5
        // gives 6 and 12 gives 8.
        motion.bubbles = new Transform[Math.Clamp((int)s.X, 4, 8)];
        // The bubbles start at one point in the pit's centre at full size; nothing here spreads
        // them, so MudMotion is given the pit's half sizes and surface height.
        for (int i = 0; i < motion.bubbles.Length; i++)
            motion.bubbles[i] = CourseShapes.Add(m, "Bubble", ShapeKind.Sphere, new Vector3(0f, bottom + 0.1f, 0f), Vector3.One, Color.Hex("#8A5A30"), isStatic: false).transform;
    }

    /// <summary>
    /// Builds static posts and ties, then three cloth pieces per lane, a middle and two ends, which
    /// BlanketMotion receives in arrays sharing the lane index.
    /// </summary>
    static void Blanket(GameObject model, TriggerItem item, Vector2 s, LevelBuilder.Lanes lanes)
    {
        Transform m = model.transform;
        float bottom = -s.Y * 0.5f, half = s.X * 0.5f;
        const float clothY = 0.24f, postH = 0.55f;
        // The end pieces take a quarter of the width each, up to 1.2, which leaves the middle at
        // least half: a width of 3 splits into 0.75, 1.5 and 0.75, and 6 into 1.2, 3.6 and 1.2.
        float end = MathF.Min(1.2f, s.X * 0.25f);
        var motion = model.AddComponent<BlanketMotion>();
        motion.item = item;
        // The constant is a height above the volume's bottom, while the motion's field of the same
        // name is measured from the volume's centre.
        motion.clothY = bottom + clothY;
        motion.endLength = end;
        motion.middles = new Transform[lanes.count];
        motion.lefts = new Transform[lanes.count];
        motion.rights = new Transform[lanes.count];
        var cream = Color.Hex("#FFF1D6");
        float d = lanes.Depth;
        foreach (float x in (ReadOnlySpan<float>)[-half, half])
            foreach (float z in (ReadOnlySpan<float>)[-d * 0.5f, d * 0.5f])
            {
                CourseShapes.Add(m, "Post", ShapeKind.Cylinder, new Vector3(x, bottom + postH * 0.5f, z), new Vector3(0.16f, postH, 0.16f), Color.Hex("#8A5A3B"));
                CourseShapes.Add(m, "Knob", ShapeKind.Sphere, new Vector3(x, bottom + postH, z), new Vector3(0.24f, 0.24f, 0.24f), LevelBuilder.BlanketColor);
            }
        foreach (float x in (ReadOnlySpan<float>)[-half, half])
            CourseShapes.Box(m, "Tie", new Vector3(x, bottom + clothY, 0f), new Vector3(0.06f, 0.06f, d), Color.Hex("#8A5A3B"));
        float laneDepth = d / lanes.count;
        for (int lane = 0; lane < lanes.count; lane++)
        {
            float z = LaneZ(lanes, lane);
            Color cloth = lane % 2 == 0 ? LevelBuilder.BlanketColor : cream;
            // The extra 0.02 in length and depth makes neighbouring pieces overlap slightly, so no
            // gap shows at the seams.
            var mid = CourseShapes.Add(m, "Cloth", ShapeKind.Box, new Vector3(0f, bottom + clothY, z), new Vector3(s.X - 2f * end + 0.02f, 0.08f, laneDepth + 0.02f), cloth, isStatic: false);
            var left = CourseShapes.Add(m, "ClothEnd", ShapeKind.Box, new Vector3(-half, bottom + clothY, z), new Vector3(end, 0.08f, laneDepth + 0.02f), cloth, isStatic: false);
            // The transform stays at the tie and the shape is shifted inwards by half its length,
            // so the end piece turns about its tied edge. At width 6 it covers -3 to -1.8; the
            // right end mirrors this with a negative offset.
            left.offset = new Vector3(end * 0.5f, 0f, 0f);
            var right = CourseShapes.Add(m, "ClothEnd", ShapeKind.Box, new Vector3(half, bottom + clothY, z), new Vector3(end, 0.08f, laneDepth + 0.02f), cloth, isStatic: false);
            right.offset = new Vector3(-end * 0.5f, 0f, 0f);
            motion.middles[lane] = mid.transform;
            motion.lefts[lane] = left.transform;
            motion.rights[lane] = right.transform;
        }
    }
}
