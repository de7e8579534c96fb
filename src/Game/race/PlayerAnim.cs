/// <summary>
/// The runner's state machine and animation driver: probes for ground and walls, moves
/// <see cref="PlayerState"/> and <see cref="PlayerActionState"/>, and picks the animation that fits.
/// The obstacle contact handlers live in the other half of this class.
/// </summary>
public partial class PlayerAnim : MonoBehaviour
{
    /// <summary>
    /// These strings serve as Animator bool parameters, and a few also as state names for Play or
    /// IsName, so they must match the animator of every skin model.
    /// </summary>
    public const string IdleAnimName = "Idle";
    public const string RunAnimName = "Run";
    public const string JumpAnimName = "Jump";
    public const string DoubleJumpAnimName = "DoubleJump";
    public const string JumpEndAnimName = "JumpEnd";
    public const string OnWallAnimName = "OnWall";
    public const string ZipLineAnimName = "ZipLine";
    public const string ZipLineEndAnimName = "ZipLineEnd";
    public const string RopeAnimName = "Rope";
    public const string SteelPipeAnimName = "SteelPipe";
    public const string MuddyJumpAnimName = "MuddyJump";
    public const string LeverAnimName = "Lever";
    public const string BlanketAnimName = "Blanket";
    public const string SliderAnimName = "Slider";
    public const string StartPointTag = "StartPoint";

    // Probe geometry: the runner's origin is the centre of its body, about a unit above its feet.
    const float GroundRayLength = 1.4f;
    const float GroundRayStep = 0.2f;
    /// <summary>
    /// Zero width and depth with a half height of 1 make the probe a vertical line two units tall,
    /// swept ahead of the runner.
    /// </summary>
    static readonly Vector3 WallProbeHalfExtents = new(0f, 1f, 0f);

    public PlayerState _playerState;
    public PlayerActionState _playerActionState;
    /// <summary>A jump has just been made and the runner has not yet been seen clearly rising or falling.</summary>
    public bool _isJump;
    public Animator? _anim;
    public int _setMaskLayer;
    public PlayerManager _playerManager;
    public TriggerItem? _curTriggerItem;
    public ColliderItem? _curColliderItem;
    /// <summary>Inside an obstacle's volume or touching an obstacle's collider.</summary>
    public bool isItemTrigger;

    PlayerController _controller;
    Rigidbody _body;

    protected override void Awake()
    {
        _playerManager = GetComponent<PlayerManager>()!;
        _controller = GetComponent<PlayerController>()!;
        _body = GetComponent<Rigidbody>()!;
    }

    protected override void Start()
    {
        _setMaskLayer = LayerMask.GetMask("Ground", "Wall");
    }

    PlayerController Controller => _controller ??= GetComponent<PlayerController>()!;
    Rigidbody Body => _body ??= GetComponent<Rigidbody>()!;

    /// <summary>
    /// The skin model must be in place first, because a null animator silently drops the idle
    /// animation. PlayerState.None matches no guard in CheckCollider, so the first probe that finds
    /// ground alone moves the runner to OnGround and Run.
    /// </summary>
    public void Init()
    {
        _isJump = false;
        _playerState = PlayerState.None;
        _playerActionState = PlayerActionState.Idle;
        PlayAnimByName(IdleAnimName);
    }

    public void StartGameAnim() => PlayAnimByName(RunAnimName);

    public static bool IsJumpAction(PlayerActionState a) => a is PlayerActionState.NormalJump or PlayerActionState.DoubleJump
        or PlayerActionState.ClimbeJump or PlayerActionState.WallJump or PlayerActionState.MuddyJump
        or PlayerActionState.BlanketJump or PlayerActionState.ItemJump;

    /// <summary>Sets the action; the jump flag follows it.</summary>
    public void SetPlayerActionState(PlayerActionState playerActionState)
    {
        // Any action that is not a jump clears the flag, so AirUp or AirDown set in flight lets
        // the ground drive work again after landing.
        _playerActionState = playerActionState;
        _isJump = IsJumpAction(playerActionState);
    }

    public void SetPlayerState(PlayerState playerState) => _playerState = playerState;

