/// <summary>
/// The runner's motions as procedural clips. Loops are built from whole periods of the clip's phase so they
/// join without a seam; one-shot clips ease in and hold their last pose.
/// </summary>
public static class RunnerClips
{
    static float W(float p) => Motion.Wave(p);
    static float C(float p) => Motion.Cos(p);

    public static readonly AnimationClip Idle = new ProceduralClip(PlayerAnim.IdleAnimName, 2.4f, true, static (pose, t, p) =>
    {
        float breathe = W(p);
        pose.hipsOffset = new Vector3(0.01f * W(p), -0.012f + 0.008f * W(2 * p), 0);
        pose.Body(0, 0, 2f * W(p));
        pose.Torso(RigJoint.Spine, 1.5f + 1f * breathe);
        pose.Torso(RigJoint.Chest, 1f + 2f * breathe, 0, -1.5f * W(p));
        pose.Torso(RigJoint.Neck, -1f);
        pose.Torso(RigJoint.Head, -2f + 2f * W(2 * p + 0.1f), 10f * W(p + 0.25f) * Motion.Bump(p), 3f * W(p));
        pose.Arm(true, 4f + 3f * breathe, 8f + 2f * breathe, 14f + 3f * breathe);
        pose.Arm(false, 4f + 3f * breathe, 8f + 2f * breathe, 14f + 3f * breathe);
        pose.Leg(true, 2f, 3f - 2f * W(p), 4f + 3f * MathF.Max(0, W(p)));
        pose.Leg(false, -1f, 3f + 2f * W(p), 4f + 3f * MathF.Max(0, -W(p)));
    });

    public static readonly AnimationClip Run = new ProceduralClip(PlayerAnim.RunAnimName, 0.62f, true, static (pose, t, p) =>
    {
        float s = W(p), c = C(p);
        // Hips drop as each foot lands and rise in the push-off, twice per cycle.
        pose.hipsOffset = new Vector3(0, -0.045f + 0.045f * MathF.Abs(C(p + 0.08f)), 0.01f);
        pose.Body(2f, -9f * s, 0);
        pose.Torso(RigJoint.Spine, 8f + 2f * MathF.Abs(s));
        pose.Torso(RigJoint.Chest, 6f, 16f * s, 0);
        pose.Torso(RigJoint.Neck, -6f, -4f * s);
        pose.Torso(RigJoint.Head, -6f + 3f * MathF.Abs(c), -3f * s);
        // Left leg leads when s > 0; the knee folds while the leg swings forward through.
        float kneeL = 12f + 95f * MathF.Pow(MathF.Max(0f, C(p + 0.1f)), 1.5f);
        float kneeR = 12f + 95f * MathF.Pow(MathF.Max(0f, -C(p + 0.1f)), 1.5f);
        pose.Leg(true, 48f * s, 2f, kneeL, 14f * s);
        pose.Leg(false, -48f * s, 2f, kneeR, -14f * s);
        // Arms counter the legs, elbows bent.
        pose.Arm(true, -52f * s, 10f, 78f + 18f * MathF.Max(0, -s), 0);
        pose.Arm(false, 52f * s, 10f, 78f + 18f * MathF.Max(0, s), 0);
    });

    public static readonly AnimationClip Jump = new ProceduralClip(PlayerAnim.JumpAnimName, 0.45f, false, static (pose, t, p) =>
    {
        float e = Motion.OutBack(p);
        pose.hipsOffset = new Vector3(0, 0.02f * e, 0);
        pose.Body(-4f * e);
        pose.Torso(RigJoint.Spine, 4f - 6f * e);
        pose.Torso(RigJoint.Chest, -6f * e);
        pose.Torso(RigJoint.Head, -8f * e);
        // A leap: the left knee drives up, the right leg trails.
        pose.Leg(true, 20f + 55f * e, 4f, 30f + 50f * e, 10f);
        pose.Leg(false, -10f - 20f * e, 4f, 20f + 45f * e, -20f * e);
        pose.Arm(true, 40f + 110f * e, 20f + 10f * e, 30f - 10f * e);
        pose.Arm(false, -20f + 150f * e, 25f, 25f);
    });

