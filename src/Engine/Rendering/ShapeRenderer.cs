using System.Numerics;


namespace Engine;

public enum ShapeKind { Box, Sphere, Cylinder, Capsule, Cone, Plane }

/// <summary>
/// Draws one primitive shape at its object's transform (unit size: a box of 1×1×1, a sphere of diameter 1,
/// a cylinder/capsule of diameter 1 and height 1 along y), scaled by the transform. Drawn by the host's renderer.
/// </summary>
public sealed class ShapeRenderer : Behaviour, IEnableAware
{
    static readonly LiveSet<ShapeRenderer> s_live = new();

    /// <summary>Every shape renderer that is enabled on an active object, in no particular order.</summary>
    public static IReadOnlyList<ShapeRenderer> live => s_live.Items;

    internal int liveIndex = -1;

    public ShapeKind shape = ShapeKind.Box;
    public Color color = Color.white;
    /// <summary>Name of a texture in the content (or a generated one such as "checker"); null for plain colour.</summary>
    public string? texture;
    /// <summary>Texture repeats per unit of size (for tiled floors).</summary>
    public Vector2 textureScale = Vector2.One;
    /// <summary>Static level geometry: the renderer may merge it with other static shapes.</summary>
    public bool isStatic;
    public bool castShadows = true;
    /// <summary>Local offset and size of the shape inside its object, before the transform.</summary>
    public Vector3 offset = Vector3.Zero;
    public Vector3 size = Vector3.One;
    /// <summary>Extra brightness (0 = lit normally, 1 = fully unlit colour), for glowing markers.</summary>
    public float emission;

    /// <summary>Bumped when a static shape changes, so merged meshes are rebuilt.</summary>
    public int version;

    /// <summary>Object-to-world matrix of the drawn shape.</summary>
    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * transform.localToWorldMatrix;

    void IEnableAware.OnAttached() => s_live.Sync(this, ref liveIndex, isActiveAndEnabled);
    void IEnableAware.OnEnabledChanged() => s_live.Sync(this, ref liveIndex, isActiveAndEnabled);
    void IEnableAware.OnDetached() => s_live.Sync(this, ref liveIndex, false);
}

/// <summary>An unordered set of live components with O(1) add and remove (each item keeps its own index).</summary>
internal sealed class LiveSet<T> where T : class
{
    readonly List<T> _items = new(256);

    public IReadOnlyList<T> Items => _items;

    public void Sync(T item, ref int index, bool shouldBeLive)
    {
        if (shouldBeLive == (index >= 0)) return;
        if (shouldBeLive)
        {
            index = _items.Count;
            _items.Add(item);
            return;
        }
        int last = _items.Count - 1;
        var moved = _items[last];
        _items[index] = moved;
        _items.RemoveAt(last);
        if (!ReferenceEquals(moved, item)) Reindex(moved, index);
        index = -1;
    }

    static void Reindex(T item, int index)
    {
        switch (item)
        {
            case ShapeRenderer s: s.liveIndex = index; break;
            case Camera c: c.liveIndex = index; break;
        }
    }
}

/// <summary>A view into the 3D scene. The host renders from the first enabled camera (highest depth wins).</summary>
public sealed class Camera : Behaviour, IEnableAware
{
    static readonly LiveSet<Camera> s_live = new();

    /// <summary>Every enabled camera on an active object.</summary>
    public static IReadOnlyList<Camera> allCameras => s_live.Items;

    internal int liveIndex = -1;

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    public float depth;
    public Color backgroundColor = new(0.55f, 0.78f, 0.98f);
    /// <summary>When set, the camera draws into this render target instead of the screen.</summary>
    public RenderTexture? targetTexture;

    public static Camera? main
    {
        get
        {
            Camera? best = null;
            var all = s_live.Items;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (c.targetTexture is null && (best is null || c.depth > best.depth)) best = c;
            }
            return best;
        }
    }

    void IEnableAware.OnAttached() => s_live.Sync(this, ref liveIndex, isActiveAndEnabled);
    void IEnableAware.OnEnabledChanged() => s_live.Sync(this, ref liveIndex, isActiveAndEnabled);
    void IEnableAware.OnDetached() => s_live.Sync(this, ref liveIndex, false);
}

/// <summary>An off-screen image the host allocates on first use (video surfaces, previews).</summary>
public sealed class RenderTexture(int width, int height)
{
    public int width { get; } = width;
    public int height { get; } = height;
    /// <summary>Host-side handle, set by the renderer.</summary>
    public object? nativeHandle;
    /// <summary>Pixels written by a CPU producer (e.g. a video decoder), RGBA8; the renderer uploads them when <see cref="pixelsVersion"/> changes.</summary>
    public byte[]? pixels;
    public int pixelsVersion;
}
