/*
 * Checks how the rivals' names are parsed from text and picked at random. Runtime state is reset
 * before and after each test, and a bare UIManager gets its list directly, so no game scene is
 * needed. Seeding the generator makes the picks repeatable.
 */
namespace Game.Tests.UI;

public sealed class NamesTests : IDisposable
{
    public NamesTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Line breaks and tabs go first, then commas split. A double comma therefore leaves an empty
    /// name, while a trailing line break adds none.
    /// </summary>
    [Theory]
    [InlineData("Ann,Bob,\nCid", new[] { "Ann", "Bob", "Cid" })]
    [InlineData("Ann,,Bob", new[] { "Ann", "", "Bob" })]
    [InlineData("\tAnn,\r\nBob\r\n", new[] { "Ann", "Bob" })]
    [InlineData("Solo", new[] { "Solo" })]
    public void Names_text_drops_line_breaks_and_tabs_then_splits_at_commas(string text, string[] expected) =>
        Assert.Equal(expected, UIManager.ParseNames(text));

    static UIManager WithNames(params string[] names)
    {
        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        ui._enemyNameList = names;
        return ui;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    [InlineData(977)]
    public void Random_names_walk_the_list_with_one_stride(int seed)
    {
        Rng.InitState(seed);
        string[] names = ["A", "B", "C", "D", "E", "F", "G"];
        var ui = WithNames(names);

        var picked = ui.GetRandomName(12);

        Assert.Equal(12, picked.Count);
        int p = Array.IndexOf(names, picked[0]);
        // Adding the length keeps the remainder from going negative: from index 5 to index 1 of 7
        // is (1 - 5 + 7) % 7 = 3. Twelve picks from seven names also force a wrap past the end.
        int stride = (Array.IndexOf(names, picked[1]) - p + names.Length) % names.Length;
        for (int i = 0; i < picked.Count; i++) Assert.Equal(names[(p + i * stride) % names.Length], picked[i]);
    }

    [Fact]
    public void Every_start_and_stride_occurs()
    {
        string[] names = ["A", "B", "C", "D", "E"];
        var ui = WithNames(names);
        var starts = new HashSet<string>();
        var strides = new HashSet<int>();
        Rng.InitState(5);
        // The fixed seed makes these 400 draws the same on each run, so the test cannot fail by
        // chance.
        for (int k = 0; k < 400; k++)
        {
            var two = ui.GetRandomName(2);
            starts.Add(two[0]);
            strides.Add((Array.IndexOf(names, two[1]) - Array.IndexOf(names, two[0]) + 5) % 5);
        }
        Assert.Equal(5, starts.Count);
        // Strides run 1..50, so every residue modulo 5 (including 0, a repeated name) turns up.
        Assert.Equal(5, strides.Count);
    }

    [Fact]
    public void No_names_asked_gives_an_empty_list() => Assert.Empty(WithNames("A", "B").GetRandomName(0));
}
