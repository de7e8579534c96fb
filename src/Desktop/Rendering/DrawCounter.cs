using Raylib_cs;
using Mesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>Issues mesh draws and counts them and their triangles for the frame figures.</summary>
sealed class DrawCounter
{
    /// <summary>Mesh draws issued since <see cref="Reset"/>.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles sent by those draws (shadow and lit passes both count).</summary>
    public int Triangles { get; private set; }

    public void Reset() { DrawCalls = 0; Triangles = 0; }

    public void Draw(Mesh mesh, Material mat, Matrix4x4 transform)
    {
        Raylib.DrawMesh(mesh, mat, transform);
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }
}
