using System.Collections;
using Engine.Hosting;
using Engine.Tasks;

namespace Engine;

/// <summary>
/// A component with hooks. The order of hooks:
/// <list type="bullet">
/// <item><c>Awake</c> runs once, when the component is added to an active object or when its object is first
/// activated. Objects built by a scene builder or a template all run <c>Awake</c> (and <c>OnEnable</c>) after the
/// whole tree is built, in creation order, before any <c>Start</c>.</item>
/// <item><c>OnEnable</c> follows <c>Awake</c> and runs whenever the behaviour becomes enabled and active, synchronously
/// inside <c>Enabled = true</c> or <c>SetActive(true)</c>; <c>OnDisable</c> is its mirror.</item>
/// <item><c>Start</c> runs once, at the beginning of the first frame in which the behaviour is enabled and active,
/// before its first <c>FixedUpdate</c> and <c>Update</c>.</item>
/// <item><c>Update</c>, <c>LateUpdate</c> and <c>FixedUpdate</c> are called only while enabled and active.</item>
/// <item><c>OnDestroy</c> runs when the component or its object is destroyed, children first, if it was awake.</item>
/// </list>
/// Tasks started by a behaviour end when its object is deactivated or destroyed; disabling the behaviour alone
/// does not end them. Every hook runs inside a guard: an exception is logged and the frame goes on (a headless
/// test host then fails the frame; see <see cref="EngineHost.ExceptionPolicy"/>).
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool PendingStart;
    /// <summary>Its scene is still waking a slice a frame: no updates, task steps or invokes until it is up.</summary>
    internal bool Waking;
    internal HookMask Hooks;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            Host.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled, awake and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Awoken && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected EngineTime Time => Host.Time;
    protected InputState Input => Host.Input;
    protected RandomSource Random => Host.Random;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationFocus(bool focus) => OnApplicationFocus(focus);
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    // ---- tasks ----

    /// <summary>Starts a frame-stepped task; its first step runs before this call returns.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Host.Tasks.Start(this, routine, null);

    /// <summary>Starts the task returned by the named method of this behaviour (no argument or one).</summary>
    public TaskHandle StartTask(string methodName, object? argument = null)
    {
        var routine = MethodLookup.InvokeRoutine(this, methodName, argument);
        return Host.Tasks.Start(this, routine, methodName);
    }

    public void StopTask(TaskHandle? handle)
    {
        if (handle != null) Host.Tasks.Stop(handle);
    }

    /// <summary>Stops every task of this behaviour that was started by that method name.</summary>
    public void StopTask(string methodName) => Host.Tasks.StopByName(this, methodName);

    public void StopAllTasks() => Host.Tasks.StopAll(this);

    // ---- invokes ----

    /// <summary>Calls the named parameterless method of this behaviour after <paramref name="time"/> engine seconds.</summary>
    public void Invoke(string methodName, float time) => Host.Invokes.Add(this, methodName, time, -1f);

    /// <summary>Calls the named method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds until cancelled.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), "The repeat rate must be above 0");
        Host.Invokes.Add(this, methodName, time, repeatRate);
    }

    /// <summary>Cancels pending invokes of this behaviour with that method name, or all of them when null.</summary>
    public void CancelInvoke(string? methodName = null) => Host.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string? methodName = null) => Host.Invokes.IsPending(this, methodName);
}
