namespace Platform.Animation;

public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that the transition it lets through switches off again.</summary>
    Trigger,
}

public sealed class AnimatorControllerParameter
{
    public string Name = "";
    public AnimatorControllerParameterType Type;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;

    public int NameHash => Animator.StringToHash(Name);
}

public enum AnimatorConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorCondition
{
    public AnimatorConditionMode Mode;
    public string Parameter = "";
    public float Threshold;

    private string? _hashed;
    private int _hash;

    /// <summary>The parameter's hash, worked out again only when the name changes (conditions are checked every frame).</summary>
    internal int ParameterHash
    {
        get
        {
            if (!ReferenceEquals(_hashed, Parameter))
            {
                _hash = Animator.StringToHash(Parameter);
                _hashed = Parameter;
            }
            return _hash;
        }
    }
}

/// <summary>
/// A way out of a state. It is taken when every condition holds and, with <see cref="HasExitTime"/>,
/// once the state has played to <see cref="ExitTime"/> (normalised). <see cref="Duration"/> is the
/// cross-fade, in seconds (or in the source state's lengths without <see cref="HasFixedDuration"/>);
/// 0 jumps at once. <see cref="Offset"/> is the normalised time the destination starts at.
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorStateTransition(AnimatorState destination)
    {
        DestinationState = destination;
    }

    public AnimatorState DestinationState { get; set; }

    public List<AnimatorCondition> Conditions { get; } = new();

    public bool HasExitTime;
    public float ExitTime = 1f;
    public float Duration;
    public bool HasFixedDuration = true;
    public float Offset;

    /// <summary>For transitions from any state: may it restart the state it leads to.</summary>
    public bool CanTransitionToSelf = true;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        Conditions.Add(new AnimatorCondition { Mode = mode, Threshold = threshold, Parameter = parameter });
        return this;
    }

    public override string ToString() => $"-> {DestinationState.Name}";
}

/// <summary>A state plays one clip (or none: then it only holds for a second's worth of normalised time).</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? motion)
    {
        Name = name;
        Motion = motion;
    }

    public string Name { get; set; }

    public AnimationClip? Motion { get; set; }

    public float Speed = 1f;

    /// <summary>When set, the float parameter of this name multiplies <see cref="Speed"/>.</summary>
    public string? SpeedParameter;

    public string Tag = "";

    public List<AnimatorStateTransition> Transitions { get; } = new();

    public float Length => Motion?.Length ?? 1f;

    public bool Loop => Motion?.Loop ?? false;

    public AnimatorStateTransition AddTransition(AnimatorState destination, bool hasExitTime = false)
    {
        var t = new AnimatorStateTransition(destination) { HasExitTime = hasExitTime };
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => $"State {Name}";
}

public sealed class AnimatorStateMachine
{
    public List<AnimatorState> States { get; } = new();

    /// <summary>Checked before the current state's own transitions, from whatever state.</summary>
    public List<AnimatorStateTransition> AnyStateTransitions { get; } = new();

    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        var s = new AnimatorState(name, motion);
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => States.FirstOrDefault(s => s.Name == name);
}

/// <summary>
/// A layer overrides the layers below it by its weight: 0 leaves its values out, 1 replaces them.
/// The first layer always counts fully.
/// </summary>
public sealed class AnimatorControllerLayer
{
    public AnimatorControllerLayer(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public float DefaultWeight = 1f;

    public AnimatorStateMachine StateMachine { get; } = new();
}

/// <summary>
/// The graph an <see cref="Animator"/> plays: parameters, and layers of states joined by
/// transitions. Built by code, or read from a JSON data file (see <see cref="AnimatorControllerJson"/>).
/// One controller is shared by every animator that plays it; the live values sit in the animator.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name = "controller")
    {
        Name = name;
        Layers.Add(new AnimatorControllerLayer("Base Layer"));
    }

    public string Name { get; set; }

    public List<AnimatorControllerParameter> Parameters { get; } = new();

    public List<AnimatorControllerLayer> Layers { get; } = new();

    /// <summary>The first layer's states (most controllers have only that one).</summary>
    public AnimatorStateMachine StateMachine => Layers[0].StateMachine;

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        Parameters.RemoveAll(p => p.Name == name);
        var p = new AnimatorControllerParameter { Name = name, Type = type };
        Parameters.Add(p);
        return p;
    }

    public AnimatorControllerLayer AddLayer(string name, float defaultWeight = 0f)
    {
        var l = new AnimatorControllerLayer(name) { DefaultWeight = defaultWeight };
        Layers.Add(l);
        return l;
    }

    public IEnumerable<AnimationClip> AnimationClips
        => Layers.SelectMany(l => l.StateMachine.States).Select(s => s.Motion).OfType<AnimationClip>().Distinct();

    /// <summary>Loads a controller data file by resource path (as <see cref="Content.Resources.Load{T}"/> does).</summary>
    public static AnimatorController? Load(string path)
    {
        AnimationContent.EnsureLoaders();
        return Content.Resources.Load<AnimatorController>(path);
    }

    public override string ToString() => $"AnimatorController {Name}";
}
