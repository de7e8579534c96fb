/*
 * Pins how Time turns raw frame lengths into scaled and unscaled clocks, and how Tweens move a
 * Transform over those frames. Each test passes exact seconds to Runtime.Step, so the expected
 * values can be worked out by hand. Tweens whose midway position is calculated use Ease.Linear,
 * which makes distance proportional to time.
 */
namespace Engine.Tests.Core;

[Collection("Runtime")]
public sealed class TimeAndTweenTests : IDisposable
{
    public TimeAndTweenTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    [Fact]
    public void DeltaTimeIsCappedAndScaledWhileUnscaledTimeIsNot()
    {
        Runtime.Step(2f);
        Assert.Equal(Time.MaximumDeltaTime, Time.deltaTime, 5);
        Assert.Equal(2f, Time.unscaledDeltaTime);
        Assert.Equal(Time.MaximumDeltaTime, Time.time, 5);
        Time.timeScale = 0.5f;
        // Scaled time gains 0.1 * 0.5 = 0.05, while unscaled time adds the full lengths, 2 + 0.1 =
        // 2.1, without the cap.
        Runtime.Step(0.1f);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(2.1f, Time.unscaledTime, 5);
        Assert.Equal(2, Time.frameCount);
        Runtime.Step(-1f); // a clock going backwards never runs time backwards
        Assert.Equal(0f, Time.deltaTime);
    }

    [Fact]
    public void MoveToArrivesAfterItsDurationAndThenCompletes()
    {
        var t = new GameObject("cam").transform;
        t.position = new Vector3(0, 0, 0);
        // A counter and not a flag, so that a second completion call would be noticed.
        int completed = 0;
        Tweens.MoveTo(t, new Vector3(10, 0, 0), 1f, () => completed++, Ease.Linear);
        Runtime.Step(0.25f);
        Assert.Equal(2.5f, t.position.X, 3);
        Assert.True(Tweens.IsTweening(t));
        // With the first step these make four quarters, exactly the duration of 1 s.
        for (int i = 0; i < 3; i++) Runtime.Step(0.25f);
        Assert.Equal(new Vector3(10, 0, 0), t.position);
        Assert.Equal(1, completed);
        Runtime.Step(0.25f);
        Assert.Equal(1, completed);
        Assert.False(Tweens.IsTweening(t));
    }

    [Fact]
    public void KillStopsWhereItIsWithoutCompleting()
    {
        var t = new GameObject("cam").transform;
        bool completed = false;
        Tweens.MoveTo(t, new Vector3(0, 4, 0), 1f, () => completed = true, Ease.Linear);
        Runtime.Step(0.25f);
        float y = t.position.Y;
        Tweens.Kill(t);
        // Runs 1.25 s, more than the 0.75 s the tween had left, so a tween still alive would have
        // finished.
        for (int i = 0; i < 5; i++) Runtime.Step(0.25f);
        Assert.Equal(y, t.position.Y);
        Assert.False(completed);
    }

    [Fact]
    public void ATweenStartedFromACompletionBeginsOnTheNextFrame()
    {
        var t = new GameObject("cam").transform;
        Tweens.MoveTo(t, new Vector3(1, 0, 0), 0.1f, () => Tweens.MoveTo(t, new Vector3(1, 1, 0), 1f, null, Ease.Linear), Ease.Linear);
        Runtime.Step(0.1f);
        Assert.Equal(new Vector3(1, 0, 0), t.position); // the second tween has not moved yet
        // The second tween covers y from 0 to 1 in 1 s, so its first 0.25 s gives 0.25.
        Runtime.Step(0.25f);
        Assert.Equal(0.25f, t.position.Y, 3);
    }

    [Fact]
    public void ATweenOfADestroyedObjectEndsQuietly()
    {
        var go = new GameObject("cam");
        bool completed = false;
        Tweens.MoveTo(go.transform, new Vector3(3, 0, 0), 0.5f, () => completed = true);
        // The object goes at the end of the first 0.25 s step, halfway through the tween, so the
        // completion is never due.
        EngineObject.Destroy(go);
        for (int i = 0; i < 5; i++) Runtime.Step(0.25f);
        Assert.False(completed);
        Assert.False(Tweens.IsTweening(go.transform));
    }
}
