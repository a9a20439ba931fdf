using System.Text.Json.Serialization;
using Tovra.Services;
using Tovra.User;

namespace Tovra.Data;

/// <summary>
/// The save files' metadata, made when the game is compiled, so that reading the stores at start builds no reader
/// from their types. <see cref="SaveJson"/> narrows it to the stored members; every store kind is named here, and what
/// it holds comes along.
/// </summary>
[JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(UserSettings))]
[JsonSerializable(typeof(UserProfile))]
[JsonSerializable(typeof(CoinStore))]
[JsonSerializable(typeof(NotificationStore))]
[JsonSerializable(typeof(UserStatsPrimatives))]
[JsonSerializable(typeof(UserStatsSimpleLists))]
[JsonSerializable(typeof(UserStatsLargeList<CompletedStarStage>))]
[JsonSerializable(typeof(UserStatsLargeList<CompletedChallenge>))]
[JsonSerializable(typeof(UserStatsLargeList<CompletedCraneStage>))]
[JsonSerializable(typeof(UserStatsLargeList<CompletedDogDeliveryStage>))]
[JsonSerializable(typeof(UserStatsLargeList<DailyQuestData>))]
[JsonSerializable(typeof(UserStatsLargeList<ClaimedDailyGift>))]
[JsonSerializable(typeof(LegacyStatsFile))]
internal sealed partial class SaveJsonContext : JsonSerializerContext;
