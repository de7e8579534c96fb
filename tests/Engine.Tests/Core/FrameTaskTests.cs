/*
 * Checks when coroutines resume, how they nest, and what ends them. Most tests start `Record` on a
 * `Host` script, step the runtime by fixed amounts and compare the log, whose entries carry the
 * frame number at which the task went on. Frames count from 0 after the reset in the constructor,
 * so the expected numbers hold only if no step runs before the task is started, unless the test
 * allows for it.
 */
using System.Collections;

namespace Engine.Tests.Core;

[Collection("Runtime")]
public sealed class FrameTaskTests : IDisposable
{
    public FrameTaskTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    sealed class Host : MonoBehaviour
    {
        /// <summary>
        /// Counts physics steps, so a task can tell whether one ran before it resumed.
        /// </summary>
        public int fixedSteps;
        protected internal override void FixedUpdate() => fixedSteps++;
    }

    /// <summary>
    /// A request finished by hand: the task waits until a test sets `finished`.
    /// </summary>
    sealed class Done : CustomYieldInstruction
    {
        public bool finished;
        public override bool keepWaiting => !finished;
    }

    static Host NewHost() => new GameObject("host").AddComponent<Host>();

    /// <summary>
    /// Logs once before the wait and once after it. The first entry shows that the task began at
    /// once, the second in which frame it resumed.
    /// </summary>
    static IEnumerator Record(List<string> log, object? wait, string label)
    {
        log.Add("before");
        yield return wait;
        log.Add(label + " " + Time.frameCount);
    }

    /// <summary>
    /// Waits of 0.25 s end in frame 2, since the elapsed time is 0.1, 0.2 and then 0.3 s. The
    /// yielded object is made by a function, so each case builds it inside the test, after the
    /// runtime was reset.
    /// </summary>
    public static TheoryData<string, Func<object?>, int> Waits => new()
    {
        // label, what is yielded, frame in which the task resumes (frames of 0.1 s, counted from 0)
        { "null", () => null, 0 },
        { "seconds", () => new WaitForSeconds(0.25f), 2 },
        { "realtime", () => new WaitForSecondsRealtime(0.25f), 2 },
        { "fixed", () => new WaitForFixedUpdate(), 0 },
        { "endOfFrame", () => new WaitForEndOfFrame(), 0 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void TasksResumeAfterWhatTheyYield(string label, Func<object?> wait, int frame)
    {
        var host = NewHost();
        var log = new List<string>();
        host.StartCoroutine(Record(log, wait(), label));
        Assert.Equal(["before"], log); // runs at once to its first yield
        for (int i = 0; i < 4; i++) Runtime.Step(0.1f);
        Assert.Equal(["before", $"{label} {frame}"], log);
    }

    [Fact]
    public void WaitForSecondsFollowsGameTimeAndRealtimeIgnoresTheScale()
    {
        var host = NewHost();
        var log = new List<string>();
        // At half scale a 0.1 s frame adds 0.05 s of game time, so 0.2 s takes four frames and
        // ends in frame 3. Real time needs two frames and ends in frame 1.
        Time.timeScale = 0.5f;
        host.StartCoroutine(Record(log, new WaitForSeconds(0.2f), "game"));
        host.StartCoroutine(Record(log, new WaitForSecondsRealtime(0.2f), "real"));
        for (int i = 0; i < 4; i++) Runtime.Step(0.1f);
        Assert.Equal(["before", "before", "real 1", "game 3"], log);
    }

    [Fact]
    public void ConditionsAndRequestsAreCheckedEveryFrame()
    {
        var host = NewHost();
        var log = new List<string>();
        int counter = 0;
        var request = new Done();
        host.StartCoroutine(Record(log, new WaitUntil(() => counter >= 3), "until"));
        host.StartCoroutine(Record(log, new WaitWhile(() => counter < 2), "while"));
        host.StartCoroutine(Record(log, request, "request"));
        for (int i = 0; i < 5; i++)
        {
            // Raised before the step, so frame i sees i + 1: the value 2 ends the WaitWhile in
            // frame 1, and 3 ends the WaitUntil in frame 2.
            counter++;
            if (i == 3) request.finished = true;
            Runtime.Step(0.02f);
        }
        Assert.Equal(["before", "before", "before", "while 1", "until 2", "request 3"], log);
    }

    [Fact]
    public void WaitForFixedUpdateResumesAfterAPhysicsStep()
    {
        var host = NewHost();
        // Starts at -1 so that a task that never resumes is told apart from one that resumes
        // before any physics step.
        int stepsSeen = -1;
        IEnumerator Task()
        {
            yield return new WaitForFixedUpdate();
            stepsSeen = host.fixedSteps;
        }
        Runtime.Step(0.01f); // no fixed step this frame
        host.StartCoroutine(Task());
        // This frame brings the total to 0.02 s, which triggers the first physics step;
        // FixedUpdate has already counted it when the task goes on.
        Runtime.Step(0.01f);
        Assert.Equal(1, stepsSeen);
    }

    [Fact]
    public void NestedTasksAndStoppingWork()
    {
        var host = NewHost();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        // Waits on the inner task in both supported ways, as a bare enumerator and as a started
        // coroutine. Either must finish before the outer one continues.
        IEnumerator Outer()
        {
            yield return Inner();
            yield return host.StartCoroutine(Inner());
            log.Add("outer done");
        }
        host.StartCoroutine(Outer());
        for (int i = 0; i < 4; i++) Runtime.Step(0.02f);
        Assert.Equal(["inner", "inner done", "inner", "inner done", "outer done"], log);

        log.Clear();
        var stopped = host.StartCoroutine(Record(log, new WaitForSeconds(0.05f), "stopped"));
        // Stopped after its first part has run, so "before" stays in the log. The five frames
        // below last 0.1 s, twice the wait, which shows that it does not resume later.
        host.StopCoroutine(stopped);
        bool invoked = false;
        host.Invoke(() => invoked = true, 0.05f);
        for (int i = 0; i < 5; i++) Runtime.Step(0.02f);
        Assert.Equal(["before"], log);
        Assert.True(invoked);
        // A stopped task also reports itself as done, not just one that ran to its end.
        Assert.True(stopped.IsDone);
    }

    [Fact]
    public void TasksEndWithTheirObjectButNotWithADisabledComponent()
    {
        var host = NewHost();
        var log = new List<string>();
        host.StartCoroutine(Record(log, null, "kept"));
        host.enabled = false; // a disabled script's tasks go on, as in the engines the game expects
        Runtime.Step(0.02f);
        Assert.Equal(["before", "kept 0"], log);

        log.Clear();
        host.enabled = true;
        // One frame has already passed, so the next resume is logged as frame 1.
        host.StartCoroutine(Record(log, null, "destroyed"));
        EngineObject.Destroy(host.gameObject);
        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        Assert.Equal(["before", "destroyed 1"], log); // the frame's tasks run before the destroy, then no more
    }
}
