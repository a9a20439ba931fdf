using System.Globalization;

namespace Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>Attack, decay and release in seconds; sustain as a level 0..1.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>No shaping beyond a few milliseconds at each end, so clips do not click.</summary>
    public static readonly Envelope Flat = new(0.005f, 0f, 1f, 0.005f);

    /// <summary>A plucked note: quick attack, falling to a quiet tail.</summary>
    public static readonly Envelope Pluck = new(0.005f, 0.12f, 0.35f, 0.08f);

    public static readonly Envelope Soft = new(0.05f, 0.1f, 0.8f, 0.15f);

    /// <summary>The level at <paramref name="t"/> seconds into a tone of <paramref name="duration"/> seconds.</summary>
    public float LevelAt(float t, float duration)
    {
        if (t < 0f || t >= duration) return 0f;
        float a = Attack, d = Decay, r = Release;
        float total = a + d + r;
        if (total > duration && total > 0f)
        {
            // Short tones squeeze their envelope instead of cutting it off.
            float k = duration / total;
            a *= k; d *= k; r *= k;
        }
        float releaseStart = duration - r;
        float level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1f + (Sustain - 1f) * ((t - a) / d);
        else level = Sustain;
        if (t >= releaseStart && r > 0f)
        {
            float atRelease = releaseStart < a ? releaseStart / a : releaseStart < a + d ? 1f + (Sustain - 1f) * ((releaseStart - a) / d) : Sustain;
            level = MathF.Min(level, atRelease * (1f - (t - releaseStart) / r));
        }
        return MathF.Max(0f, level);
    }
}

/// <summary>One voice of a recipe: an oscillator shaped by an envelope, swept in pitch and filtered.</summary>
public sealed record SynthTone
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Start frequency in hertz (for noise, 0 means white noise; above 0 holds each value that long).</summary>
    public float Frequency { get; init; } = 440f;

    /// <summary>End frequency of an exponential sweep over the tone; null keeps the pitch.</summary>
    public float? EndFrequency { get; init; }

    /// <summary>Seconds from the start of the clip.</summary>
    public float Start { get; init; }

    public float Duration { get; init; } = 0.25f;
    public float Volume { get; init; } = 1f;
    public Envelope Envelope { get; init; } = Envelope.Flat;

    /// <summary>Share of each square cycle spent high.</summary>
    public float DutyCycle { get; init; } = 0.5f;

    /// <summary>One-pole low-pass cut-off in hertz; 0 is off.</summary>
    public float LowPass { get; init; }

    /// <summary>One-pole high-pass cut-off in hertz; 0 is off.</summary>
    public float HighPass { get; init; }

    public float VibratoRate { get; init; }

    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth { get; init; }

    public float End => Start + Duration;
}

/// <summary>How to make a clip: layered tones, normalised to a peak level.</summary>
public sealed record SynthRecipe
{
    public IReadOnlyList<SynthTone> Tones { get; init; } = [];

    /// <summary>The peak level the clip is scaled to; 0 leaves the mix as it sums.</summary>
    public float Peak { get; init; } = 0.8f;

    /// <summary>The clip's length in seconds; null ends it with its last tone.</summary>
    public float? Length { get; init; }

    /// <summary>Seed of the noise, so the same recipe always makes the same samples.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>A hint for music and ambience: sources usually loop it.</summary>
    public bool Loop { get; init; }

    public float TotalLength
    {
        get
        {
            if (Length is { } l) return l;
            float end = 0f;
            foreach (var t in Tones) end = MathF.Max(end, t.End);
            return end;
        }
    }

    public static SynthRecipe Tone(Waveform wave, float frequency, float duration, Envelope? envelope = null, float peak = 0.8f) =>
        new() { Tones = [new SynthTone { Wave = wave, Frequency = frequency, Duration = duration, Envelope = envelope ?? Envelope.Flat }], Peak = peak };

