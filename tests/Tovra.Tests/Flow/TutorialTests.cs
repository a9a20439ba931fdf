/*
 * Runs the tutorial inside a headless game and checks what it does to animators, platforms,
 * popups, the HUD and play itself. A test describes steps keyed by objective, passenger number and
 * passenger state, hands them with its objectives to a TutorialPlay, starts it, and waits for the
 * spawn that a step names. From then on it advances the host frame by frame and compares the
 * recorded events, with their times, against the delays in the step. Time moves only while the
 * host runs, so a check placed before or after a run of frames is part of what is tested. The last
 * test uses the shipped content instead, and checks that its steps, objectives, animator
 * parameters and popup texts agree.
 */
using Engine;
using Engine.Animation;
using Engine.Hosting;
using Engine.Rendering;
using Tovra.Animation;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.UI;
using Tovra.Visuals;
using Engine.Tweening;
using Varn.UI;
using static Tovra.Animation.PassengerAnimation;
using static Tovra.Tests.Flow.PlayWorld;
using static Tovra.Tests.Flow.TutorialPlay;

namespace Tovra.Tests.Flow;

public class TutorialTests
{
    /// <summary>
    /// The unit of timing tolerance: effects can be observed only between frames, so a delay may
    /// show up a little after its nominal time.
    /// </summary>
    const float Frame = HeadlessHost.FrameDelta;

    /// <summary>
    /// Numbers for Int and Float triggers go in value, while a Bool trigger takes isOn. A delay
    /// left out is 0, so the trigger is due as soon as its step matches.
    /// </summary>
    static TriggerAnimationData Set(string name, AnimationTriggerType type, float value = 0f, float delay = 0f, bool isOn = false) =>
        new() { Trigger = name, Type = type, Value = value, Delay = delay, IsOn = isOn };

    /// <summary>
    /// Equal minimum and maximum intervals take the randomness out of spawning. An interval of 1
    /// brings several passengers quickly, while 30 leaves the first one alone while a test examines
    /// it.
    /// </summary>
    static Objective Spawning(string id, int floors, float interval, params ObjectiveItem[] items)
    {
        var objective = NewObjective(id, floors, items);
        objective.PassengerIntervalMin = objective.PassengerIntervalMax = interval;
        return objective;
    }

    /// <summary>
    /// Stops on the first frame at or past the given time, so it can overshoot slightly. Needing
    /// more than 600 frames fails the test instead of hanging it.
    /// </summary>
    static void RunUntilTime(HeadlessHost host, float time) => Assert.True(host.RunUntil(() => host.Time.Time >= time, 600));

    /// <summary>
    /// Gives null both when no popup is open and when the topmost one is of another kind.
    /// </summary>
    static TutorialPopup? OpenPopup(HeadlessHost host) => PopupBase.Topmost(host) as TutorialPopup;

