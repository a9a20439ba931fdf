/*
 * Tests sound synthesis from recipe to finished clip, and the library that hands clips out by
 * name. The synthesis tests build a SynthRecipe, run it through Synthesizer.Generate and measure
 * the samples, often with EstimateFrequency, which turns zero crossings into a pitch. The library
 * tests count generations and check that repeated lookups return the same clip, that samples are
 * rendered when first needed, and that a blocked name does not stall another. The last test reads
 * the WAV bytes back at fixed offsets.
 */
using System.Diagnostics;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class SynthesizerTests
{
    /// <summary>Frequency from sign changes: periodic waves here cross zero twice a cycle.</summary>
    static float EstimateFrequency(ReadOnlySpan<float> s, int rate)
    {
        int crossings = 0;
        int first = -1, last = -1;
        for (int i = 1; i < s.Length; i++)
        {
            // Zero counts as positive here, so a step from 0 to a positive sample is no crossing,
            // and silence gives none.
            if ((s[i - 1] < 0f) != (s[i] < 0f))
            {
                crossings++;
                if (first < 0) first = i;
                last = i;
            }
        }
        // One crossing spans no time; going on would divide by last - first = 0.
        if (crossings < 2) return 0f;
        // The crossings bound one fewer half cycles. Three crossings at samples 100, 150 and 200
        // of a 1000 Hz clip make (3 - 1) / 2 = 1 cycle in 0.1 s, so 10 Hz. Measuring from first to
        // last leaves out the partial cycles at both ends.
        return (crossings - 1) / 2f / ((last - first) / (float)rate);
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f, 0.5f, 0.8f)]
    [InlineData(Waveform.Square, 220f, 0.25f, 0.5f)]
    [InlineData(Waveform.Triangle, 880f, 1.0f, 0.3f)]
    [InlineData(Waveform.Saw, 330f, 0.4f, 1.0f)]
    [InlineData(Waveform.Sine, 1000f, 0.1f, 0.6f)]
    public void Clip_has_the_recipes_length_peak_and_fundamental(Waveform wave, float freq, float seconds, float peak)
    {
        var clip = Synthesizer.Generate("tone", SynthRecipe.Tone(wave, freq, seconds, peak: peak));

        // A duration that ends between two samples rounds up, so the clip is not cut short.
        Assert.Equal((int)MathF.Ceiling(seconds * clip.SampleRate), clip.SampleCount);
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal(peak, clip.Peak, 3);
        var measured = EstimateFrequency(clip.Samples, clip.SampleRate);
        Assert.InRange(measured, freq * 0.98f, freq * 1.02f);
    }

    [Fact]
    public void Sweep_moves_from_its_start_to_its_end_frequency()
    {
        var clip = Synthesizer.Generate("sweep", SynthRecipe.Sweep(Waveform.Sine, 200f, 800f, 1f));
        // The first tenth is short enough to tell the curve: a linear sweep would climb from 200
        // to 260 Hz in it, average 230 Hz and miss the upper bound of 225 below.
        int tenth = clip.SampleCount / 10;
        var head = EstimateFrequency(clip.Samples[..tenth], clip.SampleRate);
        var tail = EstimateFrequency(clip.Samples[^tenth..], clip.SampleRate);
        // Exponential sweep: the first tenth averages about 200 * 4^0.05, the last about 800 / 4^0.05.
        Assert.InRange(head, 200f, 225f);
        Assert.InRange(tail, 715f, 800f);
    }

    /// <summary>
    /// The octave number changes at C, not at A, so C5 lies three semitones above A4: 440 *
    /// 2^(3/12) = 523.25. B0 lies 46 below it: 440 * 2^(-46/12) = 30.87.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A3", 220f)]
    [InlineData("C5", 523.25f)]
    [InlineData("C#4", 277.18f)]
    [InlineData("Eb4", 311.13f)]
    [InlineData("B0", 30.87f)]
    public void Note_names_give_equal_tempered_frequencies(string note, float hz)
    {
        Assert.InRange(SynthRecipe.NoteFrequency(note), hz - 0.05f, hz + 0.05f);
    }

    /// <summary>
    /// The cases are a letter outside A to G, a note without its octave, and empty text.
    /// Assert.Throws wants exactly FormatException, so a derived or different type fails as well.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("")]
    public void Bad_note_names_are_rejected(string note)
    {
        Assert.Throws<FormatException>(() => SynthRecipe.NoteFrequency(note));
    }

    [Fact]
    public void Melody_plays_each_note_in_its_slot_and_rests_are_silent()
    {
        // Four entries of 0.25 s give one second. The dash takes up a slot like a note, which is
        // what keeps E5 in the third quarter.
        var recipe = SynthRecipe.Melody("A4 - E5 A5", 0.25f, Waveform.Sine, Envelope.Flat);
        var clip = Synthesizer.Generate("tune", recipe);
        int slot = clip.SampleCount / 4;

        Assert.Equal(1f, clip.Length, 2);
        Assert.InRange(EstimateFrequency(clip.Samples[..slot], clip.SampleRate), 430f, 450f);
        float restPeak = 0f;
        // Ten samples are left out at each end, so that rounding of the slot borders cannot bring
        // a neighbouring note into the rest. The remainder must be exactly zero, not just quiet.
        foreach (var s in clip.Samples[(slot + 10)..(2 * slot - 10)]) restPeak = MathF.Max(restPeak, MathF.Abs(s));
        Assert.Equal(0f, restPeak);
        // E5 is seven semitones above A4, about 659 Hz; the range is 2% either way.
        Assert.InRange(EstimateFrequency(clip.Samples[(2 * slot)..(3 * slot)], clip.SampleRate), 647f, 672f);
        Assert.InRange(EstimateFrequency(clip.Samples[(3 * slot)..], clip.SampleRate), 860f, 900f);
    }

    [Fact]
    public void Envelope_rises_holds_and_releases()
    {
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, env.LevelAt(0f, 1f), 3);
        Assert.Equal(0.5f, env.LevelAt(0.05f, 1f), 3);
        Assert.Equal(1f, env.LevelAt(0.1f, 1f), 3);
        Assert.Equal(0.5f, env.LevelAt(0.5f, 1f), 3);
        // The release takes the last 0.2 s, from 0.8 to 1. At 0.9 it is half done, so the held
        // level of 0.5 has fallen to 0.25.
        Assert.Equal(0.25f, env.LevelAt(0.9f, 1f), 3);
        Assert.Equal(0f, env.LevelAt(1f, 1f), 3);
        // A tone shorter than its envelope squeezes it rather than skipping the release.
        Assert.InRange(env.LevelAt(0.095f, 0.1f), 0f, 0.2f);
    }

    [Fact]
    public void Noise_is_repeatable_by_seed_and_a_low_pass_darkens_it()
    {
        var tone = new SynthTone { Wave = Waveform.Noise, Frequency = 0f, Duration = 0.5f };
        var a = Synthesizer.Generate("n", new SynthRecipe { Tones = [tone], Seed = 3 });
        var b = Synthesizer.Generate("n", new SynthRecipe { Tones = [tone], Seed = 3 });
        var c = Synthesizer.Generate("n", new SynthRecipe { Tones = [tone], Seed = 4 });
        // The seed stays at 3, so this clip differs from the first in the filter alone.
        var dark = Synthesizer.Generate("n", new SynthRecipe { Tones = [tone with { LowPass = 300f }], Seed = 3 });

        Assert.True(a.Samples.SequenceEqual(b.Samples));
        Assert.False(a.Samples.SequenceEqual(c.Samples));
        // Noise has no pitch; the estimate serves as a measure of how often the signal changes
        // sign, which falls when high frequencies are removed.
        Assert.True(EstimateFrequency(dark.Samples, dark.SampleRate) < EstimateFrequency(a.Samples, a.SampleRate) / 4f);
    }

    [Fact]
    public void Layers_sound_together_and_the_clip_lasts_to_the_longest()
    {
        var low = SynthRecipe.Tone(Waveform.Sine, 220f, 0.5f);
        var high = SynthRecipe.Tone(Waveform.Sine, 660f, 0.2f);
        // The high tone runs from 0.4 to 0.6 s and overlaps the low one for 0.1 s.
        var both = low.Layer(high, offset: 0.4f);
        var clip = Synthesizer.Generate("both", both);

        Assert.Equal(0.6f, clip.Length, 2);
        // The overlap must not push the clip's peak above 0.8, though two tones add up there.
        Assert.Equal(0.8f, clip.Peak, 3);
        // Past the low tone only the high one sounds.
        Assert.InRange(EstimateFrequency(clip.Samples[(int)(0.51f * clip.SampleRate)..], clip.SampleRate), 640f, 680f);
    }

    [Fact]
    public void Sequences_repeat_and_chords_build_music()
    {
        var bar = SynthRecipe.Melody("C4 G4", 0.25f, Waveform.Sine, Envelope.Flat);
        var loop = bar.Repeat(3);
        // A bar is two notes of 0.25 s. Three bars give 1.5 s and six tones, the last starting
        // after five notes, at 1.25 s.
        Assert.Equal(1.5f, loop.TotalLength, 4);
        Assert.Equal(6, loop.Tones.Count);
        Assert.Equal(1.25f, loop.Tones[^1].Start, 4);

        // The bar's 0.5 s, the gap's 0.5 s and the tone's 0.5 s add up to 1.5 s, so the tone is
        // measured from 1.0 s on.
        var withGap = bar.Then(SynthRecipe.Tone(Waveform.Sine, 440f, 0.5f), gap: 0.5f);
        Assert.Equal(1.5f, withGap.TotalLength, 4);
        var clip = Synthesizer.Generate("seq", withGap);
        Assert.InRange(EstimateFrequency(clip.Samples[(int)(1.0f * clip.SampleRate)..], clip.SampleRate), 430f, 450f);

        var chord = SynthRecipe.Chord("A3 A4", 0.5f, Waveform.Sine, Envelope.Flat);
        Assert.Equal([220f, 440f], chord.Tones.Select(t => MathF.Round(t.Frequency)));
        Assert.Equal(0.7f, Synthesizer.Generate("chord", chord).Peak, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => bar.Repeat(0));
    }

    [Fact]
    public void Fifty_different_recipes_generate_in_under_a_second()
    {
        var waves = Enum.GetValues<Waveform>();
        // The remainders vary the work: each third recipe sweeps, each second one is filtered, and
        // durations run from 0.3 to 0.9 s, as i % 7 is taken before the multiplication. ToList
        // builds the recipes before timing starts.
        var recipes = Enumerable.Range(0, 50).Select(i => new SynthRecipe
        {
            Tones =
            [
                new SynthTone { Wave = waves[i % waves.Length], Frequency = 110f + i * 23f, EndFrequency = i % 3 == 0 ? 90f + i * 40f : null, Duration = 0.3f + i % 7 * 0.1f, Envelope = Envelope.Pluck, LowPass = i % 2 == 0 ? 2000f : 0f },
                new SynthTone { Wave = Waveform.Sine, Frequency = 220f + i * 11f, Start = 0.1f, Duration = 0.4f, Volume = 0.5f },
            ],
            Seed = i,
        }).ToList();

        // The best of three passes: the suite shares the machine, and one pass can lose its core for a while.
        var best = TimeSpan.MaxValue;
        for (int pass = 0; pass < 3; pass++)
        {
            var sw = Stopwatch.StartNew();
            // Select is lazy, so without ToList the clips would be generated after the stopwatch
            // had stopped.
            var clips = recipes.Select((r, i) => Synthesizer.Generate("r" + i, r)).ToList();
            sw.Stop();
            // Checked outside the timed stretch; it also catches a fast pass that yields silent
            // clips.
            Assert.All(clips, c => Assert.True(c.Peak > 0.79f));
            if (sw.Elapsed < best) best = sw.Elapsed;
        }
        Assert.True(best < TimeSpan.FromSeconds(1), $"took {best.TotalMilliseconds} ms");
    }

    [Fact]
    public async Task Library_generates_each_clip_once_and_knows_unknown_names()
    {
        var lib = new AudioClipLibrary();
        lib.Define("Beep", SynthRecipe.Tone(Waveform.Square, 600f, 0.1f));
        // Asked for names that have no definition, such as Tone7; null marks a name as unknown,
        // which makes Get return null rather than throw.
        lib.Resolver = name => name.StartsWith("Tone", StringComparison.Ordinal) ? SynthRecipe.Tone(Waveform.Sine, 300f, 0.1f) : null;

        var first = lib.Get("Beep");
        Assert.NotNull(first);
        Assert.Same(first, lib.Get("Beep"));
        Assert.Same(lib.Get("Tone7"), lib.Get("Tone7"));
        Assert.Equal(2, lib.GeneratedCount);
        Assert.Null(lib.Get("Nope"));
        Assert.Null(lib.Get(""));
        Assert.True(lib.IsDefined("ToneX"));
        lib.Define("Music", SynthRecipe.Melody("C4 E4 G4", 0.2f, loop: true));
        await lib.WarmAsync();
        // Beep, Tone7 and now Music. The count also shows that the failed lookups and
        // IsDefined("ToneX") generated nothing.
        Assert.Equal(3, lib.GeneratedCount);
        Assert.Equal(0.6f, lib.Get("Music")!.Length, 3);
        Assert.False(lib.IsDefined("Nope"));
    }

    [Fact]
    public async Task A_library_clip_knows_its_length_at_once_and_renders_the_generated_samples_when_read_or_warmed()
    {
        var lib = new AudioClipLibrary();
        var recipe = SynthRecipe.Melody("C4 E4 G4", 0.2f, loop: true);
        lib.Resolver = _ => recipe;
        var generated = Synthesizer.Generate("Music", recipe);

        // Get hands out a clip whose length follows from the recipe while its samples are still
        // missing.
        var clip = lib.Get("Music")!;
        Assert.False(clip.IsRendered);
        Assert.Equal((generated.SampleCount, generated.Length), (clip.SampleCount, clip.Length));
        // Reading Samples is what renders the clip, hence the IsRendered checks before and after.
        Assert.Equal(generated.Samples.ToArray(), clip.Samples.ToArray());
        Assert.True(clip.IsRendered);
        Assert.Equal(generated.Peak, clip.Peak);
        Assert.Equal(generated.ToWav(), lib.Get("Music")!.ToWav());

        lib.Define("Beep", SynthRecipe.Tone(Waveform.Square, 600f, 0.1f));
        var beep = lib.Get("Beep")!;
        await lib.WarmAsync();
        Assert.True(beep.IsRendered);
        // Given names, warming also reaches clips that come from the resolver without a
        // definition. Get alone leaves a clip unrendered, as seen above, so the rendering is the
        // warming's work.
        await lib.WarmAsync(["Tap"]);
        Assert.True(lib.Get("Tap")!.IsRendered);
    }

    [Fact]
    public async Task A_long_generation_on_a_worker_does_not_hold_up_another_clip()
    {
        var lib = new AudioClipLibrary();
        using var entered = new SemaphoreSlim(0);
        using var release = new SemaphoreSlim(0);
        lib.Resolver = name =>
        {
            if (name == "Slow")
            {
                entered.Release();
                // Holds the generation of Slow inside the resolver; the time limit keeps a failed
                // test from blocking its worker for good.
                release.Wait(TimeSpan.FromSeconds(60));
            }
            return SynthRecipe.Tone(Waveform.Sine, 300f, 0.1f);
        };

        var warming = lib.WarmAsync(["Slow", "Music"]);
        // Waits until Slow is really inside the resolver; otherwise Tap might finish before there
        // was anything to hold it up.
        Assert.True(await entered.WaitAsync(TimeSpan.FromSeconds(30)));
        var quick = Task.Run(() => lib.Get("Tap"));
        // Twenty seconds is less than the resolver's sixty, so if Tap has to wait for Slow the
        // delay wins and the test fails instead of hanging.
        var first = await Task.WhenAny(quick, Task.Delay(TimeSpan.FromSeconds(20)));
        // Released before the asserts, so that the warming has ended when the semaphores are
        // disposed.
        release.Release();
        await warming;

        Assert.Same(quick, first);
        // Slow, Music and Tap, each generated once.
        Assert.Equal(3, lib.GeneratedCount);
        Assert.Same(lib.Get("Music"), lib.Get("Music"));
    }

    [Fact]
    public void Wav_image_holds_the_samples_as_16_bit_pcm()
    {
        var clip = new AudioClip("w", [0f, 1f, -1f, 0.5f], 8000);
        var wav = clip.ToWav();
        // A 44-byte header and four samples of two bytes each.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
        // Sample 1 starts at 44 + 2 = 46. Full scale maps to 32767 both ways, so -1 gives -32767
        // and not the lowest 16-bit value, -32768.
        Assert.Equal(32767, BitConverter.ToInt16(wav, 46));
        Assert.Equal(-32767, BitConverter.ToInt16(wav, 48));
    }
}
