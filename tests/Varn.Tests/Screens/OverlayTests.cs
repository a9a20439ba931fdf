/*
 * Checks what the screen manager lays over or applies to its screens: messages, loader, fades,
 * pixel density classes, safe areas and orientation. Nearly all tests build a ScreenRig, whose
 * callback adjusts the manager at set-up, call the manager, let time pass with Wait and read the
 * fader, status label, loader and button. The expectations depend on two durations: clearing a
 * message fades for 0.8 seconds, while the loader is gone within 0.3. Screens with special
 * settings are registered before they are shown.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Varn.UI;
using Engine.Testing;

namespace Varn.Tests.Screens;

public class OverlayTests
{
    /// <summary>
    /// A duration of zero or less starts no timer, so five seconds later the message is still up.
    /// The last argument of ShowMessage decides whether the fader blocks input, and clearing lifts
    /// the block again.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void UntimedMessageStaysUntilCleared(float duration)
    {
        using var rig = new ScreenRig();
        rig.Manager.ShowMessage("Saving", duration, true);
        rig.Wait(5f);
        Assert.Equal("Saving", rig.Status!.Text);
        Assert.Equal(0.9f, rig.Fader!.Alpha, 3);
        Assert.True(rig.Fader.BlocksRaycasts);
        rig.Manager.ClearMessage();
        rig.Wait(0.8f);
        Assert.Equal("", rig.Status.Text);
        Assert.Equal(0f, rig.Fader.Alpha, 3);
        Assert.False(rig.Fader.BlocksRaycasts);
    }

    [Fact]
    public void TimedMessageClearsAfterItsDurationByAShortFade()
    {
        using var rig = new ScreenRig();
        rig.Manager.ShowMessage("Hello", 2f, false);
        Assert.False(rig.Fader!.BlocksRaycasts);
        rig.Wait(1.9f);
        Assert.Equal("Hello", rig.Status!.Text);
        // Time is now about 2.4 seconds: the clear began at 2 and ends at 2.8. The text goes at
        // the end of the fade, not at its start.
        rig.Wait(0.5f); // the clear has begun but the 0.8 s fade has not ended
        Assert.Equal("Hello", rig.Status.Text);
        Assert.True(rig.Fader.Alpha is > 0f and < 0.9f);
        rig.Wait(0.5f);
        Assert.Equal("", rig.Status.Text);
        Assert.Equal(0f, rig.Fader.Alpha, 3);
    }

    [Fact]
    public void ANewMessageIsNotClearedByTheEarlierMessagesTimer()
    {
        using var rig = new ScreenRig();
        rig.Manager.ShowMessage("First", 2f, false);
        rig.Wait(1f);
        // Shown at 1 second for 3, so it is due at 4. The check comes at 3.5, well after the first
        // message's time of 2, and the last one at 5, when the fade has ended as well.
        rig.Manager.ShowMessage("Second", 3f, false);
        rig.Wait(2.5f); // past the first message's schedule
        Assert.Equal("Second", rig.Status!.Text);
        Assert.Equal(0.9f, rig.Fader!.Alpha, 3);
        rig.Wait(1.5f);
        Assert.Equal("", rig.Status.Text);
    }

    [Fact]
    public void MessageWithoutFaderOrLabelIsAWarningNotACrash()
    {
        using var rig = new ScreenRig(overlays: false);
        LogTypeMapping.OverrideEnvironment(rig.Host, LoggingEnvironment.DebugPlayer); // warnings are filtered out in Release
        var log = LogCapture.Attach(rig.Host);
        rig.Manager.ShowMessage("Nowhere", 1f, true);
        Assert.Single(log.Of(LogType.Warning));
        // Fades without a fader finish at once.
        bool done = false;
        rig.Manager.FadeToBlack(1f, 1f, () => done = true);
        // The callback has run inside the call, without a frame. Code waiting for a fade therefore
        // goes on even when there is no fader.
        Assert.True(done);
        // A dismissable message without its button could never be closed, so this is refused with
        // an exception and not just a warning.
        Assert.Throws<NotSupportedException>(() => rig.Manager.ShowDismissableMessage("no button"));
    }

    [Fact]
    public void DismissableMessageRunsItsCallbackOnlyAfterTheFade()
    {
        using var rig = new ScreenRig();
        int calls = 0;
        rig.Manager.ShowDismissableMessage("Are you there?", () => calls++);
        Assert.True(rig.OkButton!.GameObject.ActiveSelf);
        Assert.True(rig.Fader!.BlocksRaycasts);
        rig.Wait(10f);
        Assert.Equal("Are you there?", rig.Status!.Text); // no automatic clearing
        rig.OkButton.OnClick.Invoke();
        // The fade takes 0.8 seconds: at 0.6 the callback must not have run, at 0.9 it has,
        // exactly once.
        rig.Wait(0.6f);
        Assert.Equal(0, calls);
        rig.Wait(0.3f);
        Assert.Equal(1, calls);
        Assert.False(rig.OkButton.GameObject.ActiveSelf);
        Assert.Equal("", rig.Status.Text);
    }

    [Fact]
    public void LoaderShowsUntilItsCheckAnswersTrue()
    {
        using var rig = new ScreenRig();
        bool loaded = false;
        // The check is asked again as time passes, so changing the captured variable later is
        // enough to end the loader. The last argument is the fader's alpha while it shows.
        rig.Manager.ShowLoader(() => loaded, true, 0.2f);
        Assert.True(rig.Loader!.GameObject.ActiveSelf);
        rig.Wait(1f);
        Assert.True(rig.Loader.GameObject.ActiveSelf);
        Assert.Equal(1f, rig.Loader.Color.A, 3);
        Assert.Equal(0.2f, rig.Fader!.Alpha, 3);
        loaded = true;
        rig.Wait(0.3f);
        Assert.False(rig.Loader.GameObject.ActiveSelf);
        Assert.Equal(0f, rig.Fader.Alpha, 3);
        Assert.False(rig.Fader.BlocksRaycasts);
    }

    [Fact]
    public void LoaderWithACheckAlreadyTrueStartsLeavingAtOnce()
    {
        using var rig = new ScreenRig();
        // Even with nothing to wait for, the loader appears first and then leaves through its
        // normal fade.
        rig.Manager.ShowLoader(() => true, false, 0.2f);
        Assert.True(rig.Loader!.GameObject.ActiveSelf);
        rig.Wait(0.3f);
        Assert.False(rig.Loader.GameObject.ActiveSelf);
    }

    [Fact]
    public void ScreenWithLoaderOnShowKeepsTheLoaderUntilItIsLoaded()
    {
        using var rig = new ScreenRig();
        // Set on the registered screen, because the manager looks at it while showing. The
        // screen's own IsLoaded then serves as the loader's check.
        rig.RegisterScreen<ScreenD>(s => s.UseLoaderOnShow = true);
        var d = rig.Manager.ShowScreen<ScreenD>()!;
        rig.Wait(1f);
        Assert.True(rig.Loader!.GameObject.ActiveSelf);
        d.IsLoaded = true;
        rig.Wait(0.3f);
        Assert.False(rig.Loader.GameObject.ActiveSelf);
    }

    [Fact]
    public void FadeToBlackLeavesTheInputFlagsAsTheyWere()
    {
        using var rig = new ScreenRig();
        Assert.False(rig.Fader!.BlocksRaycasts); // the start-up fade let input through
        bool done = false;
        rig.Manager.FadeToBlack(0.5f, 1f, () => done = true);
        rig.Wait(0.5f);
        Assert.True(done);
        Assert.Equal(1f, rig.Fader.Alpha, 3);
        Assert.False(rig.Fader.BlocksRaycasts);
        // Last among its siblings, so the fader is drawn over everything else on that parent.
        Assert.Equal(rig.Fader.Transform.Parent!.ChildCount - 1, rig.Fader.Transform.GetSiblingIndex());
    }

    [Fact]
    public void StartUpFadesInFromBlack()
    {
        using var rig = new ScreenRig(m => m.UseFadeInOnStart = true);
        // Compared with 0.9 and not with 1, since the fade may already have moved a little during
        // set-up.
        Assert.True(rig.Fader!.Alpha > 0.9f);
        Assert.False(rig.Loader!.GameObject.ActiveSelf);
        Assert.False(rig.OkButton!.GameObject.ActiveSelf);
        rig.Wait(1f);
        Assert.Equal(0f, rig.Fader.Alpha, 3);
    }

    /// <summary>
    /// A density falls to the highest class it reaches: 240 is just HDPI, 200 is still MDPI, and
    /// 479 stays XHDPI because the next class starts at 480. Values below the lowest class count as
    /// MDPI.
    /// </summary>
    [Theory]
    [InlineData(96, ScreenManager.AndroidScreenSize.MDPI)]
    [InlineData(200, ScreenManager.AndroidScreenSize.MDPI)]
    [InlineData(240, ScreenManager.AndroidScreenSize.HDPI)]
    [InlineData(479, ScreenManager.AndroidScreenSize.XHDPI)]
    [InlineData(700, ScreenManager.AndroidScreenSize.XXXHDPI)]
    public void DensityClasses(int dpi, ScreenManager.AndroidScreenSize expected)
    {
        // Zero means no override, so the 96 row tests the density the host itself reports.
        using var rig = new ScreenRig(m => m.DebugDpi = dpi == 96 ? 0 : dpi);
        Assert.Equal(expected, rig.Manager.AndroidScreen); // 96 is the desktop's own density
    }

    [Theory]
    [InlineData(100, ScreenManager.iOSScreenSize.OneX)]
    [InlineData(350, ScreenManager.iOSScreenSize.TwoX)]
    [InlineData(400, ScreenManager.iOSScreenSize.ThreeX)]
    public void ScaleClasses(int dpi, ScreenManager.iOSScreenSize expected) =>
        Assert.Equal(expected, ScreenManager.Classify<ScreenManager.iOSScreenSize>(dpi));

    /// <summary>
    /// Starts with no size and no offset, so the sizes and positions asserted later must have been
    /// set by the screen code.
    /// </summary>
    static RectTransform AddSafeArea(ScreenBase s)
    {
        var child = UIFactory.CreateRect("Safe", s.Transform);
        child.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        s.SafeAreaParent = child;
        return child;
    }

    /// <summary>
    /// The allowance needs both a mobile platform and the flag. It shortens the child, on Android
    /// to 1920 − 96 = 1824, but leaves the top and bottom offsets at zero.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, 480, true, 96f)]
    [InlineData(DevicePlatform.IPhone, 480, true, 60f)]
    [InlineData(DevicePlatform.Desktop, 480, true, 0f)]
    [InlineData(DevicePlatform.Android, 480, false, 0f)]
    public void SafeAreaChildFitsTheScreenLessTheStatusBar(DevicePlatform platform, int dpi, bool useStatusBar, float expectedBar)
    {
        using var rig = new ScreenRig(m =>
        {
            m.DebugPlatform = platform;
            m.DebugDpi = dpi;
            m.UseStatusBarAsSafeArea = useStatusBar;
        });
        rig.RegisterScreen<ScreenD>(s => AddSafeArea(s));
        var d = rig.Manager.ShowScreen<ScreenD>()!;
        Assert.Equal(expectedBar, rig.Manager.StatusBarSafeSize);
        Assert.Equal(new Vector2(1080, 1920 - expectedBar), d.SafeAreaParent!.SizeDelta);
        Assert.Equal(0f, d.SafeAreaTopOffset);
        Assert.Equal(0f, d.SafeAreaBottomOffset);
    }

    [Fact]
    public void ADeviceSafeAreaGetsNoStatusBarAllowanceAndSetsTheOffsets()
    {
        using var rig = new ScreenRig(m =>
        {
            m.DebugPlatform = DevicePlatform.Android;
            m.UseStatusBarAsSafeArea = true;
        });
        // Set before the screen is shown, as the child is fitted then. The area starts at 60 and
        // ends at 60 + 1780 = 1840, which leaves 60 below and 1920 − 1840 = 80 above.
        UISystem.For(rig.Host).DebugSafeArea = new Rect(0, 60, 1080, 1780);
        rig.RegisterScreen<ScreenD>(s => AddSafeArea(s));
        var d = rig.Manager.ShowScreen<ScreenD>()!;
        // Zero although the flag is on: a safe area reported by the device replaces the status bar
        // allowance, so the two are not added up.
        Assert.Equal(0f, rig.Manager.StatusBarSafeSize);
        Assert.Equal(new Vector2(1080, 1780), d.SafeAreaParent!.SizeDelta);
        Assert.Equal(new Vector2(0, 60), d.SafeAreaParent.AnchoredPosition);
        Assert.Equal(80f, d.SafeAreaTopOffset);
        Assert.Equal(60f, d.SafeAreaBottomOffset);
    }

    [Fact]
    public void EachScreenAppliesItsOrientationOrTheManagers()
    {
        using var rig = new ScreenRig(m => m.Orientation = DeviceOrientation.Portrait);
        var state = DeviceOrientationState.For(rig.Host);
        Assert.Equal(DeviceOrientation.Portrait, state.Orientation);
        Assert.False(state.AutorotateToLandscapeLeft);
        rig.RegisterScreen<ScreenD>(s => s.Orientation = DeviceOrientation.LandscapeLeft);
        rig.Manager.ShowScreen<ScreenD>();
        // Applied by ShowScreen at once, before the transition has run, and the autorotate flags
        // change with it.
        Assert.Equal(DeviceOrientation.LandscapeLeft, state.Orientation);
        Assert.True(state.AutorotateToLandscapeLeft);
        Assert.False(state.AutorotateToPortrait);
        rig.WaitTransition();
        rig.Manager.ShowScreen<ScreenA>();
        // ScreenA sets no orientation here, so the manager's Portrait applies again instead of the
        // last screen's landscape.
        Assert.Equal(DeviceOrientation.Portrait, state.Orientation);
    }
}
