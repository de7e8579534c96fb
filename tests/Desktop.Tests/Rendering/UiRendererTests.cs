using Desktop.Rendering;

namespace Desktop.Tests.Rendering;

public class UiRendererTests
{
    // The renderer hands a pair of triangles to the quad batch as one quad only when the second one really is the
    // other half of a quad a, b, c, d; anything else must stay two quads, or a corner of some shape goes missing.
    [Theory]
    [InlineData(2, 3, 0, 3)]    // the UI kit's order: a b c, then c d a
    [InlineData(0, 2, 3, 3)]    // a b c, then a c d
    [InlineData(3, 0, 2, 3)]
    [InlineData(3, 4, 5, -1)]   // an unrelated triangle
    [InlineData(1, 2, 3, -1)]   // shares the wrong edge (b c)
    [InlineData(0, 1, 3, -1)]   // shares a b
    [InlineData(0, 2, 1, -1)]   // the same triangle again: no fourth corner
    [InlineData(0, 2, 2, -1)]   // a sliver on the shared edge
    public void APairIsMergedOnlyWhenItIsTheOtherHalfOfAQuad(int p, int q, int r, int expected)
    {
        Assert.Equal(expected, UiRenderer.FourthCorner(0, 2, p, q, r, 1));
    }
}
