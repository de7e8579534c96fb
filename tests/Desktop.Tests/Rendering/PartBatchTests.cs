using Desktop.Rendering;

namespace Desktop.Tests.Rendering;

public sealed class PartBatchTests : IDisposable
{
    public PartBatchTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    public static TheoryData<string> SkinNames()
    {
        var data = new TheoryData<string>();
        foreach (var skin in Catalog.Skins) data.Add(skin.Name);
        return data;
    }

    /// <summary>A shipped skin mid-jump: limbs swung, the body squashed on landing, the runner facing −x.</summary>
    static List<ShapeRenderer> PosedRunner(string skinName)
    {
        var look = Catalog.Skins.First(s => s.Name == skinName).Look;
        var root = HumanoidRig.Build(null, look);
        root.transform.position = new Vector3(12.5f, 3.25f, -1.5f);
        root.transform.rotation = Rotation.Euler(0, -90, 0);
        var body = root.transform.GetChild(0);
        body.localScale = new Vector3(1.18f, 0.78f, 1.18f);
        var joints = new (string path, Vector3 euler)[]
        {
            ("Hips", new(12, 8, 0)), ("Hips/Spine/Chest", new(-20, 0, 6)),
            ("Hips/Spine/Chest/UpperArmL", new(-140, 0, -25)), ("Hips/Spine/Chest/UpperArmL/LowerArmL", new(-60, 0, 0)),
            ("Hips/Spine/Chest/UpperArmR", new(55, 10, 30)), ("Hips/UpperLegL", new(-75, 0, 0)),
            ("Hips/UpperLegL/LowerLegL", new(95, 0, 0)), ("Hips/UpperLegR", new(30, 0, -8)),
        };
        foreach (var (path, euler) in joints) body.Find(path)!.localRotation = Rotation.Euler(euler.X, euler.Y, euler.Z);
        return root.GetComponentsInChildren<ShapeRenderer>().ToList();
    }

    // The vertex stage must draw a runner exactly where the CPU merge put it: same triangles, same normals, for every
    // shape of every shipped skin, at every tessellation, including the stretched limbs' round caps.
    [Theory]
    [MemberData(nameof(SkinNames))]
    public void PartsLandWhereTheCpuMergePutThem(string skinName)
    {
        var shapes = PosedRunner(skinName);
        Assert.True(shapes.Count > 20);
        Assert.True(shapes.Count(s => s.shape == ShapeKind.Capsule && PartBatch.CapsuleKey(s.WorldMatrix) != PartBatch.RoundCapsule) > 5,
            "the pose should stretch limbs");
        for (int detail = 0; detail < MeshData.DetailLevels; detail++)
        {
            // What the CPU merge drew: every shape's unit moved into the world, capsules by their stretch.
            var merged = new MeshData();
            foreach (var s in shapes)
            {
                var world = s.WorldMatrix;
                var unit = s.shape == ShapeKind.Capsule ? MeshData.Capsule(PartBatch.CapsuleKey(world) / 4f, detail) : MeshData.For(s.shape, detail);
                merged.Append(unit, world, MeshData.Pack(s.color), UvMode.Mesh, Vector2.One);
            }

            var batch = new PartBatch();
            batch.Begin(1);
            foreach (var s in shapes) batch.Show(s, s.shape, detail, s.WorldMatrix, s.color);
            batch.End(Vector3.Zero);
            var chunk = Assert.Single(batch.Chunks, c => c.PartCount > 0);
            batch.Build(chunk);
            var positions = PartBatch.BuiltPositions(chunk).ToArray();
            var normals = PartBatch.BuiltNormals(chunk).ToArray();
            var uvs = PartBatch.BuiltUvs(chunk).ToArray();
            Assert.Equal(merged.indices, PartBatch.BuiltIndices(chunk).ToArray());
            Assert.Equal(merged.VertexCount, chunk.VertexCount);
            for (int v = 0; v < chunk.VertexCount; v++)
            {
                int part = (int)uvs[v * 2];
                var (p, n) = PartBatch.Place(new Vector3(positions[v * 3], positions[v * 3 + 1], positions[v * 3 + 2]),
                    new Vector3(normals[v * 3], normals[v * 3 + 1], normals[v * 3 + 2]), uvs[v * 2 + 1],
                    chunk.parts.AsSpan(part * PartBatch.FloatsPerPart, PartBatch.FloatsPerPart));
                var want = merged.vertices[v];
                string at = $"{shapes[part].name} ({shapes[part].shape}, step {detail}) vertex {v}";
                Assert.True(Vector3.Distance(want.position, p) < 1e-4f, $"{at}: {p} instead of {want.position}");
                Assert.True(Vector3.Dot(want.normal, n) > 0.9999f, $"{at}: normal {n} instead of {want.normal}");
                // The colour the part carries is the 8-bit colour the merged vertex had.
                var look = chunk.parts.AsSpan(part * PartBatch.FloatsPerPart + 12, 3);
                Assert.Equal(want.rgba & 0xFFFFFF, MeshData.Pack(new Color(look[0], look[1], look[2], 0f)));
            }
        }
    }

