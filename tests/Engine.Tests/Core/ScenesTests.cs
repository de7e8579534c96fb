/*
 * Pins how scenes registered by index are built and switched, and what survives a switch. Register
 * sets up Splash as 0 and Game as 1, each built by a delegate wrapped in Builder. LoadSceneNow
 * switches at once, while LoadScene and LoadSceneAsync need a Runtime.Step. Designer and Waiter
 * record what scripts see around a switch: field values during Awake, and the active scene when a
 * coroutine waiting on a load resumes.
 */
using System.Collections;

namespace Engine.Tests.Core;

[Collection("Runtime")]
public sealed class ScenesTests : IDisposable
{
    public ScenesTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    sealed class Builder(string name, Action<Scene> build) : ISceneBuilder
    {
        public string Name => name;
        public void Build(Scene scene) => build(scene);
    }

    sealed class Designer : MonoBehaviour
    {
        public int speed;
        /// <summary>
        /// Starts at -1 so that an Awake that never ran differs from one that ran too early and saw
        /// speed at 0.
        /// </summary>
        public int speedSeenInAwake = -1;
        protected internal override void Awake() => speedSeenInAwake = speed;
    }

    sealed class Waiter : MonoBehaviour
    {
        public readonly List<string> log = new();
        public IEnumerator WaitFor(AsyncOperation op)
        {
            log.Add("start");
            // Suspends the coroutine until the load is done; the name logged next then proves that
            // the switch came first.
            yield return op;
            log.Add("loaded " + SceneManager.activeScene.name);
        }
    }

    static void Register()
    {
        SceneManager.Register(0, new Builder("Splash", _ => new GameObject("SplashRoot")));
        SceneManager.Register(1, new Builder("Game", _ =>
        {
            var go = new GameObject("Managers");
            go.AddComponent<Designer>().speed = 7; // set after AddComponent, as scene builders do
        }));
    }

    [Fact]
    public void LoadSceneSwitchesAtTheEndOfTheFrameKeepingSurvivors()
    {
        Register();
        SceneManager.LoadSceneNow(0);
        var splashRoot = GameObject.Find("SplashRoot");
        var loom = new GameObject("Loom");
        EngineObject.DontDestroyOnLoad(loom);
        // Only Loom is marked as a survivor. Its child, added afterwards, persists through its
        // root.
        var child = GameObject.Create("Queue", loom.transform);
        var loaded = new List<int>();
        // Subscribed after Splash was loaded, so the list holds just the index of Game.
        SceneManager.sceneLoaded += s => loaded.Add(s.buildIndex);

        SceneManager.LoadScene(1);
        Assert.Equal("Splash", SceneManager.activeScene.name); // not before the frame ends
        Runtime.Step(0.02f);

        Assert.Equal("Game", SceneManager.activeScene.name);
        Assert.Equal([1], loaded);
        Assert.True(splashRoot == null);
        Assert.True(loom);
        Assert.Same(child, GameObject.Find("Loom/Queue"));
        Assert.True(SceneManager.IsPersistent(child));
        // Seeing 7 means that Awake was held back until the builder had finished setting fields.
        Assert.Equal(7, GameObject.Find("Managers")!.GetComponent<Designer>()!.speedSeenInAwake);
        // An index with no registered builder is refused at the call, without waiting for the end
        // of the frame.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene(5));
    }

    [Fact]
    public void ALoadedSceneListsItsRootsAndRestartsTheLevelClock()
    {
        Register();
        SceneManager.LoadSceneNow(0);
        for (int i = 0; i < 30; i++) Runtime.Step(1f / 60f);
        Assert.Equal(0.5f, Time.timeSinceLevelLoad, 3);

        SceneManager.LoadScene(1);
        Runtime.Step(1f / 60f);
        var game = SceneManager.activeScene;
        Assert.Equal(["Managers"], game.GetRootGameObjects().Select(g => g.name));
        Assert.Equal(1, game.rootCount);
        Assert.InRange(Time.timeSinceLevelLoad, 0f, 1f / 60f + 1e-4f);
        // Six frames of 1/60 s make 0.1 s. If the switching frame counted too, the clock would
        // read about 0.117 and fail at two decimals.
        for (int i = 0; i < 6; i++) Runtime.Step(1f / 60f);
        Assert.Equal(0.1f, Time.timeSinceLevelLoad, 2);
        Assert.True(Time.realtimeSinceStartup > Time.timeSinceLevelLoad);
    }

    [Fact]
    public void ABackgroundLoadHeldBackStopsAtNinetyPercentUntilReleased()
    {
        Register();
        SceneManager.LoadSceneNow(0);
        var waiter = new GameObject("Splash").AddComponent<Waiter>();
        // The waiter must outlive Splash, or its coroutine would end with the old scene.
        EngineObject.DontDestroyOnLoad(waiter);
        var op = SceneManager.LoadSceneAsync(1);
        // Set before the first step, so the load has no chance to activate.
        op.allowSceneActivation = false;
        bool completedEvent = false;
        op.completed += _ => completedEvent = true;
        waiter.StartCoroutine(waiter.WaitFor(op));

        for (int i = 0; i < 10; i++) Runtime.Step(0.1f);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Equal("Splash", SceneManager.activeScene.name);
        Assert.Equal(["start"], waiter.log);

        op.allowSceneActivation = true;
        Runtime.Step(0.1f);
        Assert.True(op.isDone);
        Assert.True(completedEvent);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Game", SceneManager.activeScene.name);
        // Gives the coroutine one more frame to resume before its log is checked.
        Runtime.Step(0.1f);
        Assert.Equal(["start", "loaded Game"], waiter.log);
    }
}
