/// <summary>The runner's physics contacts: targets, laps, direction markers and the obstacles.</summary>
public partial class PlayerAnim
{
    // A zip line or lever takes a runner hanging at least this far below its volume.
    const float HangDepth = -0.5f;
    // A rope or pipe takes a runner lined up with it within this distance.
    const float LineUpDistance = 0.2f;
    // Rounding of the nearest point on a turned volume; far below a step's travel.
    const float RideEndSlack = 1e-3f;

    static bool RaceRunning => MapManager.Instance is { } m && m && m.isCanMove;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!RaceRunning) return;
        GameObject o = other.gameObject;
        PlayerManager runner = _playerManager;

        // The lap counts while the lap line is still the current target; only then does the target move on.
        if (o.CompareTag(StartPointTag)) runner.ArriveEndPoint(o);
        if (runner._curTarget == o) MapManager.Instance._curlevelInfo!.ArrivedCurTarget(runner);

        var marker = o.GetComponent<CheckDir>();
        if (marker is not null) Controller.CheckDir(marker._moveDir);

        _curTriggerItem = o.GetComponent<TriggerItem>();
        if (_curTriggerItem is not null && _curTriggerItem.isSpring)
            Spring(_curTriggerItem._itemDir, _curTriggerItem._springForce);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!RaceRunning) return;
        GameObject o = other.gameObject;
        TriggerItem? item = o.GetComponent<TriggerItem>();
        _curTriggerItem = item;
        if (item is null) return;
        isItemTrigger = true;
        if (_playerActionState == PlayerActionState.ItemJump) return;

        Vector3 p = transform.position;
        Vector3 c = other.ClosestPoint(p);
        if (item.isZipLine)
        {
            if (RideEnds(other, p, o.transform.right, item._zipLineSpeed))
            {
                if (_playerActionState == PlayerActionState.ZipLine && !GetBool(ZipLineEndAnimName)) ZipLineEnd();
            }
            else if (p.Y - c.Y <= HangDepth) ZipLine(o.transform.right, item._zipLineSpeed);
        }
        else if (item.isRope)
        {
            if (MathF.Abs(p.X - c.X) <= LineUpDistance) Rope(item._ropeForce, item._limtClimbeSpeed);
        }
        else if (item.isSteelPipes)
        {
            if (MathF.Abs(p.X - c.X) <= LineUpDistance) SteelPipe(item._steelPipeForce, item._steelPipeSpeed);
        }
        else if (item.isMuddy)
        {
            Muddy();
        }
        else if (item.isLever)
        {
            if (p.Y - c.Y <= HangDepth && !RideEnds(other, p, o.transform.right, item._leverSpeed)) Lever(o.transform.right, item._leverSpeed);
        }
        else if (item.isBlanket)
        {
            Blanket();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!RaceRunning) return;
        isItemTrigger = false;
        TriggerItem? item = other.gameObject.GetComponent<TriggerItem>();
        _curTriggerItem = item;
        if (item is null) return;
        if (item.isZipLine) ZipLineEnd();
        if (item.isRope) RopeEnd();
        if (item.isMuddy) MuddyEnd();
        if (item.isBlanket) BlanketEnd();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!RaceRunning) return;
        _curColliderItem = collision.gameObject.GetComponent<ColliderItem>();
        if (_curColliderItem is not null && _curColliderItem._isSlider) Slider();
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (!RaceRunning) return;
        ColliderItem? item = collision.gameObject.GetComponent<ColliderItem>();
        _curColliderItem = item;
        if (item is null) return;
        isItemTrigger = true;
        if (!item._isSlider) return;
        Controller.AddForce(SlidePush(collision.GetContact(0).normal, item._itemDir), item._sliderForce);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (!RaceRunning) return;
        isItemTrigger = false;
    }

    /// <summary>
    /// True once the far end of a ride along <paramref name="right"/> is less than one step ahead of the rider's hands (its
    /// centre). The volume reaches half a body past the cable, so without this a rider is carried over thin air.
    /// </summary>
    public static bool RideEnds(Collider ride, Vector3 p, Vector3 right, float speed)
    {
        Vector3 ahead = p + right * (speed * Time.fixedDeltaTime);
        return (ahead.X - ride.ClosestPoint(ahead).X) * right.X > RideEndSlack;
    }

    /// <summary>The surface normal turned a quarter about z, down the slide in the direction the item chooses.</summary>
    public static Vector3 SlidePush(Vector3 n, Vector3 itemDir) =>
        itemDir.X >= 0f ? new Vector3(n.Y, -n.X, n.Z) : new Vector3(-n.Y, n.X, n.Z);

    // ---- obstacle handlers ----

    public void Spring(Vector3 dir, float force)
    {
        isItemTrigger = true;
        ResetAnim();
        SetPlayerActionState(PlayerActionState.ItemJump);
        SetBool(JumpAnimName, true);
        Controller._isCanDoubleJump = false;
        Controller.AddForceAndResetVelocityY(dir, force);
        Audio.PlaySound("jump");
    }

    public void ZipLine(Vector3 dir, float v)
    {
        if (Body.velocity.Y <= -0.5f && _playerActionState != PlayerActionState.ZipLine)
        {
            SetPlayerActionState(PlayerActionState.ZipLine);
            ResetAnim();
            SetBool(ZipLineAnimName, true);
            Controller.ResetVelocityY();
        }
        if (_playerActionState == PlayerActionState.ZipLine)
        {
            Controller._isCanDoubleJump = false;
            Controller.ZipLineMove(dir, v);
        }
    }

    public void ZipLineEnd()
    {
        if (_playerActionState == PlayerActionState.ItemJump) return;
        ResetAnim();
        SetBool(ZipLineEndAnimName, true);
    }

    public void Rope(float force, float speed)
    {
        if (_playerActionState != PlayerActionState.Rope)
        {
            SetPlayerActionState(PlayerActionState.Rope);
            ResetAnim();
            SetBool(RopeAnimName, true);
            Controller.ResetVelocity();
        }
        Controller._isCanDoubleJump = false;
        Controller.RopeAClimbe(force, speed);
    }

    /// <summary>At the top of a rope the runner hops off by itself, facing the rope's direction.</summary>
    public void RopeEnd()
    {
        if (_playerActionState == PlayerActionState.ItemJump) return;
        Controller.ItemJump(GetItemDir, 1f);
    }

    public void SteelPipe(float force, float speed)
    {
        if (_playerActionState != PlayerActionState.SteelPipe)
        {
            SetPlayerActionState(PlayerActionState.SteelPipe);
            ResetAnim();
            SetBool(SteelPipeAnimName, true);
            Controller.ResetVelocity();
        }
        Controller._isCanDoubleJump = false;
        Controller.SlideDown(force, speed);
    }

    public void Muddy()
    {
        if (_playerState == PlayerState.OnAir || _playerActionState == PlayerActionState.MuddyJump) return;
        SetPlayerActionState(PlayerActionState.Muddy);
    }

    public void MuddyEnd() => SetPlayerActionState(PlayerActionState.Run);

    public void Lever(Vector3 dir, float v)
    {
        if (_playerActionState != PlayerActionState.Lever)
        {
            SetPlayerActionState(PlayerActionState.Lever);
            ResetAnim();
            SetBool(LeverAnimName, true);
            Controller.ResetVelocity();
        }
        Controller._isCanDoubleJump = false;
        Controller.LeverMove(dir, v);
    }

    public void Blanket()
    {
        if (_playerState == PlayerState.OnAir) return;
        if (_playerActionState is PlayerActionState.Blanket or PlayerActionState.BlanketJump) return;
        SetPlayerActionState(PlayerActionState.Blanket);
        ResetAnim();
        SetBool(BlanketAnimName, true);
    }

    public void BlanketEnd() => SetPlayerActionState(PlayerActionState.Run);

    public void Slider()
    {
        if (_playerActionState == PlayerActionState.Slider) return;
        SetPlayerActionState(PlayerActionState.Slider);
        Controller.ResetVelocity();
        ResetAnim();
        SetBool(SliderAnimName, true);
    }
}
