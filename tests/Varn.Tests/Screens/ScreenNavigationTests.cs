/*
 * Tests the manager's back stack and the ways a screen can be reached: forward, back, escape, by
 * type, delayed, from a template container or as the start screen. Most tests use Visit to build a
 * settled history, perform one navigation and compare the names in the view list, which run from
 * oldest to newest. The current screen changes during the call, but an outgoing screen leaves the
 * list or is destroyed after its transition, so such checks need a wait. Small manager and popup
 * types in the same namespace replace or count the steps under test.
 */
using Engine;
using Varn.UI;
using Engine.Testing;

namespace Varn.Tests.Screens;

/// <summary>Counts the shows that go through it, to prove lookups by type reach an override.</summary>
public sealed class CountingScreenManager : ScreenManager
{
    public int ShowScreenCalls { get; private set; }

    /// <summary>
    /// The class constraint has to be repeated on the override so that T? means a nullable
    /// reference; without it the compiler would read it as a nullable value type and find no
    /// matching method to override.
    /// </summary>
    public override T? ShowScreen<T>(IPanelSubmitResult? content = null) where T : class
    {
        // Counted before the base call, so a show that throws is counted too.
        ShowScreenCalls++;
        return base.ShowScreen<T>(content);
    }
}

public class ScreenNavigationTests
{
    /// <summary>
    /// Runs the shows in order and lets each transition finish, so the arguments become the back
    /// stack with the last one current. The log is cleared so that tests see entries from their own
    /// steps. The caller disposes the rig.
    /// </summary>
    static ScreenRig Visit(params Func<ScreenManager, ScreenBase?>[] shows)
    {
        var rig = new ScreenRig();
        foreach (var show in shows)
        {
            show(rig.Manager);
            rig.WaitTransition();
        }
        rig.Log.Clear();
        return rig;
    }

    static string[] Names(ScreenManager m) => m.ViewList.Select(s => s.Name).ToArray();

    [Fact]
    public void BackFromTheThirdScreenSlidesItOutAndHandsItsResultBack()
    {
        using var rig = Visit(m => m.ShowScreen<ScreenA>(), m => m.ShowScreen<ScreenB>(), m => m.ShowScreen<ScreenC>());
        var changes = new List<(string, bool)>();
        rig.Manager.ScreenChanged += (s, back) => changes.Add((s.Name, back));
        var c = (ScreenC)rig.Manager.CurrentScreen!;
        var result = new TestResult("picked");
        // The result must be set before navigating back, because it is handed to the screen
        // beneath during that call.
        c.Result = result;

        rig.Manager.NavigateBack();
        var b = (ScreenB)rig.Manager.CurrentScreen!;
        Assert.Same(result, b.LastContent);
        // True marks back navigation in both calls, and the outgoing screen is again told first.
        Assert.Equal(["ScreenC.Hide(True)", "ScreenB.Show(True)"], rig.TakeLog());
        Assert.Equal(["ScreenA", "ScreenB", "ScreenC"], Names(rig.Manager)); // C leaves when its slide ends
        rig.WaitTransition();
        Assert.Equal(1080f, c.Transform.LocalPosition.X); // out to the side it came from
        Assert.Equal(0f, b.Transform.LocalPosition.X);
        Assert.Equal(["ScreenA", "ScreenB"], Names(rig.Manager));
        var log = rig.TakeLog();
        Assert.Contains("ScreenB.Shown(True)", log);
        Assert.Equal([("ScreenB", true)], changes);
        // C has left the stack but is still remembered as the previous screen.
        Assert.Same(c, rig.Manager.PreviousScreen);
        Assert.True(rig.Manager.WasShowingScreen<ScreenC>());
    }

    [Fact]
    public void ShowingTheCurrentTypeFailsAndChangesNothing()
    {
        using var rig = Visit(m => m.ShowScreen<ScreenA>(), m => m.ShowScreen<ScreenB>());
        // The call must fail before it touches anything: the stack, the current screen and the
        // archive keep their contents, and the empty log shows that no Hide or Show had begun.
        var e = Assert.Throws<InvalidOperationException>(() => rig.Manager.ShowScreen<ScreenB>());
        Assert.Equal("Trying to show screen ScreenB when its already the active screen", e.Message);
        Assert.Equal(["ScreenA", "ScreenB"], Names(rig.Manager));
        Assert.IsType<ScreenB>(rig.Manager.CurrentScreen);
        Assert.Equal(2, rig.Manager.ScreenArchive.Count);
        Assert.Empty(rig.Log);
    }

