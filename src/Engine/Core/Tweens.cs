using System.Numerics;

namespace Engine;

public enum Ease { Linear, InOutQuad, OutQuad, OutCubic, InOutSine }

/// <summary>Moves transforms to a point over a duration. Runs on game time after LateUpdate.</summary>
public static class Tweens
{
    sealed class MoveTween
    {
        public Transform target = null!;
        public Vector3 from, to;
        public float duration, elapsed;
        public Ease ease;
        public bool local;
        public Action? onComplete;
        public bool dead;
    }

    static readonly List<MoveTween> s_active = new();

    /// <summary>Moves <paramref name="target"/> to world point <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static void MoveTo(Transform target, Vector3 to, float duration, Action? onComplete = null, Ease ease = Ease.InOutQuad, bool local = false)
    {
        s_active.Add(new MoveTween
        {
            target = target, from = local ? target.localPosition : target.position, to = to,
            duration = MathF.Max(duration, 0f), ease = ease, local = local, onComplete = onComplete,
        });
    }

    /// <summary>Stops every tween on <paramref name="target"/> (their completion actions do not run).</summary>
    public static void Kill(Transform target)
    {
        foreach (var t in s_active)
            if (ReferenceEquals(t.target, target)) t.dead = true;
    }

    public static bool IsTweening(Transform target)
    {
        foreach (var t in s_active)
            if (!t.dead && ReferenceEquals(t.target, target)) return true;
        return false;
    }

    internal static void Tick(float dt)
    {
        if (s_active.Count == 0) return;
        // Tweens started by a completion action wait for the next frame instead of jumping ahead now.
        int count = s_active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = s_active[i];
            if (t.dead) continue;
            if (t.target.IsDestroyed) { t.dead = true; continue; }
            t.elapsed += dt;
            float k = t.duration <= 0f ? 1f : Mathf.Clamp01(t.elapsed / t.duration);
            Vector3 p = Vector3.Lerp(t.from, t.to, Apply(t.ease, k));
            if (t.local) t.target.localPosition = p; else t.target.position = p;
            if (k >= 1f)
            {
                t.dead = true;
                try { t.onComplete?.Invoke(); } catch (Exception e) { Runtime.Report(e); }
            }
        }
        s_active.RemoveAll(static t => t.dead);
    }

    public static float Apply(Ease ease, float k) => ease switch
    {
        Ease.InOutQuad => k < 0.5f ? 2f * k * k : 1f - MathF.Pow(-2f * k + 2f, 2f) / 2f,
        Ease.OutQuad => 1f - (1f - k) * (1f - k),
        Ease.OutCubic => 1f - MathF.Pow(1f - k, 3f),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * k) - 1f) / 2f,
        _ => k,
    };

    internal static void Reset() => s_active.Clear();
}
