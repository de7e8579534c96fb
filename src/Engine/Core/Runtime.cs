using System.Collections;

namespace Engine;

/// <summary>
/// The frame loop. A host (the desktop window, a headless simulation or a test) calls <see cref="Step"/>
/// once per frame with the real time that passed.
/// </summary>
public static class Runtime
{
    /// <summary>Most fixed steps run in one frame; beyond this the simulation slows down instead of spiralling.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    static readonly List<MonoBehaviour> s_update = new(256);
    static readonly List<MonoBehaviour> s_fixed = new(64);
    static readonly List<MonoBehaviour> s_late = new(64);
    static readonly List<MonoBehaviour> s_all = new(256);
    static readonly List<MonoBehaviour> s_startQueue = new(64);
    static readonly List<MonoBehaviour> s_startBatch = new(64);
    static int s_removedCount;

    static readonly List<(EngineObject obj, float at)> s_destroyQueue = new();
    static float s_accumulator;
    static bool s_paused;

    /// <summary>Called after the fixed-step physics simulation of each step (set by the physics layer).</summary>
    internal static Action<float>? PhysicsStep;

    /// <summary>
    /// Called once per frame after the fixed steps with how far the frame's time has run into the next
    /// step (0..1), so the physics layer can show interpolated bodies between their last two steps.
    /// </summary>
    internal static Action<float>? PhysicsInterpolate;

    /// <summary>Sampled once per frame before Update (the desktop sets its input source here).</summary>
    public static Action? InputSampler;

    /// <summary>Raised at the end of every frame, after destroys and scene loads.</summary>
    public static event Action? FrameEnded;

    /// <summary>Raised when an exception escapes a component hook (after it is logged).</summary>
    public static event Action<Exception>? UnhandledException;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real time.</summary>
    public static void Step(float realDeltaSeconds)
    {
        Time.BeginFrame(realDeltaSeconds);
        RunStarts(); // Start comes before a component's first FixedUpdate as well as its first Update

        s_accumulator += Time.deltaTime;
        int steps = 0;
        while (s_accumulator >= Time.fixedDeltaTime - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            s_accumulator -= Time.fixedDeltaTime;
            steps++;
            FixedStep();
        }
        if (steps == MaxFixedStepsPerFrame && s_accumulator > Time.fixedDeltaTime) s_accumulator = 0f;
        Time.inFixedStep = false;
        Time.AfterFixedSteps();
        PhysicsInterpolate?.Invoke(Math.Clamp(s_accumulator / Time.fixedDeltaTime, 0f, 1f));

        InputSampler?.Invoke();
        Input.BeginFrame();

        RunStarts();

        for (int i = 0; i < s_update.Count; i++)
        {
            var mb = s_update[i];
            if (mb is not null && mb.started && mb.isActiveAndEnabled) Guard(mb, static m => m.Update());
        }

        Coroutines.RunFrame();
        RunStarts();

        for (int i = 0; i < s_late.Count; i++)
        {
            var mb = s_late[i];
            if (mb is not null && mb.started && mb.isActiveAndEnabled) Guard(mb, static m => m.LateUpdate());
        }

        Coroutines.RunEndOfFrame();
        Tweens.Tick(Time.deltaTime);
        ProcessDestroys();
        SceneManager.ProcessPending();
        Compact();
        FrameEnded?.Invoke();
        Time.EndFrame();
    }

    static void FixedStep()
    {
        Time.BeginFixedStep();
        for (int i = 0; i < s_fixed.Count; i++)
        {
            var mb = s_fixed[i];
            if (mb is not null && mb.started && mb.isActiveAndEnabled) Guard(mb, static m => m.FixedUpdate());
        }
        PhysicsStep?.Invoke(Time.fixedDeltaTime);
        Coroutines.RunAfterFixedStep();
    }

    static void RunStarts()
    {
        if (s_startQueue.Count == 0) return;
        s_startBatch.Clear();
        s_startBatch.AddRange(s_startQueue);
        s_startQueue.Clear();
        foreach (var mb in s_startBatch)
        {
            mb.startQueued = false;
            if (mb.destroyed || mb.started) continue;
            if (!mb.isActiveAndEnabled) continue; // queued again when it is enabled
            mb.started = true;
            Guard(mb, static m => m.Start());
        }
        s_startBatch.Clear();
    }

    internal static void Register(MonoBehaviour mb)
    {
        s_all.Add(mb);
        if ((mb.hooks & LifecycleFlags.Update) != 0) s_update.Add(mb);
        if ((mb.hooks & LifecycleFlags.FixedUpdate) != 0) s_fixed.Add(mb);
        if ((mb.hooks & LifecycleFlags.LateUpdate) != 0) s_late.Add(mb);
    }

