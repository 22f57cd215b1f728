using Platform.Scenes;
using Platform.Timing;

namespace Platform.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time.</summary>
    Normal,

    /// <summary>Real frame time, for screens that keep moving while the game's time is slowed or stopped.</summary>
    UnscaledTime,
}

/// <summary>What a layer is playing: the state, its normalised time (whole loops included) and its length.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly AnimatorState? _state;
    private readonly string _layerName;

    internal AnimatorStateInfo(AnimatorState? state, string layerName, float normalizedTime, float speed)
    {
        _state = state;
        _layerName = layerName;
        NormalizedTime = normalizedTime;
        Speed = speed;
    }

    /// <summary>Passes 1 at the end of the first play; a looping state keeps counting.</summary>
    public float NormalizedTime { get; }

    public float Speed { get; }

    public float Length => _state?.Length ?? 0f;

    public bool Loop => _state?.Loop ?? false;

    public string Name => _state?.Name ?? "";

    public int ShortNameHash => Animator.StringToHash(Name);

    public int FullPathHash => Animator.StringToHash(_layerName + "." + Name);

    /// <summary>True for the state's own name or for "Layer name.State name".</summary>
    public bool IsName(string name)
        => _state != null && (name == _state.Name || name == _layerName + "." + _state.Name);

    public bool IsTag(string tag) => _state != null && _state.Tag == tag;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters, the current state of each
/// layer, transitions, layer weights, and the clips' curves and events. It advances in the
/// animation step of the frame (after Update, before LateUpdate); events call their methods there.
/// Values that no state of the moment animates keep what they have. Parameters and states start
/// from the controller's defaults when the controller is set, and stay while the object is off.
/// </summary>
public sealed partial class Animator : Behaviour, IPoseWatcher
{
    private AnimatorController? _controller;

    [NonCloned]
    private AnimatorController? _runtimeFor;

    [NonCloned]
    private Dictionary<int, ParamValue>? _params;

    [NonCloned]
    private List<LayerRuntime>? _layers;

    [NonCloned]
    private Dictionary<(string, Type, string), (BoundProperty? Prop, int MissedAt)>? _bound;

    [NonCloned]
    private List<EventOccurrence>? _pending;

    [NonCloned]
    private HashSet<string>? _warned;

    static Animator()
    {
        AnimationContent.EnsureLoaders();
    }

