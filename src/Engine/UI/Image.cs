using System.Numerics;

namespace Engine;

/// <summary>
/// A sprite (or, without one, a plain panel) filling its rectangle. Sprite rectangles are texture pixels
/// measured from the bottom left of the texture. A sprite-less image with <see cref="cornerRadius"/> &gt; 0
/// draws an anti-aliased rounded panel, with an optional outline, vertical gradient and soft drop shadow.
/// </summary>
public class Image : Graphic
{
    /// <summary>How the sprite fills the rectangle. Tiled is drawn stretched, as Simple.</summary>
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    [SerializeField] Sprite? _sprite;
    [SerializeField] Type _type = Type.Simple;
    [SerializeField] FillMethod _fillMethod = FillMethod.Radial360;
    [SerializeField] int _fillOrigin;
    [SerializeField] float _fillAmount = 1f;
    [SerializeField] bool _fillClockwise = true;
    [SerializeField] bool _preserveAspect;
    [SerializeField] bool _fillCenter = true;
    [SerializeField] float _pixelsPerUnitMultiplier = 1f;

    [SerializeField] float _cornerRadius;
    [SerializeField] float _outlineWidth;
    [SerializeField] Color _outlineColor = new(0, 0, 0, 0.5f);
    [SerializeField] bool _gradient;
    [SerializeField] Color _gradientTop = Color.white;
    [SerializeField] Color _shadowColor = new(0, 0, 0, 0);
    [SerializeField] Vector2 _shadowOffset = new(0, -4);
    [SerializeField] float _shadowSoftness = 8f;

    /// <summary>A sprite the pressed state of a button swaps in (see <see cref="Selectable"/>); null keeps <see cref="sprite"/>.</summary>
    internal Sprite? overrideSprite;

