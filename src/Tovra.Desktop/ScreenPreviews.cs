using System.Collections.Frozen;
using Engine;
using Engine.Hosting;
using Tovra.UI;
using Varn.UI;

namespace Tovra.Desktop;

/// <summary>
/// Developer scenes named "Show" + a screen's or popup's type name: the play scene over a fresh data folder seeded
/// for the look, with the start-up routing and the white overlay skipped, showing that one screen or popup.
/// </summary>
public static class ScreenPreviews
{
    public const string Prefix = "Show";

    /// <param name="Seed">Writes what the screen needs into the new data folder before the play scene loads.</param>
    sealed record Preview(Action<EngineHost>? Seed, Action<TovraScreenManager> Show);

    // Each screen's work adds its own preview here.
    static readonly FrozenDictionary<string, Preview> All = new Dictionary<string, Preview>(StringComparer.Ordinal)
    {
        [Prefix + nameof(GDPRPopup)] = new(null, m => m.ShowPopup<GDPRPopup>()?.Init(null, m.OpenPrivacyPolicy, PopupBase.EscapeButtonAction.None)),
        // The first tutorial level's popup; its back button only closes it here.
        [Prefix + nameof(TutorialPopup)] = new(null, m => m.ShowPopup<TutorialPopup>()?.Init(1, null)),
        [Prefix + nameof(HUDPanel)] = new(null, m => StartFirstTowerStage(m)),
        // The pause screen of a player whose record is the twelfth floor.
        [Prefix + nameof(PausePanel)] = new(null, m =>
        {
            if (Tovra.Core.Extensions.GetGameManager()?.UserStats is Tovra.User.UserStatsController stats) stats.HighestFloor = 12;
            m.ShowScreenNoAudio<PausePanel>();
        }),
        // The coin store of a player who has had the like bonus.
        [Prefix + nameof(CoinStorePanel)] = new(null, m =>
        {
            Tovra.Core.Extensions.GetCoinManager()?.AddBalance(25, Tovra.Data.BalanceChangeReason.FacebookConnection);
            m.ShowScreenNoAudio<CoinStorePanel>();
        }),
        // A fresh player's settings.
        [Prefix + nameof(SettingsPanel)] = new(null, m => m.ShowScreenNoAudio<SettingsPanel>()),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    // The first tower stage through the HUD, its window continued by the driver; the lift waits for a player.
    static void StartFirstTowerStage(TovraScreenManager m)
    {
        m.ShowScreenNoAudio<HUDPanel>();
        var stages = Tovra.Data.ContentLookup.Catalog.Stages;
        var tower = stages.DefaultTower;
        var stage = tower.Stages.First(s => !s.IsTutorial);
        var game = Tovra.Core.Extensions.GetGameManager()!;
        // The passengers the tutorial unlocks, as a player who finished it has them.
        if (game.UserStats is Tovra.User.UserStatsController stats)
        {
            stats.UnlockPassengers(tower.Stages[0].PassengersToUnlock?.ToArray());
            stats.UnlockPassengerVariations(tower.Stages[0].PassengerVariationsToUnlock?.ToArray());
        }
        game.StartNextObjective(stage, tower, Tovra.Gameplay.PlayingMode.Normal);
        new GameObject("HUD driver").AddComponent<HeadlessHUDDriver>();
    }

    public static IEnumerable<string> Names => All.Keys;

    public static bool IsPreview(string? scene) => scene != null && All.ContainsKey(scene);

    public static SceneCatalog AddScreenPreviews(this SceneCatalog catalog)
    {
        foreach (var (name, preview) in All) catalog.Add(name, _ => Scenes.BuildMain(m => m.StartPreview = preview.Show));
        return catalog;
    }

    /// <summary>Seeds the data folder of a preview; call before its scene loads.</summary>
    public static void Seed(string scene, EngineHost host)
    {
        if (All.TryGetValue(scene, out var preview)) preview.Seed?.Invoke(host);
    }
}
