/*
 * Pins how finger states given to Input between frames turn into touches with phases when
 * Runtime.Step samples them. Frame sets several fingers at once, SetSingleFinger sets one, and
 * AddPress queues a press that is reported even if the finger is up again by the time of the step.
 * Touches are read after the step, because that is when phases advance.
 */
namespace Engine.Tests.Core;

[Collection("Runtime")]
public sealed class InputTests : IDisposable
{
    public InputTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// The arguments are the whole set of fingers now down, so one left out counts as lifted and
    /// Frame() lifts them all. The result lists the touches in index order as id:phase.
    /// </summary>
    static string Frame(params (int id, float x)[] fingers)
    {
        Input.SetFingers(fingers.Select(f => (f.id, new Vector2(f.x, 0))).ToArray());
        Runtime.Step(0.02f);
        return string.Join(",", Enumerable.Range(0, Input.touchCount).Select(i => $"{Input.GetTouch(i).fingerId}:{Input.GetTouch(i).phase}"));
    }

    [Fact]
    public void OneFingerGoesThroughItsPhasesFrameByFrame()
    {
        Assert.Equal("0:Began", Frame((0, 10)));
        Assert.Equal("0:Moved", Frame((0, 20)));
        // A shift of 0.1 still counts as Stationary, while the earlier shift of 10 was Moved.
        Assert.Equal("0:Stationary", Frame((0, 20.1f)));
        Assert.Equal("0:Ended", Frame());
        // Ended is reported for one frame only; after that the same id can begin again.
        Assert.Equal("", Frame());
        Assert.Equal("0:Began", Frame((0, 20)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
    }

    [Fact]
    public void SeveralFingersKeepTheirOwnPhases()
    {
        Assert.Equal("0:Began", Frame((0, 1)));
        Assert.Equal("0:Stationary,1:Began", Frame((0, 1), (1, 50)));
        // The lifted finger is listed after the one still down, so an index can change between
        // frames while fingerId does not.
        Assert.Equal("1:Stationary,0:Ended", Frame((1, 50)));
        Assert.Equal("1:Ended", Frame());
    }

    [Fact]
    public void ATapThatLastsOneFrameIsSeenAsBeganThenEnded()
    {
        Input.SetSingleFinger(true, new Vector2(5, 5));
        Runtime.Step(0.02f);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        // The position passed on release is not used: the ended touch stays at (5, 5).
        Input.SetSingleFinger(false, default);
        Runtime.Step(0.02f);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(5, 5), Input.GetTouch(0).position);
    }

    /// <summary>
    /// One frame per step: "d" = the finger is down when the frame is sampled, "p" = pressed since the last frame,
    /// "-" = neither. The finger's phase in each frame, "" when it is not reported.
    /// </summary>
    [Theory]
    [InlineData("p - -", "0:Began 0:Ended ", 1f / 60f)]
    [InlineData("p - -", "0:Began 0:Ended ", 0.25f)]
    [InlineData("p - -", "0:Began 0:Ended ", 2f)]
    [InlineData("pd d -", "0:Began 0:Stationary 0:Ended", 0.25f)]
    [InlineData("pd pd d", "0:Began 0:Began 0:Stationary", 1f / 60f)]
    [InlineData("pd p -", "0:Began 0:Began 0:Ended", 1f / 60f)]
    [InlineData("p p p", "0:Began 0:Began 0:Began", 0.1f)]
    public void Every_press_is_one_began_in_the_next_frame_whatever_the_frame_time(string frames, string expected, float frameSeconds)
    {
        var seen = new List<string>();
        foreach (var f in frames.Split(' '))
        {
            // In "pd p -" the second press gives a new Began although the finger is up when
            // sampled, and its Ended waits for the third frame.
            if (f.Contains('p')) Input.AddPress(0, new Vector2(7, 9));
            Input.SetSingleFinger(f.Contains('d'), new Vector2(7, 9));
            Runtime.Step(frameSeconds);
            Assert.True(Input.touchCount <= 1);
            seen.Add(Input.touchCount == 0 ? "" : "0:" + Input.GetTouch(0).phase);
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void A_quick_tap_keeps_the_place_it_was_pressed_at()
    {
        // No finger state is set here, so the touch gets its id and place from the press alone.
        Input.AddPress(3, new Vector2(40, 60));
        Runtime.Step(0.02f);
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(new Vector2(40, 60), Input.GetTouch(0).position);
        Assert.Equal(3, Input.GetTouch(0).fingerId);
    }
}