    public static SynthRecipe Sweep(Waveform wave, float from, float to, float duration, Envelope? envelope = null, float peak = 0.8f) =>
        new() { Tones = [new SynthTone { Wave = wave, Frequency = from, EndFrequency = to, Duration = duration, Envelope = envelope ?? Envelope.Flat }], Peak = peak };

    /// <summary>
    /// A melody from note names separated by blanks ("C4 E4 G4 - C5"), each lasting <paramref name="noteSeconds"/>;
    /// "-" is a rest. The notes are written in the invariant way: letter, optional "#" or "b", octave.
    /// </summary>
    public static SynthRecipe Melody(string notes, float noteSeconds, Waveform wave = Waveform.Square, Envelope? envelope = null,
        float peak = 0.7f, bool loop = false)
    {
        var tones = new List<SynthTone>();
        float at = 0f;
        foreach (var token in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token != "-")
                tones.Add(new SynthTone { Wave = wave, Frequency = NoteFrequency(token), Start = at, Duration = noteSeconds, Envelope = envelope ?? Envelope.Pluck });
            at += noteSeconds;
        }
        return new SynthRecipe { Tones = tones, Peak = peak, Length = at, Loop = loop };
    }

    /// <summary>This recipe with another's tones sounding at the same time.</summary>
    public SynthRecipe Layer(SynthRecipe other, float offset = 0f)
    {
        var tones = new List<SynthTone>(Tones);
        foreach (var t in other.Tones) tones.Add(t with { Start = t.Start + offset });
        float? length = Length is null && other.Length is null ? null : MathF.Max(TotalLength, other.TotalLength + offset);
        return this with { Tones = tones, Length = length };
    }

    /// <summary>This recipe followed by another, after an optional gap in seconds.</summary>
    public SynthRecipe Then(SynthRecipe next, float gap = 0f)
    {
        float at = TotalLength + MathF.Max(0f, gap);
        var tones = new List<SynthTone>(Tones);
        foreach (var t in next.Tones) tones.Add(t with { Start = t.Start + at });
        return this with { Tones = tones, Length = at + next.TotalLength };
    }

    /// <summary>The recipe played <paramref name="times"/> times back to back (a music loop's bars).</summary>
    public SynthRecipe Repeat(int times)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(times, 1);
        var result = this;
        for (int i = 1; i < times; i++) result = result.Then(this);
        return result;
    }

    /// <summary>Notes sounding together for <paramref name="seconds"/>, such as "C4 E4 G4".</summary>
    public static SynthRecipe Chord(string notes, float seconds, Waveform wave = Waveform.Triangle, Envelope? envelope = null, float peak = 0.7f)
    {
        var tones = notes.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(n => new SynthTone { Wave = wave, Frequency = NoteFrequency(n), Duration = seconds, Envelope = envelope ?? Envelope.Soft })
            .ToList();
        return new SynthRecipe { Tones = tones, Peak = peak, Length = seconds };
    }

    /// <summary>Equal-tempered frequency of a note name such as "A4" (440 Hz), "C#5" or "Eb3".</summary>
    public static float NoteFrequency(string note)
    {
        if (string.IsNullOrEmpty(note)) throw new FormatException("Empty note name");
        int semis = char.ToUpperInvariant(note[0]) switch
        {
            'C' => -9, 'D' => -7, 'E' => -5, 'F' => -4, 'G' => -2, 'A' => 0, 'B' => 2,
            _ => throw new FormatException($"Unknown note '{note}'"),
        };
        int i = 1;
        if (i < note.Length && note[i] == '#') { semis++; i++; }
        else if (i < note.Length && note[i] == 'b') { semis--; i++; }
        if (!int.TryParse(note.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave))
            throw new FormatException($"Note '{note}' has no octave");
        semis += (octave - 4) * 12;
        return 440f * MathF.Pow(2f, semis / 12f);
    }
}
