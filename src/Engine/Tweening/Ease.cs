/*
 * Shapes a tween's linear progress into eased progress. Evaluate pins both ends, then picks a
 * formula by ease. Mostly the In curve is the base: Out is that curve turned half round, 1 - f(1 -
 * t), and InOut joins a half-size In to a half-size Out at 0.5. Bounce goes the other way and
 * builds on its Out curve. The functions keep no state, so a tween can be evaluated at any time in
 * any order.
 */
namespace Engine.Tweening;

/// <summary>
/// How a tween's progress is shaped. Each family comes as In (slow start), Out (slow end) and InOut (both).
/// Tweens without an ease of their own use <see cref="Eases.Default"/>, which is <see cref="OutQuad"/>.
/// </summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    InElastic, OutElastic, InOutElastic,
}

/// <summary>The ease functions: progress in [0, 1] to shaped progress (back and elastic leave [0, 1] on the way).</summary>
public static class Eases
{
    /// <summary>The ease of every tween that was not given one.</summary>
    public const Ease Default = Ease.OutQuad;

    const float BackOvershoot = 1.70158f;
    const float ElasticPeriod = 0.3f;

    public static float Evaluate(Ease ease, float t)
    {
        // Pinning makes a tween start and land exactly; InExpo, for one, would otherwise give
        // 2^-10 at 0.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return Out(t, 2);
            case Ease.InOutQuad: return InOutPow(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return Out(t, 3);
            case Ease.InOutCubic: return InOutPow(t, 3);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return Out(t, 4);
            case Ease.InOutQuart: return InOutPow(t, 4);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return Out(t, 5);
            case Ease.InOutQuint: return InOutPow(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InBack: return InBack(t);
            case Ease.OutBack: return 1f - InBack(1f - t);
            case Ease.InOutBack: return t < 0.5f ? 0.5f * InBackStrong(2f * t) : 1f - 0.5f * InBackStrong(2f - 2f * t);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            // At t = 0.25 the first half takes OutBounce(0.5) = 0.765625 and gives 0.5 * 0.234375,
            // about 0.117.
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f + 0.5f * OutBounce(2f * t - 1f);
            case Ease.InElastic: return InElastic(t);
            case Ease.OutElastic: return 1f - InElastic(1f - t);
            case Ease.InOutElastic: return t < 0.5f ? 0.5f * InElastic(2f * t) : 1f - 0.5f * InElastic(2f - 2f * t);
            default: return t;
        }
    }

    static float Out(float t, int power)
    {
        // The loop starts from u itself, so it multiplies power - 1 times: t = 0.25 with power 2
        // gives 1 - 0.75 * 0.75 = 0.4375.
        var u = 1f - t;
        var p = u;
        for (int i = 1; i < power; i++) p *= u;
        return 1f - p;
    }

    static float InOutPow(float t, int power)
    {
        if (t < 0.5f)
        {
            var p = 2f * t;
            var r = p;
            for (int i = 1; i < power; i++) r *= p;
            return 0.5f * r;
        }
        // Remaps the second half to 0..1; Out(0) is 0, so it meets the first half at 0.5.
        return 0.5f + 0.5f * Out(2f * t - 1f, power);
    }

    /// <summary>
    /// Negative while t is below about 0.63, dipping to about -0.1 near t = 0.42.
    /// </summary>
    static float InBack(float t) => t * t * ((BackOvershoot + 1f) * t - BackOvershoot);

    // The in-out variant swings a little further so each half keeps the same visible overshoot.
    static float InBackStrong(float t)
    {
        // This dips to about -0.2, which halving in Evaluate brings back to the -0.1 of InBack.
        const float s = BackOvershoot * 1.525f;
        return t * t * ((s + 1f) * t - s);
    }

    static float OutBounce(float t)
    {
        // 2.75 squared, so the first parabola reaches exactly 1 at t = 1 / 2.75. Each later arc is
        // centred on its own low point, at 0.75, 0.9375 and 0.984375, and touches 1 at its ends.
        const float k = 7.5625f;
        if (t < 1f / 2.75f) return k * t * t;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return k * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return k * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return k * t * t + 0.984375f;
    }

    static float InElastic(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // A quarter period puts the sine at -1 when u is 0, so the curve arrives at 1 as t reaches
        // 1.
        const float shift = ElasticPeriod / 4f;
        var u = t - 1f;
        return -MathF.Pow(2f, 10f * u) * MathF.Sin((u - shift) * (2f * MathF.PI) / ElasticPeriod);
    }
}
