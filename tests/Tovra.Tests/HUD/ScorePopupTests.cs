/*
 * Checks which drop-offs and boardings earn a score award, and where the score then appears.
 * Classify is tested alone with faked riders; the other tests use the Popups fixture, which runs a
 * real stage with a HUDScorePopupManager and collects its awards. A drop-off goes in through
 * PassengersSaved, and a boarding through PassengersLoading followed by a raised state change.
 * WatchedPassenger supplies the passengers, because the test must raise that event itself and see
 * whether the manager still listens.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Flow;
using Tovra.UI;
using Tovra.Visuals;
using static Tovra.Tests.Flow.OutcomePlay;

namespace Tovra.Tests.HUD;

/// <summary>A passenger that keeps the handlers of its state event, so a test can raise it.</summary>
public class WatchedPassenger : Fake<IPassenger>
{
    /// <summary>
    /// Becomes null again when the last handler is removed, which is what IsWatched relies on.
    /// </summary>
    Action<IPassenger, PassengerState, PassengerState>? _stateChanged;

    public bool IsWatched => _stateChanged != null;

    public static IPassenger Make(string colour, int weight, bool confused = false, bool aboutToDie = false, float waited = 0.5f)
    {
        var passenger = DispatchProxy.Create<IPassenger, WatchedPassenger>();
        Set(passenger, nameof(IPassenger.Profile), Fake<IPassengerProfile>.With(("Id", colour)));
        Set(passenger, nameof(IPassenger.Type), Fake<IPassengerType>.With(("Id", "Normal"), ("Weight", weight)));
        Set(passenger, nameof(IPassenger.IsConfused), confused);
        Set(passenger, nameof(IPassenger.IsAboutToDie), aboutToDie);
        Set(passenger, nameof(IPassenger.ElapsedWaitPercent), waited);
        Set(passenger, nameof(IPassenger.Visual), Fake<IPassengerVisual>.With(("Position", new Vector3(1f, 2f, 0f))));
        return passenger;
    }

    /// <summary>
    /// The proxy made by DispatchProxy derives from WatchedPassenger and implements IPassenger, so
    /// one object serves as both. The cast fails for a passenger that Make did not create.
    /// </summary>
    public static WatchedPassenger Of(IPassenger passenger) => (WatchedPassenger)(object)passenger;

    /// <summary>
    /// The third argument, the state given beside the new one, is fixed as Waiting, whatever was
    /// raised before.
    /// </summary>
    public void Raise(IPassenger self, PassengerState state) => _stateChanged?.Invoke(self, state, PassengerState.Waiting);

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        // Event accessors arrive here as ordinary calls with the handler as their single argument.
        // Anything that is not a subscription goes on to the base proxy, which answers from the
        // values set in Make.
        var handler = args is [Action<IPassenger, PassengerState, PassengerState> h] ? h : null;
        switch (targetMethod!.Name)
        {
            case "add_StateChanged":
                _stateChanged += handler;
                return null;
            case "remove_StateChanged":
                _stateChanged -= handler;
                return null;
            default:
                return base.Invoke(targetMethod, args);
        }
    }
}

public class ScorePopupTests
{
    // "Blue:2" is a correct blue rider weighing 2; "~Green:2" a confused one.
    static PassengerSavedData DropOff(IStageSession session, string riders) =>
        new(session, riders.Split(',').Select(r =>
        {
            var confused = r.StartsWith('~');
            var (colour, weight) = (r.TrimStart('~').Split(':')[0], int.Parse(r.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
            return WatchedPassenger.Make(colour, weight, confused);
        }).ToArray());

    /// <summary>
    /// The lift holds 4. Two blue riders of 2 fill it in one colour, and blue with green fills it
    /// in mixed colours, but two reds or a single rider of 4 earn nothing. Confused riders do not
    /// count towards a full lift. Blue:2,Green:1,~Purple:4 earns the confused award, while
    /// Blue:1,Blue:1,~Purple:4 does not.
    /// </summary>
    [Theory]
    [InlineData("Blue:2,Blue:2", HUDScoreEvents.BlueFullLift)]
    [InlineData("Black:2,Black:2", HUDScoreEvents.DogFullLift)]
    [InlineData("Blue:2,Green:2", HUDScoreEvents.FullLiftAll)]
    [InlineData("Red:2,Red:2", null)]
    [InlineData("Blue:4", null)]
    [InlineData("~Blue:2,~Green:2", null)]
    [InlineData("Blue:2,Green:1,~Purple:4", HUDScoreEvents.ConfusedDelivery)]
    [InlineData("Blue:1,Blue:1,~Purple:4", null)]
    [InlineData("Blue:2,Blue:1", null)]
    public void ADropOffInALiftOfFourEarnsTheAwardOfItsColoursAndWeights(string riders, HUDScoreEvents? award)
    {
        var session = Fake<IStageSession>.With(("Stage", new Stage()));
        Assert.Equal(award, HUDScorePopupManager.Classify(DropOff(session, riders), 4, new HUDScorePopupConstants()));
    }

    sealed class Popups : IDisposable
    {
        public Popups(GameMode mode)
        {
            Play = new OutcomePlay([StageOf(mode, "School", Quick("1", PlayWorld.Item("Blue", 5)))]).Start();
            // The popup templates are registered before the manager exists, so that it can load
            // them for its first award.
            HUDScorePopupUI.RegisterTemplates(Play.World.Host.Resources);
            Manager = new GameObject("popups").AddComponent<HUDScorePopupManager>();
            // This event is static and outlives the fixture, so Dispose has to take the handler
            // off, or awards from later tests would still land in this list.
            HUDScorePopupManager.OnAwardReceived += Heard;
            Play.Game.BonusScoreAwarded += Relayed.Add;
            Play.World.Host.RunFrame();
        }

        public OutcomePlay Play { get; }
        public HUDScorePopupManager Manager { get; }
        public List<HUDScoreAward> Awards { get; } = new();
        public List<HUDScoreAward> Relayed { get; } = new();

        void Heard(HUDScoreAward award) => Awards.Add(award);

        public HUDScorePopupUI[] Shown() => GameObject.FindObjectsOfType<HUDScorePopupUI>().ToArray();

        public void Dispose()
        {
            HUDScorePopupManager.OnAwardReceived -= Heard;
            Play.Dispose();
        }
    }

    [Theory]
    [InlineData(GameMode.Tower)]
    [InlineData(GameMode.Challenge)]
    public void AFullLiftShowsItsPopupWithTheScoreOnlyInTheTowerAndElsewhereTheLiftShowsItsOwnScoreToo(GameMode mode)
    {
        using var popups = new Popups(mode);
        var stage = popups.Play.Stage;
        var capacity = stage.Lift!.Capacity;
        var liftLabel = ((LiftVisual)stage.Lift.Visual).ArriversScoreLabel;
        // Emptied first, so that any text found afterwards was written by this drop-off.
        liftLabel.Text = "";
        var definition = popups.Play.World.Catalog.ScorePopups.GetForEventType(HUDScoreEvents.BlueFullLift)!;

        // The weights add up to the capacity whatever it is: capacity - 2, plus 1, plus 1. Three
        // riders make a delivery count of 3.
        popups.Manager.PassengersSaved(DropOff(stage, $"Blue:{capacity - 2},Blue:1,Blue:1"));

        var award = Assert.Single(popups.Awards);
        Assert.Same(award, Assert.Single(popups.Relayed));
        Assert.Equal((HUDScoreEvents.BlueFullLift, 3), (award.HUDScorePopup.EventType, award.DeliveryCount));
        var popup = Assert.Single(popups.Shown());
        var tower = mode == GameMode.Tower;
        Assert.Equal(tower, popup.ScoreLabel!.GameObject.ActiveSelf);
        // The label's text is the arrivers' score plus the award's base value for each of the
        // three riders. It is filled in for both modes, though only the tower shows it.
        Assert.Equal("+" + ExtensionMethods.FormatNumber(stage.CalcScoreForArrivers(3) + definition.BaseScoreValue * 3), popup.ScoreLabel.Text);
        // In the tower the popup speaks for the lift, whose label stays empty; elsewhere the lift
        // shows the arrivers' score without the bonus.
        Assert.Equal(tower ? "" : "+" + stage.CalcScoreForArrivers(3), liftLabel.Text);
        // The bonus reaches the stage in both modes, even where the popup hides its score.
        Assert.Equal(definition.BaseScoreValue * 3, stage.CalcSkillScoreBonus());

        // The popup goes back to its pool once its animation has come to its end state.
        popups.Play.Seconds(1.5f);
        Assert.Empty(popups.Shown());
    }

    [Fact]
    public void ADropOffWithoutAnAwardLeavesTheScoreToTheLift()
    {
        using var popups = new Popups(GameMode.Tower);
        var stage = popups.Play.Stage;
        var liftLabel = ((LiftVisual)stage.Lift!.Visual).ArriversScoreLabel;
        liftLabel.Text = "";

        popups.Manager.PassengersSaved(DropOff(stage, "Red:1,Red:1"));

        Assert.Empty(popups.Awards);
        Assert.Empty(popups.Shown());
        // Even in the tower the lift shows the score itself when no popup does.
        Assert.Equal("+" + stage.CalcScoreForArrivers(2), liftLabel.Text);
    }

    /// <summary>
    /// The award's value is multiplied by the count and added to the base score: 30 + 10 × 3 = 60,
    /// and 1200 + 150 × 4 = 1800, shown with a comma.
    /// </summary>
    [Theory]
    [InlineData(30, 10, 3, "+60")]
    [InlineData(1200, 150, 4, "+1,800")]
    public void ThePopupShowsTheBaseScoreAndTheBonusGroupedByCommas(int baseScore, int value, int count, string shown)
    {
        using var popups = new Popups(GameMode.Tower);
        var popup = EngineObject.Instantiate(popups.Play.World.Host.Resources.Load<Template>(HUDScorePopupUI.TemplatePrefix + HUDScoreEvents.CloseCall)!)
            .GetComponent<HUDScorePopupUI>()!;
        popup.Load(new HUDScoreAward(new HUDScorePopup { BaseScoreValue = value }, count), baseScore, true);
        Assert.Equal(shown, popup.ScoreLabel!.Text);
    }

    /// <summary>
    /// A passenger about to die gives a close call. Otherwise a wait of 0.02 is perfect timing,
    /// while 0 and 0.05 both fall outside it. A first change to Walking uses up the only chance,
    /// even for a passenger about to die.
    /// </summary>
    [Theory]
    [InlineData(PassengerState.EnteringLift, true, 0.5f, HUDScoreEvents.CloseCall)]
    [InlineData(PassengerState.EnteringLift, false, 0.02f, HUDScoreEvents.PerfectTiming)]
    [InlineData(PassengerState.EnteringLift, false, 0f, null)]
    [InlineData(PassengerState.EnteringLift, false, 0.05f, null)]
    [InlineData(PassengerState.Walking, true, 0.5f, null)]
    public void ABoardingIsJudgedOnlyByThePassengersFirstStateChange(PassengerState first, bool aboutToDie, float waited, HUDScoreEvents? award)
    {
        using var popups = new Popups(GameMode.Tower);
        var passenger = WatchedPassenger.Make("Blue", 1, aboutToDie: aboutToDie, waited: waited);
        var watch = WatchedPassenger.Of(passenger);
        popups.Manager.PassengersLoading([passenger]);
        Assert.True(watch.IsWatched);

        watch.Raise(passenger, first);
        // The manager lets go at the first change, whatever the state, so a passenger cannot be
        // judged twice.
        Assert.False(watch.IsWatched);
        watch.Raise(passenger, PassengerState.EnteringLift);

        // SingleOrDefault throws on more than one award, so this also proves that the second raise
        // added nothing.
        Assert.Equal(award, popups.Awards.SingleOrDefault()?.HUDScorePopup.EventType);
        if (award != null) Assert.Equal(1, popups.Awards[0].DeliveryCount);
    }
}