    public static readonly AnimationClip DoubleJump = new ProceduralClip(PlayerAnim.DoubleJumpAnimName, 0.55f, false, static (pose, t, p) =>
    {
        float flip = Motion.InOut(Motion.Span(p, 0.05f, 0.9f));
        float tuck = Motion.Bump(Motion.Span(p, 0f, 0.95f));
        float pitch = 360f * flip;
        // Turn about the body's middle, not the hips.
        const float centre = 0.45f;
        float r = pitch * MathF.PI / 180f;
        pose.hipsOffset = new Vector3(0, centre * (1f - MathF.Cos(r)), -centre * MathF.Sin(r));
        pose.Body(pitch);
        pose.Torso(RigJoint.Spine, 20f * tuck);
        pose.Torso(RigJoint.Chest, 15f * tuck);
        pose.Torso(RigJoint.Head, 20f * tuck);
        pose.Leg(true, 15f + 95f * tuck, 6f, 20f + 120f * tuck, 10f);
        pose.Leg(false, 10f + 95f * tuck, 6f, 20f + 120f * tuck, 10f);
        pose.Arm(true, 60f + 20f * tuck, 25f - 10f * tuck, 40f + 60f * tuck);
        pose.Arm(false, 60f + 20f * tuck, 25f - 10f * tuck, 40f + 60f * tuck);
    });

    public static readonly AnimationClip JumpEnd = new ProceduralClip(PlayerAnim.JumpEndAnimName, 0.9f, true, static (pose, t, p) =>
    {
        // Falling: arms up and out for balance, legs reaching for the ground.
        float w = W(p);
        pose.Body(-3f + 2f * w);
        pose.Torso(RigJoint.Spine, -2f);
        pose.Torso(RigJoint.Chest, -4f, 3f * w);
        pose.Torso(RigJoint.Head, 6f);
        pose.Arm(true, 30f + 8f * w, 100f + 12f * W(p + 0.3f), 30f + 10f * w);
        pose.Arm(false, 30f - 8f * w, 100f + 12f * W(p + 0.8f), 30f - 10f * w);
        pose.Leg(true, 28f + 10f * w, 6f, 45f + 10f * w, 8f);
        pose.Leg(false, 5f - 10f * w, 6f, 25f - 8f * w, 0f);
    });

    public static readonly AnimationClip OnWall = new ProceduralClip(PlayerAnim.OnWallAnimName, 1.1f, true, static (pose, t, p) =>
    {
        // Clinging to a wall ahead: hands high on it, one knee braced against it.
        float w = W(p);
        pose.hipsOffset = new Vector3(0, 0.01f * w, 0.05f);
        pose.Body(6f);
        pose.Torso(RigJoint.Chest, -6f + 2f * w);
        pose.Torso(RigJoint.Head, -18f, 0, 0);
        pose.Arm(true, 150f + 4f * w, 22f, 35f);
        pose.Arm(false, 138f - 4f * w, 18f, 45f);
        pose.Leg(true, 55f + 4f * w, 8f, 85f, 20f);
        pose.Leg(false, 10f - 3f * w, 6f, 30f, -10f);
    });

    public static readonly AnimationClip ZipLine = new ProceduralClip(PlayerAnim.ZipLineAnimName, 1.3f, true, static (pose, t, p) =>
    {
        // Hanging from both hands overhead, legs swinging together.
        float sway = W(p);
        pose.Body(8f * sway);
        pose.hipsOffset = new Vector3(0, 0, 0);
        pose.Torso(RigJoint.Chest, -4f);
        pose.Torso(RigJoint.Head, -10f);
        pose.Arm(true, 172f - 8f * sway, 8f, 12f);
        pose.Arm(false, 172f - 8f * sway, 8f, 12f);
        pose.Leg(true, 28f + 12f * W(p - 0.12f), 4f, 35f + 10f * W(p - 0.2f), 15f);
        pose.Leg(false, 22f + 12f * W(p - 0.12f), 4f, 42f + 10f * W(p - 0.2f), 15f);
    });

    public static readonly AnimationClip ZipLineEnd = new ProceduralClip(PlayerAnim.ZipLineEndAnimName, 0.5f, false, static (pose, t, p) =>
    {
        // Letting go: arms open from overhead, legs come forward to land.
        float e = Motion.Out(p);
        pose.Body(-6f * e);
        pose.Torso(RigJoint.Head, -10f + 14f * e);
        pose.Arm(true, 172f - 130f * e, 8f + 62f * e, 12f + 18f * e);
        pose.Arm(false, 172f - 130f * e, 8f + 62f * e, 12f + 18f * e);
        pose.Leg(true, 28f + 10f * e, 5f, 35f + 15f * e, 10f);
        pose.Leg(false, 22f - 12f * e, 5f, 42f - 10f * e, 5f);
    });

