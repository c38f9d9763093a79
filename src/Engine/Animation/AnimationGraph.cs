namespace Mirelo.Engine;

public enum ParameterType
{
    Float,
    Bool,
    /// <summary>A bool that stays set until a transition that tests it fires, which clears it.</summary>
    Trigger,
}

public sealed class AnimationParameter
{
    internal AnimationParameter(string name, ParameterType type, float defaultValue, int index)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }

    public ParameterType Type { get; }

    /// <summary>Start value; bools and triggers use 0 and 1.</summary>
    public float DefaultValue { get; }

    public int Index { get; }
}

public enum ConditionMode
{
    /// <summary>Bool or trigger set.</summary>
    If,
    /// <summary>Bool clear.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct TransitionCondition(int Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// Called when a state it is attached to is entered or left, with the controller as argument. A state is
/// entered when it starts to play (at the start of a crossfade into it) and left when it stops (at the end
/// of a crossfade out of it); on an instant change the old state is left before the new one is entered.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(AnimationController controller, AnimationStateInfo state, int layer)
    {
    }

    public virtual void OnStateExit(AnimationController controller, AnimationStateInfo state, int layer)
    {
    }
}

/// <summary>A named state of layer 0: what it plays, at what speed, its tag, and where it may go next.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationGraph graph, string name, Motion? motion, string tag, int index)
    {
        Graph = graph;
        Name = name;
        Motion = motion;
        Tag = tag;
        Index = index;
    }

    public AnimationGraph Graph { get; }

    public string Name { get; }

    public string Tag { get; set; }

    public Motion? Motion { get; set; }

    public int Index { get; }

    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies the speed, or null.</summary>
    public string? SpeedParameter { get; set; }

    internal int SpeedParameterIndex { get; set; } = -1;

    public List<AnimationTransition> Transitions { get; } = new();

    /// <summary>The per-state subscribers: called when this state is entered and left.</summary>
    public List<StateBehaviour> Behaviours { get; } = new();

    /// <summary>Motion length in seconds (1 for a state without motion).</summary>
    public float Length => Motion?.Length ?? 1f;

    public bool Loop => Motion?.Loop ?? false;

    public AnimationTransition AddTransition(AnimationState to, float duration = 0.2f)
    {
        var t = new AnimationTransition(Graph, to) { Duration = duration };
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A way from a state (or from any state) to another. It fires when all its conditions hold and, with an
/// exit time, once the source has played to that normalized time: for a looping source each time a
/// loop passes the fraction (below 1) or once past the total (1 and above); for a one-shot source as soon
/// as its normalized time reaches it. Firing clears the triggers it tests. Crossfade duration in seconds.
/// </summary>
public sealed class AnimationTransition
{
    private readonly AnimationGraph graph;

    internal AnimationTransition(AnimationGraph graph, AnimationState destination)
    {
        this.graph = graph;
        Destination = destination;
    }

    public AnimationState Destination { get; }

    public List<TransitionCondition> Conditions { get; } = new();

    public bool HasExitTime { get; set; }

    public float ExitTime { get; set; } = 1f;

    public float Duration { get; set; } = 0.2f;

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimationTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        var p = graph.Parameter(parameter) ?? throw new ArgumentException($"No parameter '{parameter}' in '{graph.Name}'.", nameof(parameter));
        if (p.Type != ParameterType.Float && mode is not (ConditionMode.If or ConditionMode.IfNot))
        {
            throw new ArgumentException($"'{parameter}' is a {p.Type}; it can only be tested set or clear.", nameof(mode));
        }
        if (p.Type == ParameterType.Trigger && mode == ConditionMode.IfNot)
        {
            throw new ArgumentException($"Trigger '{parameter}' can only be tested set.", nameof(mode));
        }
        Conditions.Add(new TransitionCondition(p.Index, mode, threshold));
        return this;
    }

    public AnimationTransition If(string parameter) => When(parameter, ConditionMode.If);

    public AnimationTransition IfNot(string parameter) => When(parameter, ConditionMode.IfNot);

    public AnimationTransition Greater(string parameter, float value) => When(parameter, ConditionMode.Greater, value);

    public AnimationTransition Less(string parameter, float value) => When(parameter, ConditionMode.Less, value);

    public AnimationTransition AfterExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }
}

/// <summary>
/// The states, transitions and parameters of a controller (one layer). A graph can be shared by many
/// controllers (every wolf); each controller keeps its own parameter values and play state. States and
/// parameters may be added after controllers are made (a later system adding its own states).
/// </summary>
public sealed class AnimationGraph
{
    private readonly List<AnimationParameter> parameters = new();
    private readonly Dictionary<string, AnimationParameter> parametersByName = new(StringComparer.Ordinal);
    private readonly List<AnimationState> states = new();
    private readonly Dictionary<string, AnimationState> statesByName = new(StringComparer.Ordinal);

    public AnimationGraph(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimationParameter> Parameters => parameters;

    public IReadOnlyList<AnimationState> States => states;

    /// <summary>Transitions tested from whatever state plays, before the state's own.</summary>
    public List<AnimationTransition> AnyStateTransitions { get; } = new();

    /// <summary>The state a controller starts in; the first state added unless set.</summary>
    public AnimationState? DefaultState { get; set; }

    public AnimationParameter AddFloat(string name, float defaultValue = 0f) => AddParameter(name, ParameterType.Float, defaultValue);

    public AnimationParameter AddBool(string name, bool defaultValue = false) => AddParameter(name, ParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimationParameter AddTrigger(string name) => AddParameter(name, ParameterType.Trigger, 0f);

    public AnimationParameter? Parameter(string name) => parametersByName.GetValueOrDefault(name);

    public AnimationState AddState(string name, Motion? motion, string tag = "")
    {
        if (statesByName.ContainsKey(name))
        {
            throw new ArgumentException($"State '{name}' exists already in '{Name}'.", nameof(name));
        }
        var s = new AnimationState(this, name, motion, tag, states.Count);
        states.Add(s);
        statesByName[name] = s;
        DefaultState ??= s;
        return s;
    }

    public AnimationState? State(string name) => statesByName.GetValueOrDefault(name);

    public AnimationTransition AddAnyStateTransition(AnimationState to, float duration = 0.2f)
    {
        var t = new AnimationTransition(this, to) { Duration = duration };
        AnyStateTransitions.Add(t);
        return t;
    }

    /// <summary>Sets a state's speed parameter by name.</summary>
    public void SetSpeedParameter(AnimationState state, string parameter)
    {
        var p = Parameter(parameter) ?? throw new ArgumentException($"No parameter '{parameter}' in '{Name}'.", nameof(parameter));
        state.SpeedParameter = parameter;
        state.SpeedParameterIndex = p.Index;
    }

    private AnimationParameter AddParameter(string name, ParameterType type, float value)
    {
        if (parametersByName.TryGetValue(name, out var existing))
        {
            if (existing.Type != type)
            {
                throw new ArgumentException($"Parameter '{name}' exists already as a {existing.Type}.", nameof(name));
            }
            return existing;
        }
        var p = new AnimationParameter(name, type, value, parameters.Count);
        parameters.Add(p);
        parametersByName[name] = p;
        return p;
    }
}
