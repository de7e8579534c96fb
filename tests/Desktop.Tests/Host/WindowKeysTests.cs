/*
 * Drives WindowKeys one frame at a time against a fake window and checks what reaches the game
 * through the static Input and Screen. Each call of Handle is one frame: it reads the keys, sets
 * or clears the back key, and brings window and full-screen setting into line. As those statics
 * outlive a test, they are reset before and after each one.
 */
using Desktop.Host;

namespace Desktop.Tests.Host;

public sealed class WindowKeysTests : IDisposable
{
    /// <summary>
    /// Counting the toggles matters because two switches in a row would leave fullscreen looking
    /// untouched.
    /// </summary>
    sealed class FakeWindow : IWindowControl
    {
        public bool f11, escape, fullscreen;
        public int toggles, escapesToField;
        public bool F11Pressed => f11;
        public bool EscapePressed => escape;
        public bool IsFullscreen => fullscreen;
        public void ToggleFullscreen() { fullscreen = !fullscreen; toggles++; }
        public void EscapeToField() => escapesToField++;
    }

    public WindowKeysTests()
    {
        Runtime.Reset();
        Screen.fullScreen = false;
    }

    public void Dispose()
    {
        Runtime.Reset();
        Screen.fullScreen = false;
    }

    /// <summary>
    /// The key is down for exactly one Handle and then released, so a following Handle is the frame
    /// after the press.
    /// </summary>
    static void Press(FakeWindow w, WindowKeys keys, bool f11 = false, bool escape = false)
    {
        w.f11 = f11;
        w.escape = escape;
        keys.Handle();
        w.f11 = w.escape = false;
    }

    [Fact]
    public void EscapeIsTheGamesBackKeyForTheFrameItWentDown()
    {
        var w = new FakeWindow();
        var keys = new WindowKeys(w, automated: false);
        keys.Handle(); // a frame without keys changes nothing
        Assert.False(Input.backPressed);
        Press(w, keys, escape: true);
        Assert.True(Input.backPressed);
        keys.Handle();
        Assert.False(Input.backPressed);
        Assert.Equal(0, w.escapesToField);
    }

    [Fact]
    public void EscapeWhileTypingLeavesTheFieldInsteadOfPausing()
    {
        var w = new FakeWindow();
        var keys = new WindowKeys(w, automated: false);
        // The same key now has another receiver: a focused text field takes it, and the game must
        // not see it as well.
        Input.textCaptured = true;
        Press(w, keys, escape: true);
        Assert.False(Input.backPressed);
        Assert.True(keys.EscapeWentToField);
        Assert.Equal(1, w.escapesToField);
        keys.Handle();
        Assert.False(keys.EscapeWentToField); // only for the frame of the key
    }

    [Fact]
    public void AutomatedRunsNeverPause()
    {
        var w = new FakeWindow();
        var keys = new WindowKeys(w, automated: true);
        Press(w, keys, escape: true);
        Assert.False(Input.backPressed);
    }

    // F11 and the game's own full-screen setting both switch the window, once per change.
    [Fact]
    public void F11AndTheGamesSettingSwitchFullScreenOncePerChange()
    {
        var w = new FakeWindow();
        var keys = new WindowKeys(w, automated: false);
        // The setting has to follow the window within the same Handle. If it stayed false, the
        // next frame would take the difference for a change in the settings and switch back; the
        // two idle frames below rule that out.
        Press(w, keys, f11: true);
        Assert.True(w.fullscreen);
        Assert.True(Screen.fullScreen);
        keys.Handle();
        keys.Handle();
        Assert.Equal(1, w.toggles);

        Screen.fullScreen = false; // the settings screen's toggle
        keys.Handle();
        Assert.False(w.fullscreen);
        keys.Handle();
        Assert.Equal(2, w.toggles);

        // After a change from the settings side, F11 must still cost a single switch, so the total
        // goes from 2 to 3.
        Press(w, keys, f11: true);
        Assert.True(Screen.fullScreen);
        Assert.Equal(3, w.toggles);
    }
}
