/*
 * Turns clip names into synthesis recipes and wraps them in playable records whose samples are
 * made on demand. LibraryOf hooks Resolve into the host's library, and Resolve sends a name
 * containing an owner to ModelClip and a plain name to the music, stinger, ambient or effect
 * builders, in that order. CreateRecord and CreateModelDictionary hand out the records, which ask
 * the library for samples only when played. The shared state is a set of static tables filled once
 * in textual order, so a table must stay below those it is built from. Pitch offsets and noise
 * seeds come from hashes of names, so a name gives the same recipe on every run.
 */
using System.Collections.Frozen;
using System.Reflection;
using Engine.Audio;
using Tovra.Core;
using Tovra.Data;
using Varn.Helpers;

namespace Tovra.Services;

/// <summary>
/// The game's sounds. There are no sound files: every clip name resolves to a code recipe, which the host's clip
/// library turns into samples on first use. Besides the names of <see cref="AudioClips"/> and the music and stingers
/// of the sound manager, the bank holds every name callers build by number or colour, and the clips of each lift and
/// passenger model keyed by owner ("Lift05/ThrustUp", "Passengers/Blue/Explode1").
/// </summary>
/// <remarks>
/// Measured on one core of the development machine (Release, shared with other work): the whole bank, 294 clips,
/// takes 0.5 to 1.1 s; the music and beds, 0.25 to 0.45 s of it, warm on a worker at start, and an effect costs at most
/// about 8 ms at its first play.
/// </remarks>
public static class SoundBank
{
    /// <summary>The owner of the passenger clips that every colour without a group of its own uses.</summary>
    public const string SharedPassengerOwner = "Passengers";

    /// <summary>
    /// These four levels go into the ExtendedAudioClip record and not into the recipe, so changing
    /// one leaves the synthesized samples as they are.
    /// </summary>
    const float EffectVolume = 1f;
    const float MusicVolume = 0.55f;
    const float StingerVolume = 0.8f;
    const float AmbientVolume = 0.45f;

    // Callers build these by number: the place of a passenger colour, taps so far, hearts, slots, stars, pins.
    static readonly (string Base, int Count)[] NumberedFamilies =
    [
        ("DeliveryAppear", ContentCheck.CodeIds.Colors.Length),
        ("DeliveryTap", ContentCheck.CodeIds.Colors.Length),
        ("ObjectivePopUpTovraAppear", 8),
        ("ObjectivePopUpHeartAppear", 6),
        ("ObjectiveCompleteBadgeAppearStar", 3),
        ("PrizeWheelPin", 4),
        ("GiftOpen_PopsSingles", 3),
        ("PlayOptionsSingles", 2),
    ];

    /// <summary>
    /// Prefix of the reel sounds that end in a colour id. BuildEffectNames appends the id and
    /// Effect cuts it off again, so both must use this constant.
    /// </summary>
    const string ReelBounce = "PokerReelBounce";

    // The lift view picks one of these at random for each shaft swap.
    const int ShaftSwapVariations = 3;

    /// <summary>
    /// Being listed here gives a name the music volume and routes it to MusicLoop. A name added
    /// here without an arm in MusicLoop plays that method's default track, as CutSceneFinal does.
    /// </summary>
    public static IReadOnlyList<string> MusicNames { get; } =
    [
        SoundManager.LabLoop, SoundManager.CraneLoop, SoundManager.DogLoop, SoundManager.InGameTwo, SoundManager.InGameThree,
        SoundManager.Tutorial, SoundManager.MainMenuTheme, AudioClips.CutScene.CutSceneFinal,
    ];

    /// <summary>
    /// A name listed here without an arm of its own in Stinger gets the default phrase, as
    /// StageCompleteProgressToGift does.
    /// </summary>
    public static IReadOnlyList<string> StingerNames { get; } =
    [
        SoundManager.TutorialIntro, SoundManager.GameOver, AudioClips.Menus.GameOverMenu, AudioClips.Menus.TowerReveal,
        SoundManager.StageCompleteProgressToGift,
    ];

    /// <summary>
    /// Read by reflection, so a constant added to the Ambient group is resolvable at once and plays
    /// the default bed until AmbientBed has a case for it.
    /// </summary>
    public static IReadOnlyList<string> AmbientNames { get; } = ValuesOf(typeof(AudioClips.Ambient));

    /// <summary>Every effect a caller can play by name, family members included.</summary>
    public static IReadOnlyList<string> EffectNames { get; } = BuildEffectNames();

    /// <summary>Clip names by model owner: each lift model group, each passenger colour group and the shared passenger names.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> ModelClips { get; } = BuildModelClips();

    /// <summary>
    /// Static initializers run from top to bottom, so these sets must stay below the lists they
    /// copy; above them they would read null and the type would fail to load. Matching is ordinal,
    /// so case counts.
    /// </summary>
    static readonly FrozenSet<string> Music = MusicNames.ToFrozenSet(StringComparer.Ordinal);
    static readonly FrozenSet<string> Stingers = StingerNames.ToFrozenSet(StringComparer.Ordinal);
    static readonly FrozenSet<string> Ambient = AmbientNames.ToFrozenSet(StringComparer.Ordinal);
    static readonly FrozenSet<string> Effects = EffectNames.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>
    /// Resolve splits this key at its last slash, so an owner may contain slashes but a clip name
    /// must not.
    /// </summary>
    public static string ModelKey(string owner, string clip) => owner + "/" + clip;

    /// <summary>The owner of a passenger colour's clips: its own group, or the shared names.</summary>
    public static string PassengerOwner(string colorId)
    {
        // For "Blue" this tries "Passengers/Blue", which exists only if AudioClips.Passengers has
        // a public nested type named Blue; any other id falls back to the shared owner.
        var own = SharedPassengerOwner + "/" + colorId;
        return ModelClips.ContainsKey(own) ? own : SharedPassengerOwner;
    }

    /// <summary>The owner of a lift model's clips ("Lift05" for lift "5").</summary>
    public static string LiftOwner(string liftId) => "Lift" + liftId.PadLeft(2, '0');

    /// <summary>The host's clip library, with the bank resolving the names no one defined.</summary>
    public static AudioClipLibrary LibraryOf(Engine.Hosting.EngineHost host)
    {
        var clips = AudioSystem.Of(host).Clips;
        // Assigned only when no resolver is set, so repeated calls change nothing and a resolver
        // installed earlier by the host stays in force.
        clips.Resolver ??= Resolve;
        return clips;
    }

    /// <summary>The owners whose clips a passenger model of a colour carries: the shared names, then its colour's own.</summary>
    public static string[] PassengerOwners(string colorId)
    {
        var own = PassengerOwner(colorId);
        // The order matters: CreateModelDictionary lets the later owner win, so a colour's own
        // clip must come after the shared one. A colour without a group yields the shared owner
        // once, not twice.
        return own == SharedPassengerOwner ? [SharedPassengerOwner] : [SharedPassengerOwner, own];
    }

    /// <summary>
    /// A model's clips under their plain names, from one owner or several; a later owner's clip replaces an earlier
    /// one of the same name. Owners the bank does not know add nothing.
    /// </summary>
    public static AudioClipDictionary CreateModelDictionary(AudioClipLibrary library, params string[] owners)
    {
        // Gathering by plain name first is what makes a later owner override an earlier one; the
        // dictionary handed out then gets one record for each name.
        var byName = new Dictionary<string, ExtendedAudioClip>(StringComparer.Ordinal);
        foreach (var owner in owners)
        {
            if (!ModelClips.TryGetValue(owner, out var names)) continue;
            foreach (var n in names)
            {
                // The record is called by its plain name but fetches its samples by the full key,
                // so two models can both have an "Idle" with different sound. The key is declared
                // inside the loop, so each lambda captures its own.
                var key = ModelKey(owner, n);
                // IsLoop runs at once and builds the recipe to read its flag; only the samples
                // wait for the lambda.
                byName[n] = new ExtendedAudioClip(n, () => library.Get(key), IsLoop(key), EffectVolume);
            }
        }
        var dictionary = new AudioClipDictionary();
        dictionary.ReplaceItems(byName.Values);
        return dictionary;
    }

