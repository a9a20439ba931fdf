/*
 * Drives scroll views, toggle groups and sliders through simulated pointer input and checks what
 * the controls report afterwards. Each test makes its own UITestKit, builds controls under its
 * root canvas and runs a frame so that layout and start-up work are done before anything is
 * measured. Pointer helpers queue an event and run one frame for it, so the expected distances
 * depend on the number of drag steps. At scale 1 the canvas is 1080 x 1920 with y pointing up, so
 * content that scrolls towards its end gains anchored y.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollAndControlsTests
{
    // A 600 x 600 list centred at (540, 960) with ten 150-pixel rows (content much taller than the view).
    static ScrollRect MakeList(UITestKit kit, MovementType movement = MovementType.Elastic, ScrollRect? custom = null)
    {
        // Place gives the lower-left corner as the anchor and leaves the pivot out, so the
        // position is the list's centre: it covers x 240..840 and y 660..1260. Gestures have to
        // start inside that area to reach it.
        var list = UIFactory.CreateScrollList(kit.Root, "List", new Vector2(600, 600));
        list.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(540, 960), new Vector2(600, 600));
        list.MovementType = movement;
        for (int i = 0; i < 10; i++)
            UIFactory.CreateImage(list.Content!, "Row" + i, Color.White).GameObject.AddComponent<LayoutElement>().PreferredHeight = 150;
        // Row heights reach the content's size through layout, which needs a frame. Without it the
        // callers would read a content height and a normalized position from before the rows were
        // laid out.
        kit.Host.RunFrame();
        return list;
    }

    [Fact]
    public void DragMovesTheContentAndWheelScrolls()
    {
        using var kit = new UITestKit();
        var list = MakeList(kit);
        Assert.Equal(1f, list.VerticalNormalizedPosition, 3);
        var y0 = list.Content!.AnchoredPosition.Y;
        // Five steps over 200 pixels are 40 each. The first move, to 840, only begins the drag,
        // which leaves 1000 - 840 = 160 for the content to follow. The button stays down so that
        // this can be measured before inertia takes over.
        kit.Drag(new Vector2(540, 800), new Vector2(540, 1000), 5, release: false);
        // The drag begins at the first step past the threshold; from there the content follows one to one.
        Assert.Equal(y0 + 160, list.Content.AnchoredPosition.Y, 2);
        Assert.True(list.VerticalNormalizedPosition < 1f);
        kit.Release(new Vector2(540, 1000));
        float afterRelease = list.Content.AnchoredPosition.Y;
        kit.Host.RunFrames(3);
        Assert.True(list.Content.AnchoredPosition.Y > afterRelease); // coasting on
        Assert.True(kit.Host.RunUntil(() => list.Velocity == Vector2.Zero, 600)); // and slowing to a stop

        // Any speed left over would add to the wheel's step, so the content has to be at rest
        // before its position is taken.
        list.StopMovement();
        var before = list.Content.AnchoredPosition.Y;
        // The wheel event carries no position; the move puts the pointer over the list first so
        // that the list receives it.
        kit.Host.Inject(InputEvent.Move(new Vector2(540, 960)));
        kit.Host.Inject(InputEvent.Wheel(-1f)); // towards the user: further down the list
        kit.Host.RunFrame();
        Assert.Equal(before + list.ScrollSensitivity, list.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void PullingDownAtTheTopOverscrollsElasticallyAndSettlesBack()
    {
        using var kit = new UITestKit();
        var list = MakeList(kit);
        var top = list.Content!.AnchoredPosition.Y;
        var values = new List<Vector2>();
        list.OnValueChanged.AddListener(values.Add);
        // Steps of 50 downwards: the content is already at its top, so the pull goes past the end.
        // Content y falls, which is why the distance is top minus current, and the normalized
        // position climbs above 1.
        kit.Drag(new Vector2(540, 1100), new Vector2(540, 800), 6, release: false);
        float pulled = top - list.Content.AnchoredPosition.Y;
        // Rubber band: it moves, but less than the 300 pixels the pointer travelled.
        Assert.InRange(pulled, 50f, 299f);
        Assert.True(list.VerticalNormalizedPosition > 1f);
        Assert.NotEmpty(values);
        Assert.True(values[^1].Y > 1f);
        kit.Release(new Vector2(540, 800));
        // The first wait ends within half a unit of the top; the 30 further frames let the
        // remainder die out before the tighter comparison, and would also reveal a bounce past the
        // top.
        Assert.True(kit.Host.RunUntil(() => MathF.Abs(list.Content.AnchoredPosition.Y - top) < 0.5f, 120));
        kit.Host.RunFrames(30);
        Assert.Equal(top, list.Content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, list.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void ClampedListsStopAtTheEndsAndNormalizedPositionMovesToTheBottom()
    {
        using var kit = new UITestKit();
        var list = MakeList(kit, MovementType.Clamped);
        var top = list.Content!.AnchoredPosition.Y;
        // The same pull as in the elastic case, but here the content must not move at all.
        kit.Drag(new Vector2(540, 1100), new Vector2(540, 800), 6);
        Assert.Equal(top, list.Content.AnchoredPosition.Y, 2);
        list.VerticalNormalizedPosition = 0f;
        Assert.Equal(0f, list.VerticalNormalizedPosition, 3);
        // The hidden part is the content height less the 600 of the view. Going from normalized 1
        // to 0 raises the content by exactly that much, and the height is read back from layout
        // instead of being summed from the rows.
        float hidden = list.Content.Rect.Height - 600;
        Assert.Equal(top + hidden, list.Content.AnchoredPosition.Y, 1);
    }

    /// <summary>
    /// Logs each drag callback after the base handler has returned, so the list shows both that the
    /// overrides are reached and in which order.
    /// </summary>
    sealed class RecordingScroll : ScrollRect
    {
        public readonly List<string> Calls = new();
        public override void OnBeginDrag(PointerEventData e) { base.OnBeginDrag(e); Calls.Add("begin"); }
        public override void OnDrag(PointerEventData e) { base.OnDrag(e); Calls.Add("drag"); }
        public override void OnEndDrag(PointerEventData e) { base.OnEndDrag(e); Calls.Add("end"); }
    }

    [Fact]
    public void SubclassHandlersRunAndDisablingTheScrollViewStopsScrolling()
    {
        using var kit = new UITestKit();
        var frame = UIFactory.CreateImage(kit.Root, "Frame", Color.White);
        frame.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(540, 960), new Vector2(600, 600));
        var scroll = frame.GameObject.AddComponent<RecordingScroll>();
        var content = UIFactory.CreateRect("Content", frame.Transform);
        content.Place(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 2000), new Vector2(0.5f, 1));
        scroll.Content = content;
        scroll.Horizontal = false;
        // With inertia the content would coast on after the release, and the exact 50 checked
        // below, before and after disabling, would not hold.
        scroll.Inertia = false;
        kit.Host.RunFrame();
        // Two steps stop at 950 and 1000. The first move raises both begin and drag in one frame,
        // the second only drag, and the release adds end.
        kit.Drag(new Vector2(540, 900), new Vector2(540, 1000), 2);
        Assert.Equal(["begin", "drag", "drag", "end"], scroll.Calls);
        Assert.Equal(50, content.AnchoredPosition.Y, 1); // from the begin at 950 to 1000

        // The count staying at 4 shows that a disabled scroll view gets no callbacks, not merely
        // that it ignores them.
        scroll.Enabled = false;
        kit.Drag(new Vector2(540, 900), new Vector2(540, 1000), 2);
        Assert.Equal(4, scroll.Calls.Count);
        Assert.Equal(50, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void ToggleGroupKeepsOneToggleOnOrNoneWhenSwitchingOffIsAllowed()
    {
        using var kit = new UITestKit();
        var groupGo = UIFactory.CreateRect("Group", kit.Root);
        var group = groupGo.GameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<(int, bool)>();
        for (int i = 0; i < 3; i++)
        {
            toggles[i] = UIFactory.CreateToggle(kit.Root, "T" + i, "T" + i);
            // The check box sits at x 145 (45 in from the toggle's left edge at 100).
            toggles[i].RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 300 + i * 200), new Vector2(400, 90));
            toggles[i].Group = group;
            // A for loop has a single variable shared by all its closures; without this copy every
            // listener would report index 3.
            int k = i;
            toggles[i].OnValueChanged.AddListener(v => changes.Add((k, v)));
        }
        // The listeners were added before this frame, so the change made by the group's start is
        // recorded too. The other two toggles were off already and raise nothing.
        kit.Host.RunFrame(); // the group's start turns the first one on
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));
        Assert.Equal([(0, true)], changes);

        // Toggle i is centred at y 300 + i * 200, which gives 700 for i = 2.
        kit.Tap(new Vector2(145, 700)); // the third toggle
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        kit.Host.RunFrames(10); // check marks fade
        Assert.Equal(0f, toggles[0].Graphic!.FadeColor.A, 3);
        Assert.Equal(1f, toggles[2].Graphic!.FadeColor.A, 3);
        kit.Tap(new Vector2(145, 700)); // tapping the one that is on keeps it on
        Assert.True(toggles[2].IsOn);

        group.AllowSwitchOff = true;
        kit.Tap(new Vector2(145, 700));
        Assert.False(group.AnyTogglesOn());
        // No toggle was on, so none has to be switched off, and the last recorded change is this
        // one.
        toggles[1].IsOn = true; // from code: raises the change as a tap would
        Assert.Equal((1, true), changes[^1]);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void SliderClampsRoundsAndFollowsThePointer()
    {
        using var kit = new UITestKit();
        var slider = UIFactory.CreateSlider(kit.Root, "S", 0, 10, 0);
        slider.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(540, 500), new Vector2(660, 60));
        slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // 12.4 is above the maximum and is clamped to 10, while 3.6 is rounded to 4. The listener
        // sees the adjusted values, not the ones assigned.
        slider.Value = 12.4f;
        Assert.Equal(10, slider.Value);
        slider.Value = 3.6f;
        Assert.Equal(4, slider.Value);
        slider.Value = 4f; // same value: no notice
        Assert.Equal([10f, 4f], seen);
        kit.Host.RunFrame();
        // The handle area is 60 narrower than the slider: its left end is at x 540 - 300 = 240, its width 600.
        var fill = slider.FillRect!;
        Assert.Equal(0.4f, fill.AnchorMax.X, 3);
        // x = 240 + 420 = 660 is 0.7 of the way along the handle area, so the 0..10 range gives 7.
        kit.Tap(new Vector2(240 + 600 * 0.7f, 500));
        Assert.Equal(7, slider.Value);
        Assert.Equal(0.7f, slider.HandleRect!.AnchorMin.X, 3);
        // Reversing the direction measures from the right end: a tap at 0.2 from the left counts
        // as 0.8, hence 8.
        slider.Direction = SliderDirection.RightToLeft;
        kit.Tap(new Vector2(240 + 600 * 0.2f, 500));
        Assert.Equal(8, slider.Value);
    }
}
