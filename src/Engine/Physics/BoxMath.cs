using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// An oriented box in world space. Boxes whose third axis is the world z axis ("planar": the level's boxes,
/// turned only about z) and boxes aligned with the world axes take cheaper paths in the tests below.
/// </summary>
internal struct Obb
{
    public Vector3 center;
    public Vector3 u0, u1, u2;
    public Vector3 half;
    public Vector3 min, max;
    public bool planar, aligned;


    /// <summary>The box of local centre <paramref name="localCenter"/> and size <paramref name="localSize"/> under a world matrix.</summary>
    public static Obb FromMatrix(in Matrix4x4 m, Vector3 localCenter, Vector3 localSize)
    {
        Vector3 a0 = new(m.M11, m.M12, m.M13), a1 = new(m.M21, m.M22, m.M23), a2 = new(m.M31, m.M32, m.M33);
        float l0 = a0.Length(), l1 = a1.Length(), l2 = a2.Length();
        var b = new Obb
        {
            center = Vector3.Transform(localCenter, m),
            u0 = l0 > 1e-12f ? a0 / l0 : Vector3.UnitX,
            u1 = l1 > 1e-12f ? a1 / l1 : Vector3.UnitY,
            u2 = l2 > 1e-12f ? a2 / l2 : Vector3.UnitZ,
            half = new Vector3(MathF.Abs(localSize.X) * l0, MathF.Abs(localSize.Y) * l1, MathF.Abs(localSize.Z) * l2) * 0.5f,
        };
        b.Canonicalize();
        return b;
    }

    public static Obb Create(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        if (rotation == default) rotation = Quaternion.Identity;
        var b = new Obb
        {
            center = center,
            u0 = Vector3.Transform(Vector3.UnitX, rotation),
            u1 = Vector3.Transform(Vector3.UnitY, rotation),
            u2 = Vector3.Transform(Vector3.UnitZ, rotation),
            half = Vector3.Abs(halfExtents),
        };
        b.Canonicalize();
        return b;
    }

    /// <summary>Snaps nearly exact axes and orders them so the tests can take their fast paths.</summary>
    void Canonicalize()
    {
        u0 = Snap(u0); u1 = Snap(u1); u2 = Snap(u2);
        // Put the axis along world z (if any) last.
        if (MathF.Abs(u0.Z) > 0.99999f) { (u0, u2) = (u2, u0); (half.X, half.Z) = (half.Z, half.X); }
        else if (MathF.Abs(u1.Z) > 0.99999f) { (u1, u2) = (u2, u1); (half.Y, half.Z) = (half.Z, half.Y); }
        planar = MathF.Abs(u2.Z) > 0.99999f;
        if (planar)
        {
            u2 = Vector3.UnitZ;
            u0 = Vector3.Normalize(new Vector3(u0.X, u0.Y, 0));
            u1 = new Vector3(-u0.Y, u0.X, 0);
            if (MathF.Abs(u0.Y) == 1f) { (u0, u1) = (u1, u0); (half.X, half.Y) = (half.Y, half.X); }
            aligned = MathF.Abs(u0.X) == 1f;
            if (aligned) { u0 = Vector3.UnitX; u1 = Vector3.UnitY; }
        }
        else aligned = false;
        RecomputeBounds();
    }

    static Vector3 Snap(Vector3 v)
    {
        const float one = 1f - 1e-6f;
        if (MathF.Abs(v.X) > one) return new Vector3(MathF.Sign(v.X), 0, 0);
        if (MathF.Abs(v.Y) > one) return new Vector3(0, MathF.Sign(v.Y), 0);
        if (MathF.Abs(v.Z) > one) return new Vector3(0, 0, MathF.Sign(v.Z));
        return v;
    }

    public void RecomputeBounds()
    {
        Vector3 e = aligned
            ? half
            : Vector3.Abs(u0) * half.X + Vector3.Abs(u1) * half.Y + Vector3.Abs(u2) * half.Z;
        min = center - e;
        max = center + e;
    }

