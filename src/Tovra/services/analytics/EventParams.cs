namespace Tovra.Services;

/// <summary>The parameters of one analytics event, in the order they were added; values keep their kind.</summary>
public sealed class EventParams : List<KeyValuePair<string, object?>>
{
    public void Add(string key, object? value) => Add(new KeyValuePair<string, object?>(key, value));
}
