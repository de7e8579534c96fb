using System.Numerics;

namespace Engine;

/// <summary>What a pointer handler is told: where, which finger, how many fingers were down.</summary>
public sealed class PointerEventData
{
    /// <summary>Pixels, origin bottom left (as <see cref="Input"/> reports touches).</summary>
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public int pointerId;
    /// <summary>Number of touches on the screen when the event happened (a one-finger tap has 1).</summary>
    public int touchCount;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>Wheel notches of a scroll event (see <see cref="Input.mouseScrollDelta"/>).</summary>
    public Vector2 scrollDelta;
    /// <summary>The object the press went to (its pointer-down or click handler).</summary>
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
}

public interface IEventSystemHandler;
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>
/// Turns the first touch of <see cref="Input"/> into UI events: a press goes to the top-most raycast-target
/// graphic under it (the handler is the nearest object upwards that implements the interface); a click is
/// sent on release only when the finger lifts over the same handler that took the press and did not drag.
/// The mouse position (with no touch down) drives hover. One is created automatically with the first canvas.
/// </summary>
public sealed class EventSystem : MonoBehaviour
{
    /// <summary>Pixels a press may move before it becomes a drag (and no longer clicks).</summary>
    public int pixelDragThreshold = 10;

    static EventSystem? s_current;
    public static EventSystem? current
    {
        get => s_current is not null && !s_current.destroyed ? s_current : null;
        set => s_current = value;
    }

    readonly PointerEventData _pointer = new();
    bool _pressed;
    int _pressedFinger = -1;
    GameObject? _selected;
    GameObject? _hovered;
    int _lastTouchFrame = -1;
    Vector2 _lastMouse = new(float.NaN);
    bool _hoverStale = true;

    public GameObject? currentSelectedGameObject => _selected is not null && !_selected.destroyed ? _selected : null;

    protected internal override void Awake()
    {
        if (current is null) current = this;
    }

