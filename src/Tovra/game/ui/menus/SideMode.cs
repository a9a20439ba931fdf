using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.User;

namespace Tovra.UI;

/// <summary>
/// What tells one side mode's stages and records from another's: a stage list and its level buttons ask the same
/// questions of every mode and read the answers here.
/// </summary>
public sealed class SideMode
{
    public static readonly SideMode Challenge = new(
        library => library.ChallengeStages,
        (stats, id) => stats.GetStarsForChallenge(id),
        (stats, id) => stats.HasClaimedRewardForChallenge(id),
        stats => stats.GetHigestCompletedChallenge()?.Order ?? 0,
        PlayingMode.Normal, usesTowerGate: true);

    public static readonly SideMode Crane = new(
        library => library.CraneStages,
        (stats, id) => stats.GetStarsForCraneStage(id),
        (stats, id) => stats.HasClaimedRewardForCraneStage(id),
        stats => stats.GetHighestCompletedCraneStage()?.Order ?? 0,
        PlayingMode.Normal, usesTowerGate: false);

    public static readonly SideMode DogDelivery = new(
        library => library.DogStages,
        (stats, id) => stats.GetStarsForDogStage(id),
        (stats, id) => stats.HasClaimedRewardForDogDeliveryStage(id),
        stats => stats.GetHighestCompletedDogDeliveryStage()?.Order ?? 0,
        PlayingMode.Arcade, usesTowerGate: true);

    readonly Func<StageLibrary, List<Stage>> _stages;
    readonly Func<IUserStatsController, string, int> _stars;
    readonly Func<IUserStatsController, string, bool> _claimed;
    readonly Func<IUserStatsController, int> _highestCompleted;

    SideMode(Func<StageLibrary, List<Stage>> stages, Func<IUserStatsController, string, int> stars, Func<IUserStatsController, string, bool> claimed,
        Func<IUserStatsController, int> highestCompleted, PlayingMode playingMode, bool usesTowerGate)
    {
        _stages = stages;
        _stars = stars;
        _claimed = claimed;
        _highestCompleted = highestCompleted;
        PlayingMode = playingMode;
        UsesTowerGate = usesTowerGate;
    }

    public PlayingMode PlayingMode { get; }

    /// <summary>Whether a stage of the mode can wait for a tower stage to be reached first.</summary>
    public bool UsesTowerGate { get; }

    /// <summary>The mode's stages in the current catalogue.</summary>
    public List<Stage> Stages => _stages(ContentLookup.Catalog.Stages);

    public Stage? Stage(string stageId) => Stages.FirstOrDefault(s => s.Id == stageId);

    public int Stars(IUserStatsController stats, string stageId) => _stars(stats, stageId);

    public bool HasClaimedReward(IUserStatsController stats, string stageId) => _claimed(stats, stageId);

    /// <summary>The order of the highest stage completed, 0 before the first.</summary>
    public int HighestCompleted(IUserStatsController stats) => _highestCompleted(stats);
}