    public void Translate(Vector3 d)
    {
        center += d;
        min += d;
        max += d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float Radius(Vector3 axis) =>
        half.X * MathF.Abs(Vector3.Dot(u0, axis)) + half.Y * MathF.Abs(Vector3.Dot(u1, axis)) + half.Z * MathF.Abs(Vector3.Dot(u2, axis));

    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        Vector3 d = p - center;
        float x = Math.Clamp(Vector3.Dot(d, u0), -half.X, half.X);
        float y = Math.Clamp(Vector3.Dot(d, u1), -half.Y, half.Y);
        float z = Math.Clamp(Vector3.Dot(d, u2), -half.Z, half.Z);
        return center + u0 * x + u1 * y + u2 * z;
    }

    public readonly bool Contains(Vector3 p)
    {
        Vector3 d = p - center;
        return MathF.Abs(Vector3.Dot(d, u0)) <= half.X && MathF.Abs(Vector3.Dot(d, u1)) <= half.Y && MathF.Abs(Vector3.Dot(d, u2)) <= half.Z;
    }

    public readonly Bounds ToBounds()
    {
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }
}

/// <summary>Separating-axis tests between boxes: sweeps (time of impact), separations, rays.</summary>
internal static class BoxMath
{

    /// <summary>
    /// Walks the candidate separating axes of two boxes, calling <paramref name="visitor"/> for each unit axis.
    /// Returns false as soon as the visitor says the boxes are apart.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool ForAxes<TV>(in Obb a, in Obb b, ref TV visitor) where TV : struct, IAxisVisitor
    {
        if (a.aligned && b.aligned)
            return visitor.Axis(a, b, Vector3.UnitX) && visitor.Axis(a, b, Vector3.UnitY) && visitor.Axis(a, b, Vector3.UnitZ);
        if (a.planar && b.planar)
        {
            if (!visitor.Axis(a, b, a.u0) || !visitor.Axis(a, b, a.u1) || !visitor.Axis(a, b, Vector3.UnitZ)) return false;
            // b's in-plane axes add nothing when they are parallel to a's.
            if (MathF.Abs(Vector3.Dot(a.u0, b.u0)) > 0.999999f || MathF.Abs(Vector3.Dot(a.u0, b.u1)) > 0.999999f) return true;
            return visitor.Axis(a, b, b.u0) && visitor.Axis(a, b, b.u1);
        }
        if (!visitor.Axis(a, b, a.u0) || !visitor.Axis(a, b, a.u1) || !visitor.Axis(a, b, a.u2)) return false;
        if (!visitor.Axis(a, b, b.u0) || !visitor.Axis(a, b, b.u1) || !visitor.Axis(a, b, b.u2)) return false;
        return Cross(a, b, a.u0, ref visitor) && Cross(a, b, a.u1, ref visitor) && Cross(a, b, a.u2, ref visitor);
    }

    static bool Cross<TV>(in Obb a, in Obb b, Vector3 ua, ref TV visitor) where TV : struct, IAxisVisitor
    {
        for (int i = 0; i < 3; i++)
        {
            Vector3 ub = i == 0 ? b.u0 : i == 1 ? b.u1 : b.u2;
            Vector3 c = Vector3.Cross(ua, ub);
            float l = c.LengthSquared();
            if (l < 1e-10f) continue; // parallel edges: covered by the face axes
            if (!visitor.Axis(a, b, c / MathF.Sqrt(l))) return false;
        }
        return true;
    }

    interface IAxisVisitor
    {
        bool Axis(in Obb a, in Obb b, Vector3 axis);
    }

