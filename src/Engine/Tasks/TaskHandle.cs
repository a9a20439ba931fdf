namespace Engine.Tasks;

/// <summary>A running or finished task. Yield it from another task to wait for it.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(Behaviour owner, string? methodName)
    {
        Owner = owner;
        MethodName = methodName;
    }

    public Behaviour Owner { get; }

    /// <summary>The method name when started by name; stopping by name affects only such tasks.</summary>
    public string? MethodName { get; }

    public bool IsDone { get; internal set; }
}
