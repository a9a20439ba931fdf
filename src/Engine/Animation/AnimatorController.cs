namespace Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How a condition compares its parameter: If/IfNot for bools and triggers, the rest for numbers.</summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A call to a method, by name, on the animated object's behaviours at a normalized time of a state.</summary>
public sealed record AnimationEvent(float NormalizedTime, string MethodName, object? Argument = null);

/// <summary>
/// A way out of a state. It is taken when all its conditions hold and, with an exit time, when the state's
/// normalized time passes that exit time (for a looping state, exit times below 1 are checked on every loop).
/// A transition needs an exit time or at least one condition. With a duration the old state keeps playing beside
/// the new one (the "next" state) for that many seconds.
/// </summary>
public sealed class AnimatorTransition
{
    readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorState? state, AnimatorStateMachine? machine, bool isExit)
    {
        DestinationState = state;
        DestinationMachine = machine;
        IsExit = isExit;
    }

    public AnimatorState? DestinationState { get; }
    public AnimatorStateMachine? DestinationMachine { get; }
    /// <summary>Leaves the state machine that holds the source state.</summary>
    public bool IsExit { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    /// <summary>The conditions as the list itself: read for every transition of every animator each frame, where a call through the interface costs.</summary>
    internal List<AnimatorCondition> ConditionList => _conditions;

    // The controller's parameter index of each condition, found once rather than by name in every evaluation.
    int[] _parameterIndices = [];
    AnimatorController? _indicesFor;
    int _indicesParameterCount = -1;

    /// <summary>The index in the controller's parameters of each condition's parameter, −1 where it has none.</summary>
    internal int[] ParameterIndices(AnimatorController controller)
    {
        var parameters = controller.ParameterList;
        if (ReferenceEquals(_indicesFor, controller) && _parameterIndices.Length == _conditions.Count && _indicesParameterCount == parameters.Count)
            return _parameterIndices;
        var indices = new int[_conditions.Count];
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = -1;
            for (int p = 0; p < parameters.Count; p++)
            {
                if (!string.Equals(parameters[p].Name, _conditions[i].Parameter, StringComparison.Ordinal)) continue;
                indices[i] = p;
                break;
            }
        }
        _parameterIndices = indices;
        _indicesFor = controller;
        _indicesParameterCount = parameters.Count;
        return indices;
    }

    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    /// <summary>Seconds during which the source and the destination play together.</summary>
    public float Duration { get; set; }
    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset { get; set; }
    /// <summary>For transitions from any state: may re-enter the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition If(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition IfNot(string parameter) => When(parameter, ConditionMode.IfNot);

    public AnimatorTransition AfterExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }
}

/// <summary>
/// Makes a state machine behaviour for each animator that plays the controller, so behaviours can keep
/// per-object fields.
/// </summary>
internal sealed record BehaviourRecipe(Func<StateMachineBehaviour> Make);

/// <summary>One state: a clip length in seconds, a speed, looping or not, its transitions, behaviours and events.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> TransitionList = new();
    internal readonly List<BehaviourRecipe> Recipes = new();
    internal readonly List<AnimationEvent> EventList = new();

    internal AnimatorState(AnimatorStateMachine machine, string name, float length, bool loop)
    {
        Machine = machine;
        Name = name;
        Length = length;
        Loop = loop;
    }

    public AnimatorStateMachine Machine { get; }
    public string Name { get; }
    /// <summary>Seconds of one play-through at speed 1; normalized time 1 is its end.</summary>
    public float Length { get; set; }
    public bool Loop { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>The machine path and the name, e.g. "Base Layer.Idle.Look".</summary>
    public string FullPath => _fullPath ??= Machine.Path + "." + Name;
    string? _fullPath;
    public IReadOnlyList<AnimatorTransition> Transitions => TransitionList;
    public IReadOnlyList<AnimationEvent> Events => EventList;

    public AnimatorTransition AddTransition(AnimatorState destination) => Add(new AnimatorTransition(destination, null, false));
    public AnimatorTransition AddTransition(AnimatorStateMachine destination) => Add(new AnimatorTransition(null, destination, false));
    public AnimatorTransition AddExitTransition() => Add(new AnimatorTransition(null, null, true));

    AnimatorTransition Add(AnimatorTransition t)
    {
        TransitionList.Add(t);
        return t;
    }

    /// <summary>Adds a behaviour made fresh for each animator; <paramref name="setup"/> sets its fields.</summary>
    public AnimatorState AddBehaviour<T>(Action<T>? setup = null) where T : StateMachineBehaviour, new()
    {
        Recipes.Add(new BehaviourRecipe(() =>
        {
            var b = new T();
            setup?.Invoke(b);
            return b;
        }));
        return this;
    }

    public AnimatorState AddEvent(float normalizedTime, string methodName, object? argument = null)
    {
        EventList.Add(new AnimationEvent(normalizedTime, methodName, argument));
        EventList.Sort((a, b) => a.NormalizedTime.CompareTo(b.NormalizedTime));
        return this;
    }

    public override string ToString() => FullPath;
}

