using Engine;
using Tovra.Data;
using Tovra.UI;
using Tovra.Visuals;
using Varn.Managers;

namespace Tovra.Tests.Menus;

/// <summary>
/// The menus' world with the coin wallet, the object pool and a lift model for every catalogue lift, for the widgets
/// the menus share. Lifts in selector order: "2" (capacity 2), "1" and "5" (owned unless locked), "4" (capacity 8).
/// </summary>
sealed class WidgetWorld : IDisposable
{
    public const string Model = "Lift01";

    public WidgetWorld(int coins = 500, string lockedLifts = "", Action<RoutingGame>? prepare = null)
    {
        var locked = string.Join(", ", lockedLifts.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(l => "\"" + l.Trim() + "\""));
        World = new MenusWorld(prepare, constantsJson: $$"""{ "StartValues": { "InitialCoinBalance": {{coins}}, "LockedLifts": [{{locked}}] } }""");
        new GameObject("pool").AddComponent<ObjectPoolManager>();
        Wallet = new GameObject("wallet").AddComponent<CoinManager>();
        foreach (var lift in ContentLookup.Catalog.Lifts.Contents) lift.Visual = Model;
        Host.Resources.Register(Model, LiftModels.Template<LiftVisual>(Model));
        Host.RunFrames(2);
    }

    public MenusWorld World { get; }
    public CoinManager Wallet { get; }
    public Engine.Hosting.HeadlessHost Host => World.Host;
    public RoutingGame Game => World.Game;
    public List<string> Clips => World.Clips;

    public static LiftProfile Lift(string id) => ContentLookup.Catalog.Lifts.GetItemById(id)!;

    public void Wait(float seconds) => World.Wait(seconds);

    public void Dispose() => World.Dispose();
}
