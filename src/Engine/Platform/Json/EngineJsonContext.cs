using System.Text.Json.Serialization;

namespace Engine.Json;

/// <summary>
/// Metadata, made when the engine is compiled, for the engine's own files read while the program starts (the
/// settings store), so that reading them builds no reader from their types.
/// </summary>
[JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(SettingsStore.Document))]
internal sealed partial class EngineJsonContext : JsonSerializerContext;
