/*
 * Tests the pull-to-refresh gesture of a scroll list, along with its spinner and scroll helpers. A
 * rig fills the list, simulates a drag through given distances with or without a release, and
 * records the hooks the panel receives. The tests compare the drag states among those hooks with
 * the expected sequence and check the view's size and spinner after timed waits. The gesture works
 * from the very top of the list, where the normalized position is 1; the bottom is 0.
 */
using Engine;
using Engine.UI;
using Varn.UI;

namespace Varn.Tests.Screens;

public class PullToRefreshTests
{
    /// <summary>
    /// Keeps hooks whose text parses as a drag state, in the order received. Parsing is
    /// case-sensitive, so the separate "refresh" hook is dropped and has to be checked on its own.
    /// </summary>
    static string[] States(ListRig rig) =>
        rig.Panel.Hooks.Where(h => Enum.TryParse<RefreshDragState>(h, out _)).ToArray();

    /// <summary>
    /// Pulls are fractions of the screen height, and the flag says whether the finger lifts
    /// afterwards. A held pull of 0.2 initializes and falling to 0.1 cancels; a release at 0.25 is
    /// still too short, while 0.35 is ready and refreshes. Going straight to 0.35 skips the
    /// initialized state. A pull of 0.05 reports nothing until released, and then reports a cancel.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0.2f }, "RefreshInitialized")]
    [InlineData(false, new[] { 0.2f, 0.1f }, "RefreshInitialized,Cancelled")]
    [InlineData(true, new[] { 0.25f }, "RefreshInitialized,Cancelled")]
    [InlineData(true, new[] { 0.2f, 0.35f }, "RefreshInitialized,RefreshReady,Refreshing")]
    [InlineData(true, new[] { 0.35f }, "RefreshReady,Refreshing")]
    [InlineData(true, new[] { 0.05f }, "Cancelled")]
    [InlineData(false, new[] { 0.05f }, "")]
    public void PullStatesFollowTheFractionOfTheScreenHeight(bool release, float[] pulls, string expected)
    {
        using var rig = new ListRig();
        rig.Fill(10);
        rig.Pull(release, pulls);
        // Splitting a zero-length string gives one empty entry rather than none, so the row
        // without states needs its own branch.
        Assert.Equal(expected.Length == 0 ? [] : expected.Split(','), States(rig));
        Assert.Equal(expected.EndsWith("Refreshing", StringComparison.Ordinal), rig.Panel.Hooks.Contains("refresh"));
    }

    [Fact]
    public void APullThatBeginsBelowTheVeryTopNeverLeavesIdle()
    {
        using var rig = new ListRig();
        rig.Fill(10);
        rig.Scroll.VerticalNormalizedPosition = 0.99f;
        Assert.InRange(rig.Scroll.VerticalNormalizedPosition, 0.985f, 0.995f);
        // The same pull that refreshes from the top must report nothing here, so being 1% below
        // the top is enough to rule the gesture out.
        rig.Pull(true, 0.2f, 0.35f);
        Assert.Empty(States(rig));
        Assert.Equal(RefreshDragState.Idle, rig.Scroll.CurrentState);
    }

    [Fact]
    public void WithoutADoneCheckARefreshEndsAtOnceAndTheViewKeepsItsSize()
    {
        using var rig = new ListRig();
        rig.Fill(10);
        var size = rig.Scroll.RectTransform.SizeDelta;
        rig.Pull(true, 0.35f);
        Assert.False(rig.Scroll.IsWaiting);
        // With no delay function the state stays at Refreshing and waiting is already over when
        // the pull returns.
        Assert.Equal(RefreshDragState.Refreshing, rig.Scroll.CurrentState);
        rig.Wait(0.3f);
        Assert.Equal(size, rig.Scroll.RectTransform.SizeDelta);
        Assert.False(rig.Spinner.GameObject.ActiveSelf); // the spinner left as for a finished refresh
    }

