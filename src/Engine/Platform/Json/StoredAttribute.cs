namespace Engine.Json;

/// <summary>
/// Marks a field or property (private ones too) as written to and read from stored documents. Only marked
/// members take part in the <see cref="JsonOptionSets.Stored"/> format; the member goes under its own name unless
/// a name is given.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class StoredAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}
