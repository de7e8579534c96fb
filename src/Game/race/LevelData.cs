using System.IO;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// A level as the designer writes it: boxes in the x-y plane (every box spans all the lanes in z),
/// the loop of targets with the lap line last, direction markers, jump zones and obstacles.
/// </summary>
public sealed class LevelData
{
    public string name { get; set; } = "";
    /// <summary>Ground and wall colours by name (see the builder's themes).</summary>
    public string theme { get; set; } = "meadow";
    /// <summary>Where the first runner stands: the centre of its body.</summary>
    public float[]? start { get; set; }
    public float[] startMoveDir { get; set; } = [1, 0, 0];
    public List<BlockData> blocks { get; set; } = new();
    public List<SlideData> slides { get; set; } = new();
    public List<TargetData> targets { get; set; } = new();
    public List<TurnData> turns { get; set; } = new();
    public List<JumpZoneData> jumpZones { get; set; } = new();
    public List<ObstacleData> obstacles { get; set; } = new();

    public sealed class BlockData : BoxData
    {
        /// <summary>"Ground" (something to stand on) or "Wall" (something to cling to); both stop a runner.</summary>
        public string layer { get; set; } = "Ground";
        public string? color { get; set; }
    }

    /// <summary>A slab whose top runs from <see cref="from"/> to <see cref="to"/>; it pushes runners down it.</summary>
    public sealed class SlideData
    {
        public float[] from { get; set; } = [];
        public float[] to { get; set; } = [];
        public float thickness { get; set; } = 0.5f;
        public float force { get; set; }
    }

    public sealed class TargetData : BoxData
    {
        /// <summary>The lap line: the last target of the loop.</summary>
        public bool lap { get; set; }
    }

    public sealed class TurnData : BoxData
    {
        /// <summary>+1 to face +x, -1 to face -x.</summary>
        public float dir { get; set; }
        /// <summary>A tall signpost (where the course turns); otherwise a small arrow on the floor.</summary>
        public bool sign { get; set; }
    }

    public sealed class JumpZoneData : BoxData
    {
        public int jump { get; set; }
        [JsonPropertyName("double")] public int doubleJump { get; set; }
        public float[] delay { get; set; } = [0f, 0f];
    }

    public sealed class ObstacleData : BoxData
    {
        /// <summary>spring, zipLine, rope, steelPipe, mud, lever or blanket.</summary>
        public string kind { get; set; } = "";
        /// <summary>The item direction (x, y); for zip lines and levers only its x sign counts (the ride direction).</summary>
        public float[] dir { get; set; } = [1, 0];
        public float force { get; set; }
        public float speed { get; set; }
    }

    /// <summary>An axis-aligned box given by two opposite corners in the x-y plane.</summary>
    public class BoxData
    {
        public float[] from { get; set; } = [];
        public float[] to { get; set; } = [];

        [JsonIgnore] public Vector2 Min => new(MathF.Min(from[0], to[0]), MathF.Min(from[1], to[1]));
        [JsonIgnore] public Vector2 Max => new(MathF.Max(from[0], to[0]), MathF.Max(from[1], to[1]));
        [JsonIgnore] public Vector2 Center => (Min + Max) * 0.5f;
        [JsonIgnore] public Vector2 Size => Max - Min;
        internal bool Valid => from is { Length: 2 } && to is { Length: 2 } && Size.X > 0f && Size.Y > 0f;
    }

    public static readonly string[] ObstacleKinds = ["spring", "zipLine", "rope", "steelPipe", "mud", "lever", "blanket"];

    // Parsed files by path and write time: headless races rebuild every level on a fresh runtime each race.
    static readonly Dictionary<string, (DateTime written, LevelData data)> s_parsed = new();

    /// <summary>Reads and checks a level; throws <see cref="LevelFormatException"/> naming the file on any fault.</summary>
    public static LevelData Load(string path)
    {
        DateTime written = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : default;
        lock (s_parsed)
            if (s_parsed.TryGetValue(path, out var cached) && cached.written == written) return cached.data;
        var data = Parse(path);
        lock (s_parsed) s_parsed[path] = (written, data);
        return data;
    }

    static LevelData Parse(string path)
    {
        string file = Path.GetFileName(path);
        LevelData? data;
        try
        {
            data = JsonSerializer.Deserialize(File.ReadAllText(path), LevelJsonContext.Default.LevelData);
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            throw new LevelFormatException(file, "is not a readable level: " + e.Message);
        }
        if (data is null) throw new LevelFormatException(file, "is empty");
        string? fault = data.Check();
        if (fault is not null) throw new LevelFormatException(file, fault);
        return data;
    }

    /// <summary>The first broken level rule, or null when the level is sound.</summary>
    public string? Check()
    {
        if (start is not { Length: >= 2 }) return "has no start point";
        if (targets is null || targets.Count == 0) return "has no targets";
        int laps = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            if (targets[i] is null || !targets[i].Valid) return $"has a target ({i}) without a proper box";
            if (targets[i].lap) laps++;
        }
        if (laps == 0) return "has no lap line (a target marked \"lap\", tagged StartPoint)";
        if (laps > 1) return "has more than one lap line";
        if (!targets[^1].lap) return "does not put its lap line last in the target list";
        foreach (var b in blocks)
        {
            if (b is null || !b.Valid) return "has a block without a proper box";
            if (b.layer is not ("Ground" or "Wall")) return $"has a block on unknown layer '{b.layer}'";
        }
        foreach (var s in slides)
            if (s is null || s.from is not { Length: 2 } || s.to is not { Length: 2 } || s.from[0] == s.to[0]) return "has a slide without two distinct ends";
        foreach (var t in turns)
            if (t is null || !t.Valid || t.dir == 0f) return "has a direction marker without a box or a direction";
        foreach (var z in jumpZones)
            if (z is null || !z.Valid || z.delay is not { Length: 2 } || z.jump < 0 || z.doubleJump < 0 || z.jump + z.doubleJump > 100)
                return "has a jump zone without a box, chances that add up to at most 100 and two delays";
        foreach (var o in obstacles)
        {
            if (o is null || !o.Valid) return "has an obstacle without a proper box";
            if (Array.IndexOf(ObstacleKinds, o.kind) < 0) return $"has an obstacle of unknown kind '{o.kind}'";
            if (o.dir is not { Length: 2 }) return $"has a {o.kind} without a direction";
        }
        return null;
    }
}

/// <summary>A level file that cannot be used; the message names the file.</summary>
public sealed class LevelFormatException(string file, string fault) : Exception($"Level file '{file}' {fault}")
{
    public string File { get; } = file;
}

/// <summary>The level reader, generated at build time: no reflection, so it works the same in a natively compiled build.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(LevelData))]
sealed partial class LevelJsonContext : JsonSerializerContext;
