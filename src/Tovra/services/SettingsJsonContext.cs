using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Json;
using Tovra.Core;
using Varn.Data;

namespace Tovra.Services;

/// <summary>
/// Metadata, made when the game is compiled, for the content settings read while the game starts (the services', the
/// REST client's, the external libraries', the stage tables' and the tutorial's), under the lenient reading's member
/// rule (fields too), so that reading them builds no reader from their types.
/// </summary>
[JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Metadata, IncludeFields = true)]
[JsonSerializable(typeof(ServiceSettings))]
[JsonSerializable(typeof(RestServiceSettings))]
[JsonSerializable(typeof(ExternalLibrarySettings))]
[JsonSerializable(typeof(StageTableSettings))]
[JsonSerializable(typeof(TutorialManager.TutorialScript))]
internal sealed partial class SettingsJsonContext : JsonSerializerContext;

/// <summary>The formats the content settings are read in, through <see cref="SettingsJsonContext"/>.</summary>
internal static class SettingsJson
{
    /// <summary>The lenient content reading (<see cref="JsonOptionSets.Default"/>).</summary>
    public static readonly JsonSerializerOptions Lenient = JsonOptionSets.Through(JsonOptionSets.Default, SettingsJsonContext.Default);

    /// <summary>The stage tables' settings have always been read with the default options but for the letter case of names.</summary>
    public static readonly JsonSerializerOptions CaseInsensitive = JsonOptionSets.Through(
        new JsonSerializerOptions { PropertyNameCaseInsensitive = true, TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver() },
        SettingsJsonContext.Default);
}
