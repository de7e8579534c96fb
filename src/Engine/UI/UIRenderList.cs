using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>One vertex of the frame's UI draw list: screen pixels (origin top left, y down), uv (v = 0 at the top row of the image), colour.</summary>
public struct UIDrawVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;
}

/// <summary>
/// A run of triangles sharing one texture and one clip rectangle.
/// <see cref="texture"/> is a <see cref="Texture2D"/> (sprites, raw images, CPU font atlases: upload when its
/// version changes), a <see cref="RenderTexture"/> (video surfaces), another host object (a backend's
/// native font atlas), or null for untextured white.
/// </summary>
public struct UIDrawCommand
{
    public object? texture;
    /// <summary>Scissor rectangle in screen pixels (origin top left), valid when <see cref="clipped"/>.</summary>
    public Rect clipRect;
    public bool clipped;
    /// <summary>Range in <see cref="UIRenderList.indices"/>; indices address <see cref="UIRenderList.vertices"/>.</summary>
    public int indexStart, indexCount;
}

/// <summary>
/// The UI of a frame as an ordered list of textured triangles, for the renderer. Call <see cref="Build"/>
/// once per frame after the frame's step, then draw <see cref="commands"/> in order with alpha blending.
/// Canvases come in ascending sorting order (ties in hierarchy order), graphics in hierarchy order. Meshes
/// are cached per graphic and only rebuilt when dirty; building the list allocates nothing in steady state.
/// </summary>
public sealed class UIRenderList
{
    public readonly List<UIDrawVertex> vertices = new(4096);
    public readonly List<int> indices = new(8192);
    public readonly List<UIDrawCommand> commands = new(256);

    /// <summary>Graphics whose meshes were rebuilt by the last <see cref="Build"/> (for benchmarks).</summary>
    public int rebuiltLastFrame { get; private set; }

