/*
 * Runs a gift from reveal to payout on one reused overlay. Create builds the widgets idle; Init
 * picks the first kind of content the gift has, fills the labels, spawns its object and has
 * ArmClaim store a pending claim and fade in the button. A tap reaches Claim(), which may ask for
 * a rating first, and then CollectGift applies the gift, hides the overlay and calls the caller
 * back after a delay. Coins are paid later still, by Credit, which reads the route and doubling
 * flag held in fields. Init therefore has to run before a claim, since it sets the route, the
 * gift's object and the pending claim.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.Visuals;
using Varn;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The one overlay through which every gift outside play, and the end-of-stage gift box, is revealed and credited:
/// it shows what the gift gives (a lift, freeze units, a game mode, the crown, or coins with a doubling offer), waits
/// for the claim, applies the gift, flies the coins to the tally and then runs the caller's callback. The gift's
/// object hangs in front of the gameplay camera and draws over the screens.
/// </summary>
public class VisualGiftHandler : VarnBase
{
    /// <summary>
    /// Equals the 1 s delay plus the 0.5 s fade in ArmClaim, after which the button takes taps.
    /// That tween has its own numbers, so a change here has to be made there too.
    /// </summary>
    public const float ClaimableAfter = 1.5f;
    /// <summary>
    /// Seconds from collecting to the balance change. The coin trail's flight and the shrinking of
    /// its parent use the same value, so the picture and the credit end together.
    /// </summary>
    public const float CreditDelay = 0.65f;
    /// <summary>
    /// Seconds from collecting to the caller's callback. It must stay above CreditDelay so that the
    /// callback finds the coins already credited; at 1.65 against 0.65 it comes one second after
    /// them.
    /// </summary>
    public const float RedeemDelay = 1.65f;
    /// <summary>
    /// Seconds from hiding to the destruction of the gift's object. It exceeds the 0.5 s shrink and
    /// the 1.75 s life of the trail's helper objects, so the object outlives both.
    /// </summary>
    public const float DestroyDelay = 2f;
    /// <summary>
    /// Compared ordinally with the gift's Id in CollectGift; a match on a gift that reveals a lift
    /// reports first-time-user step 5.
    /// </summary>
    public const string TutorialGiftId = "TutorialGift";
    /// <summary>
    /// Only a claim made on the HUD during the stage with this id goes through the rating question;
    /// elsewhere the gift is collected at once.
    /// </summary>
    public const string RatingStageId = "Carpark";
    public const string GiftLayer = MenuLook.EffectsLayer;

    /// <summary>
    /// Heights of the claim button's frame, measured from the screen's centre, so negative values
    /// lie below it. Init chooses one by the kind of gift, and a finished doubling ad changes it to
    /// ClaimDoubledY.
    /// </summary>
    const float ClaimLiftY = -560f, ClaimOtherY = -580f, ClaimCrownY = -260f, ClaimCoinsY = -665f, ClaimDoubledY = -335f;
    /// <summary>
    /// Heights of the label holder above the screen's centre. ResetGiftUI restores HolderY before
    /// each reveal, and the freeze branch then raises it by 100 to HolderPowerUpY.
    /// </summary>
    const float HolderY = 630f, HolderPowerUpY = 730f;

    /// <summary>
    /// A reveal stands over every popup (they draw at <see cref="MenuLook.OverEffectsOrder"/>): its backdrop, then the
    /// gift's object, then its texts and buttons. A popup opened during a reveal goes above it all.
    /// </summary>
    public const int BackdropOrder = 150, GiftObjectOrder = 160, FrontOrder = 170, OverRevealOrder = 200;
    /// <summary>
    /// The opacity sits in the image's colour while the canvas group fades between 0 and 1, so a
    /// fully shown backdrop covers the screen at 0.6.
    /// </summary>
    const float BackdropAlpha = 0.6f;

    /// <summary>Where a revealed gift's coins go, told by the screen the gift was revealed on.</summary>
    enum CoinRoute { None, Wheel, Challenge, Crane, Dog, Quest, StageEnd, Gift }

    readonly LogHelper _logger = LogHelper.CreateDefaults("VisualGiftHandler");
    ISoundManager? _soundManager;
    IGameManager? _gameManager;
    ICoinManager? _coinManager;
    ITovraAppServices? _appServices;
    IAnalyticsManager? _analyticsManager;
    TovraScreenManager? _screenManager;
    IAdsManager? _adsManager;
    LiftConstants? _liftConstants;
    RectTransform? _claimGiftButtonRect;
    /// <summary>
    /// The object of the latest reveal, or null when that gift spawned none. Init drops the
    /// reference without destroying the object; destruction is scheduled in HideGiftAndGiftUI.
    /// </summary>
    GameObject? _giftedGameObject;
    /// <summary>
    /// Set when a doubling ad finishes and cleared by Credit once the coins are paid. In between,
    /// the gift's own AwardedCoins stays at the single amount.
    /// </summary>
    bool _isDoubled;
    bool _isShowing;
    // The claim of the gift on show; cleared when that gift is collected.
    Action? _pendingClaim;
    /// <summary>
    /// Written by Init and read by Credit, CreditDelay seconds after the claim.
    /// </summary>
    CoinRoute _coinRoute;

    public RectTransform? RectTransform { get; set; }
    /// <summary>Dims what lies under a reveal and takes the taps meant for it.</summary>
    public CanvasGroup? Backdrop { get; set; }
    public Button? ClaimButton { get; set; }
    public CanvasGroup? ClaimGiftCanvasGroup { get; set; }
    public CanvasGroup? NewGiftCanvasGroup { get; set; }
    public RectTransform? NewGiftHolder { get; set; }
    public Label? NewGiftLabel { get; set; }
    public Label? NewGiftShadowLabel { get; set; }
    public Label? PowerupGiftSubLabel { get; set; }
    public Label? NewGiftBackLabel { get; set; }
    public Label? NewGiftSubLabel { get; set; }
    /// <summary>The doubling offer; the overlay shows and hides its parent.</summary>
    public Button? DoubleCoinsButton { get; set; }
    public LiftUpgradeWidget? LiftUpgradeWidget { get; set; }
    public ParticleSystem? GiftConfettiParticles { get; set; }
    /// <summary>
    /// Height of the label holder for a revealed lift. The default of 535 is lower than the 630
    /// other gifts start from.
    /// </summary>
    public float LiftLabelAnchoredYPosition { get; set; } = 535f;

    /// <summary>True from <see cref="Init"/> until the claimed gift's labels are hidden.</summary>
    public bool IsShowing => _isShowing;

    /// <summary>The gift of the current claim; null before the first.</summary>
    public IGift? Gift { get; private set; }

    /// <summary>Freeze units the current gift reveals, taken at <see cref="Init"/> (the configurable gift is reused).</summary>
    public int RevealedFreezeUnits { get; private set; }
    public GameObject? GiftedGameObject => _giftedGameObject;
    public bool IsDoubled => _isDoubled;

    protected override void Start()
    {
        base.Start();
        LookUp();
    }

    /// <summary>
    /// Builds the overlay under the screens' canvas, idle: the reward labels in their holder, the power-up line, the
    /// lift pips, the doubling offer and the claim button, all centred on the screen.
    /// </summary>
    public static VisualGiftHandler Create(Transform canvas)
    {
        // The hierarchy matters to the methods below: the claim group sits on a frame around its
        // button, and the doubling button's parent is the frame that gets switched on and off.
        // Moving either button out of its frame would break positioning or hiding.
        var root = UIFactory.CreateRect(nameof(VisualGiftHandler), canvas);
        root.Stretch();
        var go = root.GameObject;
        var center = new Vector2(0.5f, 0.5f);
        MenuLook.OverEffects(go, FrontOrder);

        var dim = UIFactory.CreateImage(root, "Backdrop", Color.Black.WithAlpha(BackdropAlpha));
        dim.RectTransform.Stretch();
        // Although a child of the root, the backdrop gets its own lower order, 150 against the
        // root's 170, which leaves room for the gift's object at 160 between the dim and the
        // texts.
        MenuLook.OverEffects(dim.GameObject, BackdropOrder);
        var backdrop = dim.GameObject.AddComponent<CanvasGroup>();
        backdrop.Alpha = 0f;
        dim.GameObject.SetActive(false);

        var labels = UIFactory.CreateRect("NewGift", root);
        labels.Stretch();
        var labelGroup = labels.GameObject.AddComponent<CanvasGroup>();
        // The labels cover the whole screen, so they must not catch taps meant for the claim and
        // doubling buttons.
        labelGroup.Interactable = false;
        labelGroup.BlocksRaycasts = false;
        var holder = UIFactory.CreateRect("Holder", labels);
        holder.Place(center, center, new Vector2(0f, HolderY), new Vector2(960f, 300f));
        var (back, shadow, front) = MenuLook.Headline(holder, new Vector2(0f, 0.45f), Vector2.One, 96f);
        var sub = MenuLook.Text(holder, "Sub", 50f, Color.White);
        sub.RectTransform.Place(Vector2.Zero, new Vector2(1f, 0.45f), Vector2.Zero, Vector2.Zero);
        var powerUpLine = MenuLook.Text(labels, "PowerUpSub", 50f, Color.White);
        powerUpLine.RectTransform.Place(center, center, Vector2.Zero, new Vector2(900f, 160f));

        var claimFrame = UIFactory.CreateRect("Claim", root);
        claimFrame.Place(center, center, new Vector2(0f, ClaimCoinsY), new Vector2(520f, 170f));
        var claimGroup = claimFrame.GameObject.AddComponent<CanvasGroup>();
        var claim = MenuLook.Button(claimFrame, "ClaimButton", ScriptTerms.GamePanel.ClaimGiftButton, MenuLook.Green, out var claimCaption);
        claimCaption.FontSize = 64f;
        claim.RectTransform.Stretch();

        var doubleFrame = UIFactory.CreateRect("DoubleCoins", root);
        doubleFrame.Place(center, center, new Vector2(0f, -480f), new Vector2(520f, 150f));
        var doubleButton = MenuLook.Button(doubleFrame, "DoubleCoinsButton", ScriptTerms.GamePanel.DoubleCoins, MenuLook.Purple, out _);
        doubleButton.RectTransform.Stretch();

        var pips = UIFactory.CreateRect("LiftPips", root);
        // Between the revealed lift and its claim button.
        pips.Place(new Vector2(0f, 0.255f), new Vector2(1f, 0.395f), Vector2.Zero, Vector2.Zero);

        // Inactive while the component is added and its references are assigned, so the handler
        // first becomes active with them in place.
        go.SetActive(false);
        var handler = go.AddComponent<VisualGiftHandler>();
        handler.RectTransform = root;
        handler.Backdrop = backdrop;
        handler.NewGiftCanvasGroup = labelGroup;
        handler.NewGiftHolder = holder;
        handler.NewGiftBackLabel = back;
        handler.NewGiftShadowLabel = shadow;
        handler.NewGiftLabel = front;
        handler.NewGiftSubLabel = sub;
        handler.PowerupGiftSubLabel = powerUpLine;
        handler.ClaimGiftCanvasGroup = claimGroup;
        handler.ClaimButton = claim;
        handler.DoubleCoinsButton = doubleButton;
        // From under the revealed gift, over its name.
        handler.GiftConfettiParticles = ScreenParticles.Create(UIFactory.CreateRect("Confetti", root).Place(center, center, new Vector2(0f, -150f), Vector2.Zero),
            "Confetti", ScreenEffects.Confetti);
        go.SetActive(true);
        handler.LiftUpgradeWidget = MenuWidgets.UpgradeWidget(pips, false);
        // A revealed lift shows its pips only; nothing is bought here.
        foreach (var button in new[] { handler.LiftUpgradeWidget.UpgradeCapacityButton, handler.LiftUpgradeWidget.UpgradeSpeedButton })
            button?.GameObject.SetActive(false);
        // From here on the parts are put in their idle state: the root stays active, while pips,
        // labels, claim frame and doubling frame are off until Init needs them.
        handler.LiftUpgradeWidget.GameObject.SetActive(false);
        labels.GameObject.SetActive(false);
        claimGroup.Alpha = 0f;
        claimFrame.GameObject.SetActive(false);
        doubleFrame.GameObject.SetActive(false);
        return handler;
    }

    /// <summary>
    /// Fills only what is still null, so repeated calls are cheap and a service that was not
    /// available the first time is picked up later. Start and Init both call it, since a gift may
    /// be revealed before Start has run.
    /// </summary>
    void LookUp()
    {
        _soundManager ??= Extensions.GetSoundManager();
        _gameManager ??= Extensions.GetGameManager();
        _coinManager ??= Extensions.GetCoinManager();
        _appServices ??= Extensions.GetAppServices();
        _analyticsManager ??= Extensions.GetAnalyticsManager();
        _screenManager ??= Extensions.GetScreenManager();
        _adsManager ??= Extensions.GetAdsManager();
        _claimGiftButtonRect ??= ClaimGiftCanvasGroup?.Transform as RectTransform;
        _liftConstants ??= ContentLookup.Catalog.Lifts.Constants;
    }

    void Play(string clip) => _soundManager?.PlayClip(clip);

    /// <summary>
    /// False without a screen manager, so every check on the current screen then takes its ordinary
    /// branch.
    /// </summary>
    bool OnScreen<T>() where T : ScreenBase => _screenManager?.IsShowingScreen<T>() ?? false;

    bool QuestPopupShown => _screenManager?.IsShowingPopup<DailyQuestPopup>() ?? false;

    // Read when the gift is revealed: by the time its coins arrive the player may have closed the popup or screen.
    CoinRoute RouteOnScreen() =>
        OnScreen<PrizeWheelPanel>() ? CoinRoute.Wheel
        : OnScreen<ChallengeListPanel>() ? CoinRoute.Challenge
        : OnScreen<CraneListPanel>() ? CoinRoute.Crane
        : OnScreen<DogDeliveryListPanel>() ? CoinRoute.Dog
        : QuestPopupShown ? CoinRoute.Quest
        : OnScreen<TowerGameOverPanel>() || OnScreen<StageCompletedPanel>() || OnScreen<EndlessGameOverPanel>() ? CoinRoute.StageEnd
        : OnScreen<HUDPanel>() || OnScreen<DailyGiftPanel>() ? CoinRoute.Gift
        : CoinRoute.None;

    void ShowBackdrop(bool on)
    {
        if (!EngineObject.IsAlive(Backdrop)) return;
        var backdrop = Backdrop;
        // Stops the fade still under way. A fade-out left running would end by switching the
        // backdrop off beneath a newly revealed gift.
        Tweens.Kill(backdrop);
        if (on)
        {
            backdrop.GameObject.SetActive(true);
            backdrop.BlocksRaycasts = true;
            backdrop.FadeTo(1f, 0.25f);
            return;
        }
        // The screen below takes taps again at once; the dim fades with the gift.
        backdrop.BlocksRaycasts = false;
        backdrop.FadeTo(0f, 0.25f).OnComplete(() => backdrop.GameObject.SetActive(false));
    }

    /// <summary>Hides the revealed lift's bars: they belong to that reveal only.</summary>
    void HideLiftBars()
    {
        if (EngineObject.IsAlive(LiftUpgradeWidget)) LiftUpgradeWidget.GameObject.SetActive(false);
    }

    /// <summary>
    /// Undoes what an earlier reveal moved or filled in, so each branch of Init sets only what
    /// differs. It has to run before Init applies its end-of-stage shift, because it puts the
    /// root's height back to 0.
    /// </summary>
    public void ResetGiftUI()
    {
        SetAnchoredY(RectTransform, 0f);
        SetAnchoredY(NewGiftHolder, HolderY);
        HideLiftBars();
        DoubleOfferShown(false);
        SetRewardLabels("", "");
        if (EngineObject.IsAlive(PowerupGiftSubLabel))
        {
            PowerupGiftSubLabel.Text = "";
            PowerupGiftSubLabel.Transform.LocalScale = new Vector3(0.001f);
        }
    }

    void DoubleOfferShown(bool on)
    {
        // Switches the button's parent, the frame that holds its place on the screen; a button
        // without a parent is left as it is.
        if (EngineObject.IsAlive(DoubleCoinsButton) && DoubleCoinsButton.Transform.Parent is { } parent) parent.GameObject.SetActive(on);
    }

    /// <summary>
    /// Changes the height and keeps X. A missing or destroyed rect is skipped, so callers need no
    /// check of their own.
    /// </summary>
    static void SetAnchoredY(RectTransform? rect, float y)
    {
        if (EngineObject.IsAlive(rect)) rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
    }

    public void SetRewardLabels(string head, string sub)
    {
        // The headline is three stacked labels, front, shadow and back, and they must carry the
        // same text to line up.
        foreach (var label in new[] { NewGiftLabel, NewGiftShadowLabel, NewGiftBackLabel })
            if (EngineObject.IsAlive(label)) label.Text = head;
        if (EngineObject.IsAlive(NewGiftSubLabel)) NewGiftSubLabel.Text = sub;
    }

    /// <summary>
    /// Reveals the gift and arms its claim. <paramref name="unitsAlreadyCredited"/> tells that the gift's power-up
    /// units were given before (a redeemed gift code); otherwise the claim gives them.
    /// </summary>
    public virtual void Init(IGift gift, Action? giftRedeemed, Transform? coinTallyButton, bool useDOubleUpCoins, bool useLiftAtrributes, string id,
        bool unitsAlreadyCredited = false)
    {
        // Comes first because the route, the lift choice and the ad permission below all depend on
        // the services it finds.
        LookUp();
        Gift = gift;
        RevealedFreezeUnits = gift.FreezePowerupUnitsGiven;
        // The running game's constants take precedence; without a game manager the catalog's are
        // used.
        var allowAnyAds = (_gameManager?.Constants ?? ContentLookup.Catalog.GameConstants).AllowAnyAds;
        ResetGiftUI();
        _isShowing = true;
        _coinRoute = RouteOnScreen();
        // Moves the overlay behind no sibling: as the last child it is drawn after the others of
        // its parent at the same order.
        CachedTransform.SetAsLastSibling();
        ShowBackdrop(true);
        if (EngineObject.IsAlive(NewGiftCanvasGroup)) NewGiftCanvasGroup.GameObject.SetActive(true);

        // Height of the gift's object in camera space, added to each branch's own offset. On
        // end-of-stage screens the interface moves down 130 units and the object 0.6. A quest
        // popup over the completed-stage screen cancels the shift, as the gift then belongs to the
        // popup.
        var baseHeight = 0f;
        if (OnScreen<TowerGameOverPanel>() || OnScreen<EndlessGameOverPanel>() || (OnScreen<StageCompletedPanel>() && !QuestPopupShown))
        {
            SetAnchoredY(RectTransform, -130f);
            baseHeight = -0.6f;
        }
        Play("GiftCollect");
        PlayConfetti();

        // Stays null when the gift lists no lifts or the game manager offers none, and Init then
        // goes on to the next kind of content. The crane list takes the first listed id directly;
        // other screens let the game manager choose.
        ILiftProfile? liftToClaim = null;
        if (gift.AwardedLiftIds is { Count: > 0 } ids)
            liftToClaim = OnScreen<CraneListPanel>() ? ContentLookup.Catalog.Lifts.GetItemById(ids[0]) : _gameManager?.GetActualLiftToClaim(gift);
        DoubleOfferShown(false);
        // Cleared before the branches, because a branch may spawn nothing and the previous gift's
        // object must not be taken for this one's.
        _giftedGameObject = null;

        // The first match wins: lift, freeze units, a mode still locked, crown, coins. A gift with
        // both a lift and coins therefore shows the lift only. CollectGift tests in a matching
        // order, so a change to one order must be made in the other. Every branch has to set
        // claimY.
        float claimY;
        if (liftToClaim != null)
        {
            SetAnchoredY(NewGiftHolder, LiftLabelAnchoredYPosition);
            var key = "Lifts/Lift" + liftToClaim.Id;
            if (OnScreen<CraneListPanel>()) SetRewardLabels(Translate(key + "Head"), Translate(key + "Info"));
            else SetRewardLabels(Translate(key + "Name") + "!", Translate(key + "Description"));
            ShowRewardLabelAnim();
            InstantiateAndDisplayNewLift(liftToClaim, useLiftAtrributes);
            claimY = ClaimLiftY;
        }
        else if (gift.FreezePowerupUnitsGiven >= 1)
        {
            var freeze = ContentLookup.Catalog.PowerUps.GetItemById(PowerUp.Freeze);
            SetAnchoredY(NewGiftHolder, HolderPowerUpY);
            // Three units read as "3 x " followed by the power-up's heading; the second line stays
            // empty because the description goes to the separate power-up label.
            SetRewardLabels(gift.FreezePowerupUnitsGiven.ToString(CultureInfo.InvariantCulture) + " x " + (freeze?.ReceivedAsGiftHead ?? ""), "");
            claimY = ClaimOtherY;
            if (EngineObject.IsAlive(PowerupGiftSubLabel))
            {
                var line = PowerupGiftSubLabel;
                line.SetAlpha(1f);
                line.RectTransform.AnchoredPosition = line.RectTransform.AnchoredPosition with { Y = claimY + 250f };
                line.Text = freeze?.ReceivedAsGiftSub ?? "";
                line.Transform.LocalScale = new Vector3(0.001f);
                // The 0.6 s delay lets the headline finish its 0.5 s entrance before this line
                // pops up.
                var pop = line.Transform.ScaleTo(1f, 0.7f).WithDelay(0.6f);
                if (_screenManager != null) pop.WithEase(_screenManager.ButtonAnimationCurve);
            }
            ShowRewardLabelAnim();
            SpawnGiftObject(freeze?.GiftedTemplate, 2.5f, baseHeight);
        }
        else if (IsLockedMode(gift, out var modeText))
        {
            SetRewardLabels(Translate(ScriptTerms.Misc.NewGameMode), Translate(modeText));
            ShowRewardLabelAnim();
            SpawnGiftObject(gift.OptionalTemplate, 5f, baseHeight - 3.5f);
            claimY = ClaimOtherY;
        }
        else if (gift.SpecialGift == SpecialGift.TovraKingCrown)
        {
            // The crown is shown without words: the labels keep the empty text from ResetGiftUI
            // and their animation is not started.
            SpawnGiftObject(gift.Template, 5f, baseHeight - 1.6f);
            claimY = ClaimCrownY;
        }
        else if (gift.AwardedCoins >= 1)
        {
            SetRewardLabels(CoinsText(gift.AwardedCoins), Translate(ScriptTerms.GamePanel.CoinsSubLabel));
            // The caller's request alone is not enough; the game's constants must also allow ads.
            var offer = useDOubleUpCoins && allowAnyAds;
            DoubleOfferShown(offer);
            if (offer && EngineObject.IsAlive(DoubleCoinsButton)) DoubleCoinsButton.SafeAddListenerWithTap(() => OfferDouble(gift));
            ShowRewardLabelAnim();
            // Over the quest popup the object is placed nearer the camera, at depth 3 instead of
            // 5.
            SpawnGiftObject(gift.Template, QuestPopupShown ? 3f : 5f, baseHeight - 1.6f);
            claimY = ClaimCoinsY;
        }
        else claimY = ClaimCrownY;

        // Called for each kind of gift, even one that matched no branch, so every reveal can be
        // claimed and its callback reached.
        ArmClaim(claimY, gift, coinTallyButton, giftRedeemed, liftToClaim, id, unitsAlreadyCredited);
    }

    static string Translate(string key) => ScriptLocalization.Translate(key) ?? "";

    static string CoinsText(int coins) => ExtensionMethods.FormatNumber(coins) + " " + Translate(ScriptTerms.CoinStore.Coins);

    bool IsLockedMode(IGift gift, out string modeText)
    {
        var stats = _gameManager?.UserStats;
        // The text is set whatever the result, and a gift that is not the puzzle mode gets the dog
        // delivery text. It has meaning only when the method returns true.
        modeText = gift.SpecialGift == SpecialGift.PuzzleGameMode ? ScriptTerms.Misc.PuzzleUnlocked : ScriptTerms.Misc.DogDeliveryUnlocked;
        // Without user stats the answer is false. CollectGift asks again at the claim, so a mode
        // unlocked since the reveal is not unlocked twice.
        return stats != null && ((gift.SpecialGift == SpecialGift.PuzzleGameMode && !stats.HasPuzzleModeUnlocked()) ||
                                 (gift.SpecialGift == SpecialGift.DogDeliveryGameMode && !stats.HasDogModeUnlocked()));
    }

    void PlayConfetti()
    {
        if (EngineObject.IsAlive(GiftConfettiParticles)) GiftConfettiParticles.Play();
    }

    /// <summary>The camera's view height against the menu's, 1 without a game camera.</summary>
    float ViewScale => _gameManager?.GameCamera is { } camera && EngineObject.IsAlive(camera) && camera.OriginalSize * camera.RatioAdjustment is > 0f and var menu
        ? camera.Camera.OrthographicSize / menu
        : 1f;

    /// <summary>
    /// Null without a live game camera; Spawn then instantiates the object with no parent.
    /// </summary>
    Transform? CameraTransform => _gameManager?.GameCamera is { } camera && EngineObject.IsAlive(camera) ? camera.CachedTransform : null;

    /// <summary>The gift's object under the gameplay camera, drawn among the interface.</summary>
    GameObject? Spawn(string? templateName)
    {
        // An empty name means the gift has no object and passes silently; a name that does not
        // load is logged. Both give null, and the reveal goes on without the object.
        if (string.IsNullOrEmpty(templateName) || Host.Resources.Load<Template>(templateName) is not { } template)
        {
            if (!string.IsNullOrEmpty(templateName)) _logger.LogWarning("The gift's object {0} is not there; the gift shows without it", templateName);
            return null;
        }
        var go = EngineObject.Instantiate(template, CameraTransform);
        // Inactive parts are included, since CoinTrail may switch one on later and it must already
        // have the right layer and order.
        foreach (var renderer in go.GetComponentsInChildren<Renderer>(true))
        {
            // The clamp below allows 0 to 9, so parts land on 160 to 169 and stay under the texts
            // at 170. A part with order 12 ends on 169, one with -3 on 160.
            renderer.SortingLayerName = GiftLayer;
            // Over the backdrop, keeping the object's own order among its parts.
            renderer.SortingOrder = GiftObjectOrder + Math.Clamp(renderer.SortingOrder, 0, FrontOrder - GiftObjectOrder - 1);
        }
        return go;
    }

    void SpawnGiftObject(string? templateName, float localZ, float localY)
    {
        var go = Spawn(templateName);
        if (go == null) return;
        // Coordinates are relative to the camera: X at 0 centres the object and localZ is its
        // distance along the camera's axis.
        go.Transform.LocalPosition = new Vector3(0f, localY, localZ);
        _giftedGameObject = go;
    }

    public void ShowRewardLabelAnim()
    {
        if (!EngineObject.IsAlive(NewGiftHolder)) return;
        var holder = NewGiftHolder;
        holder.GameObject.SetActive(true);
        if (EngineObject.IsAlive(NewGiftSubLabel))
        {
            // Hidden at first and faded in after 0.5 s, when the headline above it has settled.
            NewGiftSubLabel.SetAlpha(0f);
            NewGiftSubLabel.FadeTo(1f, 1f).WithDelay(0.5f);
        }
        if (EngineObject.IsAlive(NewGiftCanvasGroup)) NewGiftCanvasGroup.Alpha = 1f;
        // Both sequences below are bound to the holder, so this one call stops the scaling and the
        // turning of an earlier reveal before new ones start.
        Tweens.Kill(holder);
        holder.LocalScale = new Vector3(0.001f);
        // Two sequences run side by side for 0.5 s each: the size overshoots to 2 by 1.8 and
        // returns to 1, while the angle swings from -30 to 15 degrees and comes to rest at 0.
        Tweens.Sequence(holder).Append(holder.ScaleTo(new Vector3(2f, 1.8f, 1f), 0.25f)).Append(holder.ScaleTo(1f, 0.25f));
        holder.LocalEulerAngles = new Vector3(0f, 0f, -30f);
        Tweens.Sequence(holder).Append(holder.LocalRotateTo(new Vector3(0f, 0f, 15f), 0.25f))
            .Append(holder.LocalRotateTo(Vector3.Zero, 0.25f).WithEase(Ease.InOutBounce));
    }

    public void InstantiateAndDisplayNewLift(ILiftProfile lift, bool showLiftAttributeUI)
    {
        if (showLiftAttributeUI && EngineObject.IsAlive(LiftUpgradeWidget))
        {
            // The widget is activated and loaded before it is given the lift to show; HideLiftBars
            // switches it off again at the claim or the next reset.
            LiftUpgradeWidget.GameObject.SetActive(true);
            LiftUpgradeWidget.Load();
            LiftUpgradeWidget.UpdateSelectedLift(lift, null);
        }
        // Only a LiftProfile carries a visual. Another kind of profile gives null, so the labels
        // and bars show without an object.
        var go = Spawn((lift as LiftProfile)?.Visual);
        if (go == null) return;
        _giftedGameObject = go;
        var view = go.GetComponent<LiftVisual>();
        view?.DisplayCapacitySlots(lift.Capacity);
        var t = go.Transform;
        t.LocalPosition = t.LocalPosition with { Z = 5f };
        view?.LiftSpecialEffects?.ShowGiftRevealEffect();
        // Under a zoomed-in stage camera the lift would grow over its pips; sized to the view, it stands where it does on the menu.
        var fit = ViewScale;
        // Position and scale are read before they are overwritten, as the scale is set to zero for
        // the growth. With a view half the menu's height, fit is 0.5: the target scale is halved
        // and a lift at height 0 goes to -0.7 instead of -1.4.
        var y = t.LocalPosition.Y;
        var scale = t.LocalScale * fit;
        t.LocalScale = Vector3.Zero;
        t.LocalPosition = t.LocalPosition with { Y = (y - 1.4f) * fit };
        t.LocalEulerAngles = new Vector3(-8f, 0f, 0f);
        var grow = t.ScaleTo(scale, 1f);
        if (_screenManager != null) grow.WithEase(_screenManager.ButtonAnimationCurve);
    }

    void ArmClaim(float y, IGift gift, Transform? coinTallyButton, Action? onGiftRedeemed, ILiftProfile? liftToClaim, string id, bool unitsAlreadyCredited)
    {
        Action? claim = null;
        // The lambda compares the field with itself, so an old claim finishing late cannot clear
        // the claim of a gift revealed after it.
        claim = () => Claim(gift, coinTallyButton, () =>
        {
            if (_pendingClaim == claim) _pendingClaim = null;
        }, onGiftRedeemed, liftToClaim, id, unitsAlreadyCredited);
        // Stored before the check on the button group, so Claim() works from code even when there
        // is no button to show.
        _pendingClaim = claim;
        if (!EngineObject.IsAlive(ClaimGiftCanvasGroup)) return;
        var group = ClaimGiftCanvasGroup;
        SetAnchoredY(_claimGiftButtonRect, y);
        // A fade-out from the previous claim may still be running, and its ending would move the
        // frame and switch it off.
        Tweens.Kill(group);
        group.Interactable = false;
        group.BlocksRaycasts = false;
        group.GameObject.SetActive(true);
        if (EngineObject.IsAlive(ClaimButton)) ClaimButton.Interactable = false;
        group.FadeTo(1f, 0.5f).WithDelay(1f).OnComplete(() =>
        {
            if (EngineObject.IsAlive(ClaimButton))
            {
                ClaimButton.Interactable = true;
                // The listener is Claim(), which looks up the pending claim when tapped. It
                // therefore acts on the gift now on show and does nothing once that gift is
                // collected.
                ClaimButton.SafeAddListenerWithTap(Claim);
            }
            group.Interactable = true;
            group.BlocksRaycasts = true;
        });
    }

    void OfferDouble(IGift gift)
    {
        // No ads manager counts as a failed ad, so the player gets the same notice and the offer
        // stays.
        if (_adsManager == null)
        {
            HandleDoubleUpAdResult(gift, null, ShowResult.Failed);
            return;
        }
        _adsManager.ShowAd(_gameManager?.StageSession, AdSource.DoubleGift, (session, result) => HandleDoubleUpAdResult(gift, session, result), true);
    }

    public void HandleDoubleUpAdResult(IGift gift, IStageSession? relatedSession, ShowResult result)
    {
        // Any result but Finished leaves the offer, the label and the single amount as they were,
        // so the player can try again or claim.
        if (result != ShowResult.Finished)
        {
            _screenManager?.ShowAdvertNotWatched();
            return;
        }
        SetAnchoredY(_claimGiftButtonRect, ClaimDoubledY);
        DoubleOfferShown(false);
        // Only a mark: nothing is paid here. Credit doubles the amount after the claim, while the
        // labels below already count up, for example from 250 to 500.
        _isDoubled = true;
        var appendix = " " + Translate(ScriptTerms.CoinStore.Coins);
        foreach (var label in new[] { NewGiftLabel, NewGiftShadowLabel, NewGiftBackLabel })
            if (EngineObject.IsAlive(label)) label.CountLabelToValue(gift.AwardedCoins, gift.AwardedCoins * 2, 1f, 0.4f, true, false, "", appendix);
        // The counting sound starts after 0.4 s and gives way to its end clip 0.85 s later, 1.25 s
        // after the ad's result. The clip is stopped only if it was returned and still exists.
        Delay(0.4f, () =>
        {
            var counting = _soundManager?.PlayClip("CounterUp");
            Delay(0.85f, () =>
            {
                if (EngineObject.IsAlive(counting)) counting.Stop();
                Play("CounterUpEnd");
            });
        });
    }

    /// <summary>The claim button's action: claims the gift on show, once; nothing when none waits.</summary>
    public void Claim() => _pendingClaim?.Invoke();

    void Claim(IGift gift, Transform? coinTallyButton, Action collected, Action? onGiftRedeemed, ILiftProfile? liftToClaim, string id, bool unitsAlreadyCredited)
    {
        void Collect()
        {
            if (EngineObject.IsAlive(ClaimButton)) ClaimButton.Interactable = false;
            // Clears the pending claim before the gift is applied, so a second tap finds nothing
            // to collect.
            collected();
            CollectGift(gift, coinTallyButton, onGiftRedeemed, liftToClaim, id, unitsAlreadyCredited);
        }
        if (OnScreen<HUDPanel>() && string.Equals(_gameManager?.StageSession?.Stage?.Id, RatingStageId, StringComparison.Ordinal))
        {
            TryShowRateUsPopup(Collect);
            return;
        }
        Collect();
    }

    /// <summary>Asks for a rating when one is due; accepting leaves the gift for the next tap, declining claims it.</summary>
    public void TryShowRateUsPopup(Action callback)
    {
        // With no rating due, or while the loading panel shows, the callback runs at once and the
        // claim goes on without a question.
        if (_appServices is not { CanAskForRating: true } services || (_screenManager?.IsShowingLoadingPanel ?? false))
        {
            callback();
            return;
        }
        _screenManager?.ShowPopup<GenericPopup>()?.Init(Translate(ScriptTerms.Popups.RatePopupHead), Translate(ScriptTerms.Popups.RatePopupText),
            Translate(ScriptTerms.Popups.RatePopupOKButton), Translate(ScriptTerms.Popups.RatePopupCancelButton),
            () => Delay(0.5f, services.ShowRateDialog),
            () =>
            {
                services.RatingDismissed();
                callback();
            }, PopupBase.EscapeButtonAction.None);
    }

    public void CollectGift(IGift gift, Transform? coinTallyButton, Action? onGiftRedeemed, ILiftProfile? liftToClaim, string id,
        bool unitsAlreadyCredited = false)
    {
        if (EngineObject.IsAlive(ClaimButton)) ClaimButton.Interactable = false;
        var game = _gameManager;
        if (liftToClaim != null)
        {
            if (string.Equals(gift.Id, TutorialGiftId, StringComparison.Ordinal)) _analyticsManager?.ReportFTUEEvent(5);
            // On the crane list a crane lift is handed over through the reward's id, with 0 coins.
            // Elsewhere the lift is unlocked directly, and it becomes the current one only if the
            // unlock succeeded and the gift asks for it.
            if (OnScreen<CraneListPanel>() && gift.SpecialGift == SpecialGift.CraneLift) game?.CollectCraneReward(id, 0);
            else if (game != null && game.TryUnlockLift(liftToClaim) && gift.SetAsCurrentLift) game.SetCurrentLift(liftToClaim, true, true);
        }
        else if (gift.FreezePowerupUnitsGiven <= 0)
        {
            // Reached only without a lift and without freeze units. A mode still locked takes
            // precedence over coins, as in the reveal.
            if (IsLockedMode(gift, out _)) game?.UnlockGameModeFromGift(gift.SpecialGift);
            else if (gift.AwardedCoins > 0) CoinTrail(gift, coinTallyButton, id);
        }
        else if (!unitsAlreadyCredited && game != null && ContentLookup.Catalog.PowerUps.GetItemById(PowerUp.Freeze) is { } freeze)
        {
            // Every screen but the gift codes' hands over units nobody has given yet.
            game.Profile.AcquirePowerUp(freeze, gift.FreezePowerupUnitsGiven);
            game.SaveProfile(0);
        }
        // Comes after CoinTrail, which needs the gift's object at its shown size and place; hiding
        // starts to shrink it.
        HideGiftAndGiftUI(true);
        Delay(RedeemDelay, () => onGiftRedeemed?.Invoke());
    }

    void CoinTrail(IGift gift, Transform? coinTallyButton, string id)
    {
        // The credit comes first: whatever the picture does, the coins arrive.
        Delay(CreditDelay, () => Credit(gift.AwardedCoins, id));
        // From here on it is decoration, and each piece may be missing: the collect effect, the
        // trail, the tally or the gift's children.
        var camera = CameraTransform;
        if (Spawn(gift.CollectEffectTemplate) is { } effect)
        {
            effect.Transform.SetParent(camera, false);
            effect.Transform.LocalScale = Vector3.One;
        }
        var particleParent = new GameObject("ParticleParent");
        // Scheduled before the early return below, so the helper is removed even when no trail is
        // flown.
        EngineObject.Destroy(particleParent, 1.75f);
        var gifted = _giftedGameObject;
        if (!EngineObject.IsAlive(gifted) || gifted.Transform.ChildCount == 0) return;
        // The object's first child is the part that flies off: its position starts the trail, and
        // it is then scaled to nothing.
        var shown = gifted.Transform.GetChild(0);
        particleParent.Transform.Position = shown.Position;
        var trail = string.IsNullOrEmpty(gift.Trail) ? null : Host.Resources.Load<Template>(gift.Trail);
        if (trail != null && coinTallyButton != null && EngineObject.IsAlive(coinTallyButton) && coinTallyButton.ChildCount > 0)
            PickupParticles.SpawnParticleTrail(new Trail(trail), shown.Position, TrailTarget(coinTallyButton.GetChild(0), shown.Position), CreditDelay, particleParent.Transform);
        // The second child of that part is to remain visible, so it is moved up to the gift's
        // root, keeping its place in the world, before its old parent is scaled to zero. Otherwise
        // it would vanish too.
        if (shown.ChildCount > 1)
        {
            var stays = shown.GetChild(1);
            stays.SetParent(gifted.Transform, true);
            stays.SetAsLastSibling();
            stays.GameObject.SetActive(true);
        }
        shown.LocalScale = Vector3.Zero;
        particleParent.Transform.LocalScale = new Vector3(5f);
        particleParent.Transform.ScaleTo(1f, CreditDelay);
    }

    // The tally's coin lies on the screens' canvas; the trail flies in the world, to the point seen there at the
    // gift's depth.
    Transform TrailTarget(Transform coin, Vector3 from)
    {
        // A coin that is not on the interface already has a world position and is used directly,
        // as is any coin when there is no live camera.
        if (coin is not Engine.UI.RectTransform || _gameManager?.GameCamera is not { } gameCamera || !EngineObject.IsAlive(gameCamera)) return coin;
        var camera = gameCamera.Camera;
        var ui = UISystem.For(Host);
        // Screen position divided by screen size gives a share from 0 to 1: a coin at 540 on a
        // screen 1080 wide gives 0.5. Z is the gift's distance from the camera, so the trail stays
        // at the gift's depth.
        var viewport = new Vector3(coin.Position.X / ui.ScreenWidth, coin.Position.Y / ui.ScreenHeight, from.Z - camera.Transform.Position.Z);
        // A stand-alone target for the trail; it lives 1.75 s, well beyond the 0.65 s flight.
        var proxy = new GameObject("CoinTarget");
        proxy.Transform.Position = camera.ViewportToWorldPoint(viewport);
        EngineObject.Destroy(proxy, 1.75f);
        return proxy.Transform;
    }

    void CountUpSounds()
    {
        _soundManager?.PlayClip("CoinCountUp", 0f, 0.82f);
        _soundManager?.PlayClip("CoinCountUpEnd", 0.82f);
    }

    void Credit(int coins, string id)
    {
        var m = _isDoubled ? 2 : 1;
        var amount = coins * m;
        var stage = _gameManager?.StageSession?.Stage;
        // The route decides who pays. Challenge, crane and dog rewards go to the game manager by
        // id, while wheel, quest and plain gifts are added to the balance here with their own
        // reason. None matches no case, so nothing is added for it.
        switch (_coinRoute)
        {
            case CoinRoute.Wheel:
                CountUpSounds();
                _coinManager?.AddBalance(amount, BalanceChangeReason.WheelSpin);
                _analyticsManager?.ReportCoinGiftClaim(amount, stage);
                break;
            case CoinRoute.Challenge: _gameManager?.CollectChallengeReward(id, amount); break;
            case CoinRoute.Crane: _gameManager?.CollectCraneReward(id, amount); break;
            case CoinRoute.Dog: _gameManager?.CollectDogReward(id, amount); break;
            case CoinRoute.Quest:
                CountUpSounds();
                _coinManager?.AddBalance(amount, BalanceChangeReason.DailyQuestReward);
                break;
            // Passes only whether the coins were doubled; the amount worked out above is not used
            // on this route.
            case CoinRoute.StageEnd: _coinManager?.ClaimAdOffer(_isDoubled); break;
            case CoinRoute.Gift:
                CountUpSounds();
                _coinManager?.AddBalance(amount, BalanceChangeReason.CoinGift);
                _analyticsManager?.ReportCoinGiftClaim(amount, stage);
                break;
        }
        // Reset after the switch has read it, so the next gift starts at its single amount.
        _isDoubled = false;
    }

    /// <summary>
    /// Starts all the fades and returns at once; the switching off happens when they end, 0.25 s
    /// later.
    /// </summary>
    public void HideGiftAndGiftUI(bool playParticlesAndSound)
    {
        ShowBackdrop(false);
        HideLiftBars();
        if (EngineObject.IsAlive(ClaimGiftCanvasGroup))
        {
            var group = ClaimGiftCanvasGroup;
            group.Interactable = false;
            group.BlocksRaycasts = false;
            group.FadeTo(0f, 0.25f).OnComplete(() =>
            {
                // Moved back only once invisible, so the button does not jump while it fades.
                SetAnchoredY(_claimGiftButtonRect, ClaimCoinsY);
                group.GameObject.SetActive(false);
            });
        }
        if (EngineObject.IsAlive(NewGiftCanvasGroup))
        {
            var labels = NewGiftCanvasGroup;
            labels.FadeTo(0f, 0.25f).OnComplete(() =>
            {
                labels.GameObject.SetActive(false);
                // The overlay counts as showing until the labels have faded out, which is before
                // the coins are credited and the callback runs. Without a label group the flag
                // falls at once.
                _isShowing = false;
            });
        }
        else _isShowing = false;
        if (EngineObject.IsAlive(PowerupGiftSubLabel)) PowerupGiftSubLabel.FadeTo(0f, 0.25f);
        // This claim's object: a gift revealed meanwhile keeps its own.
        var gifted = _giftedGameObject;
        if (EngineObject.IsAlive(gifted))
        {
            // Shrinks in 0.5 s but exists until DestroyDelay, and the field keeps pointing to it
            // until the next Init.
            gifted.Transform.ScaleTo(0.001f, 0.5f);
            EngineObject.Destroy(gifted, DestroyDelay);
        }
        if (playParticlesAndSound)
        {
            Play("DailyGiftClaim");
            PlayConfetti();
        }
    }
}
