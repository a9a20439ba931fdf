/*
 * Checks which screen the player sees first after the game starts. Player sets up the stats, then
 * simulated time runs past the 0.75 s after which the routing decides. An open consent question
 * comes before everything else, followed by the tutorial, the daily gift, a shared gift code and
 * finally the SelectionPanel. Two further cases go around this: a HUD that is already up, and a
 * preview that replaces the routing.
 */
using Engine;
using Tovra.Data;
using Tovra.UI;
using Varn.UI;

namespace Tovra.Tests.Menus;

public class StartRoutingTests
{
    static void Player(RoutingGame game, bool tutorialDone, bool giftReady)
    {
        game.UserStats.HasCompletedTutorial = tutorialDone;
        // A gift claimed today waits until tomorrow.
        if (!giftReady) game.UserStats.LastUnlockedGiftAt = PlayerClock.LocalNow;
    }

    /// <summary>
    /// Each row lets one rule win over the later ones: an unfinished tutorial beats both gift and
    /// code, and a ready gift beats the code. A code that loses stays unseen, so it can still be
    /// shown later.
    /// </summary>
    [Theory]
    [InlineData(true, true, "code-1", nameof(DailyGiftPanel), true)]
    [InlineData(true, false, "code-1", nameof(GiftCodesPanel), false)]
    [InlineData(true, false, null, nameof(SelectionPanel), false)]
    [InlineData(false, true, "code-1", nameof(HUDPanel), true)]
    public void TheFirstScreenFollowsTutorialDailyGiftAndSharedCode(bool tutorialDone, bool giftReady, string? code, string expected, bool codeStaysUnseen)
    {
        using var world = new MenusWorld(game => Player(game, tutorialDone, giftReady));
        if (code != null) world.Links.Hold(code);

        // Both consent answers are empty: no popup, the routing goes on 0.75 s after the game is ready.
        world.Host.RunFrames(40);
        Assert.Null(world.Screens.CurrentScreen);
        world.Wait(0.35f);
        Assert.Equal(expected, world.Screens.CurrentScreen?.GetType().Name);
        Assert.False(world.Screens.IsShowingAnyPopup);
        Assert.Equal(codeStaysUnseen, world.Screens.HasAnyUnseenGiftCodes());
        if (world.Screens.CurrentScreen is GiftCodesPanel codes) Assert.True(codes.ForcedView);
        // Only the tutorial starts play directly; the other first screens wait for the player.
        Assert.Equal(tutorialDone ? [] : ["StartNextObjective(, , Normal)"], world.Game.Calls);
        // The first screen comes in without its zoom-in.
        Assert.DoesNotContain(TovraScreenManager.TransitionZoomInClip, world.Clips);

        var overlay = world.Screens.WhiteOnStartOverlay!;
        Assert.Equal(1f, overlay.Color.A);
        world.WaitForStart();
        Assert.Equal(0f, overlay.Color.A);
        // An invisible overlay that still took raycasts would swallow the taps meant for the
        // screen below.
        Assert.False(overlay.RaycastTarget);
    }

    [Fact]
    public void AnAffectedPlayerWithoutAnAnswerConsentsBeforeAnythingElse()
    {
        using var world = new MenusWorld(game =>
        {
            Player(game, tutorialDone: true, giftReady: false);
            // The answer is left unset, and it is the combination of affected and unanswered that
            // brings up the popup.
            game.Profile.UserAffectedByGDPR = true;
        }, screens => screens.ServiceSettings = new Tovra.Services.ServiceSettings { PrivacyPolicyUrl = "https://example.org/privacy" });
        world.Wait(0.75f);
        var popup = Assert.IsType<GDPRPopup>(world.Screens.CurrentScreenOverridePopup);
        world.Wait(0.5f);

        // The privacy button opens the page as often as it is pressed; the popup stays, escape does nothing.
        for (int i = 0; i < 3; i++) popup.BackButton!.OnClick.Invoke();
        world.Host.PressKey(Key.Escape);
        world.Wait(0.5f);
        Assert.Equal(Enumerable.Repeat("https://example.org/privacy", 3), world.Opened);
        Assert.True(popup.IsOpen);
        Assert.Null(world.Screens.CurrentScreen);
        Assert.Empty(world.Game.Calls);

        popup.SubmitButton!.OnClick.Invoke();
        Assert.False(popup.IsOpen);
        Assert.Equal(["UpdateUserGDPRStatus(True)"], world.Game.Calls);
        // Checked without any wait: the answer itself lets the held-back routing continue.
        Assert.IsType<SelectionPanel>(world.Screens.CurrentScreen);
    }

    [Fact]
    public void WithoutAPrivacyAddressThePrivacyButtonOnlyWarns()
    {
        using var world = new MenusWorld(game => game.Profile.UserAffectedByGDPR = true);
        world.Wait(1f);
        ((GDPRPopup)world.Screens.CurrentScreenOverridePopup!).BackButton!.OnClick.Invoke();
        Assert.Empty(world.Opened);
        Assert.Contains(world.Log, l => l.Type == LogType.Warning && l.Text.Contains("privacy policy can not be opened"));
    }

    /// <summary>
    /// A null for affected is treated like false, so an unknown player is not asked. With the popup
    /// left out, the routing goes on to the HUD, because the tutorial is not done in this setup.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(true, true, false)]
    [InlineData(false, null, false)]
    [InlineData(null, null, false)]
    public void OnlyAnAffectedPlayerWithoutAnAnswerIsAsked(bool? affected, bool? answered, bool asked)
    {
        using var world = new MenusWorld(game =>
        {
            game.Profile.UserAffectedByGDPR = affected;
            game.Profile.UserAnsweredGDPR = answered;
        });
        world.Wait(1f);
        Assert.Equal(asked, world.Screens.IsShowingPopup<GDPRPopup>());
        Assert.Equal(!asked, world.Screens.CurrentScreen is HUDPanel);
    }

    [Fact]
    public void AHudAlreadyUpIsReportedAndPlayIsNotStartedAgain()
    {
        using var world = new MenusWorld();
        // Shown before the routing runs, so that the routing finds the HUD already in place.
        world.Screens.ShowScreen<HUDPanel>();
        world.Wait(1f);
        Assert.Empty(world.Game.Calls);
        // Exactly one exception is expected in the analytics; the game goes on without starting an
        // objective.
        var reported = Assert.Single(world.Analytics.Exceptions);
        Assert.Equal(TovraScreenManager.HudAlreadyShownMessage, reported.Message);
        // The overlay is left as it was.
        world.WaitForStart();
        Assert.Equal(1f, world.Screens.WhiteOnStartOverlay!.Color.A);
    }

    [Fact]
    public void APreviewShowsItsScreenInsteadOfRoutingWithTheOverlayGone()
    {
        // StartPreview receives the screen manager and takes the place of the routing, so no
        // screen is chosen and no objective starts although the usual delay has passed.
        using var world = new MenusWorld(configure: screens => screens.StartPreview = s => s.ShowPopup<GDPRPopup>());
        world.Wait(1f);
        Assert.True(world.Screens.IsShowingPopup<GDPRPopup>());
        Assert.Null(world.Screens.CurrentScreen);
        Assert.Empty(world.Game.Calls);
        Assert.Equal(0f, world.Screens.WhiteOnStartOverlay!.Color.A);
    }
}