    [Fact]
    public void AStepsReactionsArriveInListOrderAfterTheirDelaysForItsObjectiveAndPassengerOnly()
    {
        // The last two steps are decoys that would set InTutorial to 9. One shares the first
        // passenger's number but waits for a state it does not reach here, the other has the
        // second passenger's number but a different objective.
        using var play = new TutorialPlay(
        [
            Step("1", 1, PassengerState.Walking,
                [Set(InTutorial, AnimationTriggerType.Int, 2.7f), Set(IdleAnimID, AnimationTriggerType.Int, -2.7f, delay: 0.5f),
                 Set(PassengerAnimation.Random, AnimationTriggerType.Float, 0.25f, delay: 0.2f), Set(Refusing, AnimationTriggerType.Bool, delay: 0.2f, isOn: true)],
                (TutorialEventType.TutorialStarted, 0.3f), (TutorialEventType.ReadyForInput, 0f), (TutorialEventType.DisableIntroCam, 0.6f)),
            // A second step on the same entry runs after the first.
            Step("1", 1, PassengerState.Walking, null, (TutorialEventType.ShowButtonFx, 0.3f), (TutorialEventType.PlayHelloSound, 0.1f),
                (TutorialEventType.None, 0f)),
            Step("1", 1, PassengerState.Dying, [Set(InTutorial, AnimationTriggerType.Int, 9f)], (TutorialEventType.ReadyForInput, 0f)),
            Step("2", 2, PassengerState.Walking, [Set(InTutorial, AnimationTriggerType.Int, 9f)], (TutorialEventType.ReadyForInput, 0f)),
        ], [Spawning("1", 3, 1f, Item("Blue", 5))]).Start();
        // This event comes from starting the stage, before any passenger exists, so the events
        // caused by steps begin at index 1.
        Assert.Equal(["TutorialStarted"], play.EventNames);

        var first = play.WaitForSpawn(1);
        var spawnedAt = play.Host.Time.Time;
        var animator = first.Visual.Animator!;
        // An Int trigger drops the fraction of its value: 2.7 arrives as 2. The -2.7 checked
        // further down arrives as -2, which rounding down would have made -3.
        Assert.Equal(2, animator.GetInteger(InTutorial));
        // At 0.45 s the triggers delayed by 0.2 s have arrived and the one delayed by 0.5 s has
        // not, so IdleAnimID still reads 0.
        RunUntilTime(play.Host, spawnedAt + 0.45f);
        Assert.Equal((0.25f, true, 0), (animator.GetFloat(PassengerAnimation.Random), animator.GetBool(Refusing), animator.GetInteger(IdleAnimID)));
        RunUntilTime(play.Host, spawnedAt + 0.7f);
        Assert.Equal(-2, animator.GetInteger(IdleAnimID));

        // Both steps' reactions are merged by delay, and the tie at 0.3 s goes to the earlier
        // step. The hello sound is recorded as a played clip instead, and None leaves no entry.
        Assert.Equal(["TutorialStarted", "ReadyForInput", "TutorialStarted", "ShowButtonFx True", "DisableIntroCam"], play.EventNames);
        float[] delays = [0f, 0.3f, 0.3f, 0.6f];
        // Index i + 1 skips the start event. The window opens 0.001 s early for float rounding and
        // closes two frames late for frame granularity.
        for (var i = 0; i < delays.Length; i++) Assert.InRange(play.Events[i + 1].Time - spawnedAt, delays[i] - 0.001f, delays[i] + 2 * Frame);
        Assert.Equal([TutorialManager.HelloClip], play.Sounds.Played.Select(p => p.Clip));

        // The second passenger of the objective matches no step.
        var second = play.WaitForSpawn(2);
        // Leaves time for a wrongly matched reaction to arrive, so the unchanged count of five
        // events means something.
        play.Host.RunFrames(40);
        Assert.Equal(0, second.Visual.Animator!.GetInteger(InTutorial));
        Assert.Equal(5, play.Events.Count);
    }