    /// <summary>The current trigger item's direction, or the runner's facing when there is none.</summary>
    public Vector3 GetItemDir => _curTriggerItem ? _curTriggerItem!._itemDir : new Vector3(Controller.Facing, 0f, 0f);

    // ---- probes and transitions ----

    public void CheckCollider()
    {
        // Without a live trigger item the flag drops on each call, which returns the runner to the
        // free movement forces in PlayerController.PlayerMove.
        if (!_curTriggerItem) isItemTrigger = false;

        Vector3 p = transform.position;
        Vector3 forward = new(Controller.Facing, 0f, 0f);
        // Three rays at 0, 0.2 and 0.4 ahead of the centre find ground slightly early at a ledge.
        // With the feet about 1 below the origin, ground also counts up to about 0.4 beneath them,
        // so a runner just taking off is still grounded.
        bool ground = Probe(p)
            || Probe(p + forward * GroundRayStep)
            || Probe(p + forward * (GroundRayStep * 2f));
        // Half the body width plus a 0.2 margin: a scale of 1 gives a reach of 0.7.
        float wallDistance = 0.5f * transform.localScale.X + 0.2f;
        bool wall = Physics.BoxCast(p, WallProbeHalfExtents, forward, out _, transform.rotation, wallDistance, _setMaskLayer);

        // The four ground and wall combinations exclude each other, so at most one block runs per
        // call, and only on a change of state. ItemJump is left out because a launch begins with
        // ground still in range and would at once be turned back into Run.
        if (ground && !wall && _playerState != PlayerState.OnGround && _playerActionState != PlayerActionState.ItemJump)
        {
            // Landing keeps the jump flag: a flag never cleared in the air keeps the ground drive off.
            _playerState = PlayerState.OnGround;
            // Assigned directly, since SetPlayerActionState would clear the jump flag.
            _playerActionState = PlayerActionState.Run;
            Audio.PlaySound("land");
        }
        // Only the state changes here; the action stays because ButtonClick reads it in the air to
        // choose the way off a ride.
        if (!ground && !wall && _playerState != PlayerState.OnAir)
        {
            _playerState = PlayerState.OnAir;
        }
        if (!ground && wall && _playerState != PlayerState.OnClimb)
        {
            // A runner that jumped from OnWall keeps that state while it rises faster than 3, and
            // ButtonClick ignores taps meanwhile. At 5 it goes on rising; at 2.9 it clings and the
            // next tap is a ClimbJump.
            bool risingWallJump = _playerActionState == PlayerActionState.WallJump && Body.velocity.Y > 3f;
            if (_playerActionState != PlayerActionState.ItemJump && !risingWallJump)
            {
                _playerState = PlayerState.OnClimb;
                SetPlayerActionState(PlayerActionState.Climbe);
            }
        }
        if (ground && wall && _playerState != PlayerState.OnWall)
        {
            _playerState = PlayerState.OnWall;
            // Run is what allows a WallJump from here. The state guard above keeps this from
            // repeating, so the action stays WallJump after the tap and a second one is refused.
            SetPlayerActionState(PlayerActionState.Run);
        }
    }

    bool Probe(Vector3 origin) => Physics.Raycast(origin, -Vector3.UnitY, out _, GroundRayLength, _setMaskLayer);

    // ---- animation ----

    public void UpdateAnim()
    {
        switch (_playerState)
        {
            case PlayerState.OnGround:
            case PlayerState.OnWall:
                PlayRunAnim();
                break;
            case PlayerState.OnAir:
                // Inside an obstacle the action must survive, or AirUp and AirDown would overwrite
                // ZipLine, Rope or Lever before a tap could use them.
                if (isItemTrigger) break;
                float vy = Body.velocity.Y;
                // Speeds between -0.5 and 1.6 leave the action alone: a NormalJump at 5 becomes
                // AirUp, while one at 0.5 keeps its action and its jump flag.
                if (vy >= 1.6f) SetPlayerActionState(PlayerActionState.AirUp);
                else if (vy <= -0.5f) SetPlayerActionState(PlayerActionState.AirDown);
                JumpEnd();
                break;
            case PlayerState.OnClimb:
                PlayOnClimbAnim();
                break;
        }
    }