    internal static void Unregister(MonoBehaviour mb)
    {
        // Null out now, compact at the end of the frame so running loops keep their indices.
        Null(s_all, mb);
        if ((mb.hooks & LifecycleFlags.Update) != 0) Null(s_update, mb);
        if ((mb.hooks & LifecycleFlags.FixedUpdate) != 0) Null(s_fixed, mb);
        if ((mb.hooks & LifecycleFlags.LateUpdate) != 0) Null(s_late, mb);
        s_removedCount++;
    }

    static void Null(List<MonoBehaviour> list, MonoBehaviour mb)
    {
        int i = list.IndexOf(mb);
        if (i >= 0) list[i] = null!;
    }

    static void Compact()
    {
        if (s_removedCount == 0) return;
        s_removedCount = 0;
        s_all.RemoveAll(static m => m is null);
        s_update.RemoveAll(static m => m is null);
        s_fixed.RemoveAll(static m => m is null);
        s_late.RemoveAll(static m => m is null);
    }

    internal static void QueueStart(MonoBehaviour mb) => s_startQueue.Add(mb);

    /// <summary>Calls a hook; an exception is logged and the frame goes on, as engines do.</summary>
    internal static void Guard(MonoBehaviour mb, Action<MonoBehaviour> hook)
    {
        try { hook(mb); }
        catch (Exception e) { Report(e); }
    }

    internal static void Report(Exception e)
    {
        Debug.LogException(e);
        UnhandledException?.Invoke(e);
    }

    internal static void ScheduleDestroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        s_destroyQueue.Add((obj, Time.time + delay));
    }

    static readonly List<(EngineObject obj, float at)> s_destroyBatch = new();

    static void ProcessDestroys()
    {
        if (s_destroyQueue.Count == 0) return;
        s_destroyBatch.Clear();
        float now = Time.time;
        for (int i = s_destroyQueue.Count - 1; i >= 0; i--)
        {
            if (s_destroyQueue[i].at <= now + 1e-6f)
            {
                s_destroyBatch.Add(s_destroyQueue[i]);
                s_destroyQueue.RemoveAt(i);
            }
        }
        for (int i = s_destroyBatch.Count - 1; i >= 0; i--) DestroyNow(s_destroyBatch[i].obj);
        s_destroyBatch.Clear();
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is GameObject go) DestroyObject(go);
        else if (obj is Transform t) DestroyObject(t.gameObject);
        else if (obj is Component c)
        {
            c.gameObjectRaw.components.Remove(c);
            Lifecycle.Destroyed(c);
        }
        else obj.destroyed = true;
    }

    static void DestroyObject(GameObject go)
    {
        for (int i = go.transform.children.Count - 1; i >= 0; i--) DestroyObject(go.transform.children[i].gameObjectRaw);
        for (int i = go.components.Count - 1; i >= 0; i--)
            if (go.components[i] is not Transform) Lifecycle.Destroyed(go.components[i]);
        var parent = go.transform.parentRaw;
        if (parent is not null) parent.children.Remove(go.transform);
        else SceneManager.RemoveRoot(go);
        go.transform.destroyed = true;
        go.destroyed = true;
    }

    /// <summary>Tells every live script that the app was paused or resumed.</summary>
    public static void SetPaused(bool paused)
    {
        if (s_paused == paused) return;
        s_paused = paused;
        var snapshot = s_all.ToArray();
        foreach (var mb in snapshot)
            if (mb is not null && !mb.destroyed) Guard(mb, paused ? static m => m.OnApplicationPause(true) : static m => m.OnApplicationPause(false));
    }

    /// <summary>Tells every live script the app is quitting.</summary>
    public static void Quit()
    {
        foreach (var mb in s_all.ToArray())
            if (mb is not null && !mb.destroyed) Guard(mb, static m => m.OnApplicationQuit());
    }

    /// <summary>Drops every object and all runtime state: a clean slate for a test or a new simulation.</summary>
    public static void Reset()
    {
        SceneManager.ResetAll();
        s_update.Clear(); s_fixed.Clear(); s_late.Clear(); s_all.Clear();
        s_startQueue.Clear(); s_destroyQueue.Clear();
        s_accumulator = 0f;
        s_paused = false;
        s_removedCount = 0;
        Coroutines.Reset();
        Tweens.Reset();
        Lifecycle.ResetForTests();
        Time.Reset();
        Input.Reset();
        ResetHooks?.Invoke();
    }

    /// <summary>Subsystems (physics, UI) clear their own state here on <see cref="Reset"/>.</summary>
    public static event Action? ResetHooks;
}
