/*
 * Builds the world that the gift tests run in and wraps the steps they repeat. The constructor
 * starts a WidgetWorld, registers templates for the extra screens, the quest popup and the gift
 * objects, then lets three seconds pass and clears the recorded sounds, so a test begins from a
 * settled menu. A test then opens a screen with Show, starts a gift through Overlay.Init and calls
 * Claim, reading the outcome from Credits, FreezeUnits, Clips or the game. Disposing it disposes
 * the WidgetWorld behind its shortcuts.
 */
using Engine;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Records;
using Tovra.UI;
using Varn.UI;

namespace Tovra.Tests.Menus;

/// <summary>
/// The widgets' world on the main menu, with the gift overlay of "Main", every balance change recorded, and plain
/// templates for the screens the overlay tests for that have none yet.
/// </summary>
sealed class GiftWorld : IDisposable
{
    public GiftWorld(int coins = 500, string lockedLifts = "5, 4", bool allowAds = false, Action<RoutingGame>? prepare = null)
    {
        Widgets = new WidgetWorld(coins, lockedLifts, game =>
        {
            // These defaults are set before prepare runs, so a test can override either of them.
            game.UserStats.HasCompletedTutorial = true;
            game.UserStats.LastUnlockedGiftAt = PlayerClock.LocalNow;
            prepare?.Invoke(game);
        });
        ContentLookup.Catalog.GameConstants.AllowAnyAds = allowAds;
        foreach (var type in new[] { typeof(ChallengeListPanel), typeof(CraneListPanel), typeof(DogDeliveryListPanel), typeof(TowerGameOverPanel),
                     typeof(EndlessGameOverPanel), typeof(StageCompletedPanel) })
            Host.Resources.Register(ScreenManager.ScreensPath + type.Name, new Template(type.Name, go =>
            {
                go.AddComponent<RectTransform>().Stretch();
                var screen = (ScreenBase)go.AddComponent(type);
                screen.PanelCanvasGroup = go.AddComponent<CanvasGroup>();
            }));
        Host.Resources.Register(ScreenManager.PopupsPath + nameof(DailyQuestPopup), new Template(nameof(DailyQuestPopup), go =>
        {
            go.AddComponent<RectTransform>().Stretch();
            go.AddComponent<DailyQuestPopup>();
        }));
        // Subscribed once the widgets' world is built, so balance changes made during its
        // construction are not in Credits.
        Wallet.BalanceChanged += data => Credits.Add((data.Reason, data.BalanceChange));
        // The gift objects of the test's gifts.
        ContentLookup.Catalog.Gifts.Gifts.Add(Gift("Templates"));
        ContentLookup.Catalog.PowerUps.GetItemById(PowerUp.Freeze)!.GiftedTemplate = "PowerUpGifted_Freeze";
        GiftTemplates.Register(Host);
        Widgets.Wait(3f);
        Sounds.Played.Clear();
    }

    public WidgetWorld Widgets { get; }
    public MenusWorld Menus => Widgets.World;
    public Engine.Hosting.HeadlessHost Host => Widgets.Host;
    public RoutingGame Game => Widgets.Game;
    public CoinManager Wallet => Widgets.Wallet;
    public TovraScreenManager Screens => Menus.Screens;
    public VisualGiftHandler Overlay => Screens.VisualGiftHandler!;
    public RecordingSounds Sounds => Menus.Sounds;
    public List<(BalanceChangeReason Reason, int Change)> Credits { get; } = new();
    public List<string> Clips => Menus.Clips;

    public void Wait(float seconds) => Widgets.Wait(seconds);

    public T Show<T>() where T : ScreenBase
    {
        var screen = Screens.ShowScreenNoAudio<T>()!;
        Wait(0.8f);
        return screen;
    }

    /// <summary>
    /// With no lifts passed, AwardedLiftIds is null and not an empty list.
    /// </summary>
    public static Gift Gift(string id = "TestGift", int coins = 0, int freeze = 0, SpecialGift special = SpecialGift.None, params string[] lifts) =>
        new() { Id = id, Template = "GiftBox", Trail = "GiftTrail", AwardedCoins = coins, FreezePowerupUnitsGiven = freeze, SpecialGift = special,
            AwardedLiftIds = lifts.Length > 0 ? [.. lifts] : null };

    /// <summary>Waits until the claim button can be pressed, presses it, and waits for the gift to finish.</summary>
    public void Claim(float after = 2.5f)
    {
        // The extra tenth of a second puts the press just past the moment the button opens. The
        // default wait afterwards covers the credit and the callback; a shorter one stops midway,
        // for instance to look at a popup the press has opened.
        Wait(VisualGiftHandler.ClaimableAfter + 0.1f);
        Overlay.ClaimButton!.OnClick.Invoke();
        Wait(after);
    }

    /// <summary>
    /// A profile without power-ups, or without a freeze entry, counts as zero units.
    /// </summary>
    public int FreezeUnits => Game.Profile.PowerUps?.Find(p => p.PowerUpId == PowerUp.Freeze)?.RemainingUsages ?? 0;

    public void Dispose() => Widgets.Dispose();
}
