/// <summary>
/// How the course itself looks: decks with tiled tops and trimmed edges, walls to climb with their holds, steps
/// that only block, the supports everything stands on, the start/lap arch, the direction signs and the slides.
/// All of it is static, so the renderer merges it.
/// </summary>
public static class CourseDressing
{
    public const string SupportName = "Support";
    /// <summary>Steps at least this tall read as masonry that blocks, not as a deck.</summary>
    const float BlockerHeight = 1.6f;
    const float SupportSpacing = 7f;

    public static readonly Color ArrowColor = Color.Hex("#2FBF4A");
    static readonly Color SignBoard = Color.Hex("#FFFDF5");
    static readonly Color Dark = Color.Hex("#1B1B22");

    /// <summary>Dresses a ground block (the object carrying its collider and body shape), in the block's local space.</summary>
    public static void Deck(Transform block, ShapeRenderer body, Vector2 size, CourseTheme theme, LevelBuilder.Lanes lanes, bool detail)
    {
        float d = lanes.Depth;
        bool blocker = size.Y >= BlockerHeight;
        body.color = blocker ? theme.blocker : theme.deckSide;
        if (blocker)
        {
            // Masonry: the grid of the tiles reads as courses of stone, a face nobody climbs.
            body.texture = "tiles";
            body.textureScale = new Vector2(0.8f, 1.25f);
        }
        const float cap = 0.22f;
        CourseShapes.Add(block, "Top", ShapeKind.Box, new Vector3(0f, size.Y * 0.5f - cap * 0.5f + 0.01f, 0f),
            new Vector3(size.X + 0.02f, cap, d + 0.02f), theme.deckTop, texture: theme.deckTexture, tile: 0.5f);
        if (!detail) return;
        // A lip along the front and back edges gives the slab its thickness at a glance.
        float lipY = size.Y * 0.5f - cap - 0.07f;
        CourseShapes.Box(block, "LipFront", new Vector3(0f, lipY, -d * 0.5f - 0.03f), new Vector3(size.X + 0.04f, 0.14f, 0.08f), theme.trim);
        CourseShapes.Box(block, "LipBack", new Vector3(0f, lipY, d * 0.5f + 0.03f), new Vector3(size.X + 0.04f, 0.14f, 0.08f), theme.trim);
    }

    /// <summary>Dresses a wall one can cling to: bright panel, coloured holds on the face the camera sees, a capped top.</summary>
    public static void ClimbWall(Transform wall, ShapeRenderer body, Vector2 size, CourseTheme theme, LevelBuilder.Lanes lanes, bool detail)
    {
        float d = lanes.Depth;
        body.color = theme.climbWall;
        CourseShapes.Box(wall, "Cap", new Vector3(0f, size.Y * 0.5f + 0.06f, 0f), new Vector3(size.X + 0.12f, 0.12f, d + 0.12f), theme.trim);
        if (!detail) return;
        float front = -d * 0.5f - 0.05f;
        CourseShapes.Box(wall, "EdgeL", new Vector3(-size.X * 0.5f + 0.05f, 0f, front), new Vector3(0.1f, size.Y, 0.06f), theme.trim);
        CourseShapes.Box(wall, "EdgeR", new Vector3(size.X * 0.5f - 0.05f, 0f, front), new Vector3(0.1f, size.Y, 0.06f), theme.trim);
        int n = 0;
        for (float y = -size.Y * 0.5f + 0.55f; y < size.Y * 0.5f - 0.3f; y += 0.85f, n++)
        {
            float x = (n % 2 == 0 ? -0.2f : 0.2f) * MathF.Min(size.X, 1.2f);
            // Holds on the face the camera sees and on both faces a runner clings to.
            CourseShapes.Turned(wall, "Hold", new Vector3(x, y, front - 0.03f), new Vector3(0.26f, 0.2f, 0.12f), new Vector3(0f, 0f, 20f + n * 37 % 50),
                n % 2 == 0 ? theme.holdA : theme.holdB);
            for (int side = -1; side <= 1; side += 2)
                CourseShapes.Box(wall, "Hold", new Vector3(side * (size.X * 0.5f + 0.04f), y + 0.3f, (n % 3 - 1) * d * 0.3f), new Vector3(0.08f, 0.18f, 0.26f),
                    (n + side) % 2 == 0 ? theme.holdA : theme.holdB);
        }
    }

