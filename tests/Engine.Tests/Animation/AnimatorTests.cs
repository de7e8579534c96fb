namespace Engine.Tests.Animation;

[Collection("Runtime")]
public class AnimatorTests : IDisposable
{
    public AnimatorTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static Animator RunnerAnimator()
    {
        var go = new GameObject("model");
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = RunnerAnimatorController.Create();
        return a;
    }

    static void ClearAll(Animator a)
    {
        foreach (var p in RunnerAnimatorController.BoolParameters) a.SetBool(p, false);
    }

    [Fact]
    public void TheRunnerControllerHasTheRacesParametersAndAStateForEach()
    {
        var c = RunnerAnimatorController.Create();
        Assert.Equal(
            ["Run", "Jump", "DoubleJump", "JumpEnd", "OnWall", "ZipLine", "Rope", "ZipLineEnd", "SteelPipe", "MuddyJump", "Lever", "Blanket", "Slider"],
            c.parameters.Select(p => p.name));
        Assert.All(c.parameters, p => Assert.Equal(AnimatorControllerParameterType.Bool, p.type));
        foreach (var p in c.parameters) Assert.NotNull(c.FindState(p.name));
        Assert.NotNull(c.FindState("Idle"));
        Assert.True(VictoryDances.All.Count >= 5);
        foreach (var d in VictoryDances.All) Assert.NotNull(c.FindState(d.name));
        Assert.Equal("Idle", c.defaultState!.name);
    }

    public static TheoryData<string> Parameters => new(RunnerAnimatorController.BoolParameters);

    [Theory]
    [MemberData(nameof(Parameters))]
    public void SettingABoolMovesIntoItsStateFromAnyState(string parameter)
    {
        var a = RunnerAnimator();
        a.Play(parameter == "Lever" ? "Victory_Spin" : "Lever");
        ClearAll(a);
        a.SetBool(parameter, true);
        a.Advance(0.02f);
        // During the blend the state being left is still the current one.
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName(parameter));
        a.Advance(0.3f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(parameter));
    }

    [Fact]
    public void ABoolThatStaysTrueDoesNotRestartItsStateAndLoopsCountUp()
    {
        var a = RunnerAnimator();
        ClearAll(a);
        a.SetBool("Run", true);
        for (int i = 0; i < 100; i++) a.Advance(0.02f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Run"));
        Assert.True(info.loop);
        // 2 s of a looping clip counted from the transition: normalised time is well past 1.
        Assert.Equal(2f / info.length, info.normalizedTime, 1);
        Assert.True(info.normalizedTime > 1f);
        Assert.True(a.GetBool("Run"));
    }

    [Fact]
    public void PlayStartsTheStateFromItsStartEvenWhenAlreadyPlaying()
    {
        var a = RunnerAnimator();
        a.Play("Run");
        a.Advance(0.3f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).normalizedTime > 0.4f);
        a.Play("Run", 0, 0f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Run"));
        Assert.Equal(0f, info.normalizedTime);
        Assert.False(info.IsName("Idle"));
        Assert.True(info.IsName("Base Layer.Run"));

        a.Play("Victory_Clap", 0, 0.5f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void UnknownStatesAndParametersChangeNothing()
    {
        var a = RunnerAnimator();
        a.Play("Run");
        a.Play("NoSuchState");
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        a.SetBool("NoSuchBool", true);
        Assert.False(a.GetBool("NoSuchBool"));
    }

    [Fact]
    public void TransitionsNeedEveryConditionAndMayWaitForAnExitTime()
    {
        var c = new AnimatorController();
        c.AddParameter("A", AnimatorControllerParameterType.Bool);
        c.AddParameter("B", AnimatorControllerParameterType.Bool);
        c.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        var clip = RunnerClips.Idle;
        var start = c.AddState("Start", clip);
        var both = c.AddState("Both", clip);
        var after = c.AddState("After", RunnerClips.Jump);
        var next = c.AddState("Next", clip);
        var t = start.AddTransition(both).When("A").When("B");
        t.duration = 0f;
        var exit = both.AddTransition(after);
        exit.hasExitTime = true;
        exit.exitTime = 0.5f;
        exit.duration = 0f;
        after.AddTransition(next).When("Go").duration = 0f;

        var a = new GameObject("m").AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        a.SetBool("A", true);
        a.Advance(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Start"));
        a.SetBool("B", true);
        a.Advance(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Both"));
        a.Advance(clip.length * 0.3f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Both"));
        a.Advance(clip.length * 0.25f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("After"));

        // A one-shot clip holds its last pose while its normalised time passes 1.
        a.Advance(RunnerClips.Jump.length * 2f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.False(info.loop);
        Assert.True(info.normalizedTime >= 1f);

        a.SetTrigger("Go");
        a.Advance(0.02f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Next"));
        Assert.False(a.GetBool("Go"), "a trigger is used up by its transition");
    }

    [Fact]
    public void SpeedScalesTime()
    {
        var a = RunnerAnimator();
        a.Play("Run");
        a.speed = 2f;
        a.Advance(0.1f);
        Assert.Equal(0.2f / RunnerClips.Run.length, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void TheAnimatorAdvancesInTheFrameLoop()
    {
        var a = RunnerAnimator();
        a.Play("Run");
        for (int i = 0; i < 30; i++) Runtime.Step(1f / 60f);
        Assert.Equal(0.5f / RunnerClips.Run.length, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
    }
}
