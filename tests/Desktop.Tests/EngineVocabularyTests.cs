using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>
/// The engine knows no game: no type, member or string in the Engine assembly speaks of runners, races or
/// victories, or names the product (those live in the game and the desktop host).
/// </summary>
public partial class EngineVocabularyTests
{
    static readonly HashSet<string> GameWords = new(StringComparer.OrdinalIgnoreCase)
    {
        "runner", "runners", "race", "races", "racing", "racer", "racers", "victory", "victories",
        "parkour", // the product's own name lives in the desktop host
    };

    // Words of an identifier or a text: "RunnerClips" → Runner, Clips; "rig-gallery" → rig, gallery.
    [GeneratedRegex("[A-Z]?[a-z]+|[A-Z]+(?![a-z])")]
    private static partial Regex Words();

    static IEnumerable<string> GameWordsIn(string text) =>
        Words().Matches(text).Select(m => m.Value).Where(GameWords.Contains);

    static IEnumerable<string> Names(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            yield return type.FullName ?? type.Name;
            foreach (var member in type.GetMembers(all))
            {
                yield return $"{type.Name}.{member.Name}";
                if (member is MethodBase method)
                    foreach (var p in method.GetParameters()) yield return $"{type.Name}.{member.Name}({p.Name})";
            }
        }
    }

    static IEnumerable<string> Strings(Assembly assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var reader = pe.GetMetadataReader();
        for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = reader.GetNextHandle(h))
            yield return reader.GetUserString(h);
    }

    public static TheoryData<string, string[]> Cases => new()
    {
        { "RunnerClips.Idle", ["Runner"] },
        { "the race's bools", ["race"] },
        { "Victory_Clap", ["Victory"] },
        { "WaitForRaceStart(racers)", ["Race", "racers"] },
        { "trace embrace brace", [] },
        { "HumanoidRig.Build(parent)", [] },
        { "$XDG_DATA_HOME/ParkourLaps", ["Parkour"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheCheckFindsGameWordsInNamesAndTexts(string text, string[] expected) =>
        Assert.Equal(expected, GameWordsIn(text));

    [Fact]
    public void NoEngineTypeMemberOrStringSpeaksOfTheGame()
    {
        var engine = typeof(Engine.GameObject).Assembly;
        var found = Names(engine).Concat(Strings(engine))
            .Where(s => GameWordsIn(s).Any())
            .Distinct()
            .ToList();
        Assert.True(found.Count == 0, "game words in the engine: " + string.Join("; ", found));
    }
}