    [Theory]
    // Below the highest platform of its colour: that platform blinks, or pulses out of its colour and back.
    [InlineData(TutorialEventType.HighlightPlatform, "Blue", 1, false, true)]
    [InlineData(TutorialEventType.ResetPlatformColor, "Blue", 1, false, true)]
    // Standing on that platform itself: it blinks all the same, but its colour is left as it is.
    [InlineData(TutorialEventType.HighlightPlatform, "Blue", 2, true, true)]
    [InlineData(TutorialEventType.ResetPlatformColor, "Blue", 2, true, false)]
    // No platform has its colour: nothing.
    [InlineData(TutorialEventType.HighlightPlatform, "Green", 1, false, false)]
    [InlineData(TutorialEventType.ResetPlatformColor, "Green", 1, false, false)]
    public void APlatformStepActsOnTheHighestPlatformOfThePassengersColour(TutorialEventType type, string color, int floor, bool left, bool acts)
    {
        // Only the colour under test gets a generated passenger, which makes the first spawn that
        // colour. The other item stays in the objective with none.
        var blue = Item("Blue", 1, generated: color == "Blue" ? 1 : 0);
        blue.FixedPlatformPlacements = [new PlatformPlacement { Level = 2, IsLeftSide = true }];
        // With no platforms of its own, green gives a green passenger nothing to highlight, while
        // the blue platform at floor 2 on the left still exists and must stay untouched.
        var green = Item("Green", 1, platforms: 0, generated: color == "Green" ? 1 : 0);
        (color == "Blue" ? blue : green).FixedPassengerPlacements = [new PassengerPlatformPlacement { Level = floor, IsLeftSide = left }];
        // The step comes once the colours have faded in, a second after the objective started.
        using var play = new TutorialPlay([Step("1", 1, PassengerState.Walking), Step("1", 1, PassengerState.Frozen, null, (type, 0f))],
            [Spawning("1", 2, 30f, blue, green)]).Start();
        var passenger = play.WaitForSpawn(1);
        Assert.Equal((color, floor, left), (passenger.Profile.Id, passenger.Platform!.Level, passenger.Platform.IsLeftSide));
        play.Host.RunFrames(120);
        var views = play.World.Objective.Platforms.Select(p => (p, View: (PlatformVisual)p.Visual)).ToList();
        var target = views.Single(v => v.p.Level == 2 && v.p.IsLeftSide).View;
        // Taken before the reaction and matched by position in the list, so views must keep its
        // order until the comparison below.
        var alphasBefore = views.Select(v => v.View.TintAlpha).ToList();
        Assert.Equal(1f, target.TintAlpha);

        // Freezing moves the passenger into the state the second step waits for, which lets the
        // test choose the moment of the reaction.
        passenger.Freeze(30f);
        play.Host.RunFrames(30);
        // A platform counts as changed if a tween is running on it or its alpha has moved. The
        // query is lazy and reads the live state when the assertion enumerates it, so no frames
        // may run in between.
        var changed = views.Where(v => Tweens.IsTweening(v.View.TintRenderer!) || v.View.TintAlpha != alphasBefore[views.IndexOf(v)]).Select(v => v.View);
        Assert.Equal(acts ? [target] : [], changed);
        if (type != TutorialEventType.ResetPlatformColor) return;
        // The colour comes back once the fade is over.
        Assert.Equal(acts, target.TintAlpha < 0.5f);
        play.Host.RunFrames(90);
        // Holds for the cases without a pulse too: there the platform must simply still be opaque
        // and blue.
        Assert.Equal((1f, "Blue"), (target.TintAlpha, target.ColorProfile?.Id));
        Assert.False(Tweens.IsTweening(target.TintRenderer!));
    }

    [Theory]
    [InlineData(1, "Fly the lift", "Hold the up arrow", true)]
    [InlineData(2, "Match the colours", "Take each Tovra", false)]
    // A level without a setup is logged; the popup shows no texts and closes all the same.
    [InlineData(7, "", "", false)]
    public void APopupStepShowsTheLevelsPopupPausesPlayHalfASecondLaterAndItsButtonResumes(int level, string headline, string text, bool buttonFx)
    {
        var objective = Spawning("1", 2, 30f, Item("Blue", 1));
        // The popup picks its texts and picture by this number, not by the objective's id, which
        // is "1" in all three cases.
        objective.LevelNumber = level;
        using var play = new TutorialPlay([Step("1", 1, PassengerState.Walking, null, (TutorialEventType.ShowTutorialPopup, 0.2f))], [objective],
            screens: true).Start();
        play.WaitForSpawn(1);
        Assert.True(play.Host.RunUntil(() => OpenPopup(play.Host) != null, 30));
        var openedAt = play.Host.Time.Time;
        var popup = OpenPopup(play.Host)!;
        Assert.Equal([headline, headline, headline], new[] { popup.HeadlineLabel!, popup.HeadlineShadowLabel!, popup.HeadlineBackLabel! }.Select(l => l.Text));
        Assert.StartsWith(text, popup.DescLabel!.Text);
        // StartsWith accepts an empty prefix for any text, so this line is what proves that level
        // 7 shows no description.
        Assert.Equal(text.Length > 0, popup.DescLabel.Text.Length > 0);
        Assert.Equal(level != 7, popup.Image!.Enabled && popup.Image.Texture is Picture);
        Assert.Equal(level == 7 ? 1 : 0, play.World.Logged("no setup for objective level 7", LogType.Error));

        // Two frames before the delay ends play must still run, and the pause must then come
        // within four frames. Together they pin the delay from both sides.
        RunUntilTime(play.Host, openedAt + TutorialManager.PopupPauseDelay - 2 * Frame);
        Assert.False(play.World.Stage.IsPaused);
        Assert.True(play.Host.RunUntil(() => play.World.Stage.IsPaused, 4));

        // The HUD driver reads for a second and taps the popup's button.
        Assert.True(play.Host.RunUntil(() => OpenPopup(play.Host) == null, 90));
        Assert.InRange(play.Host.Time.Time - openedAt, HeadlessHUDDriver.TutorialPopupReadingTime, HeadlessHUDDriver.TutorialPopupReadingTime + 0.1f);
        play.Host.RunFrames(2);
        Assert.True(play.World.Stage.IsRunning);
        string[] closing = buttonFx ? ["UnPaused", "ReadyForInput", "ShowButtonFx True"] : ["UnPaused", "ReadyForInput"];
        // The pause itself is reported as "Paused False"; the remaining entries come from closing,
        // and only level 1 adds the button effect.
        Assert.Equal(["TutorialStarted", "Paused False", .. closing], play.EventNames);
    }

