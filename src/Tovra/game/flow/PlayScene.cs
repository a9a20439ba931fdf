using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tovra.Data;
using Tovra.UI;
using Tovra.Visuals;

namespace Tovra.Core;

/// <summary>
/// The play objects of the "Main" scene: the view templates, the gameplay camera under its rig, the stage scenery and
/// the HUD driver. Built before the controller so that its first frame finds them.
/// </summary>
public static class PlayScene
{
    /// <summary>The world rectangle of play: a shaft-centred field six units wide, from the camera's lower edge up.</summary>
    public static readonly Rect GameBounds = new(-3f, 0f, 6f, 20f);

    /// <summary>The orthographic half-height of the play view.</summary>
    public const float CameraSize = 5f;

    public static GameCamera Build(EngineHost host)
    {
        var content = ContentLookup.Catalog;
        PlayTemplates.RegisterHeadless(host, content);
        HeadlessLiftVisual.RegisterTemplates(host, content.Lifts);

        new GameObject("Stage visuals").AddComponent<StageVisualsHandler>();

        // The rig stands at the middle of the view so that the view's lower edge is the bottom of play.
        var rig = new GameObject("Camera rig");
        rig.Transform.Position = new Vector3(0f, GameBounds.YMin + CameraSize, 0f);
        var cameraObject = new GameObject("Game camera", rig.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = CameraSize;
        var gameCamera = cameraObject.AddComponent<GameCamera>();

        new GameObject("HUD driver").AddComponent<HeadlessHUDDriver>();
        new GameObject("Tutorial").AddComponent<TutorialManager>();
        return gameCamera;
    }
}
