using Engine.Tasks;

namespace Tovra.Gameplay;

// Waits on the stage's game clock, which stands still unless the stage is running, so a pause, a game over or an
// objective transition freezes every such wait without further code.

/// <summary>Waits until the stage clock reaches its target, or until its condition first answers false.</summary>
public sealed class WaitForGameSeconds : CustomWait
{
    float _targetTime;
    readonly IStageSession _session;
    readonly Func<bool>? _keepWaitingIfTrue;

    public WaitForGameSeconds(IStageSession session, float delay)
    {
        _session = session;
        _targetTime = session.ElapsedTime + delay;
    }

    public WaitForGameSeconds(IStageSession session, float delay, Func<bool> keepWaitingIfTrue) : this(session, delay) =>
        _keepWaitingIfTrue = keepWaitingIfTrue;

    /// <summary>Ends early once the countdown is at or below <paramref name="minRemainingTime"/>.</summary>
    public WaitForGameSeconds(IStageSession session, float delay, float minRemainingTime) : this(session, delay) =>
        _keepWaitingIfTrue = () => session.RemainingTimeInSeconds > minRemainingTime;

    /// <summary>Waits again, the delay from now: a task that waits in a loop keeps one wait.</summary>
    public WaitForGameSeconds Restart(float delay)
    {
        _targetTime = _session.ElapsedTime + delay;
        return this;
    }

    // The condition is asked only while the clock is below the target.
    public override bool KeepWaiting => _session.ElapsedTime < _targetTime && (_keepWaitingIfTrue == null || _keepWaitingIfTrue());
}

/// <summary>Waits while the stage is paused; ends in every other state, game over and completion included.</summary>
public sealed class WaitForGameRunning(IStageSession session) : CustomWait
{
    readonly IStageSession _session = session;

    public override bool KeepWaiting => _session.State == SessionState.Paused;
}

/// <summary>Waits until the stage is running.</summary>
public sealed class WaitForGameActive(IStageSession session) : CustomWait
{
    readonly IStageSession _session = session;

    public override bool KeepWaiting => _session.State != SessionState.Running;
}
