using Desktop.Rendering;

namespace Desktop.Tests.Rendering;

public class UiRendererTests
{
    // The renderer redraws a pair of triangles as the quad a b c, a c d only when the second one really is the other
    // half of a quad a, b, c, d; anything else must stay as it came, or a corner of some shape goes missing.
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

    // Triangles go to the GL as raylib's quad batch drew them, corner for corner, so the pictures stay the same to the pixel.
    [Theory]
    [InlineData(new[] { 0, 1, 2, 2, 3, 0 }, new[] { 0, 1, 2, 0, 2, 3 })]                      // the UI kit's quad
    [InlineData(new[] { 0, 1, 2, 0, 2, 3 }, new[] { 0, 1, 2, 0, 2, 3 })]                      // already in that order
    [InlineData(new[] { 0, 1, 2 }, new[] { 0, 1, 2 })]                                        // a lone triangle
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 }, new[] { 0, 1, 2, 3, 4, 5 })]                      // two that make no quad
    [InlineData(new[] { 4, 5, 6, 0, 1, 2, 2, 3, 0 }, new[] { 4, 5, 6, 0, 1, 2, 0, 2, 3 })]    // a quad after a lone one
    [InlineData(new[] { 9, 1, 2, 0, 1, 2, 2, 3, 0 }, new[] { 9, 1, 2, 0, 1, 2, 0, 2, 3 })]    // a quad after a lone one sharing corners
    public void A_run_goes_out_in_the_quad_batchs_corner_order(int[] run, int[] expected)
    {
        // The run sits after another one's indices and is written back at the same place.
        int[] list = [7, 7, 7, .. run];
        var order = new int[list.Length];
        int written = UiRenderer.Reorder(list, 3, run.Length, order);
        Assert.Equal(run.Length, written);
        Assert.Equal(expected, order[3..]);
        Assert.Equal([0, 0, 0], order[..3]);
    }
}
