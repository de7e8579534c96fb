/*
 * Keeps scaled game time, unscaled time and fixed-step time as running sums that Runtime.Step
 * drives. Each frame BeginFrame sets the frame's delta, BeginFixedStep swaps the fixed step into
 * deltaTime for each physics step, AfterFixedSteps puts the frame's delta back before Update, and
 * EndFrame counts the frame.
 */
namespace Engine;

/// <summary>The runtime's clock. Game logic reads time only from here.</summary>
public static class Time
{
    /// <summary>Largest game-time step of one frame; a long stall slows the game instead of teleporting it.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public static float time { get; private set; }
    public static float deltaTime { get; private set; }
    public static float unscaledTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float fixedTime { get; private set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float timeScale { get; set; } = 1f;
    public static int frameCount { get; private set; }
    public static float realtimeSinceStartup => unscaledTime;
    public static float timeSinceLevelLoad => time - s_levelLoadTime;
    internal static bool inFixedStep;
    static float s_levelLoadTime;
    /// <summary>
    /// Holds the frame's own delta while fixed steps overwrite deltaTime.
    /// </summary>
    static float s_frameDeltaTime;

    internal static void BeginFrame(float realDelta)
    {
        // A negative delta counts as zero, so unscaledTime does not run backwards.
        if (realDelta < 0f) realDelta = 0f;
        unscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        // The clamp comes before the scale: a 0.5 s stall at timeScale 1 moves time by 0.333 but
        // unscaledTime by 0.5.
        s_frameDeltaTime = MathF.Min(realDelta, MaximumDeltaTime) * timeScale;
        deltaTime = s_frameDeltaTime;
        time += deltaTime;
    }

    internal static void BeginFixedStep()
    {
        inFixedStep = true;
        fixedTime += fixedDeltaTime;
        deltaTime = fixedDeltaTime;
    }

    internal static void EndFrame() => frameCount++;

    internal static void AfterFixedSteps() => deltaTime = s_frameDeltaTime;

    internal static void MarkLevelLoaded() => s_levelLoadTime = time;

    internal static void Reset()
    {
        time = deltaTime = unscaledTime = unscaledDeltaTime = fixedTime = 0f;
        fixedDeltaTime = 0.02f;
        timeScale = 1f;
        frameCount = 0;
        inFixedStep = false;
        s_levelLoadTime = 0f;
    }
}
