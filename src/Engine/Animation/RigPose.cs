using System.Numerics;

namespace Engine;

/// <summary>The joints of the humanoid rig, parents before children.</summary>
public enum RigJoint
{
    Hips, Spine, Chest, Neck, Head,
    UpperArmL, LowerArmL, HandL,
    UpperArmR, LowerArmR, HandR,
    UpperLegL, LowerLegL, FootL,
    UpperLegR, LowerLegR, FootR,
}

/// <summary>
/// A pose of the humanoid rig: one rotation per joint relative to its rest pose (standing, arms down),
/// and an offset of the hips from their rest position, measured in rest hip heights (y up, +z forward), so
/// one clip fits rigs of any size.
/// Angle helpers take degrees. Swings: positive moves a limb forward (+z); raises: positive moves an arm
/// out to its own side; bends: positive bends a knee backwards or an elbow forwards, as joints do.
/// </summary>
public sealed class RigPose
{
    public const int JointCount = 17;
    public readonly Quaternion[] rotations = new Quaternion[JointCount];
    public Vector3 hipsOffset;

    public RigPose() => Clear();

    public void Clear()
    {
        for (int i = 0; i < JointCount; i++) rotations[i] = Quaternion.Identity;
        hipsOffset = Vector3.Zero;
    }

    public void CopyFrom(RigPose other)
    {
        Array.Copy(other.rotations, rotations, JointCount);
        hipsOffset = other.hipsOffset;
    }

    /// <summary>This pose blended towards <paramref name="target"/> by <paramref name="t"/> (0 keeps this pose).</summary>
    public void BlendTowards(RigPose target, float t)
    {
        t = Mathf.Clamp01(t);
        for (int i = 0; i < JointCount; i++) rotations[i] = Quaternion.Slerp(rotations[i], target.rotations[i], t);
        hipsOffset = Vector3.Lerp(hipsOffset, target.hipsOffset, t);
    }

    public Quaternion this[RigJoint j]
    {
        get => rotations[(int)j];
        set => rotations[(int)j] = value;
    }

    const float D = MathF.PI / 180f;

    /// <summary>Sets a joint from Euler degrees: x pitches (forward lean for upright joints), y turns, z tilts.</summary>
    public void Set(RigJoint j, float x, float y = 0f, float z = 0f) => rotations[(int)j] = Rotation.Euler(x, y, z);

    /// <summary>Leans an upright joint (spine, chest, neck, head) forward by <paramref name="forward"/>, turns it left by <paramref name="turn"/> and tilts it to its right by <paramref name="tilt"/>.</summary>
    public void Torso(RigJoint j, float forward, float turn = 0f, float tilt = 0f) =>
        rotations[(int)j] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turn * D)
                            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, forward * D)
                            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -tilt * D);

    /// <summary>A leg: swing forward, spread outwards, knee bend (backwards), foot pitch (toes up positive).</summary>
    public void Leg(bool left, float swing, float spread, float knee, float foot = 0f)
    {
        float side = left ? -1f : 1f;
        rotations[(int)(left ? RigJoint.UpperLegL : RigJoint.UpperLegR)] =
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * spread * D) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing * D);
        rotations[(int)(left ? RigJoint.LowerLegL : RigJoint.LowerLegR)] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, knee * D);
        rotations[(int)(left ? RigJoint.FootL : RigJoint.FootR)] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -foot * D);
    }

    /// <summary>An arm: swing forward, raise out to the side, elbow bend (forearm forwards/up), twist of the upper arm.</summary>
    public void Arm(bool left, float swing, float raise, float elbow, float twist = 0f)
    {
        float side = left ? -1f : 1f;
        rotations[(int)(left ? RigJoint.UpperArmL : RigJoint.UpperArmR)] =
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * raise * D)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing * D)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * twist * D);
        rotations[(int)(left ? RigJoint.LowerArmL : RigJoint.LowerArmR)] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -elbow * D);
        rotations[(int)(left ? RigJoint.HandL : RigJoint.HandR)] = Quaternion.Identity;
    }

    /// <summary>Rotates the whole body about the hips: pitch forward (a front flip is 360), turn left, roll to the right.</summary>
    public void Body(float pitch, float turn = 0f, float roll = 0f) => Torso(RigJoint.Hips, pitch, turn, roll);
}

/// <summary>Easing and wave shapes for procedural clips.</summary>
public static class Motion
{
    public const float Tau = MathF.PI * 2f;

    /// <summary>Sine wave of the cycle phase <paramref name="phase"/> (0..1 is one period).</summary>
    public static float Wave(float phase) => MathF.Sin(phase * Tau);
    public static float Cos(float phase) => MathF.Cos(phase * Tau);
    public static float InOut(float t) { t = Mathf.Clamp01(t); return t * t * (3f - 2f * t); }
    public static float Out(float t) { t = Mathf.Clamp01(t); return 1f - (1f - t) * (1f - t); }
    public static float OutBack(float t)
    {
        t = Mathf.Clamp01(t);
        const float c1 = 1.70158f, c3 = c1 + 1f;
        return 1f + c3 * MathF.Pow(t - 1f, 3) + c1 * MathF.Pow(t - 1f, 2);
    }
    /// <summary>0 → 1 → 0 over t in 0..1, smooth at both ends.</summary>
    public static float Bump(float t) { t = Mathf.Clamp01(t); return MathF.Sin(t * MathF.PI) * MathF.Sin(t * MathF.PI); }
    /// <summary>Fraction of <paramref name="t"/> between <paramref name="a"/> and <paramref name="b"/>, clamped.</summary>
    public static float Span(float t, float a, float b) => b <= a ? (t >= b ? 1f : 0f) : Mathf.Clamp01((t - a) / (b - a));
    /// <summary>Always positive half of a sine: bounces twice per period.</summary>
    public static float Bounce(float phase) => MathF.Abs(MathF.Sin(phase * MathF.PI));
}
