using System.Numerics;
using Engine;
using Tovra.Gameplay;
using Varn.Extensions;

namespace Tovra.Visuals;

/// <summary>
/// One seat of the lift view: a plain object under the view's seat parent that a rider's view sits under. A
/// replacement lift's view takes the old view's seats, riders and all.
/// </summary>
public sealed class LiftSeat
{
    readonly Transform _transform;
    readonly bool _isHeroSeat;
    IPassenger? _passenger;
    Vector3 _defaultPosition;
    Vector3? _forcedPosition;

    public LiftSeat(Vector3 position, Transform parent, bool isHeroSeat)
    {
        _transform = new GameObject(isHeroSeat ? "Seat (hero)" : "Seat", parent).Transform;
        _transform.ResetLocal();
        _transform.LocalPosition = position;
        _defaultPosition = position;
        _isHeroSeat = isHeroSeat;
    }

    public Vector3 Position => _transform.Position;
    public Transform Transform => _transform;
    /// <summary>A rider's view sits under it (it leaves the seat when it steps out).</summary>
    public bool IsTaken => _transform.ChildCount > 0;
    public bool IsHeroSeat => _isHeroSeat;
    public IPassenger? Passenger => _passenger;
    public Vector3 ExpectedOffset => _forcedPosition ?? Vector3.Zero;

    /// <summary>Moves the seat into another view; the new place is where it returns to when its rider leaves.</summary>
    public void Reparent(Transform seatParent, Vector3 seatPosition)
    {
        _transform.SetParent(seatParent, false);
        _transform.LocalPosition = seatPosition;
        _defaultPosition = seatPosition;
    }

    public void Load(IPassenger passenger, Vector3? forcedPosition = null)
    {
        if (forcedPosition.HasValue) _transform.LocalPosition = forcedPosition.Value;
        _passenger = passenger;
        _forcedPosition = forcedPosition;
        passenger.Visual.AssignSeat(this);
    }

    public void Unload()
    {
        _passenger = null;
        _transform.LocalPosition = _defaultPosition;
    }

    public override string ToString() => _transform.GameObject.Name + (_passenger != null ? ": " + _passenger : "");
}
