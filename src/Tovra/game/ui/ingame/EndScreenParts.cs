using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.Tweening;
using Engine.UI;
using Varn.Extensions;
using Varn.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The pieces the screens after a stage or a run share: how they open, their shadowed headings, the star tally and the city skyline.</summary>
public static class EndScreenParts
{
    // These screens answer the back key with their own buttons; one with the lift row leaves the world behind it in view.
    public static Action<T, RectTransform> Between<T>(Action<T, RectTransform> fill, bool opaque = true) where T : ScreenBase => (screen, root) =>
    {
        screen.SupportsGoingBackFrom = false;
        if (opaque) UIFactory.CreateImage(root, "Backdrop", MenuLook.Blue).RectTransform.Stretch();
        fill(screen, root);
    };

    /// <summary>A term in white over its dark copy a little lower, across the top of the screen.</summary>
    public static (Label Back, Label Front) ShadowedTerm(RectTransform root, string name, string term, float size, float y)
    {
        Label Layer(string layer, Color color, float offset)
        {
            var label = MenuLook.Term(root, name + layer, term, size, color);
            label.Bold = true;
            label.WordWrapping = false;
            label.RectTransform.Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, y + offset), new Vector2(-80f, size * 1.6f));
            return label;
        }
        return (Layer("Back", MenuLook.Ink, -6f), Layer("", Color.White, 0f));
    }

    /// <summary>The star tally at the upper left.</summary>
    public static StarTally Stars(Transform parent, Vector2 position)
    {
        var tally = EngineObject.Instantiate(HUDPanelTemplate.StarTallyTemplate, parent).GetComponent<StarTally>()!;
        ((RectTransform)tally.Transform).Place(new Vector2(0f, 1f), new Vector2(0f, 1f), position, new Vector2(260f, 90f));
        return tally;
    }

    /// <summary>A city skyline along the bottom edge.</summary>
    public static GameObject City(Transform parent)
    {
        var city = UIFactory.CreateRect("CityBackground", parent).Place(Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 520f), new Vector2(0.5f, 0f));
        ReadOnlySpan<(float X, float W, float H)> blocks = [(60, 150, 300), (210, 120, 420), (340, 170, 260), (520, 130, 480), (660, 160, 340), (830, 120, 400), (980, 140, 280)];
        foreach (var (x, w, h) in blocks)
            Image(city, "Building", new Color(0.16f, 0.19f, 0.32f), Sprite.Rectangle(w, h), Vector2.Zero, new Vector2(x, h / 2f), new Vector2(w, h));
        return city.GameObject;
    }
}
