using System.Numerics;
using Engine;
using Tovra.Gameplay;
using Varn.Extensions;

namespace Tovra.Visuals;

/// <summary>
/// The seats of a lift view: rows of up to four over the car's floor box plus an optional hero seat that the first
/// rider takes, the choice of a seat per boarding rider, and the hand-over of seats and riders to a replacement
/// lift's view. The headless and the drawn lift views share it, so riders sit in the same places in both.
/// </summary>
public sealed class LiftSeating
{
    const int SeatsPerRow = 4;

    readonly Transform _seatParent;
    readonly Bounds _floorBounds;
    readonly Transform? _heroSeat;
    readonly RandomSource _random;
    readonly List<LiftSeat> _seats = new();
    readonly Dictionary<IPassenger, LiftSeat> _seatMap = new();
    readonly List<LiftSeat> _free = new();
    LiftSeat? _prioritySeat;

    /// <param name="seatParent">The view's seat parent; seats are laid out in its local space.</param>
    /// <param name="floorBounds">The car's floor box, local to the lift.</param>
    /// <param name="heroSeat">Where the model's hero seat is, when it has one.</param>
    public LiftSeating(Transform seatParent, Bounds floorBounds, Transform? heroSeat, RandomSource random)
    {
        _seatParent = seatParent;
        _floorBounds = floorBounds;
        _heroSeat = heroSeat;
        _random = random;
    }

    public Transform SeatParent => _seatParent;
    public bool HasHeroSeat => _heroSeat != null;
    public LiftSeat? PrioritySeat => _prioritySeat;
    /// <summary>The ordinary seats.</summary>
    public IReadOnlyList<LiftSeat> Seats => _seats;

    public int OrdinarySeatCount(int capacity) => Math.Max(0, HasHeroSeat ? capacity - 1 : capacity);

    /// <summary>
    /// Seat places over the floor box (minimum corner m, size s), row by row from the front, each row left to right:
    /// four seats at the edges and third points, three inset by a fifth, two at the quarters, and a single seat at
    /// one quarter or, drawn at random, three quarters of the width.
    /// </summary>
    public static List<Vector3> GetSeatPositions(Bounds floorBounds, int count, RandomSource random)
    {
        var positions = new List<Vector3>(Math.Max(0, count));
        var rows = (count + SeatsPerRow - 1) / SeatsPerRow;
        if (rows <= 0) return positions;
        var min = floorBounds.Min;
        var size = floorBounds.Size;
        var rowStep = rows >= 2 ? size.Z / (rows - 1) : 0f;
        var remaining = count;
        for (var row = 0; row < rows; row++)
        {
            var z = min.Z + row * rowStep;
            var n = Math.Min(remaining, SeatsPerRow);
            remaining -= n;
            for (var k = 0; k < n; k++)
            {
                var x = n switch
                {
                    4 => min.X + k * size.X / 3f,
                    3 => min.X + size.X / 5f + k * size.X / 3f,
                    2 => min.X + (k == 0 ? size.X / 4f : 3f * size.X / 4f),
                    _ => min.X + (random.Value > 0.5f ? 3f * size.X / 4f : size.X / 4f),
                };
                positions.Add(new Vector3(x, floorBounds.Center.Y, z));
            }
        }
        return positions;
    }

    /// <summary>New seats for an objective: the previous ones go, with whatever sat on them.</summary>
    public void CreateSeats(int capacity)
    {
        _seatParent.DestroyAllChildren();
        _seats.Clear();
        _seatMap.Clear();
        _prioritySeat = null;
        foreach (var position in GetSeatPositions(_floorBounds, OrdinarySeatCount(capacity), _random))
            _seats.Add(new LiftSeat(position, _seatParent, false));
        if (_heroSeat != null) _prioritySeat = new LiftSeat(_heroSeat.LocalPosition, _seatParent, true);
    }

    /// <summary>The hero seat while it is free, else a free ordinary seat drawn at random.</summary>
    public void AssignVisualSeat(IPassengerVisual visual)
    {
        var passenger = visual.Passenger ?? throw new ArgumentException("A passenger view without a passenger cannot take a seat.", nameof(visual));
        var seat = ChooseSeat();
        Vector3? forced = passenger.Type.Weight > 2 && HasHeroSeat ? seat.Transform.LocalPosition + visual.SeatOffset : null;
        seat.Load(passenger, forced);
        _seatMap[passenger] = seat;
    }

