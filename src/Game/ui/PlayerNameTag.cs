/// <summary>
/// A small tag with the player's name over the player's runner, just above its marker, while the camera
/// follows the race. It is a HUD element placed each frame where the race camera shows the runner's head. Like the
/// marker it keeps under a deck overhead, and hides where there is no room for it over the marker.
/// </summary>
public class PlayerNameTag : MonoBehaviour
{
    /// <summary>The tag, anchored and pivoted at its centre on a full-screen HUD panel.</summary>
    public RectTransform _tag;
    public Text _name;
    /// <summary>Over the runner's centre: clear of the marker's tip.</summary>
    public float _height = 2.9f;
    /// <summary>From the tag's centre up to the underside of a deck: half the tag at the race camera's distance and a little air.</summary>
    public float _clearance = 0.25f;
    /// <summary>The lowest the tag goes: just clear of the marker's top.</summary>
    public float _lowest = 2.8f;
    // Room for the name beside the tag's rounded ends.
    const float Padding = 26f;

    int _mask;

    protected override void Awake() => _mask = LayerMask.GetMask("Ground", "Wall");

    /// <summary>Where the camera shows a world point, in pixels from the screen's bottom-left; false behind the camera.</summary>
    public static bool ToScreen(Camera cam, Vector3 world, out Vector2 screen)
    {
        // The camera looks along its +z with +x to its right and +y up; the field of view is vertical.
        Vector3 p = cam.transform.InverseTransformPoint(world);
        screen = default;
        if (p.Z <= cam.nearClipPlane) return false;
        float f = Screen.height * 0.5f / MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        screen = new Vector2(Screen.width * 0.5f + p.X / p.Z * f, Screen.height * 0.5f + p.Y / p.Z * f);
        return true;
    }

    protected override void LateUpdate()
    {
        if (_tag is null || _name is null) return;
        var map = MapManager.Instance;
        PlayerManager? runner = map is not null && map && map.isCameraFollow ? map._curPlayer : null;
        Camera? cam = runner is not null && runner && map!._cameraFollow ? map._cameraFollow.GetComponent<Camera>() : null;
        bool show = cam is not null && !string.IsNullOrEmpty(runner!._playerName)
            && MarkerHeadroom.Fit(runner.transform.position, _height, _clearance, _lowest, _mask, out float y)
            && ToScreen(cam, runner.transform.position + new Vector3(0f, y, 0f), out Vector2 screen)
            && Place(screen, runner._playerName);
        if (_tag.gameObject.activeSelf != show) _tag.gameObject.SetActive(show);
    }

    bool Place(Vector2 screen, string name)
    {
        if (_name.text != name) _name.text = name;
        float scale = transform.lossyScale.X is > 1e-6f and var s ? s : 1f;
        _tag.sizeDelta = new Vector2(_name.preferredWidth + Padding, _tag.sizeDelta.Y);
        _tag.anchoredPosition = screen / scale;
        return true;
    }
}
