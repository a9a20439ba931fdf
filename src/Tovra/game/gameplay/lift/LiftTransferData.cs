using System.Numerics;
using Tovra.Visuals;

namespace Tovra.Gameplay;

/// <summary>What a replaced lift hands to its successor: its state, its view's seats and its position.</summary>
public sealed class LiftTransferData
{
    public LiftSession? LiftSession { get; set; }
    public List<LiftSeat> ExistingSeats { get; set; } = new();
    public Vector3 PreviousLiftPosition { get; set; }
}
