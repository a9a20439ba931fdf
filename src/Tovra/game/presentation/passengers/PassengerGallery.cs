/*
 * Fills a scene with passengers so their looks can be compared by eye, and returns their views in
 * the order they were made. Build needs a current EngineHost and registers the play templates
 * first, because Show loads one for each view. It then sorts looks and colours into rows, places
 * them with Slot on a FloorSlab, and adds three special passengers in a last row. PutOnBeanie and
 * ShowRunOutClock change a view after Show has set it up.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tovra.Animation;
using Tovra.Data;

namespace Tovra.Visuals;

/// <summary>
/// Developer scene: every passenger look with each colour its type allows, idling in rows, then one wearing a hat
/// with its hair hidden, one frozen and one panicking with its clock run out.
/// </summary>
public static class PassengerGallery
{
    public const string SceneName = "PassengerGallery";
    const float Spacing = 0.86f;
    const float RowHeight = 1.32f;
    static readonly Color Background = new(0.16f, 0.19f, 0.27f);
    static readonly Color Floor = new(0.42f, 0.45f, 0.55f);

    /// <summary>The views shown, in rows from the top.</summary>
    public static List<PassengerVisual> Build()
    {
        var host = EngineHost.RequireCurrent();
        var content = ContentLookup.Catalog;
        PlayTemplates.RegisterHeadless(host, content);

        var camera = new GameObject("Gallery Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 4.35f;
        camera.BackgroundColor = Background;
        camera.Transform.Position = new Vector3(0f, 4.1f, -10f);

        var passengers = content.Passengers;
        var rows = new List<List<(PassengerVisuals Look, PassengerProfile Color)>>();
        var mixed = new List<(PassengerVisuals, PassengerProfile)>();
        foreach (var look in passengers.PassengerVisualVariations)
        {
            if (passengers.GetTypeById(look.TypeId) is not { } type) continue;
            // OfType drops colour ids that the lookup does not resolve to a PassengerProfile, so
            // the row holds only usable colours.
            var row = type.AvailableForColors.Select(passengers.GetColorById).OfType<PassengerProfile>().Select(c => (look, c)).ToList();
            // Looks with a single colour share rows, so the gallery fits one screen.
            if (row.Count == 1) mixed.AddRange(row);
            else rows.Add(row);
        }
        // Cuts the single-colour looks into rows of five: twelve of them give rows of 5, 5 and 2.
        for (int i = 0; i < mixed.Count; i += 5) rows.Add(mixed.Skip(i).Take(5).ToList());

        var views = new List<PassengerVisual>();
        // Rows are stacked upwards from a fixed base. With four rows the top is 4 * 1.32 + 0.35 =
        // 5.63, and the special row always ends up at 0.35.
        var top = rows.Count * RowHeight + 0.35f;
        for (int r = 0; r < rows.Count; r++)
        {
            var y = top - r * RowHeight;
            FloorSlab(y);
            for (int c = 0; c < rows[r].Count; c++) views.Add(Show(rows[r][c].Look, rows[r][c].Color, Slot(c, rows[r].Count, y)));
        }

        // The special looks, under the rows.
        var normal = passengers.PassengerVisualVariations.First(v => v.TypeId == PassengerType.Normal);
        var y0 = top - rows.Count * RowHeight;
        FloorSlab(y0);
        var hatted = Show(normal, passengers.GetColorById(PassengerProfile.Green)!, Slot(0, 3, y0));
        PutOnBeanie(hatted);
        var frozen = Show(normal, passengers.GetColorById(PassengerProfile.Blue)!, Slot(1, 3, y0));
        frozen.Freeze();
        var panicking = Show(normal, passengers.GetColorById(PassengerProfile.Red)!, Slot(2, 3, y0));
        ShowRunOutClock(panicking);
        // The special views come last, in this order, after those of the rows.
        views.AddRange([hatted, frozen, panicking]);
        return views;
    }

    /// <summary>
    /// Centres the row on x = 0. Rows of up to three are spread wider: slot 0 of 3 lies at -1 *
    /// 0.86 * 1.3 = -1.118, slot 0 of 5 at -2 * 0.86 = -1.72.
    /// </summary>
    static Vector3 Slot(int index, int count, float y) => new((index - (count - 1) * 0.5f) * Spacing * (count > 3 ? 1f : 1.3f), y, 0f);

    static PassengerVisual Show(PassengerVisuals look, IPassengerProfile color, Vector3 at)
    {
        var template = EngineHost.RequireCurrent().Resources.Load<Template>(PlayTemplates.PassengerTemplate(look.Id))!;
        var view = EngineObject.Instantiate(template, at, Quaternion.Identity).GetComponent<PassengerVisual>()!;
        view.GameObject.Name = look.Id + " " + color.Id;
        view.SetupForWardrobe(color);
        return view;
    }

    static void FloorSlab(float y)
    {
        var go = new GameObject("Floor");
        // Lowered by half the slab's height of 0.12, so its top lies at y, where the passengers
        // are placed.
        go.Transform.Position = new Vector3(0f, y - 0.06f, 0.1f);
        var slab = go.AddComponent<MeshRenderer>();
        slab.Mesh = Mesh.RoundedBox(new Vector3(4.7f, 0.12f, 0.9f), 0.04f);
        slab.SharedMaterial = new Material(Floor, Shader.Lit, "GalleryFloor");
    }

    // A woolly hat that covers the hair, as the wardrobe would put one on.
    static void PutOnBeanie(PassengerVisual view)
    {
        // Checked before the hair is hidden, so a model without a hat anchor keeps its hair.
        if (view.GetAnchorForSlot(WearableSlot.Hat) is not { } anchor) return;
        view.EnableHair(false);
        var wool = new Material(new Color(0.95f, 0.78f, 0.15f), Shader.Lit, "GalleryBeanie");
        var hat = new GameObject("Beanie", anchor.Transform);
        hat.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        hat.Transform.LocalScale = new Vector3(1f, 0.75f, 1f);
        var dome = hat.AddComponent<MeshRenderer>();
        dome.Mesh = Mesh.Sphere(0.185f, 16);
        dome.SharedMaterial = wool;
        var pom = new GameObject("PomPom", hat.Transform);
        // The pompom inherits the hat's flattened scale, so 0.2 becomes 0.2 * 0.75 = 0.15 above
        // the middle of the dome.
        pom.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        var ball = pom.AddComponent<MeshRenderer>();
        ball.Mesh = Mesh.Sphere(0.06f, 10);
        ball.SharedMaterial = new Material(Color.White, Shader.Lit, "GalleryPomPom");
    }

    static void ShowRunOutClock(PassengerVisual view)
    {
        view.SetPatienceShown(true);
        view.WaitingStarted();
        if (view.ClockImage is { } fill)
        {
            // Set by hand, so the clock looks nearly empty without any waiting time having to
            // pass.
            fill.FillAmount = 0.12f;
            fill.Color = new Color(0.95f, 0.16f, 0.14f);
        }
        view.ClockBorder.Color = new Color(0.95f, 0.16f, 0.14f);
        // Straight into the panic, not through the wardrobe's idle.
        view.Animator?.ResetTrigger(PassengerAnimation.Idle);
        // Dying outranks Idle among the any-state triggers, but an Idle left pending would pull
        // the passenger out of the panic into "Stand", hence the reset first.
        view.Animator?.SetTrigger(PassengerAnimation.Dying);
    }
}
