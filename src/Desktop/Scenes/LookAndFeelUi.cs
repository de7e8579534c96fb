/*
 * Builds the screen overlay that both the look-and-feel and the benchmark scene draw over their
 * course. Build creates the canvas, then the panel, button and hint under it, and finally attaches
 * a ShowcaseStatus that holds the runner and the one label that changes. From then on
 * ShowcaseStatus alone drives the overlay, polling the runner's activity and the clock each frame.
 */
namespace Desktop.Scenes;

/// <summary>The look-and-feel scene's overlay: a race-style panel, a live label, a title and a button.</summary>
static class LookAndFeelUi
{
    static readonly Color s_panel = Color.Hex("#1E2A4A").WithAlpha(0.86f);
    static readonly Color s_ink = Color.Hex("#F4F6FF");
    static readonly Color s_gold = Color.Hex("#FFD66B");
    static readonly Color s_orange = Color.Hex("#FF9F1C");

    public static void Build(ShowcaseRunner runner)
    {
        var root = GameObject.CreateWith<RectTransform>("Canvas", null);
        root.AddComponent<Canvas>();
        // The positions and sizes below are laid out against this 1280 × 720 canvas.
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280, 720);
        var canvas = (RectTransform)root.transform;
        var body = Font.FromContent("Fredoka-SemiBold.ttf") ?? Font.defaultFont;
        // A missing title font falls back to the body font, which itself falls back to the default
        // font.
        var title = Font.FromContent("LuckiestGuy-Regular.ttf") ?? body;
        var topLeft = new Vector2(0, 1);

        var panelRt = Widgets.Rect(canvas, "Panel", topLeft, new Vector2(40, -36), new Vector2(420, 170));
        var panel = Widgets.Image(panelRt, null, s_panel, raycast: true);
        panel.cornerRadius = 22;
        panel.outlineWidth = 2;
        panel.outlineColor = Color.Hex("#8FB4FF").WithAlpha(0.6f);
        // The rows are offset downwards from the panel's top: this one ends at 18 + 60 = 78, the
        // status row covers 84 to 118 and the name row 122 to 154, inside the panel's height of
        // 170.
        Widgets.Label(Widgets.Rect(panelRt, "Lap", topLeft, new Vector2(24, -18), new Vector2(380, 60)), "LAP 2 / 3", title, 52, s_ink, TextAnchor.UpperLeft);
        var status = Widgets.Label(Widgets.Rect(panelRt, "Status", topLeft, new Vector2(24, -84), new Vector2(380, 34)), "POS 1st", body, 26, s_ink, TextAnchor.UpperLeft);
        Widgets.Label(Widgets.Rect(panelRt, "Name", topLeft, new Vector2(24, -122), new Vector2(380, 32)), "Läufer Ünïcødé — ½ · ÄÖÜß", body, 24, s_gold, TextAnchor.UpperLeft);

        var buttonRt = Widgets.Rect(canvas, "Wardrobe", new Vector2(1, 1), new Vector2(-40, -36), new Vector2(230, 72));
        var button = Widgets.Image(buttonRt, null, s_orange, raycast: true);
        button.cornerRadius = 20;
        button.gradient = true;
        button.gradientTop = Color.Hex("#FFC04D");
        button.shadowColor = new Color(0, 0, 0, 0.3f);
        button.shadowOffset = new Vector2(0, -5);
        button.shadowSoftness = 8;
        buttonRt.gameObject.AddComponent<Button>();
        var label = Widgets.Label(Widgets.Fill(buttonRt, "Label"), "WARDROBE", title, 36, Color.white);
        label.shadowOffset = new Vector2(0, -2);

        var hint = Widgets.Label(Widgets.Rect(canvas, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(600, 60)), "TAP TO JUMP", title, 44, Color.white);
        hint.outlineWidth = 3;
        hint.outlineColor = Color.Hex("#1E2A4A").WithAlpha(0.8f);

        // Both fields must be set before the first Update, which uses them without a null check.
        var live = root.AddComponent<ShowcaseStatus>();
        live.runner = runner;
        live.label = status;
    }
}

/// <summary>Keeps the panel's status line in step with the runner and the clock.</summary>
public sealed class ShowcaseStatus : MonoBehaviour
{
    public ShowcaseRunner runner;
    public Text label;
    /// <summary>
    /// Last text written to the label. It starts empty, so the first Update replaces the label's
    /// initial text.
    /// </summary>
    string _shown = "";

    protected override void Update()
    {
        // Whole tenths of a second, cut and not rounded. At 83.46 s this is 834: 834 / 600 = 1
        // minute, 834 / 10 % 60 = 23 seconds and 834 % 10 = 4, shown as 01:23.4.
        int tenths = (int)(Time.time * 10f);
        string text = $"POS 1st   TIME {tenths / 600:00}:{tenths / 10 % 60:00}.{tenths % 10}   {runner.Activity.ToUpperInvariant()}";
        // The label is touched only when a tenth passes or the activity changes, not on every
        // frame.
        if (text == _shown) return;
        _shown = text;
        label.text = text;
    }
}
