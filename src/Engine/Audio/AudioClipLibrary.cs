using System.Diagnostics.CodeAnalysis;

namespace Engine.Audio;

/// <summary>
/// Clips by name, each made from its recipe the first time it is asked for and kept afterwards; a clip renders its
/// samples when they are first read (a play on a sound device) or warmed. Recipes are defined by name, or supplied for
/// any name by a resolver (the game's clip vocabulary).
/// </summary>
public sealed class AudioClipLibrary
{
    readonly Dictionary<string, SynthRecipe> _recipes = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    readonly object _lock = new();

    /// <summary>Gives the recipe of a name that was not defined, or null when the name has none.</summary>
    public Func<string, SynthRecipe?>? Resolver { get; set; }

    public int SampleRate { get; set; } = AudioClip.DefaultSampleRate;

    /// <summary>How many clips were generated (each name once).</summary>
    public int GeneratedCount { get; private set; }

    public void Define(string name, SynthRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(recipe);
        lock (_lock)
        {
            _recipes[name] = recipe;
            _clips.Remove(name);
        }
    }

    public bool IsDefined(string name)
    {
        lock (_lock) return _recipes.ContainsKey(name) || Resolver?.Invoke(name) != null;
    }

    /// <summary>The clip of that name, generated on first use; null when no recipe is known for it.</summary>
    public AudioClip? Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        SynthRecipe? recipe;
        int sampleRate;
        lock (_lock)
        {
            if (_clips.TryGetValue(name, out var clip)) return clip;
            _recipes.TryGetValue(name, out recipe);
            sampleRate = SampleRate;
        }
        // The resolver runs outside the lock, and rendering happens in the clip, so a long clip warming on a worker
        // never holds up the main thread's first play of a short one. Two threads racing for one name both make it;
        // the first stored wins.
        recipe ??= Resolver?.Invoke(name);
        if (recipe == null) return null;
        var made = Synthesizer.Deferred(name, recipe, sampleRate);
        lock (_lock)
        {
            if (_clips.TryGetValue(name, out var stored)) return stored;
            _clips[name] = made;
            GeneratedCount++;
            return made;
        }
    }

    public bool TryGet(string name, [NotNullWhen(true)] out AudioClip? clip) => (clip = Get(name)) != null;

    /// <summary>Generates every defined clip now, so the first play of each costs nothing.</summary>
    public void Warm()
    {
        string[] names;
        lock (_lock) names = _recipes.Keys.ToArray();
        foreach (var n in names) Get(n)?.EnsureRendered();
    }

    /// <summary>Generates every defined clip on a worker thread, so long music does not stall a frame.</summary>
    public Task WarmAsync() => Task.Run(Warm);

    /// <summary>Generates the named clips (defined or resolved) on a worker thread, one after another until cancelled.</summary>
    public Task WarmAsync(IReadOnlyList<string> names, CancellationToken cancel = default)
    {
        var copy = names.ToArray();
        return Task.Run(() =>
        {
            foreach (var n in copy)
            {
                if (cancel.IsCancellationRequested) return;
                Get(n)?.EnsureRendered();
            }
        }, cancel);
    }
}
