using Engine.Hosting;

namespace Engine.Animation;

/// <summary>
/// Code attached to a state or a state machine of a controller. Every animator gets its own instance, so a
/// behaviour may keep per-object fields. Machine behaviours also hear the enter, update and exit of every state inside.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) { }
    public virtual void OnStateMachineEnter(Animator animator, AnimatorStateMachine machine) { }
    public virtual void OnStateMachineExit(Animator animator, AnimatorStateMachine machine) { }
}

/// <summary>What a layer is playing: a state and how far into it (normalized: 1 is one play-through; loops count on).</summary>
public readonly record struct AnimatorStateInfo(AnimatorState? State, float NormalizedTime)
{
    public string Name => State?.Name ?? "";
    public string FullPath => State?.FullPath ?? "";
    public float Length => State?.Length ?? 0f;
    public float Speed => State?.Speed ?? 0f;
    public bool Loop => State?.Loop ?? false;
    public bool IsValid => State != null;

    /// <summary>True when the state's name or path (or the end of its path) is <paramref name="name"/>.</summary>
    public bool IsName(string name)
    {
        if (State == null) return false;
        if (State.Name == name) return true;
        var path = State.FullPath;
        // A path ending: "Sub.State" matches "Base Layer.Sub.State", without building strings.
        return path == name || (path.Length > name.Length && path.EndsWith(name, StringComparison.Ordinal) && path[path.Length - name.Length - 1] == '.');
    }
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Once a frame, after <c>LateUpdate</c>, each layer's
/// state time advances by the frame delta × <see cref="Speed"/> × the state's speed; then events crossed are sent,
/// and at most one transition per layer is taken. Poses are procedural: views read <see cref="GetCurrentStateInfo"/>
/// (or listen to <see cref="Evaluated"/>) and pose themselves. A disabled animator, or one on an inactive object,
/// does not run; unless <see cref="KeepStateOnDisable"/> it starts over from its default states and parameter values
/// when enabled again.
/// </summary>
public class Animator : Behaviour
{
    sealed class LayerRun
    {
        public AnimatorLayer Layer = null!;
        public AnimatorState? Current;
        public double Time;
        public bool FreshEntry;
        public AnimatorState? Next;
        public double NextTime;
        public bool NextFresh;
        public float BlendElapsed, BlendDuration;
        public bool Entered;
    }

    AnimatorController? _controller;
    LayerRun[] _layers = [];
    float[] _values = [];
    readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    // By parameter id (see ParameterId): the parameter's index plus one, 0 where this controller has none.
    int[] _indexById = [];
    readonly Dictionary<object, StateMachineBehaviour[]> _behaviours = new();
    readonly List<AnimatorStateMachine> _machineScratch = new();

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Bind();
        }
    }

    /// <summary>Multiplies the clock of every layer; 0 freezes the animator where it is.</summary>
    public float Speed { get; set; } = 1f;

    public bool KeepStateOnDisable { get; set; }

    /// <summary>Raised after each evaluation, for views that pose from the state.</summary>
    public event Action<Animator>? Evaluated;

    public int LayerCount => _layers.Length;

    void Bind()
    {
        _parameterIndex.Clear();
        _behaviours.Clear();
        _indexById = [];
        if (_controller == null)
        {
            _layers = [];
            _values = [];
            return;
        }
        var ps = _controller.Parameters;
        _values = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++) _parameterIndex[ps[i].Name] = i;
        _indexById = ParameterIds.Map(ps);
        ResetParameters();
        _layers = new LayerRun[_controller.Layers.Count];
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerRun { Layer = _controller.Layers[i] };
        foreach (var layer in _controller.Layers)
        {
            _machineScratch.Clear();
            layer.StateMachine.CollectMachines(_machineScratch);
            foreach (var m in _machineScratch)
            {
                if (m.Recipes.Count > 0) _behaviours[m] = Make(m.Recipes);
                // The conditions' parameters are looked up now rather than the first time each transition is asked.
                foreach (var s in m.States)
                {
                    if (s.Recipes.Count > 0) _behaviours[s] = Make(s.Recipes);
                    foreach (var t in s.TransitionList) t.ParameterIndices(_controller);
                }
                foreach (var t in m.AnyStateList) t.ParameterIndices(_controller);
                foreach (var (_, t) in m.MachineTransitions) t.ParameterIndices(_controller);
            }
        }
        _machineScratch.Clear();
    }

    static StateMachineBehaviour[] Make(List<BehaviourRecipe> recipes)
    {
        var made = new StateMachineBehaviour[recipes.Count];
        for (int i = 0; i < made.Length; i++) made[i] = recipes[i].Make();
        return made;
    }

    void ResetParameters()
    {
        if (_controller == null) return;
        var ps = _controller.Parameters;
        for (int i = 0; i < ps.Count; i++) _values[i] = ps[i].Type == AnimatorParameterType.Trigger ? 0f : ps[i].DefaultValue;
    }

    /// <summary>Puts every layer back to its default state (entered at the next evaluation) and every parameter to its default.</summary>
    public void Rebind()
    {
        ResetParameters();
        foreach (var l in _layers)
        {
            l.Current = null;
            l.Next = null;
            l.Entered = false;
            l.Time = 0;
        }
    }

    protected override void OnEnable() => AnimatorSystem.For(Host).Register(this);

    protected override void OnDisable()
    {
        AnimatorSystem.For(Host).Unregister(this);
        if (!KeepStateOnDisable) Rebind();
    }

    // ---- parameters ----

    int Index(string name, AnimatorParameterType type)
    {
        if (_parameterIndex.TryGetValue(name, out var i) && _controller!.Parameters[i].Type == type) return i;
        if (IsAlive(this)) Host.Log.Warning($"Animator on '{Name}' has no {type.ToString().ToLowerInvariant()} parameter '{name}'");
        return -1;
    }

    public bool HasParameter(string name) => _parameterIndex.ContainsKey(name);

    /// <summary>
    /// The id of a parameter name, the same for every animator and controller: code that sets a parameter every
    /// frame looks the id up once and passes it instead of the name.
    /// </summary>
    public static int ParameterId(string name) => ParameterIds.Of(name);

    int Index(int id, AnimatorParameterType type)
    {
        var i = (uint)id < (uint)_indexById.Length ? _indexById[id] - 1 : -1;
        if (i >= 0 && _controller!.Parameters[i].Type == type) return i;
        if (IsAlive(this)) Host.Log.Warning($"Animator on '{Name}' has no {type.ToString().ToLowerInvariant()} parameter '{ParameterIds.NameOf(id)}'");
        return -1;
    }

    public void SetFloat(int id, float value) { var i = Index(id, AnimatorParameterType.Float); if (i >= 0) _values[i] = value; }
    public float GetFloat(int id) { var i = Index(id, AnimatorParameterType.Float); return i >= 0 ? _values[i] : 0f; }
    public void SetInteger(int id, int value) { var i = Index(id, AnimatorParameterType.Int); if (i >= 0) _values[i] = value; }
    public int GetInteger(int id) { var i = Index(id, AnimatorParameterType.Int); return i >= 0 ? (int)_values[i] : 0; }
    public void SetBool(int id, bool value) { var i = Index(id, AnimatorParameterType.Bool); if (i >= 0) _values[i] = value ? 1f : 0f; }
    public bool GetBool(int id) { var i = Index(id, AnimatorParameterType.Bool); return i >= 0 && _values[i] != 0f; }
    public void SetTrigger(int id) { var i = Index(id, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 1f; }

    public void SetFloat(string name, float value) { var i = Index(name, AnimatorParameterType.Float); if (i >= 0) _values[i] = value; }
    public float GetFloat(string name) { var i = Index(name, AnimatorParameterType.Float); return i >= 0 ? _values[i] : 0f; }
    public void SetInteger(string name, int value) { var i = Index(name, AnimatorParameterType.Int); if (i >= 0) _values[i] = value; }
    public int GetInteger(string name) { var i = Index(name, AnimatorParameterType.Int); return i >= 0 ? (int)_values[i] : 0; }
    public void SetBool(string name, bool value) { var i = Index(name, AnimatorParameterType.Bool); if (i >= 0) _values[i] = value ? 1f : 0f; }
    public bool GetBool(string name) { var i = Index(name, AnimatorParameterType.Bool); return i >= 0 && _values[i] != 0f; }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) { var i = Index(name, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 1f; }
    public void ResetTrigger(string name) { var i = Index(name, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 0f; }
    public bool IsTriggerSet(string name) { var i = Index(name, AnimatorParameterType.Trigger); return i >= 0 && _values[i] != 0f; }

    // ---- queries ----

    LayerRun? Run(int layer) => layer >= 0 && layer < _layers.Length ? _layers[layer] : null;

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        if (Run(layer) is not { } r) return default;
        var state = r.Current ?? Resolve(r.Layer.StateMachine, false);
        return Info(state, r.Current == null ? 0 : r.Time);
    }

    /// <summary>The state being blended to, or an invalid info when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0) =>
        Run(layer) is { Next: { } next } r ? Info(next, r.NextTime) : default;

    public bool IsInTransition(int layer = 0) => Run(layer) is { Next: not null };

    /// <summary>True when the current or the next state of the layer has that name (or path).</summary>
    public bool IsCurrentOrNext(string stateName, int layer = 0) =>
        GetCurrentStateInfo(layer).IsName(stateName) || GetNextStateInfo(layer).IsName(stateName);

    static AnimatorStateInfo Info(AnimatorState? s, double time) => new(s, s == null ? 0f : (float)(time / s.Length));

    // ---- control ----

    /// <summary>Switches a layer to a state at once (ending any transition), at a normalized time.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (Run(layer) is not { } r)
        {
            Host.Log.Warning($"Animator on '{Name}' has no layer {layer}");
            return;
        }
        var state = r.Layer.StateMachine.FindState(stateName);
        if (state == null)
        {
            Host.Log.Warning($"Animator on '{Name}' has no state '{stateName}' in layer {layer}");
            return;
        }
        if (r.Entered) LeaveAll(r, layer);
        r.Entered = true;
        Enter(r, layer, state, normalizedTime);
    }

    /// <summary>Blends a layer into a state over <paramref name="seconds"/>, like a transition with that duration.</summary>
    public void CrossFade(string stateName, float seconds, int layer = 0, float normalizedTime = 0f)
    {
        if (seconds <= 0f || Run(layer) is not { Entered: true, Current: not null } r)
        {
            Play(stateName, layer, normalizedTime);
            return;
        }
        var state = r.Layer.StateMachine.FindState(stateName);
        if (state == null)
        {
            Host.Log.Warning($"Animator on '{Name}' has no state '{stateName}' in layer {layer}");
            return;
        }
        if (r.Next is { } pending)
        {
            r.Next = null;
            CallStates(pending, layer, r.NextTime, Phase.Exit);
        }
        r.Next = state;
        r.NextTime = normalizedTime * state.Length;
        r.NextFresh = true;
        r.BlendElapsed = 0f;
        r.BlendDuration = seconds;
        CallStates(state, layer, r.NextTime, Phase.Enter);
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds (the frame does this).</summary>
    public void Evaluate(float deltaTime)
    {
        if (_controller == null) return;
        for (int i = 0; i < _layers.Length; i++)
        {
            StepLayer(_layers[i], i, deltaTime);
            if (IsDestroyed) return;
        }
        if (Evaluated is { } evaluated)
        {
            try { evaluated(this); }
            catch (Exception e) { Host.LogException(e); }
        }
    }

    void StepLayer(LayerRun r, int layer, float dt)
    {
        if (!r.Entered)
        {
            r.Entered = true;
            var first = Resolve(r.Layer.StateMachine, true);
            if (first == null) return;
            Enter(r, layer, first, 0f);
        }
        if (r.Current == null) return;
        var cur = r.Current;
        double prev = r.FreshEntry ? r.Time - 1e-9 : r.Time;
        r.FreshEntry = false;
        r.Time += (double)dt * Speed * cur.Speed;
        SendEvents(cur, prev / cur.Length, r.Time / cur.Length);
        if (!ReferenceEquals(r.Current, cur)) return;

        if (r.Next is { } next)
        {
            double nPrev = r.NextFresh ? r.NextTime - 1e-9 : r.NextTime;
            r.NextFresh = false;
            r.NextTime += (double)dt * Speed * next.Speed;
            SendEvents(next, nPrev / next.Length, r.NextTime / next.Length);
            r.BlendElapsed += dt * Speed;
            CallStates(next, layer, r.NextTime, Phase.Update);
            if (r.BlendElapsed >= r.BlendDuration - 1e-6f && r.Next == next)
            {
                CallStates(cur, layer, r.Time, Phase.Exit);
                r.Current = next;
                r.Time = r.NextTime;
                r.Next = null;
            }
            return;
        }

        CallStates(cur, layer, r.Time, Phase.Update);
        if (!ReferenceEquals(r.Current, cur) || r.Next != null) return;
        var t = Choose(cur, prev / cur.Length, r.Time / cur.Length, r.Layer.StateMachine);
        if (t != null) Take(r, layer, cur, t);
    }

    AnimatorTransition? Choose(AnimatorState cur, double prevNorm, double norm, AnimatorStateMachine root)
    {
        var any = root.AnyStateList;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.CanTransitionToSelf && t.DestinationState == cur) continue;
            if (Passes(t, cur, prevNorm, norm)) return t;
        }
        var list = cur.TransitionList;
        for (int i = 0; i < list.Count; i++)
            if (Passes(list[i], cur, prevNorm, norm)) return list[i];
        return null;
    }

    bool Passes(AnimatorTransition t, AnimatorState? cur, double prevNorm, double norm)
    {
        if (!t.HasExitTime && t.ConditionList.Count == 0) return false;
        if (t.HasExitTime)
        {
            double e = t.ExitTime;
            bool crossed;
            if (cur != null && cur.Loop && e < 1.0)
                crossed = Math.Floor(norm - e) > Math.Floor(prevNorm - e) || (prevNorm < e && norm >= e);
            else crossed = prevNorm < e && norm >= e;
            if (!crossed) return false;
        }
        return ConditionsHold(t);
    }

    bool ConditionsHold(AnimatorTransition t)
    {
        var cs = t.ConditionList;
        if (cs.Count == 0) return true;
        var indices = t.ParameterIndices(_controller!);
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            var idx = indices[i];
            if (idx < 0 || idx >= _values.Length) return false;
            var v = _values[idx];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void ConsumeTriggers(AnimatorTransition t)
    {
        var cs = t.Conditions;
        for (int i = 0; i < cs.Count; i++)
            if (_parameterIndex.TryGetValue(cs[i].Parameter, out var idx) && _controller!.Parameters[idx].Type == AnimatorParameterType.Trigger)
                _values[idx] = 0f;
    }

    void Take(LayerRun r, int layer, AnimatorState cur, AnimatorTransition t)
    {
        ConsumeTriggers(t);
        // An instant switch leaves the old state before anything of the new one is heard.
        bool instant = t.Duration <= 0f;
        if (instant) CallStates(cur, layer, r.Time, Phase.Exit);
        AnimatorState? dest;
        if (t.IsExit) dest = ResolveExit(cur.Machine);
        else if (t.DestinationMachine is { } m)
        {
            CallMachine(m, Phase.MachineEnter);
            dest = Resolve(m, true);
        }
        else dest = t.DestinationState;
        if (IsDestroyed || !ReferenceEquals(r.Current, cur)) return;
        if (dest == null)
        {
            Host.Log.Warning($"Animator on '{Name}': the transition from '{cur.Name}' leads to no state");
            return;
        }
        if (instant)
        {
            Enter(r, layer, dest, t.Offset);
            return;
        }
        r.Next = dest;
        r.NextTime = t.Offset * dest.Length;
        r.NextFresh = true;
        r.BlendElapsed = 0f;
        r.BlendDuration = t.Duration;
        CallStates(dest, layer, r.NextTime, Phase.Enter);
    }

    AnimatorState? ResolveExit(AnimatorStateMachine machine)
    {
        if (machine.Parent is not { } parent) return Resolve(machine, true);
        CallMachine(machine, Phase.MachineExit);
        var list = parent.MachineTransitions;
        for (int i = 0; i < list.Count; i++)
        {
            var (from, t) = list[i];
            if (from != machine || !ConditionsHold(t)) continue;
            ConsumeTriggers(t);
            return t.DestinationState;
        }
        return Resolve(parent, false);
    }

    /// <summary>The state a machine starts in, following default machines (reporting their entry when asked).</summary>
    AnimatorState? Resolve(AnimatorStateMachine m, bool report)
    {
        for (int depth = 0; depth < 32; depth++)
        {
            if (m.DefaultMachine is { } inner)
            {
                if (report) CallMachine(inner, Phase.MachineEnter);
                m = inner;
                continue;
            }
            return m.DefaultState;
        }
        return null;
    }

    void Enter(LayerRun r, int layer, AnimatorState state, float normalizedTime)
    {
        r.Current = state;
        r.Time = normalizedTime * state.Length;
        r.FreshEntry = true;
        r.Next = null;
        CallStates(state, layer, r.Time, Phase.Enter);
    }

    void LeaveAll(LayerRun r, int layer)
    {
        if (r.Next is { } next)
        {
            r.Next = null;
            CallStates(next, layer, r.NextTime, Phase.Exit);
        }
        if (r.Current is { } cur) CallStates(cur, layer, r.Time, Phase.Exit);
    }

    void SendEvents(AnimatorState state, double prevNorm, double norm)
    {
        var events = state.EventList;
        if (events.Count == 0 || norm <= prevNorm) return;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            double at = e.NormalizedTime;
            int crossings;
            if (state.Loop) crossings = (int)Math.Min(Math.Floor(norm - at) - Math.Floor(prevNorm - at), 4);
            else crossings = prevNorm < at && norm >= at ? 1 : 0;
            for (int c = 0; c < crossings; c++)
            {
                AnimatorSystem.For(Host).EventsSent++;
                try { GameObject.SendMessage(e.MethodName, e.Argument); }
                catch (Exception ex) { Host.LogException(ex); }
                if (IsDestroyed) return;
            }
        }
    }

    enum Phase { Enter, Update, Exit, MachineEnter, MachineExit }

    void CallStates(AnimatorState state, int layer, double time, Phase phase)
    {
        if (phase == Phase.Enter) AnimatorSystem.For(Host).StatesEntered++;
        if (_behaviours.Count == 0) return;
        var info = Info(state, time);
        if (_behaviours.TryGetValue(state, out var own)) Call(own, info, layer, phase);
        for (var m = state.Machine; m != null; m = m.Parent)
            if (_behaviours.TryGetValue(m, out var bs)) Call(bs, info, layer, phase);
    }

    void Call(StateMachineBehaviour[] bs, AnimatorStateInfo info, int layer, Phase phase)
    {
        for (int i = 0; i < bs.Length; i++)
        {
            var b = bs[i];
            try
            {
                switch (phase)
                {
                    case Phase.Enter: b.OnStateEnter(this, info, layer); break;
                    case Phase.Update: b.OnStateUpdate(this, info, layer); break;
                    case Phase.Exit: b.OnStateExit(this, info, layer); break;
                }
            }
            catch (Exception ex) { Host.LogException(ex); }
        }
    }

    void CallMachine(AnimatorStateMachine m, Phase phase)
    {
        if (!_behaviours.TryGetValue(m, out var bs)) return;
        for (int i = 0; i < bs.Length; i++)
        {
            try
            {
                if (phase == Phase.MachineEnter) bs[i].OnStateMachineEnter(this, m);
                else bs[i].OnStateMachineExit(this, m);
            }
            catch (Exception ex) { Host.LogException(ex); }
        }
    }
}

