/*
 * Tests how the screen manager shows, stacks and hides popups over ordinary screens. The tests
 * start from a rig with ScreenA and ScreenB in the back stack and B settled, then drive popups
 * through the manager, their buttons or the escape key. Showing and hiding begin at once but
 * finish over time, so state is checked both straight after a call and again after a wait long
 * enough for the slide. The rig's log records lifecycle calls in order, and it must be emptied
 * before an action whose entries are compared exactly.
 */
using Engine;
using Varn.UI;

namespace Varn.Tests.Screens;

public class PopupTests
{
    /// <summary>
    /// Shows A, then B, letting each transition finish before the next step, so B is current and A
    /// is its back target. Clearing the log at the end means exact log comparisons in the tests see
    /// popup entries alone. The caller owns the returned rig and disposes it.
    /// </summary>
    static ScreenRig WithScreens()
    {
        var rig = new ScreenRig();
        rig.Manager.ShowScreen<ScreenA>();
        rig.WaitTransition();
        rig.Manager.ShowScreen<ScreenB>();
        rig.WaitTransition();
        rig.Log.Clear();
        return rig;
    }

    [Fact]
    public void ShowSlidesTheFirstCopyInAndBackButtonSlidesItOutAsBack()
    {
        using var rig = WithScreens();
        var popup = rig.Manager.ShowPopup<TestPopup>()!;
        var panel = popup.PopupRect!;
        Assert.Equal(popup.PopupOffAnchorMin, panel.AnchorMin); // starts below the screen
        Assert.True(rig.Manager.IsShowingPopup<TestPopup>());
        Assert.True(rig.Manager.IsShowingAnyPopup);
        Assert.Same(popup, rig.Manager.CurrentScreenOverridePopup);
        // The slide-in has to end within 0.4; the on-anchors, the background alpha of 0.7 and the
        // Shown entry are final values that do not hold yet at the moment of the show.
        rig.Wait(0.4f);
        Assert.Equal(popup.PopupOnAnchorMax, panel.AnchorMax);
        Assert.Equal(0.7f, popup.Background!.Alpha, 3);
        Assert.Equal(["TestPopup.Show", "TestPopup.Shown"], rig.TakeLog());
        Assert.False(popup.LastShownFlag);
        // Popups stay out of the back stack and the current screen.
        Assert.IsType<ScreenB>(rig.Manager.CurrentScreen);
        Assert.Equal(2, rig.Manager.ViewList.Count);

        // Handlers are attached before the click because Hiding is raised during the click itself,
        // while the Hidden entry comes after the slide-out.
        bool hiding = false, cancelled = false;
        popup.Hiding += () => hiding = true;
        popup.ScreenCancelled += _ => cancelled = true;
        popup.BackButton!.OnClick.Invoke();
        Assert.True(hiding);
        // The object must stay active here, or the slide-out would not be visible; it is switched
        // off once the slide ends.
        Assert.True(popup.GameObject.ActiveSelf);
        rig.Wait(0.4f);
        Assert.Equal(["TestPopup.Hidden"], rig.TakeLog());
        Assert.False(popup.GameObject.ActiveSelf);
        // Closing a popup with its back button counts as a plain hide, so neither the cancelled
        // flag nor the cancelled event is set off.
        Assert.False(popup.WasCancelled);
        Assert.False(cancelled);
        Assert.False(rig.Manager.IsShowingAnyPopup);
    }

    /// <summary>
    /// A non-null custom action wins over the authored one: BackButton with custom None yields no
    /// log entry, while None with custom BackButton closes the popup. The submit row expects
    /// "submitted" alone, so submitting does not hide the popup by itself. With the submit button
    /// removed, the same action does nothing.
    /// </summary>
    [Theory]
    [InlineData(PopupBase.EscapeButtonAction.BackButton, null, true, "TestPopup.Hidden")]
    [InlineData(PopupBase.EscapeButtonAction.BackButton, PopupBase.EscapeButtonAction.None, true, null)]
    [InlineData(PopupBase.EscapeButtonAction.None, PopupBase.EscapeButtonAction.BackButton, true, "TestPopup.Hidden")]
    [InlineData(PopupBase.EscapeButtonAction.SubmitButton, null, true, "submitted")]
    [InlineData(PopupBase.EscapeButtonAction.SubmitButton, null, false, null)]
    public void EscapeRunsTheChosenButton(PopupBase.EscapeButtonAction action, PopupBase.EscapeButtonAction? custom, bool withSubmit,
        string? expected)
    {
        using var rig = WithScreens();
        var popup = rig.Manager.ShowPopup<TestPopup>()!;
        rig.Wait(0.4f);
        rig.Log.Clear();
        popup.ActionOnEscape = action;
        popup.CustomBackAction = custom;
        if (!withSubmit) popup.SubmitButton = null;
        popup.ScreenSubmitted += _ => rig.Log.Add("submitted");
        rig.PressEscape();
        // Hidden is logged when the slide-out ends, so the wait is needed for rows that expect it,
        // and it also gives an unwanted hide time to show up in rows that expect nothing.
        rig.Wait(0.4f);
        if (expected == null) Assert.Empty(rig.Log);
        else Assert.Equal([expected], rig.Log);
        // The press never reaches the screen beneath while the popup is open.
        Assert.IsType<ScreenB>(rig.Manager.CurrentScreen);
    }

