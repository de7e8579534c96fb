/// <summary>
/// One runner, the player's or a computer's: its race progress, its skin, its physics switch, and the
/// fixed order in which its parts run every frame.
/// </summary>
public class PlayerManager : MonoBehaviour
{
    public const string CameraPosName = "CameraPos";
    public const string WinPosName = "WinPos";

    public string _playerName = "";
    /// <summary>Taps steer this runner; only the local player's.</summary>
    public bool _isCanController;
    /// <summary>Set when the local runner has won; cleared when the victory pose starts.</summary>
    public bool _isWin;
    public int _arrivedCount;
    public GameObject _curTarget;
    public int _curTargetId;
    /// <summary>Distance to the current target in the x-y plane.</summary>
    public float _curTargetDis;
    public PlayerController _controller;
    public PlayerAnim _playerAnim;
    public AIPlayer? _aiPlayer;
    public GameObject _camerPos;
    public GameObject _winPos;
    public SkinUIInfo? _curSkinUIInfo;
    public GameObject? _curSkinModelObj;

    Rigidbody _body;

    public PlayerState GetPlayerState => _playerAnim._playerState;
    public PlayerActionState GetPlayerActionState => _playerAnim._playerActionState;

    protected override void Awake()
    {
        _camerPos = transform.Find(CameraPosName)!.gameObject;
        _winPos = transform.Find(WinPosName)!.gameObject;
        _controller = GetComponent<PlayerController>()!;
        _playerAnim = GetComponent<PlayerAnim>()!;
        _body = GetComponent<Rigidbody>()!;
    }

    public void SetAi()
    {
        _aiPlayer = gameObject.AddComponent<AIPlayer>();
    }

    /// <summary>False freezes the runner where it is; true hands it back to physics.</summary>
    public void SetIsUseGravity(bool isUse)
    {
        _body.useGravity = isUse;
        _body.isKinematic = !isUse;
    }

    public void HideSkin()
    {
        if (_curSkinModelObj) _curSkinModelObj!.SetActive(false);
    }

    public void ShowSkin()
    {
        if (_curSkinModelObj) _curSkinModelObj!.SetActive(true);
    }

    /// <summary>Dresses the runner in a copy of the skin's model; comes before <see cref="Init"/>, which animates it.</summary>
    public void CreateSkinModel(SkinUIInfo skinUIInfo) => CreateSkinModel(skinUIInfo, skinUIInfo._skinModelObj);

    /// <summary>Dresses the runner in a copy of <paramref name="model"/> (a headless race has no wardrobe tiles).</summary>
    public void CreateSkinModel(SkinUIInfo? skinUIInfo, GameObject model)
    {
        if (_curSkinModelObj) Destroy(_curSkinModelObj!);
        _curSkinUIInfo = skinUIInfo;
        _curSkinModelObj = Instantiate(model, transform, false);
        _curSkinModelObj.transform.localPosition = Vector3.Zero;
        _curSkinModelObj.transform.localRotation = Quaternion.Identity;
        _curSkinModelObj.SetActive(true);
        Transform first = _curSkinModelObj.transform.childCount > 0 ? _curSkinModelObj.transform.GetChild(0) : _curSkinModelObj.transform;
        _playerAnim._anim = first.gameObject.GetComponent<Animator>();
    }

    public void Init(string name)
    {
        if (_aiPlayer) _aiPlayer!.RestInit();
        _isWin = false;
        _playerName = name;
        _curTargetId = 0;
        _playerAnim.Init();
        _arrivedCount = 0;
        _curTargetDis = 0f;
        ShowSkin();
        SetIsUseGravity(true);
    }

    public void SetStartPos(Vector3 position)
    {
        SetIsUseGravity(false);
        transform.position = position;
    }

    public void SetStartDir(LevelInfo levelInfo)
    {
        _controller.SetDir(levelInfo._startMoveDir);
        _curTarget = levelInfo._targetList[_curTargetId];
    }

    /// <summary>Entering the lap line counts a lap only while it is the current target.</summary>
    public void ArriveEndPoint(GameObject endPos)
    {
        if (_curTarget != endPos) return;
        _arrivedCount += 1;
        MapManager.Instance.ArriveEndPoint(this);
    }

    public void GetDisByCurTarget()
    {
        if (_curTarget is null) return;
        Vector3 a = transform.position;
        Vector3 b = _curTarget.transform.position;
        float dx = a.X - b.X, dy = a.Y - b.Y;
        _curTargetDis = MathF.Sqrt(dx * dx + dy * dy);
    }

    protected override void Update()
    {
        MapManager map = MapManager.Instance;
        if (map is null || !map) return;
        if (map.isPause) return;
        if (_isWin && _playerAnim.CheckPlayWinAnim())
        {
            SetIsUseGravity(false);
            map.isCameraFollow = false;
            map._cameraFollow.MoveTarget(this, map.Win);
            if (_curSkinModelObj)
            {
                Transform skin = _curSkinModelObj!.transform;
                if (map._curlevelInfo!._startMoveDir.X > 0f) skin.localRotation = Rotation.Euler(0f, 90f, 0f);
                else skin.rotation = Rotation.Euler(0f, -90f, 0f);
            }
            _isWin = false;
        }
        if (!map.isCanMove) return;
        _playerAnim.CheckCollider();
        _controller.InputController();
        _controller.PlayerMove();
        _playerAnim.UpdateAnim();
        GetDisByCurTarget();
    }
}
