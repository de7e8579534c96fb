namespace Engine.Tests.UI;

/// <summary>A clean runtime with a 1280×720 window and helpers to build UI trees.</summary>
public abstract class UiFixture : IDisposable
{
    /// <summary>DejaVu Sans, shipped with the tests (its licence is beside it) so they need no system fonts.</summary>
    protected static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "UI", "Fonts", "DejaVuSans.ttf");

    protected UiFixture()
    {
        Runtime.Reset();
        Screen.width = 1280;
        Screen.height = 720;
    }

    public virtual void Dispose()
    {
        Runtime.Reset();
        Screen.width = 1280;
        Screen.height = 720;
    }

    /// <summary>A root overlay canvas scaled from a 1280×720 reference, matching width and height equally.</summary>
    protected static Canvas MakeCanvas(float match = 0.5f, int sortingOrder = 0, string name = "Canvas")
    {
        var go = GameObject.CreateWith<RectTransform>(name);
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = match;
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    protected static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>(name, parent).transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = sizeDelta;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    protected static T Add<T>(RectTransform rt) where T : Component, new() => rt.gameObject.AddComponent<T>();

    protected static void Resize(int w, int h)
    {
        Screen.width = w;
        Screen.height = h;
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>One frame with one finger down at <paramref name="pos"/> (or lifted when null).</summary>
    protected static void Finger(Vector2? pos)
    {
        Input.SetSingleFinger(pos is not null, pos ?? default);
        Runtime.Step(1f / 60f);
    }

    protected static void Fingers(params Vector2[] positions)
    {
        var arr = new (int, Vector2)[positions.Length];
        for (int i = 0; i < positions.Length; i++) arr[i] = (i, positions[i]);
        Input.SetFingers(arr);
        Runtime.Step(1f / 60f);
    }

    protected static Rect WorldRect(RectTransform rt) => rt.GetWorldRect();
}
