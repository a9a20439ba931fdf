/*
 * Exercises how a docked lift takes passengers aboard and lets them off again. TryLoadPassengers
 * picks a batch by free weight and colour rule and reserves its weight; the members then board
 * over the following frames, unless an undocking or a restart aborts them. The tests dock the lift
 * at floor 1 first and judge the outcome by the calls the fake passengers record and by
 * ReservedLoad, IsLoading and LoadedBounds in the lift's state. xUnit creates a new instance of
 * the class for each test, so no two tests share a stage.
 */
using Engine;
using Tovra.Data;
using Tovra.Gameplay;

namespace Tovra.Tests.Gameplay;

public class LiftBoardingTests : IDisposable
{
    // Lift "6" carries 4 weight units; the kit's floors are at 5 and 7.5.
    readonly LiftStage _play = new(liftId: "6");

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// The flag is set on the profile found in the catalog, not on a single passenger, so it counts
    /// for riders and waiting passengers of that colour alike.
    /// </summary>
    void OnlyOwnKind(string color) =>
        ((PassengerProfile)ContentLookup.Catalog.Passengers.GetColorById(color)!).OnlyRidesWithSameProfile = true;

    /// <summary>"Name:Color/Type/L|R" entries, separated by spaces.</summary>
    List<FakePassenger> Waiting(string list) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(entry =>
        {
            // "C:Teal/Normal/R" gives the name C and the parts Teal, Normal and R; any side other
            // than "L" means the right platform.
            var (name, rest) = (entry.Split(':')[0], entry.Split(':')[1].Split('/'));
            var passenger = _play.Passenger(name, rest[0], rest[1], left: rest[2] == "L");
            // Kept too far away to board, so the batch stays pending and its reserve and calls can
            // be read before anyone is loaded.
            passenger.IsCloseEnoughToBoard = false;
            return passenger;
        }).ToList();

    [Theory]
    // Too heavy closes the platform: the next on it is not asked; the other platform boards.
    [InlineData("Blue", "A:Orange/Heavy/L B:Orange/Heavy/L C:Blue/Normal/R", "A C", "A:PrepareForBoarding B:UnsuccessfulBoarding C:PrepareForBoarding")]
    // A rider who rides only with its own kind locks the batch to its colour.
    [InlineData("Teal", "A:Blue/Normal/L B:Blue/Normal/L C:Teal/Normal/R", "C", "A:RefusedBoarding Teal B: C:PrepareForBoarding")]
    // An own-kind passenger behind another colour is refused without a colour; the first one still boards.
    [InlineData("", "A:Blue/Normal/L B:Teal/Normal/R C:Teal/Normal/R", "A", "A:PrepareForBoarding B:RefusedBoarding - C:")]
    // The weight test comes first, whatever the colour.
    [InlineData("Teal Teal Teal", "A:Orange/Heavy/L", "", "A:UnsuccessfulBoarding")]
    public void ABatchTakesWhatFitsTheFreeWeightAndTheColourRuleAndOneRefusalClosesItsPlatform(string aboard, string waiting,
        string batch, string told)
    {
        OnlyOwnKind("Teal");
        var lift = _play.DockAt(1);
        // These riders use up weight before the batch is chosen. With one Blue aboard, three of
        // the four units are free: heavy A fits, a second heavy one does not, and normal C still
        // does.
        foreach (var color in aboard.Split(' ', StringSplitOptions.RemoveEmptyEntries)) lift.Load(_play.Passenger("rider", color));
        var load = lift.CurrentLoad;
        var passengers = Waiting(waiting);
        var announced = new List<List<IPassenger>>();
        lift.LoadingStarted += announced.Add;

        lift.TryLoadPassengers(passengers.Cast<IPassenger>().ToList());

        // A name with nothing after its colon stands for a passenger who was not asked at all, so
        // wrongly asked ones are caught as well.
        Assert.Equal(told, string.Join(" ", passengers.Select(p => p.Name + ":" + string.Join(",", p.Calls))));
        // One announcement is required in each case, even where the sole passenger is too heavy
        // and nobody is chosen.
        Assert.Equal(batch, string.Join(" ", Assert.Single(announced).Select(p => p.ToString())));
        Assert.Equal(announced[0].Sum(p => p.Type.Weight), _play.State.ReservedLoad);
        // Choosing a batch must leave the current load alone; until its members board, their
        // weight counts as reserved.
        Assert.Equal(load, lift.CurrentLoad);
    }

