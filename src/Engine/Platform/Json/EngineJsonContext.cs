using System.Text.Json.Serialization;

namespace Engine.Json;

/// <summary>
/// Metadata, made when the engine is compiled, for the engine's own files read while the program starts (the
/// settings store), so that reading them builds no reader from their types.
/// </summary>
[JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(SettingsStore.Document))]
internal sealed partial class EngineJsonContext : JsonSerializerContext;

/// <summary>
/// Metadata, made when the engine is compiled, for the engine's content documents read with the lenient reading
/// (<see cref="JsonOptionSets.Default"/>, fields too) while the program starts: the languages list.
/// </summary>
[JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Metadata, IncludeFields = true)]
[JsonSerializable(typeof(List<Localization.LocalizationManager.LanguageEntry>))]
internal sealed partial class LenientJsonContext : JsonSerializerContext
{
    static System.Text.Json.JsonSerializerOptions? _options;

    /// <summary>The lenient reading through this metadata.</summary>
    public static System.Text.Json.JsonSerializerOptions Lenient => _options ??= JsonOptionSets.Through(JsonOptionSets.Default, Default);
}
