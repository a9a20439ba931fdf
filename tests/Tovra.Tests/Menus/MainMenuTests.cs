/*
 * Drives the main menu as a player would and checks its mode buttons, popups, record display,
 * share prompt, carousel timing and the escape key. Most tests call Menu, which prepares a player
 * past the tutorial, runs the start until SelectionPanel is up and clears the recorded game calls.
 * Tests about the way in build a MenusWorld themselves, since Menu would wait past the moment they
 * look at. After each action they let the world run for a while, because screens and popups need
 * time to come in.
 */
using System.Numerics;
using System.Globalization;
using Engine;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.UI;
using Varn.UI;

namespace Tovra.Tests.Menus;

public class MainMenuTests
{
    /// <summary>Stands for the stage-end screen, which the menu knows by name only.</summary>
    public sealed class StageCompletedPanel : ScreenBaseOverride
    {
    }

    static MenusWorld Menu(Action<RoutingGame>? prepare = null, string? constantsJson = null, List<Stage>? challenges = null)
    {
        var world = new MenusWorld(game =>
        {
            game.PastTutorial();
            // Runs after PastTutorial, so a test can add to or override that player's state before
            // the menu is built.
            prepare?.Invoke(game);
        }, constantsJson: constantsJson, content: json => MenuContent.Create(json, challenges));
        world.WaitForStart();
        // The result is dropped on purpose: the call asserts that the start led to the menu.
        world.Current<SelectionPanel>();
        // Start-up calls are removed, so a test can compare the whole list with what its own taps
        // caused.
        world.Game.Calls.Clear();
        return world;
    }

    static string T(string term) => ScriptLocalization.Translate(term)!;

    static string F(string term, object value) => string.Format(CultureInfo.InvariantCulture, T(term), value);

    public enum Mode { Challenge, Crane, Endless, Dog }

    /// <summary>
    /// Dog is the default arm, so a mode added to the enum without its own arm would be tested as
    /// Dog.
    /// </summary>
    static GameModeButtonSetup Of(SelectionPanel menu, Mode mode) => mode switch
    {
        Mode.Challenge => menu.Challenge,
        Mode.Crane => menu.Crane,
        Mode.Endless => menu.Endless,
        _ => menu.Dog,
    };

    // The locked text's term and what it is formatted with: a translated stage name or a shipped constant.
    [Theory]
    [InlineData(Mode.Challenge, ScriptTerms.MainPanel.ChallengeModeLockedText, "Stages/Gold Mine")]
    [InlineData(Mode.Crane, ScriptTerms.MainPanel.CraneModeLockedText, "150")]
    [InlineData(Mode.Endless, ScriptTerms.MainPanel.EndlessModeLockedText, null)]
    [InlineData(Mode.Dog, ScriptTerms.MainPanel.DogModeLockedText, "300")]
    public void ALockedModeLooksLockedAndItsPopupExplainsWhyUnderTheEndlessHeadline(Mode mode, string term, string? value)
    {
        using var world = Menu();
        // Three cases: no value uses the term as it is, a "Stages/" value is translated before it
        // is filled in, and another value such as "150" is filled in unchanged.
        var text = value == null ? T(term) : F(term, value.StartsWith("Stages/", StringComparison.Ordinal) ? T(value) : value);
        var menu = world.Current<SelectionPanel>();
        var button = Of(menu, mode);
        Assert.Same(button.LockedSprite, button.Image!.Sprite);
        Assert.Same(menu.ModeLockedSprite, button.StatusImage!.Sprite);
        Assert.False(button.BGLabel!.GameObject.ActiveSelf);

        // Opens the mode buttons first, as they are not usable while the fan is shut.
        menu.ToggleGameModeButtonState(true);
        // A locked button still accepts the click; it leads to the explaining popup instead of a
        // start, which the empty call list below confirms.
        Assert.True(button.Button!.Click());
        world.Wait(0.5f);
        var popup = Assert.IsType<LockedGameModePopup>(world.OpenPopup());
        Assert.Equal([T(ScriptTerms.MainPanel.EndlessModeLockedHead), text, T(ScriptTerms.Popups.TutorialButton)],
            new[] { popup.HeadlineLabel, popup.InfoTextLabel, popup.SubmitLabel }.Select(l => l!.Text));
        Assert.False(popup.BackButton!.GameObject.ActiveSelf);
        Assert.Equal(PopupBase.EscapeButtonAction.SubmitButton, popup.CustomBackAction);
        Assert.Empty(world.Game.Calls);

        // Escape takes the submit button, which gives the six buttons back.
        world.Host.PressKey(Key.Escape);
        world.Wait(0.5f);
        Assert.False(popup.IsOpen);
        Assert.True(menu.StartGameButton!.Interactable && button.Button.Interactable);
        // The popup used up the key press, so it did not also send the app to the background.
        Assert.Equal(0, world.Host.Application.MoveToBackgroundRequests);
    }