    LiftSeat ChooseSeat()
    {
        if (_prioritySeat is { IsTaken: false }) return _prioritySeat;
        _free.Clear();
        foreach (var seat in _seats)
            if (!seat.IsTaken)
                _free.Add(seat);
        // Every seat can still hold a rider who is stepping out; the newcomer then shares one.
        var pool = _free.Count > 0 ? _free : _seats;
        if (pool.Count == 0) return _prioritySeat ?? throw new InvalidOperationException("The lift view has no seats to give.");
        return pool[_random.Range(0, pool.Count)];
    }

    /// <summary>The seats of the riders who got off return to their places.</summary>
    public void UnloadSeats(IEnumerable<IPassenger> passengers)
    {
        foreach (var passenger in passengers)
            if (_seatMap.TryGetValue(passenger, out var seat))
                seat.Unload();
    }

    /// <summary>
    /// Before a replacement takes over: the seat parent leaves the view and stays in the world, so the seats and
    /// the riders' views on them outlive the old view; the transfer data lists the hero seat first.
    /// </summary>
    public void Disconnect(LiftTransferData data)
    {
        _seatParent.SetParent(null, true);
        var seats = new List<LiftSeat>(_seats.Count + 1);
        if (_prioritySeat != null) seats.Add(_prioritySeat);
        seats.AddRange(_seats);
        data.ExistingSeats = seats;
    }

    /// <summary>
    /// Takes over a replaced lift's seats: the taken ones first fill this model's places, free places get new
    /// seats. A hero seat stays a hero seat only in a model that has one; otherwise it seats its rider as an
    /// ordinary seat.
    /// </summary>
    public void SetupSeatsFromExisting(IReadOnlyList<LiftSeat> existing, int capacity)
    {
        _seatParent.DestroyAllChildren();
        _seats.Clear();
        _seatMap.Clear();
        _prioritySeat = null;
        var positions = GetSeatPositions(_floorBounds, OrdinarySeatCount(capacity), _random);
        var oldParents = new HashSet<Transform>();
        var ordinary = new List<LiftSeat>();
        foreach (var seat in existing)
        {
            if (seat.Transform.Parent is { } parent) oldParents.Add(parent);
            // The riders handed over get off through this view from now on.
            if (seat.Passenger != null) _seatMap[seat.Passenger] = seat;
            if (seat.IsHeroSeat && _heroSeat != null && _prioritySeat == null)
            {
                _prioritySeat = seat;
                seat.Reparent(_heroSeat.Parent ?? _seatParent, _heroSeat.LocalPosition);
            }
            else ordinary.Add(seat);
        }
        if (_heroSeat != null && _prioritySeat == null) _prioritySeat = new LiftSeat(_heroSeat.LocalPosition, _seatParent, true);

        var order = ordinary.Where(s => s.IsTaken).Concat(ordinary.Where(s => !s.IsTaken)).ToList();
        for (var i = 0; i < positions.Count; i++)
        {
            if (i < order.Count)
            {
                order[i].Reparent(_seatParent, positions[i]);
                _seats.Add(order[i]);
            }
            else _seats.Add(new LiftSeat(positions[i], _seatParent, false));
        }
        // Empty seats beyond this model's places are not needed; an old seat parent left empty goes with them.
        for (var i = positions.Count; i < order.Count; i++)
            if (!order[i].IsTaken) EngineObject.Destroy(order[i].Transform.GameObject);
        foreach (var parent in oldParents)
            if (parent != _seatParent && parent.Parent == null && !HasLiveChild(parent))
                EngineObject.Destroy(parent.GameObject);
    }

    static bool HasLiveChild(Transform parent)
    {
        for (var i = 0; i < parent.ChildCount; i++)
            if (!parent.GetChild(i).GameObject.IsDestroyed) return true;
        return false;
    }

    /// <summary>A lift that grew on a revive gets the missing seats; the existing ones keep their order. Returns how many were added.</summary>
    public int AddAdditionalSeats(int capacity)
    {
        var wanted = OrdinarySeatCount(capacity);
        var missing = wanted - _seats.Count;
        if (missing <= 0) return 0;
        var positions = GetSeatPositions(_floorBounds, wanted, _random);
        for (var i = 0; i < positions.Count; i++)
        {
            if (i < _seats.Count) _seats[i].Reparent(_seatParent, positions[i]);
            else _seats.Add(new LiftSeat(positions[i], _seatParent, false));
        }
        return missing;
    }
}
