/*
 * Turns a recipe's tones into sample arrays for audio clips, either at once or through a callback
 * handed to the clip. Both routes share one path: the recipe's length fixes the buffer size, each
 * tone is added into that buffer in list order, and the finished mix is then scaled or clamped.
 * Oscillator, noise and filter state is local to each tone's rendering, so tones meet only by
 * summing in the buffer.
 */
namespace Engine.Audio;

/// <summary>Renders recipes into clips. Pure and deterministic: the same recipe gives the same samples.</summary>
public static class Synthesizer
{
    public static AudioClip Generate(string name, SynthRecipe recipe, int sampleRate = AudioClip.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        return new AudioClip(name, Samples(recipe, sampleRate), sampleRate);
    }

    /// <summary>The clip of the recipe, its samples rendered when first read; the same samples as <see cref="Generate"/>.</summary>
    internal static AudioClip Deferred(string name, SynthRecipe recipe, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        // The count given here comes from the same helper that sizes the rendered array, so the
        // tone list must not change before the callback runs.
        return new AudioClip(name, SampleCount(recipe, sampleRate), sampleRate, () => Samples(recipe, sampleRate));
    }

    /// <summary>
    /// Rounds up and never returns 0: at 1000 samples a second, 0.0105 s gives 11 samples and an
    /// empty recipe gives one silent sample.
    /// </summary>
    static int SampleCount(SynthRecipe recipe, int sampleRate) => Math.Max(1, (int)MathF.Ceiling(recipe.TotalLength * sampleRate));

    static float[] Samples(SynthRecipe recipe, int sampleRate)
    {
        var mix = new float[SampleCount(recipe, sampleRate)];
        // The index enters the seed, so two identical noise tones in one recipe get different
        // noise; reordering tones changes it.
        for (int i = 0; i < recipe.Tones.Count; i++)
            Render(recipe.Tones[i], mix, sampleRate, unchecked((uint)(recipe.Seed * 7919 + i * 104729 + 1)));

        if (recipe.Peak > 0f)
        {
            float peak = 0f;
            for (int i = 0; i < mix.Length; i++) peak = MathF.Max(peak, MathF.Abs(mix[i]));
            // A silent mix has no peak to divide by and stays at zero.
            if (peak > 0f)
            {
                float k = recipe.Peak / peak;
                for (int i = 0; i < mix.Length; i++) mix[i] *= k;
            }
        }
        else
        {
            for (int i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i], -1f, 1f);
        }
        return mix;
    }

    static void Render(SynthTone tone, float[] mix, int rate, uint seed)
    {
        int first = (int)MathF.Round(tone.Start * rate);
        int n = (int)MathF.Round(tone.Duration * rate);
        if (first >= mix.Length || n <= 0) return;
        n = Math.Min(n, mix.Length - Math.Max(first, 0));

        // The 1 Hz floor keeps the ratio and its logarithm finite. Sweeping 440 to 880 gives about
        // 622 Hz halfway.
        float f0 = MathF.Max(1f, tone.Frequency);
        float f1 = MathF.Max(1f, tone.EndFrequency ?? tone.Frequency);
        float lnRatio = MathF.Log(f1 / f0);
        float lpA = tone.LowPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * tone.LowPass / rate) : 1f;
        float hpA = tone.HighPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * tone.HighPass / rate) : 0f;
        float lp = 0f, hpLow = 0f;
        double phase = 0;
        // Zero must be replaced because the xorshift steps below would map it to zero forever.
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        float held = 0f;
        // Starting at 1 makes held noise draw a value on its first sample.
        double holdPhase = 1;
        float duty = Math.Clamp(tone.DutyCycle, 0.01f, 0.99f);

        for (int k = 0; k < n; k++)
        {
            int index = first + k;
            if (index < 0) continue;
            float t = k / (float)rate;
            float progress = tone.Duration > 0f ? t / tone.Duration : 0f;
            float freq = lnRatio == 0f ? f0 : f0 * MathF.Exp(lnRatio * progress);
            if (tone.VibratoDepth != 0f && tone.VibratoRate > 0f)
                freq *= MathF.Pow(2f, tone.VibratoDepth / 12f * MathF.Sin(2f * MathF.PI * tone.VibratoRate * t));

            float p = (float)phase;
            float s;
            switch (tone.Wave)
            {
                case Waveform.Sine: s = MathF.Sin(2f * MathF.PI * p); break;
                case Waveform.Square: s = p < duty ? 1f : -1f; break;
                case Waveform.Triangle: s = p < 0.5f ? 4f * p - 1f : 3f - 4f * p; break;
                case Waveform.Saw: s = 2f * p - 1f; break;
                default:
                    if (tone.Frequency <= 0f || holdPhase >= 1)
                    {
                        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
                        held = state / (float)uint.MaxValue * 2f - 1f;
                        holdPhase -= Math.Floor(holdPhase);
                    }
                    holdPhase += freq / rate;
                    s = held;
                    break;
            }
            // Accumulating phase in cycles keeps the wave continuous while sweep or vibrato
            // changes the frequency.
            phase += freq / rate;
            phase -= Math.Floor(phase);

            // With the low-pass off the factor is 1, so the sample passes through.
            lp += lpA * (s - lp);
            s = lp;
            if (hpA > 0f)
            {
                hpLow += hpA * (s - hpLow);
                s -= hpLow;
            }
            mix[index] += s * tone.Volume * tone.Envelope.LevelAt(t, tone.Duration);
        }
    }
}
