using Tovra.Gameplay;

namespace Tovra.Services;

/// <summary>Why an advert is asked for.</summary>
public enum AdSource
{
    Other = 0,
    Revive = 1,
    Skip = 2,
    FreeCoins = 3,
    DoubleGift = 4,
    ObjectiveComplete = 5,
    ObjectiveRetry = 6,
    StageStarted = 7,
}

/// <summary>The outcome of an advert.</summary>
public enum ShowResult
{
    Finished = 0,
    Failed = 1,
    Skipped = 2,
}

/// <summary>The advert service that screens ask for adverts.</summary>
public interface IAdsManager
{
    /// <summary>Asks for an advert; the callback, when given, hears its outcome with the session passed.</summary>
    void ShowAd(IStageSession? session, AdSource source, Action<IStageSession?, ShowResult>? callback, bool isRewardVideo);

    /// <summary>The service finished starting up; the value is whether the player falls under consent rules.</summary>
    event Action<bool>? AdsManagerInitialized;

    /// <summary>An advert is being shown: whether it is rewarded, and why it was asked for.</summary>
    event Action<bool, AdSource>? OnShowAd;

    bool MinTimeHasPassedSincePreviousAd { get; }
}
