namespace Game.Tests.UI;

/// <summary>The 3-2-1-GO pictures shown over the start of a race.</summary>
public class CountdownArtTests
{
    public static TheoryData<int> Pictures => new() { 0, 1, 2, 3 };

    /// <summary>Nothing of a picture touches the edge of its box: an outline that reaches it is cut off on screen.</summary>
    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_countdown_picture_fits_inside_its_box(int picture)
    {
        Texture2D tex = UiArt.Countdown()[picture].texture;
        var touching = new List<string>();
        for (int i = 0; i < tex.width; i++)
        {
            foreach (var (x, y) in new[] { (i, 0), (i, tex.height - 1), (0, i), (tex.width - 1, i) })
                if (tex.GetPixel(x, y).a > 0f) touching.Add($"({x},{y})");
        }
        Assert.True(touching.Count == 0, $"picture {picture} reaches its edge at {string.Join(" ", touching.Take(6))}");
    }
}