    [Theory]
    [InlineData(0, "0/20", false)]
    [InlineData(20, "20/20", true)]
    public void TheChallengeButtonShowsItsProgressAndTheCompleteSymbolOnceAllAreDone(int completed, string label, bool complete)
    {
        using var world = Menu(game =>
        {
            // Gold Mine is the stage that opens the challenge mode; without it the button would
            // show the locked sprite instead of its progress.
            game.Unlock("Gold Mine");
            foreach (var stage in ContentLookup.Catalog.Stages.ChallengeStages.Take(completed))
                game.UserStats.UpdateCompletedChallenge(stage.Id, stage.Order, 3);
        });
        var menu = world.Current<SelectionPanel>();
        Assert.Equal([label, label], new[] { menu.Challenge.ProgressLabel, menu.Challenge.ProgressLabelBG }.Select(l => l!.Text));
        Assert.Same(complete ? menu.ModeCompleteSprite : menu.ModePlaySprite, menu.Challenge.StatusImage!.Sprite);
        Assert.Same(menu.Challenge.OffSprite, menu.Challenge.Image!.Sprite);
        // The tower counts its stages after the tutorial; the endless mode never shows progress as complete.
        Assert.Equal("0/6", menu.Tower.ProgressLabel!.Text);
        Assert.Same(menu.ModeLockedSprite, menu.Endless.StatusImage!.Sprite);
    }

    [Fact]
    public void TheRecordShowsTheFloorUntilTowerOneIsDoneThenTheCrown()
    {
        // Each world lives in its own using block, so the first is disposed before the second is
        // created.
        using (var world = Menu(game => game.UserStats.HighestFloor = 12))
        {
            var menu = world.Current<SelectionPanel>();
            Assert.Equal(("12", T(ScriptTerms.MainPanel.HighestFloor), false),
                (menu.FloorNumberLabel!.Text, menu.FloorInfoLabel!.Text, menu.TovraKingImage!.GameObject.ActiveSelf));
        }
        // The floor is 12 here too, so the empty number label comes from the finished tower and
        // not from a missing record.
        using (var world = Menu(game => game.UserStats.HighestFloor = 12, """{ "BypassHasCompletedTowerOne": true }"""))
        {
            var menu = world.Current<SelectionPanel>();
            Assert.Equal(("", T(ScriptTerms.MainPanel.TovraKing), true),
                (menu.FloorNumberLabel!.Text, menu.FloorInfoLabel!.Text, menu.TovraKingImage!.GameObject.ActiveSelf));
            Assert.Same(menu.ModePlaySprite, menu.Endless.StatusImage!.Sprite);
        }
    }

    [Fact]
    public void TheFirstDogTapUnlocksItsPassengerAndOpensThePassengerUnlockScreen()
    {
        using var world = Menu(game => game.UserStats.SetDogDeliveryEnabled(true));
        var menu = world.Current<SelectionPanel>();
        menu.ToggleGameModeButtonState(true);
        menu.Dog.Button!.Click();
        world.Wait(0.5f);
        var popup = Assert.IsType<DogDeliveryTutorialPopup>(world.OpenPopup());
        // The unlock and the next screen follow from closing the popup, so it is closed before the
        // checks.
        popup.BackButton!.OnClick.Invoke();
        world.Wait(1f);

        Assert.True(world.Game.UserStats.HasSeenDogModeTutorialPopup);
        // Compares with a newly built PassengerSetup, which relies on the type having value
        // equality.
        Assert.Contains(new PassengerSetup("Black", "Normal"), world.Game.UserStats.UnlockedPassengerTypes);
        // Opened from the menu: no stage outro behind it, so the screen's card is the only way on.
        Assert.True(world.Current<PassengerUnlockPanel>().IsShowing);
    }

