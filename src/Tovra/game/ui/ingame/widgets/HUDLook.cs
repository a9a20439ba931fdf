using Engine;
using Engine.UI;
using Tovra.Data;
using Tovra.Visuals;

namespace Tovra.UI;

/// <summary>
/// How the HUD draws what the content names by picture: a passenger colour is its colour with its shape mark on
/// top, a pickup or power-up its own shape and colour.
/// </summary>
public static class HUDLook
{
    public static readonly Color Panel = new(0.12f, 0.14f, 0.24f, 0.86f);
    public static readonly Color Cream = new(0.98f, 0.96f, 0.9f);
    public static readonly Color Heart = new(0.93f, 0.25f, 0.33f);
    public static readonly Color HeartEmpty = new(0.35f, 0.3f, 0.36f, 0.85f);
    public static readonly Color Star = new(1f, 0.8f, 0.18f);
    public static readonly Color Coin = new(0.99f, 0.72f, 0.15f);
    public static readonly Color ClockRed = new(1f, 0.22f, 0.2f);
    public static readonly Color OutOfTime = new(1f, 0.55f, 0.1f);
    public static readonly Color OutOfLives = new(0.95f, 0.12f, 0.2f);
    public static readonly Color Positive = new(0.35f, 0.9f, 0.45f);
    public static readonly Color Negative = new(1f, 0.3f, 0.3f);
    public static readonly Color Ice = new(0.55f, 0.85f, 1f);
    // The dimmer behind the objective window, one shade per mode.
    public static readonly Color TowerWindow = new(0.04f, 0.07f, 0.18f);
    public static readonly Color ChallengeWindow = new(0.2f, 0.05f, 0.26f);
    public static readonly Color CraneWindow = new(0.26f, 0.12f, 0.02f);
    public static readonly Color DogWindow = new(0.03f, 0.18f, 0.09f);

    /// <summary>The seconds label's face: its "digital-red" style turns the last ten seconds red.</summary>
    public static readonly LabelLook Digital = new("Digital", Color.White, true) { Materials = [new LabelLook("digital-red", ClockRed, true)] };

    /// <summary>The passenger picture shape the counters, slots and popups share.</summary>
    public static readonly Sprite PassengerBody = Sprite.RoundedRectangle(100, 130, 46, "PassengerBody");

    /// <summary>The motion-blurred picture of a spinning reel.</summary>
    public static readonly Sprite PassengerBlur = Sprite.RoundedRectangle(100, 200, 46, "PassengerBlur");

    /// <summary>Colours the picture and puts the colour's shape mark on it.</summary>
    public static void ShowPassenger(Image? picture, Image? mark, IColorProfile profile, bool blurred = false)
    {
        if (EngineObject.IsAlive(picture))
        {
            picture.Sprite = blurred ? PassengerBlur : PassengerBody;
            picture.Color = profile.BaseColor.WithAlpha(blurred ? 0.6f : 1f);
        }
        if (EngineObject.IsAlive(mark))
        {
            mark.Sprite = ShapeMarks.SpriteFor(profile);
            mark.Color = Color.White.WithAlpha(mark.Color.A);
        }
    }

    /// <summary>The picture of a pickup in the popup that introduces it.</summary>
    public static (Sprite Sprite, Color Color) PickupPicture(string pickupId) => pickupId switch
    {
        Pickup.Coin => (Sprite.Circle(200, pickupId), Coin),
        Pickup.Life => (Sprite.Heart(200, pickupId), Heart),
        Pickup.Lightning => (new Sprite(pickupId, SpriteShape.Arrow, new(200, 200)), new Color(1f, 0.9f, 0.2f)),
        Pickup.Snail => (Sprite.Ring(200, 60, pickupId), new Color(0.55f, 0.8f, 0.35f)),
        Pickup.Colorwheel => (new Sprite(pickupId, SpriteShape.Hexagon, new(200, 200)), new Color(0.75f, 0.4f, 0.95f)),
        Pickup.Time5 or Pickup.Time10 or Pickup.Time15 => (Sprite.Ring(200, 36, pickupId), new Color(0.3f, 0.75f, 1f)),
        Pickup.GiftBox => (Sprite.RoundedRectangle(200, 200, 36, pickupId), new Color(0.6f, 0.35f, 0.85f)),
        _ => (new Sprite(pickupId, SpriteShape.Diamond, new(200, 200)), new Color(0.95f, 0.45f, 0.3f)),
    };

    /// <summary>A power-up icon by its content name; an icon ending in "NotOwned" is drawn greyed.</summary>
    public static (Sprite Sprite, Color Color) PowerUpIcon(string? icon) =>
        icon != null && icon.EndsWith("NotOwned", StringComparison.Ordinal)
            ? (new Sprite(icon, SpriteShape.Hexagon, new(120, 120)), new Color(0.62f, 0.65f, 0.7f))
            : (new Sprite(icon ?? "PowerUp", SpriteShape.Hexagon, new(120, 120)), Color.White);
}