    public static readonly AnimationClip Rope = new ProceduralClip(PlayerAnim.RopeAnimName, 0.9f, true, static (pose, t, p) =>
    {
        // Hand over hand up a rope in front of the chest; the legs grip and push in turn.
        float a = Motion.InOut(MathF.Abs(Mathf.Repeat(p * 2f, 2f) - 1f)); // 1 → 0 → 1 per cycle
        float b = 1f - a;
        pose.hipsOffset = new Vector3(0, 0.03f * W(2 * p), 0.04f);
        pose.Body(4f);
        pose.Torso(RigJoint.Chest, -4f, 5f * (a - b));
        pose.Torso(RigJoint.Head, -20f);
        pose.Arm(true, 105f + 60f * a, -6f, 95f - 75f * a);
        pose.Arm(false, 105f + 60f * b, -6f, 95f - 75f * b);
        pose.Leg(true, 30f + 30f * b, -4f, 50f + 40f * b, 20f);
        pose.Leg(false, 30f + 30f * a, -4f, 50f + 40f * a, 20f);
    });

    public static readonly AnimationClip SteelPipe = new ProceduralClip(PlayerAnim.SteelPipeAnimName, 0.8f, true, static (pose, t, p) =>
    {
        // Sliding down a pole in front: arms hug it, legs wrap it, a little judder.
        float j = 0.6f * W(4 * p);
        pose.hipsOffset = new Vector3(0, 0.005f * W(4 * p), 0.06f);
        pose.Body(3f + j);
        pose.Torso(RigJoint.Chest, 4f);
        pose.Torso(RigJoint.Head, -8f, 12f, 0);
        pose.Arm(true, 95f + j, -14f, 75f);
        pose.Arm(false, 80f - j, -14f, 85f);
        pose.Leg(true, 45f, -12f, 85f, 15f);
        pose.Leg(false, 30f, -12f, 70f, 10f);
    });

    public static readonly AnimationClip MuddyJump = new ProceduralClip(PlayerAnim.MuddyJumpAnimName, 0.7f, false, static (pose, t, p) =>
    {
        // A heavy push out of the mud: arms sweep from behind to overhead, legs pull free.
        float push = Motion.InOut(Motion.Span(p, 0f, 0.45f));
        float fly = Motion.Out(Motion.Span(p, 0.35f, 1f));
        pose.hipsOffset = new Vector3(0, -0.06f * (1f - push), 0);
        pose.Body(12f * (1f - push) - 6f * fly);
        pose.Torso(RigJoint.Spine, 10f * (1f - push));
        pose.Torso(RigJoint.Head, -10f * push);
        pose.Arm(true, -40f + 180f * push - 30f * fly, 25f + 20f * fly, 30f);
        pose.Arm(false, -40f + 180f * push - 30f * fly, 25f + 20f * fly, 30f);
        pose.Leg(true, 10f + 60f * fly, 6f, 40f + 50f * fly, 10f);
        pose.Leg(false, -10f + 30f * fly, 6f, 30f + 70f * fly, 10f);
    });

    public static readonly AnimationClip Lever = new ProceduralClip(PlayerAnim.LeverAnimName, 1.4f, true, static (pose, t, p) =>
    {
        // Swinging from a bar overhead like a pendulum; the legs trail the swing.
        float swing = W(p);
        float pitch = -28f * swing;
        const float pivot = 2.15f; // the hands, in hip heights above the hips
        float r = pitch * MathF.PI / 180f;
        pose.hipsOffset = new Vector3(0, pivot * (1f - MathF.Cos(r)), pivot * MathF.Sin(r));
        pose.Body(pitch);
        pose.Torso(RigJoint.Head, -8f);
        pose.Arm(true, 176f, 6f, 6f);
        pose.Arm(false, 176f, 6f, 6f);
        float lag = W(p - 0.15f);
        pose.Leg(true, 10f + 22f * lag, 3f, 15f + 18f * MathF.Max(0, -lag), 10f);
        pose.Leg(false, 10f + 22f * lag, 3f, 15f + 18f * MathF.Max(0, -lag), 10f);
    });

