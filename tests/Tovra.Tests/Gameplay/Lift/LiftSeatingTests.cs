/*
 * Checks where LiftSeating places seats, how riders get them, and how occupied seats pass from one
 * lift model to another. GetSeatPositions works out places from a floor box and a count; the
 * Seating helper builds a full LiftSeating on bare transforms, and Rider makes a passenger with a
 * fake view that records its seat. In a handover, Disconnect puts the old seats into a
 * LiftTransferData, and SetupSeatsFromExisting then fits them into the new model. LiftStage serves
 * here for its random source and passengers.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Tovra.Gameplay;
using Tovra.Visuals;

namespace Tovra.Tests.Gameplay;

public class LiftSeatingTests : IDisposable
{
    // A floor box one unit wide and deep, its minimum corner at (-0.5, -0.25, -0.5).
    static readonly Bounds Floor = new(Vector3.Zero, new Vector3(1f, 0.5f, 1f));
    readonly LiftStage _play = new();

    public void Dispose() => _play.Dispose();

    [Theory]
    // Seat places as "x,z" shares of the box's width and depth from its minimum corner; "s" is the single seat of
    // a row, at one quarter or three quarters.
    [InlineData(5, "0,0 0.333,0 0.667,0 1,0 s,1")]
    [InlineData(1, "s,0")]
    [InlineData(3, "0.2,0 0.533,0 0.867,0")]
    [InlineData(6, "0,0 0.333,0 0.667,0 1,0 0.25,1 0.75,1")]
    [InlineData(9, "0,0 0.333,0 0.667,0 1,0 0,0.5 0.333,0.5 0.667,0.5 1,0.5 s,1")]
    [InlineData(0, "")]
    public void SeatsLieInRowsOfUpToFourOverTheFloorBox(int seats, string expected)
    {
        // Nine seats, for example, make rows of 4, 4 and 1 at depths 0, 0.5 and 1.
        var places = LiftSeating.GetSeatPositions(Floor, seats, _play.Host.Random);

        var wanted = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split(',')).ToList();
        Assert.Equal(wanted.Count, places.Count);
        for (var i = 0; i < wanted.Count; i++)
        {
            // The box is one unit wide and centred on zero, so adding 0.5 turns a coordinate into
            // a share: x = -0.25 becomes 0.25.
            var x = places[i].X + 0.5f;
            // The side of a lone seat may differ from run to run, so either quarter passes.
            if (wanted[i][0] == "s") Assert.True(MathF.Abs(x - 0.25f) < 1e-4f || MathF.Abs(x - 0.75f) < 1e-4f, "single seat at " + x);
            else Assert.Equal(float.Parse(wanted[i][0], CultureInfo.InvariantCulture), x, 3);
            Assert.Equal(float.Parse(wanted[i][1], CultureInfo.InvariantCulture), places[i].Z + 0.5f, 3);
            // Seats lie at the height of the box's centre, not at its bottom of -0.25.
            Assert.Equal(0f, places[i].Y);
        }
    }

    (LiftSeating Seating, Transform Parent) Seating(bool hero, int capacity)
    {
        var view = new GameObject("View").Transform;
        var parent = new GameObject("Seats", view).Transform;
        Transform? heroPlace = null;
        if (hero)
        {
            // The hero place hangs beside the seat parent, not under it, and its z of 0.8 lies
            // outside the floor box, which ends at 0.5.
            heroPlace = new GameObject("Hero", view).Transform;
            heroPlace.LocalPosition = new Vector3(0f, 0.2f, 0.8f);
        }
        var seating = new LiftSeating(parent, Floor, heroPlace, _play.Host.Random);
        seating.CreateSeats(capacity);
        return (seating, parent);
    }

    FakePassengerVisual Rider(string color, string type = "Normal")
    {
        var passenger = _play.Passenger(color, color, type);
        var view = (FakePassengerVisual)passenger.Visual;
        // A nonzero offset, so that a seat shifted for its rider can be told from one in its plain
        // place.
        view.SeatOffset = new Vector3(0.1f, 0f, 0f);
        return view;
    }

    [Fact]
    public void TheFirstRiderTakesTheHeroSeatAndAHeavyRiderSitsOffsetInAModelWithOne()
    {
        var (seating, _) = Seating(hero: true, capacity: 4);
        // The hero seat counts towards the capacity of 4 but is kept apart as PrioritySeat,
        // leaving 3 in Seats.
        Assert.Equal(3, seating.Seats.Count);

        var first = Rider("Blue");
        seating.AssignVisualSeat(first);
        Assert.Same(seating.PrioritySeat, first.Seat);

        var heavy = Rider("Yellow", "Large");
        seating.AssignVisualSeat(heavy);
        var seat = heavy.Seat!;
        Assert.False(seat.IsHeroSeat);
        // With the heavy rider aboard, the seat stands at its expected offset; after unloading it
        // stands 0.1 short of it in x, the rider's SeatOffset.
        Assert.Equal(seat.Transform.LocalPosition, seat.ExpectedOffset);

        seating.UnloadSeats([heavy.Passenger!]);
        Assert.Equal(seat.Transform.LocalPosition + heavy.SeatOffset, seat.ExpectedOffset);
    }

    [Fact]
    public void AHandOverToAModelWithoutAHeroSeatSeatsTheHeroRiderAndSeatsReturnToTheirNewPlaces()
    {
        var (old, oldParent) = Seating(hero: true, capacity: 4);
        var hero = Rider("Blue");
        var other = Rider("Green");
        old.AssignVisualSeat(hero);
        old.AssignVisualSeat(other);
        var data = new LiftTransferData();
        old.Disconnect(data);
        // Disconnect also takes the old seat parent out of its view, and the hero seat comes first
        // in the list handed over.
        Assert.Null(oldParent.Parent);
        Assert.True(data.ExistingSeats[0].IsHeroSeat);
        Assert.Equal(4, data.ExistingSeats.Count);

        var (seating, parent) = Seating(hero: false, capacity: 2);
        // Four seats go into a model for two: both riders keep a seat, the hero's included, and
        // the count ends at 2.
        seating.SetupSeatsFromExisting(data.ExistingSeats, 2);

        Assert.Equal(2, seating.Seats.Count);
        Assert.All(new[] { hero, other }, r => Assert.Same(parent, r.Transform.Parent!.Parent));
        // Two seats have fixed places, so asking again gives the same list to compare with.
        var places = LiftSeating.GetSeatPositions(Floor, 2, _play.Host.Random);
        Assert.Equal(places, seating.Seats.Select(s => s.Transform.LocalPosition));

        seating.UnloadSeats([other.Passenger!]);
        // The fake view keeps its Seat after unloading, so the seat's place can still be read.
        Assert.Contains(other.Seat!.Transform.LocalPosition, places);
        _play.Host.RunFrame();
        Assert.False(EngineObject.IsAlive(oldParent.GameObject), "the emptied old seat parent is gone");
    }
}