    static readonly object[] s_shapes = Enumerable.Range(0, 300).Select(i => new object()).ToArray();

    static Matrix4x4 At(int i, float x = 0f) => Matrix4x4.CreateScale(0.3f, 0.9f, 0.3f) * Matrix4x4.CreateTranslation(i + x, 0, 0);

    static void Frame(PartBatch batch, int frame, int count, float x = 0f, int first = 0)
    {
        batch.Begin(frame);
        for (int i = first; i < first + count; i++) batch.Show(s_shapes[i], ShapeKind.Capsule, 1, At(i, x), Color.white);
        batch.End(new Vector3(0, -1000, 0));
    }

    static void BuildAll(PartBatch batch)
    {
        var chunks = batch.Chunks;
        for (int i = 0; i < chunks.Count; i++) if (chunks[i].dirty) batch.Build(chunks[i]);
    }

    [Fact]
    public void MovingShapesOnlyRefillTheirMatricesAndNewOnesSpillIntoAnotherMesh()
    {
        var batch = new PartBatch(partsPerMesh: 16);
        Frame(batch, 1, 20);
        Assert.Equal([16, 4], batch.Chunks.Select(c => c.PartCount).Where(n => n > 0));
        Assert.True(batch.Chunks[0].dirty && batch.Chunks[1].dirty);
        BuildAll(batch);

        // The same shapes somewhere else: no mesh changes, only the matrices, each at its own slot.
        Frame(batch, 2, 20, x: 5f);
        Assert.All(batch.Chunks, c => Assert.False(c.dirty));
        var second = batch.Chunks[1];
        var xs = Enumerable.Range(0, second.PartCount).Select(i => second.parts[i * PartBatch.FloatsPerPart + 3]).Order().ToArray();
        Assert.Equal(Enumerable.Range(16, 4).Select(i => i + 5f), xs);

        // A newcomer goes where there is room and only that mesh is rebuilt.
        Frame(batch, 3, 21, x: 5f);
        Assert.False(batch.Chunks[0].dirty);
        Assert.True(batch.Chunks[1].dirty);
        Assert.Equal(5, batch.Chunks[1].PartCount);
    }

    [Fact]
    public void BuiltMeshesIndexOnlyTheirOwnPartsVertices()
    {
        var batch = new PartBatch(partsPerMesh: 8);
        batch.Begin(1);
        var kinds = Enum.GetValues<ShapeKind>();
        for (int i = 0; i < 8; i++) batch.Show(s_shapes[i], kinds[i % kinds.Length], i % MeshData.DetailLevels, At(i), Color.white);
        batch.End(Vector3.Zero);
        var chunk = batch.Chunks[0];
        batch.Build(chunk);
        var uvs = PartBatch.BuiltUvs(chunk).ToArray();
        var idx = PartBatch.BuiltIndices(chunk);
        Assert.True(chunk.VertexCount <= batch.MaxVertices && chunk.IndexCount <= batch.MaxIndices);
        for (int t = 0; t < idx.Length; t += 3)
        {
            float part = uvs[idx[t] * 2];
            Assert.Equal(part, uvs[idx[t + 1] * 2]);
            Assert.Equal(part, uvs[idx[t + 2] * 2]);
        }
        Assert.Equal(Enumerable.Range(0, 8).Select(i => (float)i), Enumerable.Range(0, chunk.VertexCount).Select(v => uvs[v * 2]).Distinct());
    }

