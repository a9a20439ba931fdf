using Engine;
using Engine.Audio;
using Engine.Hosting;

namespace Varn.Helpers;

/// <summary>A named clip with how it plays; its name is its key in an <see cref="AudioClipDictionary"/>.</summary>
[Serializable]
public sealed class ExtendedAudioClip : IFieldDictionaryItem<string>
{
    AudioClip? _clip;
    Func<AudioClip?>? _makeClip;

    public ExtendedAudioClip(string name, AudioClip? clip, bool looping, float volume)
    {
        Name = name;
        _clip = clip;
        Looping = looping;
        Volume = volume;
    }

    /// <summary>A record whose clip is made on its first read, so generated sounds cost nothing until they are used.</summary>
    public ExtendedAudioClip(string name, Func<AudioClip?> makeClip, bool looping, float volume) : this(name, (AudioClip?)null, looping, volume)
    {
        ArgumentNullException.ThrowIfNull(makeClip);
        _makeClip = makeClip;
    }

    public string Name { get; }
    public string Key => Name;

    public AudioClip? Clip
    {
        get
        {
            if (_makeClip is { } make)
            {
                _makeClip = null;
                _clip = make();
            }
            return _clip;
        }
    }

    public bool Looping { get; }
    public float Volume { get; set; }
}

/// <summary>A named set of clips of which one, picked at random, is current.</summary>
[Serializable]
public sealed class ExtendedAudioSet : IFieldDictionaryItem<string>
{
    readonly List<AudioClip>? _clips;

    public ExtendedAudioSet(string name, bool looping, float volume, IEnumerable<AudioClip>? clips)
    {
        Name = name;
        Looping = looping;
        Volume = volume;
        _clips = clips == null ? null : new List<AudioClip>(clips);
        Clip = _clips is { Count: > 0 } ? _clips[0] : null;
    }

    public string Name { get; }
    public string Key => Name;
    public bool Looping { get; }
    public float Volume { get; }
    public IReadOnlyList<AudioClip>? Clips => _clips;

    /// <summary>The clip picked last.</summary>
    public AudioClip? Clip { get; private set; }

    /// <summary>Makes a clip drawn uniformly with the shared random source the current one.</summary>
    public void GetRandomClip()
    {
        if (_clips == null || _clips.Count == 0)
        {
            Clip = null;
            return;
        }
        Clip = _clips[EngineHost.RequireCurrent().Random.Range(0, _clips.Count)];
    }
}

/// <summary>
/// Named clips played on one source (or on whatever source a getter hands out per play). A clip is never restarted
/// on top of itself, and variations are picked by name prefix.
/// </summary>
[Serializable]
public class AudioClipDictionary : FieldDictionary<ExtendedAudioClip, string>
{
    AudioSource? _source;
    Func<AudioSource?>? _sourceGetter;
    readonly Dictionary<string, List<ExtendedAudioClip>> _cachedGroups = new();

    /// <summary>The volume of the record last played through this dictionary; 0 before the first play.</summary>
    public float LastSpecifiedVolume { get; private set; }

    public void Init(AudioSource source)
    {
        _source = source;
        _sourceGetter = null;
    }

    public void Init(Func<AudioSource?> sourceGetter) => _sourceGetter = sourceGetter;

    public AudioSource? SafePlayClip(string? clipName, float pan = 0f)
    {
        if (clipName == null) return null;
        RefreshSource();
        return TryGetValue(clipName, out var record) ? Play(record, pan) : null;
    }

    public AudioSource? SafePlayClip(ExtendedAudioClip? record, float pan = 0f)
    {
        if (record == null) return null;
        RefreshSource();
        return Play(record, pan);
    }

    public AudioSource? SafePlayClipRandom(string baseName, float pan = 0f)
    {
        var variations = GetVariations(baseName);
        if (variations.Count == 0) return null;
        var pick = variations[EngineHost.RequireCurrent().Random.Range(0, variations.Count)];
        return SafePlayClip(pick, pan);
    }

    /// <summary>Every record whose key starts with the base name, cached per base name for good.</summary>
    public List<ExtendedAudioClip> GetVariations(string baseName)
    {
        if (_cachedGroups.TryGetValue(baseName, out var cached)) return cached;
        var list = new List<ExtendedAudioClip>();
        foreach (var record in Values)
            if (record.Key.StartsWith(baseName, StringComparison.Ordinal)) list.Add(record);
        _cachedGroups[baseName] = list;
        return list;
    }

    void RefreshSource()
    {
        if (_sourceGetter != null) _source = _sourceGetter();
    }

    AudioSource? Play(ExtendedAudioClip record, float pan)
    {
        var source = _source;
        if (!EngineObject.IsAlive(source)) return null;
        if (source.IsPlaying && source.Clip == record.Clip) return null;
        source.Loop = record.Looping;
        source.Volume = record.Volume;
        LastSpecifiedVolume = record.Volume;
        source.Clip = record.Clip;
        source.PanStereo = pan;
        source.Play();
        return source;
    }
}

/// <summary>Named clip sets that hand out a random clip of a set.</summary>
[Serializable]
public class AudioSetDictionary : FieldDictionary<ExtendedAudioSet, string>
{
    public ExtendedAudioClip? SafeGetRandomClip(string? setName)
    {
        if (setName == null || !TryGetValue(setName, out var set)) return null;
        set.GetRandomClip();
        return new ExtendedAudioClip(set.Name, set.Clip, set.Looping, set.Volume);
    }
}

/// <summary>Audio sources on one object that grow by one whenever all are busy; never shrinks.</summary>
public class AudioSourcePool
{
    AudioSource[] _sourcePool;
    readonly GameObject _sourceRoot;
    AudioMixerGroup? _mixerGroup;
    readonly Dictionary<AudioSource, float> _volumes = new();

    public AudioSourcePool(GameObject sourceRoot, AudioSource[] initialSources)
    {
        if (initialSources == null || initialSources.Length == 0)
            throw new InvalidOperationException("Can not create a source pool without any initial sources.");
        _sourceRoot = sourceRoot;
        _sourcePool = initialSources;
        _mixerGroup = initialSources[0].OutputAudioMixerGroup;
    }

    public IReadOnlyList<AudioSource> Sources => _sourcePool;

    /// <summary>The first idle source, or a new one when every source is playing.</summary>
    public AudioSource GetSource()
    {
        foreach (var s in _sourcePool)
            if (EngineObject.IsAlive(s) && !s.IsPlaying) return s;
        var created = _sourceRoot.AddComponent<AudioSource>();
        created.OutputAudioMixerGroup = _mixerGroup;
        created.PlayOnAwake = false;
        Array.Resize(ref _sourcePool, _sourcePool.Length + 1);
        _sourcePool[^1] = created;
        _volumes.Remove(created);
        return created;
    }

    /// <summary>Each source's volume becomes its base volume (its volume when first met here) times the multiplier.</summary>
    public void SetVolumeMultiplier(float multiplier)
    {
        foreach (var s in _sourcePool)
        {
            if (!EngineObject.IsAlive(s)) continue;
            if (!_volumes.TryGetValue(s, out var baseVolume)) _volumes[s] = baseVolume = s.Volume;
            s.Volume = baseVolume * multiplier;
        }
    }

    public void SetMixerGroup(AudioMixerGroup? group)
    {
        _mixerGroup = group;
        foreach (var s in _sourcePool)
            if (EngineObject.IsAlive(s)) s.OutputAudioMixerGroup = group;
    }

    public void StopAll()
    {
        foreach (var s in _sourcePool)
            if (EngineObject.IsAlive(s)) s.Stop();
    }
}
