namespace Game.Tests.Race;

/// <summary>A runner in an empty scene with whatever static boxes a test puts around it.</summary>
sealed class RunnerRig : IDisposable
{
    public readonly PlayerManager runner;
    public PlayerController controller => runner._controller;
    public PlayerAnim anim => runner._playerAnim;
    public readonly Rigidbody body;

    public RunnerRig(Vector3 position, float facing = 1f, bool gravity = false)
    {
        Runtime.Reset();
        JavaBridge.StartRecording(lenient: true);
        PlayerManager made = null!;
        SceneManager.BuildDeferred(() =>
        {
            var go = EngineObject.Instantiate(RunnerTemplate.Create());
            go.transform.position = position;
            made = go.GetComponent<PlayerManager>()!;
        });
        runner = made;
        body = runner.GetComponent<Rigidbody>()!;
        body.useGravity = gravity;
        controller.SetDir(new Vector3(facing, 0, 0));
        Runtime.Step(0f); // Start: the probe mask
    }

    /// <summary>A static box on a layer ("Ground" or "Wall"), spanning the lanes in z.</summary>
    public static GameObject Box(string layer, float x0, float y0, float x1, float y1)
    {
        var go = new GameObject(layer);
        go.layer = LayerMask.NameToLayer(layer);
        go.transform.position = new Vector3((x0 + x1) / 2, (y0 + y1) / 2, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(x1 - x0, y1 - y0, 6);
        return go;
    }

    /// <summary>A trigger volume with a marker component set up by <paramref name="setup"/>.</summary>
    public static GameObject Volume<T>(float x0, float y0, float x1, float y1, Action<T>? setup = null) where T : Component, new()
    {
        GameObject go = null!;
        SceneManager.BuildDeferred(() =>
        {
            go = new GameObject(typeof(T).Name);
            go.transform.position = new Vector3((x0 + x1) / 2, (y0 + y1) / 2, 0);
            var col = go.AddComponent<BoxCollider>();
            col.size = new Vector3(x1 - x0, y1 - y0, 6);
            col.isTrigger = true;
            var marker = go.AddComponent<T>();
            setup?.Invoke(marker);
        });
        return go;
    }

    /// <summary>A race manager with the race running and a level whose loop is <paramref name="targets"/>.</summary>
    public MapManager StartRace(params GameObject[] targets)
    {
        MapManager map = null!;
        SceneManager.BuildDeferred(() =>
        {
            map = new GameObject("Map").AddComponent<MapManager>();
            var level = new GameObject("Level").AddComponent<LevelInfo>();
            level._targetList.AddRange(targets);
            level._startPos = level.gameObject;
            map._curlevelInfo = level;
        });
        map.isCanMove = true;
        if (targets.Length > 0) runner._curTarget = targets[0];
        return map;
    }

    public void Set(PlayerState state, PlayerActionState action)
    {
        anim._playerState = state;
        anim.SetPlayerActionState(action);
    }

    /// <summary>One fixed physics step.</summary>
    public static void PhysicsStep() => Runtime.Step(Time.fixedDeltaTime);

    public void Dispose() => Runtime.Reset();
}
