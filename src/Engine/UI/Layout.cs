/*
 * Arranges UI children by rule, fits rectangles to their content, and scrolls content inside a
 * viewport. Enabled groups and fitters register themselves in static lists, which
 * RunPendingLayouts walks: fitters first, then groups. A group's pass collects its children into
 * rectChildren, then the derived Arrange computes slots and writes them through PlaceChild; the
 * same class's preferredSize tells a fitter how large the group wants to be. ScrollRect stands
 * apart from those passes: drag, wheel and inertia each propose a position, which ClampPos limits
 * by Range and SetContent applies.
 */
using System.Numerics;

namespace Engine;

/// <summary>Inner padding of a layout group, canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Per-child layout hints.</summary>
public sealed class LayoutElement : MonoBehaviour
{
    /// <summary>
    /// CollectChildren skips such a child, so it is neither placed nor counted in the preferred
    /// size, and keeps the position it has.
    /// </summary>
    public bool ignoreLayout;
    /// <summary>Preferred size along each axis; negative means "use the child's own size".</summary>
    public float preferredWidth = -1f, preferredHeight = -1f;
}

/// <summary>
/// Places its active children. Layout runs once per frame before the UI is drawn or raycast (and on
/// <see cref="Canvas.ForceUpdateCanvases"/>); children keep their anchored positions in between.
/// </summary>
public abstract class LayoutGroup : MonoBehaviour
{
    [SerializeField] RectOffset _padding = new();
    [SerializeField] TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Groups register here when enabled, and a layout pass visits them in list order.
    /// </summary>
    static readonly List<LayoutGroup> s_active = new(32);
    /// <summary>
    /// One list reused by both SetLayout and preferredSize; its contents hold only until the next
    /// CollectChildren.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = new(16);

    /// <summary>
    /// Null becomes zero padding, so the layout arithmetic can read it unchecked.
    /// </summary>
    public RectOffset padding { get => _padding; set => _padding = value ?? new RectOffset(); }
    public TextAnchor childAlignment { get => _childAlignment; set => _childAlignment = value; }

    public RectTransform rectTransform => (RectTransform)transform;

    protected internal override void OnEnable()
    {
        // The check keeps a group from being listed, and so laid out, twice.
        if (!s_active.Contains(this)) s_active.Add(this);
    }

    protected internal override void OnDisable() => s_active.Remove(this);
    protected internal override void OnDestroy() => s_active.Remove(this);

    /// <summary>Lays out every active group (parents before children) and sizes content fitters.</summary>
    public static void RunPendingLayouts()
    {
        // Fitters go first because a group divides up its own rectangle and reads its children's;
        // both should have their fitted size by then.
        ContentSizeFitter.RunAll();
        // An index loop, because a foreach would throw if the list changed during the pass.
        for (int i = 0; i < s_active.Count; i++)
        {
            var g = s_active[i];
            if (g.destroyed || !g.isActiveAndEnabled) continue;
            g.SetLayout();
        }
    }

    /// <summary>Lays out the children now.</summary>
    public void SetLayout()
    {
        // The rectTransform property casts and would throw on a plain Transform, so such an object
        // is left alone here.
        if (transform is not RectTransform) return;
        CollectChildren();
        Arrange();
    }

    protected void CollectChildren()
    {
        rectChildren.Clear();
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i] is not RectTransform rt || !rt.gameObject.activeSelf || rt.gameObject.destroyed) continue;
            var le = rt.GetComponent<LayoutElement>();
            // A disabled LayoutElement cannot exclude its child.
            if (le is not null && le.enabled && le.ignoreLayout) continue;
            rectChildren.Add(rt);
        }
    }

    /// <summary>
    /// Called by SetLayout right after CollectChildren, so rectChildren is current but may be
    /// empty.
    /// </summary>
    protected abstract void Arrange();

    /// <summary>Preferred size of the group's content including padding (content fitters use it).</summary>
    public abstract Vector2 preferredSize { get; }

    /// <summary>
    /// Turns the anchor into the share of spare room that goes before the content: 0, 0.5 or 1 from
    /// the left (axis 0) or from the top (axis 1). MiddleRight, value 5, gives 1 across and 0.5
    /// down.
    /// </summary>
    protected float AlignmentOnAxis(int axis)
    {
        int a = (int)_childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Places a child by its top-left corner, measured from the group's top-left corner (y downwards).</summary>
    protected void PlaceChild(RectTransform child, float x, float y, float width, float height)
    {
        // With both anchors on the parent's top-left corner, sizeDelta is the plain size and
        // anchoredPosition is the pivot's offset from that corner.
        child.anchorMin = new Vector2(0f, 1f);
        child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = new Vector2(width, height);
        Vector2 pv = child.pivot;
        // The pivot is placed, not the corner, and y is negated because UI space points up. A 100
        // by 50 child with a centred pivot at x 10, y 20 gets (60, -45).
        child.anchoredPosition = new Vector2(x + width * pv.X, -(y + height * (1f - pv.Y)));
    }

    /// <summary>
    /// The list is static and outlives a runtime reset, so it is emptied then; otherwise it would
    /// keep groups from before.
    /// </summary>
    static LayoutGroup() => Runtime.ResetHooks += static () => s_active.Clear();
}

