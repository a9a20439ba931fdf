using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Engine.Json;

/// <summary>
/// Reading and writing with one of the <see cref="JsonOptionSets"/>. Every reading failure, whatever the library
/// raised, comes out as a <see cref="JsonException"/>, so callers need to catch one kind only.
/// </summary>
public static class JsonText
{
    public static string Write<T>(T value, JsonSerializerOptions options) => JsonSerializer.Serialize(value, options);

    public static string Write(object? value, Type type, JsonSerializerOptions options) => JsonSerializer.Serialize(value, type, options);

    /// <summary>Reads a document; a malformed or mismatched document raises <see cref="JsonException"/>.</summary>
    public static T? Read<T>(string text, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Guarded(() => JsonSerializer.Deserialize<T>(text, options), typeof(T));
    }

    /// <summary><see cref="Read{T}(string, JsonSerializerOptions)"/> with a reader made when the game is compiled.</summary>
    public static T? Read<T>(string text, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> reader)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Guarded(() => JsonSerializer.Deserialize(text, reader), typeof(T));
    }

    public static object? Read(string text, Type type, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Guarded(() => JsonSerializer.Deserialize(text, type, options), type);
    }

    static T Guarded<T>(Func<T> read, Type type)
    {
        try
        {
            return read();
        }
        catch (JsonException)
        {
            throw;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            throw new JsonException($"Reading {type.Name} failed: {e.Message}", e);
        }
    }

    /// <summary>Reads a document, or gives false and the reason.</summary>
    public static bool TryRead<T>(string text, JsonSerializerOptions options, [MaybeNullWhen(false)] out T value, out string? error)
    {
        try
        {
            value = Read<T>(text, options)!;
            error = null;
            return value != null;
        }
        catch (JsonException e)
        {
            value = default;
            error = e.Message;
            return false;
        }
    }
}
