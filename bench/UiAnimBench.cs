/*
 * Run measures the UI scene and then the animator scene, and each starts from Runtime.Reset so
 * that objects of one do not weigh on the other. Both halves build their objects, step through an
 * untimed warm-up, then run 2000 frames at a fixed 1/60 s step between two readings of the clock
 * and of the thread's allocation counter. RunUi also times the draw-list build apart from the
 * whole frame, and ends with a pass that changes one label per frame.
 */
using System.Diagnostics;

/// <summary>
/// UI kit and animator in steady state: a race HUD of about 40 graphics (panels, buttons, labels whose text
/// does not change, a slider, a grid) laid out and turned into a draw list every frame; and four runner rigs
/// playing their clips (one cross-fading between two states every second).
/// </summary>
public sealed class UiAnimBench : IBenchSection
{
    public string Name => "uianim";

    const int Frames = 2000;
    const float Dt = 1f / 60f;

    public void Run(Action<string, string> report)
    {
        RunUi(report);
        RunAnim(report);
        Runtime.Reset();
    }

    static void RunUi(Action<string, string> report)
    {
        Runtime.Reset();
        Screen.width = 1280;
        Screen.height = 720;
        var font = Font.defaultFont;
        var canvasGo = GameObject.CreateWith<RectTransform>("HUD");
        canvasGo.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1920, 1080);
        canvasGo.AddComponent<Canvas>();
        var root = (RectTransform)canvasGo.transform;
        // Counted by hand as objects are made: 16 for the rows, 12 for the buttons, 8 tiles, 2 for
        // the slider and 1 picture, so 39 is reported.
        int graphics = 0;

        var middle = new Vector2(0.5f, 0.5f);
        // Adds itself to graphics, so callers count only their own panel or image and not the
        // label inside it.
        Text Label(Transform parent, string s, int size)
        {
            var t = Widgets.Label(Widgets.Rect(parent, "label", middle, Vector2.Zero, new Vector2(300, 60)), s, font, size, Color.white);
            t.outlineWidth = 2;
            graphics++;
            return t;
        }

