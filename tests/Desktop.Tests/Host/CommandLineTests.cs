/*
 * Checks both outcomes of CommandLine.Parse: a filled result with a null error, or a null result
 * with an error text. The accepting tests cover plain options, words that select a verb, and
 * options that change what other options mean. The last table covers refusals. Parse gets its
 * whole input as an array, so each test stands alone and needs no process arguments.
 */
using Desktop;

namespace Desktop.Tests.Host;

public class CommandLineTests
{
    [Fact]
    public void NoArgumentsPlaysAtTheDefaultSize()
    {
        // The ! only quiets the compiler. Checking error before any field makes a refused line
        // fail on its message instead of on a null reference.
        var cl = CommandLine.Parse([], out var error)!;
        Assert.Null(error);
        Assert.Equal(Verb.Play, cl.verb);
        Assert.Equal((1280, 720), (cl.width, cl.height));
        Assert.Null(cl.screenshot);
        Assert.False(cl.bench);
    }

    [Fact]
    public void EveryOptionLandsInItsField()
    {
        // Values may look like options: -42 starts with a dash and must still be taken as the
        // seed. --set may be repeated, and each use adds one pair in the order given.
        var cl = CommandLine.Parse(["--data-dir", "/tmp/x", "--width", "800", "--height", "600", "--fullscreen",
            "--screenshot", "a.png", "--after", "2.5", "--autoplay", "--quit-after-races", "3", "--scene", "lookandfeel",
            "--seed", "-42", "--set", "Ads:FillRate=0.5", "--set", "Url=http://h/?a=b"], out var error)!;
        Assert.Null(error);
        Assert.Equal("/tmp/x", cl.dataDir);
        Assert.Equal((800, 600, true), (cl.width, cl.height, cl.fullscreen));
        Assert.Equal(("a.png", 2.5f), (cl.screenshot, cl.after));
        Assert.True(cl.autoplay);
        Assert.Equal(3, cl.quitAfterRaces);
        Assert.Equal("lookandfeel", cl.scene);
        Assert.Equal(-42, cl.seed);
        // Only the first '=' splits, so values may contain their own.
        Assert.Equal([new("Ads:FillRate", "0.5"), new("Url", "http://h/?a=b")], cl.sets);
    }

    [Theory]
    [InlineData("simulate", Verb.Simulate)]
    [InlineData("prefs", Verb.Prefs)]
    public void VerbsHandTheirArgumentsOnUntouched(string verb, Verb expected)
    {
        // Parse does not judge what follows these verbs. The words land in rest in their order,
        // with the verb itself removed.
        var cl = CommandLine.Parse([verb, "--races", "5", "--json"], out var error)!;
        Assert.Null(error);
        Assert.Equal(expected, cl.verb);
        Assert.Equal(["--races", "5", "--json"], cl.rest);
    }

    [Fact]
    public void PrefsStillHonoursTheDataFolder()
    {
        // --data-dir is the exception to handing everything on: it and its value are taken out, so
        // of the four words after the verb only --key and k remain in rest.
        var cl = CommandLine.Parse(["prefs", "--data-dir", "/d", "--key", "k"], out _)!;
        Assert.Equal("/d", cl.dataDir);
        Assert.Equal(["--key", "k"], cl.rest);
    }

    [Fact]
    public void TheFeedbackServiceKeepsItsOptionsAndReadsTheChosenSettings()
    {
        // The options Parse takes for itself stand between those it passes on, so rest must close
        // the gap and keep the order. The characters %, * and + in the value must come through
        // unchanged.
        var cl = CommandLine.Parse(["feedback-server", "--port", "9000", "--data-dir", "/d", "--set", "Feedback:CipherKey=a=b%c*d+", "--count", "2"], out var error)!;
        Assert.Null(error);
        Assert.Equal(Verb.FeedbackServer, cl.verb);
        Assert.Equal(["--port", "9000", "--count", "2"], cl.rest);
        Assert.Equal("/d", cl.dataDir);
        Assert.Equal([new("Feedback:CipherKey", "a=b%c*d+")], cl.sets);
        // Because --set is read here and not handed on, a pair without '=' refuses the whole line
        // for this verb too.
        Assert.Null(CommandLine.Parse(["feedback-server", "--set", "novalue"], out error));
        Assert.NotNull(error);
    }