/// <summary>Cells of one size in rows and columns.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    [SerializeField] int _constraintCount = 2;

    /// <summary>
    /// At least 1, because CellCounts divides by it.
    /// </summary>
    public int constraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    (int x, int y) CellCounts(int n)
    {
        Rect r = rectTransform.rect;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                // Integer division rounded up, so a part-filled row counts: 7 children in 3
                // columns give (7 + 2) / 3 = 3 rows.
                return (_constraintCount, Math.Max(1, (n + _constraintCount - 1) / _constraintCount));
            case Constraint.FixedRowCount:
                return (Math.Max(1, (n + _constraintCount - 1) / _constraintCount), _constraintCount);
            default:
            {
                // The last cell needs no gap after it, so one spacing is added to the room: a
                // width of 320 with cells of 100 and gaps of 10 gives 330 / 110 = 3. The 0.001
                // keeps rounding from losing an exact fit. A step of zero or less would break the
                // division and counts as unlimited.
                int x = cellSize.X + spacing.X <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((r.width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                int y = cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((r.height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
                return (x, y);
            }
        }
    }

    public override Vector2 preferredSize
    {
        get
        {
            // Fitters ask for this before the group's own layout pass, so the child list has to be
            // refreshed here.
            CollectChildren();
            // An empty grid is measured as one cell, which also keeps the divisions below from
            // dividing by zero.
            int n = Math.Max(1, rectChildren.Count);
            var (cx, cy) = CellCounts(n);
            int cols, rows;
            if (constraint == Constraint.Flexible)
            {
                // The count along the start axis comes from the present rectangle and the other is
                // rounded up from it: 7 children with room for 3 columns need 3 rows.
                if (startAxis == Axis.Horizontal) { cols = Math.Min(cx, n); rows = (n + cols - 1) / cols; }
                else { rows = Math.Min(cy, n); cols = (n + rows - 1) / rows; }
            }
            else { cols = cx; rows = cy; }
            return new Vector2(padding.horizontal + cols * cellSize.X + (cols - 1) * spacing.X,
                padding.vertical + rows * cellSize.Y + (rows - 1) * spacing.Y);
        }
    }

    protected override void Arrange()
    {
        int n = rectChildren.Count;
        if (n == 0) return;
        var (cellsX, cellsY) = CellCounts(n);
        // Splits the corner into two flags: cornerX is 1 for the right corners, cornerY is 1 for
        // the lower ones.
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perMain, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            // perMain is how many children fill one row before the next begins. The actual counts
            // size the block to be aligned, and cut an unlimited count from CellCounts down to the
            // children there are.
            perMain = Math.Min(cellsX, n);
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (n + perMain - 1) / perMain);
        }
        else
        {
            perMain = Math.Min(cellsY, n);
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (n + perMain - 1) / perMain);
        }
        Rect r = rectTransform.rect;
        float reqX = actualX * cellSize.X + (actualX - 1) * spacing.X;
        float reqY = actualY * cellSize.Y + (actualY - 1) * spacing.Y;
        // The room left beside the block is shared out by alignment. It is negative when the block
        // is too big, so a centred block then spills over both sides equally.
        float startX = padding.left + (r.width - padding.horizontal - reqX) * AlignmentOnAxis(0);
        float startY = padding.top + (r.height - padding.vertical - reqY) * AlignmentOnAxis(1);
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Counts columns from the right instead: with 3 columns, 0 becomes 2. The line below
            // does the same for rows from the bottom.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            PlaceChild(rectChildren[i], startX + (cellSize.X + spacing.X) * px, startY + (cellSize.Y + spacing.Y) * py, cellSize.X, cellSize.Y);
        }
    }
}

