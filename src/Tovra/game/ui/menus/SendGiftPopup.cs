using Tovra.Core;
using Tovra.Services;
using Varn.Extensions;
using Varn.Services;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// Offers to send a gift to a friend: on confirmation it fetches a gift code, shares a link whose title shows the
/// code and whose data carries the code and its id, and on completion runs the submit action. Closing runs the
/// cancel action; a failed fetch offers a retry.
/// </summary>
public class SendGiftPopup : PopupBase
{
    public const string QuitClip = "PauseQuit";
    // The endless game-over screen lands with its own work; until then it is known by name.
    const string EndlessGameOverPanelName = "EndlessGameOverPanel";

    IDeeplinksHandler? _linkService;
    IGiftCodeService? _giftCodeService;
    ISoundManager? _soundManager;
    TovraScreenManager? _screenManager;
    Action? _submitAction;
    Action? _cancelAction;
    bool _isSharing;

    /// <summary>The texts of the shared link; its title holds {0} for the code.</summary>
    public LinkConfiguration LinkConfig { get; set; } = new();

    /// <summary>The code fetched for the current share.</summary>
    public IGiftCodeView? CurrentGiftCode { get; private set; }

    public bool IsSharing => _isSharing;

    public void Init(Action? cancelAction, Action? submitAction)
    {
        SetButtons(true);
        _linkService = this.GetDeeplinksHandler();
        _giftCodeService = this.GetGiftCodeService();
        _screenManager = this.GetScreenManager();
        _soundManager = this.GetSoundManager();
        _cancelAction = cancelAction;
        _submitAction = submitAction;
        _isSharing = false;
        BackButton?.SafeAddListenerWithBackTap(() =>
        {
            SetButtons(false);
            Hide(false);
            _soundManager?.PlayClip(QuitClip);
            _cancelAction?.Invoke();
        });
        SubmitButton?.SafeAddListenerWithTap(() =>
        {
            SetButtons(false);
            GetGiftCode();
        });
    }

    void SetButtons(bool on)
    {
        if (Engine.EngineObject.IsAlive(BackButton)) BackButton.Interactable = on;
        if (Engine.EngineObject.IsAlive(SubmitButton)) SubmitButton.Interactable = on;
    }

    bool OverEndlessGameOver => _screenManager?.CurrentScreen?.GetType().Name == EndlessGameOverPanelName;

    public void GetGiftCode()
    {
        _screenManager?.ShowTovraLoader(OverEndlessGameOver, 0.5f);
        if (_giftCodeService == null)
        {
            ShowRetry();
            return;
        }
        _giftCodeService.GetGiftToShare((code, giftCode) =>
        {
            // The code comes from outside: only a well-formed one goes into a link.
            if (!Varn.Data.Errors.ToResultCode(code).IsSuccessCode || giftCode == null || !GiftCodeText.IsCode(giftCode.Code) ||
                !GiftCodeText.IsId(giftCode.Id))
            {
                ShowRetry();
                return;
            }
            CurrentGiftCode = giftCode;
            LinkConfig.Reset();
            LinkConfig.Title = LinkConfig.Title.Replace("{0}", giftCode.Code, StringComparison.Ordinal);
            LinkConfig.AddMetaData((TovraScreenManager.GiftCodeIdKey, giftCode.Id!), (GiftCodesPanel.GiftCodeKey, giftCode.Code!));
            ShareGiftCode();
        });
    }

    void ShowRetry()
    {
        Hide(false);
        _screenManager?.HideTovraLoader(false, 0.3f);
        var cancel = _cancelAction;
        var submit = _submitAction;
        _screenManager?.ShowPopup<GenericPopup>()?.Init(ScriptLocalization.Translate(ScriptTerms.Popups.AdsFailedHead),
            ScriptLocalization.Translate(ScriptTerms.Errors.NoInternet), ScriptLocalization.Translate(ScriptTerms.Popups.AdsFailedRetry),
            ScriptLocalization.Translate(ScriptTerms.Popups.PowerUpCollectedDiscardButton),
            () => _screenManager?.ShowPopup<SendGiftPopup>()?.Init(cancel, submit),
            () =>
            {
                Hide(false);
                _soundManager?.PlayClip(QuitClip);
                cancel?.Invoke();
                _screenManager?.HideTovraLoader(OverEndlessGameOver, 0.3f);
            },
            EscapeButtonAction.None);
    }

    public void ShareGiftCode()
    {
        _isSharing = true;
        if (_linkService == null)
        {
            CompleteSharing();
            return;
        }
        _linkService.Share(LinkConfig, _ => CompleteSharing());
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        base.OnApplicationFocus(hasFocus);
        if (hasFocus && _isSharing) CompleteSharing();
    }

    /// <summary>Once per share, on the share's report or the return of focus, whichever comes first.</summary>
    public void CompleteSharing()
    {
        if (!_isSharing) return;
        this.GetAnalyticsManager()?.ReportGiftCodeShare();
        _isSharing = false;
        _screenManager?.HideTovraLoader(OverEndlessGameOver, 0.3f);
        Hide(false);
        _submitAction?.Invoke();
    }
}
