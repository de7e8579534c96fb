using System.Numerics;

namespace Engine;

/// <summary>A motion of the humanoid rig: poses sampled by time.</summary>
public abstract class AnimationClip
{
    public string name { get; }
    /// <summary>Seconds of one play-through (one cycle for a looping clip).</summary>
    public float length { get; }
    public bool isLooping { get; }

    protected AnimationClip(string name, float length, bool loop)
    {
        if (length <= 0f) throw new ArgumentOutOfRangeException(nameof(length), "A clip needs a positive length");
        this.name = name;
        this.length = length;
        isLooping = loop;
    }

    /// <summary>Writes the pose at <paramref name="time"/> seconds (already wrapped for looping clips, clamped otherwise) into <paramref name="pose"/>.</summary>
    public abstract void Sample(RigPose pose, float time);
}

/// <summary>A clip computed by a function of the pose and the time (and the phase 0..1 of the clip).</summary>
public sealed class ProceduralClip : AnimationClip
{
    readonly Action<RigPose, float, float> _sample;

    /// <param name="sample">Sets the pose from the time in seconds and the phase (time ÷ length); the pose arrives cleared.</param>
    public ProceduralClip(string name, float length, bool loop, Action<RigPose, float, float> sample) : base(name, length, loop) =>
        _sample = sample;

    public override void Sample(RigPose pose, float time)
    {
        pose.Clear();
        _sample(pose, time, time / length);
    }
}

public enum AnimatorControllerParameterType { Bool, Trigger, Float, Int }

/// <summary>A named parameter of a controller with its default.</summary>
public sealed record AnimatorControllerParameter(string name, AnimatorControllerParameterType type, bool defaultBool = false, float defaultFloat = 0f);

/// <summary>One condition of a transition: a bool (or trigger) parameter must have this value.</summary>
public readonly record struct AnimatorCondition(string parameter, bool value = true);

/// <summary>
/// A way from one state (or from any state) to another: taken when all its conditions hold (and, with an
/// exit time, once the source state has played that far); the poses blend over <see cref="duration"/> seconds.
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState destination { get; }
    public readonly List<AnimatorCondition> conditions = new();
    public float duration = 0.12f;
    public bool hasExitTime;
    /// <summary>Normalised time of the source state at which the transition may be taken.</summary>
    public float exitTime = 1f;
    /// <summary>For transitions from any state: whether it may restart the state that is already playing.</summary>
    public bool canTransitionToSelf;

    public AnimatorStateTransition(AnimatorState destination) => this.destination = destination;

    public AnimatorStateTransition When(string parameter, bool value = true)
    {
        conditions.Add(new AnimatorCondition(parameter, value));
        return this;
    }
}

/// <summary>A state of a controller: a clip played at a speed, with the transitions leaving it.</summary>
public sealed class AnimatorState
{
    public string name { get; }
    public AnimationClip? motion;
    public float speed = 1f;
    public readonly List<AnimatorStateTransition> transitions = new();

    public AnimatorState(string name, AnimationClip? motion)
    {
        this.name = name;
        this.motion = motion;
    }

    public bool loop => motion?.isLooping ?? false;
    public float length => motion?.length ?? 1f;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        transitions.Add(t);
        return t;
    }
}

/// <summary>
/// An animation controller asset: parameters, states and transitions of one layer. Shared by every animator
/// that uses it; the animators keep their own parameter values and playing state.
/// </summary>
public sealed class AnimatorController
{
    public string name = "Controller";
    public readonly List<AnimatorControllerParameter> parameters = new();
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    public AnimatorState? defaultState;

    readonly Dictionary<string, AnimatorState> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);

    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        if (_byName.ContainsKey(name)) throw new ArgumentException($"State '{name}' already exists", nameof(name));
        var s = new AnimatorState(name, clip);
        states.Add(s);
        _byName[name] = s;
        defaultState ??= s;
        return s;
    }

    public void AddParameter(string name, AnimatorControllerParameterType type, bool defaultBool = false)
    {
        if (_paramIndex.ContainsKey(name)) throw new ArgumentException($"Parameter '{name}' already exists", nameof(name));
        _paramIndex[name] = parameters.Count;
        parameters.Add(new AnimatorControllerParameter(name, type, defaultBool));
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => _byName.TryGetValue(name, out var s) ? s : null;

    public int ParameterIndex(string name) => _paramIndex.TryGetValue(name, out int i) ? i : -1;
}

