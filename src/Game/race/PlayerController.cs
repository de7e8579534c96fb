/// <summary>
/// Moves one runner through its rigid body: the jump button, the running forces and speed limits of each
/// state, and the movement operations the obstacles use. States themselves belong to <see cref="PlayerAnim"/>.
/// </summary>
public class PlayerController : MonoBehaviour
{
    // Below this horizontal speed the air (and a wall) still lets a runner push forward; independent of the top speed.
    const float AirControlSpeed = 2f;

    public PlayerManager _playerManager;

    // Tuning, set on the runner template.
    public float _moveForceOnGround;
    public float _moveDragForceOnGround;
    public float _moveForceOnAir;
    public float _maxVelcity;
    public float _climbDownForce;
    public float _maxClimbVelcity;
    public float _downForce;
    /// <summary>Normal and double jump impulse for a runner facing +x; its y is also the jump off a zip line.</summary>
    public Vector3 _jumpForce;
    public float _wallForceY;
    /// <summary>Jump away from a clung wall, for the new facing +x.</summary>
    public Vector3 _climbJumpForce;

    public Rigidbody _rigbody;
    public bool _isCanDoubleJump;

    PlayerAnim _anim;

    protected override void Awake()
    {
        _playerManager = GetComponent<PlayerManager>()!;
        _rigbody = GetComponent<Rigidbody>()!;
        _anim = GetComponent<PlayerAnim>()!;
    }

    PlayerAnim Anim => _anim ??= GetComponent<PlayerAnim>()!;

    /// <summary>+1 when facing +x, -1 when facing -x.</summary>
    public float Facing => transform.forward.X > 0f ? 1f : -1f;

    Vector3 Forward => new(Facing, 0f, 0f);

    // ---- facing and velocity ----

    public void SetDir(Vector3 dir) => transform.forward = new Vector3(dir.X > 0f ? 1f : -1f, 0f, 0f);

    /// <summary>A direction marker: a runner facing against it stops and turns.</summary>
    public void CheckDir(Vector3 dir)
    {
        float f = Facing;
        if ((dir.X < 0f && f > 0f) || (dir.X > 0f && f < 0f))
        {
            _rigbody.velocity = Vector3.Zero;
            SetDir(dir);
            // Stopped while taking off, it will neither fly nor land, and no tap fits a jump: it runs on instead.
            PlayerAnim anim = Anim;
            if (anim._playerState == PlayerState.OnGround && anim._isJump) anim.SetPlayerActionState(PlayerActionState.Run);
        }
    }

    public void ResetVelocity() => _rigbody.velocity = Vector3.Zero;

    public void ResetVelocityY()
    {
        Vector3 v = _rigbody.velocity;
        _rigbody.velocity = new Vector3(v.X, 0f, v.Z);
    }

    // ---- obstacle moves ----

    public void AddForce(Vector3 dir, float force)
    {
        SetDir(dir);
        _rigbody.AddForce(dir * force);
    }

    /// <summary>The spring: vertical speed dropped, then launched along the item's direction.</summary>
    public void AddForceAndResetVelocityY(Vector3 dir, float force)
    {
        SetDir(dir);
        ResetVelocityY();
        _rigbody.AddForce(dir * force, ForceMode.Impulse);
    }

    public void ZipLineMove(Vector3 dir, float v) => Carry(dir, v);

    public void LeverMove(Vector3 dir, float v) => Carry(dir, v);

    // Carried horizontally: the force against gravity holds a runner of unit mass level.
    void Carry(Vector3 dir, float v)
    {
        SetDir(dir);
        _rigbody.velocity = Forward * v;
        _rigbody.AddForce(-Physics.gravity);
    }

    public void RopeAClimbe(float force, float speed)
    {
        _rigbody.AddForce(new Vector3(0f, force, 0f));
        Vector3 v = _rigbody.velocity;
        if (v.Length() != speed && v.Y > 0f) _rigbody.velocity = new Vector3(0f, speed, 0f);
    }

    public void SlideDown(float force, float speed)
    {
        _rigbody.AddForce(new Vector3(0f, -force, 0f));
        Vector3 v = _rigbody.velocity;
        if (v.Length() > speed && v.Y < 0f) _rigbody.velocity = new Vector3(v.X, -speed, v.Z);
    }

    // ---- jumps ----

    Vector3 JumpImpulse => new(_jumpForce.X * Facing, _jumpForce.Y, _jumpForce.Z);

    public void NoramlJump()
    {
        Vector3 j = JumpImpulse;
        ResetVelocity();
        _rigbody.AddForce(j, ForceMode.Impulse);
        Anim.SetPlayerActionState(PlayerActionState.NormalJump);
        Anim.PlayNormalJumpAnim();
        Audio.PlaySound("jump");
    }

    public void DoubleJump()
    {
        Vector3 j = JumpImpulse;
        ResetVelocity();
        _rigbody.AddForce(j, ForceMode.Impulse);
        Anim.SetPlayerActionState(PlayerActionState.DoubleJump);
        Anim.PlayDoubleJumpAnim();
        Audio.PlaySound("jump");
    }

    public void WallJump()
    {
        ResetVelocity();
        _rigbody.AddForce(Vector3.UnitY * _wallForceY, ForceMode.Impulse);
        Anim.SetPlayerActionState(PlayerActionState.WallJump);
        Anim.PlayNormalJumpAnim();
        Audio.PlaySound("jump");
    }

    public void ClimbJump()
    {
        transform.forward = -Forward;
        Vector3 j = new(Facing * _climbJumpForce.X, _climbJumpForce.Y, _climbJumpForce.Z);
        ResetVelocity();
        _rigbody.AddForce(j, ForceMode.Impulse);
        Anim.SetPlayerActionState(PlayerActionState.ClimbeJump);
        Anim.PlayDoubleJumpAnim();
        Audio.PlaySound("jump");
    }

