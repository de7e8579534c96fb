using System.Text;
using CTest;
using CUtil;

/// <summary>
/// The diagnostic scene ("--scene diagnostic"): buttons for a rewarded ad, an interstitial and the three
/// vibrations, the GDPR answer, and the newest host SDK events. With the setting "Diagnostic:AutoRun"
/// ("interstitial,rewarded") the game's ad flows play by themselves, one after the other.
/// </summary>
public sealed class DiagnosticScene : ISceneBuilder
{
    public const string SceneName = "diagnostic";
    public const string AutoRunSetting = "Diagnostic:AutoRun";

    public string Name => SceneName;

    /// <summary>Makes the scene reachable by name from the command line.</summary>
    public static void Register() => NamedScenes.Register(SceneName, new DiagnosticScene());



    static readonly Color Background = Color.Hex("#14182B");
    static readonly Color ButtonColor = Color.Hex("#3D7BFF");
    static readonly Color Ink = Color.Hex("#F4F6FF");

    public void Build(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().backgroundColor = Background;

        var root = GameObject.CreateWith<RectTransform>("Canvas", null);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280, 720);
        var rootRect = (RectTransform)root.transform;
        Widgets.Image(Widgets.Fill(rootRect, "Backdrop"), null, Background);

        Label(rootRect, "Title", "Services diagnostics", 44, new Vector2(0, 300), new Vector2(900, 60));
        var gdpr = Label(rootRect, "GDPR", "GDPR:", 28, new Vector2(0, 240), new Vector2(600, 40));

        var test = root.AddComponent<TestCase>();
        test.gdpr = gdpr;
        test.btnReward = MakeButton(rootRect, "Rewarded ad", new Vector2(-330, 150), test.PlayReward);
        test.btnIntersitial = MakeButton(rootRect, "Interstitial", new Vector2(-330, 70), test.PlayIntersitial);
        MakeButton(rootRect, "Vibrate small", new Vector2(-330, -10), test.VibrateSmallTest);
        MakeButton(rootRect, "Vibrate medium", new Vector2(-330, -90), test.VibrateMediumTest);
        MakeButton(rootRect, "Vibrate large", new Vector2(-330, -170), test.VibrateLargeTest);

        var events = Label(rootRect, "HostEvents", "", 18, new Vector2(200, -20), new Vector2(700, 440));
        events.alignment = TextAnchor.UpperLeft;
        events.horizontalOverflow = HorizontalWrapMode.Wrap;
        root.AddComponent<HostEventsPanel>().label = events;

        var auto = AppSettings.Get(AutoRunSetting, "");
        if (auto.Length > 0)
        {
            var runner = root.AddComponent<DiagnosticAutoRun>();
            runner.test = test;
            runner.steps = auto.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        }
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    static Text Label(RectTransform parent, string name, string text, int size, Vector2 position, Vector2 box) =>
        Widgets.Label(Widgets.Rect(parent, name, Centre, position, box), text, Font.defaultFont, size, Ink);

    static Button MakeButton(RectTransform parent, string text, Vector2 position, Action onClick)
    {
        var rt = Widgets.Rect(parent, text, Centre, position, new Vector2(300, 64));
        Widgets.Image(rt, null, ButtonColor, raycast: true).cornerRadius = 18;
        var button = rt.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        Widgets.Label(Widgets.Fill(rt, "Label"), text, Font.defaultFont, 26, Ink);
        return button;
    }
}

/// <summary>Shows the newest lines of the host SDK's event log, once a second.</summary>
public class HostEventsPanel : MonoBehaviour
{
    const int Lines = 14;
    public Text label;
    float _next;

    protected override void Update()
    {
        if (Time.unscaledTime < _next) return;
        _next = Time.unscaledTime + 1f;
        string? path = PlatformSetup.host?.events.path;
        if (path == null || !File.Exists(path))
        {
            label.text = "host events: none yet";
            return;
        }
        try
        {
            var lines = File.ReadAllLines(path);
            var sb = new StringBuilder("host events (newest last):\n");
            foreach (string line in lines.Skip(Math.Max(0, lines.Length - Lines))) sb.Append(Shorten(line)).Append('\n');
            label.text = sb.ToString();
        }
        catch (IOException) { }
    }

    // "method(args) -> result", without the time stamp and the class, so a line fits the panel.
    static string Shorten(string line)
    {
        string s;
        try
        {
            var e = JSONNode.Parse(line);
            var args = e["args"];
            s = e["method"].Value + "(" + (args.IsArray ? string.Join(", ", args.Children.Select(a => a.ToString())) : "") + ")";
            if (e.HasKey("result")) s += " -> " + e["result"];
        }
        catch (ArgumentException) { s = line; }
        return s.Length > 80 ? s[..77] + "..." : s;
    }
}

/// <summary>
/// Plays the game's own ad flows by itself, one after the other, reported as the game reports them: an
/// interstitial as the race cadence does ("6000 IAD_request", then "6001 IAD_show" when it comes back) and a
/// rewarded ad as the try-skin button does ("6021 Try_Skin_Request", "6022 Try_Skin_open", "6023 Try_Skin_RewardAd").
/// </summary>
public class DiagnosticAutoRun : MonoBehaviour
{
    public TestCase test;
    public string[] steps = [];

    protected override void Start() => StartCoroutine(C_Run());

    IEnumerator C_Run()
    {
        foreach (string step in steps)
        {
            switch (step.ToLowerInvariant())
            {
                case "interstitial":
                    yield return new WaitUntil(() => AD.Instance.IsIntersitialReady());
                    ClickManager.Click(ClickManager.IAD_request);
                    KorvaneMgr.PlayIntersitialAd(_ => ClickManager.Click(ClickManager.IAD_show));
                    break;
                case "rewarded":
                    yield return new WaitUntil(() => AD.Instance.IsRewardReady());
                    ClickManager.Click(ClickManager.Try_Skin_Request);
                    ClickManager.Click(ClickManager.Try_Skin_open);
                    KorvaneMgr.PlayAd(ok => { if (ok) ClickManager.ClickInt(ClickManager.Try_Skin_RewardAd, 1); });
                    break;
                default:
                    Debug.LogWarning("diagnostic auto-run: unknown step " + step);
                    continue;
            }
            yield return null;
            yield return new WaitWhile(() => AdNetwork.showing != null);
            yield return new WaitForSecondsRealtime(1f);
        }
    }
}
