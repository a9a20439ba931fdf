using System.Numerics;
using Engine;
using Engine.UI;

namespace Tovra.UI;

/// <summary>
/// The layouts of the widgets the menus and end screens share: the coin tally and the lift selector's interface
/// with its upgrade widget. Screens place them in their templates.
/// </summary>
public static class MenuWidgets
{
    static readonly Vector2 Mid = new(0.5f, 0.5f);
    static readonly Color Dim = Color.Black.WithAlpha(0.35f);
    static readonly Color Coin = new(1f, 0.8f, 0.2f);

    /// <summary>The back button at the lower left of the gift screens.</summary>
    public static Button BackButton(RectTransform root)
    {
        var back = MenuLook.Button(root, "BackButton", ScriptTerms.Misc.Back, MenuLook.Orange, out _);
        back.RectTransform.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(220f, 130f), new Vector2(340f, 130f));
        return back;
    }

    /// <summary>A menu screen's heading at the top: big, bold and white.</summary>
    public static Label Heading(Transform root, string term) =>
        ScreenKit.Term(root, "Heading", term, 92f, Color.White, ScreenKit.Top, new Vector2(0f, -170f), new Vector2(900f, 150f));

    /// <summary>A button that opens one of the game's pages (liked, followed).</summary>
    public static Button PageButton(Transform parent, string name, string term, Color color, float x) =>
        ScreenKit.Button(parent, name, term, color, Mid, new Vector2(x, 0f), new Vector2(340f, 110f), out _);

    /// <summary>The shared coin tally, with a button over it for the lists' claim animations.</summary>
    public static Button CoinTallyButton(Transform root, Vector2 anchor, Vector2 position, out Image addCoins)
    {
        var tally = CoinTally(root, anchor, position, CoinTallyType.WithAddCoinsButton);
        var button = tally.GameObject.AddComponent<Button>();
        button.TargetGraphic = tally.GetComponent<Image>();
        addCoins = tally.AddImage!.GetComponent<Image>()!;
        return button;
    }

    /// <summary>Width of the tally's background for one character, and what each further character adds.</summary>
    public const float TallyStartWidth = 150f, TallySpacing = 30f;

    /// <summary>
    /// A coin tally centred at the anchor: a dark background that widens with the number, the coin first, the
    /// balance, and the add-coins button for <see cref="CoinTallyType.WithAddCoinsButton"/>.
    /// </summary>
    public static CoinTally CoinTally(Transform parent, Vector2 anchor, Vector2 position, CoinTallyType type)
    {
        var background = UIFactory.CreateImage(parent, "CoinTally", Dim, Sprite.RoundedRectangle(120, 90, 45), ImageType.Sliced);
        background.RaycastTarget = false;
        background.RectTransform.Place(anchor, anchor, position, new Vector2(TallyStartWidth, 96f));
        var go = background.GameObject;
        var coin = UIFactory.CreateImage(background.Transform, "Coin", Coin, Sprite.Circle(64, "Coin"));
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(46f, 0f), new Vector2(64f, 64f));
        UIFactory.CreateImage(coin.Transform, "Shine", Color.White.WithAlpha(0.5f), Sprite.Ring(64, 8, "CoinRim")).RectTransform.PlaceCentered(Vector2.Zero, new Vector2(44f, 44f));
        var label = MenuLook.Text(background.Transform, "Coins", 56f, Color.White, TextAnchor.MiddleRight);
        label.Bold = true;
        label.WordWrapping = false;
        label.RectTransform.Place(Vector2.Zero, Vector2.One, new Vector2(40f, 0f), new Vector2(-80f, 0f));
        var add = MenuLook.Button(background.Transform, "AddCoins", null, MenuLook.Green, out var plus);
        plus.Text = "+";
        plus.FontSize = 64f;
        add.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(20f, 0f), new Vector2(84f, 84f));

        // Inactive while wired, so the tally wakes with its looks.
        go.SetActive(false);
        var tally = go.AddComponent<CoinTally>();
        tally.CoinTallyType = type;
        tally.Label = label;
        tally.Color = Coin;
        tally.CoinIcon = coin.Transform;
        tally.CanvasGroup = go.AddComponent<CanvasGroup>();
        tally.AddImage = add.GameObject;
        tally.CoinTallySetups.Add(new CoinTallySetup("WithButton", CoinTallyType.WithAddCoinsButton, new Vector2(TallyStartWidth, 96f), 36f, TallySpacing, add));
        tally.CoinTallySetups.Add(new CoinTallySetup("Plain", CoinTallyType.NoAddCoinsButton, new Vector2(TallyStartWidth, 96f), 24f, TallySpacing));
        go.SetActive(true);
        return tally;
    }

    /// <summary>
    /// The lift selector's interface under the parent: the name in three layers and the description above the row,
    /// the speed (left) and capacity (right) pips with their upgrade buttons below it, the play and buy buttons and
    /// the notice for a lift too small. The hosting screen adds its own bars, logo and tally to the configuration.
    /// </summary>
    public static (LiftSelectorConfiguration Configuration, LiftUpgradeWidget Widget) LiftSelector(RectTransform parent)
    {
        var config = new LiftSelectorConfiguration { YPosition = 0.55f, Spacing = 2.2f };
        var info = UIFactory.CreateRect("LiftInfo", parent);
        info.Place(new Vector2(0.05f, 0.72f), new Vector2(0.95f, 0.86f), Vector2.Zero, Vector2.Zero);
        config.LiftInfoLabelsCanvasGroup = info.GameObject.AddComponent<CanvasGroup>();
        var (back, shadow, front) = MenuLook.Headline(info, new Vector2(0f, 0.45f), Vector2.One, 104f);
        config.NameBackLabel = back;
        config.NameShadowLabel = shadow;
        config.NameLabel = front;
        config.UnlockedFontMaterial = new LabelLook("NameUnlocked", MenuLook.Ink, true);
        config.LockedFontMaterial = new LabelLook("NameLocked", MenuLook.Shade, true);
        config.DescLabel = MenuLook.Text(info, "Description", 46f, Color.White);
        // Kept in from the screen's edges: a long tagline wraps well inside them.
        config.DescLabel.RectTransform.Place(new Vector2(0.06f, 0f), new Vector2(0.94f, 0.45f), Vector2.Zero, Vector2.Zero);

        var widget = UpgradeWidget(parent);

        var play = MenuLook.Button(parent, "PlayButton", ScriptTerms.MainPanel.Play, MenuLook.Green, out var playCaption);
        playCaption.FontSize = 72f;
        play.RectTransform.Place(new Vector2(0.5f, 0.22f), new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(480f, 170f));
        config.PlayButton = play.GameObject;
        config.PlayButtonRect = play.RectTransform;

        var buy = MenuLook.Button(parent, "BuyWithCoins", null, MenuLook.Yellow, out var price);
        price.FontSize = 64f;
        price.Color = MenuLook.Ink;
        buy.RectTransform.Place(new Vector2(0.5f, 0.17f), new Vector2(0.5f, 0.17f), Vector2.Zero, new Vector2(480f, 170f));
        var coin = UIFactory.CreateImage(buy.Transform, "Coin", Coin, PictureLook.Coin);
        coin.RaycastTarget = false;
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(72f, 72f));
        config.BuyLiftWithInGameCoinsButton = buy;
        config.BuyLiftWithInGameCoinsLabel = price;
        config.BuyWithInGameCoinsRect = buy.RectTransform;

        var notice = MenuLook.Term(parent, "Unavailable", ScriptTerms.GameOverPanel.LiftUnavailable, 50f, Color.White);
        notice.RectTransform.Place(new Vector2(0.1f, 0.12f), new Vector2(0.9f, 0.2f), Vector2.Zero, Vector2.Zero);
        notice.Color = notice.Color.WithAlpha(0f);
        config.UnavailableInfoLabel = notice;
        return (config, widget);
    }

    /// <summary>The speed and capacity pips with their upgrade buttons, filling the parent or in the selector's band.</summary>
    public static LiftUpgradeWidget UpgradeWidget(RectTransform parent, bool selectorBand = true)
    {
        var area = UIFactory.CreateRect("LiftUpgrades", parent);
        if (selectorBand) area.Place(new Vector2(0f, 0.27f), new Vector2(1f, 0.4f), Vector2.Zero, Vector2.Zero);
        else area.Stretch();
        var widget = area.GameObject.AddComponent<LiftUpgradeWidget>();
        widget.BackgroundImage = UIFactory.CreateImage(area, "Background", Color.Black.WithAlpha(0f));
        widget.BackgroundImage.RaycastTarget = false;
        widget.BackgroundImage.RectTransform.Stretch();
        widget.SpeedGroupRect = Group(widget, area, "Speed", ScriptTerms.MainPanel.Speed, -270f, true);
        widget.CapacityGroupRect = Group(widget, area, "Capacity", ScriptTerms.MainPanel.Capacity, 270f, false);
        widget.SpeedSlot = Pip("SpeedSlot", MenuLook.Blue);
        widget.CapacitySlot = Pip("CapacitySlot", MenuLook.Blue);
        return widget;
    }

    static RectTransform Group(LiftUpgradeWidget widget, RectTransform area, string name, string term, float x, bool isSpeed)
    {
        var group = UIFactory.CreateRect(name + "Group", area);
        group.Place(Mid, Mid, new Vector2(x, 0f), new Vector2(500f, 250f));
        var title = MenuLook.Term(group, "Title", term, 46f, Color.White);
        title.Bold = true;
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -30f), new Vector2(0f, 60f));
        var modifier = MenuLook.Text(group, "Modifier", 44f, Color.White);
        modifier.Bold = true;
        modifier.RectTransform.Place(new Vector2(isSpeed ? 0f : 1f, 1f), new Vector2(isSpeed ? 0f : 1f, 1f), new Vector2(isSpeed ? 50f : -50f, -30f), new Vector2(100f, 60f));

        var row = UIFactory.CreateRect("Slots", group);
        row.Place(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 10f), new Vector2(-20f, 44f));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 6f;
        // Pips fill from the middle of the screen outwards.
        layout.ChildAlignment = isSpeed ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;

        var button = MenuLook.Button(group, "Upgrade" + name, null, MenuLook.Orange, out var cost);
        cost.FontSize = 46f;
        button.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(260f, 90f));
        var plus = MenuLook.Text(button.Transform, "Plus", 56f, Color.White);
        plus.Text = "+";
        plus.Bold = true;
        plus.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(60f, 80f));

        if (isSpeed)
        {
            widget.SpeedSlotParent = row;
            widget.SpeedModifierText = modifier;
            widget.UpgradeSpeedButton = button;
            widget.UpgradeSpeedCostLabel = cost;
        }
        else
        {
            widget.CapacitySlotParent = row;
            widget.CapacityModifierText = modifier;
            widget.UpgradeCapacityButton = button;
            widget.UpgradeCapacityCostLabel = cost;
        }
        return group;
    }

    // A pip: a dim socket and its fill, a square for bought levels and a diamond with a plus or minus look for the
    // lift's own ones, so the kinds are told apart by shape as well as colour.
    static Template Pip(string name, Color filled) => new(name, go =>
    {
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(36f, 36f);
        var socket = UIFactory.CreateImage(go.Transform, "Socket", Color.Black.WithAlpha(0.45f), Sprite.RoundedRectangle(36, 36, 8, "PipSocket"));
        socket.RectTransform.Stretch();
        var fill = UIFactory.CreateImage(go.Transform, "Fill", filled, Sprite.RoundedRectangle(28, 28, 6, "PipBase"));
        fill.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(28f, 28f));
        var slot = go.AddComponent<UIAttributeSlot>();
        slot.FillImage = fill;
        slot.Group = go.AddComponent<CanvasGroup>();
        slot.FilledSprite = fill.Sprite;
        slot.FilledColor = filled;
        slot.PositiveSprite = new Sprite("PipPlus", SpriteShape.Diamond, new Vector2(30, 30));
        slot.PositiveColor = MenuLook.Green;
        slot.NegativeSprite = new Sprite("PipMinus", SpriteShape.Triangle, new Vector2(30, 30));
        slot.NegativeColor = MenuLook.Orange;
    });
}
