using System.Text.Json.Serialization;

[assembly: Varn.Data.ContentReader(typeof(Tovra.Data.ContentJsonContext))]

namespace Tovra.Data;

/// <summary>
/// The reader of the content libraries, made when the game is compiled: the members of every library, read with the
/// default options as the library loader reads them, so that no reader is built from the types while the game starts.
/// </summary>
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(List<AnimationSetup>))]
[JsonSerializable(typeof(List<CoinGroupSetup>))]
[JsonSerializable(typeof(List<Gift>))]
[JsonSerializable(typeof(List<HUDScorePopup>))]
[JsonSerializable(typeof(List<LiftProfile>))]
[JsonSerializable(typeof(List<LiftVisualEntry>))]
[JsonSerializable(typeof(List<Notification>))]
[JsonSerializable(typeof(List<Obstacle>))]
[JsonSerializable(typeof(List<PassengerProfile>))]
[JsonSerializable(typeof(List<PassengerType>))]
[JsonSerializable(typeof(List<PassengerVisuals>))]
[JsonSerializable(typeof(List<Pickup>))]
[JsonSerializable(typeof(List<PowerUp>))]
[JsonSerializable(typeof(List<ReviveSettings>))]
[JsonSerializable(typeof(List<StageObjectivePair>))]
[JsonSerializable(typeof(List<StageVisuals>))]
[JsonSerializable(typeof(List<Stage>))]
[JsonSerializable(typeof(List<Tower>))]
[JsonSerializable(typeof(List<WearableHat>))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(AnimationSettings))]
[JsonSerializable(typeof(CheckpointMode))]
[JsonSerializable(typeof(GameStartValues))]
[JsonSerializable(typeof(Gift))]
[JsonSerializable(typeof(GiftConstants))]
[JsonSerializable(typeof(HUDScorePopupConstants))]
[JsonSerializable(typeof(LiftConstants))]
[JsonSerializable(typeof(LiftMovement))]
[JsonSerializable(typeof(NotifcationConstants))]
[JsonSerializable(typeof(ObstacleConstants))]
[JsonSerializable(typeof(PassengerConstants))]
[JsonSerializable(typeof(PickupConstants))]
[JsonSerializable(typeof(PowerUpConstants))]
[JsonSerializable(typeof(ScoreBonusValues))]
[JsonSerializable(typeof(Stage))]
[JsonSerializable(typeof(StageConstants))]
[JsonSerializable(typeof(WearablesConstants))]
internal sealed partial class ContentJsonContext : JsonSerializerContext;
