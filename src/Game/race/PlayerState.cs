/// <summary>Where a runner is, as its ground and wall probes see it.</summary>
public enum PlayerState
{
    /// <summary>Not probed since the last reset.</summary>
    None = 0,
    OnGround = 1,
    OnAir = 2,
    /// <summary>Wall ahead and nothing below: clinging to the wall and sliding down it.</summary>
    OnClimb = 3,
    /// <summary>Ground below and a wall ahead: standing against the wall.</summary>
    OnWall = 4,
}

/// <summary>What a runner is doing.</summary>
public enum PlayerActionState
{
    Idle = 0,
    NormalJump = 1,
    DoubleJump = 2,
    ClimbeJump = 3,
    WallJump = 4,
    Run = 5,
    Climbe = 6,
    AirUp = 7,
    AirDown = 8,
    ZipLine = 9,
    Rope = 10,
    Muddy = 11,
    SteelPipe = 12,
    Lever = 13,
    Blanket = 14,
    Slider = 15,
    MuddyJump = 16,
    BlanketJump = 17,
    /// <summary>Launched by a spring, or left a zip line, rope, steel pipe or lever by a jump.</summary>
    ItemJump = 255,
}
