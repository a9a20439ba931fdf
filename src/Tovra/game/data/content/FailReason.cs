using System.Text.Json.Serialization;
namespace Tovra.Gameplay;

/// <summary>Why an objective failed.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<FailReason>))]
public enum FailReason
{
    EndlessModeDeath = 0,
    TooManyDead = 1,
    TimeDepleted = 2,
    ChallengeFailedOutOutLives = 3,
    ChallengeFailedOutOfTime = 4,
    OutOfMoves = 5,
    HealthDepleted = 6,
    DogDeliveryOutOfLives = 7,
    DogDeliveryOutOfTime = 8,
    /// <summary>Every passenger the objective brings has come and gone, and its requirements are still open.</summary>
    ObjectiveUnreachable = 9,
}
