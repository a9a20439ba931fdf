/*
 * Exercises pointer input, event delivery and object lifetime in the UI through a UITestKit that
 * the test creates and disposes. A typical test creates objects under kit.Root, runs a host frame
 * so the rectangles are laid out, then sends taps, presses, moves or drags in screen pixels.
 * Listeners append to a local log, so one list comparison checks both who received an event and in
 * which order. MakeButton supplies the named, placed buttons for the click tests. The hover tests
 * keep the pointer still instead and change what lies under it.
 */
using Engine.Hosting;
using System.Numerics;
using Engine.UI;
using Engine.Testing;

namespace Engine.Tests.UI;

public class EventTests
{
    /// <summary>
    /// The button is centred on pos, because both anchors sit at the parent's lower left corner,
    /// and a click appends its name to log. A null parent means kit.Root. For example, pos 500 with
    /// width 300 covers x 350 to 650.
    /// </summary>
    static Button MakeButton(UITestKit kit, string name, Vector2 pos, Vector2 size, List<string> log, Transform? parent = null)
    {
        var b = UIFactory.CreateButton(parent ?? kit.Root, name, name, Color.White);
        b.RectTransform.Place(Vector2.Zero, Vector2.Zero, pos, size);
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    [Fact]
    public void ClickOnOverlappingButtonsReachesOnlyTheTopOne()
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        MakeButton(kit, "Bottom", new Vector2(500, 500), new Vector2(300, 200), log);
        // Top spans x 400 to 700 and Bottom x 350 to 650. So 520 lies in both, while 380 lies in
        // Bottom alone.
        var top = MakeButton(kit, "Top", new Vector2(550, 500), new Vector2(300, 200), log);
        kit.Host.RunFrame();
        kit.Tap(new Vector2(520, 500));
        Assert.Equal(["Top"], log);
        kit.Tap(new Vector2(380, 500)); // only the bottom one is there
        Assert.Equal(["Top", "Bottom"], log);

        // Sibling order decides: moving the top one first puts it underneath.
        top.Transform.SetAsFirstSibling();
        kit.Host.RunFrame();
        kit.Tap(new Vector2(520, 500));
        Assert.Equal(["Top", "Bottom", "Bottom"], log);
    }

