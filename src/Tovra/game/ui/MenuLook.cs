using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.UI;

namespace Tovra.UI;

/// <summary>The menus' colours and the few widgets their templates share.</summary>
public static class MenuLook
{
    public static readonly Color Night = new(0.11f, 0.13f, 0.22f);
    public static readonly Color Paper = new(0.97f, 0.96f, 0.92f);
    public static readonly Color Ink = new(0.15f, 0.16f, 0.2f);
    public static readonly Color Shade = new(0.3f, 0.32f, 0.38f);
    /// <summary>A locked tower stage's cover: light enough for the stage name in ink on it, dark enough for a white mark.</summary>
    public static readonly Color LockedStage = new(0.55f, 0.58f, 0.66f);
    public static readonly Color Blue = new(0.25f, 0.55f, 0.95f);
    public static readonly Color Green = new(0.3f, 0.78f, 0.42f);
    public static readonly Color Orange = new(0.98f, 0.55f, 0.2f);
    public static readonly Color Yellow = new(0.98f, 0.82f, 0.2f);
    public static readonly Color Purple = new(0.6f, 0.35f, 0.85f);

    // The status symbols of modes, levels and quests.
    public static readonly Sprite PlaySymbol = new("ModePlay", SpriteShape.Play, new Vector2(100, 100));
    public static readonly Sprite LockSymbol = new("ModeLocked", SpriteShape.Padlock, new Vector2(100, 100));
    public static readonly Sprite CompleteSymbol = Sprite.Star(100, "ModeComplete");

    /// <summary>The sorting layer of the menus' particles and models, drawn above the menus.</summary>
    public const string EffectsLayer = "UIFX";

    /// <summary>Above any menu effect (their orders are single figures): popups and questions cover them.</summary>
    public const int OverEffectsOrder = 100;

    /// <summary>
    /// Gives a popup's tree a canvas of its own on the effects layer, so the lift carousel's thrusters and the gift
    /// models do not draw through it.
    /// </summary>
    public static Canvas OverEffects(GameObject go, int order = OverEffectsOrder)
    {
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = EffectsLayer;
        canvas.SortingOrder = order;
        if (go.GetComponent<GraphicRaycaster>() == null) go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A scale pulse, looping to <paramref name="amount"/> and back, that draws the eye to what must be tapped.</summary>
    public static Engine.Tweening.TweenAnimation Pulse(GameObject target, float amount, float seconds)
    {
        var pulse = target.AddComponent<Engine.Tweening.TweenAnimation>();
        pulse.Kind = Engine.Tweening.TweenAnimationKind.Scale;
        pulse.To = new Vector3(amount, amount, 1f);
        pulse.Duration = seconds;
        pulse.Ease = Engine.Tweening.Ease.InOutSine;
        pulse.Loops = -1;
        pulse.LoopMode = Engine.Tweening.LoopMode.Yoyo;
        return pulse;
    }

    /// <summary>A label under the parent, wrapping inside its rect.</summary>
    public static Label Text(Transform parent, string name, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = UIFactory.CreateLabel(parent, name, "", size, alignment);
        label.Color = color;
        label.WordWrapping = true;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A label that shows the translation of a term and follows language changes.</summary>
    public static Label Term(Transform parent, string name, string term, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Text(parent, name, size, color, alignment);
        label.GameObject.AddComponent<LocalizedLabel>().Term = term;
        return label;
    }

    /// <summary>A rounded button whose caption is a term, or empty for the code to fill.</summary>
    public static Button Button(Transform parent, string name, string? term, Color color, out Label caption)
    {
        var button = UIFactory.CreateButton(parent, name, "", color, 48f);
        caption = button.GetComponentInChildren<Label>()!;
        caption.Color = IsLight(color) ? Ink : Color.White;
        caption.Bold = true;
        if (term != null) caption.GameObject.AddComponent<LocalizedLabel>().Term = term;
        return button;
    }

    // White captions cannot be read on the yellow buttons.
    static bool IsLight(Color color) => 0.2126f * color.R + 0.7152f * color.G + 0.0722f * color.B > 0.7f;

    /// <summary>A headline drawn in three layers: a dark back, a shadow and the front.</summary>
    public static (Label Back, Label Shadow, Label Front) Headline(Transform parent, Vector2 anchorMin, Vector2 anchorMax, float size)
    {
        Label Layer(string name, Color color, Vector2 offset)
        {
            var label = Text(parent, name, size, color);
            label.Bold = true;
            label.RectTransform.Place(anchorMin, anchorMax, offset, Vector2.Zero);
            return label;
        }
        return (Layer("HeadlineBack", Ink, new Vector2(0f, -8f)), Layer("HeadlineShadow", Orange.WithAlpha(0.6f), new Vector2(0f, -4f)),
            Layer("Headline", Orange, Vector2.Zero));
    }
}
