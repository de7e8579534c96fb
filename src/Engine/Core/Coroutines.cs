/*
 * Runs iterator methods as tasks that pause at a yield and resume in a later pass.
 * Coroutines.Start advances a new task to its first wait and lists it if it is unfinished;
 * RunFrame, RunAfterFixedStep and RunEndOfFrame then go through the list for their own phase.
 * Coroutine.Advance turns a yielded value into a wait kind, and Ready tests that kind against the
 * current phase. Stopping a task just marks it done, and the next pass removes it from the shared
 * list.
 */
using System.Collections;

namespace Engine;

/// <summary>Something a frame task can yield to wait on.</summary>
public abstract class YieldInstruction;

/// <summary>Waits while <see cref="keepWaiting"/> is true, checked once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    /// <summary>
    /// Read once at the yield, where false lets the routine go on without a pause, and then in each
    /// frame pass until it turns false.
    /// </summary>
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits <c>seconds</c> of game time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>
    /// The deadline is worked out at the yield, not here, so one instance can be yielded
    /// repeatedly.
    /// </summary>
    public readonly float seconds = seconds;
}

/// <summary>Waits <c>seconds</c> of real time (ignores the time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : CustomYieldInstruction
{
    /// <summary>
    /// Fixed when the object is created, so the wait counts from construction rather than from the
    /// yield.
    /// </summary>
    readonly float _until = Time.unscaledTime + seconds;
    public override bool keepWaiting => Time.unscaledTime < _until - 1e-6f;
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction;

/// <summary>Resumes after LateUpdate of this frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction;

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>A running frame task owned by a component.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly MonoBehaviour owner;
    /// <summary>
    /// The routine and any enumerators it yielded; the top one runs, and those below wait for it to
    /// finish.
    /// </summary>
    readonly Stack<IEnumerator> _stack = new(2);
    /// <summary>
    /// Has meaning for the Custom and Child kinds; other kinds may leave an old value here.
    /// </summary>
    internal object? waitingOn;
    internal float resumeAt;
    internal WaitKind kind;
    public bool IsDone { get; private set; }

    internal enum WaitKind { NextFrame, Seconds, FixedStep, EndOfFrame, Custom, Child }

    internal Coroutine(MonoBehaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        _stack.Push(routine);
    }

    internal void Stop() { IsDone = true; _stack.Clear(); }

    /// <summary>Advances the routine until it waits or ends.</summary>
    internal void Advance()
    {
        while (!IsDone)
        {
            if (_stack.Count == 0) { IsDone = true; return; }
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Runtime.Report(e);
                Stop();
                return;
            }
            // The routine may have stopped itself inside MoveNext, which empties the stack, so a
            // Pop below would throw.
            if (IsDone) return;
            // A finished nested enumerator hands control back to the one below it within the same
            // call, without losing a frame.
            if (!moved) { _stack.Pop(); continue; }
            object? y = top.Current;
            switch (y)
            {
                case null:
                    kind = WaitKind.NextFrame; waitingOn = null; return;
                case WaitForSeconds w:
                    // Yielding 0.5 seconds at time 2.0 gives 2.5, and the first frame pass at or
                    // just before that time resumes the task. Zero seconds still waits for the
                    // next frame pass.
                    kind = WaitKind.Seconds; resumeAt = Time.time + w.seconds; return;
                case WaitForFixedUpdate:
                    kind = WaitKind.FixedStep; return;
                case WaitForEndOfFrame:
                    kind = WaitKind.EndOfFrame; return;
                case CustomYieldInstruction c:
                    if (!c.keepWaiting) continue;
                    kind = WaitKind.Custom; waitingOn = c; return;
                case Coroutine child:
                    if (child.IsDone) continue;
                    kind = WaitKind.Child; waitingOn = child; return;
                case IEnumerator nested:
                    _stack.Push(nested); continue;
                default:
                    kind = WaitKind.NextFrame; waitingOn = null; return; // any other value waits one frame
            }
        }
    }

    /// <summary>
    /// Callers pass NextFrame, FixedStep or EndOfFrame. The Seconds, Custom and Child kinds have no
    /// pass of their own and are polled in the NextFrame one.
    /// </summary>
    internal bool Ready(WaitKind phase)
    {
        switch (kind)
        {
            case WaitKind.NextFrame: return phase == WaitKind.NextFrame;
            case WaitKind.Seconds: return phase == WaitKind.NextFrame && Time.time >= resumeAt - 1e-5f;
            case WaitKind.FixedStep: return phase == WaitKind.FixedStep;
            case WaitKind.EndOfFrame: return phase == WaitKind.EndOfFrame;
            case WaitKind.Custom: return phase == WaitKind.NextFrame && !((CustomYieldInstruction)waitingOn!).keepWaiting;
            // List order decides the delay. A child started during its parent's first advance is
            // listed before the parent, so the parent resumes in the pass that ends the child; a
            // child started later is listed after it, and the parent resumes one frame pass later.
            case WaitKind.Child: return phase == WaitKind.NextFrame && ((Coroutine)waitingOn!).IsDone;
            default: return false;
        }
    }
}

/// <summary>Schedules the frame tasks of all components.</summary>
internal static class Coroutines
{
    static readonly List<Coroutine> s_running = new(64);
    /// <summary>
    /// Shared by all passes, so a pass must not be started from inside another: it would clear the
    /// snapshot being walked.
    /// </summary>
    static readonly List<Coroutine> s_batch = new(64);

    /// <summary>
    /// On an inactive or destroyed owner the result is an already finished task, not null, so
    /// yielding on it continues at once.
    /// </summary>
    public static Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.destroyed || !owner.gameObjectRaw.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            co.Stop();
            return co;
        }
        co.Advance();
        if (!co.IsDone) s_running.Add(co);
        return co;
    }

    /// <summary>
    /// Marks tasks without removing them, so it can be called from a routine while a pass is
    /// running.
    /// </summary>
    public static void StopAll(MonoBehaviour owner)
    {
        for (int i = 0; i < s_running.Count; i++)
            if (ReferenceEquals(s_running[i].owner, owner)) s_running[i].Stop();
    }

    public static void RunFrame() => Run(Coroutine.WaitKind.NextFrame);
    public static void RunAfterFixedStep() => Run(Coroutine.WaitKind.FixedStep);
    public static void RunEndOfFrame() => Run(Coroutine.WaitKind.EndOfFrame);

    static void Run(Coroutine.WaitKind phase)
    {
        if (s_running.Count == 0) return;
        // Tasks started during this pass first run at their start, so only the snapshot advances.
        s_batch.Clear();
        s_batch.AddRange(s_running);
        for (int i = 0; i < s_batch.Count; i++)
        {
            var co = s_batch[i];
            if (co.IsDone) continue;
            // Checks for destruction alone; an owner that is disabled or inactive does not stop
            // its tasks here.
            if (co.owner.destroyed) { co.Stop(); continue; }
            if (co.Ready(phase)) co.Advance();
        }
        s_batch.Clear();
        s_running.RemoveAll(static c => c.IsDone);
    }

    /// <summary>
    /// Can include tasks that were stopped since the last pass cleaned the list.
    /// </summary>
    public static int Count => s_running.Count;

    /// <summary>
    /// Drops the tasks without marking them done, so IsDone on a handle still held does not change.
    /// </summary>
    public static void Reset() { s_running.Clear(); s_batch.Clear(); }
}