    [Fact]
    public void TheCranePopupCountsAsSeenWhileItIsStillOpenAndItsCloseOpensTheCraneList()
    {
        using var world = Menu(game => game.UserStats.PuzzleModeUnlockedFromGift = true);
        var menu = world.Current<SelectionPanel>();
        menu.ToggleGameModeButtonState(true);
        menu.Crane.Button!.Click();
        world.Wait(0.5f);
        var popup = Assert.IsType<CranePuzzlesTutorialPopup>(world.OpenPopup());
        // Checked before the popup is closed: a player who leaves the game at this point will not
        // get it again.
        Assert.True(world.Game.UserStats.HasSeenCranePuzzlesTutorialPopup);
        popup.BackButton!.OnClick.Invoke();
        world.Wait(1f);
        world.Current<CraneListPanel>();
    }

    [Fact]
    public void StartsFromTheMenuUseTheNormalModeThroughTheGameManager()
    {
        using var world = Menu(constantsJson: """{ "BypassHasCompletedTowerOne": true }""");
        var menu = world.Current<SelectionPanel>();
        menu.ToggleGameModeButtonState(true);
        menu.Endless.Button!.Click();
        world.Wait(0.2f);
        // The whole list is compared, so the tap must cause exactly one start, with an empty
        // second argument and the Normal mode.
        Assert.Equal(["StartNextObjective(Endless, , Normal)"], world.Game.Calls);
        world.Current<HUDPanel>();
        Assert.Contains("MainMenuPlay", world.Clips);
    }

    [Fact]
    public void ThePlayButtonOpensTheFanAtTheFirstPressEvenBeforeTheCarouselHasSettledAndShutsItAtTheNext()
    {
        // Menu is not used here, because it would wait for the start to finish and miss the moment
        // before the carousel settles.
        using var world = new MenusWorld(game => game.PastTutorial(), content: json => MenuContent.Create(json));
        SelectionPanel? menu = null;
        // As soon as a player can press it: the carousel is still rising and has centred no lift yet.
        Assert.True(world.Host.RunUntil(() => (menu = world.Screens.CurrentScreen as SelectionPanel) != null &&
                                              Program.PlayerHands.Tappable(world.Host, menu.StartGameButton), 600));
        // Proves the early moment was really caught; otherwise the test would pass without
        // covering it.
        Assert.Null(world.Screens.LiftScroller!.CurrentObject);
        var tower = menu!.Tower.Parent!;
        // Open, shut, open: the last round leaves the fan open, so the swipe below has something
        // to shut. A shut fan has a scale of 0.001 and not 0.
        foreach (var (open, scale) in new[] { (true, 1f), (false, 0.001f), (true, 1f) })
        {
            Program.PlayerHands.Tap(world.Host, menu.StartGameButton!);
            world.Wait(1f);
            Assert.Equal((open, scale), (menu.GameModesOpen, tower.LocalScale.X), new FanComparer());
        }
        // A lift the player swipes to does shut the fan.
        var centred = world.Screens.LiftScroller.CurrentObject;
        var host = world.Host;
        host.Inject(InputEvent.Down(new Vector2(700f, 1300f)));
        host.RunFrame();
        // Drags 400 px to the left at 10 px a frame, enough to bring another lift to the centre.
        for (var x = 700f; x >= 300f; x -= 10f)
        {
            host.Inject(InputEvent.Move(new Vector2(x, 1300f)));
            host.RunFrame();
        }
        host.Inject(InputEvent.Up(new Vector2(300f, 1300f)));
        world.Wait(1f);
        Assert.NotSame(centred, world.Screens.LiftScroller.CurrentObject);
        Assert.Equal((false, 0.001f), (menu.GameModesOpen, tower.LocalScale.X), new FanComparer());
    }

    sealed class FanComparer : IEqualityComparer<(bool, float)>
    {
        /// <summary>
        /// The tolerance of 0.01 absorbs what is left of the scale animation, yet still tells 0.001
        /// from 1.
        /// </summary>
        public bool Equals((bool, float) a, (bool, float) b) => a.Item1 == b.Item1 && MathF.Abs(a.Item2 - b.Item2) < 0.01f;
        /// <summary>
        /// Hashes only the flag: two scales within the tolerance count as equal but could hash
        /// differently.
        /// </summary>
        public int GetHashCode((bool, float) v) => v.Item1.GetHashCode();
    }

