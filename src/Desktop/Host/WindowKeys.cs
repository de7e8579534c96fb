namespace Desktop.Host;

/// <summary>What the window keys act on; the real window is one, tests give their own.</summary>
interface IWindowControl
{
    bool F11Pressed { get; }
    bool EscapePressed { get; }
    bool IsFullscreen { get; }
    /// <summary>Switches between a window and full screen at the monitor's size.</summary>
    void ToggleFullscreen();
    /// <summary>Sends Esc to the focused text field.</summary>
    void EscapeToField();
}

/// <summary>
/// The keys the window handles itself, once per frame before the game's step: F11 (or the game changing
/// <see cref="Screen.fullScreen"/>) switches full screen; Esc leaves a focused text field, or else is the
/// game's back key (<see cref="Input.backPressed"/>: the game opens and closes its pause screen with it).
/// Automated runs never pause.
/// </summary>
sealed class WindowKeys(IWindowControl window, bool automated)
{
    bool _fullScreenApplied = window.IsFullscreen;

    /// <summary>True for the frame Esc went to a text field (the field must not also get this frame's typing).</summary>
    public bool EscapeWentToField { get; private set; }

    /// <summary>Handles this frame's keys.</summary>
    public void Handle()
    {
        EscapeWentToField = false;
        Input.backPressed = false;
        if (window.F11Pressed || Screen.fullScreen != _fullScreenApplied)
        {
            window.ToggleFullscreen();
            Screen.fullScreen = window.IsFullscreen;
            _fullScreenApplied = Screen.fullScreen;
        }
        if (!window.EscapePressed) return;
        if (Input.textCaptured)
        {
            window.EscapeToField();
            EscapeWentToField = true;
            return;
        }
        if (!automated) Input.backPressed = true;
    }
}