/// <summary>What a layer of an animator is playing.</summary>
public readonly struct AnimatorStateInfo
{
    readonly string? _name;
    /// <summary>Play-throughs completed plus the fraction of the current one; grows past 1 for looping states.</summary>
    public readonly float normalizedTime;
    /// <summary>Seconds of one play-through at the state's speed.</summary>
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;

    internal AnimatorStateInfo(string? name, float normalizedTime, float length, float speed, bool loop)
    {
        _name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>Whether the state is called <paramref name="name"/> (also accepts "Base Layer.Name").</summary>
    public bool IsName(string name) =>
        _name is not null && (name == _name || (name.StartsWith("Base Layer.", StringComparison.Ordinal) && name.AsSpan(11).SequenceEqual(_name)));

    public string? name => _name;
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> and poses the humanoid rig below it (joints named
/// as <see cref="RigJoint"/>). Parameters are set by the game; every frame (in LateUpdate) the animator
/// advances time, takes the first transition whose conditions hold (any-state transitions first), blends
/// cross-fades, and writes the joints' local rotations and the hips' position. Allocation-free per frame.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    [SerializeField] AnimatorController? _controller;
    public float speed = 1f;

    // Run-time state.
    AnimatorState? _current, _previous;
    float _time, _prevTime;       // seconds into the current (and fading-out) state, before speed
    float _fade, _fadeDuration;   // cross-fade progress
    bool[] _bools = [];
    float[] _floats = [];
    readonly RigPose _pose = new(), _blend = new(), _frozen = new();
    bool _fromFrozen;
    Transform?[]? _joints;
    Quaternion[] _restRot = new Quaternion[RigPose.JointCount];
    Vector3 _restHips;
    bool _started;

    static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            ResetState();
        }
    }

    void ResetState()
    {
        var c = _controller;
        _previous = null;
        _fade = _fadeDuration = 0f;
        _time = _prevTime = 0f;
        if (c is null) { _current = null; _bools = []; _floats = []; return; }
        _bools = new bool[c.parameters.Count];
        _floats = new float[c.parameters.Count];
        for (int i = 0; i < c.parameters.Count; i++) { _bools[i] = c.parameters[i].defaultBool; _floats[i] = c.parameters[i].defaultFloat; }
        _current = c.defaultState;
        _started = true;
    }

    void EnsureStarted()
    {
        if (!_started || _bools.Length != (_controller?.parameters.Count ?? 0)) ResetState();
    }

    protected internal override void Awake()
    {
        EnsureStarted();
        BindRig();
        Evaluate();
    }

    /// <summary>Finds the rig's joints below this object (call again after rebuilding the rig).</summary>
    public void BindRig()
    {
        var joints = new Transform?[RigPose.JointCount];
        bool any = false;
        for (int i = 0; i < RigPose.JointCount; i++)
        {
            string jn = ((RigJoint)i).ToString();
            var t = transform.FindDeep(jn);
            joints[i] = t;
            if (t is not null) { _restRot[i] = HumanoidRig.RestRotation(t); any = true; }
        }
        _joints = any ? joints : null;
        if (joints[0] is { } hips) _restHips = HumanoidRig.RestPosition(hips);
    }

    int Param(string name, AnimatorControllerParameterType type)
    {
        EnsureStarted();
        int i = _controller?.ParameterIndex(name) ?? -1;
        if (i < 0)
        {
            lock (s_warned)
                if (s_warned.Add(name)) Debug.LogWarning($"Parameter '{name}' does not exist.");
        }
        return i;
    }

    public void SetBool(string name, bool value)
    {
        int i = Param(name, AnimatorControllerParameterType.Bool);
        if (i >= 0) _bools[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = Param(name, AnimatorControllerParameterType.Bool);
        return i >= 0 && _bools[i];
    }

    public void SetTrigger(string name) => SetBool(name, true);

    public void SetFloat(string name, float value)
    {
        int i = Param(name, AnimatorControllerParameterType.Float);
        if (i >= 0) _floats[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Param(name, AnimatorControllerParameterType.Float);
        return i >= 0 ? _floats[i] : 0f;
    }

    /// <summary>Plays a state at once from <paramref name="normalizedTime"/> (0 = its start), dropping any cross-fade.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        EnsureStarted();
        var s = _controller?.FindState(stateName);
        if (s is null) { Debug.LogWarning($"Animator.Play: state '{stateName}' could not be found."); return; }
        PlayState(s, normalizedTime);
    }

    void PlayState(AnimatorState s, float normalizedTime)
    {
        _current = s;
        _previous = null;
        _fromFrozen = false;
        _fade = _fadeDuration = 0f;
        _time = (float.IsFinite(normalizedTime) ? normalizedTime : 0f) * s.length;
        Evaluate();
    }

    /// <summary>Blends from what is playing into a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0f)
    {
        EnsureStarted();
        var s = _controller?.FindState(stateName);
        if (s is null) { Debug.LogWarning($"Animator.CrossFade: state '{stateName}' could not be found."); return; }
        BeginTransition(s, duration, normalizedTime * s.length);
    }


    void BeginTransition(AnimatorState dest, float duration, float startTime)
    {
        if (duration <= 0f || _current is null) { PlayState(dest, startTime / dest.length); return; }
        // A transition that interrupts another blends from the pose on screen, so nothing pops.
        _fromFrozen = _previous is not null && _fade < _fadeDuration;
        if (_fromFrozen) _frozen.CopyFrom(_pose);
        _previous = _current;
        _prevTime = _time;
        _current = dest;
        _time = startTime;
        _fade = 0f;
        _fadeDuration = duration;
    }

    public bool IsInTransition(int layer) => _previous is not null && _fade < _fadeDuration;

    /// <summary>During a cross-fade the state being left; otherwise the state playing.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureStarted();
        if (IsInTransition(layer)) return Info(_previous!, _prevTime);
        return _current is null ? default : Info(_current, _time);
    }

    /// <summary>During a cross-fade the state being entered; otherwise empty.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        IsInTransition(layer) ? Info(_current!, _time) : default;

    AnimatorStateInfo Info(AnimatorState s, float time) =>
        new(s.name, time / s.length, s.length / MathF.Max(1e-6f, MathF.Abs(s.speed * speed)), s.speed * speed, s.loop);

    /// <summary>Advances time by <paramref name="dt"/> seconds, takes transitions and poses the rig.</summary>
    public void Advance(float dt)
    {
        EnsureStarted();
        if (_current is null) return;
        float k = speed;
        _time += dt * k * _current.speed;
        if (_previous is not null)
        {
            _prevTime += dt * k * _previous.speed;
            _fade += dt;
            if (_fade >= _fadeDuration) { _previous = null; _fromFrozen = false; _fade = _fadeDuration = 0f; }
        }
        CheckTransitions();
        Evaluate();
    }

    protected internal override void LateUpdate() => Advance(Time.deltaTime);

    void CheckTransitions()
    {
        var c = _controller;
        if (c is null || _current is null) return;
        var any = c.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.canTransitionToSelf && ReferenceEquals(t.destination, _current)) continue;
            if (Holds(t, _current, _time)) { Take(t); return; }
        }
        var own = _current.transitions;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i], _current, _time)) { Take(own[i]); return; }
    }

    bool Holds(AnimatorStateTransition t, AnimatorState from, float time)
    {
        if (t.hasExitTime && time / from.length < t.exitTime) return false;
        var conds = t.conditions;
        if (conds.Count == 0 && !t.hasExitTime) return false;
        for (int i = 0; i < conds.Count; i++)
        {
            int p = _controller!.ParameterIndex(conds[i].parameter);
            if (p < 0 || _bools[p] != conds[i].value) return false;
        }
        return true;
    }

    void Take(AnimatorStateTransition t)
    {
        // Triggers are used up by the transition they fire.
        var c = _controller!;
        for (int i = 0; i < t.conditions.Count; i++)
        {
            int p = c.ParameterIndex(t.conditions[i].parameter);
            if (p >= 0 && c.parameters[p].type == AnimatorControllerParameterType.Trigger) _bools[p] = false;
        }
        BeginTransition(t.destination, t.duration, 0f);
    }

    static float ClipTime(AnimatorState s, float time)
    {
        var clip = s.motion;
        if (clip is null) return 0f;
        if (clip.isLooping) { float r = time % clip.length; return r < 0 ? r + clip.length : r; }
        return Mathf.Clamp(time, 0f, clip.length);
    }

    /// <summary>The pose written to the rig in the last update.</summary>
    public RigPose currentPose => _pose;

    void Evaluate()
    {
        if (_current?.motion is null) return;
        _current.motion.Sample(_pose, ClipTime(_current, _time));
        if (_previous is not null && _fadeDuration > 0f && (_fromFrozen || _previous.motion is not null))
        {
            if (_fromFrozen) _blend.CopyFrom(_frozen);
            else _previous.motion!.Sample(_blend, ClipTime(_previous, _prevTime));
            _blend.BlendTowards(_pose, Motion.InOut(_fade / _fadeDuration));
            _pose.CopyFrom(_blend);
        }
        Apply();
    }

    void Apply()
    {
        var joints = _joints;
        if (joints is null) return;
        for (int i = 0; i < RigPose.JointCount; i++)
        {
            var j = joints[i];
            if (j is null || j.destroyed) continue;
            j.localRotation = _restRot[i] * _pose.rotations[i];
        }
        // Hip offsets are in rest hip heights, so one clip fits rigs of every size.
        if (joints[0] is { } hips && !hips.destroyed) hips.localPosition = _restHips + _pose.hipsOffset * _restHips.Y;
    }
}
