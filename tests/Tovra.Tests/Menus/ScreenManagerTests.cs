/*
 * Drives the screen manager through a whole menu world: where linked gift codes lead, which sounds
 * accompany screens and popups, how the loader and the save error share one backdrop, and how
 * other code reaches the manager. Most tests act on the manager or click its buttons, wait for the
 * fades to run, then read the screen, popup, colours or recorded clips. The clip list keeps
 * growing until it is cleared, so a test that compares it whole first clears what the set-up
 * played.
 */
using Engine;
using Tovra.Data;
using Tovra.UI;
using Varn.UI;

namespace Tovra.Tests.Menus;

public class ScreenManagerTests
{
    /// <summary>
    /// Starts past the tutorial and with a gift unlocked just now, waits for the start to finish,
    /// then drops the sounds it made so that a test's clip list begins with its own actions.
    /// </summary>
    static MenusWorld OnMainMenu()
    {
        var world = new MenusWorld(game =>
        {
            game.UserStats.HasCompletedTutorial = true;
            game.UserStats.LastUnlockedGiftAt = PlayerClock.LocalNow;
        });
        world.WaitForStart();
        world.Sounds.Played.Clear();
        return world;
    }

    static void ShowAndSettle<T>(MenusWorld world) where T : ScreenBase
    {
        world.Screens.ShowScreen<T>();
        world.Wait(0.5f);
        world.Sounds.Played.Clear();
    }

    /// <summary>
    /// The route depends on the screen showing when the code arrives. Three screens give way to the
    /// gift code panel in its forced view, the pause screen stays and gets a popup over it, and the
    /// HUD does nothing and keeps the code unseen.
    /// </summary>
    [Theory]
    [InlineData(typeof(SelectionPanel), "forced")]
    [InlineData(typeof(CoinStorePanel), "forced")]
    [InlineData(typeof(TowerStageSelectionPanel), "forced")]
    [InlineData(typeof(PausePanel), "popup")]
    [InlineData(typeof(HUDPanel), "none")]
    public void ALinkedGiftCodeGoesWhereTheScreenAllowsAndRoutesOncePerLaunch(Type screen, string route)
    {
        using var world = OnMainMenu();
        // The start already ends on the selection screen, so that case needs no navigation.
        if (screen != typeof(SelectionPanel))
        {
            world.Screens.ShowScreenByType(screen);
            world.Wait(0.5f);
        }
        world.Links.Deliver("gift-7");
        world.Wait(0.5f);

        switch (route)
        {
            case "forced":
                Assert.True(Assert.IsType<GiftCodesPanel>(world.Screens.CurrentScreen).ForcedView);
                Assert.False(world.Screens.HasAnyUnseenGiftCodes());
                break;
            case "popup":
                Assert.IsType<PausePanel>(world.Screens.CurrentScreen);
                var popup = Assert.IsType<PickupPopup>(world.Screens.CurrentScreenOverridePopup);
                Assert.Equal("A gift for you!", popup.HeadLabels[0].Text);
                Assert.False(world.Screens.HasAnyUnseenGiftCodes());
                break;
            default:
                Assert.IsType<HUDPanel>(world.Screens.CurrentScreen);
                Assert.False(world.Screens.IsShowingAnyPopup);
                // Left for the next screen that checks.
                Assert.True(world.Screens.HasAnyUnseenGiftCodes());
                // The HUD case stops here because its code has not been routed yet, and the repeat
                // check below holds only for a code that has.
                return;
        }

        // The same code delivered again, on a screen that would route it, stays put.
        if (route == "popup") world.Screens.CurrentScreenOverridePopup!.BackButton!.OnClick.Invoke();
        world.Screens.ShowScreen<SelectionPanel>();
        world.Wait(0.5f);
        world.Links.Deliver("gift-7");
        world.Wait(0.5f);
        Assert.IsType<SelectionPanel>(world.Screens.CurrentScreen);
        Assert.False(world.Screens.IsShowingAnyPopup);
        // Another code routes.
        world.Links.Deliver("gift-8");
        // There is no wait before this check, so the route must be taken during the delivery
        // itself. It also shows that the block applies to the repeated code and not to gift codes
        // as a whole.
        Assert.IsType<GiftCodesPanel>(world.Screens.CurrentScreen);
    }

    [Fact]
    public void TransitionsPlayTheirSoundsInOrderAndEachPopupHidePlaysItsCloseOnce()
    {
        using var world = OnMainMenu();
        world.Screens.ShowScreen<GiftPanel>();
        world.Wait(0.5f);
        world.Screens.ShowScreenNoAudio<CoinStorePanel>();
        world.Wait(0.5f);
        world.Screens.NavigateBack();
        world.Wait(0.5f);
        // The hub's door sounds and the menu's lift row, which plays sounds of its own as it comes and goes, are left out.
        IEnumerable<string> Transitions() => world.Clips.Where(c => !c.StartsWith("GiftOpen_", StringComparison.Ordinal) &&
            !c.StartsWith("LiftTransition", StringComparison.Ordinal) && c != "MainMenuIconsAppear");
        Assert.Equal(["TransitionZoomIn", "TransitionZoomOut", "TransitionZoomOut", "TransitionZoomOut", "ButtonBackTap"], Transitions());

        world.Sounds.Played.Clear();
        // Two rounds are needed: a close sound hooked up again at each showing would pass the
        // first round and play PopUpClose twice in the second.
        for (int i = 0; i < 2; i++)
        {
            var popup = world.Screens.ShowPopup<GenericPopup>()!;
            popup.Init("Head", "Text", "OK", "", null, null);
            world.Wait(0.5f);
            popup.SubmitButton!.OnClick.Invoke();
            world.Wait(0.5f);
        }
        Assert.Equal(["PopUpOpen", "PopUpClose", "PopUpOpen", "PopUpClose"], Transitions());
    }