    /// <summary>Off a ride or a spring: the direction only sets the facing, the impulse is straight up.</summary>
    public void ItemJump(Vector3 dir, float force)
    {
        SetDir(dir);
        ResetVelocityY();
        _rigbody.AddForce(Vector3.UnitY * force, ForceMode.Impulse);
        Anim.SetPlayerActionState(PlayerActionState.ItemJump);
        Anim.PlayNormalJumpAnim();
    }

    public void MuddyJump(Vector3 dir, float force)
    {
        SetDir(dir);
        ResetVelocity();
        _rigbody.AddForce(dir * force, ForceMode.Impulse);
        Anim.SetPlayerActionState(PlayerActionState.MuddyJump);
        Anim.MuddyJump();
        Audio.PlaySound("jump");
    }

    public void BlanketJump(Vector3 dir, float force)
    {
        SetDir(dir);
        ResetVelocity();
        _rigbody.AddForce(dir * force, ForceMode.Impulse);
        Anim.SetPlayerActionState(PlayerActionState.BlanketJump);
        Anim.PlayNormalJumpAnim();
        Audio.PlaySound("jump");
    }

    /// <summary>Lets go of a lever: no impulse, the runner falls.</summary>
    public void LeverJump(Vector3 dir)
    {
        SetDir(dir);
        ResetVelocityY();
        Anim.SetPlayerActionState(PlayerActionState.ItemJump);
        Anim.PlayJumpEndAnim();
    }

    // ---- input and the jump button ----

    public void InputController()
    {
        if (!_playerManager._isCanController) return;
        if (Input.touchCount != 1) return;
        if (Input.GetTouch(0).phase != TouchPhase.Began) return;
        // A press on a button or a panel (pause, an ad, the results) belongs to it, not to the runner.
        if (EventSystem.current is { } events && events.IsPointerOverGameObject()) return;
        ButtonClick();
    }

    /// <summary>The one control: the jump that fits the runner's state. Taps and computer runners both press it.</summary>
    public void ButtonClick()
    {
        PlayerAnim anim = Anim;
        PlayerActionState action = anim._playerActionState;
        switch (anim._playerState)
        {
            case PlayerState.OnGround:
                if (action == PlayerActionState.Run)
                {
                    NoramlJump();
                    _isCanDoubleJump = true;
                }
                else if (action == PlayerActionState.Muddy)
                {
                    MuddyJump(anim.GetItemDir, 1f);
                    _isCanDoubleJump = false;
                }
                else if (action == PlayerActionState.Blanket)
                {
                    BlanketJump(anim.GetItemDir, 1f);
                    _isCanDoubleJump = false;
                }
                break;

            case PlayerState.OnAir:
                if (_isCanDoubleJump)
                {
                    DoubleJump();
                    _isCanDoubleJump = false;
                }
                else if (action == PlayerActionState.ZipLine)
                {
                    // The up direction has x = 0, so the runner turns to -x; the zip line's own volume turns it back.
                    ItemJump(Vector3.UnitY, _jumpForce.Y);
                }
                else if (action is PlayerActionState.Rope or PlayerActionState.SteelPipe)
                {
                    ItemJump(anim.GetItemDir, 1f);
                }
                else if (action == PlayerActionState.Lever)
                {
                    LeverJump(anim.GetItemDir);
                }
                break;

            case PlayerState.OnClimb:
                ClimbJump();
                _isCanDoubleJump = false;
                break;

            case PlayerState.OnWall:
                if (action != PlayerActionState.WallJump)
                {
                    WallJump();
                    _isCanDoubleJump = false;
                }
                break;
        }
    }

    /// <summary>Running forces and speed limits for the frame; forces act at the next physics step.</summary>
    public void PlayerMove()
    {
        PlayerAnim anim = Anim;
        Vector3 v = _rigbody.velocity;
        PlayerState state = anim._playerState;

        if (!anim.isItemTrigger)
        {
            switch (state)
            {
                case PlayerState.OnGround:
                    if (anim._isJump) break;
                    if (MathF.Abs(v.X) > _maxVelcity) _rigbody.AddForce(-Forward * _moveDragForceOnGround);
                    else _rigbody.AddForce(Forward * _moveForceOnGround);
                    break;
                case PlayerState.OnAir:
                case PlayerState.OnWall:
                    if (MathF.Abs(v.X) <= AirControlSpeed) _rigbody.AddForce(Forward * _moveForceOnAir);
                    _rigbody.AddForce(-Vector3.UnitY * _downForce);
                    break;
                case PlayerState.OnClimb:
                    _rigbody.AddForce(new Vector3(0f, -_climbDownForce, 0f));
                    if (v.Y < -_maxClimbVelcity) _rigbody.velocity = v.normalized * _maxClimbVelcity;
                    break;
            }
            return;
        }

        TriggerItem? item = anim._curTriggerItem;
        if (item is null || !item) return;
        PlayerActionState action = anim._playerActionState;
        if (state == PlayerState.OnAir && action == PlayerActionState.ItemJump)
        {
            SetDir(item._itemDir);
            if (v.Length() <= _maxVelcity) _rigbody.velocity = Forward * _maxVelcity;
        }
        else if (state == PlayerState.OnGround && !anim._isJump)
        {
            if (action == PlayerActionState.Blanket)
            {
                SetDir(item._itemDir);
                _rigbody.velocity = Forward * item._blanketSpeed;
            }
            else if (action == PlayerActionState.Muddy)
            {
                SetDir(item._itemDir);
                _rigbody.velocity = Forward * item.muddySpeed;
            }
        }
    }
}
