/*
 * Shows the engine clock rounded to hundredths and lets a developer request a rewarded or a plain
 * video advert. Both buttons call the same service method, differing only in its last argument,
 * and both outcomes return through HandleResult, which logs success or opens a popup.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Tovra.Core;
using Tovra.Gameplay;
using Tovra.Services;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>A developer panel: the running clock and two buttons that ask the advert service for adverts.</summary>
public class AdsDebugPanel : Behaviour
{
    readonly Action<IStageSession?, ShowResult> _onResult;
    /// <summary>
    /// NaN equals nothing, so the first Update always writes the label.
    /// </summary>
    float _shownTime = float.NaN;

    public AdsDebugPanel() => _onResult = HandleResult;

    public Label? TimeLabel { get; set; }
    public Button? RewardButton { get; set; }
    public Button? VideoButton { get; set; }
    public IAdsManager? AdsManager { get; set; }
    public ScreenManager? ScreenManager { get; set; }

    protected override void Awake()
    {
        base.Awake();
        // Looked up only when nothing was assigned beforehand.
        AdsManager ??= this.GetAdsManager();
        ScreenManager ??= this.GetScreenManager();
        RewardButton?.SafeAddListener(ShowRewardVideo);
        VideoButton?.SafeAddListener(ShowVideoAd);
    }

    protected override void Update()
    {
        if (!IsAlive(TimeLabel)) return;
        // A new string only when the shown value changes (a paused clock makes none).
        var time = MathF.Round(Time.Time, 2);
        // Exact comparison works because both sides were rounded alike: 12.341 and 12.344 both
        // give 12.34.
        if (time == _shownTime) return;
        _shownTime = time;
        TimeLabel.Text = time.ToString("0.##", CultureInfo.InvariantCulture);
    }

    public void ShowRewardVideo() => AdsManager?.ShowAd(null, AdSource.Other, _onResult, true);

    public void ShowVideoAd() => AdsManager?.ShowAd(null, AdSource.Other, _onResult, false);

    void HandleResult(IStageSession? session, ShowResult result)
    {
        // Any result other than Finished opens the failure popup, without telling the causes
        // apart.
        if (result == ShowResult.Finished)
        {
            Host.Log.Info("show ad completed");
            return;
        }
        ScreenManager?.ShowPopup<GenericPopup>()?.Init(ScriptLocalization.Translate(ScriptTerms.Popups.AdsFailedHead),
            ScriptLocalization.Translate(ScriptTerms.Popups.AdsTFailedext), null, ScriptLocalization.Translate(ScriptTerms.Popups.IAPSuccessButton));
    }
}
