using System.IO;
using Desktop.Rendering;
using Raylib_cs;

namespace Desktop.Tests.Rendering;

/// <summary>
/// The shipped courses seen from where the race camera goes: a merged chunk with anything on screen is always drawn,
/// a chunk whose casters reach into the sun's view always casts, and whole stretches off screen are skipped.
/// </summary>
public sealed class StaticCullingTests : IDisposable
{
    static string Folder => ShippedLevels.Folder;

    public StaticCullingTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    public static TheoryData<string> LevelFiles => ShippedLevels.Names;

    static (StaticBatches batches, LevelData data) Load(string file)
    {
        var data = LevelData.Load(Path.Combine(Folder, file));
        var level = LevelBuilder.Build(data, Path.GetFileNameWithoutExtension(file), RaceScenePart.Lanes);
        EngineObject.Instantiate(level.gameObject);
        var batches = new StaticBatches();
        Assert.True(batches.Update(ShapeRenderer.live));
        return (batches, data);
    }

    /// <summary>Race camera poses along the course: behind the player's lane, a little above the runner, pitched down; and the win close-up.</summary>
    static IEnumerable<Camera> Poses(LevelData data)
    {
        var cam = new GameObject("RaceCamera").AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.farClipPlane = 400f;
        float x0 = data.blocks.Min(b => MathF.Min(b.from[0], b.to[0])), x1 = data.blocks.Max(b => MathF.Max(b.from[0], b.to[0]));
        float y1 = data.blocks.Max(b => MathF.Max(b.from[1], b.to[1]));
        for (float x = x0; x <= x1; x += 3f)
            for (float y = 0f; y <= y1; y += 5f)
                foreach (var (offset, pitch) in new[] { (RunnerTemplate.CameraOffset, RunnerTemplate.CameraEuler.X), (RunnerTemplate.WinOffset, RunnerTemplate.WinEuler.X) })
                {
                    cam.transform.position = new Vector3(x, y, 0f) + offset;
                    cam.transform.rotation = Rotation.Euler(pitch, 0f, 0f);
                    yield return cam;
                }
    }

    /// <summary>Whether any vertex of the mesh lands inside the clip volume of the matrices the lit pass draws with.</summary>
    static bool AnyVertexOnScreen(MeshData mesh, Camera cam, int width, int height)
    {
        var view = new SceneView(cam, width, height);
        var proj = Raymath.MatrixPerspective(cam.fieldOfView * MathF.PI / 180f, view.aspect, view.near, view.far);
        var vp = Raymath.MatrixMultiply(GlSpace.ViewMatrix(view.eye, view.forward, view.up), proj);
        foreach (var v in mesh.vertices)
            if (InClip(vp, v.position)) return true;
        return false;
    }

