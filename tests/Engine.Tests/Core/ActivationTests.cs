/*
 * Pins down the order in which script callbacks run when objects are activated, enabled or built
 * together. A `Probe` script writes each callback to one static log, and the tests compare that
 * log with the exact sequence expected. Because the log outlives a test, each one clears it before
 * creating anything.
 */
namespace Engine.Tests.Core;

[Collection("Runtime")]
public sealed class ActivationTests : IDisposable
{
    public ActivationTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static readonly List<string> s_log = new();

    sealed class Probe : MonoBehaviour
    {
        public string id = "";
        public bool disableInAwake;
        /// <summary>
        /// Disabling itself here, before OnEnable is due, lets a test see that both OnEnable and
        /// Start are held back.
        /// </summary>
        protected internal override void Awake() { s_log.Add(id + ".Awake"); if (disableInAwake) enabled = false; }
        protected internal override void OnEnable() => s_log.Add(id + ".OnEnable");
        protected internal override void Start() => s_log.Add(id + ".Start");
        protected internal override void OnDisable() => s_log.Add(id + ".OnDisable");
    }

    [Fact]
    public void AnInactiveObjectWakesWhenActivated()
    {
        s_log.Clear();
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<Probe>().id = "a"; // the id is set after Awake would have run: Awake must wait
        Runtime.Step(0.02f);
        Assert.Empty(s_log);
        go.SetActive(true);
        Runtime.Step(0.02f);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start"], s_log);
    }

    [Fact]
    public void ADisabledScriptStartsOnceWhenFirstEnabled()
    {
        s_log.Clear();
        // The build is deferred so that `id` and `disableInAwake` are set before Awake reads them.
        SceneManager.BuildDeferred(() =>
        {
            var p = new GameObject("b").AddComponent<Probe>();
            p.id = "b";
            p.disableInAwake = true;
        });
        Runtime.Step(0.02f);
        Assert.Equal(["b.Awake"], s_log);
        var probe = GameObject.Find("b")!.GetComponent<Probe>()!;
        probe.enabled = true;
        Runtime.Step(0.02f);
        // Switching off and on within one frame logs OnDisable and OnEnable at once, but the next
        // frame must not run Start a second time.
        probe.enabled = false;
        probe.enabled = true;
        Runtime.Step(0.02f);
        Assert.Equal(["b.Awake", "b.OnEnable", "b.Start", "b.OnDisable", "b.OnEnable"], s_log);
    }

    [Fact]
    public void ABuiltSceneAwakesEverythingBeforeEnablingAnything()
    {
        s_log.Clear();
        SceneManager.BuildDeferred(() =>
        {
            new GameObject("x").AddComponent<Probe>().id = "x";
            new GameObject("y").AddComponent<Probe>().id = "y";
        });
        // Compared without a frame step: Awake and OnEnable have run by the time BuildDeferred
        // returns, while Start has not.
        Assert.Equal(["x.Awake", "y.Awake", "x.OnEnable", "y.OnEnable"], s_log);
    }
}
