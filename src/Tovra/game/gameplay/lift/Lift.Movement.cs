using System.Numerics;
using Varn.Extensions;

namespace Tovra.Gameplay;

// Hold mode: the player flies the lift with thrust against gravity, and a lift at rest near a floor is pulled onto
// it. The controller makes exactly one of GoUp, GoDown, HandleNoInput or Dock per running frame.
public sealed partial class Lift
{
    public void GoUp(float duration, float deltaTime)
    {
        var session = LiftSession;
        if (session.State != MoveState.UpThrust) session.SpeedAtChange = session.ThrustSpeed;
        Visual.HandleUpThrust(duration);
        session.ActionDuration = duration;
        session.FreeFallTime = 0f;
        session.DeltaTime = deltaTime;
        session.State = MoveState.UpThrust;
        TargetSpeed = MaxSpeed;
        Move(deltaTime);
    }

    public void GoDown(float duration, float deltaTime)
    {
        var session = LiftSession;
        if (session.State != MoveState.DownThrust) session.SpeedAtChange = session.ThrustSpeed;
        session.FreeFallTime = 0f;
        session.ActionDuration = duration;
        session.DeltaTime = deltaTime;
        session.State = MoveState.DownThrust;
        // In the outro the lift can only be flown up: holding down brings it to a stop.
        TargetSpeed = session.IsInOutro ? 0f : -MaxSpeed;
        if (!session.IsInOutro) Visual.HandleDownThrust(duration);
        Move(deltaTime);
    }

    public void HandleNoInput(float duration, float deltaTime)
    {
        var session = LiftSession;
        session.State = session.State switch
        {
            MoveState.DownThrust => MoveState.PostDownThrust,
            MoveState.UpThrust => MoveState.PostUpThrust,
            var other => other,
        };
        session.FreeFallTime += deltaTime;
        session.DeltaTime = deltaTime;
        Visual.HandleGravity(duration);
        Move(deltaTime);
    }

    /// <summary>The analog step shared by the three input calls.</summary>
    void Move(float deltaTime)
    {
        var session = LiftSession;
        var curves = session.Curves;
        var constants = Constants;

        if (IsDocked) Undock();
        else if (IsDocking) AbortDocking();

        var goingUp = session.State == MoveState.UpThrust || Speed > 0f;
        var y = YPosition;
        var view = ViewBounds;
        var low = view.YMin + session.LowerMargin;
        var high = view.YMax - session.UpperMargin - Visual.Height;
        // The upper limit holds only while the stage runs, so the outro can fly the lift out of the top of the view.
        IsLimited = (y <= low && !goingUp) || (y >= high && goingUp && _stageSession.IsRunning);

        switch (session.State)
        {
            case MoveState.UpThrust:
            case MoveState.DownThrust:
            {
                session.Gravity = curves.GravityFalloff.Evaluate(session.ActionDuration) * session.LastGravity;
                var ramp = session.State == MoveState.UpThrust ? curves.ThrustUp : curves.ThrustDown;
                var progress = ramp.Evaluate(TotalAcceleration * session.ActionDuration / constants.AccelerationMaxTime);
                session.ThrustSpeed = session.LastThrustSpeed = Lerp(session.SpeedAtChange, TargetSpeed, progress);
                break;
            }
            case MoveState.PostUpThrust:
            case MoveState.PostDownThrust:
            {
                var downward = session.State == MoveState.PostDownThrust;
                var falloff = downward ? curves.ThrustDownFalloff : curves.ThrustUpFalloff;
                var left = falloff.Evaluate(TotalDecceleration * session.FreeFallTime / constants.DeccelerationMaxTime);
                session.ThrustSpeed = left * session.LastThrustSpeed;
                var maxGravity = MaxGravity;
                var gravity = downward
                    ? maxGravity - MathF.Abs(session.ThrustSpeed)
                    : session.FreeFallTime * session.FreeFallTime * constants.Gravity;
                session.Gravity = session.LastGravity = Math.Clamp(gravity, 0f, maxGravity);
                break;
            }
        }

        if (IsLimited)
        {
            session.SpeedOnLimitStart ??= Speed;
            session.LimitTime += deltaTime;
            var k = curves.ScreenLimitCurve.Evaluate(session.LimitTime * constants.LimitSpeedMultiplier);
            // Below the lower line the push back builds up with the depth.
            if (k < 0f && y < low) k *= Math.Clamp((low - y) / constants.LimitSpeedRefDistance, 0f, 1f);
            session.LimitSpeed = k * session.SpeedOnLimitStart.Value;
            ResetMovements();
        }
        else
        {
            session.SpeedOnLimitStart = null;
            session.LimitTime = 0f;
            session.LimitSpeed = Speed;
        }

        var dt = session.DeltaTime;
        if (IsLimited) Visual.Move(dt * session.LimitSpeed);
        else
        {
            // The game speed scales the thrust only, never gravity or the limit motion.
            Visual.Move(dt * session.ThrustSpeed * _stageSession.GetCurrentGameSpeed(false));
            Visual.Move(-dt * session.Gravity);
        }

        Speed = session.ThrustSpeed - session.Gravity;
        UpdateBoundsIfNeeded();
    }

