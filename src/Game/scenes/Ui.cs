/// <summary>Small builders for the menus' widgets, so the scene code reads like the screen it lays out.</summary>
public static class Ui
{
    /// <summary>A rectangle under <paramref name="parent"/> anchored at <paramref name="anchor"/> (0..1 of the parent) with its pivot there too.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateWith<RectTransform>(name, parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle that fills its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0f)
    {
        var go = GameObject.CreateWith<RectTransform>(name, parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.offsetMin = new Vector2(inset, inset);
        rt.offsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    public static Image Image(RectTransform rt, Sprite? sprite, Color color, bool raycast = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.type = sprite is not null && sprite.border != Vector4.Zero ? Engine.Image.Type.Sliced : Engine.Image.Type.Simple;
        img.raycastTarget = raycast;
        return img;
    }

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

    public static Text LabelOn(RectTransform rt, string content, int fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = true)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.font = bold ? Fonts.Bold : Fonts.Regular;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.text = content;
        t.raycastTarget = false;
        return t;
    }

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
