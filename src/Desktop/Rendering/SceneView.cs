using Raylib_cs;
using EColor = Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>What one camera sees, in the engine's world: eye, basis and projection; culls bounding spheres.</summary>
readonly struct SceneView
{
    public readonly Vector3 eye, forward, up, right;
    public readonly float tanHalfY, aspect, near, far, pixelsHigh;

    public SceneView(Camera cam, int width, int height)
    {
        aspect = width / (float)Math.Max(1, height);
        pixelsHigh = Math.Max(1, height);
        var t = cam.transform;
        eye = t.position;
        var rot = t.rotation;
        forward = Vector3.Transform(Vector3.UnitZ, rot);
        up = Vector3.Transform(Vector3.UnitY, rot);
        right = Vector3.Transform(Vector3.UnitX, rot);
        tanHalfY = MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        near = MathF.Max(0.01f, cam.nearClipPlane);
        far = MathF.Max(near + 1f, cam.farClipPlane);
    }

    public SceneView(in SceneView v, float far)
    {
        this = v;
        this.far = far;
    }

    /// <summary>Conservative test of a bounding sphere against the view pyramid.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        var d = centre - eye;
        float z = Vector3.Dot(d, forward);
        if (z < near - radius || z > far + radius) return false;
        float halfY = MathF.Max(z, 0f) * tanHalfY;
        float halfX = halfY * aspect;
        // radius grows with the slant of the side planes; 1.5 covers fields of view up to ~100°.
        return MathF.Abs(Vector3.Dot(d, right)) <= halfX + radius * 1.5f && MathF.Abs(Vector3.Dot(d, up)) <= halfY + radius * 1.5f;
    }

    /// <summary>
    /// Conservative test of an axis-aligned box against the view pyramid: false only when the box lies wholly outside
    /// one of its six planes.
    /// </summary>
    public bool SeesBox(Vector3 min, Vector3 max)
    {
        var c = (min + max) * 0.5f - eye;
        var h = (max - min) * 0.5f;
        float tanHalfX = tanHalfY * aspect;
        // Each plane by an inward normal through the eye (unnormalised: only the sign counts), the box by its centre
        // and its reach along that normal.
        if (Outside(forward, c, h, near) || Outside(-forward, c, h, -far)) return false;
        if (Outside(right + forward * tanHalfX, c, h, 0f) || Outside(-right + forward * tanHalfX, c, h, 0f)) return false;
        return !Outside(up + forward * tanHalfY, c, h, 0f) && !Outside(-up + forward * tanHalfY, c, h, 0f);
    }

    static bool Outside(Vector3 n, Vector3 c, Vector3 h, float offset) =>
        Vector3.Dot(n, c) + MathF.Abs(n.X) * h.X + MathF.Abs(n.Y) * h.Y + MathF.Abs(n.Z) * h.Z < offset;

    /// <summary>Pixels per world unit at the nearest point of an axis-aligned box (in depth along the view).</summary>
    public float PixelsPerUnit(Vector3 min, Vector3 max)
    {
        var c = (min + max) * 0.5f - eye;
        var h = (max - min) * 0.5f;
        float z = Vector3.Dot(c, forward) - (MathF.Abs(forward.X) * h.X + MathF.Abs(forward.Y) * h.Y + MathF.Abs(forward.Z) * h.Z);
        return pixelsHigh * 0.5f / (MathF.Max(z, near) * tanHalfY);
    }

    /// <summary>How many pixels a length of <paramref name="size"/> at <paramref name="centre"/> spans on screen.</summary>
    public float Pixels(Vector3 centre, float size)
    {
        float z = MathF.Max(Vector3.Dot(centre - eye, forward), near);
        return size * pixelsHigh * 0.5f / (z * tanHalfY);
    }
}

/// <summary>
/// The engine's world is left-handed (+z away from a default camera, +x to its right); it is mirrored in z on the
/// way into OpenGL's right-handed space.
/// </summary>
static class GlSpace
{
    static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>View matrix (raylib layout) taking engine-world points into GL eye space.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 eye, Vector3 forward, Vector3 up) =>
        Raymath.MatrixMultiply(Raymath.MatrixScale(1, 1, -1), Raymath.MatrixLookAt(Mirror(eye), Mirror(eye + forward), Mirror(up)));

    public static void Begin3D(Matrix4x4 projection, Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
    }

    public static RlColor Rl(EColor c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    /// <summary>Half the length of a transform's diagonal: the radius of a unit shape's bounding sphere under it.</summary>
    public static float Radius(in Matrix4x4 world)
    {
        var sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return 0.5f * MathF.Sqrt(sx + sy + sz);
    }
}