    /// <summary>
    /// Supports under every block that does not rest on something: pillars at the back of the lanes (and at the front
    /// where nothing can be under them) down to the surface below, and a footing under a wall.
    /// </summary>
    public static void Supports(Transform parent, LevelData data, CourseGround ground, CourseTheme theme, LevelBuilder.Lanes lanes)
    {
        // Slabs meeting end to end share the pillar at their joint.
        var placed = new List<Vector3>();
        void Pillar(float x, float bottom, float top, float z)
        {
            foreach (var p in placed)
                if (MathF.Abs(p.X - x) < 1.3f && MathF.Abs(p.Y - top) < 0.6f && p.Z == z) return;
            placed.Add(new Vector3(x, top, z));
            CourseDressing.Pillar(parent, x, bottom, top, z, theme);
        }
        foreach (var b in data.blocks)
        {
            bool wall = b.layer == LevelBuilder.WallLayer;
            Vector2 min = b.Min, max = b.Max;
            if (wall)
            {
                if (RestsOrHangs(b, data)) continue;
                float rest = ground.TopBelow((min.X + max.X) * 0.5f, min.Y);
                if (min.Y - rest < 0.05f) continue;
                CourseShapes.Span(parent, SupportName, new Vector3(min.X + 0.1f, rest, lanes.MinZ + 0.1f), new Vector3(max.X - 0.1f, min.Y, lanes.MaxZ - 0.1f), theme.support);
                continue;
            }
            foreach (float x in SupportXs(min.X, max.X))
            {
                float rest = ground.TopBelow(x, min.Y);
                if (min.Y - rest < 0.05f) continue;
                Pillar(x, rest, min.Y, lanes.MaxZ + 0.1f);
                if (rest <= ground.FloorTop + 0.01f) Pillar(x, rest, min.Y, lanes.MinZ - 0.1f);
            }
        }
        foreach (var s in data.slides)
        {
            var (min, max) = CourseGround.SlideBounds(s);
            Vector2 a = new(s.from[0], s.from[1]), b = new(s.to[0], s.to[1]);
            foreach (float x in SupportXs(min.X, max.X))
            {
                float t = (x - a.X) / (b.X - a.X);
                float underside = a.Y + (b.Y - a.Y) * t - s.thickness;
                float rest = ground.TopBelow(x, underside);
                if (underside - rest < 0.05f) continue;
                Pillar(x, rest, underside + 0.1f, lanes.MaxZ + 0.1f);
            }
        }
    }

    static void Pillar(Transform parent, float x, float bottom, float top, float z, CourseTheme theme)
    {
        CourseShapes.Span(parent, SupportName, new Vector3(x - 0.18f, bottom, z - 0.18f), new Vector3(x + 0.18f, top, z + 0.18f), theme.support);
        // A wider foot, like a real post.
        CourseShapes.Span(parent, SupportName + "Foot", new Vector3(x - 0.3f, bottom, z - 0.3f), new Vector3(x + 0.3f, bottom + 0.2f, z + 0.3f), (theme.support * 0.8f) with { a = 1f });
    }

    /// <summary>Where pillars go under a span: near both ends and evenly between, never further apart than the spacing.</summary>
    public static IEnumerable<float> SupportXs(float x0, float x1)
    {
        float w = x1 - x0;
        if (w <= 2.2f) { yield return (x0 + x1) * 0.5f; yield break; }
        float a = x0 + 0.6f, b = x1 - 0.6f;
        int gaps = Math.Max(1, (int)MathF.Ceiling((b - a) / SupportSpacing));
        for (int i = 0; i <= gaps; i++) yield return a + (b - a) * i / gaps;
    }

    /// <summary>A wall that stands on a block or hangs from the side or underside of one needs no support of its own.</summary>
    static bool RestsOrHangs(LevelData.BlockData w, LevelData data)
    {
        Vector2 min = w.Min, max = w.Max;
        foreach (var o in data.blocks)
        {
            if (ReferenceEquals(o, w)) continue;
            Vector2 omin = o.Min, omax = o.Max;
            bool xOverlap = omin.X < max.X - 0.01f && omax.X > min.X + 0.01f;
            bool yOverlap = omin.Y < max.Y - 0.01f && omax.Y > min.Y + 0.01f;
            if (xOverlap && (MathF.Abs(omax.Y - min.Y) < 0.05f || MathF.Abs(omin.Y - max.Y) < 0.05f)) return true;
            if (yOverlap && (MathF.Abs(omax.X - min.X) < 0.05f || MathF.Abs(omin.X - max.X) < 0.05f)) return true;
            if (xOverlap && yOverlap) return true;
        }
        return false;
    }

