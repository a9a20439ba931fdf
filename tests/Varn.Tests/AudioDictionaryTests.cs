/*
 * Checks the sound helpers on a headless host: the clip dictionary, the clip sets and the pool of
 * audio sources. Most checks read the result off a real AudioSource, since a play call returns the
 * source it used, or null when it started nothing. Clips are generated silence, so only names,
 * times, volumes and pans matter. The host is created first in each test because game objects and
 * playback run on it.
 */
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Varn.Helpers;

namespace Varn.Tests;

public class AudioDictionaryTests
{
    static AudioClip Clip(string name, float seconds = 1f) => new(name, new float[(int)(seconds * AudioClip.DefaultSampleRate)]);

    /// <summary>
    /// Volumes rise with position, 0.1 for the first name and 0.2 for the second, so a volume tells
    /// which record was used.
    /// </summary>
    static AudioClipDictionary Dictionary(params string[] names)
    {
        var d = new AudioClipDictionary();
        d.ReplaceItems(names.Select((n, i) => new ExtendedAudioClip(n, Clip(n), false, 0.1f * (i + 1))));
        return d;
    }

    [Fact]
    public void AClipIsNeverRestartedOnTopOfItselfButAnotherNameSwitchesTheSource()
    {
        using var host = new HeadlessHost();
        var source = new GameObject("s").AddComponent<AudioSource>();
        var d = Dictionary("Tap", "Back");
        d.Init(source);

        Assert.Same(source, d.SafePlayClip("Tap", -0.5f));
        Assert.Equal(("Tap", -0.5f, 0.1f), (source.Clip!.Name, source.PanStereo, d.LastSpecifiedVolume));
        host.RunFrames(5);
        var time = source.Time;
        // Tap is still playing, so the call returns null and leaves the playback time alone.
        Assert.Null(d.SafePlayClip("Tap"));
        Assert.Equal(time, source.Time);

        Assert.Same(source, d.SafePlayClip("Back"));
        Assert.Equal("Back", source.Clip!.Name);
        Assert.Null(d.SafePlayClip("Missing"));
        Assert.Null(d.SafePlayClip((string?)null));
    }

    [Fact]
    public void VariationsArePickedByPrefixAndCachedForGood()
    {
        using var host = new HeadlessHost();
        var d = Dictionary("Die1", "Die2", "Dies", "Jump");
        // The match is on the plain prefix, so "Dies" counts as a variation although it has no
        // number.
        Assert.Equal(["Die1", "Die2", "Dies"], d.GetVariations("Die").Select(r => r.Key));
        Assert.Same(d.GetVariations("Die"), d.GetVariations("Die"));

        var source = new GameObject("s").AddComponent<AudioSource>();
        d.Init(() => source);
        Assert.Null(d.SafePlayClipRandom("Walk"));
        Assert.Equal(0f, d.LastSpecifiedVolume);
        var played = d.SafePlayClipRandom("Die", 0.75f);
        Assert.Same(source, played);
        Assert.StartsWith("Die", source.Clip!.Name);
        Assert.Equal(0.75f, source.PanStereo);
    }

    [Fact]
    public void ARecordWithAClipMakerMakesItsClipOnceWhenFirstPlayed()
    {
        using var host = new HeadlessHost();
        int made = 0;
        var d = new AudioClipDictionary();
        d.ReplaceItems([new ExtendedAudioClip("Tap", () => { made++; return Clip("Tap"); }, false, 1f), new ExtendedAudioClip("Gone", () => null, false, 1f)]);
        var source = new GameObject("s").AddComponent<AudioSource>();
        d.Init(source);
        Assert.Equal(0, made);

        Assert.Same(source, d.SafePlayClip("Tap"));
        // The clip from the line above is still playing, so this returns null; the maker must not
        // run again for it either.
        Assert.Null(d.SafePlayClip("Tap"));
        Assert.Equal(1, made);
        Assert.Same(source.Clip, d["Tap"].Clip);
        Assert.Null(d["Gone"].Clip);
    }

    [Fact]
    public void SetsHandOutARecordOfTheirRandomClip()
    {
        using var host = new HeadlessHost();
        var sets = new AudioSetDictionary();
        sets.ReplaceItems([new ExtendedAudioSet("Cheer", true, 0.6f, [Clip("a"), Clip("b")]), new ExtendedAudioSet("Empty", false, 1f, null)]);
        var record = sets.SafeGetRandomClip("Cheer")!;
        Assert.Equal(("Cheer", true, 0.6f), (record.Key, record.Looping, record.Volume));
        Assert.Contains(record.Clip!.Name, new[] { "a", "b" });
        // A known set without clips still gives a record, with a null clip. An unknown or null key
        // gives no record at all.
        Assert.Null(sets.SafeGetRandomClip("Empty")!.Clip);
        Assert.Null(sets.SafeGetRandomClip("Nope"));
        Assert.Null(sets.SafeGetRandomClip(null));
    }

    [Fact]
    public void PoolGrowsWhenEverySourceIsBusyAndHandsTheFirstIdleOneOut()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("sounds");
        var a = root.AddComponent<AudioSource>();
        var b = root.AddComponent<AudioSource>();
        var pool = new AudioSourcePool(root, [a, b]);
        // Ten seconds is long enough for both sources to stay busy until they are stopped.
        a.Clip = b.Clip = Clip("x", 10f);
        a.Play();
        b.Play();
        var c = pool.GetSource();
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        Assert.Equal(3, pool.Sources.Count);
        a.Stop();
        b.Stop();
        // The third source is idle as well, so this shows that the first idle one in list order is
        // taken.
        Assert.Same(a, pool.GetSource());

        a.Volume = 0.8f;
        pool.SetVolumeMultiplier(0.5f);
        pool.SetVolumeMultiplier(0.5f);
        // The multiplier applies to the base volume and does not build up: 0.8 × 0.5 = 0.4 after
        // both calls, not 0.2.
        Assert.Equal(0.4f, a.Volume, 5);

        var error = Assert.Throws<InvalidOperationException>(() => new AudioSourcePool(root, []));
        Assert.Equal("Can not create a source pool without any initial sources.", error.Message);
    }
}
