/*
 * Builds the menu's row of lift models, keeps the screen's labels and buttons in step with the
 * centred one, and clears it all away. The constructor connects the upgrade and buy buttons and
 * puts the interface offstage. InitLifts then makes the row, hands it to the LiftScroller with two
 * callbacks and raises it, and Reveal brings in the interface once the rise ends. From there
 * LiftChanged and LiftConfirmed carry the choice into the game and the saved profile, while
 * UpdateSelectedLiftUI picks the action to offer. Closing runs HideSelectorUI, then RemoveLift,
 * which returns pooled views and destroys their holders when the fall is over.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Tovra.User;
using Tovra.Visuals;
using Varn;
using Varn.Extensions;
using Varn.Services;

namespace Tovra.UI;

/// <summary>The interface a screen that shows lifts hands its selector; every entry may be left empty.</summary>
public sealed class LiftSelectorConfiguration
{
    /// <summary>The lift's name in three layers: front, back and shadow.</summary>
    public Label? NameLabel { get; set; }
    public Label? NameBackLabel { get; set; }
    public Label? NameShadowLabel { get; set; }
    public Label? DescLabel { get; set; }
    /// <summary>Fades the name and the description together.</summary>
    public CanvasGroup? LiftInfoLabelsCanvasGroup { get; set; }
    /// <summary>Shown when the centred lift is too small here.</summary>
    public Label? UnavailableInfoLabel { get; set; }
    /// <summary>
    /// Switched on and off with the selection, whereas PlayButtonRect is what slides in and out
    /// with the whole interface. The buy button and its rect are split the same way.
    /// </summary>
    public GameObject? PlayButton { get; set; }
    public Button? BuyLiftWithInGameCoinsButton { get; set; }
    public Label? BuyLiftWithInGameCoinsLabel { get; set; }
    /// <summary>Viewport height (0 bottom, 1 top) of the lift row.</summary>
    public float YPosition { get; set; } = 0.5f;
    /// <summary>Distance between neighbouring lifts, in the carousel root's units.</summary>
    public float Spacing { get; set; } = 2.2f;
    public RectTransform? PlayButtonRect { get; set; }
    public RectTransform? BuyWithInGameCoinsRect { get; set; }
    public RectTransform? TopBGRect { get; set; }
    /// <summary>The bar whose children are the menu's bottom buttons.</summary>
    public RectTransform? BottomButtonsRect { get; set; }
    /// <summary>The game logo; it pops in with the selector.</summary>
    public Transform? LogoAnimation { get; set; }
    public CanvasGroup? CoinTallyCanvasGroup { get; set; }
    /// <summary>Spawned on a lift just bought.</summary>
    public Template? NewLiftRevealFX { get; set; }
    /// <summary>The back name label's look for lifts owned and not owned.</summary>
    public LabelLook? UnlockedFontMaterial { get; set; }
    public LabelLook? LockedFontMaterial { get; set; }
}

/// <summary>
/// The player's lifts as a row of models in the menu's lift carousel. Centring an owned lift makes it the current
/// lift at once (the profile is saved when the row comes to rest); the centred lift shows its name, description,
/// pips and the action that fits: play, buy with coins, or nothing when it is too small here. A screen builds a new
/// selector each time it shows and drives it through <see cref="InitLifts"/>, <see cref="HideSelectorUI"/> and
/// <see cref="RemoveLift"/>.
/// </summary>
public sealed class LiftSelector
{
    /// <summary>
    /// Equals the 0.5 seconds the row takes to fall in RemoveLift; the slowest slide in
    /// HideSelectorUI takes 0.45. Those durations are separate literals, so a change to one must be
    /// carried to the others by hand.
    /// </summary>
    public const float HideAnimationDuration = 0.5f;
    public const string HolderPrefix = "liftHolder";
    /// <summary>
    /// Applied to the holders and not to the root, so the distance between lifts stays in unscaled
    /// root units.
    /// </summary>
    const float HolderScale = 0.45f;
    /// <summary>
    /// Height of the row's root while out of sight: InitLifts raises it from here and RemoveLift
    /// drops it back.
    /// </summary>
    const float ParkedY = -5f;

    public const string DefaultLiftError = "Had to revert to the default lift when setting up current lift, this should not happen";
    public const string MissingLiftError = "The current selected lift ({0}) could not be found among the menu lifts. This should not happen.";

    static readonly Vector3 ButtonPunch = new(0.2f, 0.2f, 1f);

    /// <summary>
    /// The services below may be absent. Calls on them are guarded, so without them the selector
    /// loses sounds, saving or models but still runs.
    /// </summary>
    readonly TovraScreenManager? _screenManager;
    readonly IGameManager? _gameManager;
    readonly ISoundManager? _soundManager;
    readonly IObjectPoolHandler? _poolHandler;
    readonly IUserProfile? _userProfile;
    /// <summary>
    /// The order here is the order of the row: a lift's index sets its holder's name and its x
    /// position.
    /// </summary>
    readonly List<UserLift> _userLifts;
    readonly LiftSelectorConfiguration _config;
    readonly LiftUpgradeWidget _upgradeWidget;
    readonly LiftScroller? _liftParent;
    /// <summary>
    /// Second choice for the lift to centre, used when InitLifts is given no profile.
    /// </summary>
    readonly ILiftProfile? _currentSelectedProfile;
    readonly int _minCapacity;
    List<SelectableMenuLift> _menuLifts = new();
    /// <summary>
    /// Null until the scroller first reports a lift through LiftChanged; code that reads it has to
    /// allow for that.
    /// </summary>
    SelectableMenuLift? _currentSelected;
    /// <summary>
    /// True from the end of the entrance until RemoveLift. UpdateSelectedLiftUI reads it to know
    /// whether running button tweens may be stopped.
    /// </summary>
    bool _initComplete;
    /// <summary>
    /// Set when an owned lift was made current but the profile has not been saved for it yet.
    /// </summary>
    bool _hasPendingChanges;

    /// <summary>The centred lift's interface was refreshed.</summary>
    public event Action? SelectionChanged;

    /// <summary>A carousel for a screen's showing; none where its template has no carousel interface.</summary>
    public static LiftSelector? For(LiftSelectorConfiguration? configuration, LiftUpgradeWidget? upgradeWidget, ILiftProfile? currentProfile, int minCapacity) =>
        configuration != null && EngineObject.IsAlive(upgradeWidget) ? new LiftSelector(configuration, currentProfile, upgradeWidget, minCapacity) : null;

    public LiftSelector(LiftSelectorConfiguration configuration, ILiftProfile? currentProfile, LiftUpgradeWidget upgradeWidget, int minCapacity)
    {
        _screenManager = Extensions.GetScreenManager();
        _gameManager = Extensions.GetGameManager();
        _soundManager = Extensions.GetSoundManager();
        _poolHandler = Extensions.GetPoolHandler();
        _userProfile = _gameManager?.Profile;
        // Without a game manager the list is empty, and InitLifts then ends with nothing to show.
        _userLifts = _gameManager?.AvailableLifts ?? new List<UserLift>();
        _config = configuration;
        _currentSelectedProfile = currentProfile;
        _upgradeWidget = upgradeWidget;
        _minCapacity = minCapacity;

        if (EngineObject.IsAlive(upgradeWidget.UpgradeCapacityButton)) upgradeWidget.UpgradeCapacityButton.SafeAddListener(UpgradeCapacity);
        if (EngineObject.IsAlive(upgradeWidget.UpgradeSpeedButton)) upgradeWidget.UpgradeSpeedButton.SafeAddListener(UpgradeSpeed);
        if (EngineObject.IsAlive(configuration.BuyLiftWithInGameCoinsButton)) configuration.BuyLiftWithInGameCoinsButton.SafeAddListenerWithTap(BuyWithInGameCoins);

        // May find nothing; InitLifts then returns at once, and Pause and Resume do nothing.
        _liftParent = VarnBase.GetObject<LiftScroller>();
        // Comes before Park, so the widget loads before this constructor moves its two groups to x
        // 800 and -800.
        upgradeWidget.Load();
        Park();
    }

    public bool InitComplete => _initComplete;
    public bool HasPendingChanges => _hasPendingChanges;
    public SelectableMenuLift? CurrentSelected => _currentSelected;
    public IReadOnlyList<SelectableMenuLift> MenuLifts => _menuLifts;
    public LiftScroller? Scroller => _liftParent;

    /// <summary>
    /// Puts the interface at its start for the entrance: panels offstage, groups faded out, bottom
    /// buttons and logo at scale zero. Reveal animates the same parts back, so a part added here
    /// needs a matching step there or it stays hidden.
    /// </summary>
    void Park()
    {
        if (EngineObject.IsAlive(_upgradeWidget.CapacityGroupRect)) _upgradeWidget.CapacityGroupRect.AnchoredPosition = _upgradeWidget.CapacityGroupRect.AnchoredPosition with { X = 800f };
        if (EngineObject.IsAlive(_upgradeWidget.SpeedGroupRect)) _upgradeWidget.SpeedGroupRect.AnchoredPosition = _upgradeWidget.SpeedGroupRect.AnchoredPosition with { X = -800f };
        SetAnchoredY(_config.PlayButtonRect, -1000f);
        SetAnchoredY(_config.BuyWithInGameCoinsRect, -1000f);
        if (EngineObject.IsAlive(_config.LiftInfoLabelsCanvasGroup)) _config.LiftInfoLabelsCanvasGroup.Alpha = 0f;
        SetAnchoredY(_config.TopBGRect, 1200f);
        if (EngineObject.IsAlive(_config.CoinTallyCanvasGroup)) _config.CoinTallyCanvasGroup.Alpha = 0f;
        if (EngineObject.IsAlive(_config.BottomButtonsRect))
            for (var i = 0; i < _config.BottomButtonsRect.ChildCount; i++) _config.BottomButtonsRect.GetChild(i).LocalScale = Vector3.Zero;
        if (EngineObject.IsAlive(_config.LogoAnimation)) _config.LogoAnimation.LocalScale = Vector3.Zero;
    }

    static void SetAnchoredY(RectTransform? rect, float y)
    {
        if (EngineObject.IsAlive(rect)) rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
    }

    void Play(string clip) => _soundManager?.PlayClip(clip);

    /// <summary>Builds the row under the carousel and plays the entrance after the delay.</summary>
    public void InitLifts(float showDelay, bool noSound, ILiftProfile? liftProfile)
    {
        if (!EngineObject.IsAlive(_liftParent)) return;
        var root = _liftParent.Root;
        var targetY = root.Position.Y;
        if (_screenManager?.PlacementDummy is { } dummy && EngineObject.IsAlive(dummy) && (_gameManager?.GameCamera?.Camera ?? Camera.Main) is { } camera)
        {
            // The dummy is only a probe for turning the viewport height into a world height. Its
            // local depth is saved and put back, so the placement does not push it nearer or
            // farther. If the dummy or a camera is missing, the row rests at the root's present
            // height.
            var z = dummy.LocalPosition.Z;
            dummy.PlaceInScreenSpace(new Vector2(0.5f, _config.YPosition), camera);
            dummy.LocalPosition = dummy.LocalPosition with { Z = z };
            targetY = dummy.Position.Y;
        }
        // A new list instead of a cleared one, because the end of RemoveLift's fall still works
        // through the list it captured.
        _menuLifts = new List<SelectableMenuLift>();
        root.GameObject.Name = "Lifts";
        var target = new Vector3(root.Position.X, targetY, root.Position.Z);
        root.Position = target;

        for (var i = 0; i < _userLifts.Count; i++) _menuLifts.Add(BuildLift(_userLifts[i], i, root));

        // The caller's profile wins, then the one given at construction, then the game's current
        // lift. The default lift is the last resort and is reported as an error.
        ILiftProfile? select = liftProfile ?? _currentSelectedProfile ?? _gameManager?.CurrentLiftProfile;
        if (select == null)
        {
            select = _gameManager?.DefaultLift;
            ReportError(DefaultLiftError);
        }
        // Matches by reference, so a different object with the same data is not found. In that
        // case the first lift is centred and the miss is reported.
        var centred = _menuLifts.Find(l => ReferenceEquals(l.Profile, select));
        if (centred == null && _menuLifts.Count > 0)
        {
            centred = _menuLifts[0];
            ReportError(string.Format(CultureInfo.InvariantCulture, MissingLiftError, select));
        }
        // The lifts are built with the root at its resting height, and only then is the root
        // lowered for the entrance.
        root.Position = new Vector3(target.X, ParkedY, target.Z);
        // An empty row stops here: the root stays lowered, the scroller is not set up and Reveal
        // does not run, so InitComplete stays false.
        if (_menuLifts.Count == 0) return;
        _liftParent.Setup(_menuLifts, centred, LiftChanged, LiftConfirmed);
        if (!noSound) Play("LiftTransitionLiftsIn");
        // The interface waits for the end of the rise, so the first of it moves showDelay plus 0.6
        // seconds after this call.
        root.MoveYTo(target.Y, 0.6f).WithDelay(showDelay).WithEase(Ease.OutBack).OnComplete(() => Reveal(noSound));
    }

    /// <summary>
    /// Makes one place in the row. The view stays null when the profile names no visual, its
    /// template does not load or there is no pool, yet the lift still gets its holder and can be
    /// centred. With a spacing of 2.2, index 2 becomes liftHolder2 at x 4.4.
    /// </summary>
    SelectableMenuLift BuildLift(UserLift lift, int index, Transform root)
    {
        var holder = new GameObject(HolderPrefix + index.ToString(CultureInfo.InvariantCulture));
        LiftVisual? view = null;
        var owned = lift.IsOwned;
        if (lift.Profile?.Visual is { Length: > 0 } visual && holder.Host.Resources.Load<Template>(visual) is { } template && _poolHandler != null)
        {
            view = _poolHandler.GetInstance<LiftVisual>(template, holder.Transform);
            view.SetupForMenu(owned);
            // Lifts not owned stand in the row without colour; BuyWithInGameCoins gives the colour
            // back after a purchase.
            view.Desaturate(!owned);
            // A view taken back from the pool sits where it was parked; both start at the holder's origin.
            view.CachedTransform.LocalPosition = Vector3.Zero;
            // Shifts the model by its own pivot difference. It relies on the reset just before,
            // since on a reused view the shift would otherwise add to the old position.
            view.CachedTransform.Translate(new Vector3(0f, view.PivotCenterDiff, 0f));
        }
        holder.Transform.LocalScale = new Vector3(HolderScale);
        holder.Transform.LocalPosition = new Vector3(_config.Spacing * index, 0f, 0f);
        // Passing false keeps the local scale and position set above, so the holder lands relative
        // to the root wherever the root is.
        holder.Transform.SetParent(root, false);
        return new SelectableMenuLift(lift, holder, view);
    }

    void ReportError(string message) => Extensions.GetAnalyticsManager()?.ReportError(message);

    void Reveal(bool noSound)
    {
        _liftParent?.Resume();
        // Slides in only when the widget knows its home position; with a null value the group
        // stays offstage. The speed group follows the same rule from the other side.
        if (EngineObject.IsAlive(_upgradeWidget.CapacityGroupRect) && _upgradeWidget.InitialCapacityGroupPosX is { } capacityX)
            _upgradeWidget.CapacityGroupRect.AnchorPosXTo(capacityX, 0.35f).WithEase(Ease.OutBack);
        if (EngineObject.IsAlive(_upgradeWidget.SpeedGroupRect) && _upgradeWidget.InitialSpeedGroupPosX is { } speedX)
            _upgradeWidget.SpeedGroupRect.AnchorPosXTo(speedX, 0.35f).WithEase(Ease.OutBack);
        // The end of this slide is what completes the entrance. With no rect to slide there would
        // be no callback, so CompleteInit is called directly.
        if (EngineObject.IsAlive(_config.PlayButtonRect))
            _config.PlayButtonRect.AnchorPosYTo(-175f, 0.65f).WithEase(Ease.InOutBack).OnComplete(CompleteInit);
        else CompleteInit();
        if (!noSound)
        {
            Play("LiftTransitionLiftAttributesIn");
            Play("LiftTransitionPlayIn");
        }
        if (EngineObject.IsAlive(_config.BuyWithInGameCoinsRect)) _config.BuyWithInGameCoinsRect.AnchorPosYTo(-80f, 0.65f).WithEase(Ease.InOutBack);
        if (EngineObject.IsAlive(_config.LiftInfoLabelsCanvasGroup)) _config.LiftInfoLabelsCanvasGroup.FadeTo(1f, 0.3f);
        if (EngineObject.IsAlive(_config.TopBGRect)) _config.TopBGRect.AnchorPosYTo(212f, 0.65f).WithEase(Ease.OutBack);
        if (EngineObject.IsAlive(_config.CoinTallyCanvasGroup))
        {
            _config.CoinTallyCanvasGroup.Interactable = true;
            _config.CoinTallyCanvasGroup.FadeTo(1f, 0.65f);
        }
        if (EngineObject.IsAlive(_config.LogoAnimation)) _config.LogoAnimation.ScaleTo(1f, 0.65f).WithEase(Ease.OutBack);
        if (EngineObject.IsAlive(_config.BottomButtonsRect))
        {
            // The menu's music comes with its buttons, whatever the sound flag says.
            _soundManager?.PlayMusic("MainMenuTheme", 0.728f);
            Play("MainMenuIconsAppear");
            var bar = _config.BottomButtonsRect;
            for (var i = 0; i < bar.ChildCount; i++)
            {
                var child = bar.GetChild(i);
                // Stops any scaling still running on the button, or two tweens would drive the
                // same scale.
                Tweens.Kill(child);
                // The buttons pop one after another: the first at once, the third 0.2 seconds
                // later.
                var pop = child.ScaleTo(1f, 1f).WithDelay(0.1f * i);
                if (_screenManager != null) pop.WithEase(_screenManager.ButtonAnimationCurve);
            }
        }
    }

    /// <summary>
    /// Marks the entrance as done and lets the screen take input.
    /// </summary>
    void CompleteInit()
    {
        _initComplete = true;
        if (_screenManager != null && EngineObject.IsAlive(_screenManager.CanvasGroup)) _screenManager.CanvasGroup.Interactable = true;
    }

    /// <summary>
    /// Called by the scroller with the newly centred lift. A lift that is not owned is shown but
    /// does not become the game's current lift, and leaves the pending flag as it was.
    /// </summary>
    void LiftChanged(SelectableMenuLift lift)
    {
        _currentSelected = lift;
        if (lift.Lift.IsOwned && lift.Profile != null)
        {
            _gameManager?.SetCurrentLift(lift.Profile, false, true);
            _hasPendingChanges = true;
        }
        UpdateSelectedLiftUI();
    }

    /// <summary>
    /// Called by the scroller once the choice has settled. However many owned lifts were passed on
    /// the way, they cost one save, and none if no owned lift was centred since the last one.
    /// </summary>
    void LiftConfirmed(SelectableMenuLift lift)
    {
        if (_hasPendingChanges) _gameManager?.SaveProfile(0);
        _hasPendingChanges = false;
    }

    /// <summary>
    /// Capacity equal to the minimum is enough: with a minimum of 4, a lift holding 4 passes and
    /// one holding 3 does not. A missing user profile counts as capacity 0.
    /// </summary>
    bool IsTooSmall(ILiftProfile profile) => (_userProfile?.GetTotalCapacity(profile) ?? 0) < _minCapacity;

    /// <summary>
    /// Refreshes the interface for the centred lift, after a change of selection and again after a
    /// purchase. Without a profile it returns before touching anything, so the earlier texts stay.
    /// </summary>
    void UpdateSelectedLiftUI()
    {
        if (_currentSelected?.Profile is not { } profile) return;
        // Handlers run with CurrentSelected already updated, but before the labels and buttons
        // below are changed.
        SelectionChanged?.Invoke();
        _gameManager?.TriggerHapticFeedback();
        Play("LiftSelectorSwipe");

        var owned = _currentSelected.Lift.IsOwned;
        // The translation key is built from the profile's Id: an Id of 3 gives Lifts/Lift3Name.
        var name = ScriptLocalization.Translate("Lifts/Lift" + profile.Id + "Name") + "!";
        var look = owned ? _config.UnlockedFontMaterial : _config.LockedFontMaterial;
        if (EngineObject.IsAlive(_config.NameBackLabel) && look != null) _config.NameBackLabel.Look = look;
        foreach (var label in new[] { _config.NameLabel, _config.NameBackLabel, _config.NameShadowLabel })
            if (EngineObject.IsAlive(label)) label.Text = name;
        if (EngineObject.IsAlive(_config.DescLabel)) _config.DescLabel.Text = ScriptLocalization.Translate("Lifts/Lift" + profile.Id + "Description") ?? "";
        if (EngineObject.IsAlive(_config.UnavailableInfoLabel))
        {
            // A fade still running from a lift that was too small would bring the message back
            // after the alpha is cleared.
            Tweens.Kill(_config.UnavailableInfoLabel);
            _config.UnavailableInfoLabel.SetAlpha(0f);
        }

        var tooSmall = IsTooSmall(profile);
        var buy = _config.BuyLiftWithInGameCoinsButton;
        // Size is weighed along with ownership. Owned and large enough offers play; large enough
        // but not owned offers buy; too small offers neither, even for an owned lift.
        if (owned && !tooSmall)
        {
            if (EngineObject.IsAlive(buy)) buy.GameObject.SetActive(false);
            if (EngineObject.IsAlive(_config.PlayButton))
            {
                // Skipped during the entrance, because stopping tweens then could also stop a
                // slide on the same transform, and the play button's slide carries the call to
                // CompleteInit.
                if (_initComplete) Tweens.Kill(_config.PlayButton.Transform);
                ShowAndPunch(_config.PlayButton.Transform);
            }
        }
        else
        {
            if (EngineObject.IsAlive(_config.PlayButton)) _config.PlayButton.SetActive(false);
            if (EngineObject.IsAlive(_config.BuyLiftWithInGameCoinsLabel)) _config.BuyLiftWithInGameCoinsLabel.Text = profile.InGameCoinCost.ToString(CultureInfo.InvariantCulture);
            // Held back until the entrance is over for the same reason as with the play button, so
            // the buy button's slide is not cut short.
            if (EngineObject.IsAlive(buy) && _initComplete) Tweens.Kill(buy.Transform);
            if (tooSmall)
            {
                if (EngineObject.IsAlive(buy)) buy.GameObject.SetActive(false);
                if (EngineObject.IsAlive(_config.UnavailableInfoLabel)) _config.UnavailableInfoLabel.FadeTo(1f, 0.2f);
            }
            else if (EngineObject.IsAlive(buy)) ShowAndPunch(buy.Transform);
        }
        _upgradeWidget.UpdateSelectedLift(profile, _currentSelected.Lift);
    }

    /// <summary>
    /// Resets the scale before the punch, since the button may have been left partway through a
    /// stopped punch or shrunk to zero by a failed purchase.
    /// </summary>
    static void ShowAndPunch(Transform button)
    {
        button.LocalScale = Vector3.One;
        button.GameObject.SetActive(true);
        button.PunchScale(ButtonPunch, 0.3f, 5, 1f);
    }

    void UpgradeCapacity() => Upgrade(false);

    void UpgradeSpeed() => Upgrade(true);

    /// <summary>
    /// Tries the upgrade on the game's current lift and, on success, refreshes only the stat that
    /// changed. A refusal, or a missing game manager, leads to the coin store. The store is opened
    /// without its own sound because the clip is played here.
    /// </summary>
    void Upgrade(bool speed)
    {
        var done = speed ? _gameManager?.TryUpgradeLiftSpeed() ?? false : _gameManager?.TryUpgradeLiftCapacity() ?? false;
        if (done)
        {
            _upgradeWidget.UpdateLiftStats(speed);
            Play(speed ? "UpgradeSpeed" : "UpgradeCapacity");
            return;
        }
        Play(CoinTally.CoinStoreOpenClip);
        _screenManager?.ShowScreenNoAudio<CoinStorePanel>();
    }

    /// <summary>
    /// Buys the centred lift in two steps, payment and then unlock, and goes on only if both
    /// succeed. A refused payment shrinks the buy button away and opens the coin store;
    /// ShowAndPunch restores the button's size the next time it is offered.
    /// </summary>
    void BuyWithInGameCoins()
    {
        if (_currentSelected?.Profile is not { } profile || _gameManager == null) return;
        if (!_gameManager.TryBuyLiftWithInGameCoins(profile))
        {
            if (EngineObject.IsAlive(_config.BuyLiftWithInGameCoinsButton)) _config.BuyLiftWithInGameCoinsButton.Transform.ScaleTo(0f, 0.3f);
            Play(CoinTally.CoinStoreOpenClip);
            _screenManager?.ShowScreen<CoinStorePanel>();
            return;
        }
        if (!_gameManager.TryUnlockLift(profile)) return;
        var view = _currentSelected.Visual;
        if (view != null && _config.NewLiftRevealFX != null)
        {
            // Parented to the model, so the effect moves with it; the added component is there to
            // remove it.
            var effect = EngineObject.Instantiate(_config.NewLiftRevealFX, view.Transform);
            effect.Transform.LocalPosition = new Vector3(0f, 1f, 1f);
            effect.AddComponent<ParticleSystemDestroyer>();
        }
        view?.Transform.PunchScale(Vector3.One, 0.75f, 1, 0f);
        Play("GiftCollect");
        // Comes after the unlock because it reads ownership afresh, and so can swap the buy button
        // for play and change the name's look.
        UpdateSelectedLiftUI();
        _gameManager.SetCurrentLift(profile, true, true);
        view?.Desaturate(false);
    }

    /// <summary>Slides the selector's interface away.</summary>
    public void HideSelectorUI()
    {
        // The targets repeat the offstage values set in Park; keep the two in step, so the next
        // entrance starts from where this exit ends.
        if (EngineObject.IsAlive(_upgradeWidget.CapacityGroupRect)) _upgradeWidget.CapacityGroupRect.AnchorPosXTo(800f, 0.35f).WithEase(Ease.OutBack);
        if (EngineObject.IsAlive(_upgradeWidget.SpeedGroupRect)) _upgradeWidget.SpeedGroupRect.AnchorPosXTo(-800f, 0.35f).WithEase(Ease.OutBack);
        if (EngineObject.IsAlive(_upgradeWidget.BackgroundImage)) _upgradeWidget.BackgroundImage.FadeTo(0f, 0.35f).WithEase(Ease.InOutBack);
        if (EngineObject.IsAlive(_config.PlayButtonRect)) _config.PlayButtonRect.AnchorPosYTo(-1000f, 0.45f).WithEase(Ease.InOutBack);
        if (EngineObject.IsAlive(_config.BuyWithInGameCoinsRect)) _config.BuyWithInGameCoinsRect.AnchorPosYTo(-1000f, 0.45f).WithEase(Ease.InOutBack);
        if (EngineObject.IsAlive(_config.TopBGRect)) _config.TopBGRect.AnchorPosYTo(1200f, 0.45f).WithEase(Ease.OutBack);
        if (EngineObject.IsAlive(_config.BottomButtonsRect))
            for (var i = 0; i < _config.BottomButtonsRect.ChildCount; i++)
            {
                var child = _config.BottomButtonsRect.GetChild(i);
                // The pops have staggered delays, so one may still be waiting. It has to be
                // stopped before the scale is set to zero, or it would bring the button back on a
                // screen that is closing.
                Tweens.Kill(child);
                child.LocalScale = Vector3.Zero;
            }
        if (EngineObject.IsAlive(_config.UnavailableInfoLabel)) _config.UnavailableInfoLabel.FadeTo(0f, 0.35f);
        if (EngineObject.IsAlive(_config.CoinTallyCanvasGroup)) _config.CoinTallyCanvasGroup.FadeTo(0f, 0.3f);
        if (EngineObject.IsAlive(_config.LiftInfoLabelsCanvasGroup)) _config.LiftInfoLabelsCanvasGroup.FadeTo(0f, 0.3f);
    }

    /// <summary>
    /// Closes a screen's lift row, if it has one, and answers the lift the screen stands for now: the one chosen in
    /// the row, or, when the player backs out, <paramref name="current"/>, made the current lift again by
    /// <paramref name="restore"/>.
    /// </summary>
    public static ILiftProfile? Close(LiftSelector? selector, ILiftProfile? current, bool keepCurrent, Action<ILiftProfile> restore)
    {
        selector?.HideSelectorUI();
        // Null when there is no selector or no lift was centred; the caller's current lift is then
        // the answer.
        var chosen = selector?.RemoveLift();
        if (!keepCurrent) return chosen ?? current;
        // Centring an owned lift has already made it the game's current one, so backing out must
        // actively set the former lift again. The choice made in the row is dropped.
        if (current != null) restore(current);
        return current;
    }

    /// <summary>Drops the lifts away, gives their views back to the pool, and returns the selected lift.</summary>
    public ILiftProfile? RemoveLift()
    {
        _initComplete = false;
        Play("LiftTransitionLiftsIn");
        // Read first, so the selection is returned even when the scroller is gone and there is no
        // row to clear.
        var selected = _currentSelected?.Profile;
        if (!EngineObject.IsAlive(_liftParent)) return selected;
        _liftParent.Disable();
        var root = _liftParent.Root;
        var localZ = root.LocalPosition.Z;
        // The root belongs to the scroller and is used again for the next row, so its depth is put
        // back once the lifts are out of sight.
        root.MoveZTo(localZ + 5f, 0.5f).OnComplete(() => root.LocalPosition = root.LocalPosition with { Z = localZ });
        // The callback below runs half a second later and must clear this row, even if InitLifts
        // has replaced the field by then.
        var lifts = _menuLifts;
        root.MoveYTo(ParkedY, 0.5f).WithEase(Ease.InBack).OnComplete(() =>
        {
            // Views go back to the pool before their holders are destroyed. They are children of
            // those holders, and destroying the holders first would take the reusable views with
            // them. Lifts without a living view are passed over here but still lose their holder.
            foreach (var lift in lifts)
                if (lift.Visual is LiftVisual view && EngineObject.IsAlive(view)) _poolHandler?.AddInstanceToPool(view);
            foreach (var lift in lifts) EngineObject.Destroy(lift.RootGO);
        });
        // The chosen lift swells while the row falls; its holder is destroyed at the end, so the
        // scale needs no reset.
        if (_currentSelected != null) _currentSelected.Transform.ScaleTo(1.5f, 0.3f);
        return selected;
    }

    public void Pause() => _liftParent?.Pause();

    public void Resume() => _liftParent?.Resume();
}