    [Fact]
    public void BenchVerbTakesAFrameCount()
    {
        // The word bench selects a verb and fills benchFrames, while the --bench switch of the
        // next test sets cl.bench.
        var cl = CommandLine.Parse(["bench", "--frames", "50"], out var error)!;
        Assert.Null(error);
        Assert.Equal((Verb.Bench, 50), (cl.verb, cl.benchFrames));
    }

    /// <summary>
    /// A null level means that none was named, which differs from any number. The last row puts
    /// --all-levels before --bench, so whether options belong together can only be judged once all
    /// arguments are read.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bench" }, null, false)]
    [InlineData(new[] { "--bench", "--level", "4" }, 4, false)]
    [InlineData(new[] { "--all-levels", "--bench" }, null, true)]
    public void BenchChoosesItsLevels(string[] args, int? level, bool all)
    {
        var cl = CommandLine.Parse(args, out var error)!;
        Assert.Null(error);
        Assert.Equal((true, level, all), (cl.bench, cl.level, cl.allLevels));
    }

    // A picture of a race moment autoplays the race that leads to it; a plain screenshot stays a look at what launches.
    [Theory]
    [InlineData(new[] { "--screenshot", "a.png", "--level", "3" }, 3, null, null, true)]
    [InlineData(new[] { "--screenshot", "a.png", "--race-time", "12.5" }, null, 12.5f, null, true)]
    [InlineData(new[] { "--screenshot", "a.png", "--level", "6", "--when", "zipLine", "--race-time", "4" }, 6, 4f, "zipLine", true)]
    [InlineData(new[] { "--screenshot", "a.png" }, null, null, null, false)]
    public void ARaceScreenshotChoosesItsLevelAndMoment(string[] args, int? level, float? raceTime, string? when, bool autoplay)
    {
        // No row passes --autoplay, so the flag is derived from the other options. One of --level
        // or --race-time beside --screenshot is enough to set it.
        var cl = CommandLine.Parse(args, out var error)!;
        Assert.Null(error);
        Assert.Equal((level, raceTime, when, autoplay), (cl.level, cl.raceTime, cl.when, cl.autoplay));
    }

    /// <summary>
    /// The rows cover unknown words, missing or unusable values, and options that do not fit
    /// together. A value can parse and still be refused: 10 is a valid number but too small a
    /// width, and NaN is a valid float that a plain "less than zero" test would let through, as
    /// comparisons with NaN are false. The word play is unknown too, since that verb is what an
    /// empty line gives.
    /// </summary>
    [Theory]
    [InlineData("unknown argument '--nope'", "--nope")]
    [InlineData("unknown argument 'play'", "play")]
    [InlineData("--width needs", "--width")]
    [InlineData("--width needs", "--width", "wide")]
    [InlineData("--width needs", "--width", "10")]
    [InlineData("--height needs", "--height", "-5")]
    [InlineData("--after needs", "--after", "NaN")]
    [InlineData("--after needs", "--after", "-1")]
    [InlineData("--screenshot needs", "--screenshot")]
    [InlineData("--seed needs", "--seed", "1.5")]
    [InlineData("--set needs", "--set", "=value")]
    [InlineData("--set needs", "--set", "novalue")]
    [InlineData("--quit-after-races needs", "--quit-after-races", "-1")]
    [InlineData("--frames needs", "bench", "--frames", "0")]
    [InlineData("--level needs", "--bench", "--level", "0")]
    [InlineData("--level needs", "--bench", "--level")]
    [InlineData("goes with --bench or --screenshot", "--level", "2")]
    [InlineData("goes with --bench", "--all-levels")]
    [InlineData("go with --screenshot", "--race-time", "5")]
    [InlineData("go with --screenshot", "--when", "spring")]
    [InlineData("--race-time needs", "--screenshot", "x.png", "--race-time", "-2")]
    [InlineData("--when needs one of", "--screenshot", "x.png", "--when", "cartwheel")]
    [InlineData("--when needs one of", "--screenshot", "x.png", "--when")]
    [InlineData("do not go with --bench", "--bench", "--screenshot", "x.png", "--when", "win")]
    [InlineData("do not go with --bench", "--screenshot", "x.png", "--scene", "lookandfeel", "--race-time", "2")]
    [InlineData("exclude each other", "--bench", "--level", "2", "--all-levels")]
    [InlineData("do not go with --scene", "--bench", "--scene", "benchrace", "--level", "2")]
    public void MistakesAreRejectedWithAReason(string reason, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        // Only a fragment is compared, so the message may say more, but it has to name the option
        // or the conflict.
        Assert.Contains(reason, error);
    }
}