    [Fact]
    public void AScreenThatCannotBeReturnedToIsSkippedAndLeavesTheStack()
    {
        using var rig = Visit(m => m.ShowScreen<ScreenA>(), m => m.ShowScreen<PassThroughScreen>());
        rig.Manager.ShowScreen<ScreenB>();
        rig.WaitTransition();
        // The pass-through screen was current until B was shown, and then dropped out, so going
        // back from B lands on A.
        Assert.Equal(["ScreenA", "ScreenB"], Names(rig.Manager));
        rig.Manager.NavigateBack();
        Assert.IsType<ScreenA>(rig.Manager.CurrentScreen);
    }

    [Fact]
    public void ShowingACachedScreenAgainMovesItToTheEndOfTheStack()
    {
        using var rig = Visit(m => m.ShowScreen<ScreenA>(), m => m.ShowScreen<ScreenB>());
        var a = rig.Manager.ViewList[0];
        // A is already in the stack, so it is moved instead of added twice: A, B becomes B, A. The
        // same copy comes back and is not initialized again.
        Assert.Same(a, rig.Manager.ShowScreen<ScreenA>());
        rig.WaitTransition();
        Assert.Equal(["ScreenB", "ScreenA"], Names(rig.Manager));
        Assert.Equal(1, ((ScreenA)a).InitializeCount);
    }

    [Fact]
    public void ResetAndAddKeepsOnlyTheCurrentScreenAsTheBackTarget()
    {
        using var rig = Visit(m => m.ShowScreen<ScreenA>(), m => m.ShowScreen<ScreenB>(), m => m.ShowScreen<ScreenC>());
        // From A, B, C the reset drops A and B. C stays because it was current at the time of the
        // call, which leaves exactly one step back from D.
        rig.Manager.ResetAndAddScreen<ScreenD>();
        rig.WaitTransition();
        Assert.Equal(["ScreenC", "ScreenD"], Names(rig.Manager));
        Assert.True(rig.Manager.CanGoBack);
    }

    [Fact]
    public void EscapeWaitsForTheIncomingScreenThenGoesBack()
    {
        using var rig = Visit(m => m.ShowScreen<ScreenA>());
        rig.Manager.ShowScreen<ScreenB>();
        // Escape is pressed before any wait, so it meets the transition in progress and must leave
        // B current.
        rig.PressEscape(); // B is still coming in
        Assert.IsType<ScreenB>(rig.Manager.CurrentScreen);
        rig.WaitTransition();
        rig.PressEscape();
        Assert.IsType<ScreenA>(rig.Manager.CurrentScreen);
    }

    [Fact]
    public void EscapeIsIgnoredOnAScreenThatDoesNotAllowGoingBackFrom()
    {
        using var rig = Visit(m => m.ShowScreen<ScreenA>(), m => m.ShowScreen<ScreenB>());
        // The flag is set on the live copy, and A is in the stack, so the refusal comes from the
        // flag and not from a lack of back targets.
        rig.Manager.CurrentScreen!.SupportsGoingBackFrom = false;
        rig.PressEscape();
        Assert.IsType<ScreenB>(rig.Manager.CurrentScreen);
    }

    [Fact]
    public void AnUncachedScreenIsDestroyedAndLeavesTheBackStack()
    {
        using var rig = Visit(m => m.ShowScreen<UncachedScreen>(), m => m.ShowScreen<ScreenA>());
        // By now the uncached screen has finished sliding out, so it is gone from both the stack
        // and the archive, which is keyed by type name.
        Assert.Equal(["ScreenA"], Names(rig.Manager));
        Assert.False(rig.Manager.CanGoBack);
        Assert.False(rig.Manager.ScreenArchive.ContainsKey("UncachedScreen"));
        rig.Manager.NavigateBack(); // nothing to go back to
        Assert.IsType<ScreenA>(rig.Manager.CurrentScreen);

        // Showing it again builds a fresh copy.
        var again = rig.Manager.ShowScreen<UncachedScreen>()!;
        Assert.True(EngineObject.IsAlive(again));
        Assert.Equal(1, again.InitializeCount);
    }