    public static readonly AnimationClip Blanket = new ProceduralClip(PlayerAnim.BlanketAnimName, 0.9f, true, static (pose, t, p) =>
    {
        // A springy walk on a bouncy surface, arms out for balance.
        float s = W(p);
        float bounce = Motion.Bounce(2f * p);
        pose.hipsOffset = new Vector3(0, 0.09f * bounce - 0.03f, 0);
        pose.Body(0, -6f * s, 4f * s);
        pose.Torso(RigJoint.Chest, 2f, 6f * s, -4f * s);
        pose.Torso(RigJoint.Head, -4f, 0, 6f * W(p + 0.2f));
        pose.Leg(true, 28f * s, 6f, 20f + 40f * MathF.Max(0, C(p)), 10f * s);
        pose.Leg(false, -28f * s, 6f, 20f + 40f * MathF.Max(0, -C(p)), -10f * s);
        pose.Arm(true, 10f - 10f * s, 65f + 15f * W(2 * p), 25f);
        pose.Arm(false, 10f + 10f * s, 65f + 15f * W(2 * p + 0.5f), 25f);
    });

    public static readonly AnimationClip Slider = new ProceduralClip(PlayerAnim.SliderAnimName, 1.0f, true, static (pose, t, p) =>
    {
        // Sitting on a slide, legs out in front, leaning back, hands up with joy.
        float w = W(p);
        pose.hipsOffset = new Vector3(0, -0.62f, -0.05f);
        pose.Body(-22f + 2f * w);
        pose.Torso(RigJoint.Spine, 8f);
        pose.Torso(RigJoint.Chest, 6f, 4f * w);
        pose.Torso(RigJoint.Head, 10f, 0, 5f * w);
        pose.Leg(true, 100f, 5f, 12f + 4f * w, 20f);
        pose.Leg(false, 100f, 5f, 12f - 4f * w, 20f);
        pose.Arm(true, 60f + 15f * w, 55f, 30f);
        pose.Arm(false, 60f - 15f * w, 55f, 30f);
    });

    /// <summary>Every runner clip except the victory dances.</summary>
    public static IReadOnlyList<AnimationClip> All { get; } =
        [Idle, Run, Jump, DoubleJump, JumpEnd, OnWall, ZipLine, ZipLineEnd, Rope, SteelPipe, MuddyJump, Lever, Blanket, Slider];
}

/// <summary>The victory actions: looping full-body dances played by name after a win.</summary>
public static class VictoryDances
{
    static float W(float p) => Motion.Wave(p);

    public static readonly AnimationClip Clap = new ProceduralClip("Victory_Clap", 1.0f, true, static (pose, t, p) =>
    {
        // Two hops per cycle, clapping overhead at the top of each.
        float hop = Motion.Bounce(2f * p);
        float clap = MathF.Pow(Motion.Bounce(2f * p), 2f);
        pose.hipsOffset = new Vector3(0, 0.1f * hop - 0.04f, 0);
        pose.Body(-3f * hop);
        pose.Torso(RigJoint.Chest, -5f * hop);
        pose.Torso(RigJoint.Head, -12f * hop);
        pose.Arm(true, 130f + 30f * clap, 55f - 52f * clap, 30f - 20f * clap, 20f);
        pose.Arm(false, 130f + 30f * clap, 55f - 52f * clap, 30f - 20f * clap, 20f);
        float knee = 45f * (1f - hop);
        pose.Leg(true, 18f * (1f - hop) + 4f, 6f, knee + 5f, 10f * hop);
        pose.Leg(false, 18f * (1f - hop) + 4f, 6f, knee + 5f, 10f * hop);
    });

    public static readonly AnimationClip Robot = new ProceduralClip("Victory_Robot", 1.6f, true, static (pose, t, p) =>
    {
        // Stiff moves that snap between eight held poses.
        int step = (int)(p * 8f) % 8;
        float f = p * 8f - MathF.Floor(p * 8f);
        float snap = Motion.InOut(MathF.Min(1f, f * 4f));
        float Blend(float a, float b) => a + (b - a) * snap;
        ReadOnlySpan<float> armA = [90f, 0f, 90f, 170f, 90f, 0f, 90f, 170f];
        ReadOnlySpan<float> turn = [0f, 25f, 0f, -25f, 0f, 25f, 0f, -25f];
        int prev = (step + 7) % 8;
        float aL = Blend(armA[prev], armA[step]);
        float aR = Blend(armA[(prev + 2) % 8], armA[(step + 2) % 8]);
        float tr = Blend(turn[prev], turn[step]);
        pose.hipsOffset = new Vector3(0, -0.03f * Motion.Bounce(4f * p), 0);
        pose.Body(0, tr * 0.4f);
        pose.Torso(RigJoint.Chest, 0, tr * 0.6f);
        float odd = Blend(prev % 2, step % 2); // 0 on even steps, 1 on odd ones, moved quickly between
        pose.Torso(RigJoint.Head, 0, -tr * 1.2f, 10f * odd);
        pose.Arm(true, aL, 12f, 90f);
        pose.Arm(false, aR, 12f, 90f);
        pose.Leg(true, 0, 8f, 12f + 20f * odd, 0);
        pose.Leg(false, 0, 8f, 32f - 20f * odd, 0);
    });

