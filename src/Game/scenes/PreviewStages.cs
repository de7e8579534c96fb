/// <summary>
/// Builds the little stages where menu models stand: far below the course, each with its pedestal, light
/// backdrop and camera drawing into a texture that a raw image on the menu shows.
/// </summary>
public static class PreviewStages
{
    /// <summary>Stages sit this far apart and this far below the course, out of every other camera's reach.</summary>
    const float Spacing = 60f;
    const float Depth = -1500f;

    /// <summary>Creates stage <paramref name="index"/> shown in <paramref name="view"/>; returns its model slots (one, or four side by side).</summary>
    public static List<Transform> Create(string name, int index, RectTransform view, GameObject watch, bool single)
    {
        var origin = new Vector3(index * Spacing, Depth, 0f);
        var stage = new GameObject(name);
        stage.transform.position = origin;

        int slots = single ? 1 : MenuBuilder.RunnerSlots;
        float gap = 1.7f;
        var result = new List<Transform>(slots);
        for (int i = 0; i < slots; i++)
        {
            // The camera looks back along -z, so the stage's -x is the picture's right: slot 0 stands leftmost on screen.
            float x = single ? 0f : ((slots - 1) / 2f - i) * gap;
            Shapes.Add(stage.transform, "Pedestal" + i, ShapeKind.Cylinder, new Vector3(x, -0.06f, 0f), new Vector3(1.3f, 0.12f, 1.3f),
                i == 0 && !single ? UiArt.Orange : Color.Hex("#E9E6F7"));
            var slot = GameObject.Create("Slot" + i, stage.transform);
            slot.transform.localPosition = new Vector3(x, 0f, 0f);
            // Turned a little towards the light so the face and one side both read.
            slot.transform.localRotation = Rotation.Euler(0f, single ? 20f : 12f, 0f);
            result.Add(slot.transform);
        }
        Shapes.Add(stage.transform, "Floor", ShapeKind.Box, new Vector3(0f, -0.2f, -2f), new Vector3(single ? 12f : 16f, 0.2f, 12f),
            Color.Hex("#CFC8F0")).castShadows = false;
        Shapes.Add(stage.transform, "Backdrop", ShapeKind.Box, new Vector3(0f, 3f, -3.5f), new Vector3(single ? 12f : 16f, 8f, 0.2f),
            UiArt.Violet).castShadows = false;

        var camGo = GameObject.Create("Camera", stage.transform);
        var size = view.sizeDelta;
        // A tall view (the wardrobe's showroom) stands further back so the whole figure and its pedestal show.
        bool tall = size.Y > size.X * 1.1f;
        float height = single ? 1.0f : 1.0f;
        float distance = tall ? 5.2f : single ? 3.0f : 4.6f;
        camGo.transform.localPosition = new Vector3(0f, height + 0.35f, distance);
        camGo.transform.LookAt(origin + new Vector3(0f, height - 0.05f, 0f));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = single ? 34f : 32f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 40f;
        cam.depth = -10 + index;
        cam.backgroundColor = UiArt.Violet;
        // Twice the view's reference size keeps the models sharp on a full-screen window.
        cam.targetTexture = new RenderTexture((int)(size.X * 2), (int)(size.Y * 2));
        cam.enabled = false;

        var raw = view.gameObject.AddComponent<RawImage>();
        raw.texture = cam.targetTexture;
        raw.raycastTarget = false;
        var driver = stage.AddComponent<PreviewStage>();
        driver._camera = cam;
        driver._view = raw;
        driver._watch = watch;
        return result;
    }
}
