/*
 * Checks what the HUD shows and plays while a stage runs: clock, border flasher, hearts, drop-off
 * sounds, endless score and passenger counters. Some tests hand the panel a faked session
 * directly, so that time, lives and limits can be set to exact values. Others start a real stage
 * through HudPlay and let deaths, pickups and pauses reach the panel as they do in play. Recorded
 * clips pile up from the moment the kit is built, so tests that count ticks or steps clear them
 * first.
 */
using System.Globalization;
using Engine;
using Engine.Tweening;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Flow;
using Tovra.UI;
using static Tovra.Tests.Flow.OutcomePlay;
using FlasherMode = Tovra.UI.HUDPanel.FlasherMode;

namespace Tovra.Tests.HUD;

public class HUDStatusTests
{
    /// <summary>
    /// The death limit is also the starting number of lives: with the default of 3, the first death
    /// leaves two hearts and the second leaves the last one.
    /// </summary>
    static Stage Timed(int maxTime = 60, int lives = 3)
    {
        var objective = Quick("1", PlayWorld.Item("Blue", 5));
        objective.MaxTime = maxTime;
        objective.MaximumDeathCount = lives;
        return StageOf(GameMode.Tower, "School", objective);
    }

    /// <summary>
    /// Lives left and death limit are set independently, so a row can pair one remaining life with
    /// a limit of 0. The objective's own MaxTime stays at 60 whatever stage is passed in.
    /// </summary>
    static IStageSession Session(Stage stage, float remaining, int lives, int deathLimit, float elapsed = 0f) =>
        Fake<IStageSession>.With(("Stage", stage), ("RemainingTimeInSeconds", remaining), ("ElapsedTime", elapsed),
            ("CurrentObjective", Fake<IObjectiveSession>.With(("Objective", new Objective { Id = "1", MaxTime = 60, MaximumDeathCount = deathLimit }),
                ("RemainingLives", lives))));

