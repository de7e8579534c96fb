namespace Desktop.Scenes;

/// <summary>The look-and-feel scene's overlay: a race-style panel, a live label, a title and a button.</summary>
static class LookAndFeelUi
{
    static readonly Color Panel = Color.Hex("#1E2A4A").WithAlpha(0.86f);
    static readonly Color Ink = Color.Hex("#F4F6FF");
    static readonly Color Gold = Color.Hex("#FFD66B");
    static readonly Color Orange = Color.Hex("#FF9F1C");

    public static void Build(ShowcaseRunner runner)
    {
        var root = GameObject.CreateWith<RectTransform>("Canvas", null);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280, 720);
        var canvas = (RectTransform)root.transform;
        var body = Font.FromContent("Fredoka-SemiBold.ttf") ?? Font.defaultFont;
        var title = Font.FromContent("LuckiestGuy-Regular.ttf") ?? body;

        var panel = Box(canvas, "Panel", new Vector2(0, 1), new Vector2(40, -36), new Vector2(420, 170), Panel, 22);
        panel.outlineWidth = 2;
        panel.outlineColor = Color.Hex("#8FB4FF").WithAlpha(0.6f);
        Label((RectTransform)panel.transform, "Lap", "LAP 2 / 3", title, 52, new Vector2(24, -18), new Vector2(380, 60), Ink, TextAnchor.UpperLeft);
        var status = Label((RectTransform)panel.transform, "Status", "POS 1st", body, 26, new Vector2(24, -84), new Vector2(380, 34), Ink, TextAnchor.UpperLeft);
        Label((RectTransform)panel.transform, "Name", "Läufer Ünïcødé — ½ · ÄÖÜß", body, 24, new Vector2(24, -122), new Vector2(380, 32), Gold, TextAnchor.UpperLeft);

        var button = Box(canvas, "Wardrobe", new Vector2(1, 1), new Vector2(-40, -36), new Vector2(230, 72), Orange, 20);
        button.gradient = true;
        button.gradientTop = Color.Hex("#FFC04D");
        button.shadowColor = new Color(0, 0, 0, 0.3f);
        button.shadowOffset = new Vector2(0, -5);
        button.shadowSoftness = 8;
        button.gameObject.AddComponent<Button>();
        var label = Label((RectTransform)button.transform, "Label", "WARDROBE", title, 36, Vector2.Zero, Vector2.Zero, Color.white, TextAnchor.MiddleCenter);
        label.rectTransform.anchorMin = Vector2.Zero;
        label.rectTransform.anchorMax = Vector2.One;
        label.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        label.shadowOffset = new Vector2(0, -2);

        var hint = Label(canvas, "Hint", "TAP TO JUMP", title, 44, new Vector2(0, 60), new Vector2(600, 60), Color.white, TextAnchor.MiddleCenter);
        hint.rectTransform.anchorMin = hint.rectTransform.anchorMax = hint.rectTransform.pivot = new Vector2(0.5f, 0f);
        hint.outlineWidth = 3;
        hint.outlineColor = Color.Hex("#1E2A4A").WithAlpha(0.8f);

        var live = root.AddComponent<ShowcaseStatus>();
        live.runner = runner;
        live.label = status;
    }

    static Image Box(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var image = Ui.Rect(parent, name, anchor, position, size).gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        return image;
    }

    static Text Label(RectTransform parent, string name, string text, Font? font, int size, Vector2 position, Vector2 box, Color color, TextAnchor align)
    {
        var label = Ui.Rect(parent, name, new Vector2(0, 1), position, box).gameObject.AddComponent<Text>();
        label.font = font;
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = align;
        label.raycastTarget = false;
        return label;
    }
}

/// <summary>Keeps the panel's status line in step with the runner and the clock.</summary>
public sealed class ShowcaseStatus : MonoBehaviour
{
    public ShowcaseRunner runner;
    public Text label;
    string _shown = "";

    protected override void Update()
    {
        int tenths = (int)(Time.time * 10f);
        string text = $"POS 1st   TIME {tenths / 600:00}:{tenths / 10 % 60:00}.{tenths % 10}   {runner.Activity.ToUpperInvariant()}";
        if (text == _shown) return;
        _shown = text;
        label.text = text;
    }
}