/// <summary>Children side by side (horizontal) or stacked (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Size children along the main axis from their preferred size (layout element or text), else keep theirs.</summary>
    public bool childControlWidth, childControlHeight;
    /// <summary>Share the spare room among the children (needs child control on that axis).</summary>
    public bool childForceExpandWidth, childForceExpandHeight;

    protected abstract bool isVertical { get; }

    /// <summary>
    /// A LayoutElement's non-negative size wins, whatever the control flags say. Next comes a
    /// Text's preferred size, if the group controls this axis, and last the child's current
    /// rectangle, which keeps its size as it is.
    /// </summary>
    float ChildSize(RectTransform c, int axis)
    {
        var le = c.GetComponent<LayoutElement>();
        float pref = le is null ? -1f : axis == 0 ? le.preferredWidth : le.preferredHeight;
        if (pref >= 0f) return pref;
        if (axis == 0 ? childControlWidth : childControlHeight)
        {
            var t = c.GetComponent<Text>();
            if (t is not null) return axis == 0 ? t.preferredWidth : t.preferredHeight;
        }
        Rect r = c.rect;
        return axis == 0 ? r.width : r.height;
    }

    public override Vector2 preferredSize
    {
        get
        {
            CollectChildren();
            // Axis index of the stacking direction, 0 for x and 1 for y; 1 - main is the other
            // one.
            int main = isVertical ? 1 : 0;
            float along = 0f, across = 0f;
            for (int i = 0; i < rectChildren.Count; i++)
            {
                // Gaps fall only between children, so the first adds none: sizes 50 and 70 with
                // spacing 10 make 130.
                along += ChildSize(rectChildren[i], main) + (i > 0 ? spacing : 0f);
                across = MathF.Max(across, ChildSize(rectChildren[i], 1 - main));
            }
            return isVertical
                ? new Vector2(across + padding.horizontal, along + padding.vertical)
                : new Vector2(along + padding.horizontal, across + padding.vertical);
        }
    }

    protected override void Arrange()
    {
        int n = rectChildren.Count;
        if (n == 0) return;
        Rect r = rectTransform.rect;
        int main = isVertical ? 1 : 0;
        float innerMain = main == 0 ? r.width - padding.horizontal : r.height - padding.vertical;
        float innerCross = main == 0 ? r.height - padding.vertical : r.width - padding.horizontal;
        bool controlMain = main == 0 ? childControlWidth : childControlHeight;
        bool controlCross = main == 0 ? childControlHeight : childControlWidth;
        // Expanding counts only on an axis the group controls; without control the flag has no
        // effect.
        bool expandMain = controlMain && (main == 0 ? childForceExpandWidth : childForceExpandHeight);
        bool expandCross = controlCross && (main == 0 ? childForceExpandHeight : childForceExpandWidth);

        float total = 0f;
        for (int i = 0; i < n; i++) total += ChildSize(rectChildren[i], main);
        total += spacing * (n - 1);
        // Equal share per child: three of 80 with gaps of 10 take 260, so an inner size of 320
        // adds 20 to each. It is never negative, so children that do not fit overflow and are not
        // shrunk.
        float extra = expandMain ? MathF.Max(0f, (innerMain - total) / n) : 0f;
        // Once expanded children fill the room, nothing is left for the alignment offset below;
        // otherwise the whole row or column is shifted by its share.
        float used = expandMain ? MathF.Max(total, innerMain) : total;
        float pos = (main == 0 ? padding.left : padding.top) + (innerMain - used) * AlignmentOnAxis(main);
        for (int i = 0; i < n; i++)
        {
            var c = rectChildren[i];
            float sizeMain = ChildSize(c, main) + extra;
            float sizeCross = expandCross ? innerCross : ChildSize(c, 1 - main);
            // Across the stack each child is aligned by itself, from its own size.
            float cross = (main == 0 ? padding.top : padding.left) + (innerCross - sizeCross) * AlignmentOnAxis(1 - main);
            if (main == 0) PlaceChild(c, pos, cross, sizeMain, sizeCross);
            else PlaceChild(c, cross, pos, sizeCross, sizeMain);
            pos += sizeMain + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}

/// <summary>Sizes its rectangle to its content: a layout group's preferred size or a text's preferred size.</summary>
public sealed class ContentSizeFitter : MonoBehaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    static readonly List<ContentSizeFitter> s_active = new(8);

    /// <summary>
    /// Registration works as for LayoutGroup: listed once while enabled, visited by RunAll.
    /// </summary>
    protected internal override void OnEnable() { if (!s_active.Contains(this)) s_active.Add(this); }
    protected internal override void OnDisable() => s_active.Remove(this);
    protected internal override void OnDestroy() => s_active.Remove(this);

    internal static void RunAll()
    {
        for (int i = 0; i < s_active.Count; i++)
            if (!s_active[i].destroyed && s_active[i].isActiveAndEnabled) s_active[i].Fit();
    }

    /// <summary>
    /// A layout group on the same object takes precedence over a Text; with neither, the size stays
    /// as it is. Both axes use one measurement taken before either is changed.
    /// </summary>
    public void Fit()
    {
        if (transform is not RectTransform rt) return;
        Vector2 pref;
        var group = GetComponent<LayoutGroup>();
        if (group is not null) pref = group.preferredSize;
        else if (GetComponent<Text>() is { } t) pref = new Vector2(t.preferredWidth, t.preferredHeight);
        else return;
        if (horizontalFit != FitMode.Unconstrained) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, pref.X);
        if (verticalFit != FitMode.Unconstrained) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, pref.Y);
    }

    static ContentSizeFitter() => Runtime.ResetHooks += static () => s_active.Clear();
}

