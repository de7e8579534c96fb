/*
 * Checks the settings panel of the home screen and that of the pause screen, running each test
 * once per name in Panels. A test starts the game in its own GameFixture, picks the panel by that
 * name, then works its controls or steps frames and reads the result. Full-screen state sits in
 * the static Screen, so Dispose switches it off before the fixture goes.
 */
namespace Game.Tests.UI;

public sealed class SettingsPanelTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose()
    {
        Screen.fullScreen = false;
        _game.Dispose();
    }

    public static TheoryData<string> Panels => new() { "home", "pause" };

    // The start screen's settings and the pause screen's settings offer the same two controls.
    [Theory]
    [MemberData(nameof(Panels))]
    public void Each_settings_panel_stores_the_volume_and_switches_full_screen(string which)
    {
        _game.Start();
        var panel = which == "home" ? _game.Ui._settingPanel : _game.Ui._pauseSettingPanel!;
        var slider = panel.transform.Find("Volume")!.GetComponent<Slider>()!;
        var button = panel.transform.Find("FullScreen")!.GetComponent<Button>()!;
        var caption = button.transform.Find("Caption")!.GetComponent<Text>()!;
        Assert.Equal(GameSettings.Volume, slider.value, 4);

        slider.value = 0.3f;
        // The default of -1 makes a missing key fail the check, as it lies outside the slider's
        // values here.
        Assert.Equal(0.3f, PlayerPrefs.GetFloat(GameSettings.SoundVolumeKey, -1f), 4);
        Assert.Equal("OFF", caption.text);
        button.onClick.Invoke();
        Assert.True(Screen.fullScreen);
        Assert.Equal("ON", caption.text);
        button.onClick.Invoke();
        Assert.False(Screen.fullScreen);
        Assert.Equal("OFF", caption.text);

        // The full-screen row sits below the volume row, clear of it.
        Rect volume = ((RectTransform)slider.transform).GetWorldRect(), full = ((RectTransform)button.transform).GetWorldRect();
        Assert.True(full.yMax < volume.yMin, $"the full-screen switch {full} overlaps the volume slider {volume}");
    }

    // A pop-up over buttons hides them: once it has faded in, nothing behind it shows through.
    [Theory]
    [MemberData(nameof(Panels))]
    public void Each_settings_panel_is_opaque_once_open(string which)
    {
        _game.Start();
        var panel = which == "home" ? _game.Ui._settingPanel : _game.Ui._pauseSettingPanel!;
        // A panel shows only if its whole chain of parents is active, so the walk goes up to the
        // root.
        for (var t = panel.transform; t is not null; t = t.parent) t.gameObject.SetActive(true);
        _game.Step(60);
        float alpha = panel.GetComponent<Image>()!.color.a;
        // Group alphas multiply down the tree: an opaque image under a group at 0.5 would give 0.5
        // and fail.
        for (var t = panel.transform; t is not null; t = t.parent)
            if (t.GetComponent<CanvasGroup>() is { } group) alpha *= group.alpha;
        Assert.Equal(1f, alpha, 3);
    }
}
