using System.Collections;
using Tovra.Gameplay;
using Varn;

namespace Tovra.Services;

/// <summary>
/// The advert placeholder: it shows no advert. Every request is answered once, on the next frame, as an advert that
/// did not finish: <see cref="ShowResult.Failed"/> for a rewarded one (nothing is earned), <see cref="ShowResult.Skipped"/>
/// otherwise, so a screen waiting for its advert goes on instead of stalling.
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>, IAdsManager
{
    // What a screen says when its reward video was not watched.
    public const string NoVideosHead = "No videos here";
    public const string NoVideosText = "The desktop game shows no videos, so there is none to watch for this reward.";

    readonly LogHelper _logger = LogHelper.CreateDefaults("Ads");
    bool _toldNoAdverts;
    Action<IStageSession?, ShowResult>? _resultCallback;
    IStageSession? _relatedSession;

    // Nothing raises these: there is no advert network behind the placeholder.
    public event Action<bool>? AdsManagerInitialized { add { } remove { } }
    public event Action<bool, AdSource>? OnShowAd { add { } remove { } }

    public bool MinTimeHasPassedSincePreviousAd => true;

    public void ShowAd(IStageSession? session, AdSource source, Action<IStageSession?, ShowResult>? callback, bool isRewardVideo) =>
        StartTask(AnswerNextFrame(session, callback, isRewardVideo ? ShowResult.Failed : ShowResult.Skipped));

    // Each request keeps its own callback until its answer, so two requests in one frame are both answered.
    IEnumerator AnswerNextFrame(IStageSession? session, Action<IStageSession?, ShowResult>? callback, ShowResult result)
    {
        yield return null;
        _resultCallback = callback;
        _relatedSession = session;
        HandleShowResult(result);
    }

    /// <summary>Hands the result to the stored callback with the stored session, then forgets both.</summary>
    public void HandleShowResult(ShowResult result)
    {
        // The desktop has no adverts: that is how it is set up, not a failure, and is said once.
        if (result == ShowResult.Failed && !_toldNoAdverts)
        {
            _toldNoAdverts = true;
            _logger.LogInfo("No advert was shown: the desktop game has no advert network");
        }
        var callback = _resultCallback;
        var session = _relatedSession;
        _resultCallback = null;
        _relatedSession = null;
        callback?.Invoke(session, result);
    }
}
