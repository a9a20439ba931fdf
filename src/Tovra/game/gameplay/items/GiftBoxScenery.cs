using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tovra.Gameplay;

/// <summary>The scenery of the end-of-stage gift box, built in code: the box, its gift area, the camera's end point and two celebrations.</summary>
public static class GiftBoxScenery
{
    public const float HeightAboveTopFloor = 6f;
    public const float BoxSize = 1.2f;
    // The area reaches down towards the top floor and across both shafts, so the lift enters it on its way up.
    static readonly Vector3 GiftAreaSize = new(6f, 3f, 0.05f);
    const float GiftAreaBelowBox = 2.5f;

    /// <summary>The scenery under <paramref name="parent"/>; the box is a child of the scenery's root until the lift takes it.</summary>
    public static GiftItem Build(Transform parent, Vector3 position)
    {
        var scenery = new GameObject("Gift scenery", parent).Transform;
        scenery.Position = position;
        var go = new GameObject("Gift box", scenery);
        var box = go.AddComponent<GiftItem>();
        // The box the lift must touch keeps its plain cube; what shows is the gift box the gift overlay opens.
        var reach = Model(go.Transform, "Box", Mesh.Box(new Vector3(BoxSize)), new Color(0.95f, 0.35f, 0.5f), Vector3.Zero);
        reach.Enabled = false;
        box.Renderer = reach;
        Model(go.Transform, BoxSize);

        // Kept outside the box, so the spin and the flight to the camera leave the area and the end point in place.
        var area = Model(scenery, "Gift area", Mesh.Box(GiftAreaSize), new Color(1f, 0.9f, 0.4f, 0.25f), new Vector3(0f, -GiftAreaBelowBox, 0f));
        box.GiftAreaBorder = area;
        var end = new GameObject("Camera end position", scenery).Transform;
        box.CameraEndPosition = end;

        for (var i = 0; i < 2; i++)
        {
            var celebration = new GameObject(i == 0 ? "Fireworks left" : "Fireworks right", scenery);
            celebration.Transform.LocalPosition = new Vector3(i == 0 ? -2f : 2f, 1f, 0f);
            var burst = celebration.AddComponent<ParticleSystem>();
            burst.RateOverTime = 12f;
            celebration.SetActive(false);
            box.StageCelebrationParticles.Add(celebration);
        }
        return box;
    }

    /// <summary>The gift box model, ribbons and bow included, as wide as <paramref name="size"/>.</summary>
    public static Transform Model(Transform parent, float size)
    {
        var model = Tovra.UI.GiftTemplates.BuildClosedBox(parent, sortingLayer: null);
        model.LocalScale = new Vector3(size / 1.34f);
        return model;
    }

    static MeshRenderer Model(Transform parent, string name, Mesh mesh, Color color, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(color);
        return renderer;
    }
}
