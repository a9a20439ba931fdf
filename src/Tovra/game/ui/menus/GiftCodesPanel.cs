using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Varn.Extensions;
using Varn.Services;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The gift-code screen: the player types a code on the keypad, or finds the code of a share link filled in, and
/// redeems it. A redeemed gift is revealed through the gift overlay and ends on the main menu; a refusal shows its
/// message. Opened by the player from the gift hub, or forced by a link, when its back button leads to the main menu.
/// </summary>
public class GiftCodesPanel : ScreenBaseOverride
{
    public const string GiftCodeKey = "GiftCode";

    IGiftCodeService? _giftCodeService;
    IDeeplinksHandler? _linkService;
    IGameManager? _gameManager;
    TovraScreenManager? _screenManager;
    ISoundManager? _soundManager;
    string? _giftCode = "";
    string? _giftCodeId = "";
    bool _headLabelPressed;

    public Varn.LogHelper Logger { get; set; } = Varn.LogHelper.CreateDefaults(nameof(GiftCodesPanel));

    public Button? GoBackButton { get; set; }
    public Transform? PadTransform { get; set; }
    public CanvasGroup? InputAndPadCanvasGroup { get; set; }
    public InputPadConnectedField? PadField { get; set; }
    /// <summary>The headline, tappable without a sound: the first half of the developer unlock.</summary>
    public Button? HeadLineButton { get; set; }
    public Button? DebugButton { get; set; }

    /// <summary>Opened for a shared code that arrived by link rather than by the player's choice.</summary>
    public bool ForcedView { get; private set; }

    /// <summary>The gift-code id that goes with the linked code; null when none is held.</summary>
    public string? LinkedGiftCodeId => _giftCodeId;

    public override void Initialize()
    {
        base.Initialize();
        _giftCodeService = this.GetGiftCodeService();
        _linkService = this.GetDeeplinksHandler();
        if (_linkService != null) _linkService.NewDeeplinkDetected += LoadGiftCodeFromLink;
        _gameManager = this.GetGameManager();
        _screenManager = this.GetScreenManager();
        _soundManager = this.GetSoundManager();
        if (PadField != null) PadField.TextChanged += TextChanged;
        HeadLineButton?.SafeAddListener(() => _headLabelPressed = true);
        DebugButton?.SafeAddListener(DevButtonPressed);
    }

    protected override void OnDestroy()
    {
        if (_linkService != null) _linkService.NewDeeplinkDetected -= LoadGiftCodeFromLink;
        if (PadField != null) PadField.TextChanged -= TextChanged;
        base.OnDestroy();
    }

