/*
 * Shows the ladder of daily gifts and carries out the claim of the day that is due. DailyGiftPanel
 * rebuilds its tiles at each Show: BuildLadder picks a type and a state for a gift, sets both on
 * the new DailyGiftButton and then calls SetupButton, which relies on that order. A tap on the
 * active tile runs the tile's Claim, which fades the ladder through the panel and starts the gift
 * handler. The gift is confirmed with the game manager in the handler's callback, and only then
 * does the screen change.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Tovra.User;
using Varn;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The daily-gift ladder: one tile per daily gift of the library, rebuilt at every showing from the statistics.
/// The day that is due is the one active tile; claiming it hands the gift to the overlay and leaves the screen.
/// </summary>
public class DailyGiftPanel : ScreenBaseOverride
{
    TovraScreenManager? _screenManager;
    IGameManager? _gameManager;
    ISoundManager? _soundManager;
    /// <summary>
    /// The tiles of the latest showing, in the order of the catalogue.
    /// </summary>
    readonly List<DailyGiftButton> _tiles = new();

    public CanvasGroup? GiftButtonsCanvas { get; set; }
    /// <summary>
    /// Not used by the panel itself; it travels through SetupButton and Claim to the gift handler.
    /// </summary>
    public Transform? CoinTallyButton { get; set; }
    public Transform? DailyGiftParent { get; set; }
    /// <summary>One day's tile, carrying a <see cref="DailyGiftButton"/>.</summary>
    public Template? DailyGiftPrefab { get; set; }
    public ScrollRect? ScrollRect { get; set; }
    public ParticleSystem? ConfettiParticles { get; set; }

    public IReadOnlyList<DailyGiftButton> Tiles => _tiles;

    /// <summary>
    /// Looks up just what is still missing. Initialize and Show both call it, so a service that was
    /// not there at first gets another chance.
    /// </summary>
    void LookUp()
    {
        _screenManager ??= Extensions.GetScreenManager();
        _gameManager ??= Extensions.GetGameManager();
        _soundManager ??= Extensions.GetSoundManager();
    }

    public override void Initialize()
    {
        base.Initialize();
        LookUp();
    }

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        base.Show(previousPanelResult, theme, isBackNav);
        LookUp();
        if (EngineObject.IsAlive(GiftButtonsCanvas))
        {
            // A fade begun by HideGiftCanvas may still be running and would pull the alpha back
            // down. The lines below undo the rest of what that method did.
            Tweens.Kill(GiftButtonsCanvas);
            GiftButtonsCanvas.Alpha = 1f;
            GiftButtonsCanvas.Interactable = true;
            GiftButtonsCanvas.BlocksRaycasts = true;
        }
        BuildLadder();
        _soundManager?.PlayClip("DGLOpen", 0.6f);
    }

    void BuildLadder()
    {
        // Cleared before the checks, so Tiles is empty rather than stale when a needed part is
        // missing.
        _tiles.Clear();
        if (!EngineObject.IsAlive(DailyGiftParent) || DailyGiftPrefab == null || _gameManager == null || _screenManager == null) return;
        // Runs backwards because unparenting a child shifts the ones after it; going forwards
        // would skip every other tile.
        for (var i = DailyGiftParent.ChildCount - 1; i >= 0; i--)
        {
            var child = DailyGiftParent.GetChild(i).GameObject;
            // Gone at once, so this showing's tiles are the only ones.
            child.Transform.SetParent(null, false);
            EngineObject.Destroy(child);
        }
        var stats = _gameManager.UserStats;
        DailyGiftButton? active = null;
        // The tiles follow the catalogue's order and are not sorted by day.
        foreach (var gift in ContentLookup.Catalog.Gifts.Contents.Where(g => g.GiftType == GiftType.DailyGift))
        {
            var tile = EngineObject.Instantiate(DailyGiftPrefab, DailyGiftParent, false);
            tile.Name = gift.Id;
            // The prefab must carry a DailyGiftButton; nothing here handles one without it.
            var button = tile.GetComponent<DailyGiftButton>()!;
            ILiftProfile? lift;
            var claimed = stats.HasClaimedDailyGift(gift);
            if (claimed)
            {
                // A claimed day shows what was really given, taken from the statistics. Without a
                // recorded type the tile keeps the one its template carries.
                lift = stats.GetLiftInGift(gift);
                if (stats.GetGiftedAsType(gift) is { } type) button.SetGiftType(type);
            }
            else
            {
                // The first match decides what an unclaimed tile shows: a lift, then freeze units,
                // a game mode still locked, and last coins. A gift with 3 freeze units and 100
                // coins thus shows the freeze power-up, and one whose mode is already unlocked
                // falls through to its coins. With no match the template's type stays.
                lift = _gameManager.GetActualLiftToClaim(gift);
                if (lift != null) button.SetGiftType(DailyGiftType.Lift);
                else if (gift.FreezePowerupUnitsGiven > 0) button.SetGiftType(DailyGiftType.FreezePowerUp);
                else if (gift.SpecialGift == SpecialGift.PuzzleGameMode && !stats.HasPuzzleModeUnlocked()) button.SetGiftType(DailyGiftType.PuzzleMode);
                else if (gift.SpecialGift == SpecialGift.DogDeliveryGameMode && !stats.HasDogModeUnlocked()) button.SetGiftType(DailyGiftType.DogMode);
                else if (gift.AwardedCoins > 0) button.SetGiftType(DailyGiftType.Coins);
            }
            // A lift is passed on only to a tile that shows one, so the claim of another type is
            // confirmed with an empty lift id.
            if (button.GiftType != DailyGiftType.Lift) lift = null;
            var day = gift.DailyGiftMinimumDays;
            // With 3 as the next day to unlock, day 3 is Active, or Past once claimed; day 5 is
            // Future, and day 2 is Past whether it was claimed or not.
            var state = day == stats.NextGiftToUnlock && !claimed ? DailyGiftButtonState.Active
                : stats.NextGiftToUnlock < day ? DailyGiftButtonState.Future : DailyGiftButtonState.Past;
            button.SetState(state);
            if (state == DailyGiftButtonState.Active) active = button;
            // Comes after SetGiftType and SetState, because the look, the description and the tap
            // action are all chosen from those two values.
            button.SetupButton(gift, _screenManager, _gameManager, CoinTallyButton, this, lift);
            _tiles.Add(button);
        }
        // Scrolls to the due tile from day 9 on; with 8 or less, or with no active tile, the
        // scroll position is left alone.
        if (stats.NextGiftToUnlock > 8 && active != null && EngineObject.IsAlive(ScrollRect) && active.Transform is RectTransform target)
            ScrollRect.SnapTo(target);
    }

    public override void Shown(bool isBackNav)
    {
        base.Shown(isBackNav);
        if (EngineObject.IsAlive(ConfettiParticles)) ConfettiParticles.Play();
        _soundManager?.PlayClip("Ooh", 0.6f);
        _soundManager?.PlayMusic("MainMenuTheme", 0.728f);
    }

    /// <summary>Back leaves the day unclaimed for later; opened at start-up there is nothing behind, so it goes on to the menu.</summary>
    public override void CancelButtonClicked()
    {
        // A missing screen manager does not match this pattern, so the base class then handles the
        // button.
        if (_screenManager is { CanGoBack: false } screens)
        {
            screens.ShowScreen<SelectionPanel>();
            return;
        }
        base.CancelButtonClicked();
    }

    /// <summary>A day was claimed: the ladder fades away under the gift's reveal.</summary>
    public void HideGiftCanvas()
    {
        if (!EngineObject.IsAlive(GiftButtonsCanvas)) return;
        // Input stops at once and not at the end of the 0.3-second fade, so the tile cannot be
        // claimed again while it disappears. The next Show turns input back on.
        GiftButtonsCanvas.Interactable = false;
        GiftButtonsCanvas.BlocksRaycasts = false;
        GiftButtonsCanvas.FadeTo(0f, 0.3f);
    }
}

/// <summary>
/// Decides a tile's frame, opacity, marks and what a tap does.
/// </summary>
public enum DailyGiftButtonState
{
    /// <summary>
    /// Covers claimed days as well as earlier ones that were never claimed; a tap does nothing.
    /// </summary>
    Past = 0,
    Active = 1,
    /// <summary>
    /// Not reached yet; a tap explains on which day the gift opens.
    /// </summary>
    Future = 2,
}

/// <summary>The look of a daily-gift tile for one gift type.</summary>
[Serializable]
public sealed record DailyGiftButtonSetup(string Id, DailyGiftType Type, Sprite? ActiveSprite, Sprite? DisabledSprite,
    IReadOnlyList<GameObject> ObjectsToActivate, Color LabelBGColor);

/// <summary>One day of the ladder: its caption, what it gives, and its state (claimed, due or locked).</summary>
public class DailyGiftButton : VarnBase
{
    /// <summary>
    /// Claiming the gift with this id also reports a step of the first-time experience.
    /// </summary>
    public const string DayOneGiftId = "DailyGiftDay1";

    DailyGiftButtonState _state;
    DailyGiftType _giftType;
    /// <summary>
    /// Chosen in SetupButton from the gift type; null before that.
    /// </summary>
    DailyGiftButtonSetup? _look;

    /// <summary>
    /// Needs an entry for any type the ladder may set, since SetupButton throws when it finds none.
    /// </summary>
    public List<DailyGiftButtonSetup> GiftButtonTypes { get; } = new();
    public Button? ClaimButton { get; set; }
    public Label? DayLabel { get; set; }
    public Label? DayLabelBG { get; set; }
    public Label? DayLabelShadow { get; set; }
    public GameObject? TickObject { get; set; }
    /// <summary>The "Claim" mark of the day that is due.</summary>
    public GameObject? ClaimMark { get; set; }
    public Image? FrameImage { get; set; }
    public Label? DescLabelShadow { get; set; }
    public Label? DescLabelGB { get; set; }
    public Label? DescLabel { get; set; }
    public List<Thumb> LiftThumbs { get; } = new();
    public CanvasGroup? CanvasGroup { get; set; }
    /// <summary>Pulses the tile that is due.</summary>
    public TweenAnimation? HighlightScaleAnimation { get; set; }
    public Image? LockedImage { get; set; }
    public Color LockedColour { get; set; } = MenuLook.Shade;

    public DailyGiftButtonState State => _state;
    /// <summary>The type the template carries unless the ladder sets one.</summary>
    public DailyGiftType GiftType { get => _giftType; set => _giftType = value; }
    public IGift? Gift { get; private set; }
    public ILiftProfile? LiftToClaim { get; private set; }

    public void SetGiftType(DailyGiftType type) => _giftType = type;

    public void SetState(DailyGiftButtonState state) => _state = state;

    static string Translate(string key) => ScriptLocalization.Translate(key) ?? "";

    /// <summary>
    /// Fills a tile from the type and state set beforehand. Meant for a freshly made tile: the
    /// look's objects are switched on but those of another look are not switched off, and only an
    /// Active state starts the highlight.
    /// </summary>
    public void SetupButton(IGift gift, TovraScreenManager screenManager, IGameManager gameManager, Transform? cointally, DailyGiftPanel panel, ILiftProfile? liftToClaim)
    {
        Gift = gift;
        LiftToClaim = liftToClaim;
        _look = GiftButtonTypes.FirstOrDefault(l => l.Type == _giftType)
            ?? throw new InvalidOperationException("No daily-gift look for " + _giftType);
        var day = gift.DailyGiftMinimumDays.ToString(CultureInfo.InvariantCulture);
        var caption = Translate(ScriptTerms.Misc.DailyGiftItemHead) + " " + day;
        foreach (var label in new[] { DayLabel, DayLabelBG, DayLabelShadow })
            if (EngineObject.IsAlive(label)) label.Text = caption;
        // Future days share the disabled sprite with past ones; the opacity, the tick and the lock
        // tell them apart.
        if (EngineObject.IsAlive(FrameImage)) FrameImage.Sprite = _state == DailyGiftButtonState.Active ? _look.ActiveSprite : _look.DisabledSprite;
        // Past days are the faintest, at 0.2, so the days still to come stand out more at 0.7.
        if (EngineObject.IsAlive(CanvasGroup)) CanvasGroup.Alpha = _state switch { DailyGiftButtonState.Future => 0.7f, DailyGiftButtonState.Active => 1f, _ => 0.2f };
        if (EngineObject.IsAlive(TickObject)) TickObject.SetActive(_state == DailyGiftButtonState.Past);
        if (EngineObject.IsAlive(ClaimMark)) ClaimMark.SetActive(_state == DailyGiftButtonState.Active);
        if (EngineObject.IsAlive(LockedImage)) LockedImage.GameObject.SetActive(_state == DailyGiftButtonState.Future);

        if (EngineObject.IsAlive(ClaimButton))
        {
            // Clears whatever the button had before. A past tile gets nothing in return, which is
            // what makes it dead to taps.
            ClaimButton.OnClick.RemoveAllListeners();
            if (_state == DailyGiftButtonState.Future)
                ClaimButton.SafeAddListenerWithTap(() => screenManager.ShowPopup<GenericPopup>()?.Init(Translate(ScriptTerms.Popups.DailyGiftNotAvailableHead),
                    string.Format(CultureInfo.InvariantCulture, Translate(ScriptTerms.Popups.DailyGiftNotAvailableInfo), day),
                    Translate(ScriptTerms.Popups.TutorialButton), "", backAction: PopupBase.EscapeButtonAction.SubmitButton));
            else if (_state == DailyGiftButtonState.Active)
            {
                if (EngineObject.IsAlive(HighlightScaleAnimation)) HighlightScaleAnimation.Play();
                // The listener holds this gift and lift, so the claim gives what the tile showed
                // when it was built.
                ClaimButton.SafeAddListenerWithTap(() => Claim(gift, screenManager, gameManager, cointally, panel, liftToClaim));
            }
        }
        foreach (var label in new[] { DayLabelBG, DescLabelGB })
            if (EngineObject.IsAlive(label)) label.Color = _look.LabelBGColor;
        // The limit for the longer descriptions; the coins case below raises it to 60, as a short
        // number has room to be larger.
        foreach (var label in new[] { DescLabelShadow, DescLabelGB, DescLabel })
            if (EngineObject.IsAlive(label)) label.FontSizeMax = 50f;
        foreach (var go in _look.ObjectsToActivate)
            if (EngineObject.IsAlive(go)) go.SetActive(true);

        string description;
        switch (_giftType)
        {
            case DailyGiftType.Coins:
                description = "+" + gift.AwardedCoins.ToString(CultureInfo.InvariantCulture);
                foreach (var label in new[] { DescLabelShadow, DescLabelGB, DescLabel })
                    if (EngineObject.IsAlive(label)) label.FontSizeMax = 60f;
                break;
            case DailyGiftType.Lift:
                // The key is built from the lift's id, so an id of 7 looks up "Lifts/Lift7Name". A
                // key without a translation leaves just the exclamation mark.
                description = Translate("Lifts/Lift" + liftToClaim?.Id + "Name") + "!";
                if (liftToClaim != null) UpdateLiftButton(liftToClaim);
                break;
            case DailyGiftType.FreezePowerUp: description = Translate(ScriptTerms.Misc.DailyGiftItemFreezePowerup); break;
            case DailyGiftType.PuzzleMode: description = Translate(ScriptTerms.Misc.DailyGiftItemPuzzleMode); break;
            case DailyGiftType.MiscGift: description = Translate(ScriptTerms.Misc.DailyGiftItemGift); break;
            case DailyGiftType.DogMode: description = Translate(ScriptTerms.Misc.DailyGiftItemDogMode); break;
            default: throw new ArgumentOutOfRangeException(nameof(GiftType), _giftType, null);
        }
        foreach (var label in new[] { DescLabelShadow, DescLabelGB, DescLabel })
            if (EngineObject.IsAlive(label)) label.Text = description;
    }

    /// <summary>
    /// Leaves the thumb with the lift's id as the one on show.
    /// </summary>
    public void UpdateLiftButton(ILiftProfile lift) => Thumb.ShowOnly(LiftThumbs, lift.Id);

    /// <summary>
    /// Fades the ladder and starts the reveal. The callback confirms the gift before it leaves the
    /// screen.
    /// </summary>
    void Claim(IGift gift, TovraScreenManager screenManager, IGameManager gameManager, Transform? cointally, DailyGiftPanel panel, ILiftProfile? liftToClaim)
    {
        if (string.Equals(gift.Id, DayOneGiftId, StringComparison.Ordinal)) Extensions.GetAnalyticsManager()?.ReportFTUEEvent(6);
        panel.HideGiftCanvas();
        // The type of the look on display is what gets recorded, and a later showing reads it back
        // through GetGiftedAsType.
        var type = _look?.Type ?? _giftType;
        screenManager.VisualGiftHandler?.Init(gift, () =>
        {
            gameManager.ConfirmDailyGift(gift.Id, type, liftToClaim?.Id ?? "", gift.DailyGiftMinimumDays);
            var session = gameManager.Session;
            // After a tutorial stage the player goes to the selection screen, even when one of the
            // conditions for going back holds.
            var afterTutorial = session?.PreviousStage?.Stage?.IsTutorial == true;
            // Goes back when the gift screen was showing before or the current stage is an endless
            // one; in other cases, and without a session or gift screen, the selection screen
            // opens.
            if (!afterTutorial && (screenManager.WasShowingScreen<GiftPanel>() || session?.CurrentStage?.Stage?.IsEndlessModeStage == true))
                screenManager.NavigateBack();
            else screenManager.ShowScreen<SelectionPanel>();
        }, cointally, true, true, "");
    }
}