        // Rank board: 8 rows of a rounded panel and a name.
        for (int i = 0; i < 8; i++)
        {
            // A step of 56 against a height of 50 leaves 6 units between rows.
            var row = Widgets.Rect(root, "row" + i, new Vector2(0, 1), new Vector2(180, -60 - i * 56), new Vector2(320, 50), middle);
            var img = row.gameObject.AddComponent<Image>();
            img.cornerRadius = 14;
            img.shadowColor = new Color(0, 0, 0, 0.3f);
            graphics++;
            Label(row, "Runner " + i, 26);
        }
        // Buttons with labels.
        for (int i = 0; i < 6; i++)
        {
            var b = Widgets.Rect(root, "button" + i, new Vector2(1, 0), new Vector2(-150, 80 + i * 110), new Vector2(240, 90), middle);
            var img = b.gameObject.AddComponent<Image>();
            img.cornerRadius = 24;
            img.gradient = true;
            img.outlineWidth = 3;
            b.gameObject.AddComponent<Button>();
            graphics++;
            Label(b, "Button " + i, 32);
        }
        // A level strip grid of 8 tiles with markers.
        var strip = Widgets.Rect(root, "strip", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(640, 60), middle);
        var grid = strip.gameObject.AddComponent<GridLayoutGroup>();
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 8;
        // Eight columns of 80 fill the strip's width of 640 exactly.
        grid.cellSize = new Vector2(80, 60);
        for (int i = 0; i < 8; i++)
        {
            var tile = Widgets.Rect(strip, "tile" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), middle);
            tile.gameObject.AddComponent<Image>().cornerRadius = 10;
            graphics++;
        }
        // A loading slider and a countdown picture.
        var sliderRt = Widgets.Rect(root, "slider", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(800, 30), middle);
        sliderRt.gameObject.AddComponent<Image>().cornerRadius = 15;
        var fill = Widgets.Rect(sliderRt, "fill", Vector2.Zero, Vector2.Zero, new Vector2(10, 10), middle);
        fill.gameObject.AddComponent<Image>().cornerRadius = 15;
        var slider = sliderRt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.value = 0.6f;
        graphics += 2;
        var raw = Widgets.Rect(root, "ready", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300), middle).gameObject.AddComponent<RawImage>();
        raw.texture = new Texture2D(64, 64);
        graphics++;

        var list = new UIRenderList();
        // Warm up long enough for the JIT's optimised tiers.
        var warm = Stopwatch.GetTimestamp();
        // Build runs here as well as Step, so the draw-list code is also warm when timing starts.
        // The limit is wall time, so the number of warm-up frames differs between machines.
        while (Stopwatch.GetElapsedTime(warm).TotalSeconds < 1.5) { Runtime.Step(Dt); list.Build(); }

        // The counter covers this thread only; allocations made on worker threads do not show in
        // the figures.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        long buildTicks = 0, buildAlloc = 0;
        var start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++)
        {
            // Stepped before t0 is taken, so its cost counts in the whole-frame figure but not in
            // the draw-list figure.
            Runtime.Step(Dt);
            long t0 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            list.Build();
            buildAlloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            // The time span encloses both allocation readings, so their small cost is part of the
            // build time.
            buildTicks += Stopwatch.GetTimestamp() - t0;
        }
        var total = Stopwatch.GetElapsedTime(start);
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        report("ui_draw_list_alloc_bytes_per_frame", (buildAlloc / (double)Frames).ToString("0.##"));
        report("ui_graphics", graphics.ToString());
        // The list still holds the last measured frame here, so the command, rebuild and vertex
        // counts describe one frame, not a sum.
        report("ui_draw_commands", list.commands.Count.ToString());
        report("ui_meshes_rebuilt_last_frame", list.rebuiltLastFrame.ToString());
        report("ui_vertices", list.vertices.Count.ToString());
        report("ui_alloc_bytes_per_frame", (alloc / (double)Frames).ToString("0.##"));
        // Ticks become microseconds through the clock's frequency: at 10 MHz, 400000 ticks over
        // 2000 frames are 40000 us, or 20.0 per frame.
        report("ui_draw_list_us_per_frame", (buildTicks * 1e6 / Stopwatch.Frequency / Frames).ToString("0.0"));
        report("ui_frame_us_per_frame", (total.TotalMilliseconds * 1000 / Frames).ToString("0.0"));

        // Changing one label per frame: the cost of a text rebuild.
        var score = Label(root, "Lap 1", 40);
        string[] texts = ["Lap 1", "Lap 2", "Lap 3", "Lap 4"];
        long rebuildTicks = 0;
        for (int i = 0; i < Frames; i++)
        {
            // The mask cycles through the four texts, so from the second pass on the text differs
            // from the one before it. Nothing steps the runtime in this loop, which leaves only
            // the assignment, outside the timer, and the build.
            score.text = texts[i & 3];
            long t0 = Stopwatch.GetTimestamp();
            list.Build();
            rebuildTicks += Stopwatch.GetTimestamp() - t0;
        }
        report("ui_draw_list_with_text_change_us_per_frame", (rebuildTicks * 1e6 / Stopwatch.Frequency / Frames).ToString("0.0"));
    }

    static void RunAnim(Action<string, string> report)
    {
        Runtime.Reset();
        // The loop below indexes the first four looks, so the catalog must hold at least four
        // skins.
        var styles = Catalog.Skins.Select(s => s.Look).ToArray();
        var animators = new Animator[4];
        string[] states = ["Run", "Idle", "Victory_Clap", "Rope"];
        for (int i = 0; i < 4; i++)
        {
            var rig = HumanoidRig.Build(null, styles[i], RunnerAnimatorController.Shared);
            rig.transform.position = new Vector3(i * 2f, 0, 0);
            animators[i] = HumanoidRig.AnimatorOf(rig)!;
            animators[i].Play(states[i]);
        }
        var warm = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warm).TotalSeconds < 1.0) Runtime.Step(Dt);

        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++)
        {
            // The first runner jumps and lands once a second, cross-fading through the race's bools.
            if (i % 60 == 0) { animators[0].SetBool("Run", false); animators[0].SetBool("Jump", true); }
            // Comes half a second after the jump, at frames 30, 90, 150 and so on. Both bools
            // change before the next step, so the animator never steps with Run and Jump both set
            // by this loop.
            if (i % 60 == 30) { animators[0].SetBool("Jump", false); animators[0].SetBool("Run", true); }
            Runtime.Step(Dt);
        }
        var total = Stopwatch.GetElapsedTime(start);
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        report("anim_rigs", "4");
        report("anim_alloc_bytes_per_frame", (alloc / (double)Frames).ToString("0.##"));
        // Covers the entire Runtime.Step for all four rigs together, not the cost of one rig.
        report("anim_us_per_frame", (total.TotalMilliseconds * 1000 / Frames).ToString("0.0"));
    }
}
