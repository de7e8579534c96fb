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

    /// <summary>This frame's presses, quick ones included; the window collects them at the start of each frame.</summary>
    public readonly QuickPresses Presses = new();

    /// <summary>Key taps are text while a text field has focus, so Space types a space instead of jumping.</summary>
    public bool KeyTapsAreText => Input.textCaptured;

    public void Sample()
    {
        int height = GetScreenHeight();
        var mouse = GetMousePosition();
        Input.mousePosition = new Vector2(mouse.X, height - mouse.Y);
        Input.mouseScrollDelta = GetMouseWheelMoveV();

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
        bool keyPressed = !KeyTapsAreText && (Presses.KeyPressed(KeyboardKey.Space) || Presses.KeyPressed(KeyboardKey.Up) || Presses.KeyPressed(KeyboardKey.W));
        bool pad = IsGamepadAvailable(0) && IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
        bool held = IsMouseButtonDown(MouseButton.Left);
        bool down = held || keys || pad;
        // A key or pad press has no place on screen: tap the middle, where no button sits in the race HUD.
        var middle = new Vector2(GetScreenWidth() * 0.5f, height * 0.5f);
        var pos = held ? Input.mousePosition : middle;
        // Presses already released again still count, once, where they happened.
        if (Presses.MousePressed) Input.AddPress(0, Input.mousePosition);
        else if (keyPressed) Input.AddPress(0, pos);
        Input.SetSingleFinger(down, pos);
    }

    readonly char[] _typed = new char[64];

    /// <summary>Hands this frame's typing to the UI's focused field: characters, then Backspace as '\b' and Enter as '\n'.</summary>
    public void PumpText()
    {
        int n = 0;
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (n + 2 > _typed.Length) continue;
            if (System.Text.Rune.IsValid(c)) n += new System.Text.Rune(c).EncodeToUtf16(_typed.AsSpan(n));
        }
        if ((IsKeyPressed(KeyboardKey.Backspace) || IsKeyPressedRepeat(KeyboardKey.Backspace)) && n < _typed.Length) _typed[n++] = '\b';
        if ((IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter)) && n < _typed.Length) _typed[n++] = '\n';
        TextInput.SetFrameInput(_typed.AsSpan(0, n));
    }

    /// <summary>Esc while typing leaves the field instead of pausing the game.</summary>
    public void SendEscapeToField() => TextInput.SetFrameInput("\u001b");
}
