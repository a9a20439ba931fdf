/*
 * Tests the strip of cells that shows a lift's load, together with the seats its riders take.
 * Riders board through the lift of a LiftStage or are handed straight to LiftVisual.UpdateLoad,
 * whose last argument is the weight gained or, when negative, lost. Cells change width over
 * several frames, so a test calls Settle before it reads the finished row with Strip. Captured
 * error logs show how the view reports a load that does not match its cells.
 */
using System.Numerics;
using Engine;
using Tovra.Gameplay;
using Tovra.Tests.Gameplay;
using Tovra.UI;
using Tovra.Visuals;
using static Tovra.UI.CapacitySlot;
using Engine.Testing;

namespace Tovra.Tests.Visuals;

public class CapacityStripTests : IDisposable
{
    const float U = LiftInterface.UnitWidth;

    // Lift "6" carries 4 units and its model has a hero seat.
    readonly LiftStage _play = new(liftId: "6");
    readonly LogCapture _log;

    /// <summary>
    /// The field initialiser has run by now, so _play and its host exist when the log is attached.
    /// xUnit makes a new instance for each test, which keeps one test's errors out of the next.
    /// </summary>
    public CapacityStripTests() => _log = LogCapture.Attach(_play.Host);

    public void Dispose() => _play.Dispose();

    LiftVisual View => _play.View;

