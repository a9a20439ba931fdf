/*
 * Supplies behaviours that tests attach to game objects to see when the engine calls them. Probe
 * writes its lifecycle hooks to a journal and counts its updates, and it can be told to fail in
 * one. TaskProbe holds routines that record the frame or step they reached, so a test can start
 * them, run frames and compare the list.
 */
using System.Collections;
using Engine;
using Engine.Tasks;

namespace Engine.Tests.Core;

/// <summary>Records its hooks into a shared journal as "name.Hook".</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Can be replaced, so a test may give several probes the same list and read the order of hooks
    /// across objects.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";
    public int Updates;
    public bool ThrowInUpdate;

    /// <summary>
    /// Evaluated at each hook, so a label set later only shows in entries added from then on.
    /// </summary>
    string Tag => Label.Length > 0 ? Label : Name;

    protected override void Awake() => Journal.Add(Tag + ".Awake");
    protected override void OnEnable() => Journal.Add(Tag + ".OnEnable");
    protected override void Start() => Journal.Add(Tag + ".Start");
    protected override void OnDisable() => Journal.Add(Tag + ".OnDisable");
    protected override void OnDestroy() => Journal.Add(Tag + ".OnDestroy");

    protected override void Update()
    {
        // Counted before the throw, so an update that fails still shows in Updates.
        Updates++;
        if (ThrowInUpdate) throw new InvalidOperationException("boom in " + Tag);
    }
}

public interface IMarker { }

public sealed class MarkedProbe : Probe, IMarker { }

public sealed class TaskProbe : Behaviour
{
    public readonly List<string> Steps = new();
    public int Calls;

    public IEnumerator WaitOneSecond()
    {
        Steps.Add("begin@" + Time.FrameCount);
        yield return new WaitForSeconds(1f);
        Steps.Add("end@" + Time.FrameCount);
    }

    /// <summary>
    /// The first tick runs inside StartTask, so two frames after the start leave three entries.
    /// </summary>
    public IEnumerator EveryFrame()
    {
        while (true)
        {
            Steps.Add("tick@" + Time.FrameCount);
            yield return null;
        }
    }

    public IEnumerator WithArgument(int n)
    {
        Steps.Add("arg " + n);
        yield break;
    }

    public IEnumerator Parent()
    {
        Steps.Add("parent start");
        // Yielding the nested routine holds the parent here until Child has run to its end.
        yield return Child();
        Steps.Add("parent end");
    }

    IEnumerator Child()
    {
        Steps.Add("child start");
        yield return new WaitForSeconds(0.5f);
        Steps.Add("child end");
    }

    public IEnumerator EndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Steps.Add("eof " + Host.DrawList.ClearColor.A);
    }

    /// <summary>
    /// Reached by its name as a string from the invoke tests, so renaming it means changing those
    /// strings too.
    /// </summary>
    void Ping() => Calls++;
}
