using System.Text.Json.Serialization;

namespace Varn;

/// <summary>
/// Metadata, made when the framework is compiled, for the settings documents read while the game starts (prompt
/// queues, the version history, the save files' key), so that reading them builds no reader from their types. Read
/// with the default options, as they always were.
/// </summary>
[JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(QueuedNotificationCollection))]
[JsonSerializable(typeof(Services.VersionHistory))]
[JsonSerializable(typeof(Services.EncryptionSettings))]
internal sealed partial class VarnJsonContext : JsonSerializerContext;
