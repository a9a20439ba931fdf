using System.Numerics;
using Engine;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Varn;

namespace Tovra.UI;

/// <summary>
/// The gift reveal and claim overlay, in its plain form: the gift's coins and a claim button. The claim credits the
/// coins and runs the redeemed action once, <see cref="RedeemDelay"/> seconds later. The reveal's animation, the
/// lift awards and the double-up come with the gift-reveal work.
/// </summary>
public class VisualGiftHandler : VarnBase
{
    public const float RedeemDelay = 1.65f;

    public GameObject? Overlay { get; set; }
    public Label? ContentLabel { get; set; }
    public Button? ClaimButton { get; set; }

    IGift? _gift;
    Action? _redeemed;
    string _stageId = "";

    /// <summary>The gift of the current claim; null before the first.</summary>
    public IGift? Gift { get; private set; }

    /// <summary>Freeze units the current gift reveals.</summary>
    public int RevealedFreezeUnits { get; private set; }

    public bool IsShowing => EngineObject.IsAlive(Overlay) && Overlay.ActiveSelf;

    /// <summary>Builds the overlay under the screens' canvas, hidden.</summary>
    public static VisualGiftHandler Create(Transform canvas)
    {
        var root = UIFactory.CreateRect(nameof(VisualGiftHandler), canvas);
        root.Stretch();
        var handler = root.GameObject.AddComponent<VisualGiftHandler>();
        var overlay = UIFactory.CreateImage(root, "Overlay", Color.Black.WithAlpha(0.7f));
        overlay.RectTransform.Stretch();
        overlay.RaycastTarget = true;
        var panel = UIFactory.CreateImage(overlay.Transform, "Panel", MenuLook.Paper, Sprite.RoundedRectangle(200, 200, 56), ImageType.Sliced);
        panel.RectTransform.Place(new Vector2(0.1f, 0.35f), new Vector2(0.9f, 0.65f), Vector2.Zero, Vector2.Zero);
        MenuLook.Term(panel.Transform, "Head", ScriptTerms.Popups.GiftReceivedHead, 80f, MenuLook.Orange)
            .RectTransform.Place(new Vector2(0.05f, 0.7f), new Vector2(0.95f, 0.95f), Vector2.Zero, Vector2.Zero);
        handler.ContentLabel = MenuLook.Text(panel.Transform, "Content", 64f, MenuLook.Ink);
        handler.ContentLabel.RectTransform.Place(new Vector2(0.05f, 0.4f), new Vector2(0.95f, 0.7f), Vector2.Zero, Vector2.Zero);
        handler.ClaimButton = MenuLook.Button(panel.Transform, "ClaimButton", ScriptTerms.GamePanel.ClaimGiftButton, MenuLook.Green, out _);
        handler.ClaimButton.RectTransform.Place(new Vector2(0.5f, 0.05f), new Vector2(0.5f, 0.05f), new Vector2(0f, 80f), new Vector2(440f, 130f));
        handler.Overlay = overlay.GameObject;
        overlay.GameObject.SetActive(false);
        return handler;
    }

    /// <summary>Shows the gift; <paramref name="redeemed"/> runs once after the player claims it.</summary>
    public virtual void Init(IGift gift, Action? redeemed, Transform? coinTarget, bool allowDoubleUp, bool showLiftAttributes, string id)
    {
        _gift = gift;
        Gift = gift;
        // The configurable gift is reused, so the units shown are taken now.
        RevealedFreezeUnits = gift.FreezePowerupUnitsGiven;
        _redeemed = redeemed;
        _stageId = id;
        CachedTransform.SetAsLastSibling();
        if (EngineObject.IsAlive(ContentLabel)) ContentLabel.Text = gift.HasCoinAward ? ExtensionMethods.FormatNumber(gift.AwardedCoins) : "";
        if (EngineObject.IsAlive(ClaimButton))
        {
            ClaimButton.Interactable = true;
            ClaimButton.SafeAddListenerWithTap(Claim);
        }
        if (EngineObject.IsAlive(Overlay)) Overlay.SetActive(true);
    }

    /// <summary>The claim button: credits the coins, and the redeemed action runs once after the delay.</summary>
    public void Claim()
    {
        if (_gift is not { } gift) return;
        _gift = null;
        if (EngineObject.IsAlive(ClaimButton)) ClaimButton.Interactable = false;
        CreditOrRecord(gift);
        Delay(RedeemDelay, () =>
        {
            if (EngineObject.IsAlive(Overlay)) Overlay.SetActive(false);
            var redeemed = _redeemed;
            _redeemed = null;
            redeemed?.Invoke();
        });
    }

    // A side-mode list's reward is recorded as collected for its stage, which credits its coins; any other gift credits them.
    void CreditOrRecord(IGift gift)
    {
        var game = Extensions.GetGameManager();
        var screens = Extensions.GetScreenManager();
        if (game != null && screens != null)
        {
            if (screens.IsShowingScreen<ChallengeListPanel>()) { game.CollectChallengeReward(_stageId, gift.AwardedCoins); return; }
            if (screens.IsShowingScreen<CraneListPanel>()) { game.CollectCraneReward(_stageId, gift.AwardedCoins); return; }
            if (screens.IsShowingScreen<DogDeliveryListPanel>()) { game.CollectDogReward(_stageId, gift.AwardedCoins); return; }
        }
        if (gift.HasCoinAward) this.GetCoinManager()?.AddBalance(gift.AwardedCoins, BalanceChangeReason.CoinGift);
    }
}
