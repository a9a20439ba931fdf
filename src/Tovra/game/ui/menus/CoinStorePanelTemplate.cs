/*
 * Builds the coin store's object tree and hands its parts to the CoinStorePanel. Register ties
 * Build to the panel type; Build lays out the backdrop, the heading and the back button, then
 * makes a card for each entry of Offers and adds it to the panel's CoinButtons. The cards carry no
 * amounts, since the panel's Show fills those in. Burst is a separate template that the panel
 * instantiates when coins are paid.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tovra.Data;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The coin store's template: "UI/screens/CoinStorePanel", six offer cards in two columns.</summary>
public static class CoinStorePanelTemplate
{
    /// <summary>
    /// The order decides the place on the screen: even indices go left, odd ones right, two to a
    /// row from the top.
    /// </summary>
    static readonly (CoinPurchaseGroup Group, string Caption, Color Colour)[] Offers =
    [
        (CoinPurchaseGroup.FacebookConnect, ScriptTerms.CoinStore.Connect, MenuLook.Blue),
        (CoinPurchaseGroup.FacebookShare, ScriptTerms.CoinStore.Share, MenuLook.Blue),
        (CoinPurchaseGroup.WatchAd, ScriptTerms.CoinStore.Watch, MenuLook.Orange),
        (CoinPurchaseGroup.FacebookLike, ScriptTerms.CoinStore.Like, MenuLook.Blue),
        (CoinPurchaseGroup.InstagramFollow, ScriptTerms.CoinStore.Follow, MenuLook.Purple),
        (CoinPurchaseGroup.Share, ScriptTerms.CoinStore.Share, MenuLook.Green),
    ];

    public static void Register(ResourceLoader resources) => Screen<CoinStorePanel>(resources, Build);

    static void Build(CoinStorePanel panel, RectTransform root)
    {
        UIFactory.CreateImage(root, "Backdrop", MenuLook.Night).RectTransform.Stretch();
        MenuLook.Term(root, "Heading", ScriptTerms.CoinStore.GetSomeCoins, 90f, MenuLook.Yellow).RectTransform
            .Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -240f), new Vector2(-260f, 160f));
        var back = MenuLook.Button(root, "BackButton", null, MenuLook.Shade, out var backCaption);
        // Set by hand because the button is made without a term; the sign is the same in all
        // languages.
        backCaption.Text = "<";
        back.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(110f, -240f), new Vector2(130f, 130f));
        panel.BackButton = back;
        panel.CoinBurstFX = Burst;

        for (var i = 0; i < Offers.Length; i++)
        {
            var (group, caption, colour) = Offers[i];
            // Integer division gives the row: index 3 lands at (235, 20) and index 4 at (-235,
            // -380). Cards of 440 by 360 leave gaps of 30 between columns and 40 between rows.
            var position = new Vector2(i % 2 == 0 ? -235f : 235f, 420f - 400f * (i / 2));
            panel.CoinButtons.Add(Card(root, group, caption, colour, position));
        }
    }

    /// <summary>
    /// The button has to sit directly under the card, because the panel reaches the card through
    /// the button's parent to scale or hide it.
    /// </summary>
    static CoinStoreButton Card(RectTransform root, CoinPurchaseGroup group, string caption, Color colour, Vector2 position)
    {
        var card = UIFactory.CreateRect(group + "Card", root).Place(Mid, Mid, position, new Vector2(440f, 360f));
        var paper = UIFactory.CreateImage(card, "Paper", MenuLook.Paper, Sprite.RoundedRectangle(200, 200, 44), ImageType.Sliced);
        paper.RectTransform.Stretch();
        // The paper and the coin are decoration and must not catch taps.
        paper.RaycastTarget = false;
        var coin = UIFactory.CreateImage(card, "Coin", HUDLook.Coin, PictureLook.Coin);
        coin.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(-110f, -90f), new Vector2(84f, 84f));
        coin.RaycastTarget = false;
        var amount = MenuLook.Text(card, "Coins", 80f, MenuLook.Ink);
        amount.Bold = true;
        amount.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(50f, -90f), new Vector2(260f, 110f));
        var button = MenuLook.Button(card, "Button", caption, colour, out _);
        button.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(360f, 120f));
        var offline = MenuLook.Term(card, "NoInternet", ScriptTerms.Errors.NoInternet, 30f, MenuLook.Shade);
        // Stretched over the lower half of the card, where the button is; the panel shows one or
        // the other.
        offline.RectTransform.Place(new Vector2(0.05f, 0f), new Vector2(0.95f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Hidden until the panel's Show has checked the connection.
        offline.GameObject.SetActive(false);
        return new CoinStoreButton { Group = group, CoinsLabel = amount, Button = button, NoInternetGO = offline.GameObject };
    }

    // A ring of coins that flies out and fades.
    static readonly Template Burst = new("CoinBurst", go =>
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(10f, 10f);
        for (var i = 0; i < 8; i++)
        {
            // Eight steps of 45 degrees make a full circle: coin 0 flies to (160, 0) and coin 2 to
            // (0, 160).
            var angle = i * MathF.PI / 4f;
            var coin = UIFactory.CreateImage(rect, "Coin" + i, HUDLook.Coin, Sprite.Circle(40, "BurstCoin"));
            coin.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(40f, 40f));
            coin.RaycastTarget = false;
            Engine.Tweening.UITweens.AnchorPosTo(coin.RectTransform, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 160f, 0.8f);
            // The coins arrive after 0.8 seconds and are fully faded after 1, inside the 1.2
            // seconds the panel lets a burst live.
            Engine.Tweening.UITweens.FadeTo(coin, 0f, 1f);
        }
    });
}
