/*
 * Checks how the listener helpers for buttons and toggles treat listeners already attached, and
 * when their sounds play. RecordingSounds notes each clip asked for, so the order of callbacks and
 * sounds can be read from two lists.
 */
using Engine;
using Engine.UI;
using Tovra.Core;

namespace Tovra.Tests.Records;

public class ListenerHelpersTests
{
    [Fact]
    public void ButtonHelpersReplaceCodeListenersKeepAuthoredOnesAndSoundAfterTheCallbacks()
    {
        using var world = new RecordsWorld();
        var sounds = new GameObject("sounds").AddComponent<RecordingSounds>();
        var log = new List<string>();
        var button = UIFactory.CreateButton(UIFactory.CreateScreenCanvas().Transform, "b", "Go", Color.White);
        button.OnClick.AddPersistentListener(() => log.Add("authored"));
        button.OnClick.AddListener(() => log.Add("old code"));

        // The count is read when the callback runs, so "0 sounds so far" proves that the tap sound
        // comes after it.
        button.SafeAddListenerWithTap(() => log.Add($"callback, {sounds.Played.Count} sounds so far"));
        button.Click();
        Assert.Equal(["authored", "callback, 0 sounds so far"], log);
        Assert.Equal(["ButtonTap"], sounds.Played.Select(p => p.Clip));

        log.Clear();
        // The null in the middle must be skipped without stopping "two" from running.
        button.SafeAddListenersWithBackTap([() => log.Add("one"), null, () => log.Add("two")]);
        button.Click();
        Assert.Equal(["authored", "one", "two"], log);
        Assert.Equal("ButtonBackTap", sounds.Played[^1].Clip);

        var on = true;
        // The condition is evaluated at each click, not when the listener is added: changing the
        // captured variable switches the clip from "On" to "Off". A null callback is accepted.
        button.SafeAddListenerWithClipVariation(null, () => on, "On", "Off");
        button.Click();
        on = false;
        button.Click();
        Assert.Equal(["On", "Off"], sounds.Played.TakeLast(2).Select(p => p.Clip));
    }

    [Fact]
    public void ToggleHelpersKeepEarlierListeners()
    {
        using var world = new RecordsWorld();
        var sounds = new GameObject("sounds").AddComponent<RecordingSounds>();
        var toggle = UIFactory.CreateToggle(UIFactory.CreateScreenCanvas().Transform, "t", "Music");
        var seen = new List<string>();
        toggle.OnValueChanged.AddListener(v => seen.Add("earlier " + v));
        toggle.SafeAddListenerWithClip(v => seen.Add("new " + v), "Switch");
        // Setting the value from code raises the change event, so no click is needed.
        toggle.IsOn = true;
        Assert.Equal(["earlier True", "new True"], seen);
        Assert.Equal(["Switch"], sounds.Played.Select(p => p.Clip));
    }
}
