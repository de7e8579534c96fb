/*
 * Lays out one rig per selected clip in a grid of up to five columns and starts each rig's
 * animator on its clip, or freezes it at a set time. Create reads the settings, builds floor and
 * rigs, then places a camera from the grid's size and calls AddLabels last, because that finds the
 * rigs by walking the gallery's children. AddLabels gives GalleryLabels the pairs of rig and
 * label, which it projects to the screen each LateUpdate. SampleStyles also supplies the looks for
 * the benchmark's runners.
 */
namespace Desktop.Scenes;

/// <summary>
/// Every runner clip and victory dance side by side ("--scene rig-gallery"): rigs of assorted styles in a
/// grid, each playing one clip, with a camera framing them.
/// </summary>
public sealed class RigGalleryScene : ISceneBuilder
{
    public const string SceneName = "rig-gallery";
    public string Name => SceneName;
    public void Build(Scene scene) => Create();

    /// <summary>Assorted looks, used by the gallery and as examples of styles.</summary>
    public static RunnerStyle[] SampleStyles() =>
    [
        new() { name = "Blue", shirt = Color.Hex("#3D8BFF"), pants = Color.Hex("#243049"), hairStyle = RigHair.Short, accessories = RigAccessory.Cap, accessory = Color.Hex("#FF4D4D") },
        new() { name = "Punk", skin = Color.Hex("#C98E6B"), shirt = Color.Hex("#2E2E38"), pants = Color.Hex("#5B2A86"), hair = Color.Hex("#FF3FA4"), hairStyle = RigHair.Mohawk, accessories = RigAccessory.Glasses },
        new() { name = "King", shirt = Color.Hex("#B4232C"), pants = Color.Hex("#F2E6D0"), hairStyle = RigHair.Short, hair = Color.Hex("#E0B050"), accessories = RigAccessory.Crown | RigAccessory.Cape, accessory = Color.Hex("#7A1420") },
        new() { name = "Hiker", shirt = Color.Hex("#3FA34D"), pants = Color.Hex("#6B5030"), shoes = Color.Hex("#553322"), hairStyle = RigHair.Long, hair = Color.Hex("#2A1A10"), accessories = RigAccessory.Backpack | RigAccessory.Beanie, accessory = Color.Hex("#FF8C1A"), accessory2 = Color.Hex("#FFFFFF") },
        new() { name = "DJ", skin = Color.Hex("#8D5A3B"), shirt = Color.Hex("#FFD23F"), pants = Color.Hex("#1F1F2A"), hairStyle = RigHair.Spiky, hair = Color.Hex("#111111"), accessories = RigAccessory.Headphones, accessory = Color.Hex("#222233"), accessory2 = Color.Hex("#00C2FF") },
        new() { name = "Imp", skin = Color.Hex("#FF7A66"), shirt = Color.Hex("#1E1E1E"), pants = Color.Hex("#1E1E1E"), hairStyle = RigHair.None, accessories = RigAccessory.Horns, accessory2 = Color.Hex("#F5F0E0"), height = 1.55f, headSize = 1.15f },
        new() { name = "Fox", skin = Color.Hex("#F2C7A5"), shirt = Color.Hex("#FF8C1A"), pants = Color.Hex("#FFFFFF"), hairStyle = RigHair.Bun, hair = Color.Hex("#C85A18"), accessories = RigAccessory.AnimalEars | RigAccessory.Scarf, accessory = Color.Hex("#FF8C1A"), accessory2 = Color.Hex("#FFE0C0"), shorts = true },
        new() { name = "Gent", shirt = Color.Hex("#2F3D5C"), pants = Color.Hex("#2F3D5C"), shoes = Color.Hex("#1A1A1A"), hairStyle = RigHair.Short, accessories = RigAccessory.TopHat, accessory = Color.Hex("#1A1A1A"), accessory2 = Color.Hex("#B4232C"), shortSleeves = false, height = 1.95f, headSize = 0.9f },
        new() { name = "Bot", skin = Color.Hex("#B8C4D0"), shirt = Color.Hex("#7A8A9A"), pants = Color.Hex("#55606C"), shoes = Color.Hex("#33393F"), eyes = Color.Hex("#00E0FF"), hairStyle = RigHair.None, accessories = RigAccessory.Antenna, accessory = Color.Hex("#FF3B3B"), accessory2 = Color.Hex("#DDDDDD"), limbThickness = 1.25f, bodyWidth = 1.15f },
    ];

