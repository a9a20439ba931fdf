/*
 * Shows the number of daily bonus coins in a small widget with an animated entrance and exit.
 * Build makes the widget with its label transparent and its sparks switched off, Init writes the
 * amount and fades the label in, and Remove plays the exit. Two seconds after Remove the widget
 * raises DailyGiftCoinRemoved and destroys itself, so an owner should subscribe before then.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Varn;

namespace Tovra.UI;

/// <summary>
/// A small label of the daily bonus coins: it fades in and pops, and on removal shrinks away in a burst of sparks,
/// then tells its owner and goes.
/// </summary>
public class DailyGiftCoin : VarnBase
{
    /// <summary>
    /// Longer than the fade of 0.3 and the shrinking of 0.5 seconds, which leaves the sparks time
    /// to play.
    /// </summary>
    public const float RemoveSeconds = 2f;
    static readonly Vector3 Punch = new(0.3f, 0.3f, 0.3f);

    public Label? Label { get; set; }
    public GameObject? EndParticles { get; set; }

    /// <summary>
    /// Raised just before the widget is destroyed, so a handler can still read it.
    /// </summary>
    public event Action? DailyGiftCoinRemoved;

    /// <summary>The widget as the screens would build it: a coin, its label and the sparks of its end.</summary>
    public static DailyGiftCoin Build(Transform parent)
    {
        var rect = UIFactory.CreateRect("DailyGiftCoin", parent);
        rect.SizeDelta = new Vector2(420f, 120f);
        var coin = UIFactory.CreateImage(rect, "Coin", MenuLook.Yellow);
        coin.Sprite = Sprite.Circle(96, "DailyGiftCoin");
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(96f, 96f));
        var label = MenuLook.Text(rect, "Label", 64f, Color.White, TextAnchor.MiddleLeft);
        label.Bold = true;
        label.WordWrapping = false;
        label.RectTransform.Place(Vector2.Zero, Vector2.One, new Vector2(70f, 0f), new Vector2(-140f, 0f));
        // Init's fade starts from here; without it the label would show before its text is set.
        label.Color = label.Color.WithAlpha(0f);
        // Outside the widget until its end, so nothing of it plays before.
        var sparks = ScreenParticles.Create(UIFactory.CreateRect("EndSparks", parent), "EndParticles", ScreenEffects.StarBurst with
        {
            Colors = [MenuLook.Yellow, MenuLook.Orange, Color.White],
            Shape = SpriteShape.Ellipse,
            BurstCount = 24,
        });
        // The holder around the particles is what gets switched off and is later moved into the
        // widget as a whole.
        var end = sparks.Transform.Parent!.GameObject;
        end.SetActive(false);
        var widget = rect.GameObject.AddComponent<DailyGiftCoin>();
        widget.Label = label;
        widget.EndParticles = end;
        return widget;
    }

    public void Init()
    {
        // The catalogue's constants stand in when there is no game manager.
        var coins = (Extensions.GetGameManager()?.Constants ?? ContentLookup.Catalog.GameConstants).DailyBonusCoins;
        if (!EngineObject.IsAlive(Label)) return;
        // Without a translation only the amount and a space remain.
        Label.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", coins, ScriptLocalization.Translate(ScriptTerms.CoinStore.Coins) ?? "");
        var label = Label;
        // Fully visible after 1.5 seconds, and the pop follows.
        label.FadeTo(1f, 0.5f).WithDelay(1f).OnComplete(() =>
        {
            if (EngineObject.IsAlive(label)) label.Transform.PunchScale(Punch, 0.45f, 10, 1f).WithEase(Ease.OutBack);
        });
    }

    public void Remove()
    {
        if (EngineObject.IsAlive(Label)) Label.FadeTo(0f, 0.3f);
        if (EngineObject.IsAlive(EndParticles))
        {
            // Now part of the widget, the sparks sit at its centre and go when it is destroyed.
            EndParticles.Transform.SetParent(Transform, false);
            if (EndParticles.Transform is RectTransform end) end.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            // Kept last so that the first child, shrunk below, is still the coin.
            EndParticles.Transform.SetAsLastSibling();
            EndParticles.SetActive(true);
            foreach (var system in EndParticles.GetComponentsInChildren<ParticleSystem>()) system.Play();
        }
        if (Transform.ChildCount > 0) Transform.GetChild(0).ScaleTo(0f, 0.5f);
        Delay(RemoveSeconds, () =>
        {
            DailyGiftCoinRemoved?.Invoke();
            EngineObject.Destroy(GameObject);
        });
    }
}
