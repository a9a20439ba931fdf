using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Tovra.Data;
using Tovra.Visuals;

namespace Tovra.UI;

/// <summary>
/// The look of the game's pictures, beside <see cref="MenuLook"/> and the HUD's: the icons (one-colour shapes in
/// white on the round buttons), the frames and outlines around pictures, and the pictures of the game's own models
/// (passengers' portraits, hats, lifts, the gift box) that the menus show. Model pictures are drawn once per look
/// and kept in the scene that shows them.
/// </summary>
public static class PictureLook
{
    /// <summary>Icons are drawn in this colour on coloured buttons.</summary>
    public static readonly Color IconInk = Color.White;
    /// <summary>Outlines of wordmarks and framed pictures.</summary>
    public static readonly Color Outline = MenuLook.Ink;
    public const float OutlineWidth = 6f;
    public const float CornerRadius = 28f;
    /// <summary>The pale card a portrait or a model picture stands on.</summary>
    public static readonly Color PictureBack = new(0.84f, 0.9f, 0.98f);
    /// <summary>Round menu buttons' labels: size and colour.</summary>
    public const float ButtonLabelSize = 30f;
    public static readonly Color ButtonLabel = Color.White;

    public const int PortraitPixels = 256;
    public const int HatPixels = 160;
    public const int LiftPixels = 224;
    public const int GiftPixels = 192;

    /// <summary>An icon shape as a sprite.</summary>
    public static Sprite Icon(SpriteShape shape, string name) => new(name, shape, new Vector2(100, 100));

    public static readonly Sprite Settings = Icon(SpriteShape.Gear, "SettingsIcon");
    public static readonly Sprite Gifts = Icon(SpriteShape.GiftBox, "GiftIcon");
    public static readonly Sprite Hats = Icon(SpriteShape.TopHat, "HatIcon");
    public static readonly Sprite Leaderboard = Icon(SpriteShape.Trophy, "LeaderboardIcon");
    public static readonly Sprite Quests = Icon(SpriteShape.Checklist, "QuestIcon");
    public static readonly Sprite Music = Icon(SpriteShape.Note, "MusicIcon");
    public static readonly Sprite Effects = Icon(SpriteShape.Speaker, "EffectsIcon");
    public static readonly Sprite Share = Icon(SpriteShape.Share, "ShareIcon");
    public static readonly Sprite Coin = Icon(SpriteShape.Coin, "CoinIcon");

    /// <summary>Every icon above, for checks that pictures are real ones.</summary>
    public static IReadOnlyList<Sprite> Icons { get; } = [Settings, Gifts, Hats, Leaderboard, Quests, Music, Effects, Share, Coin];

    /// <summary>A short label under a round button, following the language, on a dark shadow so it reads on any backdrop.</summary>
    public static Label ButtonCaption(Button button, string term)
    {
        Label Layer(string name, Color color, float drop)
        {
            var label = MenuLook.Term(button.Transform, name, term, ButtonLabelSize, color);
            label.Bold = true;
            label.WordWrapping = false;
            label.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, -22f - drop), new Vector2(220f, 40f));
            return label;
        }
        Layer("CaptionShadow", Outline.WithAlpha(0.8f), 3f);
        return Layer("Caption", ButtonLabel, 0f);
    }

    static ModelPictures PicturesOf(GameObject owner) => ModelPictures.For(owner);

    /// <summary>
    /// A passenger's portrait in its colour, turned a little toward the viewer, with a hat on when one is given:
    /// the look of the variation given, or the first look whose type comes in that colour.
    /// </summary>
    public static Sprite Portrait(GameObject owner, string colorId, string? variationId = null, string? hatTemplate = null) =>
        PicturesOf(owner).Get("Portrait:" + colorId + ":" + variationId + ":" + hatTemplate,
            go => BuildPassenger(go, colorId, variationId, hatTemplate), PortraitPixels, PortraitPixels, 0.06f);

    /// <summary>A hat's model on its own, tilted so its top shows.</summary>
    public static Sprite Hat(GameObject owner, string hatTemplate) =>
        PicturesOf(owner).Get("Hat:" + hatTemplate, go =>
        {
            go.Transform.LocalEulerAngles = new Vector3(-20f, 0f, 0f);
            Instantiate(go, hatTemplate);
        }, HatPixels, HatPixels, 0.1f);

    /// <summary>A lift's menu model in a three-quarter view.</summary>
    public static Sprite Lift(GameObject owner, string liftId) =>
        PicturesOf(owner).Get("Lift:" + liftId, go =>
        {
            var lifts = ContentLookup.Catalog.Lifts;
            var model = lifts.Contents.FirstOrDefault(l => l.Id == liftId)?.Visual ?? lifts.GetVisualFor(liftId)
                ?? throw new InvalidOperationException("No lift model for " + liftId);
            go.Transform.LocalEulerAngles = new Vector3(10f, -28f, 0f);
            var template = owner.Host.Resources.Load<Template>(model) ?? LiftModels.Template<LiftVisual>(model);
            var view = template.Instantiate<LiftVisual>(go.Transform);
            view.SetupForMenu(true);
        }, LiftPixels, LiftPixels, 0.04f);

    /// <summary>Any registered model template (a pickup's, a power-up's gift) as it is built.</summary>
    public static Sprite Model(GameObject owner, string template, int pixels) =>
        PicturesOf(owner).Get("Model:" + template, go => Instantiate(go, template), pixels, pixels, 0.06f);

    /// <summary>The gift a power-up comes in (the freeze power-up's ice block), or the gift glyph when none is registered.</summary>
    public static Sprite PowerUpGift(GameObject owner) =>
        ContentLookup.Catalog.PowerUps.PowerUps.Select(p => p.GiftedTemplate).FirstOrDefault(t => !string.IsNullOrEmpty(t) && owner.Host.Resources.IsRegistered(t))
            is { } template ? Model(owner, template, GiftPixels) : Gifts;

    /// <summary>The gift box the gift overlay opens, closed.</summary>
    public static Sprite GiftBox(GameObject owner) =>
        PicturesOf(owner).Get("GiftBox", go => GiftTemplates.BuildClosedBox(go.Transform, sortingLayer: null), GiftPixels, GiftPixels, 0.06f);

    static void BuildPassenger(GameObject go, string colorId, string? variationId, string? hatTemplate)
    {
        var passengers = ContentLookup.Catalog.Passengers;
        var color = passengers.GetColorById(colorId) ?? throw new InvalidOperationException("No passenger colour " + colorId);
        var look = passengers.PassengerVisualVariations.FirstOrDefault(v => v.Id == variationId)
                   ?? passengers.PassengerVisualVariations.FirstOrDefault(v => passengers.GetTypeById(v.TypeId)?.AvailableForColors.Contains(colorId) == true)
                   ?? throw new InvalidOperationException("No passenger look comes in " + colorId);
        go.Transform.LocalEulerAngles = new Vector3(0f, 20f, 0f);
        var model = Instantiate(go, PlayTemplates.PassengerTemplate(look.Id));
        var view = model.GetComponent<IPassengerVisual>() ?? throw new InvalidOperationException("The look " + look.Id + " has no passenger view");
        view.SetupForWardrobe(color);
        if (hatTemplate == null || view.GetAnchorForSlot(WearableSlot.Hat) is not { } anchor) return;
        view.EnableHair(false);
        Instantiate(anchor, hatTemplate);
    }

    static GameObject Instantiate(GameObject parent, string template)
    {
        var found = parent.Host.Resources.Load<Template>(template) ?? throw new InvalidOperationException("No model " + template);
        return EngineObject.Instantiate(found, parent.Transform, false);
    }
}
