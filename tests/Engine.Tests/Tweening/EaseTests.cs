/*
 * Checks the curves behind Eases.Evaluate by calling it directly, with no engine running. One test
 * pins the listed curves at 0, 0.5 and 1, another looks for a jump where the two halves of an
 * in-out curve meet, and the last walks the Ease enum so that a value without a curve of its own
 * is noticed.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// An Out midpoint is 1 minus its In midpoint: InQuad gives 0.5 * 0.5 = 0.25, OutQuad 0.75. The
    /// In and Out rows of Back and Elastic leave the 0 to 1 range, so Evaluate must not clamp.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    public void Each_ease_starts_at_0_ends_at_1_and_has_the_known_midpoint(Ease ease, float middle)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), 5);
        Assert.Equal(middle, Eases.Evaluate(ease, 0.5f), 4);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), 5);
    }

    [Theory]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutBounce)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutExpo)]
    public void In_out_eases_are_continuous_at_the_middle(Ease ease)
    {
        // The samples lie 0.0002 apart, so even a slope of 40 accounts for only 0.008 of
        // difference.
        var below = Eases.Evaluate(ease, 0.4999f);
        var above = Eases.Evaluate(ease, 0.5001f);
        Assert.True(MathF.Abs(above - below) < 0.01f, $"{ease}: {below} vs {above}");
    }

    [Fact]
    public void Every_ease_in_the_enum_is_handled()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // Linear itself returns 0.3. The sample is not taken at 0.5 because the in-out curves
            // also give 0.5 there and would look unhandled.
            if (ease == Ease.Linear) continue;
            // An unhandled ease would fall back to linear.
            Assert.NotEqual(0.3f, Eases.Evaluate(ease, 0.3f), 4);
        }
    }
}
