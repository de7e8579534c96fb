using System.IO;

/// <summary>
/// Turns level files into level templates: boxes with colliders and shapes, trigger volumes with their
/// markers, and the start point. Every box spans the runners' lanes in z.
/// </summary>
public static class LevelBuilder
{
    public const string LevelFolder = "levels";
    public const string ConfigFileName = "LevelConfigure.json";
    public const string GroundLayer = "Ground";
    public const string WallLayer = "Wall";

    /// <summary>Depth of the course: the lanes run from z = 0 (the player) backwards.</summary>
    public readonly record struct Lanes(float firstZ, float spacing, int count)
    {
        public float MinZ => firstZ - 0.9f;
        public float MaxZ => firstZ + spacing * (count - 1) + 0.9f;
        public float Depth => MaxZ - MinZ;
        public float CenterZ => (MinZ + MaxZ) * 0.5f;
    }

    // Each obstacle kind has its own colour so a player reads the course at a glance.
    public static readonly Color SpringColor = Color.Hex("#FF3FA4");
    public static readonly Color ZipLineColor = Color.Hex("#22D3EE");
    public static readonly Color RopeColor = Color.Hex("#C68642");
    public static readonly Color SteelPipeColor = Color.Hex("#B8C4CE");
    public static readonly Color MudColor = Color.Hex("#5B3A1E");
    public static readonly Color LeverColor = Color.Hex("#FF8C1A");
    public static readonly Color BlanketColor = Color.Hex("#E53935");
    public static readonly Color SlideColor = Color.Hex("#FFD23F");
    public static readonly Color TurnColor = Color.Hex("#7CFC4A");

    enum Backdrop { Hills, Mesas, Peaks, Towers, Sweets }

    sealed record Theme(Color ground, Color groundSide, Color wall, Backdrop backdrop, Color far, Color farAlt, Color floor);

    static readonly Dictionary<string, Theme> s_themes = new()
    {
        ["meadow"] = new(Color.Hex("#8BD450"), Color.Hex("#6B4F3A"), Color.Hex("#4F6D8F"), Backdrop.Hills, Color.Hex("#6FBF5A"), Color.Hex("#3E8E41"), Color.Hex("#7CC46A")),
        ["desert"] = new(Color.Hex("#F2C46D"), Color.Hex("#B07A3B"), Color.Hex("#B5563A"), Backdrop.Mesas, Color.Hex("#D9894E"), Color.Hex("#C06A3A"), Color.Hex("#E8B673")),
        ["snow"] = new(Color.Hex("#EEF4FA"), Color.Hex("#8FA9C4"), Color.Hex("#5A79A5"), Backdrop.Peaks, Color.Hex("#DDE8F3"), Color.Hex("#9DB4CF"), Color.Hex("#E6EEF6")),
        ["city"] = new(Color.Hex("#C9CED6"), Color.Hex("#6C7380"), Color.Hex("#3E5C76"), Backdrop.Towers, Color.Hex("#8AA0B8"), Color.Hex("#5D7590"), Color.Hex("#9AA6B2")),
        ["candy"] = new(Color.Hex("#FFB3D9"), Color.Hex("#B5649A"), Color.Hex("#7B5CC4"), Backdrop.Sweets, Color.Hex("#FFD6A5"), Color.Hex("#BDB2FF"), Color.Hex("#FFC8DD")),
    };