    /// <summary>Time-of-impact bookkeeping of box a moving by d against a still box b.</summary>
    struct SweepVisitor : IAxisVisitor
    {
        public Vector3 d;
        public float enter, exit;
        public Vector3 normal;
        public float bestSep;      // separation along the least-penetrated axis at t = 0
        public Vector3 bestSepNormal;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Axis(in Obb a, in Obb b, Vector3 axis)
        {
            float r = a.Radius(axis) + b.Radius(axis);
            float c = Vector3.Dot(b.center - a.center, axis);
            float s = Vector3.Dot(d, axis);
            Vector3 n = c > 0f ? -axis : axis; // out of b, towards a
            float sep = MathF.Abs(c) - r;
            if (sep > bestSep) { bestSep = sep; bestSepNormal = n; }
            if (MathF.Abs(s) < 1e-12f)
                return sep < 0f; // not moving along this axis: overlapping on it all the time, or never
            float t1 = (c - r) / s, t2 = (c + r) / s;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; normal = n; }
            if (t2 < exit) exit = t2;
            return enter <= exit && enter <= 1f && exit >= 0f;
        }
    }

    /// <summary>Signed distance bookkeeping: the largest separation over the axes and the second largest.</summary>
    struct SeparationVisitor : IAxisVisitor
    {
        public float sep, second;
        public Vector3 normal;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Axis(in Obb a, in Obb b, Vector3 axis)
        {
            float r = a.Radius(axis) + b.Radius(axis);
            float c = Vector3.Dot(b.center - a.center, axis);
            float s = MathF.Abs(c) - r;
            if (s > sep) { second = sep; sep = s; normal = c > 0f ? -axis : axis; }
            else if (s > second) second = s;
            return true;
        }
    }

    public enum SweepResult { Miss, Hit, StartsInside }

    /// <summary>
    /// When box <paramref name="a"/>, moving by <paramref name="d"/>, first touches box <paramref name="b"/>:
    /// the fraction of the move and the normal of the face met (pointing out of b). A box that already overlaps
    /// b is reported as <see cref="SweepResult.StartsInside"/> with its least-penetration normal and depth
    /// (negative <paramref name="t"/> is not used then).
    /// </summary>
    public static SweepResult Sweep(in Obb a, Vector3 d, in Obb b, out float t, out Vector3 normal, out float startSeparation)
    {
        var v = new SweepVisitor { d = d, enter = float.NegativeInfinity, exit = float.PositiveInfinity, bestSep = float.NegativeInfinity };
        bool hit = ForAxes(a, b, ref v);
        startSeparation = v.bestSep;
        if (!hit)
        {
            t = 0f; normal = default;
            return SweepResult.Miss;
        }
        if (v.bestSep < 0f)
        {
            // Every axis overlaps at the start.
            t = 0f; normal = v.bestSepNormal;
            return SweepResult.StartsInside;
        }
        t = MathF.Max(0f, v.enter);
        normal = v.normal;
        return SweepResult.Hit;
    }

    /// <summary>
    /// The largest separation of two boxes over the separating axes (negative: they overlap by that much
    /// along <paramref name="normal"/>, which points out of b towards a), and the second largest separation.
    /// </summary>
    public static float Separation(in Obb a, in Obb b, out Vector3 normal, out float second)
    {
        var v = new SeparationVisitor { sep = float.NegativeInfinity, second = float.NegativeInfinity };
        ForAxes(a, b, ref v);
        normal = v.normal;
        second = v.second;
        return v.sep;
    }

    public static bool Overlaps(in Obb a, in Obb b) => Separation(a, b, out _, out _) < 0f;

    /// <summary>
    /// Ray against box. A ray that starts inside the box does not hit it (it is leaving, not arriving).
    /// </summary>
    public static bool Ray(in Obb b, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        Vector3 p = origin - b.center;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        normal = default;
        distance = 0f;
        for (int i = 0; i < 3; i++)
        {
            Vector3 u = i == 0 ? b.u0 : i == 1 ? b.u1 : b.u2;
            float h = i == 0 ? b.half.X : i == 1 ? b.half.Y : b.half.Z;
            float o = Vector3.Dot(p, u);
            float dd = Vector3.Dot(dir, u);
            if (MathF.Abs(dd) < 1e-12f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            float t1 = (-h - o) / dd, t2 = (h - o) / dd;
            Vector3 n = -u;
            if (t1 > t2) { (t1, t2) = (t2, t1); n = u; }
            if (t1 > tEnter) { tEnter = t1; normal = n; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (tEnter < 0f || tEnter > maxDistance) return false;
        distance = tEnter;
        return true;
    }
}
