using System.Text.Json;
using System.Text.Json.Serialization;
using Tovra.Core;

namespace Tovra.Services;

/// <summary>
/// The reader of the settings files read as the game starts, made when the game is compiled, with the lenient
/// options content is read with (any case, comments, trailing commas, public fields), so that the start builds no
/// reader from their types.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ServiceSettings))]
[JsonSerializable(typeof(ExternalLibrarySettings))]
internal sealed partial class SettingsJsonContext : JsonSerializerContext;