    [Fact]
    public void GoingBackBeforeTheOldScreenHasLeftKeepsItShown()
    {
        using var rig = Visit(m => m.ShowScreen<ScreenA>());
        var a = rig.Manager.CurrentScreen!;
        rig.Manager.ShowScreen<ScreenB>();
        // A wait of 0.1 leaves A partway through its slide-out, so going back has to turn a
        // running hide around.
        rig.Wait(0.1f);
        rig.Manager.NavigateBack(); // A is still sliding out
        // Long enough for the interrupted hide to have ended. If its ending still ran, A would be
        // deactivated or moved aside and its Hidden call would be in the log.
        rig.Wait(1f);
        Assert.Same(a, rig.Manager.CurrentScreen);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Equal(0f, a.Transform.LocalPosition.X);
        Assert.DoesNotContain("ScreenA.Hidden", rig.Log);
        Assert.Equal(["ScreenA"], Names(rig.Manager));
    }

    [Fact]
    public void QueriesLookAtExactTypes()
    {
        using var rig = Visit(m => m.ShowScreen<ScreenE>());
        Assert.True(rig.Manager.IsShowingScreen<ScreenE>());
        // The query for BaseOfE answers false while ScreenE is current, so callers have to name
        // the exact type they showed.
        Assert.False(rig.Manager.IsShowingScreen<BaseOfE>());
        Assert.False(rig.Manager.CanGoBack);
        // With no popup open, the override query falls back to the current screen itself.
        Assert.Same(rig.Manager.CurrentScreen, rig.Manager.CurrentScreenOverride);
    }

    [Fact]
    public void MissingTemplatesAreLoggedAndShowNothing()
    {
        using var rig = new ScreenRig();
        var log = LogCapture.Attach(rig.Host);
        // The path for ScreenA holds a plain object instead of a template, so the lookup finds
        // something it cannot use. The manager must then log and return null, not throw.
        rig.Host.Resources.Register(ScreenManager.ScreensPath + nameof(ScreenA), new object());
        Assert.Null(rig.Manager.ShowScreen<ScreenA>());
        Assert.Null(rig.Manager.ShowPopup<LostPopup>());
        Assert.Contains(log, l => l.Text.Contains("Unable to instantiate screen with name: ScreenA"));
        Assert.Contains(log, l => l.Text.Contains("Unable to instantiate popup with name: LostPopup"));
        Assert.Null(rig.Manager.CurrentScreen);

        // With no screen shown yet there is nothing to go back to, and this too is logged without
        // an exception.
        rig.Manager.NavigateBack();
        Assert.Contains(log, l => l.Text.Contains("Last screen from view list is null when trying to go back"));
    }

    [Fact]
    public void ScreenContainerIsUsedInsteadOfResourcesWhenItHasTemplates()
    {
        using var rig = new ScreenRig();
        var template = new Template("Stored", go =>
        {
            go.AddComponent<Engine.UI.RectTransform>();
            go.AddComponent<ScreenD>();
        });
        // One entry in the container is enough to switch the source over, and there is no fallback
        // to resources for types it lacks. That is why ScreenA below comes back as null with its
        // own message.
        rig.Manager.ScreenContainer.Add(new ScreenTemplate(typeof(ScreenD), template));
        Assert.NotNull(rig.Manager.ShowScreen<ScreenD>());
        var log = LogCapture.Attach(rig.Host);
        rig.WaitTransition();
        Assert.Null(rig.Manager.ShowScreen<ScreenA>());
        Assert.Contains(log, l => l.Text.Contains("Screen of type ScreenA was not found in the screen container."));
    }

    [Fact]
    public void ShowScreenByTypeGoesThroughTheOverride()
    {
        using var rig = new ScreenRig(go => go.AddComponent<CountingScreenManager>());
        var counting = (CountingScreenManager)rig.Manager;
        var shown = rig.Manager.ShowScreenByType(typeof(ScreenC));
        Assert.IsType<ScreenC>(shown);
        // The call was made by type, yet the counter in the generic override moved, so subclasses
        // can rely on that override for both ways in.
        Assert.Equal(1, counting.ShowScreenCalls);
        rig.WaitTransition();
        // Assert.Throws wants this exact exception type, so an error wrapped by a reflection call
        // would fail here.
        Assert.Throws<InvalidOperationException>(() => rig.Manager.ShowScreenByType(typeof(ScreenC)));
    }

