/*
 * Checks how static shapes are merged into chunks: when the merge is redone, which shapes share a
 * chunk, in what order their triangles lie, how coarse distant round shapes may get and which
 * buried faces are dropped. The tests create shapes through Add or Box, then hand the shared list
 * ShapeRenderer.live to StaticBatches.Update and inspect Chunks. Update compares the shapes with
 * those of its previous call and returns whether it rebuilt, so several tests call it twice.
 * Because the list is global, the runtime is reset around every test.
 */
using Desktop.Rendering;

namespace Desktop.Tests.Rendering;

public sealed class StaticBatchesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so this and Dispose clear the
    /// live shapes both before and after. Without that, shapes left by one test would be merged and
    /// counted in the next.
    /// </summary>
    public StaticBatchesTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// The defaults give an untextured static box that casts shadows, one unit wide and centred on
    /// the given point, so it reaches 0.5 to each side. The expected bounds in the tests rest on
    /// that.
    /// </summary>
    static ShapeRenderer Add(string name, Vector3 at, string? texture = null, bool isStatic = true, ShapeKind kind = ShapeKind.Box)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var s = go.AddComponent<ShapeRenderer>();
        s.isStatic = isStatic;
        s.texture = texture;
        s.shape = kind;
        return s;
    }

    [Fact]
    public void RebuildsOnlyWhenTheStaticSetChanges()
    {
        // The first Update has nothing to compare with and must build; the second sees the same
        // set and must not. Only a and b count as merged, as the runner is not static.
        var batches = new StaticBatches();
        var a = Add("a", Vector3.zero);
        var b = Add("b", new Vector3(2, 0, 0));
        var runner = Add("runner", new Vector3(1, 1, 0), isStatic: false);
        Assert.True(batches.Update(ShapeRenderer.live));
        Assert.Equal(2, batches.ShapeCount);
        Assert.False(batches.Update(ShapeRenderer.live));

        runner.transform.position += Vector3.up; // moving shapes are drawn on their own and never force a rebuild
        Assert.False(batches.Update(ShapeRenderer.live));

        // The changes run in this order on one scene and build on each other: "shown" needs
        // "hidden" before it, and "enabled" needs "disabled". By the end a, b, c and the runner
        // are all static, which leaves 3 once b is destroyed.
        var changes = new (string what, Action change)[]
        {
            ("moved", () => b.transform.position = new Vector3(3, 0, 0)),
            ("version bumped", () => a.version++),
            ("recoloured", () => a.color = Color.red),
            ("retextured", () => a.texture = "checker"),
            ("hidden", () => b.gameObject.SetActive(false)),
            ("shown", () => b.gameObject.SetActive(true)),
            ("disabled", () => a.enabled = false),
            ("enabled", () => a.enabled = true),
            ("added", () => Add("c", new Vector3(5, 0, 0))),
            ("made static", () => runner.isStatic = true),
        };
        foreach (var (what, change) in changes)
        {
            change();
            Assert.True(batches.Update(ShapeRenderer.live), $"no rebuild after the static set was {what}");
            // A second call with nothing touched shows that the rebuild stored the new state.
            // Otherwise one change would force a rebuild on every later frame.
            Assert.False(batches.Update(ShapeRenderer.live), $"rebuilt again with nothing {what}");
        }

        EngineObject.DestroyImmediate(b.gameObject);
        Assert.True(batches.Update(ShapeRenderer.live));
        Assert.Equal(3, batches.ShapeCount);
    }

    [Fact]
    public void SeeThroughStaticShapesAreLeftToBeDrawnAlone()
    {
        Add("opaque", Vector3.zero);
        // An alpha of 0.5 is what keeps this shape out of the merge. Changing only its colour
        // moves it in and out of the set, so Update has to notice both directions and the count
        // goes 1, 2, 1.
        var glass = Add("glass", new Vector3(2, 0, 0));
        glass.color = new Color(0.6f, 0.8f, 1f, 0.5f);
        var batches = new StaticBatches();
        Assert.True(batches.Update(ShapeRenderer.live));
        Assert.Equal(1, batches.ShapeCount);
        Assert.False(StaticBatches.Merges(glass));

        glass.color = Color.white; // turned opaque: merged with the rest
        Assert.True(batches.Update(ShapeRenderer.live));
        Assert.Equal(2, batches.ShapeCount);
        glass.color = new Color(1f, 1f, 1f, 0.5f); // and out again
        Assert.True(batches.Update(ShapeRenderer.live));
        Assert.Equal(1, batches.ShapeCount);
    }

    [Fact]
    public void GroupsByLookAndByStretchOfLevel()
    {
        // Two plain boxes share a chunk, the texture splits off the third and the distance splits
        // off the fourth, which makes three chunks.
        Add("plain 1", Vector3.zero);
        Add("plain 2", new Vector3(3, 0, 0));
        Add("tiled", new Vector3(6, 0, 0), texture: "tiles");
        Add("far", new Vector3(StaticBatches.CellSize * 3, 0, 0));
        var batches = new StaticBatches();
        batches.Update(ShapeRenderer.live);
        Assert.Equal(3, batches.Chunks.Count);
        // The far box has no texture either, so the look alone would match two chunks; the left
        // edge tells them apart. The bounds run from 0 - 0.5 to 3 + 0.5 along x.
        var near = batches.Chunks.Single(c => c.look.texture == "" && c.min.X < 1);
        Assert.Equal(48, near.mesh.VertexCount); // two boxes of 24
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), near.min);
        Assert.Equal(new Vector3(3.5f, 0.5f, 0.5f), near.max);
    }

    [Fact]
    public void CastersLeadTheirChunkSoTheSunsPassCanCutItShort()
    {
        // The receiver is added first on purpose: the caster must still come first in the merged
        // mesh, so the order cannot simply be that of the live list.
        var receiver = Add("receiver", new Vector3(0, 0, 0));
        receiver.castShadows = false;
        Add("caster", new Vector3(2, 0, 0));
        var batches = new StaticBatches();
        batches.Update(ShapeRenderer.live);
        var chunk = Assert.Single(batches.Chunks);
        Assert.Equal(24, chunk.mesh.TriangleCount);
        Assert.Equal(12, chunk.casterTriangles);
        // The caster's 12 triangles take the first 36 indices. Its x lies between 1.5 and 2.5 and
        // the receiver's between -0.5 and 0.5, so the position of a vertex shows which box it came
        // from.
        for (int i = 0; i < chunk.mesh.indices.Count; i++)
        {
            float x = chunk.mesh.vertices[chunk.mesh.indices[i]].position.X;
            Assert.Equal(i < 36 ? 2f : 0f, x, 0.5f + 1e-4f);
        }
        Assert.Equal(new Vector3(1.5f, -0.5f, -0.5f), chunk.casterMin);
        Assert.Equal(new Vector3(2.5f, 0.5f, 0.5f), chunk.casterMax);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), chunk.min);
    }

    [Fact]
    public void AShapeLongerThanAStretchDoesNotWidenTheStretchItStartsIn()
    {
        Add("post", new Vector3(1, 0, 0));
        // The rail starts near the post but is four cells long. Merged together, the post's chunk
        // would get the rail's bounds and count as in view almost anywhere along it, so the rail
        // must have a chunk of its own.
        var rail = Add("rail", new Vector3(2, 0, 0));
        rail.transform.localScale = new Vector3(StaticBatches.CellSize * 4, 0.1f, 0.1f);
        var batches = new StaticBatches();
        batches.Update(ShapeRenderer.live);
        Assert.Equal(2, batches.Chunks.Count);
        // Both chunks hold a single box of 12 triangles, so the width is what picks out the post.
        var post = batches.Chunks.Single(c => c.mesh.TriangleCount == 12 && c.max.X - c.min.X < 2f);
        Assert.Equal(new Vector3(1.5f, 0.5f, 0.5f), post.max);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(7.9f, 0)]
    [InlineData(-7.9f, 0)]
    [InlineData(8f, 1)]
    [InlineData(-8f, -1)]
    [InlineData(31f, 2)]
    [InlineData(33f, 3)]
    [InlineData(100f, 4)]
    [InlineData(5000f, 5)]
    public void StretchesWidenWithDistanceFromTheRace(float z, int band)
    {
        // The band keeps the sign of z, so both sides of the course are grouped apart, while the
        // cell width depends on its size alone and doubles with each step: band 3 or -3 gives
        // cells 8 times as wide.
        Assert.Equal(band, StaticBatches.Band(z));
        Assert.Equal(StaticBatches.CellSize * (1 << Math.Abs(band)), StaticBatches.CellWidth(band));
    }

    /// <summary>A chunk with a bush one unit wide, a hill ten units wide and a house.</summary>
    static StaticBatches.Chunk BushHillAndHouse()
    {
        // The three share look and neighbourhood, so they must end up in one chunk, which then has
        // a single level of detail to suit two round shapes of very different size.
        Add("bush", new Vector3(2, 0, 0), kind: ShapeKind.Sphere);
        var hill = Add("hill", new Vector3(8, 0, 0), kind: ShapeKind.Sphere);
        hill.transform.localScale = new Vector3(10f, 10f, 10f);
        Add("house", new Vector3(1, 0, 0));
        var batches = new StaticBatches();
        batches.Update(ShapeRenderer.live);
        return Assert.Single(batches.Chunks);
    }

    static int TrianglesAt(StaticBatches.Chunk chunk, float pixelsPerUnit)
    {
        // A negative answer stands for the full mesh; otherwise it is an index into lods.
        int l = chunk.LodFor(pixelsPerUnit);
        return (l < 0 ? chunk.mesh : chunk.lods[l].mesh).TriangleCount;
    }

    /// <summary>
    /// The fewest triangles allowed at this scale. The box has the same count at any size, and the
    /// hill is ten units wide, so its detail is taken at ten times the pixels of the bush.
    /// </summary>
    static int Needed(float pixelsPerUnit) => MeshData.Box().TriangleCount +
        MeshData.For(ShapeKind.Sphere, MeshData.Detail(pixelsPerUnit)).TriangleCount + MeshData.For(ShapeKind.Sphere, MeshData.Detail(10f * pixelsPerUnit)).TriangleCount;

    [Theory]
    [InlineData(64f, 3, 3)]   // the bush 64 pixels wide: everything at full detail
    [InlineData(32f, 2, 3)]
    [InlineData(8f, 1, 3)]
    [InlineData(4f, 1, 2)]    // the hill 40 pixels wide
    [InlineData(1f, 1, 1)]
    [InlineData(0.125f, 1, 1)]
    public void FarRoundShapesGetFewerSides(float pixelsPerUnit, int bushDetail, int hillDetail)
    {
        // At 4 pixels per unit the bush is 4 pixels wide and drops to step 1, while the hill is 40
        // wide and keeps step 2. Step 1 is the coarsest expected, even at 0.125, and the full mesh
        // is chosen only while both shapes need step 3.
        var chunk = BushHillAndHouse();
        int expected = MeshData.Box().TriangleCount + MeshData.For(ShapeKind.Sphere, bushDetail).TriangleCount +
                       MeshData.For(ShapeKind.Sphere, hillDetail).TriangleCount;
        Assert.Equal(expected, TrianglesAt(chunk, pixelsPerUnit));
        Assert.Equal(bushDetail == 3 && hillDetail == 3, chunk.LodFor(pixelsPerUnit) < 0);
    }

    [Fact]
    public void NoRoundShapeEverGetsFewerSidesThanItsSizeOnScreenNeeds()
    {
        var chunk = BushHillAndHouse();
        // The scale grows by 7% a step, which tries sizes evenly from tiny to huge and so also
        // lands close to the bounds where a level changes.
        for (float ppu = 0.05f; ppu < 200f; ppu *= 1.07f)
            Assert.True(TrianglesAt(chunk, ppu) >= Needed(ppu), $"too coarse at {ppu} pixels per unit");
    }

    [Fact]
    public void AFullMeshSpillsIntoANewOne()
    {
        // The vertices its triangles use: a merged mesh keeps no others.
        var sphere = MeshData.For(ShapeKind.Sphere).indices.Distinct().Count();
        // The smallest number of balls that cannot share a mesh. With a limit of 1000 and 300
        // vertices a ball, 3 would fit and this gives 4, whose 1200 need a second mesh. The balls
        // sit 0.01 apart, so distance has no part in the split.
        int count = MeshData.MaxVertices / sphere + 1;
        for (int i = 0; i < count; i++) Add("ball", new Vector3(i * 0.01f, 0, 0), kind: ShapeKind.Sphere);
        var batches = new StaticBatches();
        batches.Update(ShapeRenderer.live);
        Assert.Equal(2, batches.Chunks.Count);
        Assert.All(batches.Chunks, c => Assert.True(c.mesh.VertexCount <= MeshData.MaxVertices));
        // The sum shows that the spill neither loses a ball nor merges one twice.
        Assert.Equal(count * sphere, batches.Chunks.Sum(c => c.mesh.VertexCount));
    }

    static ShapeRenderer Box(string name, Vector3 at, Vector3 size, bool casts = true, string? texture = null)
    {
        var s = Add(name, at, texture);
        s.transform.localScale = size;
        s.castShadows = casts;
        return s;
    }

    /// <summary>A box (the probe, in a look of its own) beside another: which of the probe's faces are drawn.</summary>
    public static TheoryData<string, Vector3, Vector3, bool, Vector3, Vector3, bool, int[]> BuriedFaceCases => new()
    {
        // A deck's body under its tiled cap, a hair wider and higher: the body's top is hidden, its sides show.
        { "deck top under its cap", new(0, 0, 0), new(10, 1, 2), true, new(0, 0.4f, 0), new(10.02f, 0.22f, 2.02f), true, [0, 1, 3, 4, 5] },
        // Slabs end to end: the face at the joint looks into the next slab.
        { "slab end against the next slab", new(0, 0, 0), new(2, 1, 1), true, new(2, 0, 0), new(2, 1, 1), true, [1, 2, 3, 4, 5] },
        // Top and bottom lie on the bigger box's own top and bottom, facing out with them: they stay (it would be a
        // coin toss which one shows), the sides are inside.
        { "box inside a bigger one sharing its top", new(0, 0, 0), new(2, 1, 1), true, new(0, 0, 0), new(4, 1, 4), true, [2, 3] },
        { "box partly out of another", new(0, 0, 0), new(1, 1, 1), true, new(0.3f, 0.3f, 0), new(1, 1, 1), true, [0, 1, 2, 3, 4, 5] },
        // A caster keeps what a non-caster covers, or the sun's map would lose its outline; the other way round is fine.
        { "caster under a cap that casts no shadow", new(0, 0, 0), new(10, 1, 2), true, new(0, 0.4f, 0), new(10.02f, 0.22f, 2.02f), false, [0, 1, 2, 3, 4, 5] },
        { "non-caster under a caster", new(0, 0, 0), new(10, 1, 2), false, new(0, 0.4f, 0), new(10.02f, 0.22f, 2.02f), true, [0, 1, 3, 4, 5] },
    };

    [Theory]
    [MemberData(nameof(BuriedFaceCases))]
    public void FacesBuriedInAnotherBoxAreLeftOut(string what, Vector3 at, Vector3 size, bool casts, Vector3 otherAt, Vector3 otherSize, bool otherCasts, int[] kept)
    {
        // The probe's texture gives it a chunk of its own, so that mesh holds its faces alone. In
        // the first case its top is at 0.5 and the cap spans 0.29 to 0.51, which buries the top,
        // while the sides reach down to -0.5 and stay.
        Box("probe", at, size, casts, texture: "probe");
        Box("other", otherAt, otherSize, otherCasts);
        var batches = new StaticBatches();
        batches.Update(ShapeRenderer.live);
        var probe = batches.Chunks.Single(c => c.look.texture == "probe").mesh;
        // The unit box's faces in order: +x, -x, +y, -y, +z, -z.
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // The boxes are not rotated, so a face that was kept shows up as vertices with exactly its
        // axis as normal. Faces are tried in ascending order, so the expected lists must be
        // ascending too.
        var drawn = new List<int>();
        for (int f = 0; f < normals.Length; f++)
            if (probe.vertices.Any(v => Vector3.Distance(v.normal, normals[f]) < 1e-4f)) drawn.Add(f);
        Assert.True(kept.SequenceEqual(drawn), $"{what}: drew faces {string.Join(",", drawn)}, expected {string.Join(",", kept)}");
        // Two triangles and four vertices a face: a dropped face must take its vertices along, not
        // just its indices.
        Assert.Equal(kept.Length * 2, probe.TriangleCount);
        Assert.Equal(kept.Length * 4, probe.VertexCount);
    }

    [Fact]
    public void AHillLosesOnlyItsHalfBuriedInTheGround()
    {
        // The hill is centred at height 0 and the ground's top is also there (-20 + 40 / 2), so
        // the lower half is buried. Neither casts a shadow; a casting hill would keep what a
        // ground without a shadow covers.
        var hill = Add("hill", Vector3.zero, texture: "probe", kind: ShapeKind.Sphere);
        hill.transform.localScale = new Vector3(30, 12, 16);
        hill.castShadows = false; // far scenery: the sun's map never reaches it
        Box("ground", new Vector3(0, -20, 0), new Vector3(200, 40, 200), casts: false);
        var batches = new StaticBatches();
        batches.Update(ShapeRenderer.live);
        var kept = batches.Chunks.Single(c => c.look.texture == "probe").mesh;
        // The same sphere appended without any culling serves as the yardstick for what may be
        // dropped.
        var whole = new MeshData();
        whole.Append(MeshData.For(ShapeKind.Sphere), hill.WorldMatrix, 0xFFFFFFFF, UvMode.Mesh, Vector2.One);
        // A triangle counts if any corner rises above the ground, so those crossing the surface
        // are kept whole. The margin of 0.001 stops rounding from counting corners that lie on the
        // surface.
        int above = 0;
        for (int t = 0; t < whole.indices.Count; t += 3)
            if (Enumerable.Range(0, 3).Any(k => whole.vertices[whole.indices[t + k]].position.Y > 1e-3f)) above++;
        // Every triangle reaching above the ground is drawn, and nothing else.
        Assert.Equal(above, kept.TriangleCount);
        for (int t = 0; t < kept.indices.Count; t += 3)
            Assert.Contains(Enumerable.Range(0, 3), k => kept.vertices[kept.indices[t + k]].position.Y > 1e-3f);
        Assert.True(kept.TriangleCount < whole.TriangleCount * 2 / 3, $"{kept.TriangleCount} of {whole.TriangleCount} triangles kept");
    }
}
