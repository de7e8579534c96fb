using Desktop.Rendering;

namespace Desktop.Tests.Rendering;

public class MeshDataTests
{
    public static TheoryData<ShapeKind, int> KindsAndDetails()
    {
        var data = new TheoryData<ShapeKind, int>();
        foreach (var kind in Enum.GetValues<ShapeKind>())
            for (int detail = 0; detail < MeshData.DetailLevels; detail++) data.Add(kind, detail);
        return data;
    }

    // Back faces are culled, so a triangle wound the wrong way is a hole in the shape. A triangle without area
    // draws nothing but still costs the rasteriser its set-up, so there must be none (the poles used to have rows).
    [Theory]
    [MemberData(nameof(KindsAndDetails))]
    public void EveryTriangleHasAreaAndFacesTheWayItsNormalsPoint(ShapeKind kind, int detail)
    {
        var m = MeshData.For(kind, detail);
        Assert.True(m.TriangleCount > 0);
        for (int t = 0; t < m.indices.Count; t += 3)
        {
            var a = m.vertices[m.indices[t]];
            var b = m.vertices[m.indices[t + 1]];
            var c = m.vertices[m.indices[t + 2]];
            var face = Vector3.Cross(b.position - a.position, c.position - a.position);
            Assert.True(face.LengthSquared() > 1e-10f, $"{kind}/{detail}: triangle {t / 3} has no area");
            var n = a.normal + b.normal + c.normal;
            Assert.True(Vector3.Dot(face, n) > 0, $"{kind}/{detail}: triangle {t / 3} is wound inwards");
        }
    }

    [Theory]
    [MemberData(nameof(KindsAndDetails))]
    public void ShapesFillTheUnitBox(ShapeKind kind, int detail)
    {
        var m = MeshData.For(kind, detail);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in m.vertices)
        {
            min = Vector3.Min(min, v.position);
            max = Vector3.Max(max, v.position);
            Assert.InRange(v.normal.Length(), 0.999f, 1.001f);
        }
        Assert.Equal(-0.5f, min.X, 3); Assert.Equal(0.5f, max.X, 3);
        Assert.Equal(-0.5f, min.Z, 3); Assert.Equal(0.5f, max.Z, 3);
        if (kind == ShapeKind.Plane) Assert.Equal(0f, max.Y, 3);
        else { Assert.Equal(-0.5f, min.Y, 3); Assert.Equal(0.5f, max.Y, 3); }
    }

    // A limb is a capsule stretched along y; its ends must stay round instead of becoming pointed ellipsoids.
    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(6f)]
    public void StretchedCapsuleKeepsRoundCaps(float aspect)
    {
        var m = MeshData.Capsule(aspect);
        var stretch = Matrix4x4.CreateScale(1f, aspect, 1f);
        float halfStraight = aspect / 2f - 0.5f;
        foreach (var v in m.vertices)
        {
            var p = Vector3.Transform(v.position, stretch);
            var onAxis = new Vector3(0, Math.Clamp(p.Y, -halfStraight, halfStraight), 0);
            Assert.Equal(0.5f, Vector3.Distance(p, onAxis), 3);
            // and lit as a round surface: the stretched normal points straight away from the axis
            var n = Vector3.Normalize(Vector3.TransformNormal(v.normal, Matrix4x4.CreateScale(1f, 1f / aspect, 1f)));
            var outward = Vector3.Normalize(p - onAxis);
            Assert.True(Vector3.Dot(n, outward) > 0.995f, $"normal {n} vs {outward} at {p}");
        }
    }

    // Round shapes get coarser as they get smaller on screen, never finer, and the steps really differ in cost.
    [Theory]
    [InlineData(ShapeKind.Sphere)]
    [InlineData(ShapeKind.Capsule)]
    [InlineData(ShapeKind.Cylinder)]
    [InlineData(ShapeKind.Cone)]
    public void SmallerOnScreenMeansFewerTriangles(ShapeKind kind)
    {
        int previous = int.MaxValue;
        int previousDetail = MeshData.FullDetail;
        foreach (var pixels in (float[])[400f, 120f, 48f, 47f, 20f, 16f, 15f, 6f, 1f, 0f])
        {
            int detail = MeshData.Detail(pixels);
            Assert.InRange(detail, 0, previousDetail);
            int triangles = MeshData.For(kind, detail).TriangleCount;
            Assert.True(triangles <= previous, $"{kind} at {pixels}px: {triangles} triangles, more than at a larger size ({previous})");
            previous = triangles;
            previousDetail = detail;
        }
        Assert.Equal(MeshData.FullDetail, MeshData.Detail(400f));
        // The shadow-only step is never picked for the screen, and it is the cheapest of all.
        Assert.InRange(MeshData.Detail(0f), MeshData.ShadowDetail + 1, MeshData.FullDetail);
        Assert.True(MeshData.For(kind, MeshData.ShadowDetail).TriangleCount <= MeshData.For(kind, MeshData.Detail(0f)).TriangleCount);
        Assert.True(MeshData.For(kind, MeshData.Detail(0f)).TriangleCount * 2 <= MeshData.For(kind, MeshData.FullDetail).TriangleCount);
    }

    [Fact]
    public void WorldMappedTexturesLineUpAcrossNeighbouringBoxes()
    {
        var merged = new MeshData();
        var box = MeshData.Box();
        merged.Append(box, Matrix4x4.CreateScale(2, 1, 2) * Matrix4x4.CreateTranslation(1, 0, 0), 0xFFFFFFFF, UvMode.World, new Vector2(0.5f));
        merged.Append(box, Matrix4x4.CreateScale(2, 1, 2) * Matrix4x4.CreateTranslation(3, 0, 0), 0xFFFFFFFF, UvMode.World, new Vector2(0.5f));
        // The top corners at x = 2 are shared by both boxes: the same uv on each side of the seam.
        var atSeam = merged.vertices.Where(v => v.normal.Y > 0.9f && MathF.Abs(v.position.X - 2f) < 1e-4f).Select(v => v.uv).ToList();
        Assert.Equal(4, atSeam.Count);
        Assert.Equal(2, atSeam.Distinct().Count());
        Assert.All(atSeam, uv => Assert.Equal(1f, uv.X, 4));
    }

    [Fact]
    public void AppendTransformsNormalsByTheInverseTranspose()
    {
        // A box squashed to a slab: its side normals must stay horizontal after the non-uniform scale.
        var m = new MeshData();
        m.Append(MeshData.Box(), Matrix4x4.CreateScale(10, 0.5f, 3) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0, 0), 0xFF0000FF, UvMode.Mesh, Vector2.One);
        foreach (var v in m.vertices)
        {
            Assert.InRange(v.normal.Length(), 0.999f, 1.001f);
            Assert.True(MathF.Abs(v.normal.Y) < 1e-4f || MathF.Abs(MathF.Abs(v.normal.Y) - 1f) < 1e-4f);
            Assert.Equal(0xFF0000FFu, v.rgba);
        }
    }

    [Fact]
    public void PackIsLittleEndianRgba()
    {
        Assert.Equal(0x80FF4000u, MeshData.Pack(new Color(0f, 0.25f, 1f, 0.5f)));
        Assert.Equal(0xFFu, MeshData.Pack(new Color(1f, 0f, 0f, 0f)));
        Assert.Equal(0xFF000000u, MeshData.Pack(new Color(0f, 0f, 0f, 2f)));
    }
}
