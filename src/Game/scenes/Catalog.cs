/// <summary>One skin on sale: its look, its price and the main level that unlocks it.</summary>
public sealed record SkinEntry(string Name, int Price, int UnlockLevel, RunnerStyle Look);

/// <summary>One victory action: the animation state it plays, its price and the main level that unlocks it.</summary>
public sealed record ActionEntry(string Name, string State, int Price, int UnlockLevel);

/// <summary>
/// The wardrobe's stock. Something new unlocks every level or two, and coins let a player buy ahead: a won
/// race pays 60 and a lost one 15, so the cheaper skins are a few races away.
/// </summary>
public static class Catalog
{
    public static readonly IReadOnlyList<SkinEntry> Skins =
    [
        new("Classic", 0, 0, SkinLooks.Classic),
        new("Lime", 150, 1, SkinLooks.Lime),
        new("Ocean", 250, 2, SkinLooks.Ocean),
        new("Candy", 350, 3, SkinLooks.Candy),
        new("Ember", 450, 4, SkinLooks.Ember),
        new("Frost", 600, 6, SkinLooks.Frost),
        new("Shadow", 750, 8, SkinLooks.Shadow),
        new("Sunny", 900, 10, SkinLooks.Sunny),
        new("Robo", 1200, 12, SkinLooks.Robo),
        new("Royal", 1500, 15, SkinLooks.Royal),
    ];

    public static readonly IReadOnlyList<ActionEntry> Actions =
    [
        new("Clap", VictoryDances.Clap.name, 0, 0),
        new("Wave", VictoryDances.Wave.name, 200, 1),
        new("Hop", VictoryDances.Hop.name, 400, 3),
        new("Robot", VictoryDances.Robot.name, 600, 5),
        new("Spin", VictoryDances.Spin.name, 800, 7),
        new("Flex", VictoryDances.Flex.name, 1000, 9),
    ];
}
