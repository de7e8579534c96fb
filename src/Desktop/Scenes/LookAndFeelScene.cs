/*
 * Lays out a fixed four-platform course with scenery, puts one runner on it and adds the camera
 * that trails it. The platform positions and the runner's waypoints are separate hand-written
 * numbers that must agree, so moving a platform means moving its waypoints too. Only the trees are
 * random. FollowCamera is also used by the benchmark scene; it reads the target's position each
 * LateUpdate, while ShowcaseRunner moves that target in Update.
 */
namespace Desktop.Scenes;

/// <summary>
/// A small stage to judge the renderer and the UI by eye: a runner crossing a few platforms (running,
/// jumping the gaps, dancing at the far end) under a follow camera, with a panel, a button and text over it.
/// </summary>
public sealed class LookAndFeelScene : ISceneBuilder
{
    public const string SceneName = "lookandfeel";
    public string Name => SceneName;

    public void Build(Scene scene)
    {
        Rng.InitState(LaunchOptions.seed ?? 7);
        var level = new GameObject("Level");
        Platform(level, "Start", new Vector3(0, -0.5f, 0), new Vector3(14, 1, 6), Color.Hex("#F6C945"), "tiles");
        Platform(level, "Middle", new Vector3(17, 0.2f, 0), new Vector3(12, 1, 6), Color.Hex("#F2F4F8"), "tiles");
        Platform(level, "High", new Vector3(32, 1.2f, 0), new Vector3(12, 1, 6), Color.Hex("#7BD389"), "checker");
        Platform(level, "End", new Vector3(46.5f, 0.4f, 0), new Vector3(11, 1, 7), Color.Hex("#F6C945"), "tiles");
        // Centre -9 and height 1 put the ground's top at -8.5, the height the trees below take as
        // their foot.
        Platform(level, "Ground", new Vector3(20, -9f, 12), new Vector3(160, 1, 80), Color.Hex("#6FBF73"), "grass", new Vector2(0.12f, 0.12f));
        // Pillars under the platforms and scenery around them.
        foreach (var (x, h) in new[] { (0f, 8f), (17f, 9f), (32f, 10f), (46.5f, 9f) })
            Platform(level, "Pillar", new Vector3(x, -0.9f - h / 2f, 0), new Vector3(2.2f, h, 2.2f), Color.Hex("#8A93A6"), null);
        Platform(level, "Wall", new Vector3(24f, 3.2f, 4.2f), new Vector3(1.2f, 7f, 1.6f), Color.Hex("#2F6FB5"), "stripes");
        // The wall is centred at 3.2 and 7 high, so it ends at 6.7; the 0.3-high cap centred at
        // 6.85 starts exactly there.
        Platform(level, "Wall cap", new Vector3(24f, 6.85f, 4.2f), new Vector3(1.6f, 0.3f, 2.0f), Color.Hex("#5C6B80"), null);
        for (int i = 0; i < 9; i++)
        {
            // Trees stand 8.5 apart with up to 2 of shift either way, so neighbours stay at least
            // 4.5 apart in x and keep their order.
            float x = -10f + i * 8.5f + Rng.Range(-2f, 2f);
            float z = 9f + Rng.Range(0f, 14f);
            Tree(level, new Vector3(x, -8.5f, z), Rng.Range(0.8f, 1.4f));
        }
        Shapes.Add(level.transform, "Spring", ShapeKind.Cylinder, new Vector3(11.5f, 0.15f, -1.4f), new Vector3(1.2f, 0.3f, 1.2f), Color.Hex("#FF7A3D"), isStatic: true);
        Shapes.Add(level.transform, "Cone", ShapeKind.Cone, new Vector3(38f, 2.2f, 2.0f), new Vector3(0.8f, 1.2f, 0.8f), Color.Hex("#FF7A3D"), isStatic: true);
        // Stands beyond the last waypoint at x = 47, so the runner stops and dances in front of
        // it.
        Shapes.Add(level.transform, "Goal", ShapeKind.Box, new Vector3(50.5f, 2.4f, 0), new Vector3(0.3f, 4f, 6.6f), Color.Hex("#FFFFFF"), isStatic: true).emission = 0.25f;

        var runnerGo = new GameObject("Runner");
        // Same point as the first waypoint. It is set here because the camera below is placed from
        // this transform before the runner's Start runs.
        runnerGo.transform.position = new Vector3(-4f, 0f, 0f);
        var style = new RunnerStyle { name = "Player", shirt = Color.Hex("#E0483E"), pants = Color.Hex("#22305A"), hairStyle = RigHair.Short, accessories = RigAccessory.Cap, accessory = Color.Hex("#FFD23F") };
        var rig = HumanoidRig.Build(runnerGo.transform, style, RunnerAnimatorController.Shared, "Player");
        var runner = runnerGo.AddComponent<ShowcaseRunner>();
        runner.animator = HumanoidRig.AnimatorOf(rig)!;
        // Points come in run pairs at the height of each platform's top, such as 0.2 + 0.5 = 0.7
        // for Middle. The count must stay even so the course ends with a run. The first jump goes
        // from (5.6, 0) to (11.4, 0.7); halfway the runner is at 0.35 plus the 1.6 jump height,
        // 1.95.
        runner.waypoints =
        [
            new Vector3(-4f, 0f, 0), new Vector3(5.6f, 0f, 0),     // run, jump the first gap
            new Vector3(11.4f, 0.7f, 0), new Vector3(22.6f, 0.7f, 0),
            new Vector3(26.4f, 1.7f, 0), new Vector3(37.6f, 1.7f, 0),
            new Vector3(41.4f, 0.9f, 0), new Vector3(47f, 0.9f, 0),
        ];

        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        var follow = camGo.AddComponent<FollowCamera>();
        follow.target = runnerGo.transform;
        follow.offset = new Vector3(-2.2f, 2.4f, -6.2f);
        follow.lookAhead = new Vector3(1.6f, 1.1f, 0f);
        camGo.transform.position = runnerGo.transform.position + follow.offset;
        camGo.transform.LookAt(runnerGo.transform.position + follow.lookAhead);

        LookAndFeelUi.Build(runner);
    }

