using System.IO;

namespace Game.Tests.Race;

/// <summary>
/// The shipped courses as they are drawn: nothing floats (every slab and wall stands on a support, the course or the
/// ground), and each level brings its theme's sky.
/// </summary>
public class CourseLookTests : IDisposable
{
    static string Folder => ShippedLevels.Folder;

    public CourseLookTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    public static TheoryData<string> LevelFiles => ShippedLevels.Names;

    readonly record struct Box(string name, Vector3 min, Vector3 max)
    {
        public bool Touches(Box o, float eps = 0.06f) =>
            min.X <= o.max.X + eps && max.X >= o.min.X - eps && min.Y <= o.max.Y + eps && max.Y >= o.min.Y - eps &&
            min.Z <= o.max.Z + eps && max.Z >= o.min.Z - eps;
    }

    /// <summary>World bounds of a drawn shape (a turned shape by its corners).</summary>
    static Box Bounds(ShapeRenderer s)
    {
        var m = s.WorldMatrix;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var p = Vector3.Transform(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f), m);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return new Box(s.gameObject.name, lo, hi);
    }

    static LevelInfo Build(string file) =>
        LevelBuilder.Build(LevelData.Load(Path.Combine(Folder, file)), Path.GetFileNameWithoutExtension(file), RaceScenePart.Lanes);

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Every_slab_and_wall_stands_on_something_that_reaches_the_ground(string file)
    {
        var level = Build(file);
        var root = level.transform;
        var course = root.Find("Geometry")!.GetComponentsInChildren<ShapeRenderer>(true).Where(s => s.GetComponent<BoxCollider>() is not null).Select(Bounds).ToList();
        var supports = root.Find("Supports")!.GetComponentsInChildren<ShapeRenderer>(true).Select(Bounds).ToList();
        var floor = Bounds(root.Find("Scenery/" + CourseScenery.FloorName)!.GetComponent<ShapeRenderer>()!);
        Assert.NotEmpty(course);

        // Everything the course is made of, linked by touching, must reach the ground far below.
        var all = course.Concat(supports).ToList();
        var grounded = new bool[all.Count];
        var queue = new Queue<int>();
        for (int i = 0; i < all.Count; i++)
            if (all[i].Touches(floor)) { grounded[i] = true; queue.Enqueue(i); }
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            for (int j = 0; j < all.Count; j++)
                if (!grounded[j] && all[i].Touches(all[j])) { grounded[j] = true; queue.Enqueue(j); }
        }
        var floating = course.Where((b, i) => !grounded[i]).Select(b => $"{b.name} at x {b.min.X:0.#}..{b.max.X:0.#}, y {b.min.Y:0.#}").ToList();
        Assert.True(floating.Count == 0, "floating: " + string.Join("; ", floating));

        // A slab held only at one end would still float: each has something right under it.
        foreach (var slab in course.Where(b => b.name == LevelBuilder.GroundLayer))
        {
            bool held = all.Any(o => o != slab && MathF.Abs(o.max.Y - slab.min.Y) < 0.06f && o.min.X < slab.max.X && o.max.X > slab.min.X);
            Assert.True(held, $"slab at x {slab.min.X:0.#}..{slab.max.X:0.#}, y {slab.min.Y:0.#} has nothing under it");
        }
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Supports_stay_out_of_the_runners_way(string file)
    {
        // Pillars stand at the front or back edge of the lanes, never across a lane a runner races in.
        var level = Build(file);
        var lanes = RaceScenePart.Lanes;
        foreach (var s in level.transform.Find("Supports")!.GetComponentsInChildren<ShapeRenderer>(true))
        {
            var b = Bounds(s);
            bool behind = b.min.Z >= lanes.firstZ + lanes.spacing * (lanes.count - 1) + 0.45f;
            bool before = b.max.Z <= lanes.firstZ - 0.45f;
            bool underCourse = s.gameObject.name == CourseDressing.SupportName && b.max.Z - b.min.Z > lanes.Depth - 0.5f;
            Assert.True(behind || before || underCourse, $"{s.gameObject.name} at x {b.min.X:0.#} z {b.min.Z:0.##}..{b.max.Z:0.##}");
        }
    }

    [Theory]
    [InlineData("meadow")]
    [InlineData("desert")]
    [InlineData("snow")]
    [InlineData("city")]
    [InlineData("candy")]
    public void A_level_brings_its_themes_sky_and_haze_when_it_goes_live(string theme)
    {
        var file = ShippedLevels.Files.First(f => LevelData.Load(f).theme == theme);
        var template = Build(Path.GetFileName(file));
        RenderSettings.Reset();
        var live = EngineObject.Instantiate(template.gameObject);
        live.SetActive(true);
        Runtime.Step(0f);
        var look = CourseTheme.Named(theme);
        Assert.Equal(look.skyHorizon, RenderSettings.skyHorizonColor);
        Assert.Equal(look.fog, RenderSettings.fogColor);
        Assert.Equal(look.skyTop, RenderSettings.skyTopColor);
        RenderSettings.Reset();
    }
}
