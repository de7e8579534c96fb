using Raylib_cs;
using Image = Raylib_cs.Image;
using Mesh = Raylib_cs.Mesh;
using static Raylib_cs.Raylib;

namespace Desktop.Host;

/// <summary>
/// Turns the desktop's devices into the game's touches: a held left mouse button, Space, Up, W or pad A is
/// finger 0; a real touch screen reports its own fingers. Positions are pixels with the origin bottom-left.
/// </summary>
sealed class InputBridge
{
    readonly (int id, Vector2 pos)[] _fingers = new (int, Vector2)[10];

    /// <summary>Typed characters and editing keys for the focused text field, delivered each frame.</summary>
    public static event Action<int>? CharTyped;
    public static event Action? BackspacePressed;
    public static event Action? SubmitPressed;

    /// <summary>Key taps are text while a text field has focus, so Space types a space instead of jumping.</summary>
    public bool KeyTapsAreText => Input.textCaptured;

    public void Sample()
    {
        int height = GetScreenHeight();
        var mouse = GetMousePosition();
        Input.mousePosition = new Vector2(mouse.X, height - mouse.Y);

        int touches = GetTouchPointCount();
        // Under X11 raylib mirrors the mouse as touch 0; only trust touches when there are several or no mouse button is down.
        if (touches > 1 || (touches == 1 && !IsMouseButtonDown(MouseButton.Left) && GetTouchPointId(0) != 0))
        {
            int n = Math.Min(touches, _fingers.Length);
            for (int i = 0; i < n; i++)
            {
                var p = GetTouchPosition(i);
                _fingers[i] = (GetTouchPointId(i), new Vector2(p.X, height - p.Y));
            }
            Input.SetFingers(_fingers.AsSpan(0, n));
            return;
        }

        bool keys = !KeyTapsAreText && (IsKeyDown(KeyboardKey.Space) || IsKeyDown(KeyboardKey.Up) || IsKeyDown(KeyboardKey.W));
        bool pad = IsGamepadAvailable(0) && IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
        bool down = IsMouseButtonDown(MouseButton.Left) || keys || pad;
        // A key or pad press has no place on screen: tap the middle, where no button sits in the race HUD.
        var pos = IsMouseButtonDown(MouseButton.Left) ? Input.mousePosition : new Vector2(GetScreenWidth() * 0.5f, height * 0.5f);
        Input.SetSingleFinger(down, pos);
    }

    /// <summary>Hands this frame's typing to whoever listens (the UI's focused field).</summary>
    public static void PumpText()
    {
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed()) CharTyped?.Invoke(c);
        if (IsKeyPressed(KeyboardKey.Backspace) || IsKeyPressedRepeat(KeyboardKey.Backspace)) BackspacePressed?.Invoke();
        if (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter)) SubmitPressed?.Invoke();
    }
}