    static ShapeRenderer Platform(GameObject parent, string name, Vector3 centre, Vector3 size, Color color, string? texture, Vector2? textureScale = null)
    {
        var s = Shapes.Add(parent.transform, name, ShapeKind.Box, centre, size, color, isStatic: true);
        s.texture = texture;
        s.textureScale = textureScale ?? new Vector2(0.5f, 0.5f);
        return s;
    }

    static void Tree(GameObject parent, Vector3 foot, float scale)
    {
        // Centre heights and sizes share the scale, so the trunk's base stays on the foot. At
        // scale 1 the trunk reaches 2.4 and the crown starts at 1.8, so they overlap without a
        // gap.
        Shapes.Add(parent.transform, "Trunk", ShapeKind.Cylinder, foot + new Vector3(0, 1.2f * scale, 0), new Vector3(0.5f, 2.4f, 0.5f) * scale, Color.Hex("#8B5A3C"), isStatic: true);
        Shapes.Add(parent.transform, "Crown", ShapeKind.Sphere, foot + new Vector3(0, 3.4f * scale, 0), new Vector3(3.0f, 3.2f, 3.0f) * scale, Color.Hex("#3E9B4F"), isStatic: true);
        Shapes.Add(parent.transform, "Crown top", ShapeKind.Sphere, foot + new Vector3(0.4f * scale, 4.6f * scale, 0.2f), new Vector3(1.9f, 1.9f, 1.9f) * scale, Color.Hex("#4DB35E"), isStatic: true);
    }

}

/// <summary>Follows a target from a fixed offset, easing so that jumps do not shake the view.</summary>
public sealed class FollowCamera : MonoBehaviour
{
    public Transform target;
    /// <summary>
    /// Like lookAhead, this is added in world axes and ignores the target's rotation, so the view
    /// keeps its side when the runner turns back.
    /// </summary>
    public Vector3 offset = new(0, 3, -8);
    public Vector3 lookAhead = new(2, 1, 0);
    /// <summary>
    /// Rate of catching up per second: at 5, about 63% of the distance is closed in 0.2 seconds.
    /// Larger values follow more tightly.
    /// </summary>
    public float smoothing = 5f;

    protected override void LateUpdate()
    {
        if (target == null) return;
        // The exponential makes the easing independent of frame rate: one step of 1/30 s gives
        // about 0.154, the same as two steps of 1/60 s at about 0.08 each.
        float k = 1f - MathF.Exp(-smoothing * Time.deltaTime);
        var goal = target.position + offset;
        transform.position = Vector3.Lerp(transform.position, goal, k);
        // Aims from the target's actual position, not an eased one, so the view turns at once
        // while the camera itself lags behind.
        transform.LookAt(target.position + lookAhead);
    }
}