    [Fact]
    public void GroupThatDoesNotBlockRaycastsLetsTheClickThroughToTheButtonUnderIt()
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        MakeButton(kit, "Under", new Vector2(500, 500), new Vector2(300, 200), log);
        var overlay = UIFactory.CreateRect("Overlay", kit.Root);
        overlay.Stretch();
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        // Over has the same rectangle as Under but sits inside the overlay, a later sibling, so it
        // takes the first tap.
        MakeButton(kit, "Over", new Vector2(500, 500), new Vector2(300, 200), log, overlay);
        kit.Host.RunFrame();
        kit.Tap(new Vector2(500, 500));
        Assert.Equal(["Over"], log);
        // The flag is on the overlay's group, yet it must also take Over, a child of that group,
        // out of the pointer's way.
        group.BlocksRaycasts = false;
        kit.Tap(new Vector2(500, 500));
        Assert.Equal(["Over", "Under"], log);
    }

    [Fact]
    public void InteractableOffOnAParentGroupStopsTheClickUnlessAGroupBelowIgnoresParents()
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        // This group is on the canvas object, above the panel, so its setting has to reach the
        // button through a parent that has no group yet.
        var rootGroup = kit.Canvas.GameObject.AddComponent<CanvasGroup>();
        var panel = UIFactory.CreateRect("Panel", kit.Root);
        panel.Stretch();
        var b = MakeButton(kit, "B", new Vector2(500, 500), new Vector2(300, 200), log, panel);
        kit.Host.RunFrame();
        rootGroup.Interactable = false;
        kit.Tap(new Vector2(500, 500));
        Assert.Empty(log);
        Assert.False(b.IsInteractable());
        Assert.Equal(SelectionState.Disabled, b.CurrentSelectionState);
        Assert.False(b.Click()); // the back key's programmatic click is gated too

        // The new group keeps its default Interactable. Ignoring its parents cuts the button off
        // from rootGroup, which is still not interactable when the second tap arrives.
        var own = panel.GameObject.AddComponent<CanvasGroup>();
        own.IgnoreParentGroups = true;
        kit.Tap(new Vector2(500, 500));
        Assert.Equal(["B"], log);
    }

    [Fact]
    public void AuthoredListenersRunFirstAndRemoveAllListenersKeepsThem()
    {
        using var kit = new UITestKit();
        // The third code listener throws. Under this policy the test expects code2 to run after it
        // and Click to return true all the same.
        kit.Host.ExceptionPolicy = HostExceptionPolicy.Log;
        var log = new List<string>();
        var b = UIFactory.CreateButton(kit.Root, "B", "B", Color.White);
        b.OnClick.AddPersistentListener(() => log.Add("authored"));
        b.OnClick.AddListener(() => log.Add("code1"));
        b.OnClick.AddListener(() => throw new InvalidOperationException("listener fails"));
        b.OnClick.AddListener(() => log.Add("code2"));
        Assert.True(b.Click());
        Assert.Equal(["authored", "code1", "code2"], log);
        // This drops code1, the throwing listener and code2. The persistent listener stays and
        // still runs ahead of code3, which is added afterwards.
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => log.Add("code3"));
        log.Clear();
        b.Click();
        Assert.Equal(["authored", "code3"], log);
    }

    [Fact]
    public void MaskHidesClippedChildrenFromThePointerAndPressOnUiIsCaptured()
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        var clip = UIFactory.CreateRect("Clip", kit.Root);
        // The clip covers 200 to 400 on both axes.
        clip.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 300), new Vector2(200, 200));
        clip.GameObject.AddComponent<RectMask2D>();
        // The button sticks out of the clip to the right.
        var b = MakeButton(kit, "B", new Vector2(400, 300), new Vector2(300, 100), log, clip);
        // Once both anchors are at the clip's centre, an offset of 150 puts the button's centre at
        // x 450, so it spans x 300 to 600. The tap at 500 is then within the button but beyond the
        // clip's edge at 400, and the press at 350 is within both.
        b.RectTransform.AnchoredPosition = new Vector2(150, 0);
        b.RectTransform.AnchorMin = b.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        kit.Host.RunFrame();
        var events = kit.UI.Events;
        kit.Tap(new Vector2(500, 300)); // outside the clip
        Assert.Empty(log);
        kit.Press(new Vector2(350, 300)); // inside both
        Assert.True(events.IsPointerOverUI);
        Assert.True(events.PointerCapturedByUI);
        Assert.Equal(b.GameObject, events.CurrentSelectedGameObject);
        kit.Release(new Vector2(350, 300));
        Assert.Equal(["B"], log);
        Assert.True(events.PointerCapturedByUI); // still the frame of the release
        // Capture outlasts the release by one frame, so code that runs in the release frame can
        // still tell that the UI owned the gesture.
        kit.Host.RunFrame();
        Assert.False(events.PointerCapturedByUI);
        // A press on empty space also clears the selection that the press on the button had made.
        kit.Press(new Vector2(900, 1500)); // nothing there
        Assert.False(events.IsPointerOverUI);
        Assert.False(events.PointerCapturedByUI);
        Assert.Null(events.CurrentSelectedGameObject);
    }

    [Fact]
    public void EnterExitAndTriggerEntriesAddedAndRemovedAtRunTime()
    {
        using var kit = new UITestKit();
        var pad = UIFactory.CreateImage(kit.Root, "Pad", Color.White);
        pad.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 200), new Vector2(200, 200));
        var trigger = pad.GameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        trigger.AddListener(EventTriggerType.PointerEnter, _ => log.Add("enter"));
        trigger.AddListener(EventTriggerType.PointerExit, _ => log.Add("exit"));
        trigger.AddListener(EventTriggerType.PointerDown, _ => log.Add("down"));
        trigger.AddListener(EventTriggerType.BeginDrag, _ => log.Add("begin"));
        trigger.AddListener(EventTriggerType.Drag, _ => log.Add("drag"));
        trigger.AddListener(EventTriggerType.EndDrag, _ => log.Add("end"));
        trigger.AddListener(EventTriggerType.PointerUp, _ => log.Add("up"));
        trigger.AddListener(EventTriggerType.PointerClick, _ => log.Add("click"));
        kit.Host.RunFrame();
        // The pad covers 100 to 300 on both axes. The drag ends at x 260, still on the pad, so
        // exit comes only with the move to 800. The drag's three steps give the three drag
        // entries.
        kit.MoveTo(new Vector2(200, 200));
        kit.Drag(new Vector2(200, 200), new Vector2(260, 200), 3);
        kit.MoveTo(new Vector2(800, 800));
        // The trigger is both the press and the drag target, so it keeps its press through the drag: up and
        // click at release, then the end of the drag.
        Assert.Equal(["enter", "down", "begin", "drag", "drag", "drag", "up", "click", "end", "exit"], log);

        log.Clear();
        // The return value is the number of entries removed. Enter is logged again because the
        // pointer had left the pad, and up and click still arrive without a PointerDown entry.
        Assert.Equal(1, trigger.RemoveEntries(EventTriggerType.PointerDown));
        kit.Tap(new Vector2(200, 200));
        Assert.Equal(["enter", "up", "click"], log);
    }

    [Fact]
    public void DraggingOffAButtonInsideAListScrollsTheListAndCancelsTheClick()
    {
        using var kit = new UITestKit();
        var list = UIFactory.CreateScrollList(kit.Root, "List", new Vector2(600, 600));
        list.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(540, 960), new Vector2(600, 600));
        // The ten buttons share one counter, so the final tap may land on whichever row has
        // scrolled under it.
        int clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            var b = UIFactory.CreateButton(list.Content!, "B" + i, "B" + i, Color.White);
            // Ten rows of 150 need 1500 pixels in a 600-pixel list, which leaves enough room to
            // scroll.
            b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 150;
            b.OnClick.AddListener(() => clicks++);
        }
        kit.Host.RunFrame();
        var start = list.Content!.AnchoredPosition;
        kit.Drag(new Vector2(540, 900), new Vector2(540, 1100), 4);
        Assert.Equal(0, clicks);
        // Y grows upwards, so dragging 200 pixels up raises the content. The check accepts any
        // movement above 150.
        Assert.True(list.Content.AnchoredPosition.Y > start.Y + 150);
        kit.Tap(new Vector2(540, 960));
        Assert.Equal(1, clicks);
    }
}

