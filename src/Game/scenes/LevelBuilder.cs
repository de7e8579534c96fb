/*
 * Reads the level files of a folder and turns their data into object trees that the race manager
 * can copy. LoadAll sorts and parses the files, and FromFile checks each one and returns a light
 * template whose buildObjects callback runs Build later. Build checks the data again, picks the
 * theme, then adds the start point, geometry, targets, turns, jump zones and obstacles under one
 * root. The Lanes value passed through these calls gives the shared z extent, so the files
 * describe the course in x and y only. With scenery off there is no CourseGround, and the supports
 * and backdrop are left out.
 */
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
        /// <summary>
        /// The 0.9 is a margin beyond the outer lanes. With firstZ 0, spacing 1.2 and 4 lanes, MinZ
        /// is -0.9, MaxZ is 3.6 + 0.9 = 4.5, Depth is 5.4 and CenterZ is 1.8.
        /// </summary>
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

    /// <summary>
    /// Every level file in <paramref name="folder"/>, in name order, as templates (<see cref="FromFile"/>). A broken file is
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
        // GetFiles promises no order, so the names are sorted here. The comparison goes character
        // by character, which puts level_10 before level_2; numbers padded to the same width sort
        // as expected.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            // Only a format error is skipped. Any other exception, such as a failed read, leaves
            // LoadAll and ends the whole load.
            try
            {
                levels.Add(FromFile(LevelData.Load(file), Path.GetFileNameWithoutExtension(file), lanes, scenery));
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

    /// <summary>
    /// A level's template that holds its checked file and builds the objects only when the race manager copies it:
    /// a level's thousand-odd objects are kept for the level in play alone, not for every level all session.
    /// </summary>
    public static LevelInfo FromFile(LevelData data, string name, Lanes lanes, bool scenery = true)
    {
        // Checking now makes a bad file fail while the folder loads, where LoadAll can skip it,
        // and not later when the level is about to be played.
        string? fault = data.Check();
        if (fault is not null) throw new LevelFormatException(name, fault);
        LevelInfo info = GameObject.CreateTemplate(name).AddComponent<LevelInfo>();
        // An empty startMoveDir means the runners set off towards +x. Only the first number is
        // read.
        info._startMoveDir = new Vector3(data.startMoveDir.Length > 0 ? data.startMoveDir[0] : 1f, 0f, 0f);
        // The callback keeps hold of the parsed data and reads it when it is run, so the data must
        // not be changed after this point.
        info.buildObjects = () => Build(data, name, lanes, scenery);
        return info;
    }

    /// <summary>Builds one level as a template (never live until the race manager copies it).</summary>
    /// <param name="scenery">Build the backdrop (a headless race has no one to look at it).</param>
    public static LevelInfo Build(LevelData data, string name, Lanes lanes, bool scenery = true)
    {
        // Build can also be called directly, without FromFile, and the code below indexes start,
        // delay and dir without testing them.
        string? fault = data.Check();
        if (fault is not null) throw new LevelFormatException(name, fault);
        CourseTheme theme = CourseTheme.Named(data.theme);
        // Headless races never look at the course: only what a runner touches is built for them.
        CourseGround? ground = scenery ? new CourseGround(data) : null;

        GameObject root = GameObject.CreateTemplate(name);
        LevelInfo info = root.AddComponent<LevelInfo>();
        info._startMoveDir = new Vector3(data.startMoveDir.Length > 0 ? data.startMoveDir[0] : 1f, 0f, 0f);
        var look = root.AddComponent<CourseLook>();
        // The theme's values are copied onto the level itself, so the look travels with it and
        // needs no lookup by theme name.
        look.skyTop = theme.skyTop;
        look.skyHorizon = theme.skyHorizon;
        look.fog = theme.fog;
        look.fogDensity = theme.fogDensity;
        look.sunColor = theme.sunColor;
        look.ambientSky = theme.ambientSky;
        look.deckTop = theme.deckTop;

        var start = GameObject.Create("StartPos", root.transform);
        // The file gives x and y; z is the first lane, the player's.
        start.transform.position = new Vector3(data.start![0], data.start[1], lanes.firstZ);
        info._startPos = start;

        var geometry = GameObject.Create("Geometry", root.transform);
        foreach (var b in data.blocks) AddBlock(geometry.transform, b, theme, lanes, scenery);
        foreach (var s in data.slides) AddSlide(geometry.transform, s, lanes);
        if (ground is not null) CourseDressing.Supports(GameObject.Create("Supports", root.transform).transform, data, ground, theme, lanes);

        var targets = GameObject.Create("Targets", root.transform);
        for (int i = 0; i < data.targets.Count; i++)
        {
            var td = data.targets[i];
            // The index counts the lap volume too, so a lap in second place gives Target_00,
            // StartPoint, Target_02.
            var go = Volume(targets.transform, td.lap ? "StartPoint" : $"Target_{i:00}", td, lanes);
            if (td.lap)
            {
                go.tag = PlayerAnim.StartPointTag;
                CourseDressing.LapArch(go.transform, td.Size, lanes, theme);
            }
            // The list keeps the file's order and includes the lap volume.
            info._targetList.Add(go);
        }

        var turns = GameObject.Create("Turns", root.transform);
        foreach (var td in data.turns)
        {
            var go = Volume(turns.transform, td.dir > 0 ? "TurnRight" : "TurnLeft", td, lanes);
            go.AddComponent<CheckDir>()._moveDir = new Vector3(td.dir, 0f, 0f);
            CourseDressing.TurnSign(go.transform, td, lanes);
        }

        var zones = GameObject.Create("JumpZones", root.transform);
        foreach (var zd in data.jumpZones)
        {
            var go = Volume(zones.transform, "JumpZone", zd, lanes);
            var j = go.AddComponent<JumpInfo>();
            j._jumpP = zd.jump;
            j._doubleJumpP = zd.doubleJump;
            // The two delays may stand in either order in the file: 0.6 and 0.2 give a minimum of
            // 0.2 and a maximum of 0.6.
            j.delayJumpMinTime = MathF.Min(zd.delay[0], zd.delay[1]);
            j.delayJumpMaxTime = MathF.Max(zd.delay[0], zd.delay[1]);
        }

        var items = GameObject.Create("Obstacles", root.transform);
        foreach (var od in data.obstacles) AddObstacle(items.transform, od, lanes, ground);

        if (ground is not null) CourseScenery.Build(GameObject.Create("Scenery", root.transform).transform, data, name, theme, ground, lanes);
        return info;
    }

    /// <summary>
    /// Makes a trigger box from a file's x and y box, stretched over the full lane depth so that a
    /// runner meets it in whichever lane it runs.
    /// </summary>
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

    /// <summary>
    /// The collider and the drawn shape get the same size, so what is seen is what is hit. The
    /// layer name picks the dressing: Wall gets a climbing wall, anything else a deck.
    /// </summary>
    static void AddBlock(Transform parent, LevelData.BlockData b, CourseTheme theme, Lanes lanes, bool detail)
    {
        bool wall = b.layer == WallLayer;
        var go = GameObject.Create(b.layer, parent);
        Vector2 c = b.Center, s = b.Size;
        go.transform.position = new Vector3(c.X, c.Y, lanes.CenterZ);
        go.layer = LayerMask.NameToLayer(b.layer);
        go.AddComponent<BoxCollider>().size = new Vector3(s.X, s.Y, lanes.Depth);

        var r = go.AddComponent<ShapeRenderer>();
        r.size = new Vector3(s.X, s.Y, lanes.Depth);
        r.isStatic = true;
        if (wall) CourseDressing.ClimbWall(go.transform, r, s, theme, lanes, detail);
        else CourseDressing.Deck(go.transform, r, s, theme, lanes, detail);
        // Set after the dressing, which also receives r, so a colour given in the file has the
        // last word.
        if (b.color is not null) r.color = Color.Hex(b.color);
    }

    /// <summary>
    /// The line between from and to is the slide's top surface, and the box hangs below it. The two
    /// points must differ, because the length is a divisor. From (0, 4) to (3, 0) the length is 5
    /// and the normal (0.8, 0.6); a thickness of 1 moves the middle from (1.5, 2) to (1.1, 1.7),
    /// and the angle is about -53 degrees.
    /// </summary>
    static void AddSlide(Transform parent, LevelData.SlideData sd, Lanes lanes)
    {
        Vector2 a = new(sd.from[0], sd.from[1]), b = new(sd.to[0], sd.to[1]);
        Vector2 d = b - a;
        float length = d.Length();
        Vector2 dir = d / length;
        Vector2 normal = new(-dir.Y, dir.X);
        // A slide drawn from right to left gives a normal that points down. Turning it round keeps
        // the thickness under the surface.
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
        // From (0, 0) up to (3, 4) the lower end is the first point, so down is -3 and the push
        // goes to -x. A level slide pushes from its first point towards its second.
        item._itemDir = new Vector3(down >= 0f ? 1f : -1f, 0f, 0f);
        var r = go.AddComponent<ShapeRenderer>();
        r.size = new Vector3(length, sd.thickness, lanes.Depth);
        r.isStatic = true;
        CourseDressing.Slide(go.transform, r, length, sd.thickness, lanes);
    }


    /// <summary>
    /// The kind selects which flag and which speed or force fields of the TriggerItem are filled;
    /// the others keep their defaults.
    /// </summary>
    static void AddObstacle(Transform parent, LevelData.ObstacleData od, Lanes lanes, CourseGround? ground)
    {
        var go = Volume(parent, od.kind, od, lanes);
        var item = go.AddComponent<TriggerItem>();
        // A horizontal part of exactly 0 counts as left.
        float sign = od.dir[0] > 0f ? 1f : -1f;
        item._itemDir = new Vector3(od.dir[0], od.dir[1], 0f);
        switch (od.kind)
        {
            case "spring":
                item.isSpring = true;
                item._springForce = od.force;
                break;
            case "zipLine":
            case "lever":
                if (od.kind == "zipLine") { item.isZipLine = true; item._zipLineSpeed = od.speed; }
                else { item.isLever = true; item._leverSpeed = od.speed; }
                // Replaces the file's direction with a purely horizontal one, so a ride ignores
                // any vertical part. The half turn below leaves the trigger covering the same
                // area, since the box is symmetrical about its centre.
                item._itemDir = new Vector3(sign, 0f, 0f);
                // The ride goes along the object's right direction.
                if (sign < 0f) go.transform.rotation = Rotation.Euler(0f, 0f, 180f);
                break;
            case "rope":
                item.isRope = true;
                item._ropeForce = od.force;
                item._limtClimbeSpeed = od.speed;
                break;
            case "steelPipe":
                item.isSteelPipes = true;
                item._steelPipeForce = od.force;
                item._steelPipeSpeed = od.speed;
                break;
            case "mud":
                item.isMuddy = true;
                item.muddySpeed = od.speed;
                break;
            case "blanket":
                item.isBlanket = true;
                item._blanketSpeed = od.speed;
                break;
        }
        // Comes after the switch, so the model is built on an item with its values set and an
        // object already turned.
        ObstacleModels.Build(go, item, od, lanes, ground);
    }
}
