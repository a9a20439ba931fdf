using System.Collections.Concurrent;

namespace Engine.Rendering;

/// <summary>How a material is lit.</summary>
public enum ShadingKind
{
    /// <summary>One soft directional light plus ambient, flat per face.</summary>
    Lit,
    /// <summary>The colour as it is.</summary>
    Unlit,
    /// <summary>Lit, then turned to grey.</summary>
    Desaturated,
}

/// <summary>
/// A named way of drawing a surface. Shaders are looked up by name; the game registers its own names for the
/// shading kinds it uses and compares shaders by name.
/// </summary>
public sealed class Shader
{
    static readonly ConcurrentDictionary<string, Shader> ByName = new(StringComparer.Ordinal);

    public static readonly Shader Lit = Register("Engine/Lit", ShadingKind.Lit);
    public static readonly Shader Unlit = Register("Engine/Unlit", ShadingKind.Unlit);
    public static readonly Shader Desaturated = Register("Engine/Desaturated", ShadingKind.Desaturated);

    Shader(string name, ShadingKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }
    public ShadingKind Kind { get; }

    /// <summary>The shader with that name, made with <paramref name="kind"/> when it does not exist yet.</summary>
    public static Shader Register(string name, ShadingKind kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var s = ByName.GetOrAdd(name, n => new Shader(n, kind));
        if (s.Kind != kind) throw new InvalidOperationException($"Shader '{name}' already exists with {s.Kind} shading");
        return s;
    }

    /// <summary>The shader registered under that name, or null.</summary>
    public static Shader? Find(string name) => ByName.TryGetValue(name, out var s) ? s : null;

    public override string ToString() => Name;
}

/// <summary>
/// Colour, alpha and shading of a surface. A renderer's <c>Material</c> is its own instance (copied from the
/// shared one on first use), so tinting one object never changes another.
/// </summary>
public sealed class Material
{
    Color _color = Color.White;
    Shader _shader = Shader.Lit;
    bool _transparent;

    public Material(Shader? shader = null, string name = "Material")
    {
        _shader = shader ?? Shader.Lit;
        Name = name;
    }

    public Material(Color color, Shader? shader = null, string name = "Material") : this(shader, name)
    {
        _color = color;
    }

    /// <summary>A copy of another material (its name gains " (Instance)" like any per-renderer copy).</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        _color = source._color;
        _transparent = source._transparent;
        Name = source.Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? source.Name : source.Name + " (Instance)";
    }

    public string Name { get; set; }

    public Shader Shader
    {
        get => _shader;
        set
        {
            _shader = value;
            Changed();
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            Changed();
        }
    }

    /// <summary>The colour's alpha, tweened on its own by fades.</summary>
    public float Alpha
    {
        get => _color.A;
        set
        {
            _color.A = value;
            Changed();
        }
    }

    /// <summary>Forces back-to-front blending even at full alpha; any alpha below 1 blends anyway.</summary>
    public bool Transparent
    {
        get => _transparent;
        set
        {
            _transparent = value;
            Changed();
        }
    }

    /// <summary>Grows with every change; what the draw list keeps of the material holds until it grows.</summary>
    internal int Version { get; private set; }

    /// <summary>Set once a draw list keeps what it read of this material, so its changes are announced.</summary>
    internal bool Kept;

    void Changed()
    {
        Version++;
        if (Kept) KeptDrawing.Changed();
    }

    internal bool IsBlended => _transparent || _color.A < 0.999f;

    public override string ToString() => $"{Name} ({Shader.Name})";
}

/// <summary>
/// Counts changes of the meshes and materials that draw lists keep between frames, in any host: while it stands
/// still, no kept draw needs to look at its mesh or material again.
/// </summary>
internal static class KeptDrawing
{
    static int _changes;

    public static int Changes => Volatile.Read(ref _changes);

    public static void Changed() => Interlocked.Increment(ref _changes);
}
