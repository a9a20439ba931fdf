/*
 * Builds platforms, the crane and the colours' special objects from primitive meshes and registers
 * them as named templates, which PlatformVisual and the scene builders load by those names, so
 * Register has to run first. For each platform name, Parse picks the style and variant, Build
 * wraps Fill in a template, and Fill hands the parts to PlatformVisual's properties. Coordinates
 * put the shaft's centre at x 0, the floor at y 0 and the viewer towards negative z.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tovra.Core;
using Tovra.Data;
using K = Tovra.Visuals.PropKit;

namespace Tovra.Visuals;

/// <summary>
/// The platform views as authored, built in code under the visual sets' template names: a slab with a neutral
/// surface and a tint stripe carrying the colour's shape marks, the floor number, and props for high and low
/// quality; the crane of crane stages; and the special objects the colours name.
/// </summary>
public static class PlatformTemplates
{
    /// <summary>
    /// NormalB changes only the slab's mesh and colour; DeadEnd adds a fence and Special a railing
    /// with a flag.
    /// </summary>
    public enum Variant { Normal, NormalB, DeadEnd, Special }

    /// <summary>The slab starts at the shaft's edge and runs well past the widest framing.</summary>
    public const float ShaftEdge = 1.1f;
    public const float SlabLength = 9f;
    /// <summary>How far the slab, with its colour stripe, reaches below the floor the passengers stand on.</summary>
    public const float SlabDepth = 0.6f;
    /// <summary>
    /// 1.1 + 9 / 2 = 5.6, so a box of SlabLength centred here spans x 1.1 to 10.1.
    /// </summary>
    const float SlabCenter = ShaftEdge + SlabLength * 0.5f;
    const float StripeY = -0.32f;
    /// <summary>
    /// The slab's front is at z -0.6. The surface fills -0.63 to -0.6 and the tint -0.65 to -0.62,
    /// so the tint's face stays 0.02 in front.
    /// </summary>
    const float StripeZ = -0.635f;
    const float SurfaceZ = -0.615f;
    const float MarkSize = 0.3f;
    /// <summary>
    /// Measured from the shaft's centre; on a stripe SlabCenter is subtracted, so 1.7 becomes -3.9.
    /// </summary>
    static readonly float[] MarkXs = [1.7f, 3.5f, 5.3f];
    static readonly Color MarkFrame = new(0.12f, 0.12f, 0.14f, 0.55f);
    static readonly Color CraneYellow = new(0.95f, 0.75f, 0.15f);

    /// <summary>
    /// Registers every platform template the visual sets and the custom visual codes name, the crane template and
    /// the colours' special objects.
    /// </summary>
    public static void Register(ResourceLoader resources, StageLibrary stages, PassengerLibrary passengers)
    {
        // Keyed by the resolved style's Id, so names that lead to the same style share one pair.
        var props = new Dictionary<string, (Template High, Template Low)>(StringComparer.Ordinal);
        foreach (var name in PlayTemplates.PlatformTemplateNames(stages))
        {
            // A registered name keeps its template, so a repeated call or a duplicate name builds
            // nothing new.
            if (resources.IsRegistered(name)) continue;
            var (styleId, variant) = Parse(name);
            var style = EnvironmentStyle.For(styleId);
            if (!props.TryGetValue(style.Id, out var pair))
                props[style.Id] = pair = (PropsTemplates.Build(style, true), PropsTemplates.Build(style, false));
            resources.Register(name, Build(name, style, variant, pair.High, pair.Low));
        }

        if (stages.Constants.CraneTemplate is { Length: > 0 } crane && !resources.IsRegistered(crane))
            resources.Register(crane, new Template(crane, BuildCrane));

        // When two colours name the same object, the first one's colour and mark stay.
        foreach (var colour in passengers.PassengerColors)
            if (colour.PlatformObject is { Length: > 0 } name && !resources.IsRegistered(name))
                resources.Register(name, BuildSign(name, colour));
    }

    /// <summary>
    /// The visual set and the variant a template name stands for: "Platform_Mine", "Platform_Mine_B",
    /// "PlatformDeadEnd_Mine", "PlatformSpecial_Mine".
    /// </summary>
    public static (string StyleId, Variant Variant) Parse(string templateName)
    {
        // "Platform_Mine_B" gives Mine and NormalB, but "Platform_B" has only two parts, so B is
        // the style and the variant is Normal. Without an underscore the style id is empty.
        var parts = templateName.Split('_');
        var styleId = parts.Length > 1 ? parts[1] : "";
        var variant = parts[0] switch
        {
            "PlatformDeadEnd" => Variant.DeadEnd,
            "PlatformSpecial" => Variant.Special,
            _ => parts.Length > 2 && parts[^1] == "B" ? Variant.NormalB : Variant.Normal,
        };
        return (styleId, variant);
    }

    /// <summary>
    /// With a null high there are no props at either quality, because PlatformVisual's set-up stops
    /// when PropsTemplate is null.
    /// </summary>
    public static Template Build(string name, EnvironmentStyle style, Variant variant, Template? high, Template? low) =>
        new(name, go => Fill(go, style, variant, high, low));

    static void Fill(GameObject go, EnvironmentStyle style, Variant variant, Template? high, Template? low)
    {
        var view = go.AddComponent<PlatformVisual>();
        // The visual root is the first child: set-up moves it out by a shaft for every shaft after the first.
        var visual = new GameObject("Visual", go.Transform).Transform;
        var slab = variant == Variant.NormalB
            ? Mesh.RoundedBox(new Vector3(SlabLength, 0.6f, 1.2f), 0.08f)
            : Mesh.Box(SlabLength, 0.6f, 1.2f);
        // Centre -0.3 and height 0.6 put the top at y 0 and the underside at -SlabDepth; these
        // literals must follow that constant.
        K.Part(visual, "Slab", slab, new Vector3(SlabCenter, -0.3f, 0f), variant == Variant.NormalB ? style.SlabB : style.Slab);
        K.Part(visual, "Top", Mesh.Box(SlabLength, 0.06f, 1.22f), new Vector3(SlabCenter, -0.03f, 0f), style.Trim);
        var surface = K.Part(visual, "Surface", Mesh.Box(SlabLength, 0.36f, 0.03f), new Vector3(SlabCenter, StripeY, SurfaceZ), style.Surface);
        // Starts transparent so the neutral surface shows until PlatformVisual has faded the alpha
        // to 1 and switched the surface off.
        var tint = K.Part(visual, "Tint", Mesh.Box(SlabLength, 0.36f, 0.03f), new Vector3(SlabCenter, StripeY, StripeZ), Color.White.WithAlpha(0f));
        foreach (var x in MarkXs) view.Marks.Add(AddMark(tint.Transform, x - SlabCenter));

        if (variant == Variant.DeadEnd) DeadEndFence(visual, style);
        if (variant == Variant.Special) TopFloorRailing(visual, style);

        // A sibling of Visual, not a child, so the shift set-up gives the first child does not
        // move the number.
        var label = new GameObject("FloorNumber", go.Transform);
        label.Transform.LocalPosition = new Vector3(3f, 1.65f, -0.3f);
        var text = label.AddComponent<TextRenderer>();
        text.Size = 0.42f;
        text.Bold = true;
        text.Color = Color.White;
        K.Part(label.Transform, "Plate", Mesh.RoundedBox(new Vector3(0.8f, 0.5f, 0.04f), 0.12f), new Vector3(0f, 0f, 0.05f), MarkFrame);

        view.VisualRoot = visual;
        view.TintRenderer = tint;
        view.DefaultRenderer = surface;
        view.LevelText = text;
        view.PropsTemplate = high;
        view.LowEndPropsTemplate = low;
    }

    static ShapeMarkView AddMark(Transform stripe, float x)
    {
        var go = new GameObject("Mark", stripe);
        // The stripe's face is 0.015 ahead of its centre, so -0.02 puts the mark 0.005 in front of
        // it.
        go.Transform.LocalPosition = new Vector3(x, 0f, -0.02f);
        go.Transform.LocalScale = new Vector3(MarkSize);
        return go.AddComponent<ShapeMarkView>();
    }

    static void DeadEndFence(Transform visual, EnvironmentStyle style)
    {
        var fence = new GameObject("Fence", visual).Transform;
        fence.LocalPosition = new Vector3(4.2f, 0f, 0f);
        // Indexes 2 and 3 are read, so the palette needs at least four entries.
        var dark = style.Palette[3];
        K.Part(fence, "PostNear", Mesh.Box(0.1f, 1f, 0.1f), new Vector3(0f, 0.5f, -0.45f), dark);
        K.Part(fence, "PostFar", Mesh.Box(0.1f, 1f, 0.1f), new Vector3(0f, 0.5f, 0.45f), dark);
        K.Part(fence, "RailHigh", Mesh.Box(0.08f, 0.1f, 1f), new Vector3(0f, 0.85f, 0f), style.Palette[2]);
        K.Part(fence, "RailLow", Mesh.Box(0.08f, 0.1f, 1f), new Vector3(0f, 0.45f, 0f), style.Palette[2]);
    }

    static void TopFloorRailing(Transform visual, EnvironmentStyle style)
    {
        var railing = new GameObject("Railing", visual).Transform;
        K.Part(railing, "Rail", Mesh.Box(SlabLength, 0.06f, 0.06f), new Vector3(SlabCenter, 0.75f, 0.52f), style.Palette[3]);
        // Ten posts, from x 1.5 to 9.6, end before the slab does at 10.1.
        for (var x = ShaftEdge + 0.4f; x < ShaftEdge + SlabLength; x += 0.9f)
            K.Part(railing, "Post", Mesh.Box(0.05f, 0.75f, 0.05f), new Vector3(x, 0.375f, 0.52f), style.Palette[3]);
        K.Part(railing, "FlagPole", Mesh.Cylinder(0.03f, 1.8f, 6), new Vector3(2.5f, 0.9f, 0.45f), style.Palette[3]);
        K.Part(railing, "Flag", Mesh.Box(0.5f, 0.32f, 0.02f), new Vector3(2.76f, 1.62f, 0.45f), style.Palette[2]);
    }

    /// <summary>
    /// PlatformVisual places the crane at the visual root's origin. The mast stands on the slab at
    /// x 3.3, while the jib spans -0.9 to 3.7, so the hook at -0.5 hangs over the shaft.
    /// </summary>
    static void BuildCrane(GameObject go)
    {
        var dark = new Color(0.25f, 0.25f, 0.28f);
        K.Part(go.Transform, "Base", Mesh.Box(0.7f, 0.25f, 0.7f), new Vector3(3.3f, 0.125f, 0.2f), dark);
        K.Part(go.Transform, "Mast", Mesh.Box(0.3f, 4.6f, 0.3f), new Vector3(3.3f, 2.5f, 0.2f), CraneYellow);
        K.Part(go.Transform, "Cab", Mesh.Box(0.55f, 0.45f, 0.5f), new Vector3(3.3f, 4.6f, 0.05f), CraneYellow);
        K.Part(go.Transform, "Jib", Mesh.Box(4.6f, 0.2f, 0.22f), new Vector3(1.4f, 4.95f, 0.2f), CraneYellow);
        K.Part(go.Transform, "CounterJib", Mesh.Box(1.4f, 0.2f, 0.22f), new Vector3(4.3f, 4.95f, 0.2f), CraneYellow);
        K.Part(go.Transform, "Counterweight", Mesh.Box(0.5f, 0.45f, 0.4f), new Vector3(4.75f, 4.65f, 0.2f), dark);
        // Reaches from the jib's underside at y 4.85 down to 3.55, just inside the hook.
        K.Part(go.Transform, "Cable", Mesh.Box(0.03f, 1.3f, 0.03f), new Vector3(-0.5f, 4.2f, 0.2f), dark);
        K.Part(go.Transform, "Hook", Mesh.Box(0.22f, 0.16f, 0.16f), new Vector3(-0.5f, 3.5f, 0.2f), dark);
    }

    /// <summary>
    /// A colour's special object: its own stripe with its marks in place of the tint, and a kennel at the outer end
    /// whose door is the hide position. Set-up moves it 0.5 outwards, which its parts allow for.
    /// </summary>
    static Template BuildSign(string name, PassengerProfile colour) => new(name, go =>
    {
        var sign = go.AddComponent<PlatformSpecialObject>();
        var t = go.Transform;
        // Must equal the 0.5 that PlatformSpecialObject.Show adds to the local x: the stripe is
        // built at 5.6 - 0.5 = 5.1 and ends up at 5.6, where the hidden tint was.
        const float shift = 0.5f;
        var stripe = K.Part(t, "Stripe", Mesh.Box(SlabLength, 0.36f, 0.03f), new Vector3(SlabCenter - shift, StripeY, StripeZ), colour.BaseColor);
        var markColor = ShapeMarkView.ContrastFor(colour.BaseColor);
        foreach (var x in MarkXs)
        {
            // The stripe already carries the shift, so it is not subtracted again. These marks are
            // not in PlatformVisual.Marks, so the tint's fade leaves them alone.
            var mark = AddMark(stripe.Transform, x - SlabCenter);
            mark.SetMark(colour.ShapeMark);
            mark.Color = markColor;
        }

        var kennel = new GameObject("Kennel", t).Transform;
        kennel.LocalPosition = new Vector3(2.4f - shift, 0f, 0f);
        var wood = new Color(0.55f, 0.38f, 0.24f);
        K.Part(kennel, "Walls", Mesh.Box(2f, 1f, 0.9f), new Vector3(1f, 0.5f, -0.05f), wood);
        K.Part(kennel, "RoofNear", Mesh.Box(2.2f, 0.08f, 0.7f), new Vector3(1f, 1.12f, -0.28f), colour.BaseColor, new Vector3(-30f, 0f, 0f));
        K.Part(kennel, "RoofFar", Mesh.Box(2.2f, 0.08f, 0.7f), new Vector3(1f, 1.12f, 0.18f), colour.BaseColor, new Vector3(30f, 0f, 0f));
        K.Part(kennel, "Door", Mesh.RoundedBox(new Vector3(0.6f, 0.78f, 0.04f), 0.2f), new Vector3(0.4f, 0.38f, -0.51f), new Color(0.08f, 0.07f, 0.07f));
        var badge = new GameObject("Badge", kennel);
        badge.Transform.LocalPosition = new Vector3(1.15f, 0.55f, -0.52f);
        badge.Transform.LocalScale = new Vector3(0.42f);
        var badgeMark = badge.AddComponent<ShapeMarkView>();
        badgeMark.SetMark(colour.ShapeMark);
        badgeMark.Color = markColor;

        var hide = new GameObject("HidePosition", kennel);
        // Shares the door's x of 0.4, which after the shift is 2.4 + 0.4 = 2.8 from the special
        // object's starting point. PlatformSpecialObject.HidePosition takes the absolute world x,
        // so platforms turned to the left work the same way.
        hide.Transform.LocalPosition = new Vector3(0.4f, 0f, 0f);
        sign.HidePositionTransform = hide.Transform;
    });
}