    /// <summary>The strip in its row's order: "colour-or-name:width", widths in units.</summary>
    string Strip()
    {
        // Walks the row's children, so the text follows the order on screen, which changes as
        // cells fold and unfold.
        var row = View.CapacityParent;
        var cells = new List<string>();
        for (var i = 0; i < row.ChildCount; i++)
        {
            var slot = row.GetChild(i).GameObject.GetComponent<CapacitySlot>()!;
            cells.Add(slot.GameObject.Name + ":" + (slot.Width / U).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        }
        return string.Join(" ", cells);
    }

    FakePassenger Board(string name, string color, string type = "Normal")
    {
        var rider = _play.Passenger(name, color, type);
        _play.Lift.Load(rider);
        return rider;
    }

    /// <summary>
    /// Lets the width changes run out; read earlier, Strip could catch a cell halfway.
    /// </summary>
    void Settle() => _play.Host.RunFrames(50);

    [Fact]
    public void AHeavyRiderWidensOneCellByItsWeightWhileSpareCellsFoldToTheEndAndUnfoldWhenItLeaves()
    {
        _play.DockAt(1);
        Assert.Equal("Vacant:1 Vacant:1 Vacant:1 Vacant:1", Strip());

        var heavy = Board("Y", "Yellow", "Large");
        Settle();
        // The large rider weighs 3: one cell grows to 3 units and two spare ones fold to 0, so 3 +
        // 1 + 0 + 0 still makes the lift's 4.
        Assert.Equal("Yellow:3 Vacant:1 Hidden:0 Hidden:0", Strip());
        Assert.Equal(4 * U, View.CapacitySlots.Sum(s => s.Width));

        View.UpdateLoad(0, 4, [heavy], -3);
        Settle();
        Assert.Equal("Vacant:1 Vacant:1 Vacant:1 Vacant:1", Strip());
        Assert.All(View.CapacitySlots, s => Assert.Equal(State.Available, s.CurrentState));
    }

    [Fact]
    public void ARiderLeavingTheMiddleFoldsAwayAndComesBackAtTheEndWhileTheLastLoadedCellFreesInPlace()
    {
        _play.DockAt(1);
        var first = Board("A", "Blue");
        Board("B", "Green");
        var third = Board("C", "Orange");
        Settle();
        // Keeps hold of the cells themselves, because their places in the row change below.
        var (a, c) = (View.CapacitySlots[0], View.CapacitySlots[2]);

        View.UpdateLoad(1, 4, [first, third], -2);
        // Checked before a frame runs: the last loaded cell is free at once in its place, while
        // the first has only begun to unload.
        Assert.Equal((State.Unloading, State.Available, 2), (a.CurrentState, c.CurrentState, c.SiblingOrder));
        Settle();

        // Once a has gone from place 0 to 3, Green moves up to 0 and c from 2 to 1.
        Assert.Equal("Green:1 Vacant:1 Vacant:1 Vacant:1", Strip());
        Assert.Equal(3, a.SiblingOrder);
        Assert.Equal(State.Available, a.CurrentState);
        Assert.Same(c, View.CapacityParent.GetChild(1).GameObject.GetComponent<CapacitySlot>());
    }

    [Fact]
    public void AFullLoadPunchesEveryCellHalfASecondLaterAndAHeavyRiderOnAHeroModelSitsOffset()
    {
        _play.DockAt(1);
        Board("A", "Blue");
        var heavy = _play.Passenger("Y", "Yellow", "Large");
        // Set before boarding, because the rider gets its seat and position while it is loaded.
        var offset = new Vector3(0.12f, 0f, -0.05f);
        ((FakePassengerVisual)heavy.Visual).SeatOffset = offset;

        _play.Lift.Load(heavy);
        var seat = ((FakePassengerVisual)heavy.Visual).Seat!;
        Assert.False(seat.IsHeroSeat);
        // Three ordinary seats in one row, so the places are fixed.
        var places = LiftSeating.GetSeatPositions(View.FloorBounds, 3, _play.Host.Random);
        Assert.Contains(seat.ExpectedOffset - offset, places);
        Assert.Equal(seat.ExpectedOffset, seat.Transform.LocalPosition);

        // The frame at which each cell first leaves its size, and that it is back at it a punch later.
        var punched = new int?[4];
        // Weights 1 and 3 fill all 4 units, which sets off the punch. The 64 frames cover the
        // delay of about 30 and the punch that follows.
        for (var frame = 1; frame <= 64; frame++)
        {
            _play.Host.RunFrame();
            for (var i = 0; i < 4; i++)
                if (punched[i] == null && MathF.Abs(View.CapacitySlots[i].CachedTransform.LocalScale.X - 1f) > 0.01f) punched[i] = frame;
        }
        // A cell that never changed size is still null here and fails as well.
        Assert.All(punched, f => Assert.InRange(f!.Value, 30, 34));
        Assert.All(View.CapacitySlots, s => Assert.Equal(1f, s.CachedTransform.LocalScale.X, 4));

        View.UpdateLoad(1, 4, [heavy], -3);
        // Once the heavy rider has left, its seat is back at the ordinary place without the
        // offset.
        Assert.Equal(seat.ExpectedOffset - offset, seat.Transform.LocalPosition);
    }

    [Theory]
    // A rider of a colour no cell holds.
    [InlineData("Blue", "Teal", "Could not find any slot with color Teal")]
    // Nobody aboard at all.
    [InlineData("", "Teal", "Could not find last loaded")]
    public void AStripOutOfStepWithTheRidersLogsItsStateAndIsLeftAsItIsWhileTheSeatsAreFreed(string aboard, string leaving, string message)
    {
        _play.DockAt(1);
        if (aboard.Length > 0) Board("A", aboard);
        Settle();
        var before = Strip();
        var stray = _play.Passenger("S", leaving);
        // The stray gets a seat but no cell, so the strip has nothing to unload for it while there
        // is still a seat to free.
        View.AssignVisualSeat(stray.Visual, 1);
        var seat = ((FakePassengerVisual)stray.Visual).Seat!;
        seat.Transform.LocalPosition += Vector3.UnitY;

        View.UpdateLoad(0, 4, [stray], -1);
        Settle();

        var error = Assert.Single(_log.Of(LogType.Error));
        Assert.Contains(message + "\n", error, StringComparison.Ordinal);
        Assert.Contains("Slot 4: ", error, StringComparison.Ordinal);
        Assert.Contains("Tried to unload: S\n", error, StringComparison.Ordinal);
        Assert.Equal(before, Strip());
        Assert.Null(seat.Passenger);
    }

    [Fact]
    public void ALiftThatGrewOnAReviveGetsTheMissingSeatsAndCells()
    {
        // Uses a view of its own on a fake lift, because the capacity must change between
        // StartObjective, which makes 3 seats, and Revive, which adds the missing 2.
        var view = _play.Host.Resources.Load<Template>("Lift01")!.Instantiate<LiftVisual>();
        var lift = Fake<ILift>.With(("Capacity", 3), ("Profile", LiftStage.Profile("1")));
        view.Setup(lift, Fake<IStageSession>.With(("Stage", new Tovra.Data.Stage())));
        view.StartObjective(Fake<IObjectiveSession>.With());
        // Copied to a list, so that the seats added by Revive do not appear in it.
        var seats = view.Seating.Seats.ToList();

        Fake<ILift>.Set(lift, "Capacity", 5);
        view.Revive(Fake<IReviveData>.With());

        Assert.Equal(5, view.CapacitySlots.Count);
        Assert.Equal(5, view.Seating.Seats.Count);
        Assert.Equal(seats, view.Seating.Seats.Take(3));
    }

    [Fact]
    public void ABoardingWithNoFreeCellIsLoggedAndChangesNothing()
    {
        _play.DockAt(1);
        // Four riders of weight 1 take the four cells, which leaves none for the fifth.
        foreach (var name in new[] { "A", "B", "C", "D" }) View.UpdateLoad(1, 4, [_play.Passenger(name, "Blue")], 1);
        Settle();
        var before = Strip();

        View.UpdateLoad(5, 4, [_play.Passenger("E", "Green")], 1);

        Assert.Equal(before, Strip());
        Assert.Contains("Failed to find a free slot when loading. Tried to load a Green passenger with weight 1", Assert.Single(_log.Of(LogType.Error)), StringComparison.Ordinal);
    }
}