/// <summary>
/// A scrolling view: dragging moves <see cref="content"/> inside <see cref="viewport"/> (which should carry a
/// <see cref="RectMask2D"/>), clamped to the content's edges, with a little inertia after release.
/// </summary>
public sealed class ScrollRect : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 60f;
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public bool inertia = true;
    /// <summary>Velocity kept after one second.</summary>
    public float decelerationRate = 0.135f;
    public UIEvent<Vector2> onValueChanged = new();

    // Run-time state.
    Vector2 _dragStartContent, _dragStartPointer;
    /// <summary>
    /// Canvas units per second of the content's anchored position; measured during a drag and spent
    /// as inertia after it.
    /// </summary>
    Vector2 _velocity;
    bool _dragging;
    /// <summary>
    /// Content position at the last LateUpdate of a drag, from which the speed is measured.
    /// </summary>
    Vector2 _lastPos;

    /// <summary>
    /// Without a viewport, this object's own rectangle serves as one.
    /// </summary>
    RectTransform View => viewport ?? (RectTransform)transform;

    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    /// <summary>0 = bottom/left, 1 = top/right of the scrollable range.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            var (min, max) = Range();
            var p = content?.anchoredPosition ?? Vector2.Zero;
            // Y is flipped because the content moves up to show its lower part: with a range of 0
            // to 200, a position of 50 gives 0.75. With nothing to scroll the result is 0 across
            // and 1 down, the left and top ends.
            return new Vector2(max.X > min.X ? (p.X - min.X) / (max.X - min.X) : 0f, max.Y > min.Y ? 1f - (p.Y - min.Y) / (max.Y - min.Y) : 1f);
        }
        set
        {
            if (content is null) return;
            var (min, max) = Range();
            // The Y ends are swapped to match the getter, so 1 gives min.Y, the top. The position
            // is set directly, without raising onValueChanged.
            content.anchoredPosition = new Vector2(Mathf.Lerp(min.X, max.X, value.X), Mathf.Lerp(max.Y, min.Y, value.Y) );
        }
    }

    public float verticalNormalizedPosition { get => normalizedPosition.Y; set => normalizedPosition = normalizedPosition with { Y = value }; }

    // Allowed anchored positions of the content so that it covers the viewport.
    (Vector2 min, Vector2 max) Range()
    {
        if (content is null) return (Vector2.Zero, Vector2.Zero);
        Rect view = View.rect;
        Rect c = content.rect;
        Vector2 ap = content.anchoredPosition;
        // Content bounds in the viewport's space, at the current position.
        Vector3 cMin = View.InverseTransformPoint(content.TransformPoint(new Vector3(c.xMin, c.yMin, 0)));
        // Going through world space brings the content's own scale and offset into the viewport's
        // units.
        Vector3 cMax = View.InverseTransformPoint(content.TransformPoint(new Vector3(c.xMax, c.yMax, 0)));
        // Zero when the content fits, which makes min and max equal and pins it to the left and
        // top edges.
        float overflowX = MathF.Max(0f, (cMax.X - cMin.X) - view.width);
        float overflowY = MathF.Max(0f, (cMax.Y - cMin.Y) - view.height);
        // Position where the content's left/top edge meets the viewport's left/top edge.
        float alignLeft = ap.X + (view.xMin - cMin.X);
        float alignTop = ap.Y + (view.yMax - cMax.Y);
        // Showing the right part means moving left, so X reaches below alignLeft; showing the
        // lower part means moving up, so Y reaches above alignTop. Content 500 high in a view of
        // 300 may rise by 200.
        return (new Vector2(alignLeft - overflowX, alignTop), new Vector2(alignLeft, alignTop + overflowY));
    }

    /// <summary>
    /// An axis that does not scroll keeps its present position, whatever was asked. Callers must
    /// have checked that content is not null.
    /// </summary>
    Vector2 ClampPos(Vector2 p)
    {
        var (min, max) = Range();
        if (!horizontal) p.X = content!.anchoredPosition.X; else p.X = Mathf.Clamp(p.X, min.X, max.X);
        if (!vertical) p.Y = content!.anchoredPosition.Y; else p.Y = Mathf.Clamp(p.Y, min.Y, max.Y);
        return p;
    }

    /// <summary>
    /// Turns pointer travel into canvas units; a scale near zero counts as 1 to avoid a huge
    /// quotient.
    /// </summary>
    float Scale => View.lossyScale.X is var s && s > 1e-6f ? s : 1f;

    public void OnBeginDrag(PointerEventData e)
    {
        if (content is null) return;
        _dragging = true;
        // Taking hold of the content stops any glide still running.
        _velocity = Vector2.Zero;
        _dragStartContent = content.anchoredPosition;
        // From the press, not from where the drag was recognised, so the content stays under the finger.
        _dragStartPointer = e.pressPosition;
        _lastPos = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (content is null || !_dragging) return;
        // Worked out from the start of the drag, not step by step, so clamping at an edge builds
        // up no drift. At scale 2, 100 units of pointer travel move the content by 50.
        Vector2 target = _dragStartContent + (e.position - _dragStartPointer) / Scale;
        SetContent(ClampPos(target));
    }

    /// <summary>
    /// The velocity is left as it is, for LateUpdate to carry on from.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => _dragging = false;

    /// <summary>
    /// The wheel over the view: turning it towards the player (down) brings on what comes next, the rows further
    /// down or the tiles further right; a sideways wheel moves a horizontal view.
    /// </summary>
    public void OnScroll(PointerEventData e)
    {
        // Ignored during a drag, since the next OnDrag computes its position from the drag's start
        // and would undo the step.
        if (content is null || _dragging) return;
        var w = e.scrollDelta;
        // A vertical view reads only the Y wheel, where -1 (down) becomes +1 notch and raises the
        // content. A horizontal view takes whichever wheel axis turned further.
        float notches = vertical ? -w.Y : (MathF.Abs(w.X) > MathF.Abs(w.Y) ? w.X : -w.Y);
        if (notches != 0f) Scroll(notches * scrollSensitivity);
    }

    /// <summary>Scrolls by a wheel step (canvas units; positive moves the content up).</summary>
    public void Scroll(float delta)
    {
        if (content is null) return;
        _velocity = Vector2.Zero;
        // In a horizontal view a positive step moves the content left, bringing in what lies to
        // the right.
        SetContent(ClampPos(content.anchoredPosition + (vertical ? new Vector2(0, delta) : new Vector2(-delta, 0))));
    }

    void SetContent(Vector2 p)
    {
        // No event without movement, for example when dragging on against an edge.
        if (content!.anchoredPosition == p) return;
        content.anchoredPosition = p;
        onValueChanged.Invoke(normalizedPosition);
    }

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        // Unscaled time, so scrolling still glides while game time is slowed or stopped.
        float dt = Time.unscaledDeltaTime;
        if (_dragging)
        {
            if (dt > 0f)
            {
                Vector2 v = (content.anchoredPosition - _lastPos) / dt;
                // Blends towards the newest speed, by about a sixth per frame at 60 frames a
                // second, so one jerky frame matters little. Holding still before release lets the
                // speed fade, so the content stays put.
                _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1f, dt * 10f));
            }
            _lastPos = content.anchoredPosition;
            return;
        }
        // Compared squared, so gliding ends at 1 unit per second or less.
        if (inertia && _velocity.LengthSquared() > 1f && dt > 0f)
        {
            // The power of dt makes the slowdown independent of frame rate: at 0.135, a speed of
            // 1000 falls to 135 after one second however many frames that took.
            _velocity *= MathF.Pow(decelerationRate, dt);
            SetContent(ClampPos(content.anchoredPosition + _velocity * dt));
        }
        else _velocity = Vector2.Zero;
    }
}
