/*
 * Registers the background templates with the running host, then walks the sets, loading and
 * stacking the tiles of each in its own shrunken cell, and returns the camera that frames the
 * grid. It needs a current host.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tovra.Visuals;

/// <summary>
/// A developer scene: the backdrops of every visual set in a three by three grid, each the set's two tiles stacked as
/// a stage stacks them, shrunk to fit, with the set's name under it.
/// </summary>
public static class SceneryGallery
{
    public const string SceneName = "SceneryGallery";
    const float Shrink = 0.34f;
    const float CellWidth = BackgroundTemplates.Width * Shrink + 0.6f;
    /// <summary>
    /// Two tile heights plus 1.4 of room for the name and a gap.
    /// </summary>
    const float CellHeight = BackgroundTemplates.Height * 2f * Shrink + 1.4f;

    public static Camera Build()
    {
        var host = Engine.Hosting.EngineHost.RequireCurrent();
        BackgroundTemplates.Register(host.Resources);
        var sets = BackgroundTemplates.Sets;

        var cameraObject = new GameObject("GalleryCamera") { Tag = Camera.MainCameraTag };
        // With the size below, the view runs from y = -1 to 0.4 short of three cell heights, which
        // holds all three rows.
        cameraObject.Transform.Position = new Vector3(0f, CellHeight * 1.5f - 0.7f, -20f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CellHeight * 1.5f + 0.3f;
        camera.BackgroundColor = GameCameraRig.Background;

        for (var i = 0; i < sets.Length; i++)
        {
            // Fills from the top left: index 0 gives column -1, row 2; index 4 the centre; index 8
            // column 1, row 0.
            var column = i % 3 - 1;
            var row = 2 - i / 3;
            var cell = new GameObject("Cell " + sets[i]);
            cell.Transform.Position = new Vector3(column * CellWidth, row * CellHeight + 0.6f, 0f);
            cell.Transform.LocalScale = new Vector3(Shrink);
            var y = 0f;
            foreach (var piece in new[] { BackgroundTemplates.Piece.Tile, BackgroundTemplates.Piece.TileB })
            {
                var template = host.Resources.Load<Template>(BackgroundTemplates.TemplateName(sets[i], piece));
                // A missing tile adds no height, so the next one takes its place.
                if (template == null) continue;
                var go = EngineObject.Instantiate(template, cell.Transform);
                go.Transform.LocalPosition = new Vector3(0f, y, 0f);
                // Full height, since the cell's scale shrinks the offset too.
                y += BackgroundTemplates.Height;
            }

            var name = new GameObject("Name " + sets[i]);
            name.Transform.Position = new Vector3(column * CellWidth, row * CellHeight + 0.05f, -1f);
            var text = name.AddComponent<TextRenderer>();
            text.Text = sets[i];
            text.Size = 0.7f;
            text.Color = Color.White;
        }
        return camera;
    }
}
