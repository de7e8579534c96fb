using System.Numerics;

namespace Engine;

/// <summary>
/// The runner's animation controller: a state per runner clip and per victory dance, and the bool
/// parameters the race's state machine drives. Setting one of the bools to true moves the runner into the
/// state of the same name from whatever it plays (the race clears all of them before it sets one);
/// "Idle", "Run" and the victory dances are also played directly by name.
/// </summary>
public static class RunnerAnimatorController
{
    /// <summary>The bool parameters, in the order the race clears them.</summary>
    public static readonly string[] BoolParameters =
        ["Run", "Jump", "DoubleJump", "JumpEnd", "OnWall", "ZipLine", "Rope", "ZipLineEnd", "SteelPipe", "MuddyJump", "Lever", "Blanket", "Slider"];

    static AnimatorController? s_shared;

    /// <summary>One controller shared by all runners (animators keep their own parameters and state).</summary>
    public static AnimatorController Shared => s_shared ??= Create();

    /// <summary>A new controller with every runner state, dance and parameter.</summary>
    public static AnimatorController Create()
    {
        var c = new AnimatorController { name = "Runner" };
        foreach (var p in BoolParameters) c.AddParameter(p, AnimatorControllerParameterType.Bool);

        var idle = c.AddState("Idle", RunnerClips.Idle);
        c.defaultState = idle;
        var byName = new Dictionary<string, AnimatorState>(StringComparer.Ordinal) { ["Idle"] = idle };
        foreach (var clip in RunnerClips.All)
            if (clip.name != "Idle") byName[clip.name] = c.AddState(clip.name, clip);
        foreach (var dance in VictoryDances.All) c.AddState(dance.name, dance);

        foreach (var p in BoolParameters)
        {
            var t = c.AddAnyStateTransition(byName[p]).When(p);
            t.duration = p switch
            {
                "DoubleJump" => 0.06f,  // the flip must start at once
                "Jump" or "MuddyJump" => 0.08f,
                "Run" => 0.12f,
                "Lever" or "ZipLine" or "Rope" => 0.1f,
                _ => 0.12f,
            };
        }
        return c;
    }
}

/// <summary>
/// A showcase of every runner clip and victory dance: rigs of assorted styles in a grid, each playing one
/// clip, with a camera framing them. Used to look at the motions (the desktop's "rig-gallery" scene).
/// </summary>
public static class RigGallery
{
    /// <summary>Assorted looks, used by the gallery and as examples of styles.</summary>
    public static RigStyle[] SampleStyles() =>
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

    /// <summary>Builds the gallery under <paramref name="root"/> (or at the scene root) and returns its object.</summary>
    public static GameObject Build(Transform? root = null)
    {
        var gallery = GameObject.Create("RigGallery", root);
        var clips = new List<AnimationClip>(RunnerClips.All);
        clips.AddRange(VictoryDances.All);
        var styles = SampleStyles();
        var controller = RunnerAnimatorController.Shared;
        const int columns = 5;
        const float dx = 2.6f, dz = 3.2f;
        int rows = (clips.Count + columns - 1) / columns;

        var floor = GameObject.Create("Floor", gallery.transform);
        var fr = floor.AddComponent<ShapeRenderer>();
        fr.shape = ShapeKind.Box;
        fr.color = Color.Hex("#DCE6EE");
        fr.isStatic = true;
        floor.transform.localPosition = new Vector3(0, -0.05f, -(rows - 1) * dz * 0.5f);
        floor.transform.localScale = new Vector3(columns * dx + 4f, 0.1f, rows * dz + 4f);

        for (int i = 0; i < clips.Count; i++)
        {
            int col = i % columns, row = i / columns;
            var style = styles[i % styles.Length].Clone();
            style.name = clips[i].name;
            var rig = HumanoidRig.Build(gallery.transform, style, controller, clips[i].name);
            rig.transform.localPosition = new Vector3((col - (columns - 1) * 0.5f) * dx, Lift(clips[i].name), -row * dz);
            // Three-quarter view: facing mostly along +x, as runners do, turned a little towards the camera.
            rig.transform.localRotation = Rotation.Euler(0, 60f, 0);
            var pad = GameObject.Create("Pad", rig.transform);
            var pr = pad.AddComponent<ShapeRenderer>();
            pr.shape = ShapeKind.Cylinder;
            pr.color = Color.Lerp(style.shirt, Color.white, 0.6f);
            pad.transform.localPosition = new Vector3(0, -Lift(clips[i].name) + 0.01f, 0);
            pad.transform.localScale = new Vector3(1.4f, 0.02f, 1.4f);
            HumanoidRig.AnimatorOf(rig)!.Play(clips[i].name, 0, 0f);
        }

        var camGo = GameObject.Create("GalleryCamera", gallery.transform);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.depth = 10f;
        cam.backgroundColor = Color.Hex("#9CC8EE");
        float depth = (rows - 1) * dz;
        camGo.transform.localPosition = new Vector3(0, 7.5f, 13.5f);
        camGo.transform.LookAt(gallery.transform.TransformPoint(new Vector3(0, 0.6f, -depth * 0.45f)));
        return gallery;
    }

    // Clips that hang from something are lifted so their feet clear the floor.
    static float Lift(string clip) => clip switch
    {
        "ZipLine" or "Lever" or "ZipLineEnd" or "Rope" or "SteelPipe" => 0.6f,
        "Jump" or "DoubleJump" or "JumpEnd" or "MuddyJump" => 0.4f,
        _ => 0f,
    };
}
