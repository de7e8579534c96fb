using System.Diagnostics;
using Game.Tests.Services;

namespace Game.Tests.Rating;

/// <summary>
/// The desktop host services with the shipped "RateCanvas" template registered, a recording process launcher
/// (links the panel opens), a fixed device and wall clock, and helpers to open the panel and run its slides.
/// </summary>
public abstract class RatingFixture : ServicesFixture
{
    private protected readonly RecordingLauncher launcher = new();
    protected readonly List<string> events = new();
    readonly string _model = SystemInfo.deviceModel;
    readonly string _os = SystemInfo.operatingSystem;

    protected RatingFixture()
    {
        RateCanvasTemplate.Register();
        DesktopDevice.launcher = launcher;
        SystemInfo.deviceModel = "Desktop";
        SystemInfo.operatingSystem = "Linux 6.1";
        Screen.width = 1280;
        Screen.height = 720;
    }

    /// <summary>Opens the panel with callbacks that record into <see cref="events"/>, and runs its first frame.</summary>
    protected RatePanelController Open()
    {
        RatePanelController.ShowPanel(
            () => events.Add("like"),
            () => events.Add("dislike"),
            text => events.Add("send " + text),
            page => events.Add("close " + page));
        Frame();
        return Panel() ?? throw new InvalidOperationException("no panel was created");
    }

    protected static RatePanelController? Panel() => EngineObject.FindObjectOfType<RatePanelController>();

    /// <summary>One frame of 1/50 s, so every frame runs one physics step.</summary>
    protected static void Frame() => Runtime.Step(0.02f);

    protected static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Steps until <paramref name="done"/> or a wall-clock bound (for answers from a real server).</summary>
    protected static void StepUntil(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            Frame();
            Thread.Sleep(2);
        }
        Assert.True(done(), "timed out");
    }

    protected static float PanelY(RatePanelController p) => p.BackgroundPanel.anchoredPosition.Y;

    /// <summary>Screen point at the centre of a UI rectangle.</summary>
    protected static Vector2 Centre(Component c)
    {
        var r = ((RectTransform)c.transform).GetWorldRect();
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    public override void Dispose()
    {
        SystemInfo.deviceModel = _model;
        SystemInfo.operatingSystem = _os;
        base.Dispose();
    }
}
