using Engine;

namespace Varn;

/// <summary>
/// The engine component types behind <see cref="VarnBase"/>'s cached renderer, collider, rigid body and rect
/// transform. They are looked up by name so the framework builds before those engine systems exist; a host can
/// also point them at other types.
/// </summary>
public static class EngineComponentTypes
{
    public const string RendererTypeName = "Engine.Rendering.Renderer, Engine";
    public const string ColliderTypeName = "Engine.Physics2D.Collider2D, Engine";
    public const string RigidbodyTypeName = "Engine.Physics2D.Rigidbody2D, Engine";
    public const string RectTransformTypeName = "Engine.UI.RectTransform, Engine";

    static readonly Lazy<Type?> DefaultRenderer = new(() => Resolve(RendererTypeName));
    static readonly Lazy<Type?> DefaultCollider = new(() => Resolve(ColliderTypeName));
    static readonly Lazy<Type?> DefaultRigidbody = new(() => Resolve(RigidbodyTypeName));
    static readonly Lazy<Type?> DefaultRectTransform = new(() => Resolve(RectTransformTypeName));

    static Type? _renderer, _collider, _rigidbody, _rectTransform;

    /// <summary>Base type of every renderer; null while the engine has none.</summary>
    public static Type? Renderer
    {
        get => _renderer ?? DefaultRenderer.Value;
        set => _renderer = Check(value);
    }

    public static Type? Collider
    {
        get => _collider ?? DefaultCollider.Value;
        set => _collider = Check(value);
    }

    public static Type? Rigidbody
    {
        get => _rigidbody ?? DefaultRigidbody.Value;
        set => _rigidbody = Check(value);
    }

    /// <summary>Must derive from <see cref="Transform"/>.</summary>
    public static Type? RectTransform
    {
        get => _rectTransform ?? DefaultRectTransform.Value;
        set
        {
            if (value != null && !typeof(Transform).IsAssignableFrom(value))
                throw new ArgumentException($"{value.Name} is not a transform type", nameof(value));
            _rectTransform = value;
        }
    }

    static Type? Check(Type? type)
    {
        if (type != null && !typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return type;
    }

    static Type? Resolve(string name)
    {
        var type = Type.GetType(name, throwOnError: false);
        return type != null && typeof(Component).IsAssignableFrom(type) ? type : null;
    }
}
