/*
 * Pins the order and timing of script hooks, coroutines and application events as Runtime advances
 * frame by frame. Probe writes each hook to its log and AppProbe does the same for pause and quit,
 * so a test steps the runtime and compares the log. Awake and OnEnable run as soon as a component
 * is added to a live object, while the other hooks wait for a step. Step lengths are chosen with
 * care, because FixedUpdate follows accumulated time.
 */
using System.Collections;

namespace Engine.Tests.Core;

[Collection("Runtime")]
public class LifecycleTests : IDisposable
{
    public LifecycleTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    sealed class Probe : MonoBehaviour
    {
        /// <summary>
        /// A clone must get its own list, or the hooks of a clone would write into the template's
        /// log.
        /// </summary>
        public List<string> log = new();
        public Probe? other;
        protected internal override void Awake() => log.Add("Awake");
        protected internal override void OnEnable() => log.Add("OnEnable");
        protected internal override void Start() => log.Add("Start");
        protected internal override void Update() => log.Add("Update");
        protected internal override void FixedUpdate() => log.Add("FixedUpdate");
        protected internal override void LateUpdate() => log.Add("LateUpdate");
        protected internal override void OnDisable() => log.Add("OnDisable");
        protected internal override void OnDestroy() => log.Add("OnDestroy");

        /// <summary>
        /// Writes to the caller's list, so two runs on one Probe can be told apart. It waits one
        /// frame, then 0.1 s.
        /// </summary>
        public IEnumerator Task(List<string> into)
        {
            into.Add("t0");
            yield return null;
            into.Add("t1");
            yield return new WaitForSeconds(0.1f);
            into.Add("t2");
        }
    }

    sealed class AppProbe : MonoBehaviour
    {
        public List<string> log = new();
        protected internal override void OnApplicationPause(bool paused) => log.Add(paused ? "pause" : "resume");
        protected internal override void OnApplicationQuit() => log.Add("quit");
    }

    [Fact]
    public void PauseResumeAndQuitReachEveryLiveScriptOnce()
    {
        var live = new GameObject("live").AddComponent<AppProbe>();
        var gone = new GameObject("gone").AddComponent<AppProbe>();
        EngineObject.Destroy(gone.gameObject);
        // Destruction happens at the end of this frame, so by the time of the pause only one
        // script is live.
        Runtime.Step(0.01f);

        Runtime.SetPaused(true);
        Runtime.SetPaused(true); // already paused: nothing new
        Runtime.SetPaused(false);
        Runtime.Quit();
        Assert.Equal(["pause", "resume", "quit"], live.log);
        Assert.Empty(gone.log);
    }

    [Fact]
    public void HooksRunInFrameOrderAndDestroyIsDeferred()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        Assert.Equal(["Awake", "OnEnable"], p.log);
        Runtime.Step(0.02f);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], p.log);
        p.log.Clear();
        EngineObject.Destroy(go);
        Assert.True(go);
        // The object still gets its updates in the frame that destroys it. FixedUpdate is missing
        // because 0.01 s is less than one fixed step of 0.02 s and the previous frame left nothing
        // over.
        Runtime.Step(0.01f);
        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], p.log);
        Assert.False(go);
        Assert.True(go == null);
    }

    [Fact]
    public void InstantiateRemapsInternalReferencesAndCopiesLists()
    {
        var t = GameObject.CreateTemplate("Runner");
        var a = t.AddComponent<Probe>();
        var child = GameObject.Create("Child", t.transform);
        var b = child.AddComponent<Probe>();
        a.other = b;
        Assert.Empty(a.log); // templates never wake

        var copy = EngineObject.Instantiate(t);
        var ca = copy.GetComponent<Probe>()!;
        var cb = copy.transform.Find("Child")!.GetComponent<Probe>()!;
        Assert.Same(cb, ca.other);
        Assert.NotSame(a.log, ca.log);
        Assert.Equal(["Awake", "OnEnable"], ca.log);
        Assert.Empty(a.log);
    }

    [Fact]
    public void FrameTasksWaitFramesAndSecondsAndEndWithTheirObject()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        var seen = new List<string>();
        // StartCoroutine runs the body up to its first yield before returning, so t0 is there
        // without a step.
        p.StartCoroutine(p.Task(seen));
        Assert.Equal(["t0"], seen);
        Runtime.Step(0.02f);
        Assert.Equal(["t0", "t1"], seen);
        // The wait of 0.1 s has only 0.05 s behind it here; the next step brings it to 0.11 s.
        Runtime.Step(0.05f);
        Assert.Equal(2, seen.Count);
        Runtime.Step(0.06f);
        Assert.Equal(["t0", "t1", "t2"], seen);

        var seen2 = new List<string>();
        p.StartCoroutine(p.Task(seen2));
        // Deactivating the object ends its coroutines; otherwise the next step would add t1.
        go.SetActive(false);
        Runtime.Step(0.02f);
        Assert.Equal(["t0"], seen2);
    }

    [Fact]
    public void FixedStepsFollowTheAccumulatorWithACap()
    {
        var p = new GameObject("a").AddComponent<Probe>();
        // 0.05 s holds two fixed steps of 0.02 s and leaves 0.01 s in the accumulator.
        Runtime.Step(0.05f);
        Assert.Equal(2, p.log.Count(s => s == "FixedUpdate"));
        p.log.Clear();
        Runtime.Step(0.03f); // 0.01 carried over + 0.03
        Assert.Equal(2, p.log.Count(s => s == "FixedUpdate"));
        p.log.Clear();
        // A third of a second would hold 16 fixed steps of 0.02 s, so the cap decides how many
        // run.
        Runtime.Step(5f); // clamped to 1/3 s, then capped
        Assert.Equal(Runtime.MaxFixedStepsPerFrame, p.log.Count(s => s == "FixedUpdate"));
    }
}
