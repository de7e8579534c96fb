using System.Numerics;

namespace Engine;

/// <summary>
/// Base of every drawn UI element. It builds its mesh in local canvas units (<see cref="OnPopulateMesh"/>),
/// hands it to the mesh modifiers on its object, and caches it until something marks it dirty or its
/// rectangle changes size. The canvas draws the cached mesh every frame.
/// </summary>
public abstract class Graphic : MonoBehaviour
{
    [SerializeField] Color _color = Color.white;
    /// <summary>Whether taps can land on this graphic.</summary>
    public bool raycastTarget = true;

    // Run-time state.
    internal readonly List<UIVertex> meshVerts = new(8);
    internal readonly List<int> meshIndices = new(12);
    bool _verticesDirty = true;
    Rect _builtRect;
    float _builtScale = -1f;
    Action? _onDirtyMaterial;

    // Tint applied on top of the mesh colours (button states fade it), evaluated when drawing.
    Color _tintFrom = Color.white, _tintTo = Color.white;
    float _tintStart, _tintDuration;
    bool _tintUnscaled;

    static readonly VertexHelper s_vh = new(256);

    public Color color
    {
        get => _color;
        set { if (_color == value) return; _color = value; SetVerticesDirty(); }
    }

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"UI object '{gameObject.name}' needs a RectTransform (create it with GameObject.CreateWith<RectTransform>)");

    /// <summary>The canvas this graphic is drawn by (nearest in its parents), or null.</summary>
    public Canvas? canvas
    {
        get
        {
            for (Transform? t = transform; t is not null; t = t.parentRaw)
            {
                var comps = t.gameObjectRaw.components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas c && !c.destroyed) return c;
            }
            return null;
        }
    }

    /// <summary>What the mesh samples: a <see cref="Texture2D"/> (a font's atlas too), a <see cref="RenderTexture"/>, or null for plain white.</summary>
    public virtual object? mainTexture => null;

    public void RegisterDirtyMaterialCallback(Action action) => _onDirtyMaterial += action;
    public void UnregisterDirtyMaterialCallback(Action action) => _onDirtyMaterial -= action;

    public virtual void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty() => _verticesDirty = true;

    public virtual void SetMaterialDirty() => _onDirtyMaterial?.Invoke();

    /// <summary>True until the next rebuild after something changed.</summary>
    public bool isMeshDirty => _verticesDirty;

    /// <summary>Fades the tint multiplied onto the graphic's colour (button states use it).</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        Color from = currentTint;
        if (!useAlpha) targetColor = targetColor with { a = from.a };
        _tintFrom = from;
        _tintTo = targetColor;
        _tintUnscaled = ignoreTimeScale;
        _tintStart = ignoreTimeScale ? Time.unscaledTime : Time.time;
        _tintDuration = MathF.Max(0f, duration);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(currentTint with { a = alpha }, duration, ignoreTimeScale, true);

    /// <summary>The tint at this moment of its fade.</summary>
    public Color currentTint
    {
        get
        {
            if (_tintDuration <= 0f) return _tintTo;
            float now = _tintUnscaled ? Time.unscaledTime : Time.time;
            float t = (now - _tintStart) / _tintDuration;
            return t >= 1f ? _tintTo : Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>Whether a tap at <paramref name="screenPoint"/> (pixels, bottom-left origin) lands on this graphic.</summary>
    public virtual bool Raycast(Vector2 screenPoint) =>
        RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint);

    /// <summary>Builds the mesh in local units of the rectangle. The base draws the rectangle in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = rectTransform.rect;
        AddQuad(vh, r, color, new Rect(0, 0, 1, 1));
    }

    /// <summary>Adds an axis-aligned quad; corners in the order top-left, top-right, bottom-right, bottom-left.</summary>
    protected static void AddQuad(VertexHelper vh, Rect r, Color32 c, Rect uv) => AddQuad(vh, r, c, c, uv);

    /// <summary>Adds an axis-aligned quad shaded from <paramref name="top"/> down to <paramref name="bottom"/>.</summary>
    protected static void AddQuad(VertexHelper vh, Rect r, Color32 top, Color32 bottom, Rect uv)
    {
        int start = vh.currentVertCount;
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0), top, new Vector2(uv.xMin, uv.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0), top, new Vector2(uv.xMax, uv.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0), bottom, new Vector2(uv.xMax, uv.yMin));
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0), bottom, new Vector2(uv.xMin, uv.yMin));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Rebuilds the cached mesh when it is dirty, the rectangle changed or the canvas scale changed.</summary>
    internal bool RebuildIfNeeded(float canvasScale)
    {
        Rect r = rectTransform.rect;
        if (!_verticesDirty && r == _builtRect && canvasScale == _builtScale) return false;
        _builtRect = r;
        _builtScale = canvasScale;
        _verticesDirty = false;
        var vh = s_vh;
        vh.Clear();
        renderScale = canvasScale;
        OnPopulateMesh(vh);
        int quads = reservedQuads;
        if (meshVerts.Capacity < quads * 4) meshVerts.Capacity = quads * 4;
        if (meshIndices.Capacity < quads * 6) meshIndices.Capacity = quads * 6;
        var comps = gameObjectRaw.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier mod && comps[i] is not Behaviour { enabled: false } && !comps[i].destroyed)
            {
                try { mod.ModifyMesh(vh); }
                catch (Exception e) { Debug.LogException(e); }
            }
        meshVerts.Clear();
        meshVerts.AddRange(vh.Vertices);
        meshIndices.Clear();
        meshIndices.AddRange(vh.Indices);
        return true;
    }

    /// <summary>Quads the cached mesh keeps room for, so a later rebuild with that many needs no new storage.</summary>
    protected virtual int reservedQuads => 0;

    /// <summary>Canvas units to screen pixels for the current rebuild (text uses it to rasterise crisply).</summary>
    protected float renderScale { get; private set; } = 1f;

    /// <summary>Builds the mesh now (tests and layout code that needs it before the frame is drawn).</summary>
    public void Rebuild() => RebuildIfNeeded(canvas?.scaleFactor ?? 1f);

    /// <summary>Copies the cached mesh (rebuilding it first if needed) into <paramref name="vh"/>.</summary>
    public void GetMesh(VertexHelper vh)
    {
        Rebuild();
        vh.Clear();
        for (int i = 0; i < meshVerts.Count; i++) vh.AddVert(meshVerts[i]);
        for (int i = 0; i + 2 < meshIndices.Count; i += 3) vh.AddTriangle(meshIndices[i], meshIndices[i + 1], meshIndices[i + 2]);
    }

    protected internal override void OnEnable() => SetAllDirty();
}
