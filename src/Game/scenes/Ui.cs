/// <summary>The menus' widgets in the game's look (its fonts, rounded panels and buttons), on the engine's <see cref="Widgets"/>.</summary>
public static class Ui
{
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Widgets.Rect(parent, name, anchor, position, size);

    public static RectTransform Fill(Transform parent, string name, float inset = 0f) => Widgets.Fill(parent, name, inset);

    public static Image Image(RectTransform rt, Sprite? sprite, Color color, bool raycast = false) => Widgets.Image(rt, sprite, color, raycast);

    /// <summary>A rounded panel with a soft drop shadow, drawn by the kit without a picture.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 18f)
    {
        var img = Image(Rect(parent, name, anchor, position, size), null, color);
        img.cornerRadius = radius;
        img.shadowColor = new Color(0.05f, 0.03f, 0.15f, 0.28f * color.a);
        img.shadowOffset = new Vector2(0, -5);
        img.shadowSoftness = 12f;
        return img;
    }

    public static Image Icon(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, float size, Color? color = null)
    {
        var img = Image(Rect(parent, name, anchor, position, new Vector2(size, size)), sprite, color ?? Color.white);
        img.preserveAspect = true;
        return img;
    }

    public static Text Label(Transform parent, string name, string content, Vector2 anchor, Vector2 position, Vector2 size,
        int fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = true)
    {
        var rt = Rect(parent, name, anchor, position, size);
        return LabelOn(rt, content, fontSize, color, align, bold);
    }

    public static Text LabelOn(RectTransform rt, string content, int fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = true) =>
        Widgets.Label(rt, content, bold ? Fonts.Bold : Fonts.Regular, fontSize, color, align);

    /// <summary>A rounded button with a caption; <paramref name="onClick"/> is the handler it is wired to.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action onClick, int fontSize = 30, Sprite? icon = null)
    {
        var rt = Rect(parent, name, anchor, position, size);
        // A lighter top and a darker lip under the face give the button its pressable look.
        var img = Image(rt, null, color, raycast: true);
        img.cornerRadius = MathF.Min(24f, size.Y / 2f);
        img.gradient = true;
        img.gradientTop = Color.Lerp(color, Color.white, 0.22f);
        img.shadowColor = (color * 0.68f) with { a = 1f };
        img.shadowOffset = new Vector2(0, -6);
        img.shadowSoftness = 1.5f;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        button.onClick.AddListener(() => onClick());
        rt.gameObject.AddComponent<PressFeedback>();
        float textLeft = 0f;
        if (icon is not null)
        {
            float s = size.Y * 0.62f;
            Icon(rt, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(size.Y * 0.22f, 0f), s);
            textLeft = s + size.Y * 0.1f;
        }
        if (caption.Length > 0)
        {
            var label = LabelOn(Fill(rt, "Caption"), caption, fontSize, Color.white);
            label.rectTransform.offsetMin = new Vector2(textLeft, 0f);
        }
        return button;
    }

    /// <summary>A see-through button covering its parent (tile state children answer taps through one).</summary>
    public static Button HitArea(RectTransform rt, Action onClick)
    {
        var img = Image(rt, null, Color.clear, raycast: true);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(() => onClick());
        return b;
    }
}
