using System.Numerics;

namespace Engine;

/// <summary>Fades a panel in and slides it into place each time it is shown. Runs on unscaled time, so a paused game still animates its menus.</summary>
public sealed class PanelAppear : MonoBehaviour
{
    public float duration = 0.22f;
    /// <summary>Where the panel starts, relative to its resting place, in canvas units.</summary>
    public Vector2 slide = new(0f, -28f);

    CanvasGroup? _group;
    Vector2 _home;
    float _t = -1f;

    public bool Animating => _t >= 0f;

    protected internal override void OnEnable()
    {
        if (transform is not RectTransform rt) return;
        _group ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        _home = rt.anchoredPosition;
        _t = 0f;
        Apply(rt, 0f);
    }

    protected internal override void OnDisable()
    {
        if (_t < 0f || transform is not RectTransform rt) return;
        _t = -1f;
        Apply(rt, 1f);
    }

    protected internal override void Update()
    {
        if (_t < 0f || transform is not RectTransform rt) return;
        _t += Time.unscaledDeltaTime;
        float k = duration <= 0f ? 1f : Mathf.Clamp01(_t / duration);
        Apply(rt, k);
        if (k >= 1f) _t = -1f;
    }

    void Apply(RectTransform rt, float k)
    {
        float e = Tweens.Apply(Ease.OutCubic, k);
        rt.anchoredPosition = _home + slide * (1f - e);
        if (_group is not null) _group.alpha = e;
    }
}

/// <summary>A button that sinks onto its lip while pressed and springs back when let go.</summary>
public sealed class PressFeedback : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public float depth = 4f;

    Image? _image;
    Vector2 _home, _shadow;
    bool _down;
    float _back = -1f;

    public bool Pressed => _down;

    public void OnPointerDown(PointerEventData e)
    {
        if (_down || transform is not RectTransform rt) return;
        if (GetComponent<Selectable>() is { } s && !s.IsInteractable()) return;
        if (_back < 0f) _home = rt.anchoredPosition;
        _image ??= GetComponent<Image>();
        if (_image is not null && _back < 0f) _shadow = _image.shadowOffset;
        _down = true;
        _back = -1f;
        rt.anchoredPosition = _home - new Vector2(0f, depth);
        if (_image is not null) _image.shadowOffset = _shadow + new Vector2(0f, depth * 0.75f);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!_down) return;
        _down = false;
        _back = 0f;
    }

    protected internal override void Update()
    {
        if (_back < 0f || transform is not RectTransform rt) return;
        const float time = 0.16f;
        _back += Time.unscaledDeltaTime;
        float k = Mathf.Clamp01(_back / time);
        // Back up past the resting place by a pixel or so, then settle.
        float lift = (1f - k) * -depth + MathF.Sin(k * MathF.PI) * depth * 0.4f;
        rt.anchoredPosition = _home + new Vector2(0f, lift);
        if (_image is not null) _image.shadowOffset = _shadow - new Vector2(0f, lift * 0.75f);
        if (k >= 1f) Restore(rt);
    }

    protected internal override void OnDisable()
    {
        if ((_down || _back >= 0f) && transform is RectTransform rt) Restore(rt);
    }

    void Restore(RectTransform rt)
    {
        _down = false;
        _back = -1f;
        rt.anchoredPosition = _home;
        if (_image is not null) _image.shadowOffset = _shadow;
    }
}