    public void Build()
    {
        vertices.Clear();
        indices.Clear();
        commands.Clear();
        rebuiltLastFrame = 0;
        var items = UISystem.Collect();
        int screenH = Screen.height;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var g = it.graphic;
            if (g.RebuildIfNeeded(it.scale)) rebuiltLastFrame++;
            if (g.meshIndices.Count == 0) continue;
            Color tint = g.currentTint;
            float alpha = tint.a * it.alpha;
            if (alpha <= 0f) continue;
            tint = tint with { a = alpha };
            Matrix4x4 m = g.transform.localToWorldMatrix;
            object? tex = g.mainTexture;
            Rect clip = it.clipped ? ToScreen(it.clip, screenH) : default;

            if (g is Text t)
            {
                if (t.shadowOffset != Vector2.Zero && t.shadowColor.a > 0f)
                    Emit(g, m, tex, clip, it.clipped, screenH, tint, t.shadowColor, new Vector2(t.shadowOffset.X, t.shadowOffset.Y));
                if (t.outlineWidth > 0f && t.outlineColor.a > 0f)
                {
                    float w = t.outlineWidth, d = w * 0.7071f;
                    for (int k = 0; k < 8; k++)
                    {
                        Vector2 o = k switch
                        {
                            0 => new(w, 0), 1 => new(-w, 0), 2 => new(0, w), 3 => new(0, -w),
                            4 => new(d, d), 5 => new(-d, d), 6 => new(d, -d), _ => new(-d, -d),
                        };
                        Emit(g, m, tex, clip, it.clipped, screenH, tint, t.outlineColor, o);
                    }
                }
            }
            Emit(g, m, tex, clip, it.clipped, screenH, tint, null, Vector2.Zero);
        }
    }

    /// <summary>
    /// Builds the meshes of every graphic under <paramref name="root"/>, shown or not, at its canvas's current
    /// scale: their glyphs are placed and their mesh storage grown now, not on the frame they first show.
    /// Returns how many graphics it built.
    /// </summary>
    public static int Prepare(Transform root)
    {
        s_prepare.Clear();
        root.gameObject.GetComponentsInChildren(includeInactive: true, s_prepare);
        int built = 0;
        for (int i = 0; i < s_prepare.Count; i++)
        {
            var g = s_prepare[i];
            if (g.destroyed || g.transform is not RectTransform || g.canvas is not { } c) continue;
            if (g.RebuildIfNeeded(c.rootCanvas.scaleFactor)) built++;
            if (g.mainTexture is Texture2D t) PrepareTexture(t);
        }
        s_prepare.Clear();
        return built;
    }

    static readonly List<Graphic> s_prepare = new(256);
    static readonly List<Texture2D> s_texturesToPrepare = new(64);

    static UIRenderList() => Runtime.ResetHooks += static () => s_texturesToPrepare.Clear();

    /// <summary>Asks the renderer to upload a picture the UI will show later now, not on the frame it first shows.</summary>
    public static void PrepareTexture(Texture2D texture)
    {
        if (!s_texturesToPrepare.Contains(texture)) s_texturesToPrepare.Add(texture);
    }

    /// <summary>The renderer takes the pictures asked for by <see cref="PrepareTexture"/>, one at a time.</summary>
    public static bool TryTakeTextureToPrepare(out Texture2D texture)
    {
        int n = s_texturesToPrepare.Count;
        if (n == 0) { texture = null!; return false; }
        texture = s_texturesToPrepare[n - 1];
        s_texturesToPrepare.RemoveAt(n - 1);
        return true;
    }

    static Rect ToScreen(Rect world, int screenH) => new(world.x, screenH - world.yMax, world.width, world.height);

    void Emit(Graphic g, Matrix4x4 m, object? tex, Rect clip, bool clipped, int screenH, Color tint, Color? solid, Vector2 offset)
    {
        var src = CollectionsMarshal.AsSpan(g.meshVerts);
        var srcIdx = CollectionsMarshal.AsSpan(g.meshIndices);
        int baseVertex = vertices.Count, start = indices.Count;
        CollectionsMarshal.SetCount(vertices, baseVertex + src.Length);
        CollectionsMarshal.SetCount(indices, start + srcIdx.Length);
        var dst = CollectionsMarshal.AsSpan(vertices).Slice(baseVertex, src.Length);
        var dstIdx = CollectionsMarshal.AsSpan(indices).Slice(start, srcIdx.Length);

        // Only the x-y part of the matrix matters for a flat mesh; the offset shifts it in local units.
        float m11 = m.M11, m12 = m.M12, m21 = m.M21, m22 = m.M22;
        float tx = m.M41 + offset.X * m11 + offset.Y * m21, ty = m.M42 + offset.X * m12 + offset.Y * m22;
        float m31 = m.M31, m32 = m.M32;
        // Colours are multiplied in fixed point (0..256 per channel).
        Color k = solid is { } sc ? new Color(sc.r * tint.r, sc.g * tint.g, sc.b * tint.b, sc.a * tint.a) : tint;
        int kr = Fixed(k.r), kg = Fixed(k.g), kb = Fixed(k.b), ka = Fixed(k.a);
        bool plain = solid is null && kr == 256 && kg == 256 && kb == 256 && ka == 256;
        for (int i = 0; i < src.Length; i++)
        {
            ref readonly UIVertex v = ref src[i];
            Vector3 p = v.position;
            ref UIDrawVertex o = ref dst[i];
            o.position = new Vector2(p.X * m11 + p.Y * m21 + p.Z * m31 + tx, screenH - (p.X * m12 + p.Y * m22 + p.Z * m32 + ty));
            o.uv = new Vector2(v.uv0.X, 1f - v.uv0.Y);
            Color32 c = v.color;
            if (plain) o.color = c;
            else if (solid is not null) o.color = new Color32((byte)((kr * 255 + 128) >> 8), (byte)((kg * 255 + 128) >> 8), (byte)((kb * 255 + 128) >> 8), (byte)((ka * c.a + 128) >> 8));
            else o.color = new Color32((byte)((kr * c.r + 128) >> 8), (byte)((kg * c.g + 128) >> 8), (byte)((kb * c.b + 128) >> 8), (byte)((ka * c.a + 128) >> 8));
        }
        for (int i = 0; i < srcIdx.Length; i++) dstIdx[i] = baseVertex + srcIdx[i];

        int n = commands.Count;
        if (n > 0)
        {
            var last = commands[n - 1];
            if (ReferenceEquals(last.texture, tex) && last.clipped == clipped && (!clipped || last.clipRect == clip) && last.indexStart + last.indexCount == start)
            {
                last.indexCount += srcIdx.Length;
                commands[n - 1] = last;
                return;
            }
        }
        commands.Add(new UIDrawCommand { texture = tex, clipRect = clip, clipped = clipped, indexStart = start, indexCount = srcIdx.Length });
    }

    static int Fixed(float v) => (int)(Mathf.Clamp01(v) * 256f + 0.5f);

    static byte ToByte(float v) => (byte)(Mathf.Clamp01(v) * 255f + 0.5f);
}

/// <summary>The frame's UI graphics in draw order, shared by the render list and the event system's raycasts.</summary>
internal static class UISystem
{
    internal struct Item
    {
        public Graphic graphic;
        public Canvas canvas;
        public float scale;
        public float alpha;
        public bool clipped;
        public Rect clip; // world space (screen pixels, bottom-left origin)
        public bool blocksRaycasts;
        public bool interactable;
    }

    static readonly List<Item> s_items = new(256);
    static readonly List<Canvas> s_canvases = new(16);

