/// <summary>
/// A computer runner's only decision: when to press the jump button. Plans are made in jump zones;
/// against a wall inside a zone it waits a random time and presses.
/// </summary>
public class AIPlayer : MonoBehaviour
{
    // Shortest wall wait: a zone with no delay still lets the runner settle against the wall first.
    const float MinWallDelay = 0.1f;

    public PlayerManager _playerManager;
    public PlayerController _playerController;
    /// <summary>Game time at which the pending press is due.</summary>
    public float _delayTime;
    public JumpInfo? curJumpInfo;
    public bool _isJump;
    public bool _isDoubleJump;
    /// <summary>Presses made so far for the pending double jump: 0, 1 or 2.</summary>
    public int _doubleJumpCount;
    public float _onWallTime;
    public float _onWallDelayTime;

    protected override void Awake()
    {
        _playerManager = GetComponent<PlayerManager>()!;
        _playerController = GetComponent<PlayerController>()!;
    }

    public void RestInit()
    {
        _doubleJumpCount = 0;
        _onWallTime = 0f;
        _onWallDelayTime = 0f;
        _isJump = false;
        _isDoubleJump = false;
        _delayTime = 0f;
        curJumpInfo = null;
    }

    public void Jump() => _playerController.ButtonClick();

    static bool AgainstWall(PlayerState s) => s is PlayerState.OnClimb or PlayerState.OnWall;

    protected override void OnTriggerEnter(Collider other)
    {
        curJumpInfo = other.gameObject.GetComponent<JumpInfo>();
        if (curJumpInfo is null) return;
        float wallDelay = Rng.Range(curJumpInfo.delayJumpMinTime, curJumpInfo.delayJumpMaxTime);
        PlanJumps(curJumpInfo, wallDelay, Rng.Range(0, 100));
    }

    /// <summary>A new jump zone's plan from one roll of 0-99: a single jump, a double jump or nothing.</summary>
    public void PlanJumps(JumpInfo z, float wallDelay, int roll)
    {
        curJumpInfo = z;
        _isJump = false;
        _isDoubleJump = false;
        _doubleJumpCount = 0;
        _onWallTime = 0f;
        _onWallDelayTime = wallDelay;
        if (roll < z._jumpP) _isJump = true;
        else if (roll < z._jumpP + z._doubleJumpP) _isDoubleJump = true;
        else return;
        _delayTime = Time.time + Rng.Range(z.delayJumpMinTime, z.delayJumpMaxTime);
    }

    protected override void OnTriggerStay(Collider other)
    {
        curJumpInfo = other.gameObject.GetComponent<JumpInfo>();
        if (curJumpInfo is null) return;
        if (!AgainstWall(_playerManager.GetPlayerState))
        {
            PendingPress();
            return;
        }
        _isJump = false;
        _isDoubleJump = false;
        if (_onWallDelayTime < MinWallDelay)
        {
            _onWallTime = 0f;
            _onWallDelayTime = MinWallDelay;
        }
        else if (_onWallTime > _onWallDelayTime)
        {
            _onWallDelayTime = Rng.Range(curJumpInfo.delayJumpMinTime, curJumpInfo.delayJumpMaxTime);
            Jump();
        }
    }

    void PendingPress()
    {
        if (_isJump)
        {
            if (Time.time > _delayTime)
            {
                Jump();
                _isJump = false;
            }
        }
        else if (_isDoubleJump && _doubleJumpCount == 0)
        {
            if (Time.time > _delayTime)
            {
                Jump();
                _doubleJumpCount = 1;
                _delayTime = Time.time + Rng.Range(0.2f, 0.5f);
            }
        }
    }

    protected override void Update()
    {
        if (!(MapManager.Instance is { } m && m && m.isCanMove) || m.isPause) return;
        if (AgainstWall(_playerManager.GetPlayerState))
        {
            _onWallTime += Time.deltaTime;
            return;
        }
        if (_isDoubleJump && _doubleJumpCount == 1 && Time.time > _delayTime)
        {
            Jump();
            _doubleJumpCount = 2;
            _isDoubleJump = false;
        }
        _onWallTime = 0f;
    }
}