/// <summary>A state machine: states, nested state machines, the default state, and transitions from any state.</summary>
public sealed class AnimatorStateMachine
{
    readonly List<AnimatorState> _states = new();
    readonly List<AnimatorStateMachine> _machines = new();
    internal readonly List<AnimatorTransition> AnyStateList = new();
    internal readonly List<(AnimatorStateMachine From, AnimatorTransition Transition)> MachineTransitions = new();
    internal readonly List<BehaviourRecipe> Recipes = new();
    AnimatorState? _defaultState;
    AnimatorStateMachine? _defaultMachine;

    internal AnimatorStateMachine(string name, AnimatorStateMachine? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }
    public AnimatorStateMachine? Parent { get; }
    public string Path => _path ??= Parent == null ? Name : Parent.Path + "." + Name;
    string? _path;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorStateMachine> StateMachines => _machines;

    /// <summary>Where the machine starts: the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _defaultState;
        set { _defaultState = value; _defaultMachine = null; }
    }

    /// <summary>A nested machine to start in instead of a state.</summary>
    public AnimatorStateMachine? DefaultMachine
    {
        get => _defaultMachine;
        set { _defaultMachine = value; if (value != null) _defaultState = null; }
    }

    public AnimatorState AddState(string name, float length = 1f, bool loop = false)
    {
        var s = new AnimatorState(this, name, MathF.Max(length, 1e-4f), loop);
        _states.Add(s);
        if (_defaultState == null && _defaultMachine == null) _defaultState = s;
        return s;
    }

    public AnimatorStateMachine AddStateMachine(string name)
    {
        var m = new AnimatorStateMachine(name, this);
        _machines.Add(m);
        return m;
    }

    /// <summary>A transition checked from whatever state the layer is in (only on a layer's top machine).</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination, null, false);
        AnyStateList.Add(t);
        return t;
    }

    /// <summary>Where to go when <paramref name="from"/>, a machine inside this one, is left by an exit transition.</summary>
    public AnimatorTransition AddStateMachineTransition(AnimatorStateMachine from, AnimatorState destination)
    {
        var t = new AnimatorTransition(destination, null, false);
        MachineTransitions.Add((from, t));
        return t;
    }

    public AnimatorStateMachine AddBehaviour<T>(Action<T>? setup = null) where T : StateMachineBehaviour, new()
    {
        Recipes.Add(new BehaviourRecipe(() =>
        {
            var b = new T();
            setup?.Invoke(b);
            return b;
        }));
        return this;
    }

    /// <summary>Finds a state by name or by a path ending ("Sub.State"), searching nested machines too.</summary>
    public AnimatorState? FindState(string nameOrPath)
    {
        foreach (var s in _states)
            if (s.Name == nameOrPath || s.FullPath == nameOrPath || s.FullPath.EndsWith("." + nameOrPath, StringComparison.Ordinal))
                return s;
        foreach (var m in _machines)
            if (m.FindState(nameOrPath) is { } found) return found;
        return null;
    }

    internal void CollectMachines(List<AnimatorStateMachine> into)
    {
        into.Add(this);
        foreach (var m in _machines) m.CollectMachines(into);
    }

    public override string ToString() => Path;
}

public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name)
    {
        Name = name;
        StateMachine = new AnimatorStateMachine(name, null);
    }

    public string Name { get; }
    public AnimatorStateMachine StateMachine { get; }
    public float Weight { get; set; } = 1f;
}

/// <summary>
/// A controller built in code: named parameters and layers of state machines. One controller can drive many
/// animators; each gets its own parameter values, states and behaviour instances.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorParameter> _parameters = new();
    readonly List<AnimatorLayer> _layers = new();

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    internal List<AnimatorParameter> ParameterList => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (_parameters.Exists(p => p.Name == name)) throw new ArgumentException($"The parameter '{name}' exists already", nameof(name));
        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    /// <summary>Adds a layer; the first is layer 0 ("Base Layer" by default).</summary>
    public AnimatorLayer AddLayer(string name = "Base Layer")
    {
        var l = new AnimatorLayer(name);
        _layers.Add(l);
        return l;
    }
}
