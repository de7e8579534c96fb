using System.Numerics;

namespace Engine;

/// <summary>Small builders for UI objects, so scene code reads like the screen it lays out.</summary>
public static class Widgets
{
    /// <summary>
    /// A rectangle "name" under <paramref name="parent"/> anchored at <paramref name="anchor"/> (0..1 of the parent),
    /// its pivot there too unless <paramref name="pivot"/> says otherwise.
    /// </summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>(name, parent).transform;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot ?? anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle that fills its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0f)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>(name, parent).transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.offsetMin = new Vector2(inset, inset);
        rt.offsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    /// <summary>An image on <paramref name="rt"/>; a sprite with borders is drawn sliced.</summary>
    public static Image Image(RectTransform rt, Sprite? sprite, Color color, bool raycast = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.type = sprite is not null && sprite.border != Vector4.Zero ? Engine.Image.Type.Sliced : Engine.Image.Type.Simple;
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>A text label on <paramref name="rt"/>; labels never catch taps.</summary>
    public static Text Label(RectTransform rt, string content, Font? font, int fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.font = font;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.text = content;
        t.raycastTarget = false;
        return t;
    }
}