    [Fact]
    public void ARunningRefreshMakesRoomForTheSpinnerAndItsEndIsAlwaysDelivered()
    {
        bool done = false;
        // The lambda captures the local variable, so setting done to true later is what ends the
        // running refresh.
        using var rig = new ListRig(p => p.ContainerConfiguration.RefreshDelayFunction = () => done);
        rig.Fill(10);
        var size = rig.Scroll.RectTransform.SizeDelta;
        rig.Pull(true, 0.2f, 0.35f);
        Assert.True(rig.Scroll.IsWaiting);
        Assert.True(rig.Spinner.GameObject.ActiveSelf);
        rig.Wait(0.3f);
        // While waiting, the view is 120 shorter to leave a strip for the spinner; the full height
        // is restored after Done.
        Assert.Equal(size.Y - 120f, rig.Scroll.RectTransform.SizeDelta.Y, 2);

        // Dropping the earlier hooks lets the later check expect Done as the sole state from here
        // on.
        rig.Panel.Hooks.Clear();
        rig.Pull(true, 0.2f, 0.35f); // further pulls send nothing while the refresh runs
        Assert.Empty(States(rig));

        rig.Scroll.ScrollToBottom(); // the list leaves the top before the refresh ends
        rig.Host.RunFrame();
        // The list can no longer start a refresh away from the top, yet the one already running
        // must still deliver its end.
        Assert.False(rig.Scroll.CanRefresh);
        done = true;
        rig.Wait(0.3f);
        Assert.Equal(["Done"], States(rig));
        Assert.Equal(RefreshDragState.Done, rig.Scroll.CurrentState);
        Assert.False(rig.Scroll.IsWaiting);
        Assert.Equal(size.Y, rig.Scroll.RectTransform.SizeDelta.Y, 2);
        Assert.False(rig.Spinner.GameObject.ActiveSelf);
    }

    [Fact]
    public void SwitchingTheGestureOffReportsDisabledOnce()
    {
        using var rig = new ListRig();
        rig.Fill(10);
        Assert.True(rig.Scroll.CanRefresh);
        rig.Scroll.CanRefresh = false;
        // Setting the same value again must not send a second Disabled.
        rig.Scroll.CanRefresh = false;
        Assert.Equal(["Disabled"], States(rig));
        rig.Pull(true, 0.35f);
        Assert.Equal(["Disabled"], States(rig));
        rig.Scroll.CanRefresh = true;
        // Switching the gesture on resets the state to Idle without a hook, which is why the last
        // list has no entry between Disabled and RefreshReady.
        Assert.Equal(RefreshDragState.Idle, rig.Scroll.CurrentState);
        rig.Pull(true, 0.35f);
        Assert.Equal(["Disabled", "RefreshReady", "Refreshing"], States(rig));
    }

    [Fact]
    public void SpinnerColourFollowsThePull()
    {
        using var rig = new ListRig();
        rig.Fill(10);
        rig.Wait(0.2f);
        Assert.False(rig.Spinner.GameObject.ActiveSelf); // faded out and put away when the list was made
        rig.Pull(false, 0.2f);
        Assert.True(rig.Spinner.GameObject.ActiveSelf);
        rig.Wait(0.5f);
        Assert.Equal(0.5f, rig.Spinner.Color.A, 2);
        // The pull was not released, so this move continues the same drag. The target is 1288 -
        // 0.4 * 1920 = 520, a pull of 768, which brings the spinner from half to full alpha.
        rig.Host.Inject(InputEvent.Move(new System.Numerics.Vector2(540, 1288 - 0.4f * 1920)));
        rig.Wait(0.25f);
        Assert.Equal(1f, rig.Spinner.Color.A, 2);
    }

    [Fact]
    public void ScrollHelpersMoveTheList()
    {
        using var rig = new ListRig();
        rig.Fill(10);
        rig.Scroll.ScrollToBottom();
        Assert.Equal(0f, rig.Scroll.VerticalNormalizedPosition, 2);
        rig.Scroll.TweenToTop();
        // Unlike the jump to the bottom, which is checked at once, the tween needs time to arrive.
        rig.Wait(1f);
        Assert.Equal(1f, rig.Scroll.VerticalNormalizedPosition, 2);
    }
}
