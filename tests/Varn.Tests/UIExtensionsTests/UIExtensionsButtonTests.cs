/*
 * Exercises the button helpers on a headless host: replacing click listeners, async buttons that
 * stay off until a check passes, and changing single state colours. Each test builds its own UIKit
 * first, because the button needs that kit's canvas as its parent. Clicks are raised directly with
 * Click, while the async checks run at the end of a frame, so k.Frames decides how many checks
 * have happened before an assertion.
 */
using Engine;
using Engine.UI;
using Varn.Extensions;

namespace Varn.Tests.UIExtensionsTests;

public class UIExtensionsButtonTests
{
    [Fact]
    public void SafeAddListener_replaces_code_added_listeners_and_keeps_authored_ones()
    {
        using var k = new UIKit();
        var button = UIFactory.CreateButton(k.Root, "b", "Go", Color.White);
        var calls = new List<string>();
        button.OnClick.AddPersistentListener(() => calls.Add("authored"));
        button.OnClick.AddListener(() => calls.Add("old"));

        // Each call drops the listeners added from code before adding its own, so "old" and
        // "first" are gone by the click; the persistent one survives and runs first.
        button.SafeAddListener(() => calls.Add("first"));
        button.SafeAddListener(() => calls.Add("second"));
        button.Click();
        Assert.Equal(["authored", "second"], calls);

        calls.Clear();
        // The null entry is skipped, and ListenerCount leaves out the persistent listener, hence
        // 2.
        button.SafeAddListeners(() => calls.Add("a"), null, () => calls.Add("c"));
        button.Click();
        Assert.Equal(["authored", "a", "c"], calls);
        Assert.Equal(2, button.OnClick.ListenerCount);

        // Passing null still clears the code-added listeners and adds nothing in their place.
        button.SafeAddListener(null);
        Assert.Equal(0, button.OnClick.ListenerCount);
        Assert.Equal(1, button.OnClick.PersistentListenerCount);
    }

    [Fact]
    public void An_async_button_comes_back_at_the_end_of_the_frame_its_check_turns_true()
    {
        using var k = new UIKit();
        var button = UIFactory.CreateButton(k.Root, "b", "Go", Color.White);
        int clickFrame = -1, calls = 0;
        // The check reads clickFrame when it runs, so the click in frame 3 makes it true from
        // frame 5 on.
        button.SafeAddAsyncListener(() => calls++, () => k.Host.Time.FrameCount >= clickFrame + 2);
        var seen = new Dictionary<int, bool>();
        // The probe samples in Update, before the end-of-frame check, so a change made at the end
        // of frame 5 first shows in seen[6].
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        probe.OnUpdate = frame =>
        {
            if (frame == 3) { clickFrame = frame; Assert.True(button.Click()); }
            seen[frame] = button.Interactable;
        };

        k.Frames(3);
        Assert.Equal(1, calls);
        Assert.False(button.Interactable); // the first check, at the end of the click frame, found it not done
        Assert.False(button.Click());
        k.Frames(3);
        Assert.False(seen[4]);
        Assert.False(seen[5]); // done from frame 5 on, but only noticed at that frame's end
        Assert.True(seen[6]);
        Assert.True(button.Interactable);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void An_async_button_whose_screen_closes_is_enabled_again_from_the_second_check()
    {
        using var k = new UIKit();
        var screen = UIFactory.CreateRect("screen", k.Root);
        // The button sits under the screen, so closing the screen also deactivates the button
        // while its check still returns false.
        var button = UIFactory.CreateButton(screen, "b", "Go", Color.White);
        // The call closes the screen; its result never arrives.
        button.SafeAddAsyncListener(() => screen.GameObject.SetActive(false), () => false);

        Assert.True(button.Click());
        Assert.False(button.Interactable);
        k.Frames(1);
        Assert.False(button.Interactable); // the first check ignores the closed screen
        k.Frames(1);
        Assert.True(button.Interactable);
        screen.GameObject.SetActive(true);
        Assert.True(button.Click());
        Assert.False(button.Interactable);
        Assert.Empty(k.Exceptions);
    }

    [Fact]
    public void An_async_button_without_a_check_stays_off()
    {
        using var k = new UIKit();
        var button = UIFactory.CreateButton(k.Root, "b", "Go", Color.White);
        int calls = 0;
        // With no check, nothing turns the button back on, however many frames pass.
        button.SafeAddAsyncListener(() => calls++);
        button.Click();
        k.Frames(5);
        Assert.False(button.Interactable);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void State_colours_change_one_at_a_time()
    {
        using var k = new UIKit();
        var button = UIFactory.CreateButton(k.Root, "b", "Go", Color.White);
        var before = button.Colors;
        button.SetNormalColor(new Color(1, 0, 0));
        button.SetPressedColor(new Color(0, 0, 1));
        // Comparing the whole set also proves that the second setter kept the first one's change
        // and left the other states alone.
        Assert.Equal(before with { Normal = new Color(1, 0, 0), Pressed = new Color(0, 0, 1) }, button.Colors);
    }
}
