using System.Numerics;

namespace Engine;

/// <summary>
/// The layout rectangle of a UI object: anchors in the parent's rectangle (0..1 per axis), a pivot inside
/// its own rectangle, the pivot's offset from the anchors (<see cref="anchoredPosition"/>) and the size
/// beyond the anchors' span (<see cref="sizeDelta"/>). Units are canvas units; on a screen-space canvas the
/// world space is screen pixels with the origin at the bottom left and y up.
/// The anchored position is the source of truth: when the parent's rectangle changes (a window resize), the
/// children keep their anchored positions and move with their anchors. Writing <c>localPosition</c> or
/// <c>position</c> directly also works; the anchored position is derived from it on the next read.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _sizeDelta = new(100f, 100f);
    Vector2 _anchoredPosition;
    // The local position this rect last wrote; a different value means someone moved the transform directly.
    Vector3 _written;
    internal int rectVersion;

    public enum Axis { Horizontal, Vertical }

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin == value) return; BeginChange(); _anchorMin = value; EndChange(); } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax == value) return; BeginChange(); _anchorMax = value; EndChange(); } }
    public Vector2 pivot { get => _pivot; set { if (_pivot == value) return; BeginChange(); _pivot = value; EndChange(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; BeginChange(); _sizeDelta = value; EndChange(); } }

    public Vector2 anchoredPosition
    {
        get { SyncFromLocal(); return _anchoredPosition; }
        set
        {
            SyncFromLocal();
            if (_anchoredPosition == value) return;
            _anchoredPosition = value;
            ApplyLocal();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 offset = value - offsetMin;
            BeginChange();
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            EndChange();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 offset = value - offsetMax;
            BeginChange();
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            EndChange();
        }
    }

    /// <summary>The rectangle in local space (pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = SizeIn(ParentRectSize());
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Vector2 parent = ParentRectSize();
        var sd = _sizeDelta;
        if (axis == Axis.Horizontal) sd.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = sd;
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Needs an array of four corners", nameof(corners));
        Rect r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The four corners in world space (screen pixels on a screen-space canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        Matrix4x4 m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The axis-aligned bounds of the rectangle in world space (screen pixels, bottom-left origin, on a screen-space canvas).</summary>
    public Rect GetWorldRect()
    {
        Rect r = rect;
        Matrix4x4 m = localToWorldMatrix;
        Vector3 a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        Vector3 b = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        Vector3 c = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        Vector3 d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    // ---- placement against the parent ----

    Vector2 SizeIn(Vector2 parentSize) => parentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    Vector2 ParentRectSize() => parentRaw is RectTransform p ? p.rect.size : Vector2.Zero;

    Vector2 AnchorReference()
    {
        if (parentRaw is not RectTransform p) return Vector2.Zero;
        Rect pr = p.rect;
        Vector2 anchorPoint = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.x + pr.width * anchorPoint.X, pr.y + pr.height * anchorPoint.Y);
    }

    void SyncFromLocal()
    {
        Vector3 lp = localPosition;
        if (lp == _written) return;
        Vector2 r = AnchorReference();
        _anchoredPosition = new Vector2(lp.X - r.X, lp.Y - r.Y);
        _written = lp;
    }

    void ApplyLocal()
    {
        Vector2 r = AnchorReference();
        Vector3 lp = new(r.X + _anchoredPosition.X, r.Y + _anchoredPosition.Y, localPosition.Z);
        _written = lp;
        if (localPosition != lp) localPosition = lp;
        rectVersion++;
    }

    // Children's anchored positions are read against the old rectangle before a change and re-applied after.
    void BeginChange()
    {
        SyncFromLocal();
        SyncChildren(this);
    }

    static void SyncChildren(Transform t)
    {
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform rt) { rt.SyncFromLocal(); SyncChildren(rt); }
    }

    void EndChange()
    {
        ApplyLocal();
        ApplyChildren(this);
    }

    static void ApplyChildren(RectTransform t)
    {
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform rt)
            {
                rt.ApplyLocal();
                ApplyChildren(rt);
            }
    }

    internal override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            // The base kept the world position; read the anchored position against the new parent.
            _written = new Vector3(float.NaN);
            SyncFromLocal();
        }
        else
        {
            ApplyLocal();
        }
        ApplyChildren(this);
    }

    internal override void CopyExtraFrom(Transform other)
    {
        if (other is not RectTransform o) return;
        o.SyncFromLocal();
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _sizeDelta = o._sizeDelta;
        _anchoredPosition = o._anchoredPosition;
        _written = o._written;
    }

    /// <summary>Re-places the rect after its parent's rectangle changed by other means (e.g. a canvas resize).</summary>
    internal void ParentRectChanged()
    {
        ApplyLocal();
        ApplyChildren(this);
    }

    /// <summary>Reads all anchored positions of the subtree before its rectangle is changed by other means.</summary>
    internal void BeforeExternalChange()
    {
        SyncFromLocal();
        SyncChildren(this);
    }
}

/// <summary>Screen-point helpers for rect transforms on screen-space canvases.</summary>
public static class RectTransformUtility
{
    /// <summary>True when <paramref name="screenPoint"/> (pixels, bottom-left origin) lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local)) return false;
        Rect r = rect.rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    /// <summary>The screen point in the rectangle's local space (false when the rect is degenerate).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (!Matrix4x4.Invert(rect.localToWorldMatrix, out var inv)) { localPoint = default; return false; }
        Vector3 p = Vector3.Transform(new Vector3(screenPoint, 0f), inv);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }
}
