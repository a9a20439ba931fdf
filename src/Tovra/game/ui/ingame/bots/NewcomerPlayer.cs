using Engine;
using Tovra.Core;

namespace Tovra.Gameplay;

/// <summary>
/// A first-time player: it sees what the screen shows (the waiting passengers and their patience rings, the lift,
/// the floors and their colours), takes a moment to react to each new sight, thinks of one passenger at a time, and
/// flies the lift with the control as the tutorial teaches it: hold, and let go as the lift reaches the floor, a
/// little early or late. Its moments and its timing come from the run's seed.
/// </summary>
public sealed class NewcomerPlayer : HudMovePlayer
{
    public const float MinReaction = 0.25f;
    public const float MaxReaction = 0.45f;
    public const float TimingNoise = 0.1f;
    /// <summary>A ring this full draws the eye before the riders are taken home.</summary>
    const float AlarmingRing = 0.7f;
    /// <summary>Seconds after letting go that a lift which has not docked is flown again.</summary>
    const float SettleTime = 2.5f;

    RandomSource? _random;
    ILevel? _target;
    IPlatform? _targetPlatform;
    float _actAt = float.MaxValue;
    float _releaseOffset;
    float? _reachedAt;
    float? _letGoAt;
    ILevel? _settledAt;
    MoveInput _direction;

    public ILevel? Target => _target;

    RandomSource Noise => _random ??= new RandomSource(Host.Random.Seed * 7919 + 17);

    protected override void Restart()
    {
        _target = null;
        _targetPlatform = null;
        _actAt = float.MaxValue;
        _reachedAt = null;
        _letGoAt = null;
        _settledAt = null;
        _direction = MoveInput.None;
    }

    void NewFlight()
    {
        _releaseOffset = Noise.Range(-TimingNoise, TimingNoise);
        _reachedAt = null;
        _letGoAt = null;
        _direction = MoveInput.None;
    }

    void React() => _actAt = Now + Noise.Range(MinReaction, MaxReaction);

    protected override void Play(IStageSession session, IObjectiveSession objective, ILift lift)
    {
        if (_target == null)
        {
            Hold(MoveInput.None);
            // Something to do shows: a moment passes before the hand moves.
            if (_actAt == float.MaxValue)
            {
                if (lift.CanUndock && (lift.IsDocked || !lift.IsDocking) && Choose(objective, lift, out _, out _)) React();
                return;
            }
            if (Now < _actAt) return;
            _actAt = float.MaxValue;
            if (!Choose(objective, lift, out _target, out _targetPlatform)) return;
            NewFlight();
        }

        var target = _target!;
        if (lift.IsDocked && _letGoAt != null || ReferenceEquals(lift.DockedLevel, target) && _letGoAt == null)
        {
            // Docked after a flight, where it was meant or not: the next look once the doors are free.
            if (!ReferenceEquals(_settledAt, lift.DockedLevel) || _letGoAt != null)
            {
                _settledAt = lift.DockedLevel;
                _letGoAt = null;
                _target = ReferenceEquals(lift.DockedLevel, target) ? null : target;
                if (_target != null)
                {
                    NewFlight();
                    React();
                }
            }
            if (_target == null || Now < _actAt) return;
        }
        if (_targetPlatform != null && SwapTowards(_targetPlatform, lift, objective) && lift.IsDocked) return;
        if (session.InputMode == InputMode.SingleTap)
        {
            if (Now < _actAt && _actAt != float.MaxValue) return;
            if (ReferenceEquals(lift.DockedLevel, target)) _target = null;
            else if (Tap(target.Number > (lift.LastKnownFloor?.Number ?? 0) ? MoveInput.Up : MoveInput.Down, lift)) React();
            return;
        }
        if (_letGoAt is { } letGo)
        {
            Hold(MoveInput.None);
            if (!lift.IsDocked && !lift.IsDocking && Now - letGo > SettleTime)
            {
                // Still drifting: try again from here.
                NewFlight();
            }
            return;
        }
        Gesture(target, lift);
    }

    // Hold towards the floor; let go as the lift gets there, a little early or late.
    void Gesture(ILevel target, ILift lift)
    {
        var dy = target.YPosition - lift.YPosition;
        if (_reachedAt == null)
        {
            if (_direction == MoveInput.None) _direction = dy > 0f ? MoveInput.Up : MoveInput.Down;
            var up = _direction == MoveInput.Up;
            var speed = MathF.Abs(lift.Speed);
            var arriving = speed > 0.1f && MathF.Sign(lift.Speed) == MathF.Sign(dy) && MathF.Abs(dy) / speed <= -_releaseOffset;
            if ((up ? dy <= 0f : dy >= 0f) || arriving) _reachedAt = Now;
        }
        if (_reachedAt is { } reached && Now - reached >= Math.Max(0f, _releaseOffset))
        {
            Hold(MoveInput.None);
            _letGoAt = Now;
            _direction = MoveInput.None;
            return;
        }
        Hold(_direction);
    }

    /// <summary>One passenger at a time: an alarming ring first, then the riders home, then the fullest ring that fits.</summary>
    bool Choose(IObjectiveSession objective, ILift lift, out ILevel? floor, out IPlatform? platform)
    {
        floor = null;
        platform = null;
        var room = lift.Capacity - lift.CurrentLoad;
        IPassenger? fullest = null;
        foreach (var level in objective.Levels)
        {
            // Those at the docked floor board by themselves.
            if (ReferenceEquals(level, lift.DockedLevel)) continue;
            foreach (var waiting in level.Passengers)
            {
                if (waiting.IsDead || !waiting.IsWaitingOrQueued || waiting.Type.Weight > room) continue;
                if (fullest == null || waiting.ElapsedWaitPercent > fullest.ElapsedWaitPercent) fullest = waiting;
            }
        }
        if (fullest != null && (fullest.ElapsedWaitPercent >= AlarmingRing || lift.Passengers.Count == 0))
        {
            platform = fullest.Platform;
            floor = platform?.ParentLevel;
            return floor != null;
        }
        if (lift.Passengers.Count > 0)
        {
            var color = lift.Passengers[0].Profile;
            var best = float.MaxValue;
            foreach (var level in objective.Levels)
            {
                if (ReferenceEquals(level, lift.DockedLevel) || !level.HasColorPresent(color)) continue;
                var gap = MathF.Abs(level.YPosition - lift.YPosition);
                if (gap < best)
                {
                    best = gap;
                    floor = level;
                }
            }
            if (floor != null)
            {
                platform = PlatformWithColor(floor, color, lift);
                return true;
            }
        }
        if (fullest?.Platform?.ParentLevel is { } next)
        {
            floor = next;
            platform = fullest.Platform;
            return true;
        }
        return false;
    }
}