    private float _speed = 1f;
    private AnimatorUpdateMode _updateMode = AnimatorUpdateMode.Normal;

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            Wake();
            _speed = value;
        }
    }

    public AnimatorUpdateMode UpdateMode
    {
        get => _updateMode;
        set
        {
            Wake();
            _updateMode = value;
        }
    }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            Wake();
            _controller = value;
            _runtimeFor = null;
        }
    }

    /// <summary>Same as <see cref="Controller"/> (the engine's usual name).</summary>
    public AnimatorController? RuntimeAnimatorController
    {
        get => Controller;
        set => Controller = value;
    }

    public int LayerCount => Runtime() ? _layers!.Count : 0;

    public int ParameterCount => Runtime() ? _params!.Count : 0;

    public AnimatorControllerParameter[] Parameters
        => Runtime() ? _controller!.Parameters.ToArray() : Array.Empty<AnimatorControllerParameter>();

    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h = (h ^ c) * 16777619;
            }
            return (int)h;
        }
    }

    protected internal override void OnAttached() => Engine.Current.GetSystem<AnimationSystem>().Add(this);

    protected internal override void OnDetached() => Engine.Current.FindSystem<AnimationSystem>()?.Remove(this);

    protected internal override void OnActiveChanged(bool activeAndEnabled)
    {
        // Switched off or on, it goes back to the frame's walk, which skips it while it is off.
        Wake();
        base.OnActiveChanged(activeAndEnabled);
    }

    // ----- parameters -----

    public void SetBool(string name, bool value)
    {
        if (Param(StringToHash(name), "SetBool", name, write: true) is { } p)
        {
            p.B = value;
        }
    }

    public void SetBool(int id, bool value)
    {
        if (Param(id, "SetBool", write: true) is { } p)
        {
            p.B = value;
        }
    }

    public bool GetBool(string name) => Param(StringToHash(name), "GetBool", name)?.B ?? false;

    public bool GetBool(int id) => Param(id, "GetBool")?.B ?? false;

    public void SetInteger(string name, int value)
    {
        if (Param(StringToHash(name), "SetInteger", name, write: true) is { } p)
        {
            p.I = value;
        }
    }

    public void SetInteger(int id, int value)
    {
        if (Param(id, "SetInteger", write: true) is { } p)
        {
            p.I = value;
        }
    }

    public int GetInteger(string name) => Param(StringToHash(name), "GetInteger", name)?.I ?? 0;

    public int GetInteger(int id) => Param(id, "GetInteger")?.I ?? 0;

    public void SetFloat(string name, float value)
    {
        if (Param(StringToHash(name), "SetFloat", name, write: true) is { } p)
        {
            p.F = value;
        }
    }

    public void SetFloat(int id, float value)
    {
        if (Param(id, "SetFloat", write: true) is { } p)
        {
            p.F = value;
        }
    }

    public float GetFloat(string name) => Param(StringToHash(name), "GetFloat", name)?.F ?? 0f;

    public float GetFloat(int id) => Param(id, "GetFloat")?.F ?? 0f;

    public void SetTrigger(string name)
    {
        if (Param(StringToHash(name), "SetTrigger", name, write: true) is { } p)
        {
            p.B = true;
        }
    }

    public void SetTrigger(int id) => SetBool(id, true);

    public void ResetTrigger(string name)
    {
        if (Param(StringToHash(name), "ResetTrigger", name, write: true) is { } p)
        {
            p.B = false;
        }
    }

    public void ResetTrigger(int id) => SetBool(id, false);

    public bool HasParameter(string name) => Runtime() && _params!.ContainsKey(StringToHash(name));

    private ParamValue? Param(int id, string op, string? name = null, bool write = false)
    {
        if (!Runtime())
        {
            return null;
        }
        if (_params!.TryGetValue(id, out ParamValue? p))
        {
            if (write)
            {
                _changes++;
                Wake();
            }
            return p;
        }
        WarnOnce($"{op}:{id}", $"Animator on {GameObject.Name}: no parameter {name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)} ({op})");
        return null;
    }

    // ----- layers and states -----

    public float GetLayerWeight(int layer) => Runtime() && layer >= 0 && layer < _layers!.Count ? _layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (Runtime() && layer >= 0 && layer < _layers!.Count)
        {
            _layers[layer].Weight = Mathf.Clamp01(weight);
            _changes++;
            Wake();
        }
    }

    public string GetLayerName(int layer) => Runtime() && layer >= 0 && layer < _layers!.Count ? _layers[layer].Def.Name : "";

    public int GetLayerIndex(string name) => Runtime() ? _layers!.FindIndex(l => l.Def.Name == name) : -1;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!Runtime() || layer < 0 || layer >= _layers!.Count || _layers[layer].Current == null)
        {
            return default;
        }
        LayerRuntime l = _layers[layer];
        return l.Current!.Info(l.Def.Name, this);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if (!Runtime() || layer < 0 || layer >= _layers!.Count || _layers[layer].Next == null)
        {
            return default;
        }
        LayerRuntime l = _layers[layer];
        return l.Next!.Info(l.Def.Name, this);
    }

    public bool IsInTransition(int layer) => Runtime() && layer >= 0 && layer < _layers!.Count && _layers[layer].Next != null;

    public bool HasState(int layer, string stateName)
        => Runtime() && layer >= 0 && layer < _layers!.Count && _layers[layer].Def.StateMachine.FindState(stateName) != null;

    /// <summary>
    /// Jumps to a state at once. <paramref name="layer"/> -1 means the first layer that has it;
    /// a <paramref name="normalizedTime"/> of negative infinity starts the state from its beginning
    /// unless it is already playing, which it then leaves alone.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Runtime())
        {
            return;
        }
        for (int i = 0; i < _layers!.Count; i++)
        {
            if (layer >= 0 && i != layer)
            {
                continue;
            }
            LayerRuntime l = _layers[i];
            AnimatorState? s = l.Def.StateMachine.FindState(stateName) ?? l.Def.StateMachine.States.FirstOrDefault(x => l.Def.Name + "." + x.Name == stateName);
            if (s == null)
            {
                continue;
            }
            if (float.IsNegativeInfinity(normalizedTime) && l.Next == null && l.Current?.State == s)
            {
                return;
            }
            float n = float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime;
            l.Next = null;
            l.Current = new StatePlay(s, n * s.Length);
            _changes++;
            Wake();
            return;
        }
        WarnOnce("play:" + stateName, $"Animator on {GameObject.Name}: no state {stateName}");
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Runtime())
        {
            return;
        }
        foreach (LayerRuntime l in _layers!)
        {
            AnimatorState? s = l.Def.StateMachine.States.FirstOrDefault(x => StringToHash(x.Name) == stateNameHash || StringToHash(l.Def.Name + "." + x.Name) == stateNameHash);
            if (s != null)
            {
                Play(s.Name, _layers.IndexOf(l), normalizedTime);
                return;
            }
        }
    }

    /// <summary>Fades from the current state into another over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0f)
    {
        if (!Runtime())
        {
            return;
        }
        for (int i = 0; i < _layers!.Count; i++)
        {
            if (layer >= 0 && i != layer)
            {
                continue;
            }
            LayerRuntime l = _layers[i];
            AnimatorState? s = l.Def.StateMachine.FindState(stateName);
            if (s == null)
            {
                continue;
            }
            l.StartTransition(s, duration, normalizedTime * s.Length);
            _changes++;
            Wake();
            return;
        }
        WarnOnce("play:" + stateName, $"Animator on {GameObject.Name}: no state {stateName}");
    }

    /// <summary>Back to the controller's defaults: parameters, weights, default states; members are bound anew.</summary>
    public void Rebind()
    {
        _runtimeFor = null;
        Runtime();
    }

    /// <summary>Advances by a time of one's own (the animation step does this every frame).</summary>
    public void Update(float deltaTime) => Advance(deltaTime);

    // ----- runtime -----

    private bool Runtime()
    {
        if (_dozing)
        {
            // Asleep, its states' clocks are owed the frames since it fell asleep.
            _dozeSystem!.CatchUp(this);
        }
        if (_controller == null)
        {
            return false;
        }
        if (ReferenceEquals(_runtimeFor, _controller) && _layers != null)
        {
            return true;
        }
        _runtimeFor = _controller;
        _settled = false;
        _params = new Dictionary<int, ParamValue>();
        foreach (AnimatorControllerParameter p in _controller.Parameters)
        {
            _params[StringToHash(p.Name)] = new ParamValue(p);
        }
        _layers = new List<LayerRuntime>();
        for (int i = 0; i < _controller.Layers.Count; i++)
        {
            AnimatorControllerLayer def = _controller.Layers[i];
            var l = new LayerRuntime(def, i == 0 ? 1f : def.DefaultWeight);
            if (def.StateMachine.DefaultState is { } s)
            {
                l.Current = new StatePlay(s, 0f);
            }
            _layers.Add(l);
        }
        _bound = new Dictionary<(string, Type, string), (BoundProperty? Prop, int MissedAt)>();
        _pending = new List<EventOccurrence>();
        return true;
    }

    internal void Advance(float deltaTime)
    {
        if (!Runtime())
        {
            return;
        }
        if (_settled && StillSettled())
        {
            // Nothing this step could change: no transition can be taken, no event passed, and every
            // value it would write is already there. Only the states' clocks move on.
            AdvanceSettledClocks(deltaTime);
            return;
        }
        _settled = false;
        _pending!.Clear();
        _before.Clear();
        foreach (LayerRuntime l in _layers!)
        {
            _before.Add(l.Current);
            UpdateLayer(l, deltaTime);
        }
        _wrote = false;
        ApplyValues();
        if (_pending.Count == 0)
        {
            _settled = SettledNow();
        }
        if (_pending.Count > 0)
        {
            EventOccurrence[] fire = _pending.ToArray();
            _pending.Clear();
            foreach (EventOccurrence e in fire)
            {
                if (IsDestroyed)
                {
                    break;
                }
                AnimationEventDispatcher.Fire(this, e.Event);
            }
        }
    }

    // ----- settling: an animator whose states hold still does no work until something changes -----

    // Asleep: settled and out of the frame's walk until something it rests on changes. Its states'
    // clocks are owed the frames since DozeFrom, paid (frame by frame, as the walk would have) before
    // anyone reads them or it wakes.
    [NonCloned]
    private bool _dozing;

    [NonCloned]
    private AnimationSystem? _dozeSystem;

    [NonCloned]
    internal long DozeFrom;

    [NonCloned]
    internal bool InWalkList;

    internal bool Dozing => _dozing;

    // Out of the frame's walk while it cannot play (no controller, switched off): it comes back
    // when either changes. Its clocks stand still meanwhile, as they would in the walk.
    [NonCloned]
    internal bool Parked;

    internal bool Settled => _settled;

    /// <summary>Falls asleep after a settled step: its targets tell it when they change.</summary>
    internal void Doze(AnimationSystem system, long from)
    {
        _dozing = true;
        _dozeSystem = system;
        DozeFrom = from;
        _watching.Clear();
        for (int i = 0; i < _settledTargets.Count; i++)
        {
            Transform t = _settledTargets[i].Target;
            if (!WatchedBefore(t, i))
            {
                bool local = LocalOnlyOn(t, i);
                t.Watch(this, local);
                _watching.Add((t, local));
            }
        }
    }

    // The transforms it sleeps on, each once, and whether only their own local values matter.
    [NonCloned]
    private readonly List<(Transform Target, bool Local)> _watching = new();

    private bool LocalOnlyOn(Transform t, int first)
    {
        for (int k = first; k < _settledTargets.Count; k++)
        {
            if (!_settledTargets[k].Local && ReferenceEquals(_settledTargets[k].Target, t))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Leaves sleep (the system has paid its clocks): its targets no longer tell it.</summary>
    internal void EndDoze()
    {
        _dozing = false;
        foreach ((Transform t, bool local) in _watching)
        {
            t.Unwatch(this, local);
        }
        _watching.Clear();
    }

    // Several values on one transform: it is watched once.
    private bool WatchedBefore(Transform t, int index)
    {
        for (int k = 0; k < index; k++)
        {
            if (ReferenceEquals(_settledTargets[k].Target, t))
            {
                return true;
            }
        }
        return false;
    }

    private void Wake()
    {
        if (_dozing)
        {
            _dozeSystem!.Wake(this);
        }
        else if (Parked)
        {
            Engine.Current.GetSystem<AnimationSystem>().Unpark(this);
        }
    }

    void IPoseWatcher.PoseChanged() => Wake();

    /// <summary>
    /// What settled steps over the given frame times do, paid to a sleeper all at once: each layer's
    /// clock moves on frame by frame as the steps would have moved it, one layer after the other
    /// (no layer's clock reads another's).
    /// </summary>
    internal void AdvanceSettledClocks(ReadOnlySpan<float> deltaTimes)
    {
        if (deltaTimes.IsEmpty)
        {
            return;
        }
        List<LayerRuntime> layers = _layers!;
        for (int i = 0; i < layers.Count; i++)
        {
            StatePlay? p = layers[i].Current;
            if (p == null)
            {
                continue;
            }
            float speed = StateSpeed(p.State);
            bool loop = p.State.Loop;
            float t = p.Time;
            foreach (float dt in deltaTimes)
            {
                float delta = dt * speed;
                float t1 = t + delta;
                t = delta > 0f || loop ? t1 : MathF.Max(0f, t1);
            }
            p.Time = t;
            p.Fresh = false;
        }
    }

    /// <summary>What a settled step does: only the states' clocks move on.</summary>
    internal void AdvanceSettledClocks(float deltaTime)
    {
        List<LayerRuntime> layers = _layers!;
        for (int i = 0; i < layers.Count; i++)
        {
            StatePlay? p = layers[i].Current;
            if (p != null)
            {
                float delta = deltaTime * StateSpeed(p.State);
                float t1 = p.Time + delta;
                p.Fresh = false;
                p.Time = delta > 0f || p.State.Loop ? t1 : MathF.Max(0f, t1);
            }
        }
    }

    /// <summary>Counts the calls that can change what a step does: parameters, layer weights, played states.</summary>
    [NonCloned]
    private int _changes;

    [NonCloned]
    private bool _settled;

    [NonCloned]
    private bool _wrote;

    [NonCloned]
    private int _settledChanges;

    [NonCloned]
    private float _settledSpeed;

    private readonly List<StatePlay?> _before = new();

    /// <summary>
    /// The transforms the settled step would write, with their versions when it settled: the local
    /// version where the member reads only the transform's own local values (a moving parent does
    /// not change them), else the version that every change of a parent raises too.
    /// </summary>
    private readonly List<(Transform Target, int Version, bool Local)> _settledTargets = new();

    private bool StillSettled()
    {
        if (_changes != _settledChanges || Speed != _settledSpeed)
        {
            return false;
        }
        foreach ((Transform t, int version, bool local) in _settledTargets)
        {
            if (t.IsDestroyed || (local ? t.LocalVersion : t.Version) != version)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// After a full step that fired no event: true when the next step, with the same parameters and
    /// untouched targets, would take no transition and write nothing. Each layer stays in its state
    /// (no transition on exit time, none under way), its clip has no events and samples the same
    /// values at any later time, and every value goes to a transform that already holds it.
    /// </summary>
    private bool SettledNow()
    {
        if (_wrote)
        {
            return false;
        }
        _settledTargets.Clear();
        for (int i = 0; i < _layers!.Count; i++)
        {
            LayerRuntime l = _layers[i];
            StatePlay? cur = l.Current;
            if (cur == null)
            {
                continue;
            }
            if (l.Next != null || !ReferenceEquals(cur, _before[i]) || HasExitTimes(l.Def.StateMachine.AnyStateTransitions) || HasExitTimes(cur.State.Transitions))
            {
                return false;
            }
            AnimationClip? clip = cur.State.Motion;
            if (clip == null)
            {
                continue;
            }
            if (clip.Events.Count > 0)
            {
                return false;
            }
            float w = i == 0 ? 1f : l.Weight;
            if (w <= 0f)
            {
                continue;
            }
            // A clip that plays once holds its last values; any other must be flat.
            bool held = !clip.Loop && cur.Time >= clip.Length && StateSpeed(cur.State) >= 0f;
            IReadOnlyList<CurveBinding> curves = clip.Curves;
            for (int k = 0; k < curves.Count; k++)
            {
                CurveBinding c = curves[k];
                if (!held && !c.Curve.IsFlat)
                {
                    return false;
                }
                if (!_byCurve.TryGetValue(c, out BoundProperty? bp) || !bp.IsLive || bp.IsActiveFlag || bp.Target is not Transform t)
                {
                    return false;
                }
                bool local = ReadsLocalOnly(bp.Path!.Root);
                _settledTargets.Add((t, local ? t.LocalVersion : t.Version, local));
            }
        }
        _settledChanges = _changes;
        _settledSpeed = Speed;
        return true;
    }

    private static bool ReadsLocalOnly(System.Reflection.MemberInfo root)
        => root.DeclaringType == typeof(Transform)
            && root.Name is nameof(Transform.LocalPosition) or nameof(Transform.LocalRotation) or nameof(Transform.LocalScale) or nameof(Transform.LocalEulerAngles);

    private static bool HasExitTimes(IReadOnlyList<AnimatorStateTransition> transitions)
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            if (transitions[i].HasExitTime)
            {
                return true;
            }
        }
        return false;
    }

    internal float StateSpeed(AnimatorState s)
    {
        float speed = s.Speed * Speed;
        if (!string.IsNullOrEmpty(s.SpeedParameter) && _params!.TryGetValue(StringToHash(s.SpeedParameter), out ParamValue? p))
        {
            speed *= p.F;
        }
        return speed;
    }

    private void UpdateLayer(LayerRuntime l, float dt)
    {
        if (l.Current == null)
        {
            return;
        }
        // Conditions that hold now take effect before time moves on.
        if (l.Next == null)
        {
            float n = l.Current.Normalized;
            TryTransition(l, n, n, atStart: true, crossingTime: l.Current.Time);
        }

        StatePlay cur = l.Current!;
        int mark = _pending!.Count;
        float prev = cur.Normalized;
        float speed = StateSpeed(cur.State);
        float t0 = cur.Time;
        Sweep(cur, dt * speed);

        if (l.Next != null)
        {
            Sweep(l.Next, dt * StateSpeed(l.Next.State));
            l.TransitionElapsed += dt;
            if (l.TransitionElapsed >= l.TransitionDuration)
            {
                l.Current = l.Next;
                l.Next = null;
            }
            return;
        }

        // Exit times passed during this step; what the source would have played past its exit is dropped.
        AnimatorStateTransition? taken = TryTransition(l, prev, cur.Normalized, atStart: false, crossingTime: t0);
        if (taken != null && l.CrossingTime is float at)
        {
            for (int i = _pending.Count - 1; i >= mark; i--)
            {
                if (ReferenceEquals(_pending[i].Play, cur) && _pending[i].AbsoluteTime > at)
                {
                    _pending.RemoveAt(i);
                }
            }
            float over = speed > 0f ? (cur.Time - at) / speed : 0f;
            StatePlay target = l.Next ?? l.Current!;
            if (over > 0f && !ReferenceEquals(target, cur))
            {
                Sweep(target, over * StateSpeed(target.State));
                if (l.Next != null)
                {
                    l.TransitionElapsed += over;
                    if (l.TransitionElapsed >= l.TransitionDuration)
                    {
                        l.Current = l.Next;
                        l.Next = null;
                    }
                }
            }
        }
    }

    /// <summary>Moves a state's time on, noting the events it passes: each event once per pass over it.</summary>
    private void Sweep(StatePlay p, float delta)
    {
        float t0 = p.Time;
        float t1 = t0 + delta;
        bool fresh = p.Fresh;
        p.Fresh = false;
        if (delta <= 0f)
        {
            p.Time = p.State.Loop ? t1 : MathF.Max(0f, t1);
            if (fresh && delta == 0f)
            {
                Collect(p, t0, t0, true);
            }
            return;
        }
        p.Time = t1;
        Collect(p, t0, t1, fresh);
    }

    private void Collect(StatePlay p, float t0, float t1, bool includeStart)
    {
        IReadOnlyList<AnimationEvent>? events = p.State.Motion?.Events;
        if (events == null || events.Count == 0)
        {
            return;
        }
        float len = p.State.Length;
        if (!p.State.Loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                AnimationEvent e = events[i];
                if ((e.Time > t0 || (includeStart && e.Time >= t0)) && e.Time <= t1)
                {
                    _pending!.Add(new EventOccurrence(p, e, e.Time));
                }
            }
            return;
        }
        int k0 = (int)MathF.Floor(t0 / len);
        int k1 = (int)MathF.Floor(t1 / len);
        // A frame that spans thousands of loops plays the last few; nobody sees the rest.
        k0 = Math.Max(k0, k1 - 64);
        for (int k = k0; k <= k1; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                AnimationEvent e = events[i];
                float at = k * len + e.Time;
                if ((at > t0 || (includeStart && at >= t0)) && at <= t1)
                {
                    _pending!.Add(new EventOccurrence(p, e, at));
                }
            }
        }
    }

    private AnimatorStateTransition? TryTransition(LayerRuntime l, float prevNorm, float curNorm, bool atStart, float crossingTime)
    {
        StatePlay cur = l.Current!;
        l.CrossingTime = null;
        foreach (AnimatorStateTransition t in l.Def.StateMachine.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && t.DestinationState == cur.State)
            {
                continue;
            }
            if (t.Conditions.Count == 0 || !ConditionsHold(t) || (t.HasExitTime && !ExitReached(t, cur, prevNorm, curNorm, atStart, out _)))
            {
                continue;
            }
            if (!atStart)
            {
                // Any-state transitions without exit time are taken at the start of a step.
                continue;
            }
            Take(l, t, cur);
            l.CrossingTime = crossingTime;
            return t;
        }
        foreach (AnimatorStateTransition t in cur.State.Transitions)
        {
            float crossing = crossingTime;
            if (t.HasExitTime)
            {
                if (!ExitReached(t, cur, prevNorm, curNorm, atStart, out float exitNorm))
                {
                    continue;
                }
                crossing = MathF.Max(crossingTime, exitNorm * cur.State.Length);
            }
            else if (t.Conditions.Count == 0 || !atStart)
            {
                continue;
            }
            if (!ConditionsHold(t))
            {
                continue;
            }
            Take(l, t, cur);
            l.CrossingTime = crossing;
            return t;
        }
        return null;
    }

    private static bool ExitReached(AnimatorStateTransition t, StatePlay cur, float prev, float now, bool atStart, out float exitNorm)
    {
        float e = t.ExitTime;
        exitNorm = e;
        if (!cur.State.Loop || e >= 1f)
        {
            // A state that plays once may leave whenever it is past its exit time.
            if (!cur.State.Loop)
            {
                return now >= e;
            }
            return !atStart && prev < e && now >= e;
        }
        if (atStart)
        {
            return false;
        }
        // A looping state passes its exit time once per loop.
        float k = MathF.Floor(prev - e) + 1f;
        exitNorm = k + e;
        return exitNorm <= now && exitNorm > prev;
    }

    private bool ConditionsHold(AnimatorStateTransition t)
    {
        foreach (AnimatorCondition c in t.Conditions)
        {
            if (!_params!.TryGetValue(c.ParameterHash, out ParamValue? p))
            {
                return false;
            }
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => p.B,
                AnimatorConditionMode.IfNot => !p.B,
                AnimatorConditionMode.Greater => p.Number > c.Threshold,
                AnimatorConditionMode.Less => p.Number < c.Threshold,
                AnimatorConditionMode.Equals => p.Def.Type == AnimatorControllerParameterType.Int ? p.I == (int)MathF.Round(c.Threshold) : p.F == c.Threshold,
                AnimatorConditionMode.NotEqual => p.Def.Type == AnimatorControllerParameterType.Int ? p.I != (int)MathF.Round(c.Threshold) : p.F != c.Threshold,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private void Take(LayerRuntime l, AnimatorStateTransition t, StatePlay from)
    {
        foreach (AnimatorCondition c in t.Conditions)
        {
            if (_params!.TryGetValue(c.ParameterHash, out ParamValue? p) && p.Def.Type == AnimatorControllerParameterType.Trigger)
            {
                p.B = false;
            }
        }
        float seconds = t.HasFixedDuration ? t.Duration : t.Duration * from.State.Length;
        l.StartTransition(t.DestinationState, seconds, t.Offset * t.DestinationState.Length);
    }

    internal void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>();
        if (_warned.Add(key))
        {
            Debug.LogWarning(message);
        }
    }

    private sealed class ParamValue(AnimatorControllerParameter def)
    {
        public readonly AnimatorControllerParameter Def = def;
        public float F = def.DefaultFloat;
        public int I = def.DefaultInt;
        public bool B = def.DefaultBool;

        public float Number => Def.Type == AnimatorControllerParameterType.Int ? I : F;
    }

    private sealed class StatePlay(AnimatorState state, float time)
    {
        public readonly AnimatorState State = state;

        /// <summary>Seconds of clip time since the state began, loops included.</summary>
        public float Time = time;

        /// <summary>Not yet advanced: an event at the very start time still fires.</summary>
        public bool Fresh = true;

        public float Normalized => Time / State.Length;

        public AnimatorStateInfo Info(string layer, Animator a) => new(State, layer, Normalized, a.StateSpeed(State));
    }

    private sealed class LayerRuntime(AnimatorControllerLayer def, float weight)
    {
        public readonly AnimatorControllerLayer Def = def;
        public float Weight = weight;
        public StatePlay? Current;
        public StatePlay? Next;
        public float TransitionElapsed;
        public float TransitionDuration;

        /// <summary>Clip time of the source state at which the last transition was taken.</summary>
        public float? CrossingTime;

        public void StartTransition(AnimatorState to, float seconds, float startTime)
        {
            var play = new StatePlay(to, startTime);
            if (seconds <= 0f || Current == null)
            {
                Current = play;
                Next = null;
                return;
            }
            Next = play;
            TransitionElapsed = 0f;
            TransitionDuration = seconds;
        }
    }

    private readonly record struct EventOccurrence(StatePlay Play, AnimationEvent Event, float AbsoluteTime);
}
