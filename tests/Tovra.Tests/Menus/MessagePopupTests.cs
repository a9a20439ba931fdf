/*
 * Exercises the message popup on the game's real screen manager: which buttons its captions bring
 * up, where they stand, what closes it, which callbacks run and what it draws above. Most tests go
 * through Shown, which starts a MenusWorld, opens a GenericPopup, initialises it and waits for it
 * to open. Buttons are then pressed through OnClick, and the tests wait where a transition must
 * end. The last test covers the first-run gift hint, which is built by hand and tapped at a screen
 * position.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tovra.UI;
using Varn.UI;

namespace Tovra.Tests.Menus;

public class MessagePopupTests
{
    /// <summary>
    /// The world is handed to the caller, who must dispose of it. The start-up wait comes first so
    /// that the popup opens over a settled first screen, and init runs right after ShowPopup,
    /// before any further frame.
    /// </summary>
    static (MenusWorld World, GenericPopup Popup) Shown(Action<GenericPopup> init)
    {
        var world = new MenusWorld();
        world.WaitForStart();
        var popup = world.Screens.ShowPopup<GenericPopup>()!;
        init(popup);
        world.Wait(0.5f);
        return (world, popup);
    }

    [Fact]
    public void ANoticeHasOnlyItsCloseButtonWhichHidesBeforeItsCallbackRuns()
    {
        // Nullable so that a callback that never ran is caught as well: Assert.False fails on null
        // just as it does on true.
        bool? openDuringCallback = null;
        GenericPopup? shown = null;
        var (world, popup) = Shown(p =>
        {
            // The popup is captured here because the variable that receives Shown's result is not
            // yet assigned while init runs.
            shown = p;
            p.Init("Oh no!", "No internet", null, "OK", cancelAction: () => openDuringCallback = shown!.IsOpen);
        });
        using var _ = world;
        Assert.False(popup.SubmitButton!.GameObject.ActiveSelf);
        Assert.True(popup.BackButton!.GameObject.ActiveSelf);
        Assert.Equal(["Oh no!", "Oh no!", "Oh no!", "No internet", "OK"],
            new[] { popup.HeadlineLabel, popup.HeadlineShadowLabel, popup.HeadlineBackLabel, popup.InfoTextLabel, popup.CloseLabel }.Select(l => l!.Text));

        popup.BackButton.OnClick.Invoke();
        Assert.False(openDuringCallback);
        world.Wait(0.5f);
        Assert.False(world.Screens.IsShowingAnyPopup);
    }

    /// <summary>
    /// An empty caption and a null one both hide their button. Escape then acts by the action
    /// given: BackButton closes the popup and runs the cancel callback once, None leaves it open
    /// and runs nothing.
    /// </summary>
    [Theory]
    [InlineData(PopupBase.EscapeButtonAction.BackButton, true)]
    [InlineData(PopupBase.EscapeButtonAction.None, false)]
    public void WithoutCaptionsOnlyTheEscapeActionCanClose(PopupBase.EscapeButtonAction action, bool closes)
    {
        var cancelled = 0;
        var (world, popup) = Shown(p => p.Init("Head", "Text", "", null, null, () => cancelled++, action));
        using var _ = world;
        Assert.False(popup.SubmitButton!.GameObject.ActiveSelf || popup.BackButton!.GameObject.ActiveSelf);
        world.Host.PressKey(Key.Escape);
        Assert.Equal(!closes, popup.IsOpen);
        Assert.Equal(closes ? 1 : 0, cancelled);
    }

    /// <summary>
    /// The midpoint of the outermost world corners does not depend on pivot or anchors, so the
    /// panel and its buttons can be compared directly. The widget must sit on a RectTransform.
    /// </summary>
    static float CentreX(Component widget)
    {
        var corners = ((RectTransform)widget.Transform).GetWorldCorners();
        return (corners.Min(c => c.X) + corners.Max(c => c.X)) / 2f;
    }

    // One cached popup through each set of captions: a lone button stands under the middle of the panel, a pair
    // stands either side of it, and going back to a pair after a lone one puts both back.
    [Fact]
    public void ALoneButtonStandsInTheMiddleAndAPairEitherSide()
    {
        var (world, popup) = Shown(p => p.Init("A", "a", "OK", null));
        using var _ = world;
        var middle = CentreX(popup.PopupRect!);
        Assert.Equal(middle, CentreX(popup.SubmitButton!), 1f);

        // The popup stays open and is only initialised again. The order matters: a pair follows a
        // lone close button and later a lone submit button, so a button left in the middle by
        // either would show.
        foreach (var (submit, cancel) in new[] { ((string?)null, (string?)"Close"), ("Yes", "No"), ("OK", null), ("Yes", "No") })
        {
            popup.Init("B", "b", submit, cancel);
            world.Wait(0.1f);
            if (submit != null && cancel != null)
            {
                // Each button of a pair must be more than 100 units from the middle, and the two
                // distances may differ by at most 1.
                Assert.True(CentreX(popup.BackButton!) < middle - 100f && CentreX(popup.SubmitButton!) > middle + 100f);
                Assert.Equal(middle - CentreX(popup.BackButton!), CentreX(popup.SubmitButton!) - middle, 1f);
            }
            else Assert.Equal(middle, CentreX(submit != null ? popup.SubmitButton! : popup.BackButton!), 1f);
        }
    }

    // The menu lift's thrusters and the gift models draw on the effects layer, above the menus: a popup or a
    // kit's question over the menu must still cover them.
    [Fact]
    public void PopupsAndKitQuestionsDrawAboveTheMenuEffects()
    {
        var (world, popup) = Shown(p => p.Init("A", "a", "OK", null));
        using var _ = world;
        // The thruster is a world sprite, so it needs a camera looking at it before it can appear
        // among the draw list's world items.
        new GameObject("Camera").AddComponent<Engine.Rendering.Camera>().Transform.Position = new Vector3(0f, 0f, -10f);
        var thruster = new GameObject("Thruster").AddComponent<Engine.Rendering.SpriteRenderer>();
        thruster.SortingLayerName = MenuLook.EffectsLayer;
        thruster.SortingOrder = 4;
        var kit = Tovra.Services.KitModalHost.For(world.Host);
        kit.Show("Game services", "Sign in?", ["Not now", "Sign in"], _ => { });
        world.Wait(0.5f);
        var list = world.Host.DrawList;
        var effects = list.WorldItems.Where(i => i.Source == thruster).Select(i => i.SortKey).ToList();
        // Without this check a thruster that was never drawn would leave no sort key to compare
        // with.
        Assert.NotEmpty(effects);
        var panel = popup.PopupRect!.GetComponent<Image>()!;
        Assert.Contains(panel.Mesh, list.Meshes);
        Assert.True(panel.Mesh.SortKey > effects.Max(), "the popup's panel draws under the effects");
        // Only images whose meshes are really in the draw list count. The check that some remain
        // is needed because Assert.All passes on an empty list.
        var question = kit.GetComponentsInChildren<Image>().Select(i => i.Mesh).Where(list.Meshes.Contains).ToList();
        Assert.NotEmpty(question);
        Assert.All(question, m => Assert.True(m.SortKey > effects.Max(), "the question draws under the effects"));
    }

    /// <summary>
    /// After a submit has closed the popup, ShowPopup returns the same instance, so callbacks from
    /// the first Init could linger. The list shows that neither "submit 1" nor "cancel 1" runs
    /// after the second Init.
    /// </summary>
    [Fact]
    public void ASecondInitReplacesBothCallbacks()
    {
        var ran = new List<string>();
        var (world, popup) = Shown(p => p.Init("A", "a", "Yes", "No", () => ran.Add("submit 1"), () => ran.Add("cancel 1")));
        using var _ = world;
        popup.SubmitButton!.OnClick.Invoke();
        world.Wait(0.5f);
        var again = world.Screens.ShowPopup<GenericPopup>()!;
        Assert.Same(popup, again);
        again.Init("B", "b", "Yes", "No", () => ran.Add("submit 2"), () => ran.Add("cancel 2"));
        world.Wait(0.5f);
        again.SubmitButton!.OnClick.Invoke();
        world.Wait(0.5f);
        // Opened without a new Init: the callbacks of the last Init outlive a close by the other
        // button, so this runs "cancel 2".
        world.Screens.ShowPopup<GenericPopup>()!.BackButton!.OnClick.Invoke();
        Assert.Equal(["submit 1", "submit 2", "cancel 2"], ran);
    }

    /// <summary>
    /// The submit callback opens a popup of another type while the first is being closed. The wait
    /// before the check lets that close finish, showing that it does not take the new popup down
    /// with it.
    /// </summary>
    [Fact]
    public void ACallbackMayOpenTheNextPopupAtOnce()
    {
        using var world = new MenusWorld();
        world.WaitForStart();
        world.Screens.ShowPopup<GenericPopup>()!.Init("First", "", "Next", "", () => world.Screens.ShowPopup<PickupPopup>()!.InitAvailableGift(null));
        world.Wait(0.5f);
        world.Screens.CurrentScreenOverridePopup!.SubmitButton!.OnClick.Invoke();
        world.Wait(0.5f);
        Assert.True(world.Screens.IsShowingPopup<PickupPopup>());
    }

    [Fact]
    public void TheFirstRunGiftHintTakesATapOnlyOnceItsArrowIsIn()
    {
        using var world = new MenusWorld();
        world.WaitForStart();
        var overlay = UIFactory.CreateRect("FirstRunGift", world.Screens.Canvas!.Transform);
        var hint = overlay.GameObject.AddComponent<FirstRunGiftTutorial>();
        hint.Background = UIFactory.CreateImage(overlay, "Dim", Color.Black).GameObject.AddComponent<CanvasGroup>();
        var bubble = UIFactory.CreateRect("Welcome", overlay);
        hint.WelcomePopupRectTransform = bubble;
        hint.WelcomePopupCanvasGroup = bubble.GameObject.AddComponent<CanvasGroup>();
        hint.ArrowImage = UIFactory.CreateImage(overlay, "Arrow", Color.White);
        hint.GiftButton = UIFactory.CreateButton(overlay, "Gift", "", Color.White);
        // Switched off once it is wired up, so that the next check proves Init itself shows the
        // overlay.
        overlay.GameObject.SetActive(false);

        hint.Init(world.Screens);
        Assert.True(overlay.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, hint.GiftButton.Transform.LocalScale);
        // The button sits in the middle of the screen, fully grown after 2.95 s.
        var middle = new Vector2(540f, 960f);
        var start = world.Screens.CurrentScreen;
        // 216 frames are 3.6 s: the button has reached full size but does not accept input yet, so
        // the first tap must leave the screen as it was. The later 6 frames bring it to about 3.7
        // s, when it does.
        world.Host.RunFrames(216);
        Assert.False(hint.GiftButton.IsInteractable());
        Assert.Equal(Vector3.One, hint.GiftButton.Transform.LocalScale);
        world.Host.Tap(middle);
        Assert.Same(start, world.Screens.CurrentScreen);

        world.Host.RunFrames(6);
        Assert.True(hint.GiftButton.IsInteractable());
        Assert.Equal(1f, hint.WelcomePopupCanvasGroup.Alpha);
        // Cleared so that the clip list holds only what the accepted tap sets off. Its order is
        // part of the check: the screen change plays both transition sounds before the button's
        // own tap sound.
        world.Sounds.Played.Clear();
        world.Host.Tap(middle);
        Assert.IsType<GiftPanel>(world.Screens.CurrentScreen);
        Assert.False(hint.GiftButton.Interactable);
        Assert.Equal(["TransitionZoomIn", "TransitionZoomOut", "ButtonTap"], world.Clips);
    }
}