    /// <summary>The start/lap arch over the lap line: two posts, a chequered beam and banner, and a chequered line on the deck.</summary>
    public static void LapArch(Transform lapLine, Vector2 size, LevelBuilder.Lanes lanes, CourseTheme theme)
    {
        float bottom = -size.Y * 0.5f;
        float d = lanes.Depth;
        float zf = -d * 0.5f - 0.45f, zb = d * 0.5f + 0.45f;
        const float height = 4.9f;
        foreach (float z in (ReadOnlySpan<float>)[zf, zb])
        {
            CourseShapes.Box(lapLine, "ArchPost", new Vector3(0f, bottom + height * 0.5f, z), new Vector3(0.45f, height, 0.45f), Color.white);
            CourseShapes.Box(lapLine, "ArchBand", new Vector3(0f, bottom + 1.2f, z), new Vector3(0.5f, 0.35f, 0.5f), theme.holdB);
            CourseShapes.Box(lapLine, "ArchBand", new Vector3(0f, bottom + 2.6f, z), new Vector3(0.5f, 0.35f, 0.5f), theme.holdB);
        }
        float beamY = bottom + height - 0.3f;
        CourseShapes.Box(lapLine, "ArchBeam", new Vector3(0f, beamY + 0.32f, 0f), new Vector3(0.5f, 0.14f, zb - zf + 0.45f), Dark);
        // The chequered banner across the lanes, hung under the beam, two rows of squares.
        int cells = 10;
        float span = zb - zf - 0.45f, cell = span / cells;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < cells; i++)
                CourseShapes.Box(lapLine, "Check", new Vector3(0f, beamY - row * cell, zf + 0.225f + cell * (i + 0.5f)), new Vector3(0.3f, cell, cell),
                    (i + row) % 2 == 0 ? Dark : Color.white);
        // A chequered board on the front post faces the camera, so the lap line reads from the side too.
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 6; i++)
                CourseShapes.Box(lapLine, "Check", new Vector3(-0.9f + 0.36f * (i + 0.5f), beamY + 0.1f - row * 0.36f, zf - 0.3f), new Vector3(0.36f, 0.36f, 0.06f),
                    (i + row) % 2 == 0 ? Dark : Color.white);
        for (int i = 0; i < cells; i++)
            for (int col = 0; col < 2; col++)
                CourseShapes.Box(lapLine, "LineCheck", new Vector3(-0.2f + col * 0.4f, bottom + 0.025f, -d * 0.5f + d / cells * (i + 0.5f)), new Vector3(0.4f, 0.04f, d / cells),
                    (i + col) % 2 == 0 ? Dark : Color.white);
    }

    /// <summary>A direction marker: a signpost with a big arrow where the course turns, a floor arrow elsewhere.</summary>
    public static void TurnSign(Transform turn, LevelData.TurnData td, LevelBuilder.Lanes lanes)
    {
        Vector2 s = td.Size;
        float dir = td.dir > 0 ? 1f : -1f;
        float bottom = -s.Y * 0.5f;
        float z = lanes.Depth * 0.5f + 0.5f;
        if (td.sign)
        {
            // A board facing the camera behind the lanes, on two posts, with the arrow pointing the new way.
            float y = bottom + 3.0f;
            foreach (float px in (ReadOnlySpan<float>)[-0.8f, 0.8f])
                CourseShapes.Box(turn, "Post", new Vector3(px, bottom + 1.5f, z + 0.1f), new Vector3(0.14f, 3.0f, 0.14f), Dark);
            CourseShapes.Box(turn, "Board", new Vector3(0f, y, z), new Vector3(2.2f, 1.2f, 0.1f), SignBoard);
            CourseShapes.Box(turn, "Rim", new Vector3(0f, y, z + 0.02f), new Vector3(2.36f, 1.36f, 0.08f), ArrowColor);
            Arrow(turn, new Vector3(0f, y, z - 0.07f), dir, 1.5f, 0.26f, ArrowColor);
        }
        else
        {
            // A flat arrow on the deck at the back of the lanes.
            var floor = GameObject.Create("FloorArrow", turn);
            floor.transform.localPosition = new Vector3(0f, bottom + 0.03f, z - 0.9f);
            floor.transform.localRotation = Rotation.Euler(90f, 0f, 0f);
            Arrow(floor.transform, Vector3.Zero, dir, 0.9f, 0.16f, ArrowColor, thickness: 0.04f);
        }
    }

    /// <summary>An arrow in its parent's x-y plane pointing along ±x: a shaft and a two-bar head.</summary>
    static void Arrow(Transform parent, Vector3 at, float dir, float length, float width, Color color, float thickness = 0.06f)
    {
        CourseShapes.Box(parent, "Shaft", at + new Vector3(-dir * 0.12f * length, 0f, 0f), new Vector3(length * 0.7f, width, thickness), color);
        float head = length * 0.36f;
        for (int side = -1; side <= 1; side += 2)
            CourseShapes.Turned(parent, "Head", at + new Vector3(dir * (length * 0.5f - head * 0.38f), side * head * 0.3f, 0f),
                new Vector3(head, width, thickness), new Vector3(0f, 0f, -side * dir * 45f), color);
    }

    /// <summary>The slide's own look, in its slab's local space: stripes across the running surface and rails along it.</summary>
    public static void Slide(Transform slab, ShapeRenderer body, float length, float thickness, LevelBuilder.Lanes lanes)
    {
        float d = lanes.Depth;
        body.color = LevelBuilder.SlideColor;
        var stripe = Color.Hex("#FF5A36");
        int count = Math.Max(2, (int)(length / 1.1f));
        for (int i = 0; i < count; i++)
            CourseShapes.Box(slab, "Stripe", new Vector3(-length * 0.5f + length * (i + 0.5f) / count, thickness * 0.5f + 0.005f, 0f),
                new Vector3(length / count * 0.45f, 0.02f, d), stripe);
        foreach (float z in (ReadOnlySpan<float>)[-d * 0.5f + 0.1f, d * 0.5f - 0.1f])
            CourseShapes.Box(slab, "Rail", new Vector3(0f, thickness * 0.5f + 0.2f, z), new Vector3(length, 0.16f, 0.16f), Color.Hex("#FF9F1C"));
    }
}