    /// <summary>The victory animation, once the winner has ground close below it.</summary>
    public bool CheckPlayWinAnim()
    {
        // PlayerManager.Update asks again each frame while the win is pending, so a winner still
        // in the air gets false and poses only after coming down.
        if (!Physics.Raycast(transform.position, -Vector3.UnitY, out _, GroundRayLength, _setMaskLayer)) return false;
        PlayAnimByName(WinActionName());
        return true;
    }

    static string WinActionName()
    {
        var info = PlayerInfoManager.Instance?._curWinActionUIInfo;
        return info ? info!._actionName : VictoryDances.Clap.name;
    }

    public void PlayAnimByName(string animName)
    {
        // Clearing the bools first also resets the guards in the play methods, so PlayRunAnim can
        // set its bool after a direct Play.
        ResetAnim();
        _anim?.Play(animName, 0, 0f);
    }

    /// <summary>
    /// The play methods call this and then set one bool, which keeps a single animation selected. A
    /// new animation bool has to be cleared here too.
    /// </summary>
    public void ResetAnim()
    {
        if (_anim is null) return;
        _anim.SetBool(RunAnimName, false);
        _anim.SetBool(JumpAnimName, false);
        _anim.SetBool(DoubleJumpAnimName, false);
        _anim.SetBool(JumpEndAnimName, false);
        _anim.SetBool(OnWallAnimName, false);
        _anim.SetBool(ZipLineAnimName, false);
        _anim.SetBool(RopeAnimName, false);
        _anim.SetBool(ZipLineEndAnimName, false);
        _anim.SetBool(SteelPipeAnimName, false);
        _anim.SetBool(MuddyJumpAnimName, false);
        _anim.SetBool(LeverAnimName, false);
        _anim.SetBool(BlanketAnimName, false);
        _anim.SetBool(SliderAnimName, false);
    }

    bool GetBool(string name) => _anim is not null && _anim.GetBool(name);

    void SetBool(string name, bool value) => _anim?.SetBool(name, value);

    public void PlayNormalJumpAnim()
    {
        if (GetBool(JumpAnimName)) return;
        ResetAnim();
        SetBool(JumpAnimName, true);
    }

    public void PlayDoubleJumpAnim()
    {
        if (GetBool(DoubleJumpAnimName)) return;
        ResetAnim();
        SetBool(DoubleJumpAnimName, true);
    }

    public void PlayJumpEndAnim()
    {
        ResetAnim();
        SetBool(JumpEndAnimName, true);
    }

    public void MuddyJump()
    {
        ResetAnim();
        SetBool(MuddyJumpAnimName, true);
    }

    public void PlayRunAnim()
    {
        if (GetBool(RunAnimName)) return;
        // A runner still counted as grounded just after take-off has a jump action, and this check
        // keeps Run from replacing its jump animation.
        if (_playerActionState is PlayerActionState.Run or PlayerActionState.Muddy)
        {
            ResetAnim();
            SetBool(RunAnimName, true);
        }
    }

    public void PlayOnClimbAnim()
    {
        if (_playerState == PlayerState.OnClimb && _playerActionState == PlayerActionState.Climbe)
        {
            ResetAnim();
            SetBool(OnWallAnimName, true);
        }
    }

    public void JumpEnd()
    {
        float vy = Body.velocity.Y;
        // The falling pose waits for -1.5, later than the AirDown action at -0.5: at -1 the action
        // has changed but the pose has not.
        bool falling = _playerState != PlayerState.OnClimb && _playerState != PlayerState.OnWall && vy <= -1.5f;
        bool inZipLineEnd = false;
        if (_anim is not null)
        {
            var info = _anim.GetCurrentAnimatorStateInfo(0);
            // A normalized time below 1 means the first pass is unfinished, so the zip line ending
            // plays out before the falling pose may start.
            inZipLineEnd = info.IsName(ZipLineEndAnimName) && info.normalizedTime < 1f;
        }
        if (inZipLineEnd || !falling)
        {
            if (GetBool(JumpEndAnimName)) SetBool(JumpEndAnimName, false);
        }
        else if (!GetBool(JumpEndAnimName))
        {
            PlayJumpEndAnim();
        }
    }
}
