namespace Game.Tests.Race;

/// <summary>The player's marker under a storey above the runner: lowered beneath the deck, or hidden where there is no room.</summary>
public class MarkerHeadroomTests
{
    // The runner's centre stands 1.05 over the floor; the ceiling is the underside of a deck above it.
    [Theory]
    [InlineData(null, 2.3f, true)]    // open sky
    [InlineData(4.2f, 2.3f, true)]    // a deck high enough to leave the marker where it is
    [InlineData(3.05f, 1.6f, true)]   // a low deck: the marker comes down under it
    [InlineData(2.75f, 1.5f, false)]  // no room over the head: hidden
    public void The_marker_stays_under_the_deck_above(float? ceiling, float markerY, bool shown)
    {
        using var rig = new RunnerRig(new Vector3(0f, 1.05f, 0f));
        RunnerRig.Box("Ground", -5f, -1f, 5f, 0f);
        if (ceiling is { } c) RunnerRig.Box("Ground", -5f, c, 5f, c + 0.6f);
        var marker = Shapes.Add(rig.runner.transform, "PlayerMarker", ShapeKind.Cone, new Vector3(0f, 2.3f, 0f), Vector3.One, Color.white);
        var headroom = rig.runner.gameObject.AddComponent<MarkerHeadroom>();
        headroom.marker = marker.transform;
        Runtime.Step(1f / 60f);
        Assert.Equal(markerY, marker.transform.localPosition.Y, 3);
        Assert.Equal(shown, marker.gameObject.activeSelf);
        // A marker lowered or hidden comes back once the runner is out from under.
        rig.runner.transform.position = new Vector3(20f, 1.05f, 0f);
        Runtime.Step(1f / 60f);
        Assert.Equal(2.3f, marker.transform.localPosition.Y, 3);
        Assert.True(marker.gameObject.activeSelf);
    }
}
