/*
 * Implements the interactive UI controls. Pointer handlers and a per-frame check feed the flags in
 * Selectable, which are reduced to one state, and RefreshState pushes that state to the target
 * graphic only when it differs from the last one shown. Button turns a click into an event, Toggle
 * turns it into a stored on/off value that a ToggleGroup can veto or switch off, and Slider turns
 * presses and drags into a clamped number. Subclasses that override OnEnable, OnDisable or Update
 * need to call the base version, since the shown state is applied, reset and re-checked there.
 */
using System.Numerics;

namespace Engine;

/// <summary>Tint colours of a control's states; the graphic's colour is multiplied by them.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    /// <summary>
    /// Scales the chosen tint before it reaches the graphic; alpha is then capped at 1, while the
    /// other channels pass through uncapped.
    /// </summary>
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Start from this rather than from default(ColorBlock), whose colorMultiplier of 0 would scale
    /// the tints to zero.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>Sprites a control's image swaps to in its states (null keeps the normal sprite).</summary>
[Serializable]
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;
}

/// <summary>
/// Base of interactive controls: tracks hover, press and interactability and shows them on its target
/// graphic by colour tint or sprite swap.
/// </summary>
public class Selectable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint, SpriteSwap }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    [SerializeField] bool _interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public SpriteState spriteState;
    [SerializeField] Graphic? _targetGraphic;

    // Run-time state.
    bool _pointerInside, _pointerDown, _selected;
    /// <summary>
    /// The last state pushed to the graphic. The value -1 matches no SelectionState, so the next
    /// RefreshState cannot return early and applies whatever state is current.
    /// </summary>
    SelectionState _shown = (SelectionState)(-1);

    public bool interactable
    {
        get => _interactable;
        // Switching off also drops a held press, so the control does not come back as Pressed when
        // it is switched on again.
        set { if (_interactable == value) return; _interactable = value; if (!value) _pointerDown = false; RefreshState(false); }
    }

    /// <summary>The graphic that shows the state; defaults to a graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        // The lookup is cached once it finds a graphic; while none is found, the next read
        // searches again.
        get => _targetGraphic ??= GetComponent<Graphic>();
        set { _targetGraphic = value; RefreshState(true); }
    }

    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && UISystem.GroupsAllowInteraction(gameObject);

    public bool IsActive() => isActiveAndEnabled;

    protected bool isPointerInside => _pointerInside;
    protected bool isPointerDown => _pointerDown;
    protected bool hasSelection => _selected;

    /// <summary>
    /// The order of the tests is the priority: a control that is both selected and hovered reports
    /// Selected, and a held press stays Pressed after the pointer leaves, until OnPointerUp clears
    /// it.
    /// </summary>
    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_selected) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void OnEnable() => RefreshState(true);

    /// <summary>
    /// Forgets the pointer and takes tint and sprite override off at once, leaving the graphic
    /// neutral. Resetting _shown last makes the refresh in OnEnable apply the state again.
    /// </summary>
    protected internal override void OnDisable()
    {
        _pointerDown = _pointerInside = false;
        if (targetGraphic is { } g) g.CrossFadeColor(Color.white, 0f, true, true);
        if (targetGraphic is Image img) img.SetOverrideSprite(null);
        _shown = (SelectionState)(-1);
    }

    // Interactability can change through canvas groups, so the shown state is re-checked every frame.
    protected internal override void Update() => RefreshState(false);

    /// <summary>
    /// Cheap enough to call each frame, because an unchanged state returns before the graphic is
    /// touched. With instant set, a tint takes effect without the fade.
    /// </summary>
    protected void RefreshState(bool instant)
    {
        var state = currentSelectionState;
        if (state == _shown) return;
        _shown = state;
        var g = targetGraphic;
        if (g is null) return;
        switch (transition)
        {
            case Transition.ColorTint:
            {
                Color c = state switch
                {
                    SelectionState.Highlighted => colors.highlightedColor,
                    SelectionState.Pressed => colors.pressedColor,
                    SelectionState.Selected => colors.selectedColor,
                    SelectionState.Disabled => colors.disabledColor,
                    _ => colors.normalColor,
                } * colors.colorMultiplier;
                g.CrossFadeColor(c with { a = MathF.Min(1f, c.a) }, instant ? 0f : colors.fadeDuration, true, true);
                break;
            }
            // Needs an Image; with another kind of graphic no case matches and nothing changes.
            // Normal maps to null, which removes the override.
            case Transition.SpriteSwap when g is Image img:
                img.SetOverrideSprite(state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite,
                    SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Selected => spriteState.selectedSprite,
                    SelectionState.Disabled => spriteState.disabledSprite,
                    _ => null,
                });
                break;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Cleared without asking IsInteractable, so a press ends even if the control was disabled
        // while it was held.
        _pointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; RefreshState(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; RefreshState(false); }
    // Taps select controls, but only fields show it: a tapped button goes back to normal.
    public virtual void OnSelect() { }
    public virtual void OnDeselect() { }
    /// <summary>
    /// The one place that sets _selected. OnSelect and OnDeselect leave it alone, so a subclass
    /// that wants the Selected look has to call this.
    /// </summary>
    protected void ShowSelected(bool selected) { _selected = selected; RefreshState(false); }
}

/// <summary>A push button: calls <see cref="onClick"/> when a press that began on it is released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [Serializable]
    public class ButtonClickedEvent : UIEvent;

    [SerializeField] ButtonClickedEvent _onClick = new();

    /// <summary>
    /// Assigning null stores a fresh event without listeners, so OnPointerClick still has something
    /// to invoke.
    /// </summary>
    public ButtonClickedEvent onClick { get => _onClick; set => _onClick = value ?? new ButtonClickedEvent(); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        _onClick.Invoke();
    }
}

