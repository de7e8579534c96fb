/*
 * Checks how the animator moves through its states: starting them by name, following transitions,
 * scaling time and running inside the frame loop. Most tests use the small controller from
 * `TestClips` and call `Advance` directly, which gives exact control over elapsed time; the
 * transition test builds its own controller. The constructor and Dispose reset the shared runtime
 * around each test, so objects from one do not reach the next.
 */
namespace Engine.Tests.Animation;

[Collection("Runtime")]
public class AnimatorTests : IDisposable
{
    public AnimatorTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static Animator FixtureAnimator()
    {
        var go = new GameObject("model");
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = TestClips.Controller();
        return a;
    }

    [Fact]
    public void PlayStartsTheStateFromItsStartEvenWhenAlreadyPlaying()
    {
        var a = FixtureAnimator();
        a.Play("Run");
        // Run lasts 0.62 s, so 0.3 s brings the normalised time to about 0.48, clearly away from
        // the start that the second Play must return to.
        a.Advance(0.3f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).normalizedTime > 0.4f);
        a.Play("Run", 0, 0f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Run"));
        Assert.Equal(0f, info.normalizedTime);
        Assert.False(info.IsName("Idle"));
        Assert.True(info.IsName("Base Layer.Run"));

        a.Play("Wave", 0, 0.5f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void UnknownStatesAndParametersChangeNothing()
    {
        // Run is started first because it is not the default state: a fallback to Idle on the
        // unknown name would show.
        var a = FixtureAnimator();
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
        var clip = TestClips.Idle;
        var start = c.AddState("Start", clip);
        var both = c.AddState("Both", clip);
        var after = c.AddState("After", TestClips.Hop);
        var next = c.AddState("Next", clip);
        // Chained conditions must all hold. With a duration of 0 there is no blend, so the new
        // state is current right after the Advance that takes the transition.
        var t = start.AddTransition(both).When("A").When("B");
        t.duration = 0f;
        var exit = both.AddTransition(after);
        exit.hasExitTime = true;
        // The exit time is a fraction of the clip, here half of Idle's 2.4 s, or 1.2 s.
        exit.exitTime = 0.5f;
        exit.duration = 0f;
        after.AddTransition(next).When("Go").duration = 0f;

        // No default state is set on this controller; the test relies on the animator beginning in
        // Start, the first one added.
        var a = new GameObject("m").AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        a.SetBool("A", true);
        a.Advance(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Start"));
        a.SetBool("B", true);
        a.Advance(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Both"));
        // 0.3 of the clip stays short of the exit time; the further 0.25 brings the total to at
        // least 0.55 and passes it.
        a.Advance(clip.length * 0.3f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Both"));
        a.Advance(clip.length * 0.25f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("After"));

        // A one-shot clip holds its last pose while its normalised time passes 1.
        a.Advance(TestClips.Hop.length * 2f);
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
        var a = FixtureAnimator();
        a.Play("Run");
        a.speed = 2f;
        a.Advance(0.1f);
        // 0.1 s at double speed is 0.2 s of clip time, about 0.32 of Run.
        Assert.Equal(0.2f / TestClips.Run.length, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void TheAnimatorAdvancesInTheFrameLoop()
    {
        var a = FixtureAnimator();
        a.Play("Run");
        // Thirty frames of 1/60 s make 0.5 s, about 0.81 of Run. Two decimals are compared, as the
        // float steps do not add up exactly.
        for (int i = 0; i < 30; i++) Runtime.Step(1f / 60f);
        Assert.Equal(0.5f / TestClips.Run.length, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
    }
}