    [Fact]
    public void UnseenPartsWaitOutOfViewThenLeaveTheirMesh()
    {
        var batch = new PartBatch(partsPerMesh: 16);
        var parked = new Vector3(0, -1000, 0);
        Frame(batch, 1, 10);
        BuildAll(batch);
        var chunk = batch.Chunks[0];

        // Shapes 5..9 go out of view: they stay in the mesh, shrunk to the parked point, so nothing is rebuilt.
        Frame(batch, 2, 5);
        Assert.False(chunk.dirty);
        Assert.Equal(10, chunk.PartCount);
        var hidden = Enumerable.Range(0, 10).Select(i => chunk.parts.AsSpan(i * PartBatch.FloatsPerPart, PartBatch.FloatsPerPart).ToArray())
            .Where(p => p[0] == 0f && p[5] == 0f && p[10] == 0f).ToList();
        Assert.Equal(5, hidden.Count);
        foreach (var p in hidden)
            foreach (var v in MeshData.Box().vertices) Assert.Equal(parked, PartBatch.Place(v.position, v.normal, 0f, p).position);

        // Long enough out of view and they leave; the mesh is rebuilt without them.
        Frame(batch, 3 + PartBatch.KeepFrames, 5);
        Assert.True(chunk.dirty);
        Assert.Equal(5, chunk.PartCount);
        Assert.Equal(5, batch.PartCount);
    }

    // A runner hovering at a tessellation step's bound must not flip step (and rebuild) every frame.
    [Theory]
    [InlineData(20f, 15f, -1)]   // just under the bound of step 2: keeps it
    [InlineData(20f, 12f, 1)]
    [InlineData(12f, 17f, -1)]   // just over from below: keeps step 1
    [InlineData(12f, 20f, 1)]
    [InlineData(60f, 45f, -1)]
    [InlineData(60f, 30f, 1)]
    [InlineData(5f, 200f, 1)]
    public void TessellationHoldsNearItsBounds(float firstPixels, float nextPixels, int rebuiltAfter)
    {
        var batch = new PartBatch();
        var shape = s_shapes[0];
        batch.Begin(0);
        batch.ShowSized(shape, ShapeKind.Sphere, firstPixels, At(0), Color.white);
        batch.End(Vector3.Zero);
        BuildAll(batch);
        int rebuilt = -1;
        for (int frame = 1; frame <= 10 && rebuilt < 0; frame++)
        {
            batch.Begin(frame);
            batch.ShowSized(shape, ShapeKind.Sphere, nextPixels, At(0), Color.white);
            batch.End(Vector3.Zero);
            if (batch.Chunks[0].dirty) rebuilt = frame;
        }
        Assert.Equal(rebuiltAfter, rebuilt);
    }

    [Fact]
    public void AFrameOfShapesSeenBeforeAllocatesNothing()
    {
        var batch = new PartBatch(partsPerMesh: 64);
        Frame(batch, 1, 200);
        BuildAll(batch);
        Frame(batch, 2, 200, x: 1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 3; f < 10; f++) Frame(batch, f, 200, x: f);
        // Some go out of view and come back, which rebuilds meshes but still takes nothing new.
        Frame(batch, 10, 150);
        Frame(batch, 11 + PartBatch.KeepFrames, 150);
        BuildAll(batch);
        Frame(batch, 12 + PartBatch.KeepFrames, 200);
        BuildAll(batch);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AnIdleBatchHandsEverySlotBackAndStartsAgainEmpty()
    {
        var idle = new PartBatch(partsPerMesh: 64);
        Frame(idle, 1, 150);
        BuildAll(idle);
        // Shown but not yet placed in a mesh when the camera went idle.
        idle.Begin(2);
        idle.Show(s_shapes[150], ShapeKind.Box, 0, At(150), Color.white);
        int free = PartBatch.FreeSlots;

        idle.Release();
        Assert.Equal(free + 151, PartBatch.FreeSlots);
        Assert.Equal(0, idle.PartCount);
        Assert.All(idle.Chunks, c => Assert.Equal(0, c.PartCount));

        // Back in use, it takes the shapes afresh as the first time.
        Frame(idle, 3, 100);
        Assert.Equal(100, idle.PartCount);
        Assert.Equal([64, 36], idle.Chunks.Select(c => c.PartCount).Where(n => n > 0));
        Assert.All(idle.Chunks.Where(c => c.PartCount > 0), c => Assert.True(c.dirty));
        Assert.Equal(free + 51, PartBatch.FreeSlots);
        idle.Release();
    }
}