    /// <summary>
    /// Builds the gallery under <paramref name="root"/> (or at the scene root) and returns its object.
    /// Settings: "RigGallery:Clips" (comma-separated clip names; all when empty), "RigGallery:Yaw" (degrees
    /// the rigs turn from facing the camera; 60 by default), "RigGallery:Time" (seconds into every clip to
    /// freeze at; playing when negative).
    /// </summary>
    public static GameObject Create(Transform? root = null)
    {
        var gallery = GameObject.Create("RigGallery", root);
        // Copied into a new list so that adding the dances does not alter the shared list of
        // runner clips.
        var clips = new List<AnimationClip>(RunnerClips.All);
        clips.AddRange(VictoryDances.All);
        string filter = AppSettings.Get("RigGallery:Clips", "");
        if (filter.Length > 0)
        {
            var wanted = filter.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            // Matching ignores case and keeps the clips' own order, not the order in the setting.
            // Unknown names are dropped silently unless nothing matches; then the floor and camera
            // are still built, without rigs.
            clips = clips.Where(c => wanted.Contains(c.name, StringComparer.OrdinalIgnoreCase)).ToList();
            if (clips.Count == 0) Debug.LogWarning($"RigGallery: no clip matches '{filter}'");
        }
        float yaw = AppSettings.GetFloat("RigGallery:Yaw", 60f);
        float freeze = AppSettings.GetFloat("RigGallery:Time", -1f);
        var styles = SampleStyles();
        var controller = RunnerAnimatorController.Shared;
        int columns = Math.Clamp(clips.Count, 1, 5);
        const float dx = 2.6f, dz = 3.2f;
        // Division rounded up: 12 clips in 5 columns give (12 + 4) / 5 = 3 rows. Max keeps one row
        // when there are no clips, so the floor and camera sizes stay valid.
        int rows = Math.Max(1, (clips.Count + columns - 1) / columns);

        // Rows run from z = 0 towards -z, so the floor's centre moves back by half the grid's
        // depth. Its top lies at y = 0.
        Shapes.Add(gallery.transform, "Floor", ShapeKind.Box, new Vector3(0, -0.05f, -(rows - 1) * dz * 0.5f),
            new Vector3(columns * dx + 6f, 0.1f, rows * dz + 6f), Color.Hex("#DCE6EE"), isStatic: true);

        for (int i = 0; i < clips.Count; i++)
        {
            int col = i % columns, row = i / columns;
            // Styles repeat once there are more clips than looks, and the name is overwritten
            // below, so each rig needs its own copy.
            var style = styles[i % styles.Length].Clone();
            style.name = clips[i].name;
            var rig = HumanoidRig.Build(gallery.transform, style, controller, clips[i].name);
            // Columns are centred on x = 0: five of them stand at -5.2, -2.6, 0, 2.6 and 5.2. A
            // last row that is not full stays aligned to the first column.
            rig.transform.localPosition = new Vector3((col - (columns - 1) * 0.5f) * dx, Lift(clips[i].name), -row * dz);
            rig.transform.localRotation = Rotation.Euler(0, yaw, 0);
            // The pad is a child of the rig, so the lift is subtracted to keep it on the floor:
            // for a lift of 0.6 its centre is at 0.6 - 0.59 = 0.01.
            Shapes.Add(rig.transform, "Pad", ShapeKind.Cylinder, new Vector3(0, -Lift(clips[i].name) + 0.01f, 0), new Vector3(1.4f, 0.02f, 1.4f),
                Color.Lerp(style.shirt, Color.white, 0.6f));
            var anim = HumanoidRig.AnimatorOf(rig)!;
            // Play looks up a state by the clip's name and takes a fraction of its length, so
            // seconds are divided by the length: 0.5 s into a 2 s clip is 0.25. Beyond the end, a
            // looping clip wraps and another holds its last pose.
            anim.Play(clips[i].name, 0, freeze >= 0f ? freeze / clips[i].length : 0f);
            // The animator multiplies its time step by speed, so at 0 the clip time stays where
            // Play put it. Play has already posed the rig.
            if (freeze >= 0f) anim.speed = 0f;
        }

        // Frame the grid: far enough back that its width and depth fit a 40° view.
        var camGo = GameObject.Create("GalleryCamera", gallery.transform);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.depth = 10f;
        cam.backgroundColor = Color.Hex("#9CC8EE");
        float width = (columns - 1) * dx + 2.2f, depth = (rows - 1) * dz;
        // The first term fits the width: half the width over tan 20° (half the field of view),
        // divided by an assumed 16:9 aspect, plus 5%. The second leaves room for the rows. Five
        // columns and three rows give about 10.2 against 8.1, so width decides; a single rig gets
        // the minimum of 4.5.
        float dist = MathF.Max(4.5f, MathF.Max(width * 0.5f / MathF.Tan(20f * MathF.PI / 180f) / (16f / 9f) * 1.05f, depth * 0.8f + 3f));
        var target = new Vector3(0, 1.0f, -depth * 0.5f);
        // Half the depth is added because the distance is measured from the grid's middle, not its
        // front row. With several rows the camera sits higher, about 35° up instead of 24°, to
        // show the back rows over the front ones.
        camGo.transform.localPosition = target + Vector3.Normalize(new Vector3(0, rows > 1 ? 0.7f : 0.45f, 1f)) * (dist + depth * 0.5f);
        // LookAt takes a world point while target is local to the gallery, which may sit under a
        // moved or turned root.
        camGo.transform.LookAt(gallery.transform.TransformPoint(target));
        AddLabels(gallery, cam);
        return gallery;
    }

