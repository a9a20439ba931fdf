using System.Collections;
using Engine;
using Engine.Tasks;
using Tovra.Core;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.Visuals;
using Varn.UI;

namespace Tovra.UI;

// What the player sees first, what follows a stage, and where a gift code that arrives by link goes.
public partial class TovraScreenManager
{
    public const string CutsceneSceneName = "Cutscene_Crown";
    public const float CutsceneLoadTimeout = 10f;
    public const string GiftCodeIdKey = "GiftCodeId";
    public const string HudAlreadyShownMessage =
        "Tovra screen manager tried to show HUDPanel when it was already active. Happened when user closed the GDPR-popup.";

    SceneOperation? _cutsceneLoadOperation;
    List<string>? _seenDeepLinkIds;

    // ---- start-up ----

    IEnumerator StartUpRouting()
    {
        yield return new WaitForSecondsRealtime(0.75f);
        var profile = _gameManager!.Profile;
        // The "affected" answer is written only once the advert service has started.
        if (profile.UserAnsweredGDPR is null && profile.UserAffectedByGDPR == true) ShowGDPRPopup();
        else ProceedToGame();
    }

    void ShowGDPRPopup()
    {
        if (_gameManager!.GameCamera is { } camera && camera.GetComponent<Engine.Rendering.Camera>() is { } gameplayCamera)
            gameplayCamera.Enabled = true;
        ShowPopup<GDPRPopup>()?.Init(() =>
        {
            _gameManager.UpdateUserGDPRStatus(true);
            ProceedToGame();
        }, OpenPrivacyPolicy, PopupBase.EscapeButtonAction.None);
    }

    void ProceedToGame()
    {
        var game = _gameManager!;
        if (game.UserStats.HasCompletedTutorial)
        {
            if (game.UserStats.CanUnlockNextGift) ShowScreenNoAudio<DailyGiftPanel>();
            else if (HasAnyUnseenGiftCodes()) GoToForcedGiftCodePanel();
            else ShowScreenNoAudio<SelectionPanel>();
            FadeOutStartOverlay(1f);
            return;
        }
        if (IsShowingScreen<HUDPanel>())
        {
            this.GetAnalyticsManager()?.ReportException(new InvalidOperationException(HudAlreadyShownMessage));
            return;
        }
        game.GameCamera?.StartIntroCam();
        ShowScreenNoAudio<HUDPanel>();
        // The overlay's fade is set going first: a failing start of play must not leave the screen white.
        FadeOutStartOverlay(0.5f);
        game.StartNextObjective(null, null, PlayingMode.Normal);
    }

    // ---- end of a stage ----

    /// <summary>
    /// The first completion of tower one starts loading the crown cutscene, so it is ready after the outro. The
    /// event comes before the completion is recorded, so a later completion does not load it again.
    /// </summary>
    void LoadCutscene(StageCompletedData data)
    {
        if (data.StageSession?.Stage is not { IsTowerStage: true } || !data.WasFinalStage) return;
        if (_gameManager!.UserStats.HasCompletedTowerOne()) return;
        StartCutsceneLoad();
    }

    void StartCutsceneLoad()
    {
        try
        {
            _cutsceneLoadOperation = Host.Scenes.LoadSceneAsync(CutsceneSceneName, LoadSceneMode.Additive);
        }
        catch (ArgumentException e)
        {
            _cutsceneLoadOperation = null;
            Logger.LogError("The crown cutscene can not be loaded: {0}", e.Message);
        }
    }

    void ShowProgressScreen(StageOutroCompletedData data)
    {
        var stage = data.StageSession?.Stage;
        if (stage == null)
        {
            Logger.LogError("A stage outro ended without a stage session");
            return;
        }
        var game = _gameManager!;
        if (stage.IsTutorial)
        {
            ShowScreen<ProgressPanel>()?.AnimateIntro();
            return;
        }
        if (data.WasFinalStage && game.UserStats.TowerCompletedSession is { } completedIn && completedIn == game.Profile.SessionCount)
        {
            // The tower was first completed in this game session.
            StartTask(PlayCrownCutscene());
            return;
        }
        if (data.WasFinalStage)
        {
            game.QuitCurrentGame();
            ShowScreen<SelectionPanel>();
            return;
        }
        if (stage.ShowAdOnCompletion && !game.UserStats.AdsDisabled && game.Constants.UseAdsOnStageComplete && _adsManager != null)
        {
            var rewarded = stage.Id is not ("Gold Mine" or "Subway");
            _adsManager.ShowAd(data.StageSession, AdSource.ObjectiveComplete, (_, _) => ShowScreen<ProgressPanel>()?.AnimateProgress(data), rewarded);
            return;
        }
        ShowScreen<ProgressPanel>()?.AnimateProgress(data);
    }