    // A part without the pause button keeps it away after its popup; a part with it gets it back.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APopupLeavesThePauseButtonAsThePartHasIt(bool partShowsPause)
    {
        var objective = Spawning("1", 2, 30f, Item("Blue", 1));
        objective.ShowPauseButton = partShowsPause;
        using var play = new TutorialPlay([Step("1", 1, PassengerState.Walking, null, (TutorialEventType.ShowTutorialPopup, 0f))], [objective],
            hud: true).Start();
        play.WaitForSpawn(1);
        Assert.True(play.Host.RunUntil(() => OpenPopup(play.Host) != null, 30));
        // Waiting for the pause before waiting for the close makes sure the popup went through its
        // whole cycle, since the pause is what could disturb the button.
        Assert.True(play.Host.RunUntil(() => play.World.Stage.IsPaused, 60));
        Assert.True(play.Host.RunUntil(() => OpenPopup(play.Host) == null, 120));
        play.Host.RunFrames(60);
        Assert.True(play.World.Stage.IsRunning);
        var group = play.Hud!.PauseCanvasGroup!;
        // Visibility and touch blocking are compared together, so an invisible button that still
        // catches taps fails.
        Assert.Equal((partShowsPause ? 1f : 0f, partShowsPause), (group.Alpha, group.BlocksRaycasts));
    }

    [Fact]
    public void ClosingThePopupBeforeItsPauseLeavesPlayRunning()
    {
        var objective = Spawning("1", 2, 30f, Item("Blue", 1));
        objective.LevelNumber = 1;
        using var play = new TutorialPlay([Step("1", 1, PassengerState.Walking, null, (TutorialEventType.ShowTutorialPopup, 0f))], [objective],
            screens: true).Start();
        play.WaitForSpawn(1);
        play.Host.RunFrames(12);
        // Presses the button directly instead of waiting for the HUD driver, whose reading time
        // would let the pause come first.
        OpenPopup(play.Host)!.BackButton!.OnClick.Invoke();

        // Runs on past the time at which the pause was due. A pause still pending after the close
        // would stop play here and add a "Paused" entry to the events.
        play.Host.RunFrames(90);
        Assert.Null(OpenPopup(play.Host));
        Assert.True(play.World.Stage.IsRunning);
        Assert.Equal(["TutorialStarted", "UnPaused", "ReadyForInput", "ShowButtonFx True"], play.EventNames);
    }

