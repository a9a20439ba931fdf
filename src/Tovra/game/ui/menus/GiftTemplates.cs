using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tovra.Data;

namespace Tovra.UI;

/// <summary>
/// The objects the gift overlay shows, under the names the gift and power-up libraries give, where nothing else
/// registered them: the gift box (a first child with the closed box, which holds the open box that stays once the
/// coins fly), its burst and coin trail, the freeze power-up's gift, and the prize wheel. All draw among the
/// interface.
/// </summary>
public static class GiftTemplates
{
    static readonly Color Box = new(0.6f, 0.35f, 0.85f), Ribbon = new(0.98f, 0.82f, 0.2f), Ice = new(0.6f, 0.88f, 1f);

    public static void Register(EngineHost host)
    {
        var resources = host.Resources;
        void Add(string? name, Action<GameObject> build)
        {
            if (!string.IsNullOrEmpty(name) && !resources.IsRegistered(name)) resources.Register(name, new Template(name, build));
        }
        var content = ContentLookup.Catalog;
        foreach (var gift in content.Gifts.Contents.Append(content.Gifts.ConfigurableGift))
        {
            Add(gift.Template, BuildGiftBox);
            Add(gift.OptionalTemplate, BuildGiftBox);
            Add(gift.CollectEffectTemplate, BuildBurst);
            Add(gift.Trail, BuildTrail);
        }
        foreach (var powerUp in content.PowerUps.PowerUps) Add(powerUp.GiftedTemplate, BuildFreezeGift);
        if (!resources.IsRegistered(PrizeWheelPanel.WheelTemplateName)) PrizeWheelTemplate.Register(host);
    }

    static MeshRenderer Model(Transform parent, string name, Mesh mesh, Color color, Vector3 position, string? sortingLayer = VisualGiftHandler.GiftLayer)
    {
        var renderer = new GameObject(name, parent).AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(color);
        if (sortingLayer != null) renderer.SortingLayerName = sortingLayer;
        renderer.Transform.LocalPosition = position;
        return renderer;
    }

    static void BuildGiftBox(GameObject go) => BuildClosedBox(go.Transform, VisualGiftHandler.GiftLayer);

    /// <summary>
    /// The gift box: a closed box with its lid, ribbons and bow, holding the open box that stays once the coins fly
    /// (hidden). Drawn among the interface on <paramref name="sortingLayer"/>, or in the world without one.
    /// </summary>
    public static Transform BuildClosedBox(Transform parent, string? sortingLayer)
    {
        var closed = new GameObject("Gift", parent).Transform;
        closed.LocalEulerAngles = new Vector3(15f, -25f, 0f);
        Model(closed, "Box", Mesh.RoundedBox(new Vector3(1.2f, 1f, 1.2f), 0.08f), Box, Vector3.Zero, sortingLayer);
        var open = new GameObject("OpenBox", closed).Transform;
        Model(open, "Bottom", Mesh.RoundedBox(new Vector3(1.2f, 0.7f, 1.2f), 0.08f), Box, new Vector3(0f, -0.15f, 0f), sortingLayer);
        Model(open, "Band", Mesh.Box(new Vector3(1.24f, 0.7f, 0.2f)), Ribbon, new Vector3(0f, -0.15f, 0f), sortingLayer);
        open.GameObject.SetActive(false);
        Model(closed, "Lid", Mesh.RoundedBox(new Vector3(1.3f, 0.25f, 1.3f), 0.06f), Box, new Vector3(0f, 0.58f, 0f), sortingLayer);
        Model(closed, "RibbonX", Mesh.Box(new Vector3(1.34f, 1.3f, 0.2f)), Ribbon, new Vector3(0f, 0.06f, 0f), sortingLayer);
        Model(closed, "RibbonZ", Mesh.Box(new Vector3(0.2f, 1.3f, 1.34f)), Ribbon, new Vector3(0f, 0.06f, 0f), sortingLayer);
        Model(closed, "Bow", Mesh.Sphere(0.22f), Ribbon, new Vector3(0f, 0.8f, 0f), sortingLayer);
        return closed;
    }

    static void BuildFreezeGift(GameObject go)
    {
        var shown = new GameObject("Gift", go.Transform).Transform;
        shown.LocalEulerAngles = new Vector3(20f, 30f, 0f);
        Model(shown, "Ice", Mesh.RoundedBox(new Vector3(0.9f, 0.9f, 0.9f), 0.15f), Ice, Vector3.Zero);
        for (var i = 0; i < 3; i++)
        {
            var spike = Model(shown, "Flake" + i, Mesh.Box(new Vector3(1.5f, 0.12f, 0.12f)), Color.White, Vector3.Zero);
            spike.Transform.LocalEulerAngles = new Vector3(0f, 0f, i * 60f);
        }
    }

    static void BuildBurst(GameObject go)
    {
        var burst = go.AddComponent<ParticleSystem>().SphereBurst(0.5f, 24, 0.3f);
        burst.StartLifetime = new MinMax(0.4f, 0.7f);
        burst.StartSpeed = new MinMax(2f, 4f);
        burst.StartSize = new MinMax(0.1f, 0.2f);
        burst.SortingLayerName = VisualGiftHandler.GiftLayer;
        EngineObject.Destroy(go, 1.5f);
    }

    static void BuildTrail(GameObject go) => Model(go.Transform, "Coin", Mesh.Sphere(0.2f), Ribbon, Vector3.Zero);
}
