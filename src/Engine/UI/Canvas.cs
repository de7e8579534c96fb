using System.Numerics;

namespace Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree drawn over the 3D view. A root canvas covers the screen: its rectangle is the window
/// size divided by the scale factor (from a <see cref="CanvasScaler"/> on the same object), so children
/// lay out in reference units. Canvases draw in ascending <see cref="sortingOrder"/>, ties in hierarchy
/// order; graphics inside a canvas draw in hierarchy order (later on top). Both screen-space modes are drawn
/// as an overlay; world-space canvases are not drawn.
/// </summary>
public sealed class Canvas : MonoBehaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] int _sortingOrder;
    /// <summary>A nested canvas with this set draws in its own place in the canvas order instead of with its parent.</summary>
    public bool overrideSorting;
    /// <summary>Scale factor used when no canvas scaler is present.</summary>
    [SerializeField] float _scaleFactor = 1f;

    // Run-time state.
    float _appliedScale = -1f;
    int _appliedW = -1, _appliedH = -1;
    internal int registration;
    static int s_registrations;

    internal static readonly List<Canvas> active = new(16);

    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>Canvas units to screen pixels.</summary>
    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas) return rootCanvas.scaleFactor;
            var scaler = GetComponent<CanvasScaler>();
            return scaler is not null && !scaler.destroyed ? scaler.ComputeScaleFactor(Screen.width, Screen.height) : _scaleFactor;
        }
        set => _scaleFactor = value > 0f ? value : 1f;
    }

    /// <summary>No canvas above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (Transform? t = transform.parentRaw; t is not null; t = t.parentRaw)
                if (HasCanvas(t.gameObjectRaw)) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas top = this;
            for (Transform? t = transform.parentRaw; t is not null; t = t.parentRaw)
            {
                var comps = t.gameObjectRaw.components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas c && !c.destroyed) top = c;
            }
            return top;
        }
    }

    static bool HasCanvas(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c && !c.destroyed) return true;
        return false;
    }

    /// <summary>Draws separately in the canvas order (a root canvas, or a nested one that overrides sorting).</summary>
    internal bool drawsOnItsOwn => isRootCanvas || overrideSorting;

    protected internal override void Awake()
    {
        if (transform is not RectTransform)
            Debug.LogError($"Canvas '{gameObject.name}' needs a RectTransform (create it with GameObject.CreateWith<RectTransform>)");
    }

    protected internal override void OnEnable()
    {
        if (!active.Contains(this)) active.Add(this);
        registration = ++s_registrations;
        EventSystem.EnsureExists();
        FitToScreen();
    }

    protected internal override void OnDisable() => active.Remove(this);
    protected internal override void OnDestroy() => active.Remove(this);

    protected internal override void LateUpdate() => FitToScreen();

    /// <summary>Sizes a root screen-space canvas to the window when the window or the scale factor changed.</summary>
    internal void FitToScreen()
    {
        if (renderMode == RenderMode.WorldSpace || transform is not RectTransform rt || !isRootCanvas) return;
        float scale = scaleFactor;
        int w = Screen.width, h = Screen.height;
        if (scale == _appliedScale && w == _appliedW && h == _appliedH) return;
        _appliedScale = scale;
        _appliedW = w;
        _appliedH = h;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = new Vector2(w / scale, h / scale);
        rt.localScale = new Vector3(scale, scale, 1f);
        rt.position = new Vector3(w * 0.5f, h * 0.5f, 0f);
    }

    /// <summary>Lays out every active canvas now (screen fit and layout groups), as the frame's end does.</summary>
    public static void ForceUpdateCanvases()
    {
        for (int i = 0; i < active.Count; i++) active[i].FitToScreen();
        LayoutGroup.RunPendingLayouts();
    }

    static Canvas() => Runtime.ResetHooks += static () => { active.Clear(); s_registrations = 0; };
}

/// <summary>How a root canvas scales its reference layout to the window.</summary>
public sealed class CanvasScaler : MonoBehaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 follows the width, 1 the height, values between blend them (logarithmically).</summary>
    public float matchWidthOrHeight;
    /// <summary>Scale for <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    /// <summary>Canvas units to pixels for a window of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public float ComputeScaleFactor(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return scaleFactor > 0f ? scaleFactor : 1f;
        if (width <= 0 || height <= 0) return 1f;
        float sx = width / referenceResolution.X, sy = height / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), Mathf.Clamp01(matchWidthOrHeight))),
        };
    }
}

/// <summary>Fades and blocks a whole UI subtree.</summary>
public sealed class CanvasGroup : MonoBehaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool ignoreParentGroups;
}

/// <summary>Clips the graphics below it to its rectangle (scroll views).</summary>
public sealed class RectMask2D : MonoBehaviour
{
    public RectTransform rectTransform => (RectTransform)transform;
}