    public void Init(bool forcedView)
    {
        ForcedView = forcedView;
        GoBackButton?.SafeAddListenerWithBackTap(() =>
        {
            GoBackButton.Interactable = false;
            if (forcedView) _screenManager?.ShowScreen<SelectionPanel>();
            else _screenManager?.NavigateBack();
        });
    }

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        base.Show(previousPanelResult, theme, isBackNav);
        _headLabelPressed = false;
        if (EngineObject.IsAlive(PadTransform))
        {
            Tweens.Kill(PadTransform);
            PadTransform.LocalScale = Vector3.Zero;
            var pop = PadTransform.ScaleTo(1f, 0.7f).WithDelay(0.55f);
            if (_screenManager != null) pop.WithEase(_screenManager.ButtonAnimationCurve);
        }
        if (EngineObject.IsAlive(InputAndPadCanvasGroup))
        {
            Tweens.Kill(InputAndPadCanvasGroup);
            InputAndPadCanvasGroup.Alpha = 1f;
        }
        PadField?.SetText("");
        if (EngineObject.IsAlive(GoBackButton))
        {
            GoBackButton.GameObject.SetActive(true);
            GoBackButton.Interactable = true;
        }
        LoadGiftCodeFromLink();
        SetSubmitInteractable(PadField?.IsComplete == true);
    }

    protected override void Update()
    {
        base.Update();
        if (_screenManager?.CanvasGroup is { Interactable: false } || PopupBase.Topmost(Host) != null) return;
        TypeFromKeyboard();
        if (!Host.Input.BackPressed || BackKeyClaim.IsClaimed(Host)) return;
        if (!EngineObject.IsAlive(GoBackButton) || !GoBackButton.Interactable || !GoBackButton.GameObject.ActiveInHierarchy) return;
        BackKeyClaim.Claim(Host);
        GoBackButton.OnClick.Invoke();
    }

    /// <summary>The keyboard types as the keypad does: its digits and letters, Backspace erases, Enter redeems.</summary>
    void TypeFromKeyboard()
    {
        if (PadField is not { } pad || !ReferenceEquals(_screenManager?.CurrentScreen, this)) return;
        if (EngineObject.IsAlive(InputAndPadCanvasGroup) && (InputAndPadCanvasGroup.Alpha < 0.99f || !InputAndPadCanvasGroup.Interactable)) return;
        var input = Host.Input;
        foreach (var typed in input.TypedText)
        {
            var c = char.ToUpperInvariant(typed);
            if (InputPadConnectedField.IsPadCharacter(c)) pad.PadInputConfirmed(c.ToString());
        }
        if (input.GetKeyDown(Key.Backspace)) pad.Erase();
        if (input.GetKeyDown(Key.Enter) && EngineObject.IsAlive(SubmitButton) && SubmitButton.IsInteractable()) SubmitButton.OnClick.Invoke();
    }

    void SetSubmitInteractable(bool on)
    {
        if (EngineObject.IsAlive(SubmitButton)) SubmitButton.Interactable = on;
    }

    /// <summary>
    /// Takes the code of the link in hand. It is outside input: only a code that fits the boxes exactly, of digits
    /// and "A" to "F", with a well-formed id, is filled in.
    /// </summary>
    public void LoadGiftCodeFromLink()
    {
        _giftCodeId = null;
        _giftCode = null;
        if (_linkService == null) return;
        _linkService.TryGetDeeplinkedData(TovraScreenManager.GiftCodeIdKey, out var id);
        if (!_linkService.TryGetDeeplinkedData(GiftCodeKey, out var code)) return;
        int length = PadField?.FieldBoxes.Count ?? GiftCodeText.CodeLength;
        if (!GiftCodeText.IsCode(code, length) || id != null && !GiftCodeText.IsId(id))
        {
            Logger.LogWarning("The linked gift code {0} is not a code of {1} characters; it is ignored", GiftCodeText.Mask(code), length);
            return;
        }
        _giftCodeId = id;
        _giftCode = code;
        if (_giftCodeService?.CanUseGiftCode(code) != false) PadField?.SetText(code);
    }

    public void TextChanged(string text, bool isComplete) => SetSubmitInteractable(isComplete);

    public override void SubmitButtonClicked()
    {
        if (PadField is not { IsComplete: true } pad) return;
        base.SubmitButtonClicked();
        SetSubmitInteractable(false);
        _soundManager?.PlayClip(Extensions.TapClip);
        _screenManager?.ShowTovraLoader(false, 0.5f);
        var text = pad.CurrentInput;
        var id = text == _giftCode ? _giftCodeId : null;
        if (_giftCodeService == null)
        {
            _screenManager?.HideTovraLoader(false, 0.3f);
            HandleRedeemError(Varn.Data.Errors.UnknownError);
            return;
        }
        _giftCodeService.RedeemGift(id, text, (code, gift) =>
        {
            _screenManager?.HideTovraLoader(false, 0.3f);
            var result = Varn.Data.Errors.ToResultCode(code);
            // The service reports 200 only with a gift; the check keeps a reply without one from reaching the overlay.
            if (result.IsSuccessCode && gift != null) HandleConfirmedGift(gift);
            else HandleRedeemError(result.IsSuccessCode ? Varn.Data.Errors.UnknownError : result);
        });
    }

    public void HandleConfirmedGift(IGiftView gift)
    {
        if (_giftCodeId != null)
        {
            _linkService?.ConsumeLink();
            _giftCodeId = null;
        }
        var configurable = ContentLookup.Catalog.Gifts.ConfigurableGift;
        configurable.UpdateconfigurableGift(0, new List<string>());
        configurable.AddFreezeUnitsToGift(gift.UnitsGiven);
        // The units were credited when the code was redeemed; the overlay only shows them.
        _screenManager?.VisualGiftHandler?.Init(configurable, ClaimGift, null, false, false, "", unitsAlreadyCredited: true);
        InputAndPadCanvasGroup?.FadeTo(0f, 0.2f);
        if (EngineObject.IsAlive(GoBackButton))
        {
            GoBackButton.Interactable = false;
            GoBackButton.GameObject.SetActive(false);
        }
    }

    public void ClaimGift() => _screenManager?.ShowScreen<SelectionPanel>();

    // No reply at all (no server, no network) is told as such, not as a refusal.
    public void HandleRedeemError(Varn.Data.ResultCode resultCode) =>
        _screenManager?.ShowPopup<GenericPopup>()?.Init(ScriptLocalization.Translate(ScriptTerms.Popups.AdsFailedHead),
            resultCode.Code == Varn.Data.Errors.UnknownStatus.Code
                ? ScriptLocalization.Translate(ScriptTerms.Errors.NoInternet) ?? Extensions.ToErrorString(resultCode.Identifier)
                : Extensions.ToErrorString(resultCode.Identifier),
            ScriptLocalization.Translate(ScriptTerms.Popups.ResetUserButton), null, null, null, PopupBase.EscapeButtonAction.None);

    public void DevButtonPressed()
    {
        if (!_headLabelPressed || PadField is not { IsComplete: true } pad || !Host.Application.DeveloperMode) return;
        var unlock = _screenManager?.ServiceSettings?.DeveloperUnlockCode ?? "";
        if (unlock.Length == 0 || pad.CurrentInput != unlock) return;
        _gameManager?.UnlockAllStagesAndPassengers();
    }
}
