/*
 * Checks the TweenSetup value object and the helpers that apply it to tweens, fill images by
 * percent and stagger a sequence of items. The tests that play a tween advance the host with
 * k.Frames at 60 frames per second, so 45 frames stand for 0.75 seconds. AnimateSequence is
 * checked without a host, since it only hands delays and indices to callbacks.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Json;
using Engine.Tweening;
using Engine.UI;
using Varn.Extensions;

namespace Varn.Tests.UIExtensionsTests;

public class UIExtensionsTweenTests
{
    [Fact]
    public void A_tween_setup_keeps_its_defaults_chains_its_values_and_stores_its_field_names()
    {
        var setup = new TweenSetup(1f, Ease.InOutCubic, 0f, 1);
        Assert.Equal(10, setup.Vibrato);
        Assert.Equal(LoopMode.Yoyo, setup.Loop);
        Assert.Equal(0f, setup.FloatValue);
        // Setting only Ease gives an equal object, so the other arguments above match the
        // defaults.
        Assert.Equal(new TweenSetup { Ease = Ease.InOutCubic }, setup);

        var delayed = new TweenSetup(0.5f, Ease.Linear, 0.25f, 3);
        // The setters change the instance and return it, so a chain does not create a copy.
        Assert.Same(delayed, delayed.SetFloat(2f).SetVector2(new Vector2(1, 2)).SetVector3(new Vector3(3, 4, 5)));
        // The total is 0.5 + 0.25; the three loops are not multiplied in.
        Assert.Equal(0.75f, delayed.TotalDuration);

        var json = JsonSerializer.Serialize(delayed, JsonOptionSets.Default);
        // The JSON uses the field name, so renaming the field changes the stored format.
        Assert.Contains("\"_loopCount\":3", json.Replace(" ", ""));
        Assert.DoesNotContain("TotalDuration", json);
        Assert.Equal(delayed, JsonSerializer.Deserialize<TweenSetup>(json, JsonOptionSets.Default));
    }

    [Fact]
    public void ApplySettings_and_AddDelay_shape_the_tween()
    {
        using var k = new UIKit();
        var t = new GameObject("t").Transform;
        // AddDelay adds to the delay from the setup, 0.5 + 0.25, and does not replace it.
        var h = t.MoveXTo(10f, 0.5f).ApplySettings(new TweenSetup(0.5f, Ease.Linear, 0.5f, 2)).AddDelay(0.25f);
        Assert.Equal(0.75f, h.GetDelay());
        Assert.Equal(Ease.Linear, h.GetEase());
        Assert.Equal(2, h.GetLoops());
        Assert.Equal(LoopMode.Yoyo, h.GetLoopMode());

        k.Frames(45); // through the delay
        Assert.Equal(0f, t.Position.X, 3);
        k.Frames(30);
        Assert.Equal(10f, t.Position.X, 3);
        k.Frames(15); // yoyo: halfway back
        Assert.Equal(5f, t.Position.X, 2);
        // The way back needs 15 more frames; the sixteenth is margin.
        k.Frames(16);
        Assert.Equal(0f, t.Position.X, 3);
    }

    [Fact]
    public void DOFillPercent_steps_in_whole_percents()
    {
        using var k = new UIKit();
        var circle = UIFactory.CreateImage(k.Root, "c", Color.White, Sprite.Circle(100), ImageType.Filled);
        circle.FillAmount = 0.1f;
        var h = circle.DOFillPercent(85, 1f).WithEase(Ease.Linear);
        Assert.True(Tweens.IsTweening(circle));
        for (int i = 0; i < 7; i++)
        {
            k.Frames(7);
            var percent = circle.FillAmount * 100f;
            Assert.Equal(MathF.Round(percent), percent, 3);
        }
        Assert.Equal(0.71f, circle.FillAmount, 4); // 10 + 75 × 49/60 = 71.25, kept as 71
        // Frame 69 is past the 60-frame duration, so the fill rests on 85 percent and the handle
        // is no longer active.
        k.Frames(20);
        Assert.Equal(0.85f, circle.FillAmount, 4);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void AnimateSequence_spaces_the_delays_both_ways()
    {
        var seen = new List<(string, float, int)>();
        Func<string, Action<float, int>> record = s => (d, i) => seen.Add((s, d, i));
        // Forward, the delay is 1 + 0.5 × position and the index starts at 1.
        new[] { "a", "b", "c" }.AnimateSequence(record, 0.5f, 1f);
        Assert.Equal([("a", 1f, 1), ("b", 1.5f, 2), ("c", 2f, 3)], seen);
        seen.Clear();
        // Inverted, the items are still visited in order, but the delay counts down from 1 + 0.5 ×
        // 3 = 2.5 and the index from 2 to 0, so the last item waits 1.5, not 1.
        new[] { "a", "b", "c" }.AnimateSequence(record, 0.5f, 1f, invert: true);
        Assert.Equal([("a", 2.5f, 2), ("b", 2f, 1), ("c", 1.5f, 0)], seen);
    }
}
