/// <summary>
/// The runner's animation controller: a state per runner clip and per victory dance, and the bool
/// parameters the race's state machine drives. Setting one of the bools to true moves the runner into the
/// state of the same name from whatever it plays (the race clears all of them before it sets one);
/// "Idle", "Run" and the victory dances are also played directly by name.
/// </summary>
public static class RunnerAnimatorController
{
    /// <summary>The bool parameters, in the order the race clears them.</summary>
    public static readonly string[] BoolParameters =
    [
        PlayerAnim.RunAnimName, PlayerAnim.JumpAnimName, PlayerAnim.DoubleJumpAnimName, PlayerAnim.JumpEndAnimName,
        PlayerAnim.OnWallAnimName, PlayerAnim.ZipLineAnimName, PlayerAnim.RopeAnimName, PlayerAnim.ZipLineEndAnimName,
        PlayerAnim.SteelPipeAnimName, PlayerAnim.MuddyJumpAnimName, PlayerAnim.LeverAnimName, PlayerAnim.BlanketAnimName,
        PlayerAnim.SliderAnimName,
    ];

    static AnimatorController? s_shared;

    /// <summary>One controller shared by all runners (animators keep their own parameters and state).</summary>
    public static AnimatorController Shared => s_shared ??= Create();

    /// <summary>A new controller with every runner state, dance and parameter.</summary>
    public static AnimatorController Create()
    {
        var c = new AnimatorController { name = "Runner" };
        foreach (var p in BoolParameters) c.AddParameter(p, AnimatorControllerParameterType.Bool);

        var idle = c.AddState(PlayerAnim.IdleAnimName, RunnerClips.Idle);
        c.defaultState = idle;
        var byName = new Dictionary<string, AnimatorState>(StringComparer.Ordinal) { [PlayerAnim.IdleAnimName] = idle };
        foreach (var clip in RunnerClips.All)
            if (clip.name != PlayerAnim.IdleAnimName) byName[clip.name] = c.AddState(clip.name, clip);
        foreach (var dance in VictoryDances.All) c.AddState(dance.name, dance);

        foreach (var p in BoolParameters)
        {
            var t = c.AddAnyStateTransition(byName[p]).When(p);
            t.duration = p switch
            {
                PlayerAnim.DoubleJumpAnimName => 0.06f,  // the flip must start at once
                PlayerAnim.JumpAnimName or PlayerAnim.MuddyJumpAnimName => 0.08f,
                PlayerAnim.RunAnimName => 0.12f,
                PlayerAnim.LeverAnimName or PlayerAnim.ZipLineAnimName or PlayerAnim.RopeAnimName => 0.1f,
                _ => 0.12f,
            };
        }
        return c;
    }
}
