using System.Numerics;
using System.Text.Json;
using Engine.Content;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the humanoid skeleton below its entity: keeps the
/// parameter values, runs each layer's state machine, poses the bones and reports the root
/// motion. The engine advances it once a frame with the scaled frame time; <see cref="Update(float)"/>
/// advances it by hand on top of that (a character that runs on its own clock).
/// </summary>
/// <remarks>
/// Bones are the descendant entities named after <see cref="HumanBone"/> values, found when the
/// controller is bound (<see cref="Rebind"/> finds them again). Every update rewrites all bones
/// it found, so poses bent after it (inverse kinematics in a late update) never accumulate.
/// Parameter access by name is a dictionary lookup on the shared controller and allocates nothing;
/// the id overloads take <see cref="StringToHash"/> values. A missing parameter is reported once
/// per name as a warning, and the call does nothing.
/// </remarks>
public sealed class Animator : Component, ITraceable
{
    /// <summary>The state machine to play; none leaves the animator idle.</summary>
    public AnimatorController? Controller;

    /// <summary>Moves the entity by the root motion of each update; off, the displacement is only reported.</summary>
    public bool ApplyRootMotion;

    [Authored]
    private float _speed = 1f;

    private AnimatorController? _bound;
    private float[] _floats = [];
    private float[] _velocities = [];
    private int[] _ints = [];
    private Layer[] _layers = [];
    private readonly Transform?[] _bones = new Transform?[HumanBones.Count];
    private readonly Quaternion[] _restRotations = new Quaternion[HumanBones.Count];
    private Vector3 _restHips;
    private readonly Quaternion[] _final = new Quaternion[HumanBones.Count];
    private Vector3 _finalHips;
    private bool _poseDirty = true;
    private bool _playback;
    private Vector3 _deltaPosition;
    private long _deltaFrame = -1;
    private HashSet<string>? _warned;
    private AnimationSystem? _system;

    private sealed class Layer(AnimatorLayer def)
    {
        public readonly AnimatorLayer Def = def;
        public float Weight = def.DefaultWeight;
        public AnimatorState Current = def.DefaultState;
        public float Time;
        public AnimatorState? Next;
        public float NextTime;
        public float Elapsed;
        public float Duration;
        public readonly Quaternion[] Sum = new Quaternion[HumanBones.Count];
        public Vector3 Hips;
        public float Coverage;

        public float TransitionWeight => Next is null ? 0f : Duration <= 0f ? 1f : MathUtil.SmoothStep(Elapsed / Duration);
    }

    public static int StringToHash(string name) => AnimatorController.StringToHash(name);

    /// <summary>Playback speed: multiplies the time of every update (0 freezes the animator).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>In recorded-playback mode the controller stands still; poses are still written.</summary>
    public bool IsInPlayback => _playback;

    public void StartPlayback() => _playback = true;

    public void StopPlayback() => _playback = false;

    /// <summary>
    /// The world displacement of the root motion of the last update that moved time; an update in
    /// a new frame starts from zero, so it never reports a stale move.
    /// </summary>
    public Vector3 DeltaPosition => _deltaFrame == Runtime.Clock.FrameCount ? _deltaPosition : Vector3.Zero;

    public bool HasController => EnsureBound();

    public int LayerCount => EnsureBound() ? _layers.Length : 0;

    public string GetLayerName(int layer) => ValidLayer(layer) ? _layers[layer].Def.Name : "";

    public int GetLayerIndex(string name) => EnsureBound() ? _bound!.FindLayer(name) : -1;

