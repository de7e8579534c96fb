/*
 * Gives game code small vector, number, rotation, colour and rectangle helpers, plus one shared
 * random stream. Rotations take and return degrees and are converted to radians for
 * System.Numerics. Blends limit t to [0, 1] through Clamp01, apart from LerpUnclamped. Only Rng
 * holds state, so there the order of calls matters: one extra draw shifts the later results.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Engine-flavoured helpers on System.Numerics vectors, so game code reads like the designs it follows.</summary>
public static class VectorExtensions
{
    /// <summary>
    /// The static members read as Vector3.up, the others as members of a value, such as
    /// v.normalized.
    /// </summary>
    extension(Vector3 v)
    {
        public static Vector3 up => new(0, 1, 0);
        public static Vector3 down => new(0, -1, 0);
        public static Vector3 right => new(1, 0, 0);
        public static Vector3 left => new(-1, 0, 0);
        public static Vector3 forward => new(0, 0, 1);
        public static Vector3 back => new(0, 0, -1);
        public static Vector3 zero => Vector3.Zero;
        public static Vector3 one => Vector3.One;

        /// <summary>Unit vector in the same direction, or zero for a (near) zero vector.</summary>
        public Vector3 normalized
        {
            get
            {
                float len = v.Length();
                // The threshold avoids dividing by zero, which would give NaN. (3, 0, 4) has
                // length 5 and becomes (0.6, 0, 0.8).
                return len > 1e-5f ? v / len : Vector3.Zero;
            }
        }

        public Vector3 WithX(float x) => new(x, v.Y, v.Z);
    }
}

/// <summary>Float maths with the usual game-engine names.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// NaN fails both comparisons and so passes through unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends would divide by zero, so they give 0. Reversed ends work: (10, 0, 2.5) gives -7.5
    /// / -10 = 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static float Abs(float v) => MathF.Abs(v);
    /// <summary>
    /// Throws OverflowException for int.MinValue, which has no positive counterpart.
    /// </summary>
    public static int Abs(int v) => Math.Abs(v);
    /// <summary>1 for zero and positive values, -1 otherwise (engine convention, unlike Math.Sign).</summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    public static float Sqrt(float v) => MathF.Sqrt(v);
    public static float Sin(float v) => MathF.Sin(v);
    public static float Cos(float v) => MathF.Cos(v);
    public static float Pow(float a, float b) => MathF.Pow(a, b);
    public static float Floor(float v) => MathF.Floor(v);
    /// <summary>
    /// Floors before the cast, because a cast alone cuts towards zero: -1.5 gives -2, not -1.
    /// </summary>
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
    /// <summary>
    /// Halves go to the even neighbour: 0.5 gives 0, while 1.5 and 2.5 both give 2.
    /// </summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    /// <summary>
    /// Floor makes negative input wrap upwards: Repeat(-1, 3) is -1 + 3 = 2. The clamp catches
    /// rounding just outside the range.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Folds a sawtooth of twice the length into a triangle: with length 3, t = 4 gives 3 - |4 - 3|
    /// = 2.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    /// <summary>
    /// The tolerance is a millionth of the larger magnitude, but at least 1e-6 so that values near
    /// zero can match. Around 1000 it is about 0.001.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);
    /// <summary>
    /// Lands exactly on the target once it is within maxDelta, so it does not overshoot: from 0 to
    /// 10 by 3 gives 3, from 9 gives 10. A negative maxDelta moves away.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>
    /// The curve is flat at both ends: t = 0.25 becomes 0.0625 * 2.5 = 0.15625.
    /// </summary>
    public static float SmoothStep(float from, float to, float t) { t = Clamp01(t); t = t * t * (3f - 2f * t); return from + (to - from) * t; }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));
}

/// <summary>Rotation helpers in degrees, engine style: Euler order is Z, then X, then Y (yaw last).</summary>
public static class Rotation
{
    /// <summary>
    /// The library takes yaw, pitch, roll, so the arguments go in as y, x, z.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (Y yaw, X pitch, Z roll).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        // Close to straight up or down the pitch is set to 90 degrees with its sign, because
        // rounding can push sinPitch past 1, where Asin gives NaN.
        float pitch = MathF.Abs(sinPitch) >= 0.99999f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            // Here yaw and roll turn about the same axis and cannot be told apart, so yaw takes
            // the whole turn and roll is 0.
            yaw = 2f * MathF.Atan2(q.Y, q.W);
            roll = 0f;
        }
        else
        {
            yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(pitch * Mathf.Rad2Deg), Wrap(yaw * Mathf.Rad2Deg), Wrap(roll * Mathf.Rad2Deg));
    }

    static float Wrap(float deg)
    {
        // The remainder keeps its sign, so -90 stays -90 and the next step makes it 270.
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        // Rounding noise just below zero would otherwise show as almost 360: -0.0001 becomes
        // 359.9999 and then 0.
        if (deg >= 359.9995f) deg = 0f;
        return deg;
    }

    /// <summary>Rotation whose forward (+z) looks along <paramref name="forward"/>, with <paramref name="up"/> kept as close as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // The forward vector must not be zero, since normalizing it would give NaN; its length
        // does not matter.
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        // With up parallel to forward the cross product vanishes, so the x axis stands in for up:
        // forward (0, 1, 0) gives r = (0, 0, 1).
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(new Vector3(1, 0, 0), f);
        r = Vector3.Normalize(r);
        // Up is worked out again from the other two, because the given one need not be at a right
        // angle to forward and a rotation matrix needs perpendicular axes.
        Vector3 u = Vector3.Cross(f, r);
        // The axes go in as rows, since System.Numerics multiplies row vectors.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, new Vector3(0, 1, 0));
}

/// <summary>RGBA colour with float channels in [0, 1].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color white => new(1, 1, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f);

    /// <summary>From a hex text such as "#FFAA00" or "FFAA00CC".</summary>
    public static Color Hex(string hex)
    {
        ReadOnlySpan<char> s = hex.AsSpan().TrimStart('#');
        // Checked before the channels are read, so that Substring cannot run past the end.
        if (s.Length is not (6 or 8)) throw new FormatException($"Colour '{hex}' is not RRGGBB or RRGGBBAA");
        // Reads two hex digits from position i: in "#FFAA00", C(2) reads "AA", 170 / 255, about
        // 0.667.
        float C(int i) => Convert.ToInt32(hex.TrimStart('#').Substring(i, 2), 16) / 255f;
        return new Color(C(0), C(2), C(4), s.Length == 8 ? C(6) : 1f);
    }

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };
    /// <summary>
    /// Scaling by a number leaves alpha alone, while the product of two colours multiplies it too.
    /// Neither clamps, so a k above 1 can push channels past 1.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
}

/// <summary>Axis-aligned rectangle (x, y is the minimum corner).</summary>
public record struct Rect(float x, float y, float width, float height)
{
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    public readonly Vector2 size => new(width, height);
    /// <summary>
    /// The minimum edges count as inside and the maximum edges do not, so rectangles side by side
    /// do not both claim a shared edge. A 10 by 10 one at the origin contains (0, 0) but not (10,
    /// 5).
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}

/// <summary>Seeded random numbers for game logic; one shared stream so a seed replays a whole session.</summary>
public static class Rng
{
    /// <summary>
    /// The fixed seed gives the same sequence on each run until InitState is called.
    /// </summary>
    static System.Random s_random = new(12345);

    /// <summary>
    /// Replaces the generator, so the stream restarts from its beginning, even for a seed already
    /// in use.
    /// </summary>
    public static void InitState(int seed) => s_random = new System.Random(seed);

    /// <summary>Integer in [min, max); returns min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)s_random.NextDouble() * (max - min);

    /// <summary>
    /// Each read draws a new number and advances the stream, so two reads normally differ. The cast
    /// to float can round up to 1.
    /// </summary>
    public static float value => (float)s_random.NextDouble();
}
