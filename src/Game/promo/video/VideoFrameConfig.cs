/// <summary>A card placed in the scene: the page it belongs to, and its layout as a layout record.</summary>
public class VideoFrameConfig : MonoBehaviour
{
    public int showPage;

    VideoCanvasController.Config? _config;

    /// <summary>Made from the frame's own rectangle on first read (only the page is used).</summary>
    public VideoCanvasController.Config Config => _config ??= Make();

    protected override void Awake() => _config = Make();

    VideoCanvasController.Config Make()
    {
        var rt = (RectTransform)transform;
        return new VideoCanvasController.Config
        {
            page = showPage,
            size = new VideoCanvasController.Size { width = rt.sizeDelta.X, height = rt.sizeDelta.Y },
            position = new VideoCanvasController.Position { x = rt.anchoredPosition.X, y = rt.anchoredPosition.Y },
        };
    }
}