    public static readonly AnimationClip Hop = new ProceduralClip("Victory_Hop", 0.8f, true, static (pose, t, p) =>
    {
        // Skipping from foot to foot with a fist pumped high on each hop.
        float s = W(p);
        float hop = Motion.Bounce(2f * p);
        pose.hipsOffset = new Vector3(0, 0.08f * hop - 0.02f, 0);
        pose.Body(0, 10f * s, 5f * s);
        pose.Torso(RigJoint.Chest, -4f, 8f * s);
        pose.Torso(RigJoint.Head, -10f, -6f * s);
        pose.Leg(true, 70f * MathF.Max(0, s), 4f, 10f + 90f * MathF.Max(0, s), 0);
        pose.Leg(false, 70f * MathF.Max(0, -s), 4f, 10f + 90f * MathF.Max(0, -s), 0);
        pose.Arm(true, 30f + 140f * MathF.Max(0, s), 25f, 90f - 70f * MathF.Max(0, s));
        pose.Arm(false, 30f + 140f * MathF.Max(0, -s), 25f, 90f - 70f * MathF.Max(0, -s));
    });

    public static readonly AnimationClip Spin = new ProceduralClip("Victory_Spin", 1.2f, true, static (pose, t, p) =>
    {
        // A full pirouette with arms flung out, rising onto the toes.
        float rise = Motion.Bump(p);
        pose.hipsOffset = new Vector3(0, 0.05f * rise - 0.01f, 0);
        pose.Body(0, 360f * Motion.InOut(p), 0);
        pose.Torso(RigJoint.Chest, -6f * rise);
        pose.Torso(RigJoint.Head, -10f * rise, -15f * W(p));
        pose.Arm(true, 10f + 20f * rise, 70f + 25f * rise, 15f);
        pose.Arm(false, 10f + 20f * rise, 70f + 25f * rise, 15f);
        pose.Leg(true, 0, 3f, 8f, -20f * rise);
        pose.Leg(false, 30f * rise, 10f, 70f * rise, 0);
    });

    public static readonly AnimationClip Wave = new ProceduralClip("Victory_Wave", 1.5f, true, static (pose, t, p) =>
    {
        // Waving high with the right hand, left hand on the hip, swaying.
        float sway = W(p);
        pose.hipsOffset = new Vector3(0.02f * sway, -0.015f + 0.01f * W(2 * p), 0);
        pose.Body(0, 0, 4f * sway);
        pose.Torso(RigJoint.Chest, -3f, 6f * sway, -4f * sway);
        pose.Torso(RigJoint.Head, -6f, 8f * sway, 10f * W(p + 0.25f));
        pose.Arm(false, 15f, 150f + 5f * sway, 20f + 30f * (0.5f + 0.5f * W(3f * p)));
        pose.Arm(true, -10f, 40f, 100f, -90f); // fist on the hip: the forearm folds inwards
        pose.Leg(true, 3f, 5f + 3f * sway, 6f + 8f * MathF.Max(0, sway));
        pose.Leg(false, -2f, 5f - 3f * sway, 6f + 8f * MathF.Max(0, -sway));
    });

    public static readonly AnimationClip Flex = new ProceduralClip("Victory_Flex", 1.2f, true, static (pose, t, p) =>
    {
        // A strongman flex, pumping twice per cycle, with a proud chest.
        float pump = Motion.Bounce(2f * p);
        pose.hipsOffset = new Vector3(0, -0.05f - 0.03f * pump, 0);
        pose.Body(0, 6f * W(p));
        pose.Torso(RigJoint.Chest, -8f - 4f * pump);
        pose.Torso(RigJoint.Head, -12f, -10f * W(p));
        // Upper arms out to the sides and turned so the elbows fold the fists upwards.
        pose.Arm(true, 5f, 85f + 5f * pump, 95f + 30f * pump, 90f);
        pose.Arm(false, 5f, 85f + 5f * pump, 95f + 30f * pump, 90f);
        pose.Leg(true, 0, 16f, 25f + 10f * pump);
        pose.Leg(false, 0, 16f, 25f + 10f * pump);
    });

    /// <summary>Every victory dance; state names are the clips' names.</summary>
    public static IReadOnlyList<AnimationClip> All { get; } = [Clap, Robot, Hop, Spin, Wave, Flex];
}