    [Fact]
    public void StartScreenIsShownAtOnceAndPreloadedScreensFillTheCatalogue()
    {
        ScreenA? start = null;
        ScreenB? preloaded = null;
        using var rig = new ScreenRig(m =>
        {
            // The start and preloaded screens are live copies placed under the manager's canvas,
            // not templates. They are kept in locals so the checks can prove that the manager uses
            // these very objects and builds no new ones.
            start = EngineObject.Instantiate(new Template("start", go =>
            {
                go.AddComponent<Engine.UI.RectTransform>();
                go.AddComponent<ScreenA>();
            }), m.Canvas!.Transform).GetComponent<ScreenA>();
            preloaded = EngineObject.Instantiate(new Template("pre", go =>
            {
                go.AddComponent<Engine.UI.RectTransform>();
                go.AddComponent<ScreenB>();
            }), m.Canvas!.Transform).GetComponent<ScreenB>();
            m.StartScreenObject = start;
            m.PreloadedScreens.Add(preloaded!);
        });
        Assert.Same(start, rig.Manager.CurrentScreen);
        Assert.Equal(["ScreenA.Show(False)"], rig.Log); // no transition, no Shown
        Assert.Same(preloaded, rig.Manager.ShowScreen<ScreenB>());
    }

    [Fact]
    public void DelayedShowAndTheDebugPanelShowScreensByType()
    {
        using var rig = new ScreenRig();
        ScreenC? delivered = null;
        rig.Manager.ShowScreenAsync<ScreenC>(0.5f, s => delivered = s);
        // The delay is 0.5, so nothing may be shown at 0.3, and the screen must be there at 0.6.
        rig.Wait(0.3f);
        Assert.Null(rig.Manager.CurrentScreen);
        rig.Wait(0.3f);
        Assert.IsType<ScreenC>(rig.Manager.CurrentScreen);
        Assert.Same(rig.Manager.CurrentScreen, delivered);
        rig.WaitTransition();

        var panel = EngineObject.Instantiate(new Template("ScreenD_EDITMODE", go =>
        {
            go.AddComponent<Engine.UI.RectTransform>();
            go.AddComponent<ScreenD>();
        }));
        // The debug panel serves to pick the screen type: showing it brings up ScreenD as the
        // current screen while the panel object itself stays an editing copy.
        rig.Manager.SetCurrentDebugPanel(panel);
        Assert.True(rig.Manager.HasDebugPanel);
        rig.Manager.ShowCurrentDebugPanel();
        Assert.IsType<ScreenD>(rig.Manager.CurrentScreen);
        Assert.NotSame(panel.GetComponent<ScreenD>(), rig.Manager.CurrentScreen); // a live copy, not the editing one
        rig.Manager.SetCurrentDebugPanel(null);
        // One frame runs before checking that the panel is gone and its object destroyed.
        rig.Host.RunFrame();
        Assert.False(rig.Manager.HasDebugPanel);
        Assert.False(EngineObject.IsAlive(panel));
    }

    [Fact]
    public void StartUpWaitsUntilTheGameIsReady()
    {
        using var rig = new ScreenRig(go => go.AddComponent<LateReadyManager>());
        var manager = (LateReadyManager)rig.Manager;
        // Several frames pass while the manager is not ready, which proves that start-up waits for
        // the flag and not for a number of frames.
        rig.Host.RunFrames(5);
        Assert.Equal(0, manager.StartScreenAdded);
        manager.Ready = true;
        rig.Host.RunFrames(2);
        // Two frames ran after the flag was set, yet start-up must have happened once, not once
        // per frame.
        Assert.Equal(1, manager.StartScreenAdded);
        Assert.Equal(1, manager.Inits);
    }
}

/// <summary>
/// Exists to be asked for without having a template, so that the failed popup lookup can be tested.
/// </summary>
public sealed class LostPopup : PopupBase { }

/// <summary>
/// Holds start-up back until a test sets Ready, and counts the two start-up steps. Neither override
/// calls its base method, so these steps do nothing here beyond counting.
/// </summary>
public sealed class LateReadyManager : ScreenManager
{
    public bool Ready { get; set; }
    public int StartScreenAdded { get; private set; }
    public int Inits { get; private set; }
    public override bool IsReady => Ready;
    protected override void Init() => Inits++;
    protected override void AddStartScreen() => StartScreenAdded++;
}