    [Fact]
    public void ClearingTheCustomActionRestoresTheAuthoredOne()
    {
        using var rig = WithScreens();
        var popup = rig.Manager.ShowPopup<TestPopup>()!;
        rig.Wait(0.4f);
        // None is a real override that swallows the press, unlike null, which means there is no
        // override and the authored action applies.
        popup.CustomBackAction = PopupBase.EscapeButtonAction.None;
        rig.PressEscape();
        Assert.True(popup.IsOpen);
        popup.CustomBackAction = null;
        rig.PressEscape();
        // IsOpen turns false as soon as the hide starts, so no wait is needed before this check.
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void OneEscapeClosesOnlyTheTopmostLayer()
    {
        using var rig = WithScreens();
        var first = rig.Manager.ShowPopup<TestPopup>()!;
        var second = rig.Manager.ShowPopup<OtherPopup>()!;
        rig.Wait(0.4f);

        rig.PressEscape();
        Assert.False(second.IsOpen);
        Assert.True(first.IsOpen);
        Assert.IsType<ScreenB>(rig.Manager.CurrentScreen);

        // This press comes while the second popup is still sliding out. It must go to the first
        // popup, which shows that a closing popup no longer takes escape.
        rig.PressEscape();
        Assert.False(first.IsOpen);
        Assert.IsType<ScreenB>(rig.Manager.CurrentScreen);

        rig.Wait(0.4f);
        rig.PressEscape(); // no popup left: now the screen goes back
        Assert.IsType<ScreenA>(rig.Manager.CurrentScreen);
    }

    [Fact]
    public void APopupHiddenByItsCanvasIgnoresEscapeAndSlidesInOnTheNextShow()
    {
        using var rig = WithScreens();
        var popup = rig.Manager.ShowPopup<CanvasPopup>()!;
        rig.Wait(0.4f);
        // This popup hides by disabling its canvas and leaves its object active, so the active
        // flag cannot tell whether it is showing.
        popup.Hide(false);
        rig.Wait(0.4f);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.False(popup.Canvas!.Enabled);
        Assert.Equal(1, popup.ShownCount);

        rig.PressEscape(); // the hidden popup must not take it: the screen goes back
        Assert.IsType<ScreenA>(rig.Manager.CurrentScreen);
        rig.WaitTransition();

        // Going back to ScreenA has written its own entries, which would break the exact
        // comparison at the end.
        rig.Log.Clear();
        Assert.Same(popup, rig.Manager.ShowPopup<CanvasPopup>());
        // The second show must put the panel back at its off position before sliding, although the
        // object was never deactivated.
        Assert.Equal(popup.PopupOffAnchorMin, popup.PopupRect!.AnchorMin);
        rig.Wait(0.4f);
        Assert.Equal(popup.PopupOnAnchorMin, popup.PopupRect.AnchorMin);
        Assert.Equal(2, popup.ShownCount);
        Assert.Equal(["CanvasPopup.Show", "CanvasPopup.Shown"], rig.Log);
    }

    [Fact]
    public void CachedPopupIsReusedInFrontAndOnlyTheCurrentOneClearsTheCurrentPopup()
    {
        using var rig = WithScreens();
        var popup = rig.Manager.ShowPopup<TestPopup>()!;
        rig.Wait(0.4f);
        popup.Hide(false);
        rig.Wait(0.4f);
        rig.Manager.ShowScreen<ScreenC>(); // a sibling made after the popup
        rig.WaitTransition();

        Assert.Same(popup, rig.Manager.ShowPopup<TestPopup>());
        var parent = popup.Transform.Parent!;
        // The last sibling index is the child count minus one, so with four children the popup
        // must sit at index 3, in front of the screen added after it.
        Assert.Equal(parent.ChildCount - 1, popup.Transform.GetSiblingIndex());

        var other = rig.Manager.ShowPopup<OtherPopup>()!;
        rig.Wait(0.4f);
        popup.Hide(false);
        rig.Wait(0.4f);
        Assert.True(rig.Manager.IsShowingPopup<OtherPopup>()); // the older popup closing leaves the newer one current

        int hiddenSeen = 0;
        // This handler is attached once, so the count equals the number of times the hidden event
        // is raised after the repeated show and the single hide.
        other.ScreenHidden += () => hiddenSeen++;
        rig.Manager.ShowPopup<OtherPopup>(); // shown again: no second manager handler
        other.Hide(false);
        rig.Wait(0.4f);
        Assert.Equal(1, hiddenSeen);
        Assert.False(rig.Manager.IsShowingAnyPopup);
    }

    [Fact]
    public void ShowingAgainDuringTheSlideOutSlidesBackIn()
    {
        using var rig = WithScreens();
        var popup = rig.Manager.ShowPopup<TestPopup>()!;
        rig.Wait(0.4f);
        popup.Hide(false);
        // A wait of 0.1 stops partway through the slide-out, so the next show meets a popup that
        // is still active and moving.
        rig.Wait(0.1f);
        rig.Manager.ShowPopup<TestPopup>();
        // The wait runs past the time at which the first slide-out would have ended. If its ending
        // still took effect, the popup would be deactivated here and no longer be current.
        rig.Wait(0.5f);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.True(popup.IsOpen);
        Assert.Equal(popup.PopupOnAnchorMax, popup.PopupRect!.AnchorMax);
        Assert.Equal(2, popup.ShownCount);
        Assert.True(rig.Manager.IsShowingPopup<TestPopup>());
    }

    [Fact]
    public void AnUncachedPopupIsThrownAwayAfterHiding()
    {
        using var rig = WithScreens();
        var popup = rig.Manager.ShowPopup<UncachedPopup>()!;
        rig.Wait(0.4f);
        popup.Hide(false);
        rig.Wait(0.4f);
        // The C# reference stays usable after the engine object is destroyed, so liveness is asked
        // of the engine, and the old reference can still be compared with the new copy below.
        Assert.False(EngineObject.IsAlive(popup));
        var next = rig.Manager.ShowPopup<UncachedPopup>()!;
        Assert.NotSame(popup, next);
    }
}
