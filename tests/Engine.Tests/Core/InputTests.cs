namespace Engine.Tests.Core;

[Collection("Runtime")]
public sealed class InputTests : IDisposable
{
    public InputTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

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
        Assert.Equal("0:Stationary", Frame((0, 20.1f)));
        Assert.Equal("0:Ended", Frame());
        Assert.Equal("", Frame());
        Assert.Equal("0:Began", Frame((0, 20)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
    }

    [Fact]
    public void SeveralFingersKeepTheirOwnPhases()
    {
        Assert.Equal("0:Began", Frame((0, 1)));
        Assert.Equal("0:Stationary,1:Began", Frame((0, 1), (1, 50)));
        Assert.Equal("1:Stationary,0:Ended", Frame((1, 50)));
        Assert.Equal("1:Ended", Frame());
    }

    [Fact]
    public void ATapThatLastsOneFrameIsSeenAsBeganThenEnded()
    {
        Input.SetSingleFinger(true, new Vector2(5, 5));
        Runtime.Step(0.02f);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Input.SetSingleFinger(false, default);
        Runtime.Step(0.02f);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(5, 5), Input.GetTouch(0).position);
    }
}