    public Sprite? sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetAllDirty(); } }
    public Type type { get => _type; set { if (_type == value) return; _type = value; SetVerticesDirty(); } }
    public FillMethod fillMethod { get => _fillMethod; set { if (_fillMethod == value) return; _fillMethod = value; SetVerticesDirty(); } }
    public int fillOrigin { get => _fillOrigin; set { if (_fillOrigin == value) return; _fillOrigin = value; SetVerticesDirty(); } }
    public float fillAmount { get => _fillAmount; set { value = Mathf.Clamp01(value); if (_fillAmount == value) return; _fillAmount = value; SetVerticesDirty(); } }
    public bool fillClockwise { get => _fillClockwise; set { if (_fillClockwise == value) return; _fillClockwise = value; SetVerticesDirty(); } }
    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect == value) return; _preserveAspect = value; SetVerticesDirty(); } }
    public bool fillCenter { get => _fillCenter; set { if (_fillCenter == value) return; _fillCenter = value; SetVerticesDirty(); } }
    public float pixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set { _pixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); } }

    /// <summary>Corner radius of a sprite-less panel, canvas units.</summary>
    public float cornerRadius { get => _cornerRadius; set { if (_cornerRadius == value) return; _cornerRadius = value; SetVerticesDirty(); } }
    public float outlineWidth { get => _outlineWidth; set { if (_outlineWidth == value) return; _outlineWidth = value; SetVerticesDirty(); } }
    public Color outlineColor { get => _outlineColor; set { if (_outlineColor == value) return; _outlineColor = value; SetVerticesDirty(); } }
    /// <summary>Blend from <see cref="Graphic.color"/> at the bottom to <see cref="gradientTop"/> at the top.</summary>
    public bool gradient { get => _gradient; set { if (_gradient == value) return; _gradient = value; SetVerticesDirty(); } }
    public Color gradientTop { get => _gradientTop; set { if (_gradientTop == value) return; _gradientTop = value; SetVerticesDirty(); } }
    /// <summary>Drop shadow of a sprite-less panel; drawn when its alpha is above 0.</summary>
    public Color shadowColor { get => _shadowColor; set { if (_shadowColor == value) return; _shadowColor = value; SetVerticesDirty(); } }
    public Vector2 shadowOffset { get => _shadowOffset; set { if (_shadowOffset == value) return; _shadowOffset = value; SetVerticesDirty(); } }
    public float shadowSoftness { get => _shadowSoftness; set { if (_shadowSoftness == value) return; _shadowSoftness = value; SetVerticesDirty(); } }

    /// <summary>The sprite drawn now (a button's pressed sprite, else <see cref="sprite"/>).</summary>
    public Sprite? activeSprite => overrideSprite ?? _sprite;

    internal void SetOverrideSprite(Sprite? s)
    {
        if (ReferenceEquals(overrideSprite, s)) return;
        overrideSprite = s;
        SetAllDirty();
    }

    public override object? mainTexture => activeSprite?.texture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = rectTransform.rect;
        var s = activeSprite;
        if (s is null)
        {
            if (_cornerRadius > 0f || _outlineWidth > 0f || _shadowColor.a > 0f || _gradient) { Panel(vh, r); return; }
        }
        Rect uv = SpriteUV(s);
        switch (_type)
        {
            case Type.Sliced when s is not null && s.border != Vector4.Zero:
                Sliced(vh, r, s);
                break;
            case Type.Filled:
                if (_preserveAspect) r = FitAspect(r, s);
                Filled(vh, r, uv);
                break;
            default:
                if (_preserveAspect) r = FitAspect(r, s);
                AddQuadGradient(vh, r, uv);
                break;
        }
    }

    static Rect SpriteUV(Sprite? s)
    {
        if (s?.texture is not { } t || t.width == 0 || t.height == 0) return new Rect(0, 0, 1, 1);
        return new Rect(s.rect.x / t.width, s.rect.y / t.height, s.rect.width / t.width, s.rect.height / t.height);
    }

    static Rect FitAspect(Rect r, Sprite? s)
    {
        if (s is null || s.rect.height <= 0 || r.height <= 0) return r;
        float spriteAspect = s.rect.width / s.rect.height, rectAspect = r.width / r.height;
        if (spriteAspect > rectAspect)
        {
            float h = r.width / spriteAspect;
            return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
        }
        float w = r.height * spriteAspect;
        return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
    }

    Color32 ColorAt(Rect r, float y)
    {
        if (!_gradient || r.height <= 0) return color;
        return Color.Lerp(color, _gradientTop, (y - r.yMin) / r.height);
    }

    void AddQuadGradient(VertexHelper vh, Rect r, Rect uv) => AddQuad(vh, r, _gradient ? _gradientTop : color, color, uv);

    void Sliced(VertexHelper vh, Rect r, Sprite s)
    {
        var t = s.texture;
        float tw = t.width, th = t.height;
        Vector4 b = s.border; // left, bottom, right, top in texture pixels
        float k = 1f / _pixelsPerUnitMultiplier;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, to = b.W * k;
        // Borders shrink together when the rectangle is smaller than they are.
        if (l + ri > r.width && l + ri > 0) { float f = r.width / (l + ri); l *= f; ri *= f; }
        if (bo + to > r.height && bo + to > 0) { float f = r.height / (bo + to); bo *= f; to *= f; }
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - ri, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bo, r.yMax - to, r.yMax];
        Rect sr = s.rect;
        Span<float> us = [sr.xMin / tw, (sr.xMin + b.X) / tw, (sr.xMax - b.Z) / tw, sr.xMax / tw];
        Span<float> vs = [sr.yMin / th, (sr.yMin + b.Y) / th, (sr.yMax - b.W) / th, sr.yMax / th];
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 3; x++)
        {
            if (x == 1 && y == 1 && !_fillCenter) continue;
            var cell = new Rect(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]);
            if (cell.width <= 0 || cell.height <= 0) continue;
            var cellUv = new Rect(us[x], vs[y], us[x + 1] - us[x], vs[y + 1] - vs[y]);
            AddQuadGradient(vh, cell, cellUv);
        }
    }

    void Filled(VertexHelper vh, Rect r, Rect uv)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        if (_fillMethod == FillMethod.Horizontal)
        {
            bool fromRight = _fillOrigin == (int)OriginHorizontal.Right;
            float w = r.width * f, uw = uv.width * f;
            var pr = fromRight ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
            var pu = fromRight ? new Rect(uv.xMax - uw, uv.y, uw, uv.height) : new Rect(uv.x, uv.y, uw, uv.height);
            AddQuadGradient(vh, pr, pu);
            return;
        }
        if (_fillMethod == FillMethod.Vertical)
        {
            bool fromTop = _fillOrigin == (int)OriginVertical.Top;
            float h = r.height * f, uh = uv.height * f;
            var pr = fromTop ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
            var pu = fromTop ? new Rect(uv.x, uv.yMax - uh, uv.width, uh) : new Rect(uv.x, uv.y, uv.width, uh);
            AddQuadGradient(vh, pr, pu);
            return;
        }
        if (f >= 1f) { AddQuadGradient(vh, r, uv); return; }
        // Radial fills sweep around the centre from the origin side (radial 90/180 sweep the same way).
        float startAngle = (_fillOrigin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        float sweep = f * MathF.Tau * (_fillClockwise ? -1f : 1f);
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / (MathF.PI / 90f)));
        Vector2 c = r.center;
        int center = vh.currentVertCount;
        vh.AddVert(new Vector3(c, 0), ColorAt(r, c.Y), UvAt(r, uv, c));
        for (int i = 0; i <= steps; i++)
        {
            float a = startAngle + sweep * i / steps;
            Vector2 p = EdgePoint(r, a);
            vh.AddVert(new Vector3(p, 0), ColorAt(r, p.Y), UvAt(r, uv, p));
            if (i > 0) vh.AddTriangle(center, center + i, center + i + 1);
        }
    }

    static Vector2 UvAt(Rect r, Rect uv, Vector2 p) =>
        new(uv.x + (p.X - r.x) / MathF.Max(r.width, 1e-6f) * uv.width, uv.y + (p.Y - r.y) / MathF.Max(r.height, 1e-6f) * uv.height);

    static Vector2 EdgePoint(Rect r, float angle)
    {
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        float cx = MathF.Cos(angle), cy = MathF.Sin(angle);
        float t = MathF.Min(MathF.Abs(cx) > 1e-6f ? hw / MathF.Abs(cx) : float.MaxValue, MathF.Abs(cy) > 1e-6f ? hh / MathF.Abs(cy) : float.MaxValue);
        return r.center + new Vector2(cx, cy) * t;
    }

    // ---- sprite-less panels ----

    void Panel(VertexHelper vh, Rect r)
    {
        float px = 1f / MathF.Max(renderScale, 0.01f); // one screen pixel in canvas units, for edge smoothing
        float radius = MathF.Min(_cornerRadius, MathF.Min(r.width, r.height) * 0.5f);
        if (_shadowColor.a > 0f)
        {
            var sr = new Rect(r.x + _shadowOffset.X, r.y + _shadowOffset.Y, r.width, r.height);
            RoundedRect(vh, sr, radius, _shadowColor, _shadowColor, MathF.Max(px, _shadowSoftness), null, px);
        }
        if (_outlineWidth > 0f)
        {
            RoundedRect(vh, r, radius, _outlineColor, _outlineColor, px, null, px);
            float w = _outlineWidth;
            var inner = new Rect(r.x + w, r.y + w, MathF.Max(0, r.width - 2 * w), MathF.Max(0, r.height - 2 * w));
            RoundedRect(vh, inner, MathF.Max(0f, radius - w), color, _gradient ? _gradientTop : color, px, inner, px);
        }
        else
        {
            RoundedRect(vh, r, radius, color, _gradient ? _gradientTop : color, px, r, px);
        }
    }

    /// <summary>How far, in screen pixels, a corner's chords may cut inside its arc: too little to see on a smoothed edge.</summary>
    const float ArcTolerance = 0.15f;

    /// <summary>The same for a soft edge, as a share of its width: a blur hides a larger step.</summary>
    const float SoftArcTolerance = 0.1f;

    /// <summary>
    /// Segments per quarter circle of <paramref name="radius"/> so that no chord strays from the arc by more than
    /// <see cref="ArcTolerance"/> screen pixels (<paramref name="pixel"/> units each), or a tenth of a wider
    /// <paramref name="feather"/>. A software rasteriser pays for every triangle, and the thin ones of the edge most.
    /// </summary>
    internal static int ArcSegments(float radius, float pixel, float feather)
    {
        float tolerance = MathF.Max(ArcTolerance * pixel, SoftArcTolerance * feather);
        float step = 2f * MathF.Acos(MathF.Max(-1f, 1f - tolerance / radius));
        return Math.Clamp((int)MathF.Ceiling(MathF.PI * 0.5f / step), 2, 16);
    }

    /// <summary>
    /// A rounded rectangle as a fan around its centre plus an outer ring that fades to transparent over
    /// <paramref name="feather"/> units (anti-aliasing, or a soft shadow when wide). Colours blend from bottom to top.
    /// </summary>
    static void RoundedRect(VertexHelper vh, Rect r, float radius, Color bottom, Color top, float feather, Rect? uvRect, float pixel)
    {
        if (r.width <= 0 || r.height <= 0) return;
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(r.width, r.height) * 0.5f));
        float half = feather * 0.5f;
        int seg = radius <= 0.5f ? 1 : ArcSegments(radius + half, pixel, feather);
        int perCorner = seg + 1;
        int n = perCorner * 4;
        Vector2 c = r.center;
        Color Col(float y) => r.height <= 0 ? bottom : Color.Lerp(bottom, top, (y - r.yMin) / r.height);
        // Arc centres: top-right, top-left, bottom-left, bottom-right (counter-clockwise).
        Span<Vector2> centres =
        [
            new(r.xMax - radius, r.yMax - radius), new(r.xMin + radius, r.yMax - radius),
            new(r.xMin + radius, r.yMin + radius), new(r.xMax - radius, r.yMin + radius),
        ];
        // One colour: the inside is the four corner fans around the arc centres and the cross between them, so most of
        // it is a few large triangles, not slivers from the middle that a tiled rasteriser shades block by block over
        // and over. A gradient keeps the fan: other triangles would round its colours a level differently.
        bool cross = bottom == top;
        int centerIdx = vh.currentVertCount;
        if (cross) for (int k = 0; k < 4; k++) vh.AddVert(new Vector3(centres[k], 0), Col(centres[k].Y), new Vector2(0.5f, 0.5f));
        else vh.AddVert(new Vector3(c, 0), Col(c.Y), new Vector2(0.5f, 0.5f));
        int innerStart = vh.currentVertCount;
        for (int k = 0; k < 4; k++)
            for (int i = 0; i < perCorner; i++)
            {
                float a = (k + i / (float)seg) * MathF.PI * 0.5f;
                Vector2 dir = new(MathF.Cos(a), MathF.Sin(a));
                Vector2 p = centres[k] + dir * MathF.Max(0f, radius - half);
                vh.AddVert(new Vector3(p, 0), Col(p.Y), new Vector2(0.5f, 0.5f));
            }
        if (cross)
        {
            for (int k = 0; k < 4; k++)
            {
                int arc = innerStart + k * perCorner, next = innerStart + (k + 1) % 4 * perCorner;
                int ck = centerIdx + k, cn = centerIdx + (k + 1) % 4;
                for (int i = 0; i < seg; i++) vh.AddTriangle(ck, arc + i, arc + i + 1);
                vh.AddTriangle(ck, arc + seg, next);
                vh.AddTriangle(ck, next, cn);
            }
            vh.AddTriangle(centerIdx, centerIdx + 1, centerIdx + 2);
            vh.AddTriangle(centerIdx, centerIdx + 2, centerIdx + 3);
        }
        else for (int i = 0; i < n; i++) vh.AddTriangle(centerIdx, innerStart + i, innerStart + (i + 1) % n);
        int outerStart = vh.currentVertCount;
        for (int k = 0; k < 4; k++)
            for (int i = 0; i < perCorner; i++)
            {
                float a = (k + i / (float)seg) * MathF.PI * 0.5f;
                Vector2 dir = new(MathF.Cos(a), MathF.Sin(a));
                Vector2 p = centres[k] + dir * (radius + half);
                Color col = Col(p.Y);
                vh.AddVert(new Vector3(p, 0), col with { a = 0f }, new Vector2(0.5f, 0.5f));
            }
        for (int i = 0; i < n; i++)
        {
            int i0 = innerStart + i, i1 = innerStart + (i + 1) % n;
            int o0 = outerStart + i, o1 = outerStart + (i + 1) % n;
            vh.AddTriangle(i0, o0, o1);
            vh.AddTriangle(o1, i1, i0);
        }
    }
}

/// <summary>A texture (image or render target, e.g. a video surface) filling its rectangle.</summary>
public class RawImage : Graphic
{
    [SerializeField] object? _texture;

    /// <summary>A <see cref="Texture2D"/> or a <see cref="RenderTexture"/>, or null for plain colour.</summary>
    public object? texture
    {
        get => _texture;
        set
        {
            if (value is not null and not Texture2D and not RenderTexture)
                throw new ArgumentException("A raw image shows a Texture2D or a RenderTexture", nameof(value));
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetMaterialDirty();
        }
    }

    public override object? mainTexture => _texture;

    /// <summary>Sizes the rectangle to the texture's pixel size; without a texture nothing changes.</summary>
    public void SetNativeSize()
    {
        var (w, h) = _texture switch { Texture2D t => (t.width, t.height), RenderTexture rt => (rt.width, rt.height), _ => (0, 0) };
        if (w == 0) return;
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(w, h);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        AddQuad(vh, rectTransform.rect, color, new Rect(0, 0, 1, 1));
    }
}