    /// <summary>
    /// The failed write is handed straight to the game, so no real disk is involved. The message
    /// must carry the file's name, the exception's text and the support address from the service
    /// settings.
    /// </summary>
    [Fact]
    public void AFailedProfileWriteOnAFullDiskShowsTheSaveErrorUntilClosed()
    {
        using var world = new MenusWorld(game => game.UserStats.HasCompletedTutorial = true,
            screens => screens.ServiceSettings = new Tovra.Services.ServiceSettings { SupportEmailAddress = "help@tovra.example" });
        world.WaitForStart();
        var screens = world.Screens;
        var group = screens.CanvasGroup!;
        var backdrop = screens.LoaderBackgroundImage!;

        world.Game.FileWriteCompleted(new FileWriteResponse("profile", false, 1, TovraFile.UserProfile, new IOException("disk full")));
        world.Wait(0.6f);
        Assert.Equal("Something went wrong when we were trying to save the file: \nprofile.\n\n The error was: \ndisk full\n\n Please contact us at \n help@tovra.example \n and we will try to fix the problem!",
            screens.ErrorMessageLabel!.Text);
        Assert.True(screens.ErrorMessageLabel.GameObject.ActiveSelf);
        Assert.True(screens.IsShowingLoadingPanel);
        Assert.Equal(0.8f, backdrop.Color.A, 3);
        // The last sibling is drawn over the others, so the backdrop covers the screens while the
        // error shows. Closing sends it back to index 0, behind them.
        Assert.Equal(backdrop.Transform.Parent!.ChildCount - 1, backdrop.Transform.GetSiblingIndex());
        Assert.True(screens.ErrorRayCaster!.Enabled && screens.CloseErrorMessageButton!.Interactable);
        // Unlike the loader it leaves the screens' input alone and shows no spinner.
        Assert.True(group.Interactable);
        Assert.Equal(0f, screens.LoaderBackgroundSpinner!.Color.A);

        world.Sounds.Played.Clear();
        screens.CloseErrorMessageButton.OnClick.Invoke();
        world.Wait(0.6f);
        Assert.False(screens.ErrorMessageLabel.GameObject.ActiveSelf);
        // One check covers three flags: any of them still on makes the whole expression true and
        // fails the test.
        Assert.False(screens.IsShowingLoadingPanel || screens.ErrorRayCaster.Enabled || screens.CloseErrorMessageButton.Interactable);
        Assert.Equal(0f, backdrop.Color.A);
        Assert.Equal(0, backdrop.Transform.GetSiblingIndex());
        Assert.Equal(["ButtonBackTap"], world.Clips);
    }

    [Fact]
    public void TheLoaderBlocksTheScreensAndPausesTheLiftCarouselUntilHidden()
    {
        var lifts = (LiftScroller?)null;
        // The carousel is created inside the configure callback, so the manager has it before the
        // world starts, and the captured variable lets the test watch the same object.
        using var world = new MenusWorld(configure: screens => screens.LiftScroller = lifts = new GameObject("lifts").AddComponent<LiftScroller>());
        var screens = world.Screens;
        screens.ShowTovraLoader(true, 0.2f);
        world.Wait(0.3f);
        Assert.True(screens.IsShowingLoadingPanel);
        Assert.False(screens.CanvasGroup!.Interactable);
        Assert.False(lifts!.Enabled);
        Assert.Equal((0.8f, 1f), (screens.LoaderBackgroundImage!.Color.A, screens.LoaderBackgroundSpinner!.Color.A));
        // The error's ray caster stays off for the loader, which blocks input through the canvas
        // group instead.
        Assert.False(screens.ErrorRayCaster!.Enabled);

        screens.HideTovraLoader(true, 0.2f);
        world.Wait(0.3f);
        Assert.False(screens.IsShowingLoadingPanel);
        Assert.True(screens.CanvasGroup.Interactable && lifts.Enabled);
        Assert.Equal((0f, 0f), (screens.LoaderBackgroundImage.Color.A, screens.LoaderBackgroundSpinner.Color.A));

        // This switch shows in the carousel's speed, 0 when stopped and 1 when running, whereas
        // the loader above turned the component off.
        screens.ToggleLiftSelectorInteraction(false);
        Assert.Equal(0f, lifts.Speed);
        screens.ToggleLiftSelectorInteraction(true);
        Assert.Equal(1f, lifts.Speed);
    }

    /// <summary>
    /// Both ways of reaching the manager must give the very instance of this world. A reference
    /// kept from an earlier world would make screens talk to the wrong manager.
    /// </summary>
    [Fact]
    public void TheGameReachesTheScreenManagerAsItsOwn()
    {
        using var world = new MenusWorld();
        Assert.Same(world.Screens, Tovra.Core.Extensions.GetScreenManager());
        Assert.Same(world.Screens, UIBase.ScreenManager);
    }
}
