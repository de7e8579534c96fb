/// <summary>
/// The runner template: body, collider, physics tuning and the camera markers. The skin model is added
/// per race by the race manager.
/// </summary>
public static class RunnerTemplate
{
    // Body: an upright box, as wide as it is deep so turning round never changes its footprint.
    // Its origin is the body's centre, just over a unit above the feet, which the 1.4-unit ground rays assume.
    public static readonly Vector3 BodySize = new(0.9f, 2.1f, 0.9f);
    public const float Mass = 1f;

    // Running: quick to top speed, braked back to it after a launch.
    public const float MaxVelocity = 7f;
    public const float MoveForceOnGround = 30f;
    public const float MoveDragForceOnGround = 20f;
    public const float MoveForceOnAir = 15f;
    // Extra weight in the air, half again the world's gravity: hops rise as high as the courses need in
    // well under a second, so they read as quick, snappy moves instead of floaty arcs.
    public const float DownForce = 12f;

    // A ground jump rises about 2.2 units in a 0.9 s hop and carries 7 forward (a 5-unit pit); the double jump adds as much again.
    public static readonly Vector3 JumpForce = new(8f, 9.8f, 0f);
    // Straight up a wall: clears about 4.9 units, enough for a storey step.
    public const float WallForceY = 14.7f;
    // Off a clung wall: back across a 3-unit shaft while still gaining about 3 units.
    public static readonly Vector3 ClimbJumpForce = new(5.9f, 11.7f, 0f);
    public const float ClimbDownForce = 5f;
    public const float MaxClimbVelocity = 2.5f;

    // Where the camera sits and where it glides for the victory, relative to a runner facing +x.
    // Close enough that the runner fills about a quarter of the screen's height, centred along x so the next
    // obstacle is in view whichever way the course runs, and low in the frame, clear of the rank board above.
    public static readonly Vector3 CameraOffset = new(0f, 2.5f, -8.5f);
    public static readonly Vector3 CameraEuler = new(6f, 0f, 0f);
    public static readonly Vector3 WinOffset = new(0f, 0.9f, -4.5f);
    public static readonly Vector3 WinEuler = new(5f, 0f, 0f);

    /// <summary>Builds the template (never live itself; the race scene copies it once per runner).</summary>
    public static GameObject Create(string name = "Runner")
    {
        GameObject root = GameObject.CreateTemplate(name);
        root.tag = "Player";
        var body = root.AddComponent<Rigidbody>();
        body.mass = Mass;
        body.useGravity = true;
        body.isKinematic = false;
        // Runners move in x and y only and never tip over.
        body.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ;
        root.AddComponent<BoxCollider>().size = BodySize;

        root.AddComponent<PlayerManager>();
        var controller = root.AddComponent<PlayerController>();
        controller._moveForceOnGround = MoveForceOnGround;
        controller._moveDragForceOnGround = MoveDragForceOnGround;
        controller._moveForceOnAir = MoveForceOnAir;
        controller._maxVelcity = MaxVelocity;
        controller._climbDownForce = ClimbDownForce;
        controller._maxClimbVelcity = MaxClimbVelocity;
        controller._downForce = DownForce;
        controller._jumpForce = JumpForce;
        controller._wallForceY = WallForceY;
        controller._climbJumpForce = ClimbJumpForce;
        root.AddComponent<PlayerAnim>();

        // Markers are placed in world terms for a runner facing +x; they turn with the runner.
        root.transform.forward = new Vector3(1f, 0f, 0f);
        var cam = GameObject.Create(PlayerManager.CameraPosName, root.transform);
        cam.transform.position = CameraOffset;
        cam.transform.rotation = Rotation.Euler(CameraEuler);
        var win = GameObject.Create(PlayerManager.WinPosName, root.transform);
        win.transform.position = WinOffset;
        win.transform.rotation = Rotation.Euler(WinEuler);
        return root;
    }
}