    static bool InClip(Matrix4x4 raylibVP, Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1f), Matrix4x4.Transpose(raylibVP));
        return c.W > 0 && MathF.Abs(c.X) <= c.W && MathF.Abs(c.Y) <= c.W && MathF.Abs(c.Z) <= c.W;
    }

    [Fact]
    public void TheClipTestReadsTheRenderersMatricesTheRightWayRound()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.transform.position = new Vector3(3f, 2f, -8f);
        var ahead = new MeshData();
        ahead.vertices.Add(new Vertex(new Vector3(3f, 2f, 10f), Vector3.UnitY, Vector2.Zero));
        var behind = new MeshData();
        behind.vertices.Add(new Vertex(new Vector3(3f, 2f, -20f), Vector3.UnitY, Vector2.Zero));
        var aside = new MeshData();
        aside.vertices.Add(new Vertex(new Vector3(40f, 2f, -6f), Vector3.UnitY, Vector2.Zero));
        Assert.True(AnyVertexOnScreen(ahead, cam, 1280, 720));
        Assert.False(AnyVertexOnScreen(behind, cam, 1280, 720));
        Assert.False(AnyVertexOnScreen(aside, cam, 1280, 720));
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void AChunkWithAnythingOnScreenIsNeverCulled(string file)
    {
        var (batches, data) = Load(file);
        int culled = 0, checks = 0;
        foreach (var (w, h) in new[] { (1280, 720), (720, 1280) })
            foreach (var cam in Poses(data))
            {
                var view = new SceneView(cam, w, h);
                foreach (var chunk in batches.Chunks)
                {
                    bool seen = view.SeesBox(chunk.min, chunk.max);
                    if (!seen) culled++;
                    checks++;
                    if (seen) continue;
                    Assert.False(AnyVertexOnScreen(chunk.mesh, cam, w, h),
                        $"a chunk on screen was culled: {chunk.look} at {chunk.min}..{chunk.max}, camera at {cam.transform.position}, {w}×{h}");
                }
            }
        // The point of the stretches: most views skip a good part of the level.
        Assert.True(culled > checks / 4, $"only {culled} of {checks} chunk views were culled");
    }

    /// <summary>A triangle by its corners rounded to a tenth of a millimetre, in any order: to find it again in a merged mesh.</summary>
    static string TriangleKey(Vector3 a, Vector3 b, Vector3 c)
    {
        static string P(Vector3 p) => $"{MathF.Round(p.X, 4)},{MathF.Round(p.Y, 4)},{MathF.Round(p.Z, 4)}";
        var corners = new[] { P(a), P(b), P(c) };
        Array.Sort(corners, StringComparer.Ordinal);
        return string.Join(";", corners);
    }

    /// <summary>Whether <paramref name="p"/> lies in the box shape (inclusive by <paramref name="margin"/> in world units).</summary>
    static bool InBox(ShapeRenderer box, Vector3 p, float margin)
    {
        var world = box.WorldMatrix;
        Assert.True(Matrix4x4.Invert(world, out var inv));
        var local = Vector3.Transform(p, inv);
        var scale = new Vector3(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length(),
            new Vector3(world.M31, world.M32, world.M33).Length());
        var reach = Vector3.One * 0.5f + new Vector3(margin) / scale;
        return MathF.Abs(local.X) <= reach.X && MathF.Abs(local.Y) <= reach.Y && MathF.Abs(local.Z) <= reach.Z;
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void ChunksHoldEveryTriangleButThoseBuriedInABoxCastersFirstAndBoundThem(string file)
    {
        var (batches, _) = Load(file);
        var statics = ShapeRenderer.live.Where(StaticBatches.Merges).ToList();
        var boxes = statics.Where(s => s.shape == ShapeKind.Box).ToList();
        var merged = new Dictionary<string, int>();
        foreach (var c in batches.Chunks)
            for (int t = 0; t < c.mesh.indices.Count; t += 3)
            {
                var key = TriangleKey(c.mesh.vertices[c.mesh.indices[t]].position, c.mesh.vertices[c.mesh.indices[t + 1]].position, c.mesh.vertices[c.mesh.indices[t + 2]].position);
                merged[key] = merged.GetValueOrDefault(key) + 1;
            }
        int kept = 0, keptCasters = 0, buried = 0;
        foreach (var s in statics)
        {
            var whole = new MeshData();
            whole.Append(MeshData.For(s.shape), s.WorldMatrix, 0xFFFFFFFF, UvMode.Mesh, Vector2.One);
            for (int t = 0; t < whole.indices.Count; t += 3)
            {
                Vertex a = whole.vertices[whole.indices[t]], b = whole.vertices[whole.indices[t + 1]], c = whole.vertices[whole.indices[t + 2]];
                var key = TriangleKey(a.position, b.position, c.position);
                if (merged.GetValueOrDefault(key) > 0)
                {
                    merged[key]--;
                    kept++;
                    if (s.castShadows) keptCasters++;
                    continue;
                }
                // Left out: then some other box holds it whole, and just outside it too (so no surface of that box
                // shows in its place); a caster's triangle only inside another caster.
                buried++;
                var beyond = (a.position + b.position + c.position) / 3f + Vector3.Normalize(a.normal + b.normal + c.normal) * 0.002f;
                bool held = boxes.Any(o => !ReferenceEquals(o, s) && (o.castShadows || !s.castShadows) &&
                    InBox(o, a.position, 0.0011f) && InBox(o, b.position, 0.0011f) && InBox(o, c.position, 0.0011f) && InBox(o, beyond, -0.0009f));
                Assert.True(held, $"a triangle of {s.gameObject.name} at {a.position}, {b.position}, {c.position} was left out but nothing covers it");
            }
        }
        Assert.True(merged.Values.All(n => n == 0), "the merged meshes hold triangles of no static shape");
        Assert.True(buried > 0, "no triangle was found buried: the decks' tops under their caps should be");
        Assert.Equal(kept, batches.Chunks.Sum(c => c.mesh.TriangleCount));
        Assert.Equal(keptCasters, batches.Chunks.Sum(c => c.casterTriangles));
        foreach (var c in batches.Chunks)
            for (int i = 0; i < c.mesh.indices.Count; i++)
            {
                var p = c.mesh.vertices[c.mesh.indices[i]].position;
                if (!Inside(p, c.min, c.max)) Assert.Fail($"vertex {p} outside its chunk's bounds");
                if (i < c.casterTriangles * 3 && !Inside(p, c.casterMin, c.casterMax)) Assert.Fail($"caster vertex {p} outside the casters' bounds");
            }
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void TheCourseDrawsNearToFarThenTheSceneryAndTheWideGroundLast(string file)
    {
        var (batches, data) = Load(file);
        var floor = ShapeRenderer.live.Single(s => s.gameObject.name == CourseScenery.FloorName);
        var floorTop = floor.WorldMatrix.Translation.Y + floor.WorldMatrix.M22 * 0.5f;
        // The ground's chunk: the one reaching across the whole course with its top at the ground's.
        var ground = batches.Chunks.Single(c => !c.HasCasters && MathF.Abs(c.max.Y - floorTop) < 1e-3f && c.max.X - c.min.X > 400f);
        foreach (var cam in Poses(data))
        {
            var view = new SceneView(cam, 1280, 720);
            var seen = batches.Chunks.Where(c => view.SeesBox(c.min, c.max)).OrderBy(c => StaticMeshes.DrawOrderKey(view.eye, c)).ToList();
            Assert.Same(ground, seen[^1]);
            int firstScenery = seen.FindIndex(c => !c.HasCasters);
            Assert.True(seen.Skip(firstScenery).All(c => !c.HasCasters), "a stretch of the course drew after the scenery");
            // Keys far apart in size must still order by distance: nearer course first.
            var course = seen.Take(firstScenery).Select(c => Vector3.Distance(view.eye, (c.min + c.max) * 0.5f)).ToList();
            Assert.True(course.SequenceEqual(course.Order()), $"the course is not drawn near to far from {cam.transform.position}");
            // The scenery by its farthest corner, to within half a unit.
            var scenery = seen.Skip(firstScenery).Select(c => (double)Vector3.Max(Vector3.Abs(c.min - view.eye), Vector3.Abs(c.max - view.eye)).Length()).ToList();
            for (int i = 1; i < scenery.Count; i++)
                Assert.True(scenery[i - 1] <= scenery[i] + 0.5, $"scenery out of order from {cam.transform.position}: {scenery[i - 1]:0.#} before {scenery[i]:0.#}");
        }
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void AChunkDrawnWithoutShadowTapsHasNothingInTheSunsView(string file)
    {
        var (batches, data) = Load(file);
        int untapped = 0;
        foreach (var cam in Poses(data))
        {
            var box = SunsView(cam, SunShadow.Extent);
            foreach (var c in batches.Chunks)
            {
                // Bounds wholly outside hold no vertex in view (another test keeps every vertex inside its bounds):
                // the shapes' spheres are what to check.
                if (c.ReachesInto(box) || !box.ContainsBox(c.min, c.max)) continue;
                untapped++;
                foreach (var v in c.mesh.vertices)
                    Assert.False(InView(box, v.position), $"a chunk with a vertex at {v.position} in the sun's view would miss its shadows ({c.min}..{c.max})");
            }
        }
        Assert.True(untapped > 0, "the shapes' spheres never took a chunk out of the sun's view that its bounds reach into");
    }

    /// <summary>The sun's view as the race places it for a camera: a little ahead of it, <paramref name="extent"/> wide.</summary>
    static LightBox SunsView(Camera cam, float extent)
    {
        var sun = Vector3.Normalize(new Vector3(0.45f, -0.85f, 0.35f));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, sun));
        return new LightBox(cam.transform.position + Vector3.UnitZ * 19f, sun, right, Vector3.Cross(sun, right), extent);
    }

    /// <summary>Whether a point lies in the sun's view, worked out here along the view's own axes.</summary>
    static bool InView(in LightBox box, Vector3 p)
    {
        var d = p - box.centre;
        return MathF.Abs(Vector3.Dot(d, box.right)) <= box.extent && MathF.Abs(Vector3.Dot(d, box.up)) <= box.extent &&
               MathF.Abs(Vector3.Dot(d, box.dir)) <= SunShadow.Depth * 0.5f;
    }

    static bool Inside(Vector3 p, Vector3 min, Vector3 max) =>
        p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void AChunkWithACasterInTheSunsViewIsAlwaysDrawnIntoTheMap(string file)
    {
        var (batches, data) = Load(file);
        int skipped = 0;
        foreach (var cam in Poses(data))
            foreach (float extent in new[] { SunShadow.Extent, SunShadow.Extent * 2f })
            {
                var box = SunsView(cam, extent);
                foreach (var c in batches.Chunks)
                {
                    if (!c.HasCasters) continue;
                    if (box.ContainsBox(c.casterMin, c.casterMax)) continue;
                    skipped++;
                    bool inView = false;
                    for (int i = 0; i < c.casterTriangles * 3 && !inView; i++)
                        inView = InView(box, c.mesh.vertices[c.mesh.indices[i]].position);
                    Assert.False(inView, $"a caster in the sun's view was left out: {c.casterMin}..{c.casterMax}");
                }
            }
        Assert.True(skipped > 0, "the sun's view never left out a stretch of casters");
    }
}