    /// <summary>
    /// Every level file in <paramref name="folder"/>, in name order, built as templates. A broken file is
    /// skipped with one error naming it; the others still load.
    /// </summary>
    public static List<LevelInfo> LoadAll(string folder, Lanes lanes, List<string>? skipped = null, bool scenery = true)
    {
        var levels = new List<LevelInfo>();
        if (!Directory.Exists(folder))
        {
            Debug.LogError($"Level folder '{folder}' does not exist");
            return levels;
        }
        var files = Directory.GetFiles(folder, "level_*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                levels.Add(Build(LevelData.Load(file), Path.GetFileNameWithoutExtension(file), lanes, scenery));
            }
            catch (LevelFormatException e)
            {
                Debug.LogError(e.Message + "; skipped");
                skipped?.Add(e.File);
            }
        }
        return levels;
    }

    public static string DefaultFolder => Path.Combine(Application.contentPath, LevelFolder);

    /// <summary>Builds one level as a template (never live until the race manager copies it).</summary>
    /// <param name="scenery">Build the backdrop (a headless race has no one to look at it).</param>
    public static LevelInfo Build(LevelData data, string name, Lanes lanes, bool scenery = true)
    {
        string? fault = data.Check();
        if (fault is not null) throw new LevelFormatException(name, fault);
        Theme theme = s_themes.TryGetValue(data.theme, out var t) ? t : s_themes["meadow"];

        GameObject root = GameObject.CreateTemplate(name);
        LevelInfo info = root.AddComponent<LevelInfo>();
        info._startMoveDir = new Vector3(data.startMoveDir.Length > 0 ? data.startMoveDir[0] : 1f, 0f, 0f);

        var start = GameObject.Create("StartPos", root.transform);
        start.transform.position = new Vector3(data.start![0], data.start[1], lanes.firstZ);
        info._startPos = start;

        var geometry = GameObject.Create("Geometry", root.transform);
        foreach (var b in data.blocks) AddBlock(geometry.transform, b, theme, lanes);
        foreach (var s in data.slides) AddSlide(geometry.transform, s, lanes);

        var targets = GameObject.Create("Targets", root.transform);
        for (int i = 0; i < data.targets.Count; i++)
        {
            var td = data.targets[i];
            var go = Volume(targets.transform, td.lap ? "StartPoint" : $"Target_{i:00}", td, lanes);
            if (td.lap)
            {
                go.tag = PlayerAnim.StartPointTag;
                AddLapBanner(go.transform, td, lanes);
            }
            info._targetList.Add(go);
        }

        var turns = GameObject.Create("Turns", root.transform);
        foreach (var td in data.turns)
        {
            var go = Volume(turns.transform, td.dir > 0 ? "TurnRight" : "TurnLeft", td, lanes);
            go.AddComponent<CheckDir>()._moveDir = new Vector3(td.dir, 0f, 0f);
            AddTurnSign(go.transform, td, lanes);
        }

        var zones = GameObject.Create("JumpZones", root.transform);
        foreach (var zd in data.jumpZones)
        {
            var go = Volume(zones.transform, "JumpZone", zd, lanes);
            var j = go.AddComponent<JumpInfo>();
            j._jumpP = zd.jump;
            j._doubleJumpP = zd.doubleJump;
            j.delayJumpMinTime = MathF.Min(zd.delay[0], zd.delay[1]);
            j.delayJumpMaxTime = MathF.Max(zd.delay[0], zd.delay[1]);
        }

        var items = GameObject.Create("Obstacles", root.transform);
        foreach (var od in data.obstacles) AddObstacle(items.transform, od, lanes);

        if (scenery) AddScenery(GameObject.Create("Scenery", root.transform).transform, data, name, theme, lanes);
        return info;
    }

    static GameObject Volume(Transform parent, string name, LevelData.BoxData box, Lanes lanes)
    {
        var go = GameObject.Create(name, parent);
        Vector2 c = box.Center, s = box.Size;
        go.transform.position = new Vector3(c.X, c.Y, lanes.CenterZ);
        var col = go.AddComponent<BoxCollider>();
        col.size = new Vector3(s.X, s.Y, lanes.Depth);
        col.isTrigger = true;
        return go;
    }

    static ShapeRenderer Shape(Transform parent, string name, ShapeKind kind, Vector3 localPos, Vector3 size, Color color, bool isStatic = true, float emission = 0f)
    {
        var r = Shapes.Add(parent, name, kind, localPos, size, color, isStatic: isStatic);
        r.emission = emission;
        return r;
    }

    static void AddBlock(Transform parent, LevelData.BlockData b, Theme theme, Lanes lanes)
    {
        bool wall = b.layer == WallLayer;
        var go = GameObject.Create(b.layer, parent);
        Vector2 c = b.Center, s = b.Size;
        go.transform.position = new Vector3(c.X, c.Y, lanes.CenterZ);
        go.layer = LayerMask.NameToLayer(b.layer);
        go.AddComponent<BoxCollider>().size = new Vector3(s.X, s.Y, lanes.Depth);

        Color body = b.color is not null ? Color.Hex(b.color) : wall ? theme.wall : theme.groundSide;
        var r = go.AddComponent<ShapeRenderer>();
        r.size = new Vector3(s.X, s.Y, lanes.Depth);
        r.color = body;
        r.isStatic = true;
        if (!wall)
        {
            // A bright top so the running surface reads apart from the block's sides.
            const float cap = 0.2f;
            Shape(go.transform, "Top", ShapeKind.Box, new Vector3(0f, s.Y * 0.5f - cap * 0.5f + 0.01f, 0f),
                new Vector3(s.X + 0.02f, cap, lanes.Depth + 0.02f), theme.ground);
        }
    }

    // Scenery behind the course: no colliders, only depth and colour. Seeded by the level's name so a level
    // always looks the same.
    static void AddScenery(Transform parent, LevelData data, string name, Theme theme, Lanes lanes)
    {
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var b in data.blocks)
        {
            x0 = MathF.Min(x0, b.Min.X); x1 = MathF.Max(x1, b.Max.X);
            y0 = MathF.Min(y0, b.Min.Y); y1 = MathF.Max(y1, b.Max.Y);
        }
        if (x0 > x1) return;
        int seed = 17;
        foreach (char ch in name) seed = seed * 31 + ch;
        var rng = new System.Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        float floorY = y0 - 14f;
        Shape(parent, "Far floor", ShapeKind.Box, new Vector3((x0 + x1) / 2, floorY, lanes.CenterZ + 40f),
            new Vector3(x1 - x0 + 260f, 1f, 200f), theme.floor, true, 0f).castShadows = false;

        // Far back and hazed towards the sky, so nothing out there reads as part of the course.
        Color haze = Color.Hex("#BFD9F2");
        for (float x = x0 - 60f; x < x1 + 60f; x += R(9f, 16f))
        {
            float z = lanes.MaxZ + R(40f, 70f);
            // Low enough that the backdrop stays under the course's upper runs.
            float h = R(6f, 16f) + (y1 - y0) * 0.3f;
            Color c = Color.Lerp(rng.NextDouble() < 0.5 ? theme.far : theme.farAlt, haze, 0.35f);
            switch (theme.backdrop)
            {
                case Backdrop.Hills:
                    Shape(parent, "Hill", ShapeKind.Sphere, new Vector3(x, floorY, z), new Vector3(R(18f, 30f), h * 1.4f, R(14f, 20f)), c).castShadows = false;
                    break;
                case Backdrop.Mesas:
                    Shape(parent, "Mesa", ShapeKind.Cylinder, new Vector3(x, floorY + h * 0.5f, z), new Vector3(R(10f, 18f), h, R(8f, 12f)), c).castShadows = false;
                    break;
                case Backdrop.Peaks:
                    Shape(parent, "Peak", ShapeKind.Cone, new Vector3(x, floorY + h * 0.6f, z), new Vector3(R(12f, 20f), h * 1.2f, R(10f, 16f)), c).castShadows = false;
                    break;
                case Backdrop.Towers:
                    float w = R(4f, 8f);
                    Shape(parent, "Tower", ShapeKind.Box, new Vector3(x, floorY + h * 0.6f, z), new Vector3(w, h * 1.2f, R(4f, 8f)), c).castShadows = false;
                    for (float wy = floorY + 3f; wy < floorY + h * 1.15f; wy += 3f)
                        Shape(parent, "Windows", ShapeKind.Box, new Vector3(x, wy, z - 2.1f), new Vector3(w * 0.8f, 0.6f, 0.2f), Color.Lerp(Color.Hex("#FFE8A3"), haze, 0.3f), true, 0.3f).castShadows = false;
                    break;
                case Backdrop.Sweets:
                    // Gumdrop hills: nothing pole-like that could pass for a pipe or a rope.
                    Shape(parent, "Gumdrop", ShapeKind.Sphere, new Vector3(x, floorY + h * 0.3f, z), new Vector3(R(14f, 24f), h * 1.3f, R(12f, 18f)), c, true, 0.05f).castShadows = false;
                    break;
            }
        }
    }

    static void AddSlide(Transform parent, LevelData.SlideData sd, Lanes lanes)
    {
        Vector2 a = new(sd.from[0], sd.from[1]), b = new(sd.to[0], sd.to[1]);
        Vector2 d = b - a;
        float length = d.Length();
        Vector2 dir = d / length;
        Vector2 normal = new(-dir.Y, dir.X);
        if (normal.Y < 0f) normal = -normal;
        Vector2 mid = (a + b) * 0.5f - normal * (sd.thickness * 0.5f);
        float angle = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;

        var go = GameObject.Create("Slide", parent);
        go.transform.position = new Vector3(mid.X, mid.Y, lanes.CenterZ);
        go.transform.rotation = Rotation.Euler(0f, 0f, angle);
        go.layer = LayerMask.NameToLayer(GroundLayer);
        go.AddComponent<BoxCollider>().size = new Vector3(length, sd.thickness, lanes.Depth);
        var item = go.AddComponent<ColliderItem>();
        item._isSlider = true;
        item._sliderForce = sd.force;
        // The lower end decides which way the slide pushes.
        float down = b.Y <= a.Y ? d.X : -d.X;
        item._itemDir = new Vector3(down >= 0f ? 1f : -1f, 0f, 0f);
        var r = go.AddComponent<ShapeRenderer>();
        r.size = new Vector3(length, sd.thickness, lanes.Depth);
        r.color = SlideColor;
        r.isStatic = true;
        // Side rails make the slide read as a slide, not a ramp.
        Shape(go.transform, "RailFront", ShapeKind.Box, new Vector3(0f, sd.thickness * 0.5f + 0.15f, -lanes.Depth * 0.5f + 0.1f),
            new Vector3(length, 0.3f, 0.2f), Color.Hex("#FF9F1C"));
        Shape(go.transform, "RailBack", ShapeKind.Box, new Vector3(0f, sd.thickness * 0.5f + 0.15f, lanes.Depth * 0.5f - 0.1f),
            new Vector3(length, 0.3f, 0.2f), Color.Hex("#FF9F1C"));
    }

    static void AddLapBanner(Transform lapLine, LevelData.TargetData td, Lanes lanes)
    {
        Vector2 s = td.Size;
        float bottom = -s.Y * 0.5f;
        // Two posts and a chequered bar across the lanes.
        Shape(lapLine, "PostFront", ShapeKind.Box, new Vector3(0f, bottom + 1.75f, -lanes.Depth * 0.5f - 0.2f), new Vector3(0.25f, 3.5f, 0.25f), Color.white, true, 0.2f);
        Shape(lapLine, "PostBack", ShapeKind.Box, new Vector3(0f, bottom + 1.75f, lanes.Depth * 0.5f + 0.2f), new Vector3(0.25f, 3.5f, 0.25f), Color.white, true, 0.2f);
        for (int i = 0; i < 8; i++)
        {
            float z = -lanes.Depth * 0.5f - 0.2f + (lanes.Depth + 0.4f) * (i + 0.5f) / 8f;
            Shape(lapLine, "Flag" + i, ShapeKind.Box, new Vector3(0f, bottom + 3.4f, z), new Vector3(0.3f, 0.45f, (lanes.Depth + 0.4f) / 8f),
                i % 2 == 0 ? Color.Hex("#111111") : Color.white, true, 0.3f);
        }
        Shape(lapLine, "Line", ShapeKind.Box, new Vector3(0f, bottom + 0.02f, 0f), new Vector3(0.4f, 0.05f, lanes.Depth), Color.white, true, 0.5f);
    }

    static void AddTurnSign(Transform turn, LevelData.TurnData td, Lanes lanes)
    {
        Vector2 s = td.Size;
        float z = lanes.Depth * 0.5f + 0.3f;
        if (td.sign)
        {
            // An arrow on a post behind the lanes: a bar and a head pointing the new way.
            float y = -s.Y * 0.5f + 2.6f;
            Shape(turn, "Post", ShapeKind.Box, new Vector3(0f, y - 1.3f, z), new Vector3(0.15f, 2.6f, 0.15f), Color.Hex("#2F4F2F"));
            Shape(turn, "Arrow", ShapeKind.Box, new Vector3(0f, y, z), new Vector3(1.2f, 0.35f, 0.1f), TurnColor, true, 0.4f);
            var head = Shape(turn, "Head", ShapeKind.Box, new Vector3(td.dir * 0.6f, y, z), new Vector3(0.5f, 0.5f, 0.1f), TurnColor, true, 0.4f);
            head.transform.localRotation = Rotation.Euler(0f, 0f, 45f);
        }
        else
        {
            // A small chevron on the floor at the back of the lanes.
            float y = -s.Y * 0.5f + 0.03f;
            var a = Shape(turn, "ChevronA", ShapeKind.Box, new Vector3(-td.dir * 0.1f, y, z - 0.6f), new Vector3(0.6f, 0.05f, 0.14f), TurnColor, true, 0.3f);
            a.transform.localRotation = Rotation.Euler(0f, td.dir * 35f, 0f);
            var b = Shape(turn, "ChevronB", ShapeKind.Box, new Vector3(-td.dir * 0.1f, y, z - 0.95f), new Vector3(0.6f, 0.05f, 0.14f), TurnColor, true, 0.3f);
            b.transform.localRotation = Rotation.Euler(0f, -td.dir * 35f, 0f);
        }
    }

    /// <summary>Local z of each lane inside a volume centred on the lanes.</summary>
    static float LaneZ(Lanes lanes, int i) => lanes.firstZ + lanes.spacing * i - lanes.CenterZ;

    static void AddObstacle(Transform parent, LevelData.ObstacleData od, Lanes lanes)
    {
        var go = Volume(parent, od.kind, od, lanes);
        var item = go.AddComponent<TriggerItem>();
        Vector2 s = od.Size;
        float sign = od.dir[0] > 0f ? 1f : -1f;
        item._itemDir = new Vector3(od.dir[0], od.dir[1], 0f);
        float d = lanes.Depth;
        switch (od.kind)
        {
            case "spring":
                item.isSpring = true;
                item._springForce = od.force;
                Shape(go.transform, "Pad", ShapeKind.Box, new Vector3(0f, -s.Y * 0.5f + 0.15f, 0f), new Vector3(s.X, 0.3f, d), SpringColor, true, 0.15f);
                for (int i = 0; i < 3; i++)
                    Shape(go.transform, "Coil" + i, ShapeKind.Cylinder, new Vector3(0f, -s.Y * 0.5f + 0.05f, -d * 0.5f + d * (i + 0.5f) / 3f),
                        new Vector3(0.5f, 0.1f, 0.5f), Color.Hex("#FFE066"), true, 0.3f);
                break;
            case "zipLine":
            case "lever":
            {
                bool zip = od.kind == "zipLine";
                if (zip) { item.isZipLine = true; item._zipLineSpeed = od.speed; }
                else { item.isLever = true; item._leverSpeed = od.speed; }
                item._itemDir = new Vector3(sign, 0f, 0f);
                // The ride goes along the object's right direction.
                if (sign < 0f) go.transform.rotation = Rotation.Euler(0f, 0f, 180f);
                Color c = zip ? ZipLineColor : LeverColor;
                // The rider hangs from the underside; the object may be turned upside down for a leftward ride.
                float under = -s.Y * 0.5f * (sign < 0f ? -1f : 1f);
                for (int lane = 0; lane < lanes.count; lane++)
                {
                    float lz = LaneZ(lanes, lane);
                    Shape(go.transform, "Cable" + lane, ShapeKind.Box, new Vector3(0f, under, lz), new Vector3(s.X, zip ? 0.07f : 0.16f, zip ? 0.07f : 0.16f), c, true, 0.35f);
                    if (!zip)
                        for (int h = 0; h < 3; h++)
                            Shape(go.transform, $"Handle{lane}_{h}", ShapeKind.Box, new Vector3(-s.X * 0.5f + s.X * (h + 0.5f) / 3f, under * 1.6f, lz), new Vector3(0.1f, 0.45f, 0.1f), Color.Hex("#FFD08A"));
                }
                Shape(go.transform, "PoleA", ShapeKind.Box, new Vector3(-s.X * 0.5f, 0f, d * 0.5f + 0.2f), new Vector3(0.25f, s.Y + 1.5f, 0.25f), Color.Hex("#3A3A3A"));
                Shape(go.transform, "PoleB", ShapeKind.Box, new Vector3(s.X * 0.5f, 0f, d * 0.5f + 0.2f), new Vector3(0.25f, s.Y + 1.5f, 0.25f), Color.Hex("#3A3A3A"));
                Shape(go.transform, "Beam", ShapeKind.Box, new Vector3(0f, -under, d * 0.5f + 0.2f), new Vector3(s.X, 0.2f, 0.2f), Color.Hex("#3A3A3A"));
                break;
            }
            case "rope":
                item.isRope = true;
                item._ropeForce = od.force;
                item._limtClimbeSpeed = od.speed;
                for (int lane = 0; lane < lanes.count; lane++)
                    Shape(go.transform, "Rope" + lane, ShapeKind.Cylinder, new Vector3(0f, 0f, LaneZ(lanes, lane) + 0.45f), new Vector3(0.16f, s.Y, 0.16f), RopeColor);
                break;
            case "steelPipe":
                item.isSteelPipes = true;
                item._steelPipeForce = od.force;
                item._steelPipeSpeed = od.speed;
                for (int lane = 0; lane < lanes.count; lane++)
                    Shape(go.transform, "Pipe" + lane, ShapeKind.Cylinder, new Vector3(0f, 0f, LaneZ(lanes, lane) + 0.45f), new Vector3(0.24f, s.Y, 0.24f), SteelPipeColor, true, 0.15f);
                break;
            case "mud":
                item.isMuddy = true;
                item.muddySpeed = od.speed;
                Shape(go.transform, "Mud", ShapeKind.Box, new Vector3(0f, -s.Y * 0.5f + 0.06f, 0f), new Vector3(s.X, 0.12f, d + 0.02f), MudColor);
                break;
            case "blanket":
                item.isBlanket = true;
                item._blanketSpeed = od.speed;
                Shape(go.transform, "Blanket", ShapeKind.Box, new Vector3(0f, -s.Y * 0.5f + 0.08f, 0f), new Vector3(s.X, 0.16f, d + 0.02f), BlanketColor, true, 0.1f);
                for (int i = 0; i < 3; i++)
                    Shape(go.transform, "Stripe" + i, ShapeKind.Box, new Vector3(-s.X * 0.5f + s.X * (i + 0.5f) / 3f, -s.Y * 0.5f + 0.17f, 0f),
                        new Vector3(s.X / 9f, 0.02f, d + 0.03f), Color.white);
                break;
        }
    }
}