/// <summary>Steps the host's enabled animators once a frame in <see cref="FramePhase.Animators"/>, in the order they were enabled.</summary>
public sealed class AnimatorSystem
{
    readonly List<Animator?> _animators = new();
    bool _hasGaps;

    AnimatorSystem(EngineHost host)
    {
        Host = host;
        host.AddFrameStep(FrameSlot.Animators, Step);
    }

    public EngineHost Host { get; }

    /// <summary>Animation events sent since the host was made (diagnostics: a frame that sent one did something new).</summary>
    public long EventsSent { get; internal set; }

    /// <summary>States entered by any layer since the host was made, blends included.</summary>
    public long StatesEntered { get; internal set; }

    public static AnimatorSystem For(EngineHost host) => host.GetService(static h => new AnimatorSystem(h));

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var a in _animators) if (a != null) n++;
            return n;
        }
    }

    internal void Register(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        var i = _animators.IndexOf(a);
        if (i < 0) return;
        _animators[i] = null;
        _hasGaps = true;
    }

    void Step()
    {
        var dt = Host.Time.DeltaTime;
        int n = _animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a == null || !a.IsActiveAndEnabled) continue;
            try { a.Evaluate(dt); }
            catch (Exception e) { Host.LogException(e); }
        }
        if (_hasGaps)
        {
            _animators.RemoveAll(static a => a == null);
            _hasGaps = false;
        }
    }
}

/// <summary>Parameter names numbered in the order first asked for, for every animator of the process.</summary>
static class ParameterIds
{
    static readonly Lock Gate = new();
    static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    static readonly List<string> Names = new();

    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            id = Names.Count;
            Ids.Add(name, id);
            Names.Add(name);
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (Gate) return (uint)id < (uint)Names.Count ? Names[id] : "#" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Each parameter's index plus one, by the id of its name.</summary>
    public static int[] Map(IReadOnlyList<AnimatorParameter> parameters)
    {
        var ids = new int[parameters.Count];
        int length = 0;
        for (int i = 0; i < ids.Length; i++) length = System.Math.Max(length, (ids[i] = Of(parameters[i].Name)) + 1);
        var map = new int[length];
        // The last of two parameters of one name wins, as in the lookup by name.
        for (int i = 0; i < ids.Length; i++) map[ids[i]] = i + 1;
        return map;
    }
}