    /// <summary>One step of the approach: the lift moves from where the approach began, along the docking curve.</summary>
    public void Dock(ILevel level, float duration, float deltaTime)
    {
        var session = LiftSession;
        if (!session.DockingStartPos.HasValue)
        {
            session.DockingTime = 0f;
            session.DockingLevel = level;
            session.DockingStartPos = Visual.Transform.Position;
            ResetMovements();
            DockingStarted.SafeInvoke(this, level);
        }

        session.DockingTime += deltaTime;
        var t = Math.Clamp(session.Curves.Docking.Evaluate(session.DockingTime), 0f, 1f);
        var position = Visual.Transform.Position;
        var target = new Vector3(position.X, level.YPosition, position.Z);
        var newY = Vector3.Lerp(session.DockingStartPos.Value, target, t).Y;
        Visual.SetYPosition(newY);
        Speed = (newY - position.Y) / deltaTime;
        Visual.HandleDocking(duration, level);
        if (t >= 1f) ConfirmDocking(level);
    }

    void ConfirmDocking(ILevel floor)
    {
        var session = LiftSession;
        Speed = 0f;
        session.DockingTime = 0f;
        session.DockingStartPos = null;
        session.DockedLevel = floor;
        Visual.HandleConfirmedDocking(floor);
        // The controller's handler unloads and boards before the lift comes to rest.
        Docked.SafeInvoke(this, floor);
        session.State = MoveState.Rest;
    }

    // The handlers of both still see the floor being left.
    void Undock()
    {
        var session = LiftSession;
        Undocked.SafeInvoke(this, session.DockedLevel!);
        session.DockedLevel = null;
        session.DockingStartPos = null;
    }

    void AbortDocking()
    {
        var session = LiftSession;
        DockingAborted.SafeInvoke(this, session.DockingLevel!);
        session.DockingLevel = null;
        session.DockingStartPos = null;
    }

    /// <summary>Thrust, gravity and their timers to zero; the state stays.</summary>
    void ResetMovements()
    {
        var session = LiftSession;
        session.ThrustSpeed = 0f;
        session.SpeedAtChange = 0f;
        session.Gravity = 0f;
        session.ActionDuration = 0f;
        session.FreeFallTime = 0f;
        session.LastThrustSpeed = 0f;
        session.LastGravity = 0f;
    }

    /// <summary>The loaded bounds ride along with the lift without changing their size.</summary>
    void UpdateBoundsIfNeeded()
    {
        var session = LiftSession;
        if (session.LoadedBounds is not { } loaded) return;
        loaded.Center = Visual.Bounds.Center + new Vector3(0f, session.BoundsDiff, 0f);
        session.LoadedBounds = loaded;
    }

    static float Lerp(float from, float to, float t) => from + (to - from) * Math.Clamp(t, 0f, 1f);
}