    /// <summary>
    /// Each frame is "remaining/lives". In "8/2 7/1" with a limit of 3, both frames tick, the clock
    /// ends at a red 07, and the last life together with the low time asks for Mix. With a limit of
    /// 0 the same last second asks for OutOfTime only. 10.9 is cut to 10 and already counts as the
    /// last ten, 11.0 turns the clock plain again, and 0 still ticks but drops the border.
    /// </summary>
    [Theory]
    [InlineData("10.9/2", 3, "R10", 1, FlasherMode.OutOfTime)]
    [InlineData("10.9/2 11.0/2", 3, "11", 1, FlasherMode.None)]
    [InlineData("0/2", 3, "R00", 1, FlasherMode.None)]
    [InlineData("8/2 7/1", 3, "R07", 2, FlasherMode.Mix)]
    [InlineData("8/1 7/1", 0, "R07", 2, FlasherMode.OutOfTime)]
    public void TheClockShowsWholeSecondsTurnsRedAndTicksInTheLastTenAndAsksForTheBorderByTheLivesLeft(string frames, int deathLimit,
        string label, int ticks, FlasherMode border)
    {
        using var hud = new HudPlay([Timed()]).Start();
        // The counts below read the whole recording, so clips from starting the stage must go
        // first.
        hud.Sounds.Played.Clear();
        foreach (var frame in frames.Split(' '))
        {
            var parts = frame.Split('/');
            // No host frame runs between these calls and the asserts, so the real stage's own time
            // cannot overwrite the faked one. Parsing is invariant because "10.9" would be misread
            // under a culture with a decimal comma.
            hud.Hud.SessionUpdate(Session(hud.Stage.Stage, float.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), deathLimit), 1f / 60f);
        }
        // The R in a row stands for the panel's red prefix, so "R07" is compared as that prefix
        // followed by 07, while a row without R also proves that the prefix is absent.
        Assert.Equal(label.Replace("R", HUDPanel.RedClockPrefix, StringComparison.Ordinal), hud.Hud.TimeSecLabel!.Text);
        Assert.Equal(ticks, hud.Clips.Count(c => c == AudioClips.Game.TimerCountdown));
        Assert.Equal(border, hud.Hud.CurrentFlasherMode);
    }

    /// <summary>
    /// Swedish writes a decimal comma, so a clock formatted by the current culture would show ",50"
    /// there instead of ".50".
    /// </summary>
    [Theory]
    [InlineData("sv-SE")]
    [InlineData("en-US")]
    [InlineData("")]
    public void TheEndlessClockShowsItsSecondsAndHundredthsApartInEveryCulture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            using var hud = new HudPlay([Timed()]).Start();
            var endless = StageOf(GameMode.Survival, "Endless", Quick("1"));
            // 125.5 seconds split into "125" and ".50": the whole part is not broken into minutes,
            // and the fraction is padded to two digits.
            hud.Hud.SessionUpdate(Session(endless, 0f, 3, 3, elapsed: 125.5f), 1f / 60f);
            Assert.Equal("125", hud.Hud.EndlessTimeLabel!.Text);
            Assert.Equal(".50", hud.Hud.EndlessTimeEndLabel!.Text);
            Assert.Equal((65, 43), HUDPanel.EndlessClockParts(65.43f));
        }
        finally
        {
            // The culture belongs to the thread, which other tests may use afterwards, so it is
            // put back even when an assert fails.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// "Complete" needs a weight equal to the capacity: 6 in a lift of 4 gets the plain fourth
    /// clip, as the number stops at 4. Below capacity the number is the weight, 3 of 4 giving the
    /// third clip. A full lift of one takes the fourth complete clip rather than a first, and a
    /// weight of zero gives no clip.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "PassengerDropOff_4Complete")]
    [InlineData(1, 4, "PassengerDropOff_1")]
    [InlineData(2, 2, "PassengerDropOff_2Complete")]
    [InlineData(3, 4, "PassengerDropOff_3")]
    [InlineData(4, 4, "PassengerDropOff_4Complete")]
    [InlineData(6, 4, "PassengerDropOff_4")]
    [InlineData(0, 1, null)]
    public void TheDropOffSoundTellsHowMuchWasDeliveredAndWhetherItFilledTheLift(int weight, int capacity, string? clip) =>
        Assert.Equal(clip, HUDPanel.DropOffClip(weight, capacity));

    [Fact]
    public void AnEndlessDeliveryShowsItsWeightAndCountsTheScoreUpOnAHeartBeatPerStep()
    {
        using var hud = new HudPlay([Timed()]).Start();
        var endless = Session(StageOf(GameMode.Survival, "Endless", Quick("1")), 0f, 3, 3);
        var large = hud.Play.World.Catalog.Passengers.PassengerTypes.First(t => t.Weight == 3);
        var arriver = Fake<IPassenger>.With(("Type", large), ("IsConfused", false));
        // The score is set before the delivery is reported, as the label counts up to the value
        // the game holds.
        hud.Game.EndlessScoreValue = 3;
        hud.Sounds.Played.Clear();

        hud.Hud.PassengersSaved(new PassengerSavedData(endless, [arriver]));

        Assert.Equal("+3", hud.Hud.EndlessScoreCurrentPassengersLabel!.Text);
        // No frame has run since the call, so the label has its text but has yet to fade in.
        Assert.Equal(hud.Hud.PositiveLabelColor.WithAlpha(0f), hud.Hud.EndlessScoreCurrentPassengersLabel.Color);
        // The count is still under way after 0.45 s and done by 0.95 s. Three points make three
        // steps, and each step plays the same clip once.
        hud.Seconds(0.45f);
        Assert.NotEqual("3", hud.Hud.EndlessScoreLabel!.Text);
        hud.Seconds(0.5f);
        Assert.Equal("3", hud.Hud.EndlessScoreLabel.Text);
        Assert.Equal(3, hud.Clips.Count(c => c == "ObjectivePopUpHeartAppear3"));
    }

    [Fact]
    public void TheSecondOfThreeDeathsStartsTheHeartbeatAndALifePickupGivesBackTheRightmostHeart()
    {
        using var hud = new HudPlay([Timed()]).Start();
        hud.Play.KillOne();
        hud.Play.Until(() => hud.Objective.RemainingLives == 2, 600, "the first death");
        // Hearts are used up from the left, so the rightmost unused one is the last life.
        Assert.Equal([true, false, false], hud.Hearts().Select(h => h.Consumed));
        Assert.Equal(FlasherMode.None, hud.Hud.CurrentFlasherMode);

        hud.Play.KillOne();
        hud.Play.Until(() => hud.Objective.RemainingLives == 1, 600, "the second death");
        // Hearts builds a new list from the row at each call, so it is read again after every
        // change of lives.
        var hearts = hud.Hearts();
        Assert.Equal([true, true, false], hearts.Select(h => h.Consumed));
        Assert.Equal(FlasherMode.LastLife, hud.Hud.CurrentFlasherMode);
        hud.Seconds(0.7f);
        Assert.Contains(AudioClips.Game.LifeHeartBeat, hud.Clips);
        Assert.True(Tweens.IsTweening(hearts[2].Transform));

        // With a delay of zero the life counts at once, which is why the asserts follow without
        // running a frame.
        hud.Game.ConfirmPickup(hud.Play.World.Catalog.Pickups.GetItemById(Pickup.Life)!, 0f);
        Assert.Equal(2, hud.Objective.RemainingLives);
        Assert.Equal([true, false, false], hud.Hearts().Select(h => h.Consumed));
        Assert.Equal(FlasherMode.None, hud.Hud.CurrentFlasherMode);
    }

    [Fact]
    public void ATimePickupsSecondsReachTheStageEvenWhenThePausePanelOpensBeforeItsTrailLands()
    {
        using var hud = new HudPlay([Timed()]).Start();
        var before = hud.Stage.RemainingTimeInSeconds;
        // The half-second delay keeps the pickup's trail in flight when the pause comes in the
        // very next call.
        hud.Game.ConfirmPickup(hud.Play.World.Catalog.Pickups.GetItemById(Pickup.Time10)!, 0.5f);
        hud.Game.Pause(true);
        hud.Seconds(1f);
        Assert.True(hud.Screens.IsShowingScreen<PausePanel>());
        hud.Screens.NavigateBack();
        hud.Play.Until(() => hud.Stage.IsRunning, 120, "play to go on");

        // The pickup adds ten seconds and up to one may be played away before the check. The
        // second spent on the pause panel must not count, so a start at 60 has to end between 69
        // and 70.
        Assert.InRange(hud.Stage.RemainingTimeInSeconds, before + 9f, before + 10f);
        // The clock shows the new time again, not a count held by the stopped display.
        hud.Seconds(1.1f);
        Assert.Equal(ExtensionMethods.FormatTwoDigits((int)hud.Stage.RemainingTimeInSeconds), hud.Hud.TimeSecLabel!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHeartsKeepMatchingTheLivesWhenADeathOrAPauseComesBeforeALifePickupsTrailLands(bool pause)
    {
        using var hud = new HudPlay([Timed()]).Start();
        // At full lives the pickup's life is lost to the cap, so a display that stays silent shows one heart too many.
        hud.Game.ConfirmPickup(hud.Play.World.Catalog.Pickups.GetItemById(Pickup.Life)!, 0.5f);
        Assert.Equal(3, hud.Objective.RemainingLives);
        if (pause)
        {
            hud.Game.Pause(true);
            hud.Seconds(0.2f);
            hud.Screens.NavigateBack();
            hud.Play.Until(() => hud.Stage.IsRunning, 120, "play to go on");
        }
        // Without the pause, this death arrives while the pickup's display is still pending.
        hud.Play.KillOne();
        hud.Play.Until(() => hud.Objective.RemainingLives == 2, 600, "the death");
        hud.Seconds(1f);

        Assert.Equal(hud.Objective.RemainingLives, hud.Hearts().Count(h => !h.Consumed));
        // Only the death that meets a pending display logs the error; after a pause the display is
        // already settled and nothing is logged.
        Assert.Equal(pause ? 0 : 1, hud.Play.World.Logged(HUDPanel.PickupDisplayPendingMessage, LogType.Error));
    }

    [Fact]
    public void ACounterWithoutAWidthForItsPassengerTypeIsReportedAndPlayGoesOn()
    {
        using var hud = new HudPlay([Timed()]);
        // The exception has to end up in the log, where it is counted below, instead of stopping
        // the run.
        hud.Host.ExceptionPolicy = Engine.Hosting.HostExceptionPolicy.Log;
        // The swap comes before Start, because the counters are made from this template as the
        // objective begins. This bare UIPassenger has no setup for any passenger type.
        hud.Hud.PassengerTemplate = new Template("UIPassenger", go =>
        {
            go.AddComponent<Engine.UI.RectTransform>();
            go.AddComponent<UIPassenger>();
        });
        hud.Start();
        hud.Seconds(1f);

        Assert.True(hud.Stage.IsRunning);
        Assert.Equal(1, hud.Play.World.Logged(HUDPanel.NoSetupMessage + PassengerType.Normal, LogType.Exception));
        // The steering button takes input, so the opening sequence ran on past the failed counter.
        Assert.True(hud.Hud.UpButtonCanvasGroup!.BlocksRaycasts);
    }

    /// <summary>The dog's counter beside the lives: its mark is the dog's paw, which no heart of the lives row shares.</summary>
    [Fact]
    public void TheDogCounterCarriesThePawAndNotTheHeartOfTheLivesBesideIt()
    {
        var stage = StageOf(GameMode.DogDelivery, "Dogs", Quick("1", PlayWorld.Item("Black", 2), PlayWorld.Item("Blue", 1)));
        using var hud = new HudPlay([stage]).Start();
        hud.Seconds(1f);
        // Inactive images and those without a sprite are left out, so only shapes the player can
        // see are compared.
        var counters = hud.Hud.TopBarPassengerParent!.GetComponentsInChildren<Engine.UI.Image>()
            .Where(i => i.GameObject.ActiveInHierarchy && i.Sprite != null).Select(i => i.Sprite!.Shape).ToList();
        var lives = hud.Hud.TopBarLivesParent!.GetComponentsInChildren<Engine.UI.Image>()
            .Where(i => i.GameObject.ActiveInHierarchy && i.Sprite != null).Select(i => i.Sprite!.Shape).Distinct().ToList();

        Assert.Contains(SpriteShape.Paw, counters);
        Assert.Contains(SpriteShape.Ellipse, counters);
        Assert.Contains(SpriteShape.Heart, lives);
        Assert.Empty(counters.Intersect(lives));
    }
}