    /// <summary>Lays out pending canvases and groups, then lists every drawn graphic in draw order.</summary>
    public static List<Item> Collect()
    {
        s_items.Clear();
        s_canvases.Clear();
        var active = Canvas.active;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.destroyed || !c.isActiveAndEnabled || c.renderMode == RenderMode.WorldSpace) continue;
            c.FitToScreen();
            if (c.drawsOnItsOwn) s_canvases.Add(c);
        }
        LayoutGroup.RunPendingLayouts();
        // Insertion sort: few canvases, no allocation.
        for (int i = 1; i < s_canvases.Count; i++)
        {
            var c = s_canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(s_canvases[j], c) > 0) { s_canvases[j + 1] = s_canvases[j]; j--; }
            s_canvases[j + 1] = c;
        }
        for (int i = 0; i < s_canvases.Count; i++)
        {
            var c = s_canvases[i];
            float alpha = 1f;
            bool blocks = true, interactable = true;
            // Groups above a nested canvas still apply to it.
            for (Transform? t = c.transform.parentRaw; t is not null; t = t.parentRaw)
                ApplyGroups(t.gameObjectRaw, ref alpha, ref blocks, ref interactable, out _);
            Walk(c.transform, c, c.rootCanvas.scaleFactor, alpha, blocks, interactable, false, default, true);
        }
        return s_items;
    }

    static int Compare(Canvas a, Canvas b)
    {
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        return HierarchyOrder(a.transform, b.transform);
    }

    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/> in a depth-first walk of the scene.</summary>
    internal static int HierarchyOrder(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int da = Depth(a), db = Depth(b);
        Transform x = a, y = b;
        while (da > db) { x = x.parentRaw!; da--; }
        while (db > da) { y = y.parentRaw!; db--; }
        if (ReferenceEquals(x, y)) return ReferenceEquals(x, a) ? -1 : 1; // an ancestor comes first
        while (!ReferenceEquals(x.parentRaw, y.parentRaw)) { x = x.parentRaw!; y = y.parentRaw!; }
        if (x.parentRaw is { } p) return p.children.IndexOf(x).CompareTo(p.children.IndexOf(y));
        var sx = x.gameObjectRaw.scene; var sy = y.gameObjectRaw.scene;
        // Objects kept across scene loads (a negative build index) come before the loaded scene's.
        if (!ReferenceEquals(sx, sy)) return (sx?.buildIndex ?? -1).CompareTo(sy?.buildIndex ?? -1);
        return SceneManager.RootIndex(x.gameObjectRaw).CompareTo(SceneManager.RootIndex(y.gameObjectRaw));
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parentRaw; p is not null; p = p.parentRaw) d++;
        return d;
    }

    static void ApplyGroups(GameObject go, ref float alpha, ref bool blocks, ref bool interactable, out bool reset)
    {
        reset = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled && !g.destroyed)
            {
                if (g.ignoreParentGroups) { alpha = 1f; blocks = true; interactable = true; reset = true; }
                alpha *= g.alpha;
                blocks &= g.blocksRaycasts;
                interactable &= g.interactable;
            }
    }

    static void Walk(Transform t, Canvas canvas, float scale, float alpha, bool blocks, bool interactable, bool clipped, Rect clip, bool isCanvasRoot)
    {
        var go = t.gameObjectRaw;
        if (!go.activeSelfFlag || go.destroyed) return;
        var comps = go.components;
        if (!isCanvasRoot)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas nested && nested.enabled && !nested.destroyed && nested.overrideSorting) return;
        ApplyGroups(go, ref alpha, ref blocks, ref interactable, out _);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask2D mask && mask.enabled && !mask.destroyed && t is RectTransform mrt)
            {
                Rect r = mrt.GetWorldRect();
                clip = clipped ? Intersect(clip, r) : r;
                clipped = true;
            }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.enabled && !g.destroyed && t is RectTransform)
                s_items.Add(new Item { graphic = g, canvas = canvas, scale = scale, alpha = alpha, clipped = clipped, clip = clip, blocksRaycasts = blocks, interactable = interactable });
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], canvas, scale, alpha, blocks, interactable, clipped, clip, false);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The top-most raycast target under <paramref name="screenPoint"/> (pixels, bottom-left origin), or null.</summary>
    public static Graphic? RaycastTop(Vector2 screenPoint)
    {
        var items = Collect();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            var g = it.graphic;
            if (!g.raycastTarget || !it.blocksRaycasts) continue;
            if (it.clipped && !it.clip.Contains(screenPoint)) continue;
            if (g.Raycast(screenPoint)) return g;
        }
        return null;
    }

    /// <summary>Whether the graphic's place in the tree lets it be used (no non-interactable group above it).</summary>
    public static bool GroupsAllowInteraction(GameObject go)
    {
        for (Transform? t = go.transform; t is not null; t = t.parentRaw)
        {
            var comps = t.gameObjectRaw.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.enabled && !g.destroyed)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        }
        return true;
    }
}
