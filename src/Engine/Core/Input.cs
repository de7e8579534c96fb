using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>
/// Touches as the game reads them. The host feeds the fingers that are down each frame
/// (<see cref="SetFingers"/>) and the presses it saw since the last frame (<see cref="AddPress"/>); phases are
/// derived here, so a press lasting one frame is still seen as Began, and a press released before the frame
/// was sampled is seen as Began in this frame and Ended in the next. Positions are in pixels with the origin
/// at the bottom left.
/// </summary>
public static class Input
{
    const int MaxTouches = 10;
    static readonly Touch[] s_touches = new Touch[MaxTouches];
    static readonly Touch[] s_prev = new Touch[MaxTouches];
    static int s_count, s_prevCount;

    // What the host reported for this frame.
    static readonly (int id, Vector2 pos)[] s_fed = new (int, Vector2)[MaxTouches];
    static int s_fedCount;
    // Fingers pressed since the last frame, whether or not they are still down.
    static readonly (int id, Vector2 pos)[] s_pressed = new (int, Vector2)[MaxTouches];
    static int s_pressedCount;

    public static int touchCount => s_count;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_count) throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds.");
        return s_touches[index];
    }

    public static Vector2 mousePosition { get; set; }

    /// <summary>Wheel movement this frame in notches (y: positive is away from the player); the host sets it every frame.</summary>
    public static Vector2 mouseScrollDelta { get; set; }

    /// <summary>The back key went down this frame (a phone's Back, the desktop's Esc); the host sets it every frame.</summary>
    public static bool backPressed { get; set; }

    /// <summary>True while the host window has keyboard focus on a text field (taps from the keyboard are then text).</summary>
    public static bool textCaptured { get; set; }

    /// <summary>Sets the fingers that are down this frame (id, position). Call before the frame's step.</summary>
    public static void SetFingers(ReadOnlySpan<(int id, Vector2 pos)> fingers)
    {
        s_fedCount = Math.Min(fingers.Length, MaxTouches);
        for (int i = 0; i < s_fedCount; i++) s_fed[i] = fingers[i];
    }

    /// <summary>One finger down (id 0) at <paramref name="pos"/>, or none.</summary>
    public static void SetSingleFinger(bool down, Vector2 pos)
    {
        s_fedCount = down ? 1 : 0;
        if (down) s_fed[0] = (0, pos);
    }

    /// <summary>
    /// Finger <paramref name="id"/> went down since the last frame at <paramref name="pos"/>, even if it has been
    /// lifted again (a quick tap on a slow frame). Call before the frame's step; the next frame reports it once as Began.
    /// </summary>
    public static void AddPress(int id, Vector2 pos)
    {
        for (int i = 0; i < s_pressedCount; i++) if (s_pressed[i].id == id) return;
        if (s_pressedCount < MaxTouches) s_pressed[s_pressedCount++] = (id, pos);
    }

    // Fingers lifted this frame are reported once with phase Ended.
    internal static void BeginFrame()
    {
        Array.Copy(s_touches, s_prev, s_count);
        s_prevCount = s_count;
        int n = 0;
        for (int i = 0; i < s_fedCount && n < MaxTouches; i++)
        {
            var (id, pos) = s_fed[i];
            int prev = FindPrev(id);
            TouchPhase phase;
            // Lifted and pressed again between two frames is a new press too.
            if (prev < 0 || s_prev[prev].phase is TouchPhase.Ended or TouchPhase.Canceled || PressedIndex(id) >= 0) phase = TouchPhase.Began;
            else phase = Vector2.DistanceSquared(s_prev[prev].position, pos) > 0.25f ? TouchPhase.Moved : TouchPhase.Stationary;
            s_touches[n++] = new Touch { fingerId = id, position = pos, phase = phase, tapCount = 1 };
        }
        // Pressed and already lifted: down for this one frame, lifted in the next.
        for (int i = 0; i < s_pressedCount && n < MaxTouches; i++)
        {
            var (id, pos) = s_pressed[i];
            if (FedContains(id)) continue;
            s_touches[n++] = new Touch { fingerId = id, position = pos, phase = TouchPhase.Began, tapCount = 1 };
        }
        for (int i = 0; i < s_prevCount && n < MaxTouches; i++)
        {
            var p = s_prev[i];
            if (p.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            if (FedContains(p.fingerId) || PressedIndex(p.fingerId) >= 0) continue;
            s_touches[n++] = p with { phase = TouchPhase.Ended };
        }
        s_count = n;
        s_pressedCount = 0;
    }

    static int PressedIndex(int id)
    {
        for (int i = 0; i < s_pressedCount; i++) if (s_pressed[i].id == id) return i;
        return -1;
    }

    static int FindPrev(int id)
    {
        for (int i = 0; i < s_prevCount; i++) if (s_prev[i].fingerId == id) return i;
        return -1;
    }

    static bool FedContains(int id)
    {
        for (int i = 0; i < s_fedCount; i++) if (s_fed[i].id == id) return true;
        return false;
    }

    internal static void Reset()
    {
        s_count = s_prevCount = s_fedCount = s_pressedCount = 0;
        textCaptured = false;
        backPressed = false;
        mouseScrollDelta = Vector2.Zero;
    }
}
