/// <summary>
/// The race camera: takes its pose from the runner's "CameraPos" marker, follows with a fixed offset
/// (x scaled by <see cref="_dis"/>), and glides to "WinPos" for the victory.
/// </summary>
public class CameraFollow : MonoBehaviour
{
    public const float GlideSeconds = 2f;

    public GameObject? _player;
    public Vector3 _endPos;
    public Vector3 _targetCamPos;
    public Vector3 distance;
    /// <summary>Share of the runner's x movement the camera follows.</summary>
    public float _dis = 0.5f;

    public void Init(PlayerManager player)
    {
        Tweens.Kill(transform);
        Transform marker = player._camerPos.transform;
        Vector3 p = marker.position;
        Vector3 e = marker.eulerAngles;
        if (player.transform.forward.X < 0f)
        {
            p = new Vector3(p.X, p.Y, player.transform.position.Z - p.Z);
            e = new Vector3(e.X, 0f, e.Z);
        }
        transform.position = p;
        transform.rotation = Rotation.Euler(e);
        _player = player.gameObject;
        GetEndPos();
        distance = transform.position - _endPos;
    }

    public void GetEndPos()
    {
        Vector3 r = _player!.transform.position;
        _endPos = new Vector3(r.X * _dis, r.Y, r.Z);
    }

    protected override void LateUpdate()
    {
        var map = MapManager.Instance;
        if (_player is null || map is null || !map || !map.isCameraFollow) return;
        GetEndPos();
        _targetCamPos = _endPos + distance;
        transform.position = _targetCamPos;
    }

    public void MoveTarget(PlayerManager player, Action? action)
    {
        Vector3 t = player._winPos.transform.position;
        if (player.transform.forward.X < 0f) t.Z = player.transform.position.Z - t.Z;
        Tweens.MoveTo(transform, t, GlideSeconds, action);
    }
}
