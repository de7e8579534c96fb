/*
 * Turns the process arguments into one settings object, or into null plus a message for the user.
 * Parse looks for a verb in the first argument only. The simulate verb returns at once, prefs and
 * feedback-server sort their arguments into those kept here and those passed on in rest, and the
 * bench verb or no verb at all leads into the option loop. The loop writes straight into the
 * fields, so a repeated option overwrites its earlier value, except --set, which adds to a list.
 * Rules about combinations are checked after the loop, so the order of options does not matter to
 * them.
 */
using System.Globalization;

namespace Desktop;

/// <summary>
/// Play is what remains when the first argument is not a verb. A verb word further along is not
/// recognised as one and ends as an unknown argument, unless an option takes it as its value.
/// </summary>
public enum Verb { Play, Simulate, Prefs, Bench, FeedbackServer }

/// <summary>What the command line asked for. Parsing never touches the display or the disk.</summary>
public sealed class CommandLine
{
    public Verb verb = Verb.Play;
    /// <summary>Arguments after a verb, handed to its command untouched.</summary>
    public string[] rest = [];
    /// <summary>
    /// Null when no folder was named, so the default is left to the caller; the same holds for the
    /// other nullable fields here.
    /// </summary>
    public string? dataDir;
    public int width = 1280, height = 720;
    public bool fullscreen;
    public string? screenshot;
    /// <summary>
    /// Parse lets only finite values from 0 to 3600 in.
    /// </summary>
    public float after = 3f;
    public bool autoplay;
    /// <summary>
    /// Zero unless --quit-after-races or --soak sets it; both write this field, so the later of the
    /// two decides.
    /// </summary>
    public int quitAfterRaces;
    public string? scene;
    /// <summary>
    /// Nullable because each int, zero and negatives included, is a valid seed, which leaves no
    /// number free to mean "not given".
    /// </summary>
    public int? seed;
    /// <summary>Windowed benchmark of a race-like scene.</summary>
    public bool bench;
    public int benchFrames = 600;
    /// <summary>The level (from 1) the benchmark races on; null keeps the player's own.</summary>
    public int? level;
    /// <summary>Benchmark every level, one run each, and print a table.</summary>
    public bool allLevels;
    /// <summary>With --screenshot: seconds after the race's GO (null: --after counts from launch).</summary>
    public float? raceTime;
    /// <summary>With --screenshot: the player's runner's moment to shoot (a key of the race shot's moments).</summary>
    public string? when;
    /// <summary>Autoplayed races of the memory soak (0: no soak).</summary>
    public int soakRaces;
    /// <summary>
    /// A list and not a dictionary, so repeated keys are kept in the order they were typed and
    /// whoever applies them decides which one counts.
    /// </summary>
    public readonly List<KeyValuePair<string, string?>> sets = new();
    public bool help;
    /// <summary>Serve the sample promotion set on 127.0.0.1 and point the game at it.</summary>
    public bool promoDemo;

    /// <summary>
    /// The moments under --when are typed out by hand here, while Parse checks against the keys of
    /// RaceShot.Moments, so a change there needs one here too.
    /// </summary>
    public const string Usage = """
        usage: ParkourLaps [options]            play
               ParkourLaps simulate [args...]   run races headless and print statistics as JSON
               ParkourLaps prefs [args...]      print the stored settings as JSON
               ParkourLaps bench [--frames N]   per-frame cost of a race scene, no window
               ParkourLaps feedback-server [--port N] [--count N]
                                                a local support service on 127.0.0.1 that prints the feedback it gets

        options:
          --data-dir DIR          folder for saves, settings and the log (default $XDG_DATA_HOME/ParkourLaps)
          --width W --height H    window size in pixels (default 1280×720)
          --fullscreen            start full screen (F11 toggles)
          --screenshot FILE       write a PNG of the screen after --after SECONDS of game time, then exit
          --after SECONDS         game time before the screenshot (default 3)
          --scene NAME            open a named scene instead of the game (lookandfeel, rig-gallery, diagnostic …)
          --seed S                seed of the game's random numbers
          --autoplay              a computer plays the player's runner
          --quit-after-races N    quit after N finished races
          --bench                 race on the game's level with four autoplayed runners for --frames frames
                                  (default 600) and print frame figures; --scene benchrace measures the showcase
          --level N               with --bench or --screenshot: race on level N (the shot at its GO, unless
                                  --race-time or --when says otherwise)
          --race-time SECONDS     with --screenshot: autoplay a race and shoot this long after its GO
          --when MOMENT           with --screenshot: autoplay a race and shoot the player's first MOMENT (after
                                  --race-time, if given): spring, zipLine, rope, steelPipe, mud, lever, blanket,
                                  slide, turn, climb, landing, win
          --all-levels            with --bench: every level in turn, then a table of their figures
          --soak N                autoplay N races at fixed steps and print resident memory per race
          --set Key=Value         override a setting (e.g. --set Ads:FillRate=0.5); may repeat
          --promo-demo            serve the sample promotion set on 127.0.0.1 and switch every promotion on
          -h, --help              this text
        """;

