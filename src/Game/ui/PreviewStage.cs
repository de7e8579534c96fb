/// <summary>
/// A small lit stage far from the course where menu models stand; its camera draws into a texture that a
/// raw image shows inside a panel. The camera only runs while that panel is on screen.
/// </summary>
public class PreviewStage : MonoBehaviour
{
    public Camera _camera;
    public RawImage _view;
    /// <summary>The stage renders while this object is shown.</summary>
    public GameObject _watch;

    protected override void Update()
    {
        bool shown = _watch && _watch.activeInHierarchy && _view && _view.gameObject.activeInHierarchy;
        if (_camera.enabled != shown) _camera.enabled = shown;
    }
}
