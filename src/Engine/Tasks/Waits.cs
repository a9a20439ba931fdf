namespace Engine.Tasks;

/// <summary>
/// Something a task can yield. Wait objects hold only their settings, so one instance can be cached and yielded
/// again and again; the scheduler keeps the per-task timing.
/// </summary>
public abstract class TaskWait { }

/// <summary>Resumes after that many seconds of the engine clock.</summary>
public sealed class WaitForSeconds(float seconds) : TaskWait
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resumes after that many seconds of real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : TaskWait
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resumes at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : TaskWait
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes in the next fixed step.</summary>
public sealed class WaitForFixedUpdate : TaskWait
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A wait polled once a frame: the task resumes in the first frame in which <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomWait : TaskWait
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : CustomWait
{
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : CustomWait
{
    public override bool KeepWaiting => condition();
}