/// <summary>An on/off switch; a group makes toggles exclusive.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Serializable]
    public class ToggleEvent : UIEvent<bool>;

    [SerializeField] bool _isOn = true;
    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? graphic;
    [SerializeField] ToggleGroup? _group;
    public ToggleEvent onValueChanged = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            // An inactive toggle is not registered here; OnEnable does it later. Register ignores
            // duplicates, so both paths may run.
            if (value is not null && isActiveAndEnabled) value.Register(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>
    /// Silences only this toggle's event. Others that the group switches off as a result still
    /// raise theirs.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // In a group without allowSwitchOff, the last toggle that is on refuses to go off, whether
        // by click or by code.
        if (!value && _group is { allowSwitchOff: false } && _group.IsOnlyOn(this)) return;
        // Stored before the group is told, so listeners of the other toggles already see this one
        // as on. With A on and B switched on, A raises false first, then B raises true.
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (graphic is not null) graphic.enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    // Another toggle of the group is taking over, so the last-on rule does not apply.
    internal void SetOffFromGroup()
    {
        _isOn = false;
        ShowGraphic();
        onValueChanged.Invoke(false);
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : MonoBehaviour
{
    public bool allowSwitchOff;
    /// <summary>
    /// Toggles join in OnEnable and leave in OnDisable, so the checks below look at enabled
    /// toggles. Joining changes no toggle's value; exclusivity is applied by NotifyOn.
    /// </summary>
    readonly List<Toggle> _toggles = new();

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    /// <summary>
    /// Looks only at the others; the caller has already established that t itself is on.
    /// </summary>
    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (!ReferenceEquals(o, t) && o.isOn) return false;
        return true;
    }

    internal void NotifyOn(Toggle t)
    {
        // Iterates over a copy because SetOffFromGroup runs listeners, and one that enables or
        // disables a toggle would change _toggles and break a direct enumeration.
        foreach (var o in _toggles.ToArray()) if (!ReferenceEquals(o, t) && o.isOn) o.SetOffFromGroup();
    }

    public bool AnyTogglesOn()
    {
        foreach (var o in _toggles) if (o.isOn) return true;
        return false;
    }
}

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by a fill and a handle, set by dragging.</summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [Serializable]
    public class SliderEvent : UIEvent<float>;

    [SerializeField] float _minValue;
    [SerializeField] float _maxValue = 1f;
    [SerializeField] bool _wholeNumbers;
    [SerializeField] float _value;
    public Direction direction = Direction.LeftToRight;
    /// <summary>Stretched from the start to the value.</summary>
    [SerializeField] RectTransform? _fillRect;
    /// <summary>Placed at the value.</summary>
    [SerializeField] RectTransform? _handleRect;
    public SliderEvent onValueChanged = new();

    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    /// <summary>
    /// Moving a bound re-clamps the value and can raise onValueChanged: with value 5 in 0..10,
    /// setting maxValue to 3 makes it 3 and notifies.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        // Here value is the property; in the setter below it is the incoming fraction. Equal
        // bounds leave no span to measure, so the result is 0.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    float Clamp(float v)
    {
        // Sorted first, so minValue may be larger than maxValue.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Mathf.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        float nv = Clamp(v);
        // The visuals are redrawn even for an unchanged value, as the range may have moved: 5 sits
        // at 0.5 in 0..10 but at 0.25 in 0..20.
        if (nv == _value) { UpdateVisuals(); return; }
        _value = nv;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(nv);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings a serialized value into range without raising onValueChanged.
        _value = Clamp(_value);
        UpdateVisuals();
    }

    bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;
    int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    /// <summary>
    /// Works through anchors alone, so both rects keep their sizeDelta and follow when the parent
    /// is resized. For RightToLeft at 0.25, the fill spans 0.75 to 1 and the handle sits at 0.75.
    /// </summary>
    void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Axis;
        if (_fillRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) { if (axis == 0) min.X = 1f - n; else min.Y = 1f - n; }
            else { if (axis == 0) max.X = n; else max.Y = n; }
            _fillRect.anchorMin = min;
            _fillRect.anchorMax = max;
        }
        if (_handleRect is not null)
        {
            float at = Reversed ? 1f - n : n;
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Equal anchors give the handle no stretch along the slide axis, so its length there
            // comes from sizeDelta; across the axis it stretches with its parent.
            if (axis == 0) { min.X = max.X = at; } else { min.Y = max.Y = at; }
            _handleRect.anchorMin = min;
            _handleRect.anchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The value jumps to the pressed point at once, without waiting for a drag.
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    void SetFromPointer(Vector2 screen)
    {
        // The handle slides within its parent (the handle area); otherwise within the slider itself.
        RectTransform area = _handleRect?.parent as RectTransform ?? _fillRect?.parent as RectTransform ?? (RectTransform)transform;
        // A transform that cannot be inverted gives no local point, and the value stays as it was.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screen, null, out var local)) return;
        Rect r = area.rect;
        int axis = Axis;
        // Local coordinates have their origin at the pivot, hence the subtraction. In an area 200
        // wide with a centred pivot, xMin is -100, so X = 50 gives 0.75, or 0.25 when reversed. An
        // area without extent gives 0 instead of dividing by zero.
        float t = axis == 0 ? (r.width > 0 ? (local.X - r.xMin) / r.width : 0f) : (r.height > 0 ? (local.Y - r.yMin) / r.height : 0f);
        // A drag may run past the ends of the area; the value then stays at the nearer end.
        t = Mathf.Clamp01(t);
        normalizedValue = Reversed ? 1f - t : t;
    }
}
