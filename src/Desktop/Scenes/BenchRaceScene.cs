/*
 * Builds a long random course along +x, sends four runners over it in parallel lanes and points a
 * follow camera at the first. The generating loop lays each deck and records where runners enter
 * and leave it, and those points become every runner's waypoints. All random draws come from one
 * seeded generator, so adding, removing or reordering a draw changes the rest of the course.
 * Course, runners, camera and overlay are built in that order, because each step uses objects from
 * the ones before.
 */
namespace Desktop.Scenes;

/// <summary>
/// A race-sized load for measuring the renderer: a course of about 300 static boxes, four runners and a
/// follow camera. Seeded, so every run draws the same frames.
/// </summary>
public sealed class BenchRaceScene : ISceneBuilder
{
    public const string SceneName = "benchrace";
    public string Name => SceneName;

    static readonly Color[] s_deck = [Color.Hex("#F6C945"), Color.Hex("#F2F4F8"), Color.Hex("#7BD389"), Color.Hex("#6EC6FF"), Color.Hex("#FF9F6B")];
    static readonly (Color shirt, Color trousers)[] s_kits =
    [
        (Color.Hex("#E0483E"), Color.Hex("#22305A")), (Color.Hex("#3FA34D"), Color.Hex("#1E1E24")),
        (Color.Hex("#2F7FD8"), Color.Hex("#D9DCE3")), (Color.Hex("#E06AB5"), Color.Hex("#5A2D82")),
    ];

    public void Build(Scene scene)
    {
        Rng.InitState(LaunchOptions.seed ?? 12345);
        var level = new GameObject("Level");
        var path = new List<Vector3>();
        float x = -6f, y = 0f;
        int boxes = 0;
        // Each section adds 4 to 6 boxes and the count is tested only between sections, so the
        // loop ends with 290 to 295, before the ground is added.
        for (int p = 0; boxes < 290; p++)
        {
            float len = Rng.Range(8f, 16f);
            var deck = s_deck[p % s_deck.Length];
            var top = Shapes.Add(level.transform, "Deck", ShapeKind.Box, new Vector3(x + len / 2f, y - 0.5f, 0), new Vector3(len, 1f, 6f), deck, isStatic: true);
            top.texture = p % 2 == 0 ? "tiles" : "checker";
            top.textureScale = new Vector2(0.5f, 0.5f);
            Shapes.Add(level.transform, "Edge", ShapeKind.Box, new Vector3(x + len / 2f, y - 0.9f, -3.1f), new Vector3(len, 0.4f, 0.2f), Color.Hex("#5C6B80"), isStatic: true);
            Shapes.Add(level.transform, "Edge", ShapeKind.Box, new Vector3(x + len / 2f, y - 0.9f, 3.1f), new Vector3(len, 0.4f, 0.2f), Color.Hex("#5C6B80"), isStatic: true);
            Shapes.Add(level.transform, "Pillar", ShapeKind.Box, new Vector3(x + len / 2f, y - 6f, 0), new Vector3(1.8f, 10f, 1.8f), Color.Hex("#8A93A6"), isStatic: true);
            boxes += 4;
            if (Rng.value < 0.35f)
            {
                Shapes.Add(level.transform, "Wall", ShapeKind.Box, new Vector3(x + len * 0.6f, y + 2f, 3.8f), new Vector3(1f, 5f, 1.2f), Color.Hex("#2F6FB5"), isStatic: true).texture = "stripes";
                boxes++;
            }
            if (Rng.value < 0.5f)
            {
                // The draw only picks a side. At z = ±2.6 the crate covers 2.2 to 3.0 on that
                // side, clear of the outermost lanes at ±1.8.
                Shapes.Add(level.transform, "Crate", ShapeKind.Box, new Vector3(x + len * 0.3f, y + 0.4f, Rng.Range(-2.5f, 2.5f) > 0 ? 2.6f : -2.6f), new Vector3(0.8f, 0.8f, 0.8f), Color.Hex("#C98E62"), isStatic: true);
                boxes++;
            }
            // Two points per deck, 0.6 in from its ends, keep the (start, end) pairs
            // ShowcaseRunner expects: even segments are runs, odd ones are jumps over the gap.
            path.Add(new Vector3(x + 0.6f, y, 0));
            path.Add(new Vector3(x + len - 0.6f, y, 0));
            x += len + Rng.Range(2.5f, 4f);
            y = Math.Clamp(y + Rng.Range(-1.2f, 1.5f), -2f, 4f);
        }
        // Like the race's floor, the ground far below takes shadows but casts none (its underside would fill the map).
        var ground = Shapes.Add(level.transform, "Ground", ShapeKind.Box, new Vector3(x / 2f, -14f, 20f), new Vector3(x + 200f, 1f, 120f), Color.Hex("#6FBF73"), isStatic: true);
        ground.texture = "grass";
        ground.castShadows = false;

        Transform? lead = null;
        ShowcaseRunner? first = null;
        for (int r = 0; r < 4; r++)
        {
            var go = new GameObject($"Runner {r}");
            var styles = RigGalleryScene.SampleStyles();
            var style = styles[r % styles.Length].Clone();
            // Indexed by r without wrapping, unlike the styles, so more than four runners would
            // need more kits.
            style.shirt = s_kits[r].shirt;
            style.pants = s_kits[r].trousers;
            var rig = HumanoidRig.Build(go.transform, style, RunnerAnimatorController.Shared, $"Runner {r}");
            var run = go.AddComponent<ShowcaseRunner>();
            run.animator = HumanoidRig.AnimatorOf(rig)!;
            float lane = -1.8f + r * 1.2f;
            // Each runner needs its own array, since ShowcaseRunner reverses its waypoints in
            // place after a dance. Lanes are z = -1.8, -0.6, 0.6 and 1.8.
            run.waypoints = path.Select(p => p with { Z = lane }).ToArray();
            run.runSpeed = 7f + r * 0.25f;
            run.danceTime = 1f;
            lead ??= go.transform;
            first ??= run;
        }

        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        var follow = camGo.AddComponent<FollowCamera>();
        follow.target = lead!;
        follow.offset = new Vector3(-6f, 3.5f, -7.5f);
        follow.lookAhead = new Vector3(4f, 0.5f, 0f);
        // Placed from path[0] because the runner moves to its first waypoint only in Start; using
        // its transform here would begin the view at the wrong spot.
        camGo.transform.position = path[0] + follow.offset;
        camGo.transform.LookAt(path[0] + follow.lookAhead);

        // The race HUD's load: a panel of labels (one updated every frame), a button and a title.
        LookAndFeelUi.Build(first!);
    }
}