    public float GetLayerWeight(int layer) => ValidLayer(layer) ? (layer == 0 ? 1f : _layers[layer].Weight) : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (!ValidLayer(layer)) return;
        _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
        _poseDirty = true;
    }

    // ---- hooks ----

    protected internal override void OnEnable()
    {
        _system ??= Runtime.GetSystem<AnimationSystem>();
        _system?.Add(this);
    }

    protected internal override void OnDisable() => _system?.Remove(this);

    // ---- parameters ----

    public bool HasParameter(string name) => EnsureBound() && _bound!.FindParameter(name) >= 0;

    /// <summary>Every parameter back to its default, triggers unset.</summary>
    public void ResetParameters()
    {
        if (!EnsureBound()) return;
        for (var i = 0; i < _bound!.Parameters.Count; i++)
        {
            var p = _bound.Parameters[i];
            _velocities[i] = 0f;
            if (p.Type == AnimatorParameterType.Float) _floats[i] = p.DefaultValue;
            else _ints[i] = (int)p.DefaultValue;
        }

        _poseDirty = true;
    }

    public void SetFloat(string name, float value) => SetFloatAt(Find(name, AnimatorParameterType.Float), value);

    public void SetFloat(int id, float value) => SetFloatAt(Find(id, AnimatorParameterType.Float), value);

    /// <summary>Moves the value towards <paramref name="value"/>, reaching it in about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) =>
        SetFloatDamped(Find(name, AnimatorParameterType.Float), value, dampTime, deltaTime);

    public void SetFloat(int id, float value, float dampTime, float deltaTime) =>
        SetFloatDamped(Find(id, AnimatorParameterType.Float), value, dampTime, deltaTime);

    public float GetFloat(string name) => FloatAt(Find(name, AnimatorParameterType.Float));

    public float GetFloat(int id) => FloatAt(Find(id, AnimatorParameterType.Float));

    public void SetInteger(string name, int value) => SetInt(Find(name, AnimatorParameterType.Int), value);

    public void SetInteger(int id, int value) => SetInt(Find(id, AnimatorParameterType.Int), value);

    public int GetInteger(string name) => GetInt(Find(name, AnimatorParameterType.Int));

    public int GetInteger(int id) => GetInt(Find(id, AnimatorParameterType.Int));

    public void SetBool(string name, bool value) => SetFlag(Find(name, AnimatorParameterType.Bool), value);

    public void SetBool(int id, bool value) => SetFlag(Find(id, AnimatorParameterType.Bool), value);

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) => GetFlag(Find(name, AnimatorParameterType.Bool));

    public bool GetBool(int id) => GetFlag(Find(id, AnimatorParameterType.Bool));

    /// <summary>Sets the trigger; it stays set until a transition that needs it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => SetFlag(Find(name, AnimatorParameterType.Trigger), true);

    public void SetTrigger(int id) => SetFlag(Find(id, AnimatorParameterType.Trigger), true);

    public void ResetTrigger(string name) => SetFlag(Find(name, AnimatorParameterType.Trigger), false);

    public void ResetTrigger(int id) => SetFlag(Find(id, AnimatorParameterType.Trigger), false);

    private void SetFloatAt(int i, float value)
    {
        if (i < 0) return;
        if (_bound!.Parameters[i].Type == AnimatorParameterType.Int)
        {
            _ints[i] = (int)MathF.Round(value);
            return;
        }

        _floats[i] = value;
        _velocities[i] = 0f;
        _poseDirty = true;
    }

    private void SetFloatDamped(int i, float target, float dampTime, float dt)
    {
        if (i < 0) return;
        if (_bound!.Parameters[i].Type == AnimatorParameterType.Int)
        {
            _ints[i] = (int)MathF.Round(target);
            return;
        }

        if (dampTime <= 0f)
        {
            _floats[i] = target;
            _velocities[i] = 0f;
        }
        else if (dt > 0f)
        {
            _floats[i] = SmoothDamp(_floats[i], target, ref _velocities[i], dampTime, dt);
        }

        _poseDirty = true;
    }

    private float FloatAt(int i) => i < 0 ? 0f : _bound!.Parameters[i].Type == AnimatorParameterType.Int ? _ints[i] : _floats[i];

    private void SetInt(int i, int value)
    {
        if (i < 0) return;
        if (_bound!.Parameters[i].Type == AnimatorParameterType.Float)
        {
            _floats[i] = value;
            _velocities[i] = 0f;
            _poseDirty = true;
        }
        else
        {
            _ints[i] = value;
        }
    }

    private int GetInt(int i) => i < 0 ? 0 : _bound!.Parameters[i].Type == AnimatorParameterType.Float ? (int)_floats[i] : _ints[i];

    private void SetFlag(int i, bool value)
    {
        if (i >= 0) _ints[i] = value ? 1 : 0;
    }

    private bool GetFlag(int i) => i >= 0 && _ints[i] != 0;

    /// <summary>
    /// The parameter index, or −1 after a one-time warning. Floats and ints take each other's
    /// calls (an int set from a float is rounded); bools and triggers answer each other's reads.
    /// </summary>
    private int Find(string name, AnimatorParameterType type)
    {
        if (!EnsureBound()) return -1;
        var i = _bound!.FindParameter(name);
        return Check(i, type, name, 0);
    }

    private int Find(int id, AnimatorParameterType type)
    {
        if (!EnsureBound()) return -1;
        var i = _bound!.FindParameter(id);
        return Check(i, type, null, id);
    }

    private int Check(int i, AnimatorParameterType wanted, string? name, int id)
    {
        if (i >= 0)
        {
            var actual = _bound!.Parameters[i].Type;
            if (actual == wanted || (IsNumber(actual) && IsNumber(wanted)) || (IsFlag(actual) && IsFlag(wanted) && wanted != AnimatorParameterType.Trigger)) return i;
            Warn(_bound.Parameters[i].Name, $"is a {Lower(actual)}, not a {Lower(wanted)}");
            return -1;
        }

        Warn(name ?? $"#{id}", "does not exist");
        return -1;
    }

    private static bool IsNumber(AnimatorParameterType t) => t is AnimatorParameterType.Float or AnimatorParameterType.Int;

    private static bool IsFlag(AnimatorParameterType t) => t is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;

    private static string Lower(AnimatorParameterType t) => t switch
    {
        AnimatorParameterType.Float => "float",
        AnimatorParameterType.Int => "int",
        AnimatorParameterType.Bool => "bool",
        _ => "trigger",
    };

    private void Warn(string name, string problem)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (!_warned.Add(name)) return;
        Debug.LogWarning($"Animator on \"{Entity.Path}\": the parameter \"{name}\" {problem} in {_bound?.Path ?? "its controller"}");
    }

    /// <summary>Critically damped approach to a target: no overshoot, smooth in value and speed.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var result = target + ((change + temp) * exp);
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }

        return result;
    }

    // ---- states ----

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (!ValidLayer(layer)) return default;
        var l = _layers[layer];
        return new AnimatorStateInfo(l.Current, l.Time, Length(l.Current));
    }

    /// <summary>The state a running transition leads to; the default value when there is none.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        if (!ValidLayer(layer)) return default;
        var l = _layers[layer];
        return l.Next is null ? default : new AnimatorStateInfo(l.Next, l.NextTime, Length(l.Next));
    }

    public bool IsInTransition(int layer) => ValidLayer(layer) && _layers[layer].Next is not null;

    /// <summary>How far the running transition has blended, 0..1; 0 without one.</summary>
    public float GetTransitionProgress(int layer) => ValidLayer(layer) ? _layers[layer].TransitionWeight : 0f;

    /// <summary>
    /// Plays a state at once from a normalised time, ending any transition. Layer −1 picks the
    /// first layer that has the state. An unknown state is reported once and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!FindState(stateName, 0, ref layer, out var state)) return;
        var l = _layers[layer];
        l.Current = state;
        l.Time = float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) : 0f;
        l.Next = null;
        _poseDirty = true;
    }

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        if (!FindState(null, stateHash, ref layer, out var state)) return;
        Play(state.Name, layer, normalizedTime);
    }

    /// <summary>Blends into a state over <paramref name="durationSeconds"/>, as a transition would.</summary>
    public void CrossFade(string stateName, float durationSeconds, int layer = -1, float normalizedTime = 0f)
    {
        if (!FindState(stateName, 0, ref layer, out var state)) return;
        Begin(_layers[layer], state, MathF.Max(0f, durationSeconds), float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) : 0f);
        _poseDirty = true;
    }

    public bool HasState(int layer, string stateName) => ValidLayer(layer) && _layers[layer].Def.FindState(stateName) is not null;

    private bool FindState(string? name, int hash, ref int layer, out AnimatorState state)
    {
        state = null!;
        if (!EnsureBound()) return false;
        if (layer >= _layers.Length || layer < -1)
        {
            Debug.LogWarning($"Animator on \"{Entity.Path}\": there is no layer {layer}");
            return false;
        }

        for (var i = layer < 0 ? 0 : layer; i < (layer < 0 ? _layers.Length : layer + 1); i++)
        {
            var s = name is not null ? _layers[i].Def.FindState(name) : _layers[i].Def.FindState(hash);
            if (s is null) continue;
            state = s;
            layer = i;
            return true;
        }

        Warn("state " + (name ?? $"#{hash}"), "cannot be played: no such state");
        return false;
    }

    // ---- bones ----

    /// <summary>The transform of a humanoid bone, or none when the rig has no such bone.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        EnsureBound();
        var t = _bones[(int)bone];
        return t is not null && !t.Entity.IsDestroyed ? t : null;
    }

    /// <summary>
    /// Finds the bones again (after the rig below the entity changed). A bone seen for the first
    /// time gives its current local pose as its rest pose; a bone already known keeps its rest.
    /// </summary>
    public void Rebind()
    {
        for (var i = 0; i < HumanBones.Count; i++)
        {
            var t = FindDescendant(Transform, HumanBones.NameOf(i));
            if (t is not null && t == _bones[i]) continue;
            _bones[i] = t;
            _restRotations[i] = t?.LocalRotation ?? Quaternion.Identity;
            if (i == (int)HumanBone.Hips) _restHips = t?.LocalPosition ?? Vector3.Zero;
        }

        _poseDirty = true;
    }

    private static Transform? FindDescendant(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.Entity.Name == name) return c;
        }

        for (var i = 0; i < parent.ChildCount; i++)
        {
            var found = FindDescendant(parent.GetChild(i), name);
            if (found is not null) return found;
        }

        return null;
    }

    // ---- binding ----

    private bool ValidLayer(int layer) => EnsureBound() && layer >= 0 && layer < _layers.Length;

    private bool EnsureBound()
    {
        if (ReferenceEquals(_bound, Controller)) return _bound is not null;
        _bound = Controller;
        if (_bound is null)
        {
            _layers = [];
            return false;
        }

        var n = _bound.Parameters.Count;
        _floats = new float[n];
        _velocities = new float[n];
        _ints = new int[n];
        _layers = new Layer[_bound.Layers.Count];
        for (var i = 0; i < _layers.Length; i++) _layers[i] = new Layer(_bound.Layers[i]);
        _warned = null;
        ResetParameters();
        Rebind();
        return true;
    }

    // ---- updating ----

    /// <summary>Advances the controller by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>) and poses the bones.</summary>
    public void Update(float deltaTime) => Advance(deltaTime);

    internal void EngineUpdate(float deltaTime) => Advance(deltaTime);

    private void Advance(float deltaTime)
    {
        if (!EnsureBound()) return;
        var frame = Runtime.Clock.FrameCount;
        if (frame != _deltaFrame)
        {
            _deltaFrame = frame;
            _deltaPosition = Vector3.Zero;
        }

        var step = _playback ? 0f : deltaTime * _speed;
        if (step > 0f && float.IsFinite(step))
        {
            var root = Vector3.Zero;
            for (var i = 0; i < _layers.Length; i++) Step(_layers[i], step, ref root, i == 0);
            _deltaPosition = root == Vector3.Zero ? Vector3.Zero : Transform.TransformVector(root);
            if (ApplyRootMotion && root != Vector3.Zero) Transform.Position += _deltaPosition;
            _poseDirty = true;
        }

        if (_poseDirty)
        {
            EvaluatePose();
            _poseDirty = false;
        }

        WritePose();
    }

    private void Step(Layer l, float step, ref Vector3 root, bool withRoot)
    {
        var previous = l.Time;
        l.Time += step * l.Current.Speed / MotionLength(l.Current);
        if (l.Next is null)
        {
            if (withRoot) root += RootDelta(l.Current, previous, l.Time);
        }
        else
        {
            var nextPrevious = l.NextTime;
            l.NextTime += step * l.Next.Speed / MotionLength(l.Next);
            l.Elapsed += step;
            var w = l.TransitionWeight;
            if (withRoot) root += (RootDelta(l.Current, previous, l.Time) * (1f - w)) + (RootDelta(l.Next, nextPrevious, l.NextTime) * w);
            if (l.Elapsed >= l.Duration)
            {
                l.Current = l.Next;
                l.Time = l.NextTime;
                previous = nextPrevious;
                l.Next = null;
            }
        }

        Transitions(l, previous);
    }

    private void Transitions(Layer l, float previous)
    {
        foreach (var t in l.Def.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && (t.To == l.Current || t.To == l.Next)) continue;
            if (t.To == l.Next) continue;
            if (!Holds(t, l, previous)) continue;
            Take(l, t);
            return;
        }

        // A blend in progress runs to its end; only transitions from any state cut in.
        if (l.Next is not null) return;
        foreach (var t in l.Current.Transitions)
        {
            if (!Holds(t, l, previous)) continue;
            Take(l, t);
            return;
        }
    }

    private bool Holds(AnimatorTransition t, Layer l, float previous)
    {
        if (t.ExitTime is { } e)
        {
            // A looping state offers an exit below 1 once per play, as it passes; otherwise the
            // exit stays open once reached, so a late trigger still leaves a finished clip.
            var reached = l.Current.Loop && e < 1f
                ? MathF.Floor(l.Time - e) > MathF.Floor(previous - e)
                : l.Time >= e;
            if (!reached) return false;
        }

        foreach (var c in t.Conditions)
        {
            var ok = c.Mode switch
            {
                AnimatorConditionMode.Greater => FloatAt(c.Parameter) > c.Threshold,
                AnimatorConditionMode.Less => FloatAt(c.Parameter) < c.Threshold,
                AnimatorConditionMode.Equals => _ints[c.Parameter] == (int)c.Threshold,
                AnimatorConditionMode.NotEqual => _ints[c.Parameter] != (int)c.Threshold,
                AnimatorConditionMode.IfNot => _ints[c.Parameter] == 0,
                _ => _ints[c.Parameter] != 0,
            };
            if (!ok) return false;
        }

        return true;
    }

    private void Take(Layer l, AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (c.Mode == AnimatorConditionMode.Trigger) _ints[c.Parameter] = 0;
        }

        Begin(l, t.To, t.Duration, t.Offset);
    }

    private static void Begin(Layer l, AnimatorState to, float duration, float offset)
    {
        if (l.Next is not null && l.TransitionWeight >= 0.5f)
        {
            // Cut into a blend: carry on from whichever side shows most.
            l.Current = l.Next;
            l.Time = l.NextTime;
        }

        if (duration <= 0f)
        {
            l.Current = to;
            l.Time = offset;
            l.Next = null;
            return;
        }

        l.Next = to;
        l.NextTime = offset;
        l.Elapsed = 0f;
        l.Duration = duration;
    }

    // ---- motion ----

    /// <summary>Seconds of one play of the state's motion at speed 1 (an empty state counts one second).</summary>
    private float MotionLength(AnimatorState s)
    {
        if (s.Clip is not null) return s.Clip.Length;
        if (!s.IsBlend) return 1f;
        BlendWeights(s, out var a, out var b, out var f);
        return (s.BlendClips[a].Length * (1f - f)) + (s.BlendClips[b].Length * f);
    }

    private float Length(AnimatorState s)
    {
        var m = MotionLength(s);
        return s.Speed > 0f ? m / s.Speed : m;
    }

    /// <summary>The two neighbouring motions of a 1D blend and the share of the second.</summary>
    private void BlendWeights(AnimatorState s, out int a, out int b, out float f)
    {
        var th = s.BlendThresholds;
        var v = _floats[s.BlendParameter];
        var n = th.Length;
        if (n == 1 || !(v > th[0]))
        {
            a = b = 0;
            f = 0f;
            return;
        }

        if (v >= th[n - 1])
        {
            a = b = n - 1;
            f = 0f;
            return;
        }

        var i = 0;
        while (v > th[i + 1]) i++;
        a = i;
        b = i + 1;
        f = (v - th[i]) / (th[i + 1] - th[i]);
    }

    private Vector3 RootDelta(AnimatorState s, float from, float to)
    {
        if (s.Clip is not null) return s.Clip.RootDelta(from, to, s.Loop);
        if (!s.IsBlend) return Vector3.Zero;
        BlendWeights(s, out var a, out var b, out var f);
        var d = s.BlendClips[a].RootDelta(from, to, s.Loop) * (1f - f);
        if (f > 0f) d += s.BlendClips[b].RootDelta(from, to, s.Loop) * f;
        return d;
    }

    private void EvaluatePose()
    {
        for (var k = 0; k < _layers.Length; k++)
        {
            var l = _layers[k];
            Array.Clear(l.Sum);
            l.Hips = Vector3.Zero;
            l.Coverage = 0f;
            if (k > 0 && l.Weight <= 0f) continue;
            var w = l.TransitionWeight;
            if (w < 1f) Accumulate(l, l.Current, l.Time, 1f - w);
            if (l.Next is not null && w > 0f) Accumulate(l, l.Next, l.NextTime, w);
        }

        var baseLayer = _layers[0];
        for (var b = 0; b < HumanBones.Count; b++) _final[b] = Normalize(baseLayer.Sum[b], baseLayer.Coverage);
        _finalHips = baseLayer.Coverage > 0f ? baseLayer.Hips / baseLayer.Coverage : Vector3.Zero;

        for (var k = 1; k < _layers.Length; k++)
        {
            var l = _layers[k];
            if (l.Coverage <= 0f) continue;
            var w = l.Weight * MathF.Min(1f, l.Coverage);
            for (var b = 0; b < HumanBones.Count; b++)
            {
                if (!l.Def.Poses(b)) continue;
                _final[b] = MathUtil.Nlerp(_final[b], Normalize(l.Sum[b], l.Coverage), w);
            }

            if (l.Def.Poses((int)HumanBone.Hips)) _finalHips = Vector3.Lerp(_finalHips, l.Hips / l.Coverage, w);
        }
    }

    private static Quaternion Normalize(Quaternion sum, float coverage)
    {
        if (coverage <= 0f) return Quaternion.Identity;
        var len = sum.Length();
        return len < 1e-6f ? Quaternion.Identity : sum * (1f / len);
    }

    private void Accumulate(Layer l, AnimatorState s, float normalized, float weight)
    {
        if (s.IsEmpty || weight <= 0f) return;
        l.Coverage += weight;
        if (s.Clip is not null)
        {
            AccumulateClip(l, s.Clip, s.Loop, normalized, weight);
            return;
        }

        BlendWeights(s, out var a, out var b, out var f);
        if (f < 1f) AccumulateClip(l, s.BlendClips[a], s.Loop, normalized, weight * (1f - f));
        if (f > 0f) AccumulateClip(l, s.BlendClips[b], s.Loop, normalized, weight * f);
    }

    private static void AccumulateClip(Layer l, AnimationClip clip, bool loop, float normalized, float weight)
    {
        var t = loop ? (normalized - MathF.Floor(normalized)) * clip.Length : Math.Clamp(normalized, 0f, 1f) * clip.Length;
        var mask = l.Def.Mask;
        for (var b = 0; b < HumanBones.Count; b++)
        {
            if (mask is not null && !mask[b]) continue;
            var q = clip.RotationOf(b)?.Sample(t) ?? Quaternion.Identity;
            ref var sum = ref l.Sum[b];
            if (Quaternion.Dot(sum, q) < 0f) q = -q;
            sum += q * weight;
        }

        if (clip.HipsPosition is { } hips) l.Hips += hips.Sample(t) * weight;
    }

    private void WritePose()
    {
        for (var b = 0; b < HumanBones.Count; b++)
        {
            var t = _bones[b];
            if (t is null || t.Entity.IsDestroyed) continue;
            var r = _restRotations[b] * _final[b];
            if (b == (int)HumanBone.Hips) t.SetLocalPositionAndRotation(_restHips + _finalHips, r);
            else t.LocalRotation = r;
        }
    }

    // ---- trace ----

    bool ITraceable.TraceByDefault => false;

    void ITraceable.WriteTrace(Utf8JsonWriter writer)
    {
        writer.WriteStartObject("animator");
        writer.WriteStartArray("layers");
        if (EnsureBound())
        {
            foreach (var l in _layers) writer.WriteStringValue(l.Current.Name);
        }

        writer.WriteEndArray();
        writer.WriteStartObject("parameters");
        if (_bound is not null)
        {
            for (var i = 0; i < _bound.Parameters.Count; i++)
            {
                var p = _bound.Parameters[i];
                switch (p.Type)
                {
                    case AnimatorParameterType.Float: writer.WriteNumber(p.Name, _floats[i]); break;
                    case AnimatorParameterType.Int: writer.WriteNumber(p.Name, _ints[i]); break;
                    default: writer.WriteBoolean(p.Name, _ints[i] != 0); break;
                }
            }
        }

        writer.WriteEndObject();

        // Where the hands and the head are once the frame's pose (and any inverse kinematics) is in.
        writer.WriteStartObject("bones");
        WriteBone(writer, HumanBone.LeftHand);
        WriteBone(writer, HumanBone.RightHand);
        WriteBone(writer, HumanBone.Head);
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private void WriteBone(Utf8JsonWriter writer, HumanBone bone)
    {
        var t = EnsureBound() ? GetBoneTransform(bone) : null;
        if (t is null || t.Entity.IsDestroyed)
        {
            writer.WriteNull(HumanBones.NameOf(bone));
            return;
        }

        var p = t.Position;
        writer.WriteStartArray(HumanBones.NameOf(bone));
        writer.WriteNumberValue(p.X);
        writer.WriteNumberValue(p.Y);
        writer.WriteNumberValue(p.Z);
        writer.WriteEndArray();
    }
}