    [Fact]
    public void TheFirstUpPressWaitsForAPassengerWithStepsThenSetsItRidingInTheTutorialOnce()
    {
        // Passenger 1 has no step, so a press made while it is the only one has nobody to act on.
        using var play = new TutorialPlay([Step("1", 2, PassengerState.Walking), Step("1", 3, PassengerState.Walking)],
            [Spawning("1", 3, 1f, Item("Blue", 5))], hud: true).Start();
        // The controls are shown as a closed popup shows them; the HUD driver presses up for the first up move, while
        // no passenger has steps.
        var first = play.WaitForSpawn(1);
        play.Hud!.ShowTutorialButtons();
        play.Game.RequestUpMove();
        Assert.True(play.Host.RunUntil(() => play.ThrustPresses == 1, 30));
        play.Game.ResetMove();
        play.Host.RunFrames(10);
        Assert.DoesNotContain("PassengerReadyForDropoff", play.EventNames);

        // No new press is made here: the earlier one is remembered and takes effect as soon as a
        // passenger with steps appears.
        var second = play.WaitForSpawn(2);
        play.Host.RunFrame();
        Assert.Equal(["TutorialStarted", "PassengerReadyForDropoff"], play.EventNames);
        Assert.Equal((0, TutorialPointing), (first.Visual.Animator!.GetInteger(InTutorial), second.Visual.Animator!.GetInteger(InTutorial)));
        // Accepts the state being blended into as well, because the transition may not have
        // finished one frame later.
        Assert.True(second.Visual.Animator.IsCurrentOrNext(Riding));

        // Later presses, on the passenger that got steps last, do nothing.
        var third = play.WaitForSpawn(3);
        play.TapUp();
        play.Host.RunFrames(5);
        // Shows that the second tap did reach the button, so the missing reaction is not just a
        // missed tap.
        Assert.Equal(2, play.ThrustPresses);
        Assert.Equal(0, third.Visual.Animator!.GetInteger(InTutorial));
        Assert.Single(play.EventNames, e => e == "PassengerReadyForDropoff");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDriverHoldsTheControlsWhileTheTutorialsLiftFliesInAndNeverOutsideTheTutorial(bool tutorial)
    {
        // Has the same objective id and floors as the tutorial stage, leaving the stage itself as
        // the only difference between the two cases.
        var school = TowerStage("School", NewObjective("1", 3, Item("Blue", 1)));
        using var play = new TutorialPlay([], [NewObjective("1", 3, Item("Blue", 1))], laterStages: [school]);
        Assert.False(play.Tutorial.IsControllingScene);
        play.Game.StartNextObjective(tutorial ? play.Stage : school, play.World.Tower, PlayingMode.Normal);

        var flying = 0;
        for (var i = 0; i < 120; i++)
        {
            play.Host.RunFrame();
            var liftFlying = play.World.Stage.Lift is { IsMovingIntoPosition: true };
            if (liftFlying) flying++;
            Assert.Equal(tutorial && liftFlying, play.Tutorial.IsControllingScene);
        }
        // At least one flying frame keeps the loop from passing without a flight, and at most 100
        // of the 120 means frames without one were checked too.
        Assert.InRange(flying, 1, 100);
    }

    [Fact]
    public void AfterTheTutorialStageIsCompletedNoNewPassengerIsWatchedAndNoPressIsTakenButPendingReactionsCome()
    {
        var school = TowerStage("School", Spawning("1", 3, 1f, Item("Blue", 3)));
        // The half-second delay keeps the second reaction pending while the stage is completed,
        // which the order of the final event list confirms.
        using var play = new TutorialPlay([Step("1", 1, PassengerState.Walking, null, (TutorialEventType.ReadyForInput, 0f),
            (TutorialEventType.DisableIntroCam, 0.5f))],
            [Spawning("1", 2, 30f, Item("Blue", 3))], hud: true, developer: true, laterStages: [school]).Start();
        play.WaitForSpawn(1);
        // The developer key completes the objective as if delivered, and with it the stage.
        play.Host.PressKey(Key.S);
        Assert.True(play.Host.RunUntil(() => play.EventNames.Contains("StageCompleted"), 60));
        play.Host.RunFrames(40);

        play.Game.QuitCurrentGame();
        play.Game.StartNextObjective(school, play.World.Tower, PlayingMode.Normal);
        // Spawned counts across both stages, whereas SpawnNumber starts again at 1. This passenger
        // therefore matches the step's objective "1" and number 1 exactly, and only the finished
        // tutorial keeps the step from acting.
        var later = play.WaitForSpawn(play.Spawned.Count + 1);
        play.TapUp();
        play.Host.RunFrames(10);
        Assert.Equal(1, play.ThrustPresses);
        Assert.Equal(("School", 1), (play.World.Stage.Stage.Id, later.SpawnNumber));
        Assert.Equal(0, later.Visual.Animator!.GetInteger(InTutorial));
        Assert.Equal(["TutorialStarted", "ReadyForInput", "StageCompleted", "DisableIntroCam"], play.EventNames.Where(e => !e.Contains("Paused")));
    }

    [Fact]
    public void ATutorialStageSessionMadeAgainBeforeItsCompletionHandlesEachSpawnOnce()
    {
        using var play = new TutorialPlay([Step("1", 1, PassengerState.Walking, null, (TutorialEventType.ReadyForInput, 0f))],
            [Spawning("1", 2, 30f, Item("Blue", 3))]).Start();
        // Quitting and starting again makes a second session of the same stage. Had the first
        // session's spawn handling stayed active, one passenger would give two ReadyForInput
        // events; TutorialStarted rightly appears once for each start.
        play.Game.QuitCurrentGame();
        play.Start();
        play.WaitForSpawn(1);
        play.Host.RunFrames(10);
        Assert.Equal(["TutorialStarted", "TutorialStarted", "ReadyForInput"], play.EventNames);
    }

    [Fact]
    public void TheShippedTutorialKeysItsStepsToTheTutorialsObjectivesAndThePassengerModelAndHasAPopupForEachLevel()
    {
        using var host = new HeadlessHost();
        // The objects below are created without naming a host, so this one has to be current
        // first.
        host.MakeCurrent();
        var catalog = ContentLookup.Catalog;
        var stage = catalog.Stages.DefaultTower.Stages[0];
        Assert.True(stage.IsTutorial);
        var tutorial = new GameObject("tutorial").AddComponent<TutorialManager>();
        ScreenTemplates.Register(host.Resources);
        var popup = EngineObject.Instantiate(host.Resources.Load<Template>(ScreenManager.PopupsPath + nameof(TutorialPopup))!).GetComponent<TutorialPopup>()!;
        var parameters = PassengerAnimation.Build(catalog.AnimationSetups).Controller.Parameters.ToDictionary(p => p.Name, p => p.Type);

        // Without steps the loop below would check nothing and pass.
        Assert.NotEmpty(tutorial.InfoSteps);
        var popupLevels = new List<int>();
        foreach (var step in tutorial.InfoSteps)
        {
            // Throws if two objectives share the id, so an ambiguous key fails as well as an
            // unknown one.
            var objective = stage.Objectives.SingleOrDefault(o => o.Id == step.ObjectiveId);
            Assert.True(objective != null, $"The step '{step.Name}' names the objective '{step.ObjectiveId}', which the tutorial stage does not have.");
            // The tutorial's objectives number their passengers from 1.
            Assert.NotEqual(ObjectiveRequirementMode.Fixed, objective.GenerationMode);
            Assert.True(step.PassengerNumber >= 1, step.Name);
            // Trigger types are matched to animator parameter types by enum name. A parameter the
            // controller lacks yields -1, so a misspelt trigger fails instead of passing as the
            // enum's default.
            foreach (var trigger in step.Triggers)
                Assert.Equal(Enum.Parse<AnimatorParameterType>(trigger.Type.ToString()), parameters.GetValueOrDefault(trigger.Trigger, (AnimatorParameterType)(-1)));
            if (step.TutorialEventTypes.Any(e => e.Type == TutorialEventType.ShowTutorialPopup)) popupLevels.Add(objective.LevelNumber);
        }
        // One popup for each level, each with its setup.
        Assert.Equal(stage.Objectives.Select(o => o.LevelNumber).Order(), popupLevels.Order());
        Assert.All(popupLevels, level => Assert.Single(popup.TutorialPopupSetups, s => s.Order == level));
        foreach (var setup in popup.TutorialPopupSetups)
        {
            Assert.IsType<Picture>(setup.Sprite?.Texture);
            foreach (var term in new[] { setup.PopupheadKey, setup.PopupDescriptionKey })
                Assert.False(string.IsNullOrEmpty(ScriptLocalization.Translate(term)), $"The term {term} has no English text.");
        }
        Assert.False(string.IsNullOrEmpty(ScriptLocalization.Translate(ScriptTerms.Popups.TutorialButton)));
    }
}
