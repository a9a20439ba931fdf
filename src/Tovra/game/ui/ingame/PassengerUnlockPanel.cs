/*
 * Plays a timed sequence that Init starts: the title drops in, the biography popup opens after a
 * delay, and closing it raises the bottom buttons and slides the share card in.
 * _shareImageIsShowing tells whether the card has arrived, and the share button, the card and the
 * back key all act on it. Slides started by the player switch off input for the whole canvas until
 * they end. GoOn picks the next screen from the navigation history and the stage data given to
 * Init.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// Announces newly unlocked passengers: the colour portraits, a title, the first new passenger's biography and then
/// a tilted card with a picture of it that the player can share before going on.
/// </summary>
public class PassengerUnlockPanel : ScreenBaseOverride
{
    // Out is below the screen's bottom edge: a card put away leaves the buttons under it free.
    public const float CardInY = 150f, CardOutY = -1400f, CardStartY = CardOutY;
    /// <summary>
    /// The row starts below the lower edge and rises when the biography closes. The template places
    /// it at the same start height.
    /// </summary>
    public const float BottomRowStartY = -150f, BottomRowShownY = 220f;
    /// <summary>
    /// Seconds from Init to the biography popup, which leaves the title time to land: its slide
    /// ends after 0.5 + 0.35 = 0.85 seconds.
    /// </summary>
    public const float BiographyDelay = 3f;

    public Button? MenuButton { get; set; }
    public Label? TitleLabel { get; set; }
    public Label? TitleBackLabel { get; set; }
    public Label? TitleShadowLabel { get; set; }
    public List<PassengerImageVisualiser> Passengers { get; } = new();
    public RectTransform? BottomButtonsRect { get; set; }
    public RectTransform? ShareImageHolder { get; set; }
    public Image? ShareImage { get; set; }
    public Button? CloseShareButton { get; set; }
    public Button? ShareButton { get; set; }
    public Button? ShareImageButton { get; set; }
    public Label? IJustUnlockedBackgroundLabel { get; set; }
    public Label? ShareImageLabelBackground { get; set; }
    public RectTransform? ScreenShotRenderRect { get; set; }
    public Image? BigShareSprite { get; set; }

    /// <summary>
    /// Becomes true only when the card's turn has finished, and false as soon as it starts to
    /// leave, so a moving card can be neither shared nor dismissed with the back key.
    /// </summary>
    bool _shareImageIsShowing;
    TovraScreenManager? _screenManager;
    StageOutroCompletedData? _data;
    /// <summary>
    /// Resting place of each title label, stored at the first Init. A later Init may find a label
    /// in mid-slide, and its position then would be the wrong target.
    /// </summary>
    readonly Dictionary<Label, Vector2> _titlePlaces = new();

    /// <summary>Whether the card is in, so sharing is possible.</summary>
    public bool ShareImageIsShowing => _shareImageIsShowing;

    /// <summary>The last share's result, once it has finished.</summary>
    public ShareResult? LastShare { get; private set; }

    /// <summary>
    /// Counts shares started, not shares completed.
    /// </summary>
    public int ShareCount { get; private set; }

    public override void Initialize()
    {
        base.Initialize();
        _screenManager = Extensions.GetScreenManager();
    }

    TovraScreenManager? Screens => _screenManager ??= Extensions.GetScreenManager();

    protected override void Start()
    {
        base.Start();
        CloseShareButton?.SafeAddListenerWithTap(PutCardAway);
        // One button with two uses: it shares while the card is in, and otherwise brings the card
        // back.
        ShareButton?.SafeAddListenerWithTap(() =>
        {
            if (_shareImageIsShowing) SharePassengerUnlock();
            else BringCardIn(true);
        });
        ShareImageButton?.SafeAddListenerWithTap(() =>
        {
            if (_shareImageIsShowing) SharePassengerUnlock();
        });
    }

    protected override void Update()
    {
        base.Update();
        // The back key puts the card away, as its close button does.
        if (!Input.BackPressed || !_shareImageIsShowing || BackKeyClaim.IsClaimed(Host) || PopupBase.Topmost(Host) != null) return;
        // Input is off while the card slides, and the back key has to respect that as taps do.
        if (Screens?.CanvasGroup is { } input && EngineObject.IsAlive(input) && !input.Interactable) return;
        // Claimed before acting, so that other code checking the claim leaves this press alone.
        BackKeyClaim.Claim(Host);
        PutCardAway();
    }

    void SetInput(bool on)
    {
        if (Screens?.CanvasGroup is { } input && EngineObject.IsAlive(input)) input.Interactable = on;
    }

    void PutCardAway()
    {
        SetInput(false);
        _shareImageIsShowing = false;
        // Without a card there is no tween to finish, so input has to be given back here.
        if (!EngineObject.IsAlive(ShareImageHolder))
        {
            SetInput(true);
            return;
        }
        // Input returns when the slide ends; the turn beside it takes the same half second.
        ShareImageHolder.AnchorPosYTo(CardOutY, 0.5f).OnComplete(() => SetInput(true));
        ShareImageHolder.LocalRotateTo(new Vector3(0f, 0f, -90f), 0.5f);
    }

    /// <summary>The card slides in; the first slide after the biography leaves the input alone.</summary>
    void BringCardIn(bool blockInput)
    {
        if (blockInput) SetInput(false);
        if (!EngineObject.IsAlive(ShareImageHolder))
        {
            // With no card to move, the state it would have reached is set at once, so sharing
            // still works.
            _shareImageIsShowing = true;
            if (blockInput) SetInput(true);
            return;
        }
        ShareImageHolder.AnchorPosYTo(CardInY, 0.4f).WithEase(Ease.OutSine);
        // The turn lasts 0.6 seconds and the slide 0.4, so the later of the two marks the card as
        // in.
        ShareImageHolder.LocalRotateTo(Vector3.Zero, 0.6f).WithEase(Ease.OutBack).OnComplete(() =>
        {
            _shareImageIsShowing = true;
            if (blockInput) SetInput(true);
        });
    }

    /// <summary>Fills the screen for the first of <paramref name="unlockedPassengers"/>; <paramref name="data"/> may be absent.</summary>
    public void Init(List<PassengerSetup>? unlockedPassengers, StageOutroCompletedData? data)
    {
        _data = data;
        _shareImageIsShowing = false;
        MenuButton?.SafeAddListenerWithTap(GoOn);
        if (EngineObject.IsAlive(ScreenShotRenderRect)) ScreenShotRenderRect.GameObject.SetActive(false);
        if (EngineObject.IsAlive(MenuButton)) MenuButton.Interactable = true;
        // With nobody to announce, the continue button already works, but no biography, button row
        // or card is set in motion.
        if (unlockedPassengers is not { Count: > 0 }) return;

        if (EngineObject.IsAlive(BottomButtonsRect)) BottomButtonsRect.AnchoredPosition = BottomButtonsRect.AnchoredPosition with { Y = BottomRowStartY };
        if (EngineObject.IsAlive(ShareImageHolder))
        {
            // A slide left from an earlier showing would go on moving the card after it is put
            // back at its start.
            Tweens.Kill(ShareImageHolder);
            ShareImageHolder.AnchoredPosition = ShareImageHolder.AnchoredPosition with { Y = CardStartY };
            // A quarter turn clockwise, the same -90 degrees in which PutCardAway leaves the card.
            ShareImageHolder.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        }
        var first = unlockedPassengers[0];
        var profile = first.Profile;
        // Used for both captions, on the card and in the captured picture; white when the
        // passenger has no profile.
        var captionColour = profile?.ShareImageLabelBackgroundColor ?? Color.White;
        if (EngineObject.IsAlive(IJustUnlockedBackgroundLabel)) IJustUnlockedBackgroundLabel.Color = captionColour;
        if (EngineObject.IsAlive(ShareImageLabelBackground)) ShareImageLabelBackground.Color = captionColour;
        // The passenger's own model in its colour.
        var look = ContentLookup.Catalog.Passengers.PassengerVisualVariations.FirstOrDefault(v => v.TypeId == first.TypeId)?.Id;
        // The visible card and the hidden capture area must show the same portrait.
        foreach (var image in new[] { ShareImage, BigShareSprite })
        {
            if (!EngineObject.IsAlive(image)) continue;
            image.Sprite = PictureLook.Portrait(image.GameObject, first.ColorId, look);
            image.PreserveAspect = true;
            image.Color = Color.White;
        }
        foreach (var label in new[] { TitleLabel, TitleBackLabel, TitleShadowLabel })
        {
            if (!EngineObject.IsAlive(label)) continue;
            var rect = label.RectTransform;
            // Only the first Init reads the position from the label; after that the stored place
            // is used.
            if (!_titlePlaces.TryGetValue(label, out var place)) _titlePlaces[label] = place = rect.AnchoredPosition;
            // Only the height changes. The template's shadow label, for instance, rests at -173:
            // it is lifted to 400 and slides back down to -173.
            rect.AnchoredPosition = place with { Y = 400f };
            rect.AnchorPosYTo(place.Y, 0.35f).WithEase(Ease.OutCubic).WithDelay(0.5f);
        }
        this.GetSoundManager()?.PlayClip(AudioClips.Menus.PassengerUnlockHeadingAppear, 0.5f);
        var colorId = first.ColorId;
        Delay(BiographyDelay, () =>
        {
            var bio = Screens?.ShowPopup<BioPopup>();
            // If the popup cannot be shown, the sequence goes on as though it had been closed;
            // otherwise the buttons would never rise.
            if (bio == null) BiographyClosed();
            else bio.Init(colorId, false, BiographyClosed);
        });
    }


    /// <summary>
    /// Second half of the sequence: refreshes the portraits, raises the buttons, and brings the
    /// card in 0.3 seconds later, when the row has arrived.
    /// </summary>
    void BiographyClosed()
    {
        foreach (var portrait in Passengers)
            if (EngineObject.IsAlive(portrait)) portrait.Init();
        BottomButtonsRect?.AnchorPosYTo(BottomRowShownY, 0.3f).WithEase(Ease.InOutSine);
        Delay(0.3f, () => BringCardIn(false));
    }

    void GoOn()
    {
        // Stops a second tap from navigating twice; Init enables the button again.
        if (EngineObject.IsAlive(MenuButton)) MenuButton.Interactable = false;
        var screens = Screens;
        if (screens == null) return;
        // A player who came from the selection screen goes to the delivery list, even when stage
        // data is present. Otherwise the data leads to the stage results, and without data the
        // selection screen opens.
        if (screens.WasShowingScreen<SelectionPanel>()) screens.ShowScreen<DogDeliveryListPanel>()?.Init(false);
        else if (_data != null) screens.ShowScreen<StageCompletedPanel>()?.Init(_data);
        else screens.ShowScreen<SelectionPanel>();
    }

    // ---- sharing ----

    public void SharePassengerUnlock() =>
        StartTask(SharePassengerUnlockAsync(Host.Application.PersistentDataPath + "/" + ScreenShare.NewPassengerShare + ".png"));

    public System.Collections.IEnumerator SharePassengerUnlockAsync(string filePath)
    {
        if (!EngineObject.IsAlive(ScreenShotRenderRect)) yield break;
        // Counted after the check for a capture area, but before the outcome of the share is
        // known.
        ShareCount++;
        yield return ScreenShare.CaptureAndShare(ScreenShotRenderRect, Screens?.Canvas, filePath, ScreenShare.NewPassengerShare, FinishedSharing);
        this.GetAnalyticsManager()?.ReportPassengerUnlockShare();
    }

    /// <summary>The share sheet's answer; nothing depends on it.</summary>
    public void FinishedSharing(ShareResult result) => LastShare = result;
}