    /// <summary>Parses <paramref name="args"/>; on a mistake returns null and sets <paramref name="error"/>.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        error = null;
        var cl = new CommandLine();
        // Where the option loop starts: 0 when the first argument is already an option, 1 when the
        // bench verb has used it up.
        int i = 0;
        if (args.Length > 0)
        {
            switch (args[0])
            {
                // Nothing is picked out for simulate: even a --data-dir stays in rest, and dataDir
                // remains null.
                case "simulate": cl.verb = Verb.Simulate; cl.rest = args[1..]; return cl;
                case "prefs": cl.verb = Verb.Prefs; cl.rest = args[1..]; break;
                // Unlike the other verbs, bench shares the option loop below, which is how its
                // --frames reaches benchFrames.
                case "bench": cl.verb = Verb.Bench; i = 1; break;
                case "feedback-server": return ParseFeedbackServer(cl, args, out error);
            }
        }
        if (cl.verb == Verb.Prefs)
        {
            // prefs takes its own arguments, but --data-dir must still choose the folder it reads.
            var rest = new List<string>();
            for (int k = 1; k < args.Length; k++)
            {
                // The pair is taken out of the list, so prefs --data-dir /tmp/x a gives dataDir
                // "/tmp/x" and rest ["a"]. As the very last argument it has no folder to take and
                // is passed on in rest.
                if (args[k] == "--data-dir" && k + 1 < args.Length) { cl.dataDir = args[++k]; continue; }
                rest.Add(args[k]);
            }
            cl.rest = rest.ToArray();
            return cl;
        }
        for (; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the value of the current option by moving the loop's own index, so the loop
            // then continues behind it. At the end of the arguments it returns null and leaves the
            // index alone. It does not look at the value's form, which is what lets --seed -5
            // work.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                // Parsing goes on after this, so a mistake later in the line still yields null and
                // an error, not the help flag.
                case "-h" or "--help": cl.help = true; break;
                case "--fullscreen": cl.fullscreen = true; break;
                case "--autoplay": cl.autoplay = true; break;
                case "--promo-demo": cl.promoDemo = true; break;
                case "--bench": cl.bench = true; break;
                case "--all-levels": cl.allLevels = true; break;
                case "--level":
                    if (!TryInt(Next(), 1, 10_000, out var level)) return Fail(out error, "--level needs a level number ≥ 1");
                    cl.level = level;
                    break;
                case "--data-dir":
                    cl.dataDir = Next();
                    if (string.IsNullOrWhiteSpace(cl.dataDir)) return Fail(out error, "--data-dir needs a folder");
                    break;
                case "--screenshot":
                    cl.screenshot = Next();
                    if (string.IsNullOrWhiteSpace(cl.screenshot)) return Fail(out error, "--screenshot needs a file name");
                    break;
                case "--scene":
                    cl.scene = Next();
                    if (string.IsNullOrWhiteSpace(cl.scene)) return Fail(out error, "--scene needs a name");
                    break;
                case "--width":
                    // TryInt writes into the field even when it refuses the value; that does no
                    // harm, because Fail returns null and the half-filled object is dropped.
                    if (!TryInt(Next(), 64, 16384, out cl.width)) return Fail(out error, "--width needs a whole number of pixels (64–16384)");
                    break;
                case "--height":
                    if (!TryInt(Next(), 64, 16384, out cl.height)) return Fail(out error, "--height needs a whole number of pixels (64–16384)");
                    break;
                case "--quit-after-races":
                    if (!TryInt(Next(), 0, int.MaxValue, out cl.quitAfterRaces)) return Fail(out error, "--quit-after-races needs a count ≥ 0");
                    break;
                case "--soak":
                    if (!TryInt(Next(), 1, 100_000, out cl.soakRaces)) return Fail(out error, "--soak needs a count of races ≥ 1");
                    // A soak is an autoplayed run that ends by itself: --soak 50 sets soakRaces
                    // and quitAfterRaces to 50 and turns autoplay on.
                    cl.autoplay = true;
                    cl.quitAfterRaces = cl.soakRaces;
                    break;
                case "--frames":
                    if (!TryInt(Next(), 1, 1_000_000, out cl.benchFrames)) return Fail(out error, "--frames needs a count ≥ 1");
                    break;
                case "--seed":
                    if (!TryInt(Next(), int.MinValue, int.MaxValue, out var seed)) return Fail(out error, "--seed needs a whole number");
                    cl.seed = seed;
                    break;
                case "--after":
                {
                    var s = Next();
                    // The parser accepts NaN and Infinity as words. NaN would slip through both
                    // range comparisons, since each is false for it, so IsFinite has to be asked
                    // as well.
                    if (s is null || !float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out cl.after) ||
                        !float.IsFinite(cl.after) || cl.after < 0 || cl.after > 3600)
                        return Fail(out error, "--after needs seconds (0–3600)");
                    break;
                }
                case "--race-time":
                {
                    var s = Next();
                    // Parsed into a local so that raceTime stays null until a valid value is
                    // there; 0 is valid and means the GO itself.
                    if (s is null || !float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ||
                        !float.IsFinite(t) || t < 0 || t > 3600)
                        return Fail(out error, "--race-time needs seconds (0–3600)");
                    cl.raceTime = t;
                    break;
                }
                case "--when":
                    cl.when = Next();
                    // Null is tested first so that a missing value never reaches the key lookup.
                    if (cl.when is null || !Host.RaceShot.Moments.ContainsKey(cl.when))
                        return Fail(out error, $"--when needs one of: {string.Join(", ", Host.RaceShot.Moments.Keys)}");
                    break;
                case "--set":
                {
                    var s = Next();
                    // A null value gives -1, as does text without '='; with eq <= 0 an empty key
                    // is refused too. Only the first '=' splits, so A=b=c becomes key "A" and
                    // value "b=c", and A= gives an empty value.
                    int eq = s?.IndexOf('=') ?? -1;
                    if (s is null || eq <= 0) return Fail(out error, "--set needs Key=Value");
                    cl.sets.Add(new(s[..eq], s[(eq + 1)..]));
                    break;
                }
                default:
                    return Fail(out error, $"unknown argument '{a}'");
            }
        }
        // Tests for null and not for zero, so --race-time 0 counts as a race shot.
        bool raceShot = cl.raceTime is not null || cl.when is not null;
        if (raceShot && cl.screenshot is null) return Fail(out error, "--race-time and --when go with --screenshot");
        if (raceShot && (cl.bench || cl.scene is not null)) return Fail(out error, "--race-time and --when shoot the game's race; they do not go with --bench or --scene");
        if (cl.allLevels && !cl.bench) return Fail(out error, "--all-levels goes with --bench");
        // The bench field stands for the --bench option only. The bench verb leaves it false, so
        // --level after that verb ends here unless --screenshot is given.
        if (cl.level is not null && !cl.bench && cl.screenshot is null) return Fail(out error, "--level goes with --bench or --screenshot");
        // A picture of a race needs someone to start one.
        if (raceShot || (cl.level is not null && cl.screenshot is not null && !cl.bench)) cl.autoplay = true;
        if (cl.level is not null && cl.allLevels) return Fail(out error, "--level and --all-levels exclude each other");
        if ((cl.level is not null || cl.allLevels) && cl.scene is not null) return Fail(out error, "--level and --all-levels race the game; they do not go with --scene");
        return cl;
    }

    /// <summary>The service keeps its own options; --data-dir and --set still choose the settings it reads (the cipher key).</summary>
    static CommandLine? ParseFeedbackServer(CommandLine cl, string[] args, out string? error)
    {
        error = null;
        cl.verb = Verb.FeedbackServer;
        var rest = new List<string>();
        for (int k = 1; k < args.Length; k++)
        {
            if (args[k] == "--data-dir" && k + 1 < args.Length) { cl.dataDir = args[++k]; continue; }
            if (args[k] == "--set")
            {
                // A --set at the very end leaves s null and is an error, whereas a --data-dir in
                // that place is passed on in rest.
                string? s = k + 1 < args.Length ? args[++k] : null;
                int eq = s?.IndexOf('=') ?? -1;
                if (s is null || eq <= 0) return Fail(out error, "--set needs Key=Value");
                cl.sets.Add(new(s[..eq], s[(eq + 1)..]));
                continue;
            }
            rest.Add(args[k]);
        }
        cl.rest = rest.ToArray();
        return cl;
    }

    /// <summary>
    /// Returns null only so that callers can set the message and leave in a single return
    /// statement.
    /// </summary>
    static CommandLine? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }

    /// <summary>
    /// Both bounds are inclusive. Null, overflow, fractions and thousands separators make TryParse
    /// return false, so callers can hand over Next() unchecked. With 64 to 16384, "63" parses but
    /// returns false, with 63 left in value.
    /// </summary>
    static bool TryInt(string? s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
