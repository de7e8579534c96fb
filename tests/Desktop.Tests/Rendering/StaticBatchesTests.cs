using Desktop.Rendering;

namespace Desktop.Tests.Rendering;

public sealed class StaticBatchesTests : IDisposable
{
    public StaticBatchesTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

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
        var batches = new StaticBatches();
        var a = Add("a", Vector3.zero);
        var b = Add("b", new Vector3(2, 0, 0));
        var runner = Add("runner", new Vector3(1, 1, 0), isStatic: false);
        Assert.True(batches.Update(ShapeRenderer.live));
        Assert.Equal(2, batches.ShapeCount);
        Assert.False(batches.Update(ShapeRenderer.live));

        runner.transform.position += Vector3.up; // moving shapes are drawn on their own and never force a rebuild
        Assert.False(batches.Update(ShapeRenderer.live));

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
        Add("plain 1", Vector3.zero);
        Add("plain 2", new Vector3(3, 0, 0));
        Add("tiled", new Vector3(6, 0, 0), texture: "tiles");
        Add("far", new Vector3(StaticBatches.CellSize * 3, 0, 0));
        var batches = new StaticBatches();
        batches.Update(ShapeRenderer.live);
        Assert.Equal(3, batches.Chunks.Count);
        var near = batches.Chunks.Single(c => c.look.texture == "" && c.min.X < 1);
        Assert.Equal(48, near.mesh.VertexCount); // two boxes of 24
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), near.min);
        Assert.Equal(new Vector3(3.5f, 0.5f, 0.5f), near.max);
    }

    [Fact]
    public void CastersLeadTheirChunkSoTheSunsPassCanCutItShort()
    {
        var receiver = Add("receiver", new Vector3(0, 0, 0));
        receiver.castShadows = false;
        Add("caster", new Vector3(2, 0, 0));
        var batches = new StaticBatches();
        batches.Update(ShapeRenderer.live);
        var chunk = Assert.Single(batches.Chunks);
        Assert.Equal(24, chunk.mesh.TriangleCount);
        Assert.Equal(12, chunk.casterTriangles);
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
        var rail = Add("rail", new Vector3(2, 0, 0));
        rail.transform.localScale = new Vector3(StaticBatches.CellSize * 4, 0.1f, 0.1f);
        var batches = new StaticBatches();
        batches.Update(ShapeRenderer.live);
        Assert.Equal(2, batches.Chunks.Count);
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
        Assert.Equal(band, StaticBatches.Band(z));
        Assert.Equal(StaticBatches.CellSize * (1 << Math.Abs(band)), StaticBatches.CellWidth(band));
    }

    /// <summary>A chunk with a bush one unit wide, a hill ten units wide and a house.</summary>
    static StaticBatches.Chunk BushHillAndHouse()
    {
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
        int l = chunk.LodFor(pixelsPerUnit);
        return (l < 0 ? chunk.mesh : chunk.lods[l].mesh).TriangleCount;
    }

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
        for (float ppu = 0.05f; ppu < 200f; ppu *= 1.07f)
            Assert.True(TrianglesAt(chunk, ppu) >= Needed(ppu), $"too coarse at {ppu} pixels per unit");
    }

    [Fact]
    public void AFullMeshSpillsIntoANewOne()
    {
        var sphere = MeshData.For(ShapeKind.Sphere).VertexCount;
        int count = MeshData.MaxVertices / sphere + 1;
        for (int i = 0; i < count; i++) Add("ball", new Vector3(i * 0.01f, 0, 0), kind: ShapeKind.Sphere);
        var batches = new StaticBatches();
        batches.Update(ShapeRenderer.live);
        Assert.Equal(2, batches.Chunks.Count);
        Assert.All(batches.Chunks, c => Assert.True(c.mesh.VertexCount <= MeshData.MaxVertices));
        Assert.Equal(count * sphere, batches.Chunks.Sum(c => c.mesh.VertexCount));
    }
}