public class UILifetimeTests
{
    [Fact]
    public void DestroyingPressedHoveredAndLaidOutObjectsMidGestureLogsNothing()
    {
        using var kit = new UITestKit();
        // The capture is attached before any UI exists, so errors from building, layout and input
        // are recorded for the check at the end.
        var log = LogCapture.Attach(kit.Host);
        var list = UIFactory.CreateScrollList(kit.Root, "List", new Vector2(600, 600));
        var buttons = new List<Button>();
        for (int i = 0; i < 6; i++)
        {
            var b = UIFactory.CreateButton(list.Content!, "B" + i, "B" + i, Color.White);
            b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 150;
            // A listener that destroys its own button while the click is being delivered.
            b.OnClick.AddListener(() => EngineObject.Destroy(b.GameObject));
            buttons.Add(b);
        }
        kit.Host.RunFrame();
        // The position is read before the tap, because the tap destroys this row and the later
        // check needs the place it had.
        var first = buttons[0].RectTransform.GetScreenBounds().Center;
        kit.Tap(first);
        Assert.False(EngineObject.IsAlive(buttons[0]));
        kit.Host.RunFrame();
        // The list re-flowed without the destroyed row.
        Assert.True(buttons[1].RectTransform.GetScreenBounds().Center.Y > first.Y - 1);

        // The list is pressed and dragged, then destroyed, and the gesture goes on with a move and
        // a release whose target is gone.
        kit.Press(new Vector2(540, 900));
        kit.MoveTo(new Vector2(540, 950));
        EngineObject.Destroy(list.GameObject); // the drag target goes away mid-drag
        kit.MoveTo(new Vector2(540, 1000));
        kit.Release(new Vector2(540, 1000));
        EngineObject.Destroy(kit.Canvas.GameObject);
        kit.Host.RunFrames(2);
        // Joining the texts makes a failure show the logged messages instead of just a count.
        Assert.Equal("", string.Join("|", log.Lines.Where(l => l.Type is LogType.Exception or LogType.Error).Select(l => l.Text)));
        Assert.Empty(kit.Host.DrawList.Meshes);
        Assert.False(kit.UI.Events.IsPointerOverUI);
    }
}

public class HoverTests
{
    [Fact]
    public void APopupOpeningUnderAStillPointerTakesTheHover()
    {
        using var kit = new UITestKit();
        var under = UIFactory.CreateButton(kit.Root, "Under", "Under", Color.White);
        kit.Host.RunFrame();
        // This is the last pointer move in the test. Later hover changes must come from frames
        // alone, as the popup appears and goes away. The button needs no placement because it lies
        // at the centre of the 1080 by 1920 screen by default.
        kit.MoveTo(new Vector2(540, 960));
        Assert.Equal(SelectionState.Highlighted, under.CurrentSelectionState);
        var popup = UIFactory.CreateImage(kit.Root, "Popup", Color.Black);
        popup.RectTransform.Stretch();
        kit.Host.RunFrames(2);
        Assert.Equal(popup.GameObject, kit.UI.Events.Pointer.PointerEnter);
        Assert.Equal(SelectionState.Normal, under.CurrentSelectionState);
        popup.GameObject.SetActive(false);
        kit.Host.RunFrames(2);
        Assert.Equal(SelectionState.Highlighted, under.CurrentSelectionState);
    }

    [Fact]
    public void WithoutDrawingAStillPointerKeepsItsHitUntilThatGraphicGoes()
    {
        using var kit = new UITestKit();
        kit.Host.SkipsDrawing = true;
        var under = UIFactory.CreateButton(kit.Root, "Under", "Under", Color.White);
        var top = UIFactory.CreateButton(kit.Root, "Top", "Top", Color.White);
        kit.Host.RunFrame();
        kit.MoveTo(new Vector2(540, 960));
        kit.Host.RunFrames(3);
        // Top was created later than Under at the same default place, so it holds the hover first.
        Assert.Equal(top.GameObject, kit.UI.Events.Pointer.PointerEnter);

        // Nothing is collected again while the pointer stands still, yet the hover leaves a graphic that has gone.
        var collected = kit.UI.CollectCount;
        top.GameObject.SetActive(false);
        kit.Host.RunFrame();
        Assert.Equal(collected, kit.UI.CollectCount);
        Assert.Equal(under.GameObject, kit.UI.Events.Pointer.PointerEnter);
        Assert.Equal(SelectionState.Highlighted, under.CurrentSelectionState);
    }
}
