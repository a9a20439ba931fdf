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
    public const int StagePixels = 224;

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

    /// <summary>The game's name as drawn on the splash and the menu: warm letters with a dark outline and a drop shadow.</summary>
    public static readonly Color WordmarkFace = MenuLook.Yellow;
    public static readonly Color WordmarkRim = MenuLook.Orange;

    /// <summary>
    /// The wordmark: "TOVRA" in heavy letters, outlined and shadowed, with a lift car hanging on its cable over
    /// the name and a floor line under it. <paramref name="size"/> is the letters' height in pixels; the rect
    /// returned is centred on its parent's point <paramref name="position"/>.
    /// </summary>
    public static RectTransform Wordmark(Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var width = size * 3.9f;
        var root = UIFactory.CreateRect("Wordmark", parent).Place(anchor, anchor, position, new Vector2(width, size * 1.9f));
        Label Letters(string name, Color color, Vector2 offset)
        {
            var label = MenuLook.Text(root, name, size, color);
            label.Bold = true;
            label.WordWrapping = false;
            label.Text = "TOVRA";
            label.RectTransform.Place(Vector2.Zero, new Vector2(1f, 0.7f), offset, Vector2.Zero);
            return label;
        }
        float o = OutlineWidth * size / 120f;
        Letters("Shadow", Outline.WithAlpha(0.5f), new Vector2(0f, -2f * o));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            Letters("Outline", Outline, new Vector2(MathF.Cos(a), MathF.Sin(a)) * o);
        }
        Letters("Rim", WordmarkRim, new Vector2(0f, -o * 0.6f));
        Letters("Face", WordmarkFace, Vector2.Zero);

        // The lift motif: a car on its cable above the name, its doors and call arrows in the outline's ink.
        Image Part(string name, Color color, Sprite? sprite, Vector2 at, Vector2 extent)
        {
            var image = UIFactory.CreateImage(root, name, color, sprite, sprite?.Shape == SpriteShape.RoundedRectangle ? ImageType.Sliced : ImageType.Simple);
            image.RaycastTarget = false;
            image.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), at, extent);
            return image;
        }
        var car = size * 0.46f;
        Part("Cable", Outline, null, new Vector2(0f, -size * 0.08f), new Vector2(o * 1.2f, size * 0.16f));
        Part("CarRim", Outline, Sprite.RoundedRectangle(100, 100, 18, "WordmarkCarRim"), new Vector2(0f, -size * 0.16f - car * 0.5f), new Vector2(car * 1.25f, car));
        Part("Car", MenuLook.Blue, Sprite.RoundedRectangle(100, 100, 14, "WordmarkCar"), new Vector2(0f, -size * 0.16f - car * 0.5f),
            new Vector2(car * 1.25f - 2f * o, car - 2f * o));
        Part("Up", WordmarkFace, new Sprite("WordmarkUp", SpriteShape.Triangle, new Vector2(100, 100)), new Vector2(-car * 0.24f, -size * 0.16f - car * 0.5f),
            new Vector2(car * 0.34f, car * 0.3f));
        var down = Part("Down", WordmarkFace, new Sprite("WordmarkDown", SpriteShape.Triangle, new Vector2(100, 100)),
            new Vector2(car * 0.24f, -size * 0.16f - car * 0.5f), new Vector2(car * 0.34f, car * 0.3f));
        down.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var floor = UIFactory.CreateImage(root, "Floor", WordmarkRim, Sprite.RoundedRectangle(100, 20, 10, "WordmarkFloor"), ImageType.Sliced);
        floor.RaycastTarget = false;
        floor.RectTransform.Place(new Vector2(0.06f, 0f), new Vector2(0.94f, 0f), new Vector2(0f, size * 0.06f), new Vector2(0f, o * 2f));
        return root;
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

    /// <summary>A piece of a stage's set: the first scenery section behind its floors.</summary>
    public static Sprite StageSet(GameObject owner, string stageId) =>
        PicturesOf(owner).Get("Stage:" + stageId, go =>
        {
            var stages = ContentLookup.Catalog.Stages;
            var stage = stages.AllTowerStages.FirstOrDefault(s => s.Id == stageId) ?? throw new InvalidOperationException("No tower stage " + stageId);
            var set = stage.Visuals ?? stages.GetVisualSet(stage.VisualsName) ?? throw new InvalidOperationException("The stage " + stageId + " has no set");
            var piece = set.FirstLayerBackgrounds.FirstOrDefault() ?? throw new InvalidOperationException("The set " + set.Id + " has no scenery");
            Instantiate(go, piece);
        }, StagePixels, StagePixels * 3 / 4, 0.04f);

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
