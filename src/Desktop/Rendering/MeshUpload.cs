using Raylib_cs;
using Mesh = Raylib_cs.Mesh;
using static Raylib_cs.Raylib;

namespace Desktop.Rendering;

/// <summary>CPU triangles into GPU meshes.</summary>
static unsafe class MeshUpload
{
    /// <summary>Uploads CPU triangles as a GPU mesh; raylib's CPU copy is freed at once (nothing reads it back).</summary>
    public static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh { VertexCount = data.VertexCount, TriangleCount = data.TriangleCount };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var vs = data.vertices;
        for (int i = 0; i < vs.Count; i++)
        {
            var v = vs[i];
            mesh.Vertices[i * 3] = v.position.X; mesh.Vertices[i * 3 + 1] = v.position.Y; mesh.Vertices[i * 3 + 2] = v.position.Z;
            mesh.Normals[i * 3] = v.normal.X; mesh.Normals[i * 3 + 1] = v.normal.Y; mesh.Normals[i * 3 + 2] = v.normal.Z;
            mesh.TexCoords[i * 2] = v.uv.X; mesh.TexCoords[i * 2 + 1] = v.uv.Y;
            ((uint*)mesh.Colors)[i] = v.rgba;
        }
        for (int i = 0; i < data.indices.Count; i++) mesh.Indices[i] = data.indices[i];
        UploadMesh(ref mesh, false);
        KeepOnlyIndices(ref mesh);
        return mesh;
    }

    /// <summary>
    /// An empty mesh for <see cref="PartBatch"/> parts: positions, uv (part index and cap shift) and normals, refilled
    /// when its parts change; no CPU copy is kept.
    /// </summary>
    public static Mesh NewParts(int vertices, int indices)
    {
        var mesh = new Mesh { VertexCount = vertices, TriangleCount = indices / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        UploadMesh(ref mesh, true);
        KeepOnlyIndices(ref mesh);
        mesh.TriangleCount = 0;
        return mesh;
    }

    /// <summary>
    /// Frees raylib's CPU copy of an uploaded mesh: the GL holds its own in the buffers, and UnloadMesh frees nothing
    /// twice once the pointers are null. DrawMesh draws from the index buffer only while the indices pointer is set (and
    /// else reads the vertices as a soup), but never reads through it: a shared stand-in keeps it set.
    /// </summary>
    static void KeepOnlyIndices(ref Mesh mesh)
    {
        MemFree(mesh.Vertices); mesh.Vertices = null;
        MemFree(mesh.Normals); mesh.Normals = null;
        MemFree(mesh.TexCoords); mesh.TexCoords = null;
        MemFree(mesh.Colors); mesh.Colors = null;
        MemFree(mesh.Indices); mesh.Indices = s_indexed;
    }

    /// <summary>The stand-in for every uploaded mesh's indices: never read, never freed.</summary>
    static readonly ushort* s_indexed = (ushort*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(2);

    /// <summary>Frees an uploaded mesh's GPU buffers (UnloadMesh, with the stand-in indices taken off first).</summary>
    public static void Unload(Mesh mesh)
    {
        if (mesh.Indices == s_indexed) mesh.Indices = null;
        UnloadMesh(mesh);
    }
}
