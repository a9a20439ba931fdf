/*
 * Checks how a curve reads between, at and beyond its keys, how it keeps them in order, and how it
 * is written to and read from JSON. The expected numbers are worked out by hand from the cubic
 * Hermite basis, where s is the position within a segment from 0 to 1. The tests build their own
 * curves and share no state, so they can run in any order.
 */
using System.Text.Json;

namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)] // -2s^3 + 3s^2 at s = 1/4
    [InlineData(0.75f, 0.84375f)]
    public void Flat_tangents_give_the_smoothstep_between_two_keys(float t, float expected)
    {
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void Tangents_are_scaled_by_the_segment_length()
    {
        // s = 1/2 over a segment of 2 s: h10 = 1/8, h01 = 1/2, h11 = -1/8.
        // 1/8 x 2 x 2 + 1/2 x 1 + (-1/8) x 2 x (-1) = 1.25
        var c = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(2, 1, -1, 0));
        Assert.Equal(1.25f, c.Evaluate(1f), 5);
    }

    [Fact]
    public void Keys_are_hit_exactly_and_the_ends_are_held_outside()
    {
        var menu = new AnimationCurve(
            new Keyframe(0, 0), new Keyframe(0.183f, 1.222f), new Keyframe(0.333f, 0.8f), new Keyframe(0.517f, 1.034f),
            new Keyframe(0.65f, 0.979f), new Keyframe(0.8f, 1.01f), new Keyframe(1, 1));
        Assert.Equal(1.222f, menu.Evaluate(0.183f), 5);
        Assert.Equal(0.8f, menu.Evaluate(0.333f), 5);
        Assert.Equal(1f, menu.Evaluate(1f), 5);
        // With flat tangents the curve cannot overshoot, so a read between the second and third
        // keys stays within their values, 1.222 and 0.8.
        var between = menu.Evaluate(0.25f);
        Assert.InRange(between, 0.8f, 1.222f);
        Assert.Equal(0f, menu.Evaluate(-3f));
        Assert.Equal(1f, menu.Evaluate(7f));
    }

    [Theory]
    [InlineData(2f, 4f)]
    [InlineData(-1f, -2f)]
    [InlineData(0.5f, 1f)]
    public void The_unclamped_read_carries_on_along_the_end_tangents(float t, float expected)
    {
        var c = AnimationCurve.Linear(0, 0, 1, 2);
        Assert.Equal(expected, c.EvaluateUnclamped(t), 5);
        // Evaluate holds time inside the keys, which on this rising line equals clamping the value
        // to 0..2: at t = 2 the unclamped read gives 4 and this one 2.
        Assert.Equal(Math.Clamp(expected, 0f, 2f), c.Evaluate(t), 5);
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step_and_an_empty_curve_reads_zero()
    {
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        // One key has no segment to extend, so even the unclamped read returns its value.
        Assert.Equal(7f, new AnimationCurve(new Keyframe(2, 7)).EvaluateUnclamped(-4f));
    }

    [Fact]
    public void Keys_stay_in_time_order_and_a_key_at_the_same_time_replaces()
    {
        // The keys are passed in reverse, so the constructor has to sort them as AddKey does.
        var c = new AnimationCurve(new Keyframe(1, 1), new Keyframe(0, 0));
        c.AddKey(0.5f, 3f);
        c.AddKey(1f, 2f);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, c.Keys.Select(k => k.Time));
        Assert.Equal(2f, c.Evaluate(1f));
    }

    [Fact]
    public void Json_is_a_plain_list_of_keys_and_round_trips()
    {
        // Plain JSON numbers cannot express infinity, so the second key makes the round trip cover
        // the form the curve uses for a step.
        var c = new AnimationCurve(new Keyframe(0, 0, 0, 1.5f), new Keyframe(0.5f, 2, -1, float.PositiveInfinity), new Keyframe(1, 1));
        var json = JsonSerializer.Serialize(c);
        Assert.StartsWith("[{\"time\":0,\"value\":0,\"inTangent\":0,\"outTangent\":1.5}", json);
        var back = JsonSerializer.Deserialize<AnimationCurve>(json)!;
        Assert.Equal(c.Keys, back.Keys);

        // Hand-written data may wrap the list in an object and leave out the tangents; halfway
        // from 1 to 3 reads 2.
        var authored = JsonSerializer.Deserialize<Holder>("{\"Curve\":{\"keys\":[{\"time\":0,\"value\":1},{\"time\":2,\"value\":3}]}}")!;
        Assert.Equal(2f, authored.Curve!.Evaluate(1f), 5);
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<AnimationCurve>("5"));
    }

    sealed class Holder
    {
        public AnimationCurve? Curve { get; set; }
    }
}