    [Theory]
    [InlineData("first", 0.5f)]
    [InlineData("again", 0f)]
    [InlineData("after a stage", 0.65f)]
    public void TheCarouselAndTheStarTallyComeAfterTheDelayOfTheWayIn(string way, float delay)
    {
        using var world = new MenusWorld(game => game.PastTutorial(), content: json => MenuContent.Create(json));
        float shownAt;
        if (way != "first")
        {
            world.WaitForStart();
            // ShowScreen finds a screen by its type name under this path, so the template must be
            // registered under the class's own name before it is shown.
            world.Host.Resources.Register(ScreenManager.ScreensPath + nameof(StageCompletedPanel),
                new Template(nameof(StageCompletedPanel), go => go.AddComponent<RectTransform>().GameObject.AddComponent<StageCompletedPanel>()));
            // The screen shown just before the menu is what decides the delay: another menu screen
            // gives none, the stage-end screen 0.65 s.
            if (way == "again") world.Screens.ShowScreen<TowerStageSelectionPanel>();
            else world.Screens.ShowScreen<StageCompletedPanel>();
            world.Wait(1f);
            world.Screens.ShowScreen<SelectionPanel>();
            // Read in the same frame as ShowScreen, so the measured time starts with the request
            // for the menu.
            shownAt = world.Host.Time.Time;
        }
        else
        {
            Assert.True(world.Host.RunUntil(() => world.Screens.CurrentScreen is SelectionPanel));
            shownAt = world.Host.Time.Time;
        }
        // The tally fades in 0.95 s after the carousel's own delay.
        float Tally() => world.Screens.CurrentScreen is SelectionPanel { StarTally.CanvasGroup: { } group } ? group.Alpha : 0f;
        Assert.True(world.Host.RunUntil(() => Tally() > 0f, 600));
        // For the first way in this means 1.45 s to 1.5 s; the three extra frames allow for
        // rounding to whole frames.
        Assert.InRange(world.Host.Time.Time - shownAt, delay + 0.95f, delay + 0.95f + 3f / 60f);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void TheSharePromptComesOnlyWhenNothingElseIsUpAndNeverWithTheFirstRunHint(bool firstRun, bool loader, bool prompt)
    {
        FakeNotifications? notifications = null;
        using var world = new MenusWorld(game =>
        {
            game.PastTutorial();
            // The fakes are created while the game is being prepared, so they are there before the
            // menu looks for its services.
            notifications = new GameObject("notifications").AddComponent<FakeNotifications>();
            new GameObject("app").AddComponent<FakeAppServices>();
            // A previous stage equal to the tower's first stage marks a player coming straight
            // from the tutorial, which brings up the hint and holds back the share prompt.
            if (firstRun)
                game.FakeSession = Fake<ITovraSession>.With(("PreviousStage",
                    Fake<IStageSession>.With(("Stage", ContentLookup.Catalog.Stages.DefaultTower.Stages[0]))));
        }, content: json => MenuContent.Create(json));
        if (loader) world.Screens.ShowTovraLoader();
        // Long enough for the prompt to have appeared, so finding no popup in the other two cases
        // means that it was held back.
        world.Wait(5f);
        var menu = world.Current<SelectionPanel>();
        var popup = world.OpenPopup();
        if (prompt)
        {
            var share = Assert.IsType<GenericPopup>(popup);
            Assert.Same(share, menu.CurrentPopup);
            Assert.Equal(F(ScriptTerms.Misc.ShareText, 10), share.InfoTextLabel!.Text);
            share.SubmitButton!.OnClick.Invoke();
        }
        else
        {
            Assert.Null(popup);
        }
        // The permission prompt is switched off for every player, whatever the queue holds.
        Assert.Null(notifications!.Request!.Response);
        Assert.Equal(firstRun, menu.FirstRunGiftTutorial!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("open", 1)]
    [InlineData("popup", 0)]
    [InlineData("coming in", 0)]
    public void EscapeOnTheMenuSendsTheAppToTheBackgroundOnlyWhileInputIsOpenAndNoPopupIsUp(string state, int requests)
    {
        using var world = Menu();
        if (state == "popup")
        {
            // The popup's own escape action is None, so the key neither closes it nor reaches the
            // menu behind it.
            world.Screens.ShowPopup<GenericPopup>()?.Init("Head", "Text", null, null, null, null, PopupBase.EscapeButtonAction.None);
            world.Wait(0.5f);
        }
        if (state == "coming in")
        {
            world.Screens.ShowScreen<TowerStageSelectionPanel>();
            world.Wait(1f);
            world.Screens.ShowScreen<SelectionPanel>();
            // Only two frames after the menu was requested, it is still coming in and does not
            // take input yet.
            world.Host.RunFrames(2);
        }
        world.Host.PressKey(Key.Escape);
        world.Host.RunFrames(2);
        Assert.Equal(requests, world.Host.Application.MoveToBackgroundRequests);
        // Whether or not a background request was made, the key must not have changed the screen.
        world.Current<SelectionPanel>();
    }
}
