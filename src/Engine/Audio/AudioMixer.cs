using System.Diagnostics.CodeAnalysis;

namespace Engine.Audio;

/// <summary>A node of a mixer: its volume in decibels and the group it feeds.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's own volume in decibels (0 is unchanged, -80 and below is silent).</summary>
    public float VolumeDb { get; internal set; }

    /// <summary>The exposed parameter that drives <see cref="VolumeDb"/>, if any.</summary>
    public string? Parameter { get; internal set; }

    /// <summary>The linear gain of this group times that of every group above it.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.Parent) g *= AudioMixer.DecibelsToGain(x.VolumeDb);
            return g;
        }
    }

    public override string ToString() => Name;
}

/// <summary>
/// A tree of groups with exposed decibel parameters. Sources routed to a group are scaled by the gains of the
/// group and all its parents. Parameters can be set at once or faded over real seconds.
/// </summary>
public sealed class AudioMixer
{
    public const float DefaultDb = 0f;
    public const float MutedDb = -80f;

    public const string Music = "Music";
    public const string Stinger = "Stinger";
    public const string UI = "UI";
    public const string Sfx = "SFX";
    public const string EndSection = "EndSection";

    public const string MusicVolume = "MusicVolume";
    public const string SfxVolume = "SfxVolume";
    public const string UIVolume = "UIVolume";
    public const string StingerVolume = "StingerVolume";
    public const string EndSectionSfxVolume = "EndSectionSfxVolume";

    sealed class Fade
    {
        public required AudioMixerGroup Group;
        public float From, To, Duration, Elapsed;
    }

    readonly List<AudioMixerGroup> _groups = new();
    readonly Dictionary<string, AudioMixerGroup> _byParameter = new(StringComparer.Ordinal);
    readonly List<Fade> _fades = new();

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>The game's mixer: Master feeds Music, Stinger, UI and SFX; SFX feeds EndSection.</summary>
    public static AudioMixer CreateDefault()
    {
        var m = new AudioMixer("GameMixer");
        m.AddGroup(Music, m.Master, MusicVolume);
        m.AddGroup(Stinger, m.Master, StingerVolume);
        m.AddGroup(UI, m.Master, UIVolume);
        var sfx = m.AddGroup(Sfx, m.Master, SfxVolume);
        m.AddGroup(EndSection, sfx, EndSectionSfxVolume);
        return m;
    }

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, string? exposedParameter = null)
    {
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer", nameof(parent));
        if (FindGroup(name) != null) throw new ArgumentException($"The mixer already has a group '{name}'", nameof(name));
        var g = new AudioMixerGroup(this, name, parent);
        _groups.Add(g);
        if (exposedParameter != null)
        {
            if (!_byParameter.TryAdd(exposedParameter, g)) throw new ArgumentException($"Parameter '{exposedParameter}' is exposed already");
            g.Parameter = exposedParameter;
        }
        return g;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
            if (g.Name == name) return g;
        return null;
    }

    public bool HasParameter(string name) => _byParameter.ContainsKey(name);

    /// <summary>Sets an exposed parameter at once (ending a fade of it); false when there is no such parameter.</summary>
    public bool SetFloat(string name, float valueDb)
    {
        if (!_byParameter.TryGetValue(name, out var g) || float.IsNaN(valueDb)) return false;
        CancelFade(g);
        g.VolumeDb = valueDb;
        return true;
    }

    public bool GetFloat(string name, out float valueDb)
    {
        if (_byParameter.TryGetValue(name, out var g))
        {
            valueDb = g.VolumeDb;
            return true;
        }
        valueDb = 0f;
        return false;
    }

    public float GetFloat(string name) => GetFloat(name, out var v) ? v : throw new KeyNotFoundException($"The mixer exposes no parameter '{name}'");

    /// <summary>Moves a parameter linearly in decibels from its current value to the target over real seconds.</summary>
    public bool FadeTo(string name, float targetDb, float seconds)
    {
        if (!_byParameter.TryGetValue(name, out var g) || float.IsNaN(targetDb)) return false;
        CancelFade(g);
        if (!(seconds > 0f))
        {
            g.VolumeDb = targetDb;
            return true;
        }
        _fades.Add(new Fade { Group = g, From = g.VolumeDb, To = targetDb, Duration = seconds });
        return true;
    }

    public bool IsFading(string name) =>
        _byParameter.TryGetValue(name, out var g) && _fades.Exists(f => f.Group == g);

    void CancelFade(AudioMixerGroup g)
    {
        for (int i = _fades.Count - 1; i >= 0; i--)
            if (_fades[i].Group == g) _fades.RemoveAt(i);
    }

    /// <summary>Advances fades; called once a frame by the audio system.</summary>
    public void Step(float seconds)
    {
        for (int i = _fades.Count - 1; i >= 0; i--)
        {
            var f = _fades[i];
            f.Elapsed += seconds;
            float k = f.Elapsed >= f.Duration ? 1f : f.Elapsed / f.Duration;
            f.Group.VolumeDb = f.From + (f.To - f.From) * k;
            if (k >= 1f) _fades.RemoveAt(i);
        }
    }

    /// <summary>10^(dB/20), with -80 dB and below as silence.</summary>
    public static float DecibelsToGain(float db) => db <= MutedDb ? 0f : db == 0f ? 1f : MathF.Pow(10f, db / 20f);

    public static float GainToDecibels(float gain) => gain <= 0.0001f ? MutedDb : MathF.Max(MutedDb, 20f * MathF.Log10(gain));

    public bool TryFindGroup(string name, [NotNullWhen(true)] out AudioMixerGroup? group) => (group = FindGroup(name)) != null;
}