    protected internal override void OnEnable()
    {
        if (current is null) current = this;
    }

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(s_current, this)) s_current = null;
    }

    /// <summary>Makes sure an event system exists (canvases call this when they come alive).</summary>
    internal static void EnsureExists()
    {
        if (current is not null) return;
        var found = FindObjectOfType<EventSystem>();
        if (found is not null) { current = found; return; }
        var go = new GameObject("EventSystem");
        current = go.AddComponent<EventSystem>();
    }

    /// <summary>True when the first touch (or, with none, the mouse) is over a raycast-target UI graphic.</summary>
    public bool IsPointerOverGameObject()
    {
        Vector2 p = Input.touchCount > 0 ? Input.GetTouch(0).position : Input.mousePosition;
        return UISystem.RaycastTop(p) is not null;
    }

    /// <summary>The object of the top-most raycast target at a screen point, or null.</summary>
    public static GameObject? RaycastObject(Vector2 screenPoint) => UISystem.RaycastTop(screenPoint)?.gameObject;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (ReferenceEquals(_selected, go)) return;
        var old = _selected;
        _selected = go;
        if (old is not null && !old.destroyed) Send<IDeselectHandler>(old, _pointer, static (h, _) => h.OnDeselect());
        if (go is not null) Send<ISelectHandler>(go, _pointer, static (h, _) => h.OnSelect());
    }

    protected internal override void Update()
    {
        if (!ReferenceEquals(current, this)) return;
        Process();
    }

    // The press follows its own finger; a new press starts from the first touch when it comes down.
    void Process()
    {
        if (_lastTouchFrame == Time.frameCount) return;
        _lastTouchFrame = Time.frameCount;
        int count = Input.touchCount;
        if (_pressed)
        {
            int at = -1;
            for (int i = 0; i < count; i++) if (Input.GetTouch(i).fingerId == _pressedFinger) { at = i; break; }
            if (at < 0) Release(_pointer.position, count, cancel: true);
            else
            {
                var touch = Input.GetTouch(at);
                switch (touch.phase)
                {
                    case TouchPhase.Began:
                        Release(touch.position, count, cancel: true);
                        Press(touch, count);
                        break;
                    case TouchPhase.Moved:
                    case TouchPhase.Stationary:
                        Move(touch.position, count);
                        break;
                    default:
                        Release(touch.position, count, cancel: touch.phase == TouchPhase.Canceled);
                        break;
                }
            }
        }
        else if (count > 0 && Input.GetTouch(0).phase == TouchPhase.Began)
        {
            Press(Input.GetTouch(0), count);
        }

        if (count > 0)
        {
            var first = Input.GetTouch(0);
            UpdateHover(first.phase is TouchPhase.Ended or TouchPhase.Canceled ? null : RaycastObject(first.position));
            _hoverStale = true;
        }
        else
        {
            // Hover is looked up again only when the mouse moved (a raycast walks the whole UI).
            Vector2 mouse = Input.mousePosition;
            if (mouse != _lastMouse || _hoverStale) UpdateHover(RaycastObject(mouse));
            _lastMouse = mouse;
            _hoverStale = false;
        }
        Vector2 wheel = Input.mouseScrollDelta;
        if (wheel != Vector2.Zero && RaycastObject(Input.mousePosition) is { } under && FindHandler<IScrollHandler>(under) is { } scroller)
        {
            var e = _scrollEvent;
            e.position = Input.mousePosition;
            e.scrollDelta = wheel;
            e.touchCount = count;
            Send<IScrollHandler>(scroller, e, static (h, ev) => h.OnScroll(ev));
        }
    }

    readonly PointerEventData _scrollEvent = new();

    void Press(Touch touch, int count)
    {
        var p = _pointer;
        p.position = p.pressPosition = touch.position;
        p.delta = Vector2.Zero;
        p.pointerId = touch.fingerId;
        p.touchCount = count;
        p.dragging = false;
        p.eligibleForClick = true;
        _pressed = true;
        _pressedFinger = touch.fingerId;

        var hit = RaycastObject(touch.position);
        GameObject? pressHandler = null, dragHandler = null;
        if (hit is not null)
        {
            pressHandler = FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
            dragHandler = FindHandler<IDragHandler>(hit);
        }
        p.pointerPress = pressHandler;
        p.pointerDrag = dragHandler;

        // A press elsewhere takes the selection away from a focused field.
        var selectable = hit is null ? null : FindHandler<ISelectHandler>(hit);
        SetSelectedGameObject(selectable);

        if (pressHandler is not null) Send<IPointerDownHandler>(pressHandler, p, static (h, e) => h.OnPointerDown(e));
    }

    void Move(Vector2 position, int count)
    {
        var p = _pointer;
        p.delta = position - p.position;
        p.position = position;
        p.touchCount = count;
        if (!p.dragging && Vector2.Distance(p.pressPosition, position) >= pixelDragThreshold)
        {
            p.dragging = true;
            if (p.pointerDrag is not null) Send<IBeginDragHandler>(p.pointerDrag, p, static (h, e) => h.OnBeginDrag(e));
            // Only a drag handler keeps the press; a plain button stops counting it as a tap.
            if (p.pointerDrag is not null && !ReferenceEquals(p.pointerDrag, p.pointerPress)) p.eligibleForClick = false;
        }
        if (p.dragging && p.pointerDrag is not null && p.delta != Vector2.Zero) Send<IDragHandler>(p.pointerDrag, p, static (h, e) => h.OnDrag(e));
    }

    void Release(Vector2 position, int count, bool cancel)
    {
        var p = _pointer;
        p.delta = position - p.position;
        p.position = position;
        p.touchCount = Math.Max(count, 1);
        _pressed = false;
        _pressedFinger = -1;
        var press = p.pointerPress;
        if (press is not null && !press.destroyed) Send<IPointerUpHandler>(press, p, static (h, e) => h.OnPointerUp(e));

        if (!cancel && p.eligibleForClick && press is not null && !press.destroyed)
        {
            var hit = RaycastObject(position);
            var clickHandler = hit is null ? null : FindHandler<IPointerClickHandler>(hit);
            if (clickHandler is not null && ReferenceEquals(clickHandler, FindHandler<IPointerClickHandler>(press)))
            {
                Send<IPointerClickHandler>(clickHandler, p, static (h, e) => h.OnPointerClick(e));
            }
        }
        if (p.dragging && p.pointerDrag is not null && !p.pointerDrag.destroyed) Send<IEndDragHandler>(p.pointerDrag, p, static (h, e) => h.OnEndDrag(e));
        p.dragging = false;
        p.pointerPress = null;
        p.pointerDrag = null;
        p.eligibleForClick = false;
    }

    void UpdateHover(GameObject? target)
    {
        var enter = target is null ? null : FindHandler<IPointerEnterHandler>(target);
        if (ReferenceEquals(enter, _hovered)) return;
        var p = _pointer;
        if (_hovered is not null && !_hovered.destroyed) Send<IPointerExitHandler>(_hovered, p, static (h, e) => h.OnPointerExit(e));
        _hovered = enter;
        if (enter is not null) Send<IPointerEnterHandler>(enter, p, static (h, e) => h.OnPointerEnter(e));
    }

    /// <summary>The nearest object from <paramref name="go"/> upwards with an enabled component implementing <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        for (Transform? t = go.transform; t is not null; t = t.parentRaw)
        {
            var comps = t.gameObjectRaw.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is not Behaviour { enabled: false } && !comps[i].destroyed) return t.gameObjectRaw;
        }
        return null;
    }

    static void Send<T>(GameObject go, PointerEventData e, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i] is Behaviour { enabled: false } || comps[i].destroyed) continue;
            try { call(h, e); }
            catch (Exception ex) { Runtime.Report(ex); }
        }
    }

    static EventSystem() => Runtime.ResetHooks += static () => s_current = null;
}
