namespace Engine;

/// <summary>
/// A list of listeners a UI control calls (a button's click). Listeners bound to a method of a component
/// follow Instantiate: on a copy they call the copied component. A listener that throws is logged and the
/// others still run.
/// </summary>
[Serializable]
public class UIEvent
{
    [SerializeField] List<Action> _listeners = new();
    Action[] _snapshot = [];
    int _depth;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    public void RemoveListener(Action call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    public void Invoke()
    {
        int n = _listeners.Count;
        if (n == 0) return;
        // Listeners may add or remove listeners while we call them; call the ones present now.
        Action[] calls = _depth == 0 ? Snapshot(ref _snapshot, _listeners) : _listeners.ToArray();
        _depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { calls[i](); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { _depth--; }
    }

    internal static T[] Snapshot<T>(ref T[] buffer, List<T> list)
    {
        if (buffer.Length < list.Count) buffer = new T[Math.Max(4, list.Count * 2)];
        list.CopyTo(buffer);
        return buffer;
    }
}

/// <summary>A list of listeners taking one argument (a slider's value, an input field's text).</summary>
[Serializable]
public class UIEvent<T>
{
    [SerializeField] List<Action<T>> _listeners = new();
    Action<T>[] _snapshot = [];
    int _depth;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    public void RemoveListener(Action<T> call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        int n = _listeners.Count;
        if (n == 0) return;
        Action<T>[] calls = _depth == 0 ? UIEvent.Snapshot(ref _snapshot, _listeners) : _listeners.ToArray();
        _depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { calls[i](value); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { _depth--; }
    }
}

/// <summary>Text typed into the window this frame, fed by the host before the frame's step.</summary>
/// <remarks>Control characters: '\b' backspace, '\n' Enter, '\u001b' Escape.</remarks>
public static class TextInput
{
    static readonly System.Text.StringBuilder s_frame = new(16);

    /// <summary>Sets this frame's typed characters (replacing last frame's).</summary>
    public static void SetFrameInput(ReadOnlySpan<char> typed)
    {
        s_frame.Clear();
        s_frame.Append(typed);
    }

    public static int length => s_frame.Length;
    public static char CharAt(int i) => s_frame[i];

    static TextInput() => Runtime.ResetHooks += static () => s_frame.Clear();
}

/// <summary>The on-screen keyboard of a phone, as its host reports it. The desktop has none: it is never visible.</summary>
public sealed class TouchScreenKeyboard
{
    public static bool isSupported => false;
    public static bool visible { get; set; }
    /// <summary>The keyboard's area in screen pixels (empty on the desktop).</summary>
    public static Rect area { get; set; }
    /// <summary>Hides the platform's own text line above the keyboard (the game shows the field itself).</summary>
    public static bool hideInput { get; set; }

    static TouchScreenKeyboard() => Runtime.ResetHooks += static () => { visible = false; area = default; };

    public string text = "";
    public bool active;

    public static TouchScreenKeyboard? Open(string text) => null;
}
