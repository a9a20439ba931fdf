using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Tovra.Data;
using K = Tovra.Visuals.PropKit;

namespace Tovra.Visuals;

/// <summary>
/// A developer scene: one floor of every visual set, the left side from the set's first template and the right
/// from its second, the colours (and the neutral one) spread over them, the crane on the crane set's floor.
/// </summary>
public static class PlatformGallery
{
    public const string SceneName = "PlatformGallery";
    const float RowHeight = 2.5f;

    public static Camera Build()
    {
        var host = Engine.Hosting.EngineHost.RequireCurrent();
        var content = ContentLookup.Catalog;
        PlatformTemplates.Register(host.Resources, content.Stages, content.Passengers);

        // The crane set goes on top so its crane stands clear of the other floors.
        var sets = content.Stages.VisualSets.OrderBy(s => s.Id == EnvironmentStyle.Crane ? 1 : 0).ToList();
        var top = sets.Count * RowHeight;

        var cameraObject = new GameObject("GalleryCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, top * 0.5f + 1.6f, -20f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = top * 0.5f + 2.6f;
        camera.BackgroundColor = GameCameraRig.Background;
        cameraObject.AddComponent<MatrixBlender>();
        cameraObject.AddComponent<PerspectiveSwitcher>().OrthographicSize = camera.OrthographicSize;

        EngineObject.Instantiate(SceneryTestTile.Build());
        K.Part(new GameObject("Shaft").Transform, "Column", Mesh.Box(2.1f, top + 2f, 0.4f), new Vector3(0f, top * 0.5f, 0.8f), new Color(0.22f, 0.24f, 0.3f));

        IColorProfile[] colours = [new NeutralPlatformColor(), .. content.Passengers.PassengerColors];
        var numberX = camera.ViewportToWorldPoint(new Vector3(0.92f, 0.5f, 0f)).X;
        for (int row = 0; row < sets.Count; row++)
        {
            var set = sets[row];
            var y = row * RowHeight + 0.5f;
            var stage = new PlatformStage(1.42f, set.Id == EnvironmentStyle.Crane, true, null);
            for (int side = 0; side < 2; side++)
            {
                var left = side == 0;
                var names = set.NormalPlatforms;
                if (names.Count == 0) continue;
                var template = host.Resources.Load<Template>(names[Math.Min(side, names.Count - 1)]);
                if (template == null) continue;
                // As the objective builder places them: both at the centre line, the left one turned about y.
                var level = new GameObject((left ? "Left " : "Right ") + set.Id);
                level.Transform.Position = new Vector3(0f, y, 0f);
                if (left) level.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
                var view = EngineObject.Instantiate(template, level.Transform).GetComponent<PlatformVisual>()!;
                view.UseDynamicFloorNumberPlacement = false;
                view.Setup(stage, 1, row + 1, left, !left);
                view.SetColor(colours[(row * 2 + side) % colours.Length], false, true);
                if (view.TintRenderer != null) Tweens.Complete(view.TintRenderer);
                if (view.LevelText != null) view.LevelText.Transform.Position = view.LevelText.Transform.Position with { X = numberX };
            }

            var name = new GameObject("Name " + set.Id);
            name.Transform.Position = new Vector3(0f, y + 0.9f, -1f);
            var text = name.AddComponent<TextRenderer>();
            text.Text = set.Id;
            text.Size = 0.32f;
            text.Color = Color.White;
        }
        return camera;
    }
}
