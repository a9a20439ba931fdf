/*
 * Tests what a single screen goes through as the manager shows and hides it: the order of
 * lifecycle calls, its position or alpha, its buttons, scroll views and authored animations. Tests
 * that need a special screen register a setup for it on the rig first and then show it through the
 * manager. Show and Hide run during the call, while Shown and Hidden come when the transition
 * ends, so checks are placed on both sides of a wait. The last two tests replace the default slide
 * with panel-controlled and fade modes.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Varn.UI;

namespace Varn.Tests.Screens;

public class ScreenLifecycleTests
{
    [Fact]
    public void ForwardShowRunsShowShownHideHiddenWithSlides()
    {
        using var rig = new ScreenRig();
        var changes = new List<(string, bool)>();
        // Subscribed before the first show so that its change is caught; the flag is false for
        // forward navigation.
        rig.Manager.ScreenChanged += (s, back) => changes.Add((s.Name, back));

        var a = rig.Manager.ShowScreen<ScreenA>()!;
        Assert.Equal("ScreenA", a.GameObject.Name);
        Assert.Equal(1, a.InitializeCount);
        Assert.Equal(1080f, a.Transform.LocalPosition.X); // waits one screen to the right
        // Input is shut from the start of the show until the transition ends, so presses cannot
        // reach a screen that is still moving.
        Assert.False(rig.Manager.IsInputGateOpen);
        Assert.Equal(["ScreenA.Show(False)"], rig.TakeLog());
        rig.WaitTransition();
        Assert.Equal(["ScreenA.Shown(False)"], rig.TakeLog());
        Assert.Equal(0f, a.Transform.LocalPosition.X);
        Assert.True(rig.Manager.IsInputGateOpen);
        Assert.Equal([("ScreenA", false)], changes);

        var b = rig.Manager.ShowScreen<ScreenB>()!;
        // The outgoing screen is told before the incoming one, both here for Hide and Show and
        // below for Hidden and Shown.
        Assert.Equal(["ScreenA.Hide(False)", "ScreenB.Show(False)"], rig.TakeLog());
        rig.WaitTransition();
        Assert.Equal(["ScreenA.Hidden", "ScreenB.Shown(False)"], rig.TakeLog());
        Assert.Equal(-1080f, a.Transform.LocalPosition.X); // left to the other side
        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(a.HiddenDuration == 0f || a.HiddenDuration < 0.1f);
        rig.Wait(1f);
        // The duration starts counting when the screen is hidden, so after a further wait of 1 it
        // must be close to that; 0.9 leaves room for frame steps.
        Assert.True(a.HiddenDuration > 0.9f);
        Assert.Equal(0f, b.HiddenDuration); // shown
        Assert.Equal(0f, b.Transform.LocalPosition.X);
        // The list runs from oldest to newest, and a hidden screen stays in it as a back target.
        Assert.Equal([a, b], rig.Manager.ViewList);
    }

    [Fact]
    public void OwnCanvasScreenStaysActiveWhileHiddenAndCountsBackShows()
    {
        using var rig = new ScreenRig();
        var screen = rig.Manager.ShowScreen<CanvasScreen>()!;
        rig.WaitTransition();
        rig.Manager.ShowScreen<ScreenB>();
        rig.WaitTransition();
        // A screen with its own canvas is hidden by disabling the canvas and its ray caster. The
        // object stays active and its name gains a "(hidden)" suffix until the next show.
        Assert.True(screen.GameObject.ActiveSelf);
        Assert.False(screen.Canvas!.Enabled);
        Assert.False(screen.RayCaster!.Enabled);
        Assert.Equal("CanvasScreen (hidden)", screen.GameObject.Name);

        rig.Manager.NavigateBack();
        Assert.Equal("CanvasScreen", screen.GameObject.Name);
        Assert.True(screen.Canvas.Enabled);
        // Returning to the screen counts as another show but reuses the same copy, so
        // initialization stays at one.
        Assert.Equal(2, screen.ShowCount);
        Assert.Equal(1, screen.InitializeCount);
    }

    [Fact]
    public void EditModeCopyIsNotInitialisedAndGetsNoListeners()
    {
        using var rig = new ScreenRig();
        // The _EDITMODE ending of the object name is what this test relies on to mark a copy as an
        // editing one; the same component under a plain name is initialized when shown.
        var template = new Template("ScreenA_EDITMODE", go =>
        {
            go.AddComponent<RectTransform>();
            var s = go.AddComponent<ScreenA>();
            s.BackButton = UIFactory.CreateButton(go.Transform, "Back", "Back", Color.White);
        });
        var copy = EngineObject.Instantiate(template).GetComponent<ScreenA>()!;
        Assert.Equal("ScreenA_EDITMODE", copy.GameObject.Name);
        Assert.True(copy.IsInDebugMode);
        Assert.Equal(0, copy.InitializeCount);
        // The button exists, so a count of zero shows that no listener was attached, not that
        // there was nothing to attach to.
        Assert.Equal(0, copy.BackButton!.OnClick.ListenerCount);
    }

    [Fact]
    public void ButtonsReportOutcomesAndALoadedScreensBackButtonNavigatesBack()
    {
        using var rig = new ScreenRig();
        rig.Manager.ShowScreen<ScreenA>();
        rig.WaitTransition();
        var b = rig.Manager.ShowScreen<ScreenB>()!;
        rig.WaitTransition();
        ScreenBase? submitted = null;
        b.ScreenSubmitted += s => submitted = s;
        // A click runs its handlers before Invoke returns, so the flag, the event and the current
        // screen can be checked without a wait.
        b.SubmitButton!.OnClick.Invoke();
        Assert.True(b.WasSubmitted);
        Assert.Same(b, submitted);
        Assert.IsType<ScreenB>(rig.Manager.CurrentScreen); // submitting does not navigate

        b.BackButton!.OnClick.Invoke();
        Assert.True(b.WasCancelled);
        Assert.IsType<ScreenA>(rig.Manager.CurrentScreen);
        rig.WaitTransition();
        // The next show clears the outcome flags.
        rig.Manager.ShowScreen<ScreenB>();
        // The checks use the earlier reference, so they cover the reset of flags on a copy that
        // was cancelled and submitted before.
        Assert.False(b.WasCancelled);
        Assert.False(b.WasSubmitted);
    }

    [Fact]
    public void ScrollViewsRestWhileTheScreenComesInAndNavigationButtonsNavigate()
    {
        using var rig = new ScreenRig();
        // The setup puts in one enabled and one disabled list, to tell restoring the earlier state
        // apart from simply enabling everything after the transition.
        rig.RegisterScreen<ScreenD>(s =>
        {
            var list = UIFactory.CreateScrollList(s.Transform, "List", new Vector2(800, 800));
            var off = UIFactory.CreateScrollList(s.Transform, "Off", new Vector2(800, 800));
            off.Enabled = false;
            s.ScrollRects.Add(new ScreenBase.ScrollRectSetup(list));
            s.ScrollRects.Add(new ScreenBase.ScrollRectSetup(off));
        });
        var d = rig.Manager.ShowScreen<ScreenD>()!;
        // Both lists are off while the screen moves in, so a drag cannot scroll them during the
        // transition.
        Assert.All(d.ScrollRects, r => Assert.False(r.Rect.Enabled));
        rig.WaitTransition();
        Assert.True(d.ScrollRects[0].Rect.Enabled);
        Assert.False(d.ScrollRects[1].Rect.Enabled); // stays as it was authored

        var go = UIFactory.CreateButton(d.Transform, "Go", "Go", Color.White);
        go.OnClick.AddListener(() => rig.Log.Add("earlier listener"));
        // AddNavigation replaces the listeners already on the button, so code that needs its own
        // handler as well must add it afterwards. The result given here reaches ScreenC as its
        // content, with 7 as the data item.
        d.AddNavigation<ScreenC>(go, new TestResult(7));
        rig.Log.Clear();
        go.OnClick.Invoke();
        Assert.DoesNotContain("earlier listener", rig.Log);
        var c = Assert.IsType<ScreenC>(rig.Manager.CurrentScreen);
        Assert.Equal(7, c.LastContent!.DataItem);
    }

    [Fact]
    public void AuthoredAnimationsPlayOnShowAndPauseWhenHidden()
    {
        using var rig = new ScreenRig();
        rig.RegisterScreen<ScreenD>(s =>
        {
            var spinner = UIFactory.CreateRect("Spinner", s.Transform).GameObject.AddComponent<Engine.Tweening.TweenAnimation>();
            spinner.Kind = Engine.Tweening.TweenAnimationKind.Scale;
            spinner.To = new Vector3(2f);
            // A long duration keeps the tween from running out before the first check, where it
            // must still be playing after the transition.
            spinner.Duration = 10f;
            s.TweenAnimations.Add(spinner);
        });
        var d = rig.Manager.ShowScreen<ScreenD>()!;
        rig.WaitTransition();
        Assert.True(d.TweenAnimations[0].IsPlaying);
        rig.Manager.ShowScreen<ScreenA>();
        rig.WaitTransition();
        Assert.False(d.TweenAnimations[0].IsPlaying);
    }

    [Fact]
    public void RevealRunsOnlyForScreensThatAnimateThemselves()
    {
        // Both directions are set on the manager, so ScreenD inherits them, while RevealScreen
        // runs its own reveal.
        using var rig = new ScreenRig(m =>
        {
            m.InTransitionMode = ScreenInTransitionMode.PanelControlled;
            m.OutTransitionMode = ScreenInTransitionMode.PanelControlled;
        });
        // A screen that inherits the manager's mode does not reveal itself.
        rig.RegisterScreen<ScreenD>(s =>
        {
            var mask = UIFactory.CreateRect("Mask", s.Transform);
            mask.LocalScale = new Vector3(0.001f, 0.001f, 1f);
            s.Mask = mask;
        });
        var d = rig.Manager.ShowScreen<ScreenD>()!;
        rig.Wait(0.8f);
        Assert.Equal(0.001f, d.Mask!.LocalScale.X, 4);

        var reveal = rig.Manager.ShowScreen<RevealScreen>()!;
        // The dark overlay starts at 0.65 alpha right at the show and fades to 0 as the mask grows
        // to 2.5.
        Assert.Equal(0.65f, reveal.BlackerImage!.Color.A, 3);
        rig.Wait(0.8f);
        Assert.Equal(2.5f, reveal.Mask!.LocalScale.X, 3);
        Assert.Equal(0f, reveal.BlackerImage.Color.A, 3);

        // Leaving forward only fades the panel; the mask stays open until Hidden resets it.
        rig.Manager.ShowScreen<ScreenA>();
        // The leave is checked in two steps: at 0.3 the mask must still be open, and by 0.9 Hidden
        // has reset it to 0.001 and put the panel alpha back to 1, ready for the next show.
        rig.Wait(0.3f);
        Assert.Equal(2.5f, reveal.Mask.LocalScale.X, 3);
        rig.Wait(0.6f);
        Assert.Equal(0.001f, reveal.Mask.LocalScale.X, 4);
        Assert.Equal(1f, reveal.PanelCanvasGroup!.Alpha);

        // Coming back: the mask is open at once and the panel fades in; leaving back closes the mask.
        rig.Manager.NavigateBack();
        Assert.Equal(2.5f, reveal.Mask.LocalScale.X, 3);
        Assert.Equal(0f, reveal.PanelCanvasGroup.Alpha);
        rig.Wait(0.8f);
        Assert.Equal(1f, reveal.PanelCanvasGroup.Alpha, 3);
        rig.Manager.NavigateBack(); // back to D: the reveal leaves as back navigation
        Assert.IsType<ScreenD>(rig.Manager.CurrentScreen);
        // The wait of 0.3 is meant to land partway through the closing, so the check asks for a
        // scale clearly below 2.5 rather than an end value.
        rig.Wait(0.3f);
        Assert.True(reveal.Mask.LocalScale.X < 2.4f);
    }

    [Fact]
    public void FadeModeFadesThePanelInAndOut()
    {
        using var rig = new ScreenRig(m => m.InTransitionMode = m.OutTransitionMode = ScreenInTransitionMode.Fade);
        rig.RegisterScreen<ScreenD>(s =>
        {
            s.PanelCanvasGroup = s.GameObject.AddComponent<CanvasGroup>();
            // Fading in takes the delay plus the fade, 0.25 + 0.5 = 0.75. Shown must therefore be
            // missing after 0.5 and present after the further 0.25.
            s.FadeTime = 0.5f;
            s.FadeInDelay = 0.25f;
        });
        var d = rig.Manager.ShowScreen<ScreenD>()!;
        Assert.Equal(0f, d.PanelCanvasGroup!.Alpha);
        rig.Wait(0.5f);
        Assert.DoesNotContain("ScreenD.Shown(False)", rig.Log);
        rig.Wait(0.25f);
        Assert.Contains("ScreenD.Shown(False)", rig.Log);
        Assert.Equal(1f, d.PanelCanvasGroup.Alpha, 3);
        rig.Manager.ShowScreen<ScreenA>();
        // The delay does not apply on the way out, so 0.55 covers the fade of 0.5 with a little to
        // spare.
        rig.Wait(0.55f);
        Assert.Equal(0f, d.PanelCanvasGroup.Alpha, 3);
        Assert.Contains("ScreenD.Hidden", rig.Log);
    }
}