    IEnumerator PlayCrownCutscene()
    {
        yield return new WaitForSecondsRealtime(1f);
        _gameManager!.PrepareForNextStage();
        // Tower one can count as completed before its last stage ends; then no load was started on completion.
        if (_cutsceneLoadOperation is not { } pending || pending.IsDone && pending.Scene is not { IsLoaded: true }) StartCutsceneLoad();
        var load = _cutsceneLoadOperation;
        // A load that never finishes must not leave the player on the finished stage for good.
        var giveUpAt = Host.Time.RealtimeSinceStartup + CutsceneLoadTimeout;
        while (load is { IsDone: false } && Host.Time.RealtimeSinceStartup < giveUpAt) yield return null;
        if (load is { IsDone: false })
        {
            Logger.LogError("The scene {0} did not load within {1} s; the share screen follows at once", CutsceneSceneName, CutsceneLoadTimeout);
            ShowScreen<EndSharePanel>();
            yield break;
        }
        var controller = load?.Scene is { IsLoaded: true } scene ? FindIn<CutsceneController>(scene) : null;
        if (controller == null)
        {
            Logger.LogError("The scene {0} has no cutscene to play; the share screen follows at once", CutsceneSceneName);
            ShowScreen<EndSharePanel>();
            yield break;
        }
        controller.StartCutscene(() => ShowScreen<EndSharePanel>());
    }

    static T? FindIn<T>(Scene scene) where T : Component
    {
        foreach (var root in scene.GetRootObjects())
            if (root.GetComponentInChildren<T>(true) is { } found) return found;
        return null;
    }

    /// <summary>Only the tutorial's game over is handled here: the stage restarts behind a black fade.</summary>
    void ShowGameOverScreen(ObjectiveFailedData data)
    {
        if (data.Stage is not { IsTutorial: true }) return;
        StartTask(RestartTutorial());
    }

    IEnumerator RestartTutorial()
    {
        yield return new WaitForSecondsRealtime(1.3f);
        FadeToBlack(1.25f, 1f, () =>
        {
            _gameManager!.Restart();
            _gameManager.Resume();
            FadeFromBlack(1f);
        });
    }

    // ---- gift codes from links ----

    void NewDeepLinkDetected()
    {
        if (!TryGetLinkedGiftCode(out var code) || HasSeenDeepLinkID(code)) return;
        if (IsShowingScreen<SelectionPanel>() || IsShowingScreen<CoinStorePanel>() || IsShowingScreen<GiftPanel>() ||
            IsShowingScreen<SettingsPanel>() || IsShowingScreen<TowerStageSelectionPanel>())
            GoToForcedGiftCodePanelInternal(code);
        else if (IsShowingScreen<PausePanel>())
            ShowGiftInfoPopupInternal(code, null);
        // Elsewhere the code stays unseen: the next screen that checks for one routes it.
    }

    bool TryGetLinkedGiftCode(out string code)
    {
        code = "";
        if (_deeplinksHandler == null || !_deeplinksHandler.TryGetDeeplinkedData(GiftCodeIdKey, out var value) || string.IsNullOrEmpty(value)) return false;
        code = value;
        return true;
    }

    /// <summary>The gift-received popup for the linked code, which then counts as seen.</summary>
    public void ShowGiftInfoPopup(Action? cancelAction)
    {
        TryGetLinkedGiftCode(out var code);
        ShowGiftInfoPopupInternal(code, cancelAction);
    }

    void ShowGiftInfoPopupInternal(string code, Action? cancelAction)
    {
        if (code.Length > 0) ConfirmGiftCodeSeen(code);
        ShowPopup<PickupPopup>()?.InitAvailableGift(cancelAction);
    }

    /// <summary>Whether a link brought a gift code that has not been routed in this run.</summary>
    public bool HasAnyUnseenGiftCodes() => TryGetLinkedGiftCode(out var code) && !HasSeenDeepLinkID(code);

    public void GoToForcedGiftCodePanel()
    {
        TryGetLinkedGiftCode(out var code);
        GoToForcedGiftCodePanelInternal(code);
    }

    void GoToForcedGiftCodePanelInternal(string code)
    {
        if (code.Length > 0) ConfirmGiftCodeSeen(code);
        ShowScreenNoAudio<GiftCodesPanel>()?.Init(true);
    }

    public bool HasSeenDeepLinkID(string id) => _seenDeepLinkIds != null && _seenDeepLinkIds.Contains(id);

    /// <summary>Remembers a routed code for this run only; a new launch routes it again.</summary>
    public void ConfirmGiftCodeSeen(string id)
    {
        _seenDeepLinkIds ??= new List<string>();
        if (!_seenDeepLinkIds.Contains(id)) _seenDeepLinkIds.Add(id);
    }
}