    /// <summary>A record of a bank clip whose samples are made on its first play.</summary>
    public static ExtendedAudioClip CreateRecord(AudioClipLibrary library, string name)
    {
        // The tests follow the order in Resolve, so a name that is in two sets gets the volume of
        // the recipe it will really play. A name in no set still gets a record, at effect volume
        // and not looping.
        float volume = Music.Contains(name) ? MusicVolume : Stingers.Contains(name) ? StingerVolume : Ambient.Contains(name) ? AmbientVolume : EffectVolume;
        return new ExtendedAudioClip(name, () => library.Get(name), IsLoop(name), volume);
    }

    /// <summary>
    /// The whole recipe is built just to read one flag, and nothing is cached here, so this is best
    /// called when a record is made and not on every play. An unknown name counts as not looping.
    /// </summary>
    static bool IsLoop(string name) => Resolve(name)?.Loop ?? false;

    /// <summary>The recipe of a clip name, or null when the bank has no such clip.</summary>
    public static SynthRecipe? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // The last slash is the divider because passenger owners contain one themselves:
        // "Passengers/Blue/Explode1" splits into the owner "Passengers/Blue" and the clip
        // "Explode1".
        int slash = name.LastIndexOf('/');
        if (slash > 0)
        {
            var owner = name[..slash];
            var clip = name[(slash + 1)..];
            // The clip must be listed for its owner. Without this check ModelClip would answer any
            // misspelt name with its default arpeggio instead of null.
            return ModelClips.TryGetValue(owner, out var names) && names.Contains(clip) ? ModelClip(owner, clip) : null;
        }
        // Effects must be tested last. EffectNames takes in whole constant groups, so GameOverMenu
        // and TowerReveal are in both Stingers and Effects, and CutSceneFinal in both Music and
        // Effects; testing Effects first would give them an effect recipe.
        if (Music.Contains(name)) return MusicLoop(name);
        if (Stingers.Contains(name)) return Stinger(name);
        if (Ambient.Contains(name)) return AmbientBed(name);
        return Effects.Contains(name) ? Effect(name) : null;
    }

    // ---- names ----

    static string[] ValuesOf(Type group) =>
        group.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToArray();

    /// <summary>
    /// Reads NumberedFamilies while the type is being initialized, so that table must stay above
    /// the EffectNames property.
    /// </summary>
    static List<string> BuildEffectNames()
    {
        var names = new List<string>();
        // Only these four groups are plain effects; ambient names have their own list, and lift
        // and passenger names are reached through their owner.
        foreach (var group in new[] { typeof(AudioClips.Menus), typeof(AudioClips.PopUps), typeof(AudioClips.CutScene), typeof(AudioClips.Game) })
            names.AddRange(ValuesOf(group));
        // Numbering starts at 1, so a count of 4 for "PrizeWheelPin" gives PrizeWheelPin1 to
        // PrizeWheelPin4. Raising a count is enough to make more members resolvable, since Effect
        // derives them from the first.
        foreach (var (baseName, count) in NumberedFamilies)
            for (int n = 1; n <= count; n++) names.Add(baseName + n);
        foreach (var color in ContentCheck.CodeIds.Colors) names.Add(ReelBounce + color);
        // Starts at 2 because the name without a number is the first variation and already came in
        // with the Game group.
        foreach (var side in new[] { AudioClips.Game.SwitchShaftsGenericLeft, AudioClips.Game.SwitchShaftsGenericRight })
            for (int n = 2; n <= ShaftSwapVariations; n++) names.Add(side + n);
        // A family member can also be a declared constant and so arrive twice; the list keeps one
        // of each.
        return names.Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// The names of the nested types become the owner keys, so renaming one changes which clips a
    /// model finds. A lift type must match what LiftOwner builds, such as "Lift05" for lift "5".
    /// GetNestedTypes sees public types only.
    /// </summary>
    static Dictionary<string, IReadOnlyList<string>> BuildModelClips()
    {
        var owners = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var lift in typeof(AudioClips.Lifts).GetNestedTypes()) owners[lift.Name] = ValuesOf(lift);
        owners[SharedPassengerOwner] = ValuesOf(typeof(AudioClips.Passengers));
        foreach (var color in typeof(AudioClips.Passengers).GetNestedTypes()) owners[SharedPassengerOwner + "/" + color.Name] = ValuesOf(color);
        return owners;
    }

    // ---- building blocks ----

    static uint Hash(string text)
    {
        // FNV-1a over the UTF-16 units of the text, relying on uint multiplication wrapping.
        // string.GetHashCode would not do, as .NET randomizes it for each process and the sounds
        // would differ between runs. Any change here shifts every varied pitch, scattered start
        // and name-based seed.
        uint h = 2166136261;
        foreach (var c in text) h = (h ^ c) * 16777619;
        return h;
    }

    /// <summary>A small pitch offset of a name, so clips that share a recipe still sound apart.</summary>
    static float Vary(string name, float semitones = 2f) => Semis((Hash(name) % 1000 / 999f * 2f - 1f) * semitones);

    /// <summary>
    /// Frequency ratio of an interval in equal temperament: 12 gives 2, 7 gives about 1.498 and -5
    /// about 0.749. Ratios multiply, so offsets in semitones can be added before the call or
    /// applied one after another.
    /// </summary>
    static float Semis(float semitones) => MathF.Pow(2f, semitones / 12f);

    /// <summary>
    /// The names used here are a letter, an optional sharp or flat sign and an octave number, as in
    /// "C5", "G#6" and "Bb3".
    /// </summary>
    static float Hz(string note) => SynthRecipe.NoteFrequency(note);

    /// <summary>
    /// The mask clears the top bit, so the cast to int cannot give a negative seed.
    /// </summary>
    static int Seed(string name) => (int)(Hash(name) & 0x7FFFFFFF);

    /// <summary>
    /// The first time is fixed while the second and fourth scale with the length, so long and short
    /// notes keep one shape: a 0.6 s note gets 0.3 and 0.27.
    /// </summary>
    static Envelope Bell(float length) => new(0.002f, length * 0.5f, 0.15f, length * 0.45f);

    /// <summary>
    /// Compared with Bell, less of the length goes to the second stage and more to the last: a 0.1
    /// s sound gets 0.03 and 0.065.
    /// </summary>
    static Envelope Percussive(float length) => new(0.002f, length * 0.3f, 0.25f, length * 0.65f);

    static SynthRecipe Of(params SynthTone[] tones) => new() { Tones = tones };

    /// <summary>
    /// A tone of steady pitch; times are in seconds. The default envelope depends on the length, so
    /// it cannot be a parameter default and is filled in when null is passed.
    /// </summary>
    static SynthTone Note(float hz, float start, float length, Waveform wave = Waveform.Sine, float volume = 1f, Envelope? envelope = null) =>
        new() { Wave = wave, Frequency = hz, Start = start, Duration = length, Volume = volume, Envelope = envelope ?? Bell(length) };

    /// <summary>
    /// A tone that glides from one frequency to the other over its length, with the percussive
    /// envelope unless one is given.
    /// </summary>
    static SynthTone Sweep(float from, float to, float start, float length, Waveform wave = Waveform.Sine, float volume = 1f, Envelope? envelope = null) =>
        new() { Wave = wave, Frequency = from, EndFrequency = to, Start = start, Duration = length, Volume = volume, Envelope = envelope ?? Percussive(length) };

    /// <summary>
    /// Noise has no note of its own, so Frequency and EndFrequency carry the hold values instead.
    /// Transpose therefore scales the hold of a noise tone but leaves its two filters alone.
    /// </summary>
    static SynthTone Noise(float start, float length, float lowPass, float highPass = 0f, float volume = 1f, Envelope? envelope = null, float hold = 0f, float? holdEnd = null) =>
        new() { Wave = Waveform.Noise, Frequency = hold, EndFrequency = holdEnd, Start = start, Duration = length, Volume = volume, LowPass = lowPass, HighPass = highPass, Envelope = envelope ?? Percussive(length) };

    /// <summary>A struck bell: the fundamental with two quieter inharmonic partials.</summary>
    static IEnumerable<SynthTone> Chime(float hz, float start, float length = 0.6f, float volume = 1f)
    {
        yield return Note(hz, start, length, Waveform.Sine, volume);
        // The higher partials are shorter as well as quieter, so the strike starts bright and
        // dulls as it rings: for 0.6 s they last 0.36 and 0.18 s.
        yield return Note(hz * 2f, start, length * 0.6f, Waveform.Sine, volume * 0.35f);
        yield return Note(hz * 3.01f, start, length * 0.3f, Waveform.Triangle, volume * 0.15f);
    }

    /// <summary>
    /// The step is the delay between the starts of neighbouring notes, not a gap after each, so
    /// longer notes overlap. With step 0.08 and length 0.3, two notes start at 0 and 0.08 and the
    /// last ends at 0.38 s.
    /// </summary>
    static SynthRecipe Chimes(float step, float length, params float[] hz) =>
        new() { Tones = hz.SelectMany((f, i) => Chime(f, i * step, length)).ToArray() };

    /// <summary>
    /// Offsets are counted from the root, not from the previous note: 0, 4, 7 on C5 gives C5, E5,
    /// G5. At step 0.07 they start at 0, 0.07 and 0.14 s, and the last ends at 0.59 s.
    /// </summary>
    static SynthRecipe Arpeggio(float rootHz, float step, params int[] semitones) =>
        Chimes(step, 0.45f, semitones.Select(s => rootHz * Semis(s)).ToArray());

    /// <summary>
    /// The 12 ms of bright noise supplies the attack and keeps its length when the tone is made
    /// longer or shorter, so the clicks differ in body but not in edge.
    /// </summary>
    static SynthRecipe Click(float hz, float length = 0.04f) =>
        Of(Note(hz, 0f, length, Waveform.Triangle, 1f, Percussive(length)), Noise(0f, 0.012f, 9000f, 2500f, 0.5f));

    static SynthRecipe Blip(float from, float to, float length, Waveform wave = Waveform.Square) =>
        Of(Sweep(from, to, 0f, length, wave, 0.8f) with { LowPass = 5000f });

    /// <summary>
    /// The sweep crosses the given pitch on its way from 0.6 to 1.5 times it. The quiet octave
    /// enters at 0.05 s, before the sweep ends at 0.09 s, so there is no gap; the whole lasts 0.17
    /// s.
    /// </summary>
    static SynthRecipe Pop(float hz) =>
        Of(Sweep(hz * 0.6f, hz * 1.5f, 0f, 0.09f, Waveform.Sine), Note(hz * 2f, 0.05f, 0.12f, Waveform.Sine, 0.3f));

    /// <summary>
    /// The hold values carry the direction: up from 1500 to 6000, or down from 6000 to 1200. The
    /// envelope swells for 45 percent of the length and fades over the last half, so it has no hard
    /// attack.
    /// </summary>
    static SynthRecipe Whoosh(bool rising, float length) =>
        Of(Noise(0f, length, rising ? 3000f : 2000f, 300f, 1f, new Envelope(length * 0.45f, 0f, 1f, length * 0.5f),
            hold: rising ? 1500f : 6000f, holdEnd: rising ? 6000f : 1200f));

    /// <summary>
    /// The noise is the blast and the sweep its body, which falls to 35 percent of its pitch in the
    /// first 60 percent of the length: a 120 Hz thump ends at 42 Hz.
    /// </summary>
    static SynthRecipe Burst(float length, float lowPass, float thumpHz) =>
        Of(Noise(0f, length, lowPass, 40f, 1f, new Envelope(0.003f, length * 0.25f, 0.3f, length * 0.7f)),
            Sweep(thumpHz, thumpHz * 0.35f, 0f, length * 0.6f, Waveform.Sine, 0.9f));

    static SynthRecipe Thump(float hz, float start = 0f) => Of(Sweep(hz, hz * 0.45f, start, 0.16f, Waveform.Sine));

    /// <summary>
    /// Every tone of a click is shifted by the same amount, so the noise edge stays aligned with
    /// its tick. With 24 ticks, 0.07 s apart and half a semitone each, the last starts at 1.61 s
    /// and is 11.5 semitones up. A negative step makes the run fall.
    /// </summary>
    static SynthRecipe Ticks(int count, float interval, float hz, float semitoneStep) =>
        new() { Tones = Enumerable.Range(0, count).SelectMany(i => Click(hz * Semis(i * semitoneStep)).Tones.Select(t => t with { Start = t.Start + i * interval })).ToArray() };

    /// <summary>
    /// Every other step has its cutoff lowered to 80 percent, so the two feet can be told apart.
    /// </summary>
    static SynthRecipe Steps(int count, float interval, float lowPass) =>
        new() { Tones = Enumerable.Range(0, count).Select(i => Noise(i * interval, 0.05f, lowPass * (i % 2 == 0 ? 1f : 0.8f), 120f)).ToArray() };

    /// <summary>
    /// The count is in pairs of a high and a low note. Two pairs make four notes 0.16 s apart, and
    /// as each lasts 0.15 s there is a 10 ms break between them; the alarm ends at 0.63 s.
    /// </summary>
    static SynthRecipe Alarm(float hz, int count) =>
        new() { Tones = Enumerable.Range(0, count * 2).Select(i => Note(hz * (i % 2 == 0 ? 1f : 0.75f), i * 0.16f, 0.15f, Waveform.Square, 0.6f, Envelope.Flat) with { LowPass = 3000f }).ToArray() };

    /// <summary>
    /// The filter and the vibrato apply to the saw tone only; the sine an octave above follows the
    /// same glide without wavering.
    /// </summary>
    static SynthRecipe Voice(float from, float to, float length) =>
        Of(Sweep(from, to, 0f, length, Waveform.Saw, 1f, Envelope.Soft) with { LowPass = 1400f, VibratoRate = 6f, VibratoDepth = 0.4f },
            Sweep(from * 2f, to * 2f, 0f, length, Waveform.Sine, 0.3f, Envelope.Soft));

    /// <summary>
    /// Each clap is delayed by 0 to 39 ms taken from a hash of seed and index, so the timing is
    /// uneven but repeatable. That is less than either interval in use, so the claps stay in order.
    /// Loudness cycles through 0.7, 0.85 and 1. Effect replaces the Seed stored here, but the
    /// timing still depends on the argument.
    /// </summary>
    static SynthRecipe Claps(int count, float interval, float lowPass, int seed) =>
        new()
        {
            Tones = Enumerable.Range(0, count).Select(i => Noise(i * interval + (Hash(seed + "/" + i) % 40) / 1000f, 0.07f, lowPass, 700f, 0.7f + (i % 3) * 0.15f)).ToArray(),
            Seed = seed,
        };

    /// <summary>Noise held in a loop, darkened to a rumble or a hiss by its filters.</summary>
    static SynthRecipe NoiseLoop(float length, float lowPass, float highPass, float hold = 0f) =>
        new() { Tones = [Noise(0f, length, lowPass, highPass, 1f, Envelope.Flat, hold)], Loop = true };

    /// <summary>
    /// Each tone spans the whole loop with the flat envelope; the default Bell of Note would make
    /// the hum fade and restart at each pass.
    /// </summary>
    static SynthRecipe Hum(float hz, float length) =>
        new()
        {
            Tones =
            [
                Note(hz, 0f, length, Waveform.Saw, 0.6f, Envelope.Flat) with { LowPass = hz * 4f },
                Note(hz * 2f, 0f, length, Waveform.Sine, 0.3f, Envelope.Flat),
                Noise(0f, length, 400f, 60f, 0.25f, Envelope.Flat),
            ],
            Loop = true,
        };

    /// <summary>
    /// The division is cut to whole hits: 1.5 s at 0.04 s gives 37. Length is set explicitly
    /// because the last hit ends before the loop does, and the short rest after it must be kept for
    /// the beat to run on evenly.
    /// </summary>
    static SynthRecipe Roll(float length, float interval, float lowPass) =>
        new()
        {
            Tones = Enumerable.Range(0, (int)(length / interval)).Select(i => Noise(i * interval, interval * 0.9f, lowPass, 600f, i % 2 == 0 ? 1f : 0.7f)).ToArray(),
            Length = length,
            Loop = true,
        };

    /// <summary>Every tone moved by a number of semitones: a family member is a pitch step of its base.</summary>
    static SynthRecipe Transpose(SynthRecipe recipe, float semitones)
    {
        // A null EndFrequency times k stays null, so steady tones stay steady. Starts, lengths,
        // filters and the seed are kept, and the copy leaves the recipe passed in unchanged.
        float k = Semis(semitones);
        return recipe with
        {
            Tones = recipe.Tones.Select(t => t with { Frequency = t.Frequency * k, EndFrequency = t.EndFrequency * k }).ToArray(),
        };
    }

    /// <summary>
    /// Semitone offsets of the major scale, running one note past the octave, so that family
    /// members climb a scale instead of moving in equal steps. Member 1 uses index 0, which is no
    /// change.
    /// </summary>
    static readonly int[] MajorSteps = [0, 2, 4, 5, 7, 9, 11, 12, 14];

    // ---- effects ----

    static SynthRecipe Effect(string name)
    {
        // Member n is the first member moved up the scale: DeliveryTap3 is DeliveryTap1 raised by
        // 4 semitones. The test for n above 1 ends the recursion, as the first member falls
        // through to its own recipe. Members beyond the ninth stay at the top offset of 14.
        foreach (var (baseName, _) in NumberedFamilies)
            if (TryNumber(name, baseName, out int n) && n > 1) return Transpose(Effect(baseName + 1), MajorSteps[Math.Min(n - 1, MajorSteps.Length - 1)]);
        // PokerReelBounceStop1 has its own case in BaseEffect, so it must be let past this prefix
        // test.
        if (name.StartsWith(ReelBounce, StringComparison.Ordinal) && name != AudioClips.Game.PokerReelBounceStop1)
        {
            // What follows the prefix is the colour id, and its place in Colors chooses the pitch,
            // so reordering that array changes which colour sounds higher.
            int colour = Array.IndexOf(ContentCheck.CodeIds.Colors, name[ReelBounce.Length..]);
            var bounce = Of(Sweep(Hz("G5"), Hz("C5"), 0f, 0.14f, Waveform.Triangle), Note(Hz("C6"), 0.1f, 0.25f, Waveform.Sine, 0.4f));
            // An id that is not found gives -1 and is raised to 0, the base pitch. The remainder
            // keeps the index in the table: with nine offsets, the tenth colour starts again at
            // the first.
            return Transpose(bounce, MajorSteps[Math.Max(0, colour) % MajorSteps.Length]);
        }
        // Variations rise by two semitones each: number 2 by 2, number 3 by 4. The name without a
        // number fails TryNumber and goes on to its own case below.
        foreach (var side in new[] { AudioClips.Game.SwitchShaftsGenericLeft, AudioClips.Game.SwitchShaftsGenericRight })
            if (TryNumber(name, side, out int v)) return Transpose(Effect(side), (v - 1) * 2f);
        // Gives each effect its own noise, even where two names share a recipe, and overrides any
        // seed set by the building block.
        return BaseEffect(name) with { Seed = Seed(name) };
    }

    /// <summary>
    /// True only when the base is followed by nothing but digits, so a longer word that starts with
    /// the same text is not taken for a member. NumberStyles.None refuses signs and spaces, and a
    /// number too large for int fails as well.
    /// </summary>
    static bool TryNumber(string name, string baseName, out int number)
    {
        number = 0;
        return name.Length > baseName.Length && name.StartsWith(baseName, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(baseName.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number);
    }

    /// <summary>
    /// Recipes set by hand for single names. A name without a case goes on to ByWord, so a constant
    /// newly added to an effect group makes a sound before it has one here. Effect calls this and
    /// then sets the seed, so cases that reuse another effect go through Effect.
    /// </summary>
    static SynthRecipe BaseEffect(string name)
    {
        switch (name)
        {
            // Taps and clicks of the interface.
            case AudioClips.Menus.ButtonTap: return Click(Hz("E6"));
            case AudioClips.Menus.ButtonBackTap: return Click(Hz("A5"), 0.05f);
            case AudioClips.Game.ArrowUpPress: return Click(Hz("G6"));
            case AudioClips.Game.ArrowDownPress: return Click(Hz("D6"));
            case AudioClips.Game.ArrowRelease: return Click(Hz("B5"), 0.03f);
            case AudioClips.Menus.LiftSelectorSwipe: return Whoosh(true, 0.25f);
            case AudioClips.Menus.LiftSelectorCapacity: return Blip(Hz("C5"), Hz("G5"), 0.12f);
            case AudioClips.Menus.LiftSelectorSpeed: return Blip(Hz("E5"), Hz("B5"), 0.12f);
            case AudioClips.Menus.PopUpOpen: return Blip(Hz("C5"), Hz("C6"), 0.14f, Waveform.Triangle);
            case AudioClips.Menus.PopUpClose: return Blip(Hz("C6"), Hz("C5"), 0.14f, Waveform.Triangle);
            case AudioClips.Menus.DGLOpen: return Blip(Hz("D5"), Hz("A5"), 0.16f, Waveform.Triangle);
            case AudioClips.Menus.TransitionZoomIn: return Whoosh(true, 0.45f);
            case AudioClips.Menus.TransitionZoomOut: return Whoosh(false, 0.45f);
            case AudioClips.Game.TutorialUpArrow: return Blip(Hz("A5"), Hz("E6"), 0.1f);
            case AudioClips.Game.ObjectiveTip: return Chimes(0.08f, 0.3f, Hz("E5"), Hz("A5"));
            case AudioClips.Menus.PlayOptionsSingles1: return Pop(Hz("G5"));
            case AudioClips.Menus.GiftOpen_PopsSingles1: return Pop(Hz("C6"));
            case AudioClips.PopUps.ObjectivePopUpTovraAppear1: return Pop(Hz("E5"));
            case AudioClips.Game.DeliveryAppear1: return Pop(Hz("C5"));
            case AudioClips.Game.DeliveryTap1: return Click(Hz("C6"), 0.06f);
            case AudioClips.Menus.PrizeWheelPin1: return Click(Hz("A6"), 0.025f);

            // Counting up: a run of rising ticks that the caller cuts at its own length, then a ding.
            case AudioClips.Menus.CoinCountUp: return Ticks(24, 0.07f, Hz("C6"), 0.5f);
            case AudioClips.Menus.CounterUp: return Ticks(24, 0.07f, Hz("G5"), 0.5f);
            case AudioClips.Game.StageCompleteScoreCountUp: return Ticks(30, 0.06f, Hz("E5"), 0.4f);
            case AudioClips.Game.TimerCountUp: return Ticks(20, 0.08f, Hz("A5"), 0.3f);
            case AudioClips.Menus.CoinCountUpEnd: return Chimes(0.06f, 0.6f, Hz("E6"), Hz("B6"));
            case AudioClips.Menus.CounterUpEnd: return Chimes(0.06f, 0.6f, Hz("G5"), Hz("D6"));
            case AudioClips.Game.StageCompleteScoreCountUpEnd: return Chimes(0.06f, 0.6f, Hz("C6"), Hz("G6"));
            case AudioClips.Game.StageCompleteScoreCountUpFinalScore: return Arpeggio(Hz("C5"), 0.07f, 0, 4, 7, 12, 16);
            case AudioClips.Game.CoinCountUpSingle: return Of(Note(Hz("B5"), 0f, 0.08f, Waveform.Square, 0.5f) with { LowPass = 4000f }, Note(Hz("E6"), 0.07f, 0.35f, Waveform.Square, 0.5f) with { LowPass = 4000f });
            // Uses the single-coin sound twice, the second raised by five semitones, so a change
            // to the single sound changes this one too.
            case AudioClips.Game.CoinCountUpDouble: return Effect(AudioClips.Game.CoinCountUpSingle).Then(Transpose(Effect(AudioClips.Game.CoinCountUpSingle), 5f), 0.02f);
            case AudioClips.Menus.CoinSpendComplete: return Of(Noise(0f, 0.12f, 6000f, 1500f, 0.6f)).Layer(Chimes(0.07f, 0.5f, Hz("C6"), Hz("E6"), Hz("G6")), 0.08f);
            // The negative step makes the second tick, half a second later, five semitones lower
            // than the first.
            case AudioClips.Game.TimerCountdown: return Ticks(2, 0.5f, Hz("E5"), -5f);
            case AudioClips.Game.UnPauseCountdown: return Of(Note(Hz("A5"), 0f, 0.18f, Waveform.Square, 0.6f, Envelope.Flat) with { LowPass = 3000f });
            case AudioClips.Game.PassengerTimerExpiry: return Alarm(Hz("E4"), 2);

            // Drop-offs: a chime that rises with the number delivered; the complete ones are arpeggios.
            case AudioClips.Game.PassengerDropOff_1: return Chimes(0f, 0.55f, Hz("C5"));
            case AudioClips.Game.PassengerDropOff_2: return Chimes(0f, 0.55f, Hz("E5"));
            case AudioClips.Game.PassengerDropOff_3: return Chimes(0f, 0.55f, Hz("G5"));
            case AudioClips.Game.PassengerDropOff_4: return Chimes(0f, 0.55f, Hz("C6"));
            case AudioClips.Game.PassengerDropOff_2Complete: return Arpeggio(Hz("C5"), 0.07f, 0, 4);
            case AudioClips.Game.PassengerDropOff_3Complete: return Arpeggio(Hz("C5"), 0.07f, 0, 4, 7);
            case AudioClips.Game.PassengerDropOff_4Complete: return Arpeggio(Hz("C5"), 0.07f, 0, 4, 7, 12);

            // Hearts and lives.
            case AudioClips.Game.LifeHeartBeat: return Thump(110f).Layer(Thump(95f), 0.22f);
            case AudioClips.PopUps.ObjectivePopUpHeartAppear1: return Thump(140f).Layer(Chimes(0f, 0.35f, Hz("A5")), 0.03f);
            // The sweep ends on C6 at 0.7 s, and the chime of the same note is layered in at 0.65
            // s so that the two join without a gap.
            case AudioClips.Game.PlayOnHeartFill: return Of(Sweep(Hz("C4"), Hz("C6"), 0f, 0.7f, Waveform.Triangle, 0.8f, Envelope.Soft)).Layer(Chimes(0f, 0.5f, Hz("C6")), 0.65f);

            // Stars, badges and rewards.
            case AudioClips.Game.ObjectiveCompleteBadgeAppearStar1: return Chimes(0.05f, 0.6f, Hz("E5"), Hz("E6"));
            case AudioClips.Game.ObjectiveCompleteBadgeAppear: return Arpeggio(Hz("G4"), 0.08f, 0, 4, 7, 12);
            case AudioClips.Game.ObjectiveCompleteLastBadgeAppear: return Arpeggio(Hz("C5"), 0.08f, 0, 4, 7, 12, 16, 19);
            case AudioClips.Game.ThreeStarCelebration: return Arpeggio(Hz("C5"), 0.1f, 0, 4, 7, 12, 7, 12, 16, 24);
            case AudioClips.Game.DailyQuestComplete: return Arpeggio(Hz("F5"), 0.07f, 0, 4, 7, 12);
            case AudioClips.Menus.QuestsComplete: return Arpeggio(Hz("D5"), 0.07f, 0, 4, 7, 12);
            case AudioClips.Game.ChallengeUnlock: return Arpeggio(Hz("A4"), 0.09f, 0, 7, 12, 16);
            case AudioClips.Game.CheckpointSave: return Arpeggio(Hz("E5"), 0.06f, 0, 5, 9);
            case AudioClips.Game.Checkpoint: return Chimes(0.12f, 0.7f, Hz("G5"), Hz("C6"));
            case AudioClips.Game.ShareMilestoneFloor: return Arpeggio(Hz("D5"), 0.08f, 0, 4, 7, 11, 14);
            case AudioClips.Menus.UpgradeSpeed: return Arpeggio(Hz("C5"), 0.05f, 0, 2, 4, 7, 12);
            case AudioClips.Menus.UpgradeCapacity: return Arpeggio(Hz("A4"), 0.05f, 0, 4, 7, 9, 12);
            case AudioClips.Menus.GiftClaim:
            case AudioClips.Menus.DailyGiftClaim:
            // Three names share this recipe; the root is moved by up to two semitones either way
            // depending on the name, so they do not sound alike.
            case AudioClips.Game.GiftCollect: return Arpeggio(Hz("C5") * Vary(name), 0.06f, 0, 4, 7, 12);
            case AudioClips.Menus.PrizeWheelWin: return Arpeggio(Hz("G4"), 0.1f, 0, 4, 7, 12, 16, 19, 24);
            case AudioClips.Menus.MainMenuPlay: return Arpeggio(Hz("C5"), 0.05f, 0, 7, 12);

            // Rolls and spins.
            case AudioClips.Menus.PrizeWheelSnareRoll_Loop: return Roll(1.2f, 0.05f, 5000f);
            // Roll always builds a loop, so the flag is cleared here to make the spin end by
            // itself after 1.5 s.
            case AudioClips.Game.PokerReelSpin: return Roll(1.5f, 0.04f, 3500f) with { Loop = false };
            case AudioClips.Game.PokerReelBounceStop1: return Of(Sweep(Hz("C4"), Hz("G3"), 0f, 0.18f, Waveform.Triangle), Noise(0f, 0.05f, 2500f, 200f, 0.5f));
            case AudioClips.Menus.PrizeWheelStart: return Whoosh(true, 0.4f).Layer(Click(Hz("E6")), 0.35f);
            case AudioClips.Game.StageCompleteGiftSpin: return Whoosh(true, 0.6f).Layer(Ticks(6, 0.08f, Hz("C6"), 1f));
            case AudioClips.Game.GiftRotating: return Of(Note(Hz("E6"), 0f, 1.2f, Waveform.Sine, 0.4f, Envelope.Soft) with { VibratoRate = 7f, VibratoDepth = 0.6f }, Noise(0f, 1.2f, 9000f, 4000f, 0.2f, Envelope.Soft));

            // Explosions, hits and breaks.
            case AudioClips.Game.ObstacleCollision: return Burst(0.35f, 1800f, 120f);
            case AudioClips.Game.RibbonBreak: return Of(Noise(0f, 0.08f, 8000f, 1500f), Sweep(Hz("C6"), Hz("C5"), 0f, 0.1f, Waveform.Triangle, 0.4f));
            case AudioClips.Game.StageCompleteFireworks: return Fireworks(4, 3500f, name);
            case AudioClips.Game.StageCompleteFireworksDull: return Fireworks(3, 900f, name);
            case AudioClips.Game.DeliveryDeadTovras: return Of(Sweep(Hz("E4"), Hz("A3"), 0f, 0.5f, Waveform.Triangle, 0.8f, Envelope.Soft)).Then(Thump(90f));

            // Alerts and cheers.
            case AudioClips.Game.ObstacleAlert: return Alarm(Hz("A5"), 2);
            case AudioClips.Menus.Ooh: return Voice(260f, 200f, 0.8f);
            case AudioClips.Game.Woohoo: return Voice(220f, 440f, 0.7f);
            case AudioClips.Game.TutorialWave: return Voice(300f, 380f, 0.5f);
            case AudioClips.Game.ClappingMultiple: return Claps(14, 0.09f, 5000f, 3);
            case AudioClips.Game.ClappingMultipleHigh: return Claps(18, 0.07f, 8000f, 5);

            // Machines.
            case AudioClips.Game.CupcakeThrust: return NoiseLoop(2f, 1200f, 150f, 900f);
            case AudioClips.Game.ArcadeThrust: return NoiseLoop(2f, 2000f, 200f, 1500f);
            case AudioClips.Game.CupcakeIdle: return Hum(110f, 2f);
            case AudioClips.Game.ArcadeIdle: return Hum(82.4f, 2f);
            case AudioClips.Game.ObstacleIdle: return Hum(65.4f, 2f);
            case AudioClips.Game.CupcakeArrive:
            // Both notes are scaled by the same factor, so the falling interval is the same for
            // the two names and only its height differs.
            case AudioClips.Game.ArcadeArrive: return Chimes(0.2f, 0.6f, Hz("E5") * Vary(name), Hz("C5") * Vary(name));
            case AudioClips.Game.SubwayTrainFast: return Train(0.12f);
            case AudioClips.Game.SubwayTrainSlow: return Train(0.22f);
            case AudioClips.Game.CarparkCarRampDrive: return Of(Sweep(70f, 140f, 0f, 1.4f, Waveform.Saw, 1f, Envelope.Soft) with { LowPass = 700f }, Noise(0f, 1.4f, 600f, 80f, 0.4f, Envelope.Soft));
            // Left uses the falling whoosh and a lower click, right the rising one and a higher
            // click. The click comes at 0.25 s of 0.3, as the whoosh dies away. The numbered
            // variations are transposed from these two.
            case AudioClips.Game.SwitchShaftsGenericLeft: return Whoosh(false, 0.3f).Layer(Click(Hz("D5")), 0.25f);
            case AudioClips.Game.SwitchShaftsGenericRight: return Whoosh(true, 0.3f).Layer(Click(Hz("F5")), 0.25f);

            // Freeze power-up.
            case AudioClips.Game.PowerUpFreezeActivate: return Of(Sweep(Hz("C6"), Hz("C7"), 0f, 0.5f, Waveform.Sine, 0.6f, Envelope.Soft), Noise(0f, 0.5f, 12000f, 5000f, 0.3f, Envelope.Soft));
            case AudioClips.Game.PowerUpFreezeFreeze: return Chimes(0.05f, 0.8f, Hz("B6"), Hz("E7"), Hz("G#6")).Layer(Of(Noise(0f, 0.6f, 12000f, 6000f, 0.25f)));
            case AudioClips.Game.PowerUpFreezeUnfreeze: return Of(Sweep(Hz("C7"), Hz("C6"), 0f, 0.5f, Waveform.Sine, 0.6f, Envelope.Soft), Noise(0f, 0.3f, 7000f, 2000f, 0.6f));

            case AudioClips.Game.ObjectiveRewind: return Of(Sweep(Hz("C6"), Hz("C4"), 0f, 0.6f, Waveform.Triangle, 0.8f, Envelope.Soft) with { VibratoRate = 12f, VibratoDepth = 0.5f });
            case AudioClips.Game.PauseQuit: return Blip(Hz("G4"), Hz("C4"), 0.25f, Waveform.Triangle);
            case AudioClips.Game.GiftReveal: return Whoosh(true, 0.5f).Layer(Arpeggio(Hz("C5"), 0.06f, 0, 4, 7, 12, 16), 0.4f);
            case AudioClips.Game.StageCompleteGiftOpen: return Pop(Hz("C5")).Layer(Chimes(0.05f, 0.6f, Hz("C6"), Hz("E6"), Hz("G6")), 0.08f);
            case AudioClips.Menus.TowerProgress: return Of(Sweep(Hz("C4"), Hz("C5"), 0f, 1.2f, Waveform.Triangle, 0.8f, Envelope.Soft)).Layer(Chimes(0f, 0.6f, Hz("C6")), 1.1f);
        }
        return ByWord(name);
    }

    // The rest by what their names say they do, each a little apart in pitch.
    static SynthRecipe ByWord(string name)
    {
        // One factor for the whole sound, at most three semitones up or down, so the intervals
        // inside a recipe are kept.
        float k = Vary(name, 3f);
        if (name.EndsWith("Trail", StringComparison.Ordinal)) return Whoosh(true, 0.35f).Layer(Chimes(0f, 0.3f, Hz("A6") * k), 0.3f);
        // Endings are matched with case, which is why "Disappear" is not caught by the later test
        // for "Appear", and why "In" matches a last word but not the end of "Begin".
        if (name.EndsWith("Disappear", StringComparison.Ordinal) || name.EndsWith("Out", StringComparison.Ordinal))
            return Blip(Hz("A5") * k, Hz("D5") * k, 0.18f, Waveform.Triangle);
        if (name.EndsWith("Appear", StringComparison.Ordinal) || name.EndsWith("In", StringComparison.Ordinal) || name.EndsWith("Open", StringComparison.Ordinal))
            return Pop(Hz("D5") * k).Layer(Chimes(0f, 0.3f, Hz("A5") * k), 0.06f);
        if (name.EndsWith("Collect", StringComparison.Ordinal)) return Arpeggio(Hz("D5") * k, 0.05f, 0, 4, 7, 12);
        // Six notes alternate between the root and one and a half times its frequency, a fifth
        // above. They are 0.15 s apart and 0.14 s long, so the signal ends at 0.89 s.
        if (name.EndsWith("Active", StringComparison.Ordinal))
            return new SynthRecipe { Tones = Enumerable.Range(0, 6).Select(i => Note(Hz("E5") * k * (i % 2 == 0 ? 1f : 1.5f), i * 0.15f, 0.14f, Waveform.Square, 0.5f) with { LowPass = 3000f }).ToArray() };
        if (name.EndsWith("End", StringComparison.Ordinal)) return Of(Sweep(Hz("E5") * k, Hz("A4") * k, 0f, 0.4f, Waveform.Triangle, 0.8f, Envelope.Soft));
        // The last resort, so every name listed in EffectNames gets some recipe.
        return Blip(Hz("C5") * k, Hz("G5") * k, 0.15f, Waveform.Triangle);
    }

    /// <summary>
    /// Each burst is a 0.25 s whistle up to C7 and then half a second of noise. Bursts start 0.35 s
    /// apart, so the next whistle rises while the last bang still sounds; four of them end at 1.8
    /// s. The index is part of the hashed text, so each whistle starts at its own pitch.
    /// </summary>
    static SynthRecipe Fireworks(int bursts, float lowPass, string name)
    {
        var tones = new List<SynthTone>();
        for (int i = 0; i < bursts; i++)
        {
            float at = i * 0.35f;
            tones.Add(Sweep(Hz("C6") * Vary(name + i, 4f), Hz("C7"), at, 0.25f, Waveform.Sine, 0.3f, Envelope.Soft));
            tones.Add(Noise(at + 0.25f, 0.5f, lowPass, 60f, 1f, new Envelope(0.002f, 0.1f, 0.3f, 0.35f)));
        }
        return new SynthRecipe { Tones = tones };
    }

    /// <summary>
    /// Knocks come in pairs, one interval apart, with a new pair every four intervals over a 2 s
    /// rumble. At 0.12 the pairs start at 0.1, 0.58, 1.06 and 1.54 s; at 0.22 only at 0.1 and 0.98
    /// s. A shorter interval thus sounds both faster and denser.
    /// </summary>
    static SynthRecipe Train(float interval)
    {
        var tones = new List<SynthTone> { Noise(0f, 2f, 300f, 40f, 0.8f, Envelope.Soft) };
        for (float at = 0.1f; at < 1.8f; at += interval * 4f)
        {
            tones.Add(Noise(at, 0.05f, 1500f, 200f, 0.6f));
            tones.Add(Noise(at + interval, 0.05f, 1500f, 200f, 0.5f));
        }
        return new SynthRecipe { Tones = tones };
    }

    // ---- models ----

    static SynthRecipe ModelClip(string owner, string clip)
    {
        // Each model sounds a little apart from the others: a pitch step of its own and its own noise.
        float k = Vary(owner, 4f);
        // The seed takes in the clip as well as the owner, while the pitch factor depends on the
        // owner alone: a model's clips share one offset but not the same noise.
        int seed = Seed(owner + "/" + clip);
        // The arms compare with the values of the constants in the Lifts and Passengers groups. If
        // a constant's value changes without its arm, the clip still resolves but plays the
        // default arpeggio.
        SynthRecipe recipe = clip switch
        {
            "ThrustUp" => NoiseLoop(2f, 900f * k, 120f, 700f * k),
            "Idle" => Hum(55f * k, 2f),
            "Arrive" => Chimes(0.18f, 0.6f, Hz("G5") * k, Hz("E5") * k),
            "Alert" => Blip(Hz("A5") * k, Hz("E6") * k, 0.12f),
            "Explode" or "Explode1" => Burst(0.45f, 2500f * k, 160f * k),
            "Explode2" => Burst(0.55f, 1800f * k, 130f * k),
            "Explode3" => Burst(0.4f, 3500f * k, 190f * k),
            "WalkLeft" or "WalkRight" => Steps(4, 0.28f, 1800f * k),
            "RunLeft" or "RunRight" or "RunSkipLeft" or "RunSkipRight" => Steps(6, 0.16f, 2200f * k),
            "EnterLift" or "RunEnterLift" => Steps(3, 0.15f, 2000f * k).Layer(Click(Hz("C6") * k), 0.45f),
            "ExitLift" => Click(Hz("G5") * k).Layer(Steps(3, 0.15f, 2000f * k), 0.08f),
            "RunJump" or "WalkJump" => Of(Sweep(Hz("C5") * k, Hz("C6") * k, 0f, 0.2f, Waveform.Triangle)),
            "RunForwardRoll" => Of(Noise(0f, 0.4f, 900f, 100f, 1f, Envelope.Soft)).Layer(Thump(120f), 0.35f),
            "RunBellyFlop" => Burst(0.25f, 1200f, 100f),
            "RunKiss" => Of(Noise(0f, 0.04f, 6000f, 1500f), Sweep(Hz("C6") * k, Hz("G6") * k, 0.02f, 0.08f)),
            "Drive" => Of(Sweep(90f * k, 150f * k, 0f, 0.9f, Waveform.Saw, 1f, Envelope.Soft) with { LowPass = 800f }),
            "TutorialPoint" => Chimes(0.08f, 0.35f, Hz("E5") * k, Hz("B5") * k),
            "RunHandsUp" => Voice(240f * k, 420f * k, 0.5f),
            _ => Arpeggio(Hz("C5") * k, 0.08f, 0, 4, 7, 12),
        };
        return recipe with { Seed = seed };
    }

    // ---- music ----

    sealed record Track(string Root, bool Minor, float Bpm, int[] Chords, Waveform Lead, int Seed, bool Drums = true, float LeadVolume = 0.5f);

    /// <summary>
    /// Semitones above the root for the seven scale degrees. Degree takes its index modulo 7, so a
    /// scale must have exactly seven entries.
    /// </summary>
    static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];
    /// <summary>
    /// Highest scale degree the melody may reach, counted from 0 at the root. Degree 9 is an octave
    /// and a third, 16 semitones in major and 15 in minor.
    /// </summary>
    const int MelodyTop = 9;
    static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>
    /// Chords are scale degrees counted from 0, one for each bar, so [0, 3, 4, 3] lasts four bars
    /// on the first, fourth, fifth and fourth degrees. The number of chords thus sets the length of
    /// the loop, and the seed alone picks the melody over them.
    /// </summary>
    static SynthRecipe MusicLoop(string name) => Compose(name switch
    {
        SoundManager.MainMenuTheme => new Track("C", false, 112f, [0, 4, 5, 3, 0, 4, 3, 4], Waveform.Square, 11),
        SoundManager.InGameTwo => new Track("G", false, 124f, [0, 3, 4, 3], Waveform.Triangle, 23),
        SoundManager.InGameThree => new Track("A", true, 128f, [0, 5, 2, 6], Waveform.Square, 37),
        SoundManager.LabLoop => new Track("E", true, 132f, [0, 0, 5, 4], Waveform.Saw, 41, LeadVolume: 0.35f),
        SoundManager.CraneLoop => new Track("D", true, 100f, [0, 3, 0, 4], Waveform.Triangle, 53),
        SoundManager.DogLoop => new Track("F", false, 140f, [0, 3, 4, 0], Waveform.Square, 67),
        SoundManager.Tutorial => new Track("C", false, 96f, [0, 5, 3, 4], Waveform.Triangle, 71, Drums: false),
        _ => new Track("Bb", false, 90f, [0, 3, 4, 5, 3, 4, 0, 0], Waveform.Triangle, 83),
    });

    /// <summary>Bars of bass, chords, a seeded melody and drums; every note ends inside the last bar, so the loop is seamless.</summary>
    static SynthRecipe Compose(Track track)
    {
        // Seconds for each beat, in bars of four: at 112 beats a minute a beat is about 0.536 s, a
        // bar 2.143 s and eight chords about 17.1 s.
        float beat = 60f / track.Bpm;
        float bar = beat * 4f;
        var scale = track.Minor ? MinorScale : MajorScale;
        float root = Hz(track.Root + "3");
        float Degree(int degree, int octave)
        {
            // Degrees past 6 go on into the next octave: degree 8 in major is scale[1] plus 12, or
            // 14 semitones. The callers below pass only degrees of zero or more and choose the
            // register with the octave argument.
            int steps = scale[((degree % 7) + 7) % 7] + 12 * (degree / 7 + octave);
            return root * Semis(steps);
        }

        // The final 1 bit keeps the state from being zero, a value that the xorshift step below
        // would never leave.
        uint state = (uint)track.Seed * 2654435761u | 1u;
        int Next(int range)
        {
            // A small xorshift generator instead of Random, so that the melody depends only on the
            // track's seed. Each call moves the shared state on, so adding, removing or reordering
            // calls changes all the notes that follow.
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return (int)(state % (uint)range);
        }

        var tones = new List<SynthTone>();
        // The melody starts from the fifth degree of the scale. The value is declared outside the
        // loop over bars so that the line carries on smoothly from one bar to the next.
        int previous = 4;
        for (int b = 0; b < track.Chords.Length; b++)
        {
            float start = b * bar;
            int chord = track.Chords[b];
            // Stacking every other scale degree makes a triad, and the scale itself decides
            // whether it is major or minor.
            foreach (int third in new[] { 0, 2, 4 })
                tones.Add(Note(Degree(chord + third, 0), start, bar * 0.98f, Waveform.Triangle, 0.16f, new Envelope(0.08f, 0.3f, 0.7f, 0.25f)) with { LowPass = 1800f });
            for (int q = 0; q < 4; q++)
            {
                // The bass plays the chord's root an octave down on three beats and its fifth on
                // the last, which leads into the next bar.
                float hz = Degree(chord + (q == 3 ? 4 : 0), -1);
                tones.Add(Note(hz, start + q * beat, beat * 0.85f, Waveform.Square, 0.35f, new Envelope(0.005f, 0.1f, 0.6f, 0.08f)) with { LowPass = 500f, DutyCycle = 0.3f });
            }
            for (int e = 0; e < 8; e++)
            {
                // One in five eighth notes is a rest, but never the first of a bar. The test of e
                // comes first so that no random number is drawn there. A rest leaves the previous
                // degree as it was.
                if (e != 0 && Next(5) == 0) continue;
                int degree;
                if (e % 4 == 0)
                {
                    // Strong beats land on the chord tone nearest the melody.
                    degree = chord;
                    // The candidates are the chord's three tones, its root an octave up and its
                    // fifth an octave down, limited to the melody's range. Only a strictly nearer
                    // tone replaces the choice. With chord 0 after degree 8, the distances of 0,
                    // 2, 4 and 7 are 8, 6, 4 and 1, so 7 is taken.
                    foreach (int tone in new[] { chord, chord + 2, chord + 4, chord + 7, chord - 3 })
                        if (tone is >= 0 and <= MelodyTop && Math.Abs(tone - previous) < Math.Abs(degree - previous)) degree = tone;
                }
                else degree = Math.Clamp(previous + Next(5) - 2, 0, MelodyTop);
                // Off the strong beats the melody moves by at most two degrees from here, so this
                // must hold the degree actually played.
                previous = degree;
                // Notes start every half beat and last 0.45 of a beat, so they never overlap, and
                // the last one ends 3.95 beats into its bar.
                tones.Add(Note(Degree(degree, 1), start + e * beat / 2f, beat * 0.45f, track.Lead, track.LeadVolume,
                    new Envelope(0.005f, 0.08f, 0.5f, 0.06f)) with { LowPass = 3500f });
            }
            // The drums draw no random numbers, so turning them on or off leaves the melody
            // unchanged.
            if (!track.Drums) continue;
            for (int q = 0; q < 4; q++)
            {
                float at = start + q * beat;
                // A falling low sweep marks the first and third beats and a noise hit the second
                // and fourth; the short bright tick below falls halfway between beats.
                if (q % 2 == 0) tones.Add(Sweep(120f, 45f, at, 0.18f, Waveform.Sine, 0.9f));
                else tones.Add(Noise(at, 0.13f, 5000f, 900f, 0.45f));
                tones.Add(Noise(at + beat / 2f, 0.03f, 12000f, 6000f, 0.18f));
            }
        }
        // The length is given as whole bars because the last note stops a little before the bar
        // line; without that rest the repeat would come in early.
        return new SynthRecipe { Tones = tones, Length = bar * track.Chords.Length, Loop = true, Peak = 0.8f, Seed = track.Seed };
    }

    // ---- stingers ----

    static SynthRecipe Stinger(string name) => name switch
    {
        SoundManager.TutorialIntro => Phrase(["C5", "E5", "G5", "C6"], 0.16f, "C4 E4 G4 C5", Waveform.Square),
        SoundManager.GameOver => Phrase(["G4", "F#4", "F4", "E4"], 0.32f, "A3 C4 E4", Waveform.Saw),
        AudioClips.Menus.GameOverMenu => Phrase(["E4", "D4", "C4"], 0.22f, "A3 C4 E4", Waveform.Triangle),
        AudioClips.Menus.TowerReveal => Of(Sweep(Hz("C4"), Hz("C5"), 0f, 1f, Waveform.Triangle, 0.6f, Envelope.Soft)).Layer(Phrase(["G4", "C5", "E5", "G5"], 0.14f, "C4 G4 C5 E5", Waveform.Square), 0.9f),
        _ => Phrase(["C5", "D5", "E5", "G5", "A5", "C6"], 0.1f, "F4 A4 C5 F5", Waveform.Square),
    };

    /// <summary>
    /// Plays the notes one step apart, then holds a chord. Each note lasts 1.6 steps, so it runs
    /// into the next and the last one into the chord. Four notes at 0.16 s put the chord at 0.64 s
    /// and the end at 2.04 s.
    /// </summary>
    static SynthRecipe Phrase(string[] notes, float step, string chord, Waveform wave)
    {
        var tones = new List<SynthTone>();
        for (int i = 0; i < notes.Length; i++)
            tones.Add(Note(Hz(notes[i]), i * step, step * 1.6f, wave, 0.5f, new Envelope(0.005f, 0.1f, 0.6f, 0.1f)) with { LowPass = 3000f });
        float end = notes.Length * step;
        float hold = 1.4f;
        // The chord is split at single spaces and each piece is read as a note name, so the string
        // needs exactly one space between notes.
        foreach (var n in chord.Split(' ')) tones.Add(Note(Hz(n), end, hold, Waveform.Triangle, 0.35f, new Envelope(0.01f, 0.3f, 0.6f, 0.8f)));
        // The first chord note is repeated an octave lower as a bass, so the order of the notes in
        // the string matters.
        tones.Add(Note(Hz(chord.Split(' ')[0]) / 2f, end, hold, Waveform.Sine, 0.5f, new Envelope(0.01f, 0.3f, 0.5f, 0.8f)));
        return new SynthRecipe { Tones = tones };
    }

    // ---- environment beds ----

    static SynthRecipe AmbientBed(string name)
    {
        const float length = 8f;
        var tones = new List<SynthTone>();
        // Beds and drones span the whole loop with a flat envelope, so the background keeps its
        // level while the scattered sounds come and go.
        void Bed(float lowPass, float highPass, float volume, float hold = 0f) => tones.Add(Noise(0f, length, lowPass, highPass, volume, Envelope.Flat, hold));
        // The cutoff follows the pitch at three times its frequency, so drones of different height
        // are equally dull.
        void Drone(float hz, float volume, Waveform wave = Waveform.Sine) => tones.Add(Note(hz, 0f, length, wave, volume, Envelope.Flat) with { LowPass = hz * 3f });
        void Scatter(int count, Func<int, float, SynthTone> make)
        {
            // Starts are hashed from name and index, so they look random but repeat. They fall
            // between 0.3 and 7.1 s, which leaves 0.9 s before the loop ends, just enough for the
            // longest scattered tone, the 0.9 s note of the mall. A longer one needs a wider
            // margin.
            for (int i = 0; i < count; i++) tones.Add(make(i, 0.3f + (length - 1.2f) * (Hash(name + i) % 1000 / 999f)));
        }

        switch (name)
        {
            case AudioClips.Ambient.GoldMineEnvironment:
                Bed(180f, 30f, 1f);
                Scatter(5, (i, at) => Sweep(1600f + i * 90f, 900f, at, 0.12f, Waveform.Sine, 0.25f));
                // Vary hashes the same text that Scatter uses for the start, so time and pitch go
                // together: the later such a note comes, the higher it is.
                Scatter(3, (i, at) => Note(Hz("E6") * Vary(name + i), at, 0.4f, Waveform.Triangle, 0.08f));
                break;
            case AudioClips.Ambient.SubwayEnvironment:
                Bed(140f, 25f, 1f);
                Bed(900f, 200f, 0.2f);
                // Six pairs of knocks start at 0.5, 1.7, 2.9, 4.1, 5.3 and 6.5 s. The limit keeps
                // pairs out of the last half second, so none is cut by the end of the loop.
                for (float at = 0.5f; at < length - 0.5f; at += 1.2f)
                {
                    tones.Add(Noise(at, 0.05f, 1400f, 200f, 0.35f));
                    tones.Add(Noise(at + 0.18f, 0.05f, 1400f, 200f, 0.3f));
                }
                break;
            case AudioClips.Ambient.CarparkEnvironment:
                Drone(100f, 0.12f, Waveform.Saw);
                Bed(500f, 60f, 0.7f);
                // One passing sound for each turn of the loop, from 2.5 to 5.5 s: it swells for
                // 1.4 s and fades for 1.5 s while its hold value falls from 800 to 300.
                tones.Add(Noise(2.5f, 3f, 1200f, 100f, 0.5f, new Envelope(1.4f, 0f, 1f, 1.5f), 800f, 300f));
                break;
            case AudioClips.Ambient.WarehouseEnvironment:
                Drone(60f, 0.2f, Waveform.Square);
                Bed(600f, 80f, 0.8f);
                Scatter(2, (i, at) => Note(Hz("A3") * Vary(name + i, 4f), at, 0.5f, Waveform.Triangle, 0.2f));
                break;
            case AudioClips.Ambient.MallEnvironment:
                // Two noise layers with different filters and hold values are laid over each
                // other, so the murmur is less uniform than a single bed.
                Bed(1200f, 250f, 0.6f, 300f);
                Bed(900f, 200f, 0.5f, 180f);
                Scatter(2, (i, at) => Note(Hz("G5") * Vary(name + i, 5f), at, 0.9f, Waveform.Sine, 0.12f));
                break;
            // Also serves any ambient constant that has no case above.
            default:
                Bed(700f, 100f, 0.6f);
                Drone(Hz("C3"), 0.1f);
                Drone(Hz("G3"), 0.08f);
                Scatter(6, (i, at) => Sweep(Hz("E7") * Vary(name + i, 3f), Hz("A6"), at, 0.1f, Waveform.Sine, 0.12f));
                break;
        }
        // The length is set outright so that the loop lasts the full 8 s whatever tones were
        // added, and the seed keeps the noise the same each time this bed is made.
        return new SynthRecipe { Tones = tones, Length = length, Loop = true, Seed = Seed(name) };
    }
}
