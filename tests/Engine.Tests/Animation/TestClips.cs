namespace Engine.Tests.Animation;

/// <summary>A few small clips and a controller that plays them, for the animator's own tests.</summary>
static class TestClips
{
    public static readonly AnimationClip Idle = new ProceduralClip("Idle", 2.4f, true, static (pose, t, p) =>
    {
        pose.Arm(true, 4f + 3f * Motion.Wave(p), 8f, 14f);
        pose.Arm(false, 4f + 3f * Motion.Wave(p), 8f, 14f);
    });

    public static readonly AnimationClip Run = new ProceduralClip("Run", 0.62f, true, static (pose, t, p) =>
    {
        pose.hipsOffset = new Vector3(0, -0.04f * Motion.Bounce(2f * p), 0);
        pose.Arm(true, -50f * Motion.Wave(p), 10f, 80f);
        pose.Arm(false, 50f * Motion.Wave(p), 10f, 80f);
    });

    /// <summary>One-shot: holds its last pose.</summary>
    public static readonly AnimationClip Hop = new ProceduralClip("Hop", 0.45f, false, static (pose, t, p) =>
    {
        pose.hipsOffset = new Vector3(0, 0.1f * Motion.Out(p), 0);
        pose.Arm(true, 150f * Motion.Out(p), 20f, 10f);
    });

    public static readonly AnimationClip Wave = new ProceduralClip("Wave", 1.5f, true, static (pose, t, p) =>
    {
        pose.hipsOffset = new Vector3(0.02f * Motion.Wave(p), -0.02f, 0);
        pose.Body(0, 20f * Motion.Wave(p));
        pose.Arm(true, 15f, 150f, 20f + 30f * Motion.Wave(3f * p));
    });

    /// <summary>Idle by default, with a state per clip named after it.</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController { name = "Fixture" };
        c.defaultState = c.AddState(Idle.name, Idle);
        foreach (var clip in new[] { Run, Hop, Wave }) c.AddState(clip.name, clip);
        return c;
    }
}