    [Fact]
    public void BoardingsFromOnePlatformComeAnIntervalApartWhileTheOtherPlatformBoardsAtOnce()
    {
        var lift = _play.DockAt(1);
        var boarded = new List<string>();
        // L1 and L2 stand on the left platform and R1 on the right, so L2 is the one that has to
        // wait for the interval.
        var passengers = new[] { _play.Passenger("L1", "Blue"), _play.Passenger("R1", "Blue", left: false), _play.Passenger("L2", "Green") };
        foreach (var p in passengers)
            p.Called += call =>
            {
                // The time is taken at the moment of the call and rounded to milliseconds; the
                // invariant culture lets it be parsed again whatever the machine's decimal sign.
                if (call == "LoadOntoLift") boarded.Add(p.Name + "@" + _play.Stage.ElapsedTime.ToString("F3", System.Globalization.CultureInfo.InvariantCulture));
            };

        lift.TryLoadPassengers(passengers.Cast<IPassenger>().ToList());
        Assert.True(_play.Host.RunUntil(() => boarded.Count == 3, 120));

        var times = boarded.Select(b => float.Parse(b.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(["L1", "R1", "L2"], boarded.Select(b => b.Split('@')[0]));
        Assert.Equal(times[0], times[1]);
        var interval = _play.Stage.LiftConstants.BoardingInterval;
        // Half a millisecond below allows for the rounding of the logged times. The two and a half
        // frames above allow for boarding happening on whole frames.
        Assert.InRange(times[2] - times[0], interval - 0.0005f, interval + 2.5f / 60f);
        Assert.Equal(passengers, lift.Passengers);
        Assert.Equal((0, false), (_play.State.ReservedLoad, _play.State.IsLoading));
    }

    [Fact]
    public void UndockingWhileTheSecondOfThreeWalksInAbortsTheSecondAndTheThird()
    {
        var lift = _play.DockAt(1);
        var first = _play.Passenger("A", "Blue");
        var second = _play.Passenger("B", "Green", left: false);
        var third = _play.Passenger("C", "Blue");
        // The second passenger never gets close enough, which keeps the loading open after the
        // first has boarded.
        second.IsCloseEnoughToBoard = false;

        lift.TryLoadPassengers([first, second, third]);
        _play.Host.RunFrames(3);
        Assert.Equal([first], lift.Passengers);
        Assert.True(_play.State.IsLoading);

        _play.Driver.Press(Hold.Up);
        _play.Host.RunFrames(2);

        Assert.Equal([first], lift.Passengers);
        Assert.Equal(["PrepareForBoarding", "AbortBoarding"], second.Calls);
        // The third is aborted too, although nothing but its turn kept it from boarding.
        Assert.Equal(["PrepareForBoarding", "AbortBoarding"], third.Calls);
        Assert.Equal((0, false), (_play.State.ReservedLoad, _play.State.IsLoading));
    }

    [Fact]
    public void LoadedBoundsCoverTheLastBoarderAndTheLastUnloadClearsThem()
    {
        var lift = _play.DockAt(1);
        var floor = _play.Floor(1);
        var left = _play.Passenger("A", "Blue");
        var right = _play.Passenger("B", "Green", left: false);
        // Raised so that its bounds reach above the lift's own box; otherwise the loaded bounds
        // might not differ from it.
        right.Visual.Transform.Position += new System.Numerics.Vector3(0f, 2.5f, 0f);
        var own = lift.Visual.Bounds;

        lift.Load(left);
        lift.Load(right);
        Assert.True(lift.Bounds.Contains(right.Visual.Bounds.Max) && lift.Bounds.Contains(own.Min) && lift.Bounds.Contains(own.Max));
        Assert.NotEqual(own, lift.Bounds);

        // The box moves along with the lift without changing its size.
        var size = lift.Bounds.Size;
        _play.Driver.Press(Hold.Up);
        _play.Host.RunFrames(10);
        Assert.Equal(size, lift.Bounds.Size);
        // BoundsDiff is the vertical distance from the visual's centre to the centre of the loaded
        // box, and it has to stay valid while the lift moves.
        Assert.Equal(lift.Visual.Bounds.Center.Y + _play.State.BoundsDiff, lift.Bounds.Center.Y, 4);

        // One rider remains after this unload, so the loaded bounds must stay. The next unload
        // empties the lift, and Bounds falls back to the visual's own box.
        lift.Unload(new Dictionary<IPlatform, List<IPassenger>> { [floor.LeftPlatform] = [left] });
        Assert.NotNull(_play.State.LoadedBounds);
        lift.Unload(new Dictionary<IPlatform, List<IPassenger>> { [floor.RightPlatform] = [right] });
        Assert.Null(_play.State.LoadedBounds);
        Assert.Equal(lift.Visual.Bounds, lift.Bounds);
        Assert.Empty(lift.Passengers);
        Assert.Equal(["LoadOntoLift", "UnloadOntoPlatform"], right.Calls);
    }

    [Fact]
    public void ABatchWaitingWhenARestartClearsTheQueueReleasesItsReserve()
    {
        var lift = _play.DockAt(1);
        var walking = _play.Passenger("A", "Blue");
        walking.IsCloseEnoughToBoard = false;
        lift.TryLoadPassengers([walking]);
        // This batch has to wait behind the first, which cannot finish, yet it reserves its weight
        // at once: 1 + 1 = 2.
        lift.TryLoadPassengers([_play.Passenger("B", "Green", left: false)]);
        Assert.Equal(2, _play.State.ReservedLoad);

        _play.Stage.Restart();
        _play.Host.RunFrames(3);

        // A reserve of zero shows that the waiting batch gave its unit back as well as the one
        // that was walking in.
        Assert.Equal((0, false), (_play.State.ReservedLoad, _play.State.IsLoading));
        Assert.Empty(lift.Passengers);
        Assert.Equal(["PrepareForBoarding", "AbortBoarding"], walking.Calls);
    }

    [Fact]
    public void AtTheEndOfAnObjectiveSeatedRidersGetOffAndThoseWalkingInGoBackToTheirSide()
    {
        var lift = _play.DockAt(1);
        var seated = _play.Passenger("A", "Blue");
        var entering = _play.Passenger("B", "Green", left: false);
        lift.Load(seated);
        lift.Load(entering);
        // Set after Load, so the passenger already counts as aboard while it is still on its way
        // in.
        entering.IsLoading = true;
        // The passenger came from the right and stands right of the centre, so the expected call
        // names side R.
        entering.XPosition = 0.4f;
        var bounds = _play.State.LoadedBounds;

        _play.Stage.FinishObjective(new ObjectiveCompletedData(_play.Stage, false));

        Assert.Equal(["LoadOntoLift", "UnloadOntoPlatform"], seated.Calls);
        Assert.Equal(["LoadOntoLift", "ReAttachToPlatform R"], entering.Calls);
        Assert.Empty(lift.Passengers);
        // Ending the objective empties the lift but keeps the loaded bounds, unlike an Unload of
        // the last rider, which clears them.
        Assert.Equal(bounds, _play.State.LoadedBounds);
    }
}
