using System.IO;

/// <summary>What the race part of a scene is made of, for the scene that holds it.</summary>
public sealed class RaceSceneObjects
{
    public MapManager map = null!;
    public CameraFollow cameraFollow = null!;
    public Camera camera = null!;
    /// <summary>Dust, confetti and the other effects; null in a race nobody watches.</summary>
    public RaceEffects? effects;
    public GameObject playerRoot = null!;
    public GameObject runnerTemplate = null!;
    /// <summary>Level files that could not be used (already logged).</summary>
    public List<string> skippedLevels = new();
}

/// <summary>
/// Builds the race: the race manager with the level templates and configuration, four runners side by
/// side, and the race camera. The game scene adds the rank board and menus; a headless race needs none.
/// Call inside a scene build (or <see cref="SceneManager.BuildDeferred"/>) so fields are set before Awake.
/// </summary>
public static class RaceScenePart
{
    public const int WinArrivedCount = 3;
    public const int RunnerCount = WinArrivedCount + 1;
    public const float PlayerDisZ = 1.3f;
    /// <summary>The camera follows the runner one to one along x, so long courses stay in view.</summary>
    public const float CameraFollowShare = 1f;

    public static LevelBuilder.Lanes Lanes => new(0f, PlayerDisZ, RunnerCount);

    /// <param name="effects">Add the race's effects (by default when there is scenery to look at).</param>
    public static RaceSceneObjects Build(string? levelFolder = null, IReadOnlyList<GameObject>? skinModels = null, bool scenery = true, bool? effects = null)
    {
        var result = new RaceSceneObjects();
        string folder = levelFolder ?? LevelBuilder.DefaultFolder;

        var mapGo = new GameObject("MapManager");
        var map = mapGo.AddComponent<MapManager>();
        map._winArrivedCount = WinArrivedCount;
        map._playerDisZ = PlayerDisZ;
        map.allLevelInfo = LevelBuilder.LoadAll(folder, Lanes, result.skippedLevels, scenery);
        string config = Path.Combine(folder, LevelBuilder.ConfigFileName);
        if (File.Exists(config)) map.levelConfigureTxt = new TextAsset(LevelBuilder.ConfigFileName, File.ReadAllText(config));
        else Debug.LogError($"Level configuration '{config}' is missing");

        var root = new GameObject("Players");
        result.runnerTemplate = RunnerTemplate.Create();
        for (int i = 0; i < RunnerCount; i++)
        {
            var runner = EngineObject.Instantiate(result.runnerTemplate, root.transform, false);
            runner.name = "Runner" + i;
            runner.transform.localPosition = new Vector3(0f, -50f, PlayerDisZ * i);
            // Runner 0 is the player's: a glowing arrow over its head finds it at a glance.
            if (i == 0 && scenery) AddPlayerMarker(runner);
        }
        map._playerRoot = root;

        var camGo = new GameObject("RaceCamera");
        var camera = camGo.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.farClipPlane = 400f;
        var follow = camGo.AddComponent<CameraFollow>();
        follow._dis = CameraFollowShare;
        camGo.transform.position = new Vector3(0f, 4f, -14f);
        map._cameraFollow = follow;

        if (skinModels is not null) map._defaultSkinModels.AddRange(skinModels);

        // After the camera, so its kick is added once the race camera has placed itself.
        if (effects ?? scenery)
        {
            var fx = new GameObject("RaceEffects").AddComponent<RaceEffects>();
            fx.map = map;
            fx.cameraFollow = follow;
            result.effects = fx;
        }

        result.map = map;
        result.cameraFollow = follow;
        result.camera = camera;
        result.playerRoot = root;
        return result;
    }

    public const string PlayerMarkerName = "PlayerMarker";
    /// <summary>Height of the marker's centre over the runner's centre: just clear of the tallest skin's head.</summary>
    public const float PlayerMarkerHeight = 2.3f;

    static void AddPlayerMarker(GameObject runner)
    {
        // Pointing down at the runner.
        var shape = Shapes.Add(runner.transform, PlayerMarkerName, ShapeKind.Cone, new Vector3(0f, PlayerMarkerHeight, 0f),
            new Vector3(0.55f, 0.6f, 0.55f), Color.Hex("#FFD23F"), Rotation.Euler(180f, 0f, 0f));
        shape.emission = 0.7f;
        shape.castShadows = false;
        var headroom = runner.AddComponent<MarkerHeadroom>();
        headroom.marker = shape.transform;
        headroom.height = PlayerMarkerHeight;
    }
}
