using Engine;
using Engine.Rendering;

namespace Tovra.Visuals;

/// <summary>
/// Code-built props trees: the four containers with their "Random…" groups and "Mandatory" pieces, placed along the
/// platform from the shaft outwards. The low-quality tree leaves out the far group and its nested leaf.
/// </summary>
public static class PropsTemplates
{
    // Distances from the view's origin along the platform (the shaft end is at 1.1).
    // Most of them stand inside the four-floor view, which ends 3.18 from the centre line.
    const float TargetX = 1.3f;
    const float SideX = 1.8f;
    const float BackX = 2.4f;
    const float FarX = 2.95f;
    const float MandatoryX = 3.6f;

    public static string TemplateName(string styleId, bool highQuality) => (highQuality ? "Props_" : "PropsLow_") + styleId;

    public static Template Build(EnvironmentStyle style, bool highQuality) =>
        new(TemplateName(style.Id, highQuality), go => Fill(go, style, highQuality));

    static void Fill(GameObject go, EnvironmentStyle style, bool highQuality)
    {
        var props = go.AddComponent<PlatformProps>();
        props.Stage = style.Id;
        var p = style.Palette;
        var t = go.Transform;

        var both = Container(t, PlatformProps.DecoLeftAndRight);
        style.Mandatory(both, PropsContainer.MandatoryName, MandatoryX, p);
        Group(both, "RandomBack", style.Back, BackX, p);
        if (highQuality)
        {
            var far = Group(both, "RandomFar", style.Far, FarX, p);
            // The first far piece carries a leaf: one small thing set on top of it, chosen anew each time.
            var piece = far.GetChild(0);
            var leaf = new GameObject("Leaf", piece);
            leaf.Transform.LocalPosition = new System.Numerics.Vector3(0f, TopOf(piece), 0f);
            leaf.AddComponent<LeafPropsContainer>();
            var top = new GameObject(PropsContainer.RandomPrefix + "Top", leaf.Transform).Transform;
            PropKit.Topper(top, "Ball", 0f, p[2], Mesh.Sphere(0.09f, 8));
            PropKit.Topper(top, "Block", 0f, p[0], Mesh.Box(0.18f, 0.16f, 0.18f));
        }

        Group(Container(t, PlatformProps.DecoOnlyLeft), "RandomLeft", style.LeftOnly, SideX, p);
        Group(Container(t, PlatformProps.DecoOnlyRight), "RandomRight", style.RightOnly, SideX, p);
        style.Target(Container(t, PlatformProps.DecoOnlyTarget), PropsContainer.MandatoryName, TargetX, p);

        props.Fill();
    }

    // The height of a piece's highest point above its own origin.
    static float TopOf(Transform piece)
    {
        var top = 0f;
        foreach (var renderer in piece.GetComponentsInChildren<MeshRenderer>(true))
            top = MathF.Max(top, renderer.Bounds.Max.Y - piece.Position.Y);
        return top;
    }

    static Transform Container(Transform parent, string name) => new GameObject(name, parent).Transform;

    static Transform Group(Transform container, string name, PropMaker[] makers, float x, Color[] palette)
    {
        var group = new GameObject(name, container).Transform;
        for (int i = 0; i < makers.Length; i++) makers[i](group, makers[i].Method.Name, x, palette);
        return group;
    }
}