    // Clips that hang from something are lifted so their feet clear the floor.
    static float Lift(string clip) => clip switch
    {
        PlayerAnim.ZipLineAnimName or PlayerAnim.LeverAnimName or PlayerAnim.ZipLineEndAnimName or PlayerAnim.RopeAnimName or PlayerAnim.SteelPipeAnimName => 0.6f,
        PlayerAnim.JumpAnimName or PlayerAnim.DoubleJumpAnimName or PlayerAnim.JumpEndAnimName or PlayerAnim.MuddyJumpAnimName => 0.4f,
        _ => 0f,
    };

    // A name under every rig, on a screen canvas that follows the camera's projection.
    static void AddLabels(GameObject gallery, Camera cam)
    {
        var font = Font.defaultFont;
        if (font is null) return;
        var canvasGo = GameObject.CreateWith<RectTransform>("GalleryLabels", gallery.transform);
        canvasGo.AddComponent<Canvas>().sortingOrder = 50;
        var follow = canvasGo.AddComponent<GalleryLabels>();
        follow.cam = cam;
        for (int i = 0; i < gallery.transform.childCount; i++)
        {
            var rig = gallery.transform.GetChild(i);
            // The floor, the camera and this canvas are children of the gallery too; having no
            // animator, they get no label.
            if (HumanoidRig.AnimatorOf(rig.gameObject) is null) continue;
            // Anchored at the bottom-left corner with a centred pivot, so GalleryLabels can write
            // a screen position directly and the label is centred on it.
            var rt = Widgets.Rect(canvasGo.transform, rig.gameObject.name, Vector2.Zero, Vector2.Zero, new Vector2(260, 40), pivot: new Vector2(0.5f, 0.5f));
            // The child count includes floor, camera and canvas, so five rigs make 8 and keep the
            // large text, while six make 9 and switch to the small one.
            var t = Widgets.Label(rt, rig.gameObject.name, font, gallery.transform.childCount > 8 ? 15 : 22, Color.Hex("#1E2A3A"));
            t.outlineColor = new Color(1, 1, 1, 0.9f);
            t.outlineWidth = 2f;
            follow.pairs.Add((rig, rt));
        }
    }
}

/// <summary>Keeps each gallery label under its rig, projecting with the gallery camera (vertical field of view).</summary>
public sealed class GalleryLabels : MonoBehaviour
{
    public Camera? cam;
    /// <summary>
    /// Filled by AddLabels. LateUpdate skips a pair whose rig or label is gone.
    /// </summary>
    public readonly List<(Transform rig, RectTransform label)> pairs = new();

    protected override void LateUpdate()
    {
        if (cam is null || transform is not RectTransform canvasRect) return;
        // Canvas units to pixels, used to undo the canvas scaling below. A zero, tiny or negative
        // scale falls back to 1, which avoids dividing by it.
        float scale = canvasRect.lossyScale.X is > 1e-6f and var s ? s : 1f;
        // Focal length in pixels: at a height of 1080 and a 40° view it is 540 / tan 20°, about
        // 1484.
        float f = Screen.height * 0.5f / MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        foreach (var (rig, label) in pairs)
        {
            if (rig == null || label == null) continue;
            // The camera looks along its +z with +x to its right and +y up.
            Vector3 p = cam.transform.InverseTransformPoint(rig.position + new Vector3(0, -0.25f, 0));
            // At or behind the camera the division by p.Z would blow up or mirror the point, so
            // the label is hidden instead.
            if (p.Z <= 0.1f) { label.gameObject.SetActive(false); continue; }
            // Measured from the bottom-left corner. On a 1920 × 1080 screen, a point 2.6 to the
            // right and 10 ahead lands at 960 + 0.26 × 1484, about x = 1346; with a canvas scale
            // of 1.5 the label goes to about 897.
            var screen = new Vector2(Screen.width * 0.5f + p.X / p.Z * f, Screen.height * 0.5f + p.Y / p.Z * f);
            label.anchoredPosition = screen / scale;
        }
    }
}

