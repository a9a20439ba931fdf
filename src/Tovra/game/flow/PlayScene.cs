using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.UI;
using Tovra.Visuals;
using Varn.Managers;

namespace Tovra.Core;

/// <summary>
/// The play objects of the "Main" scene: the view and shaft item templates with the pool their items come from, the
/// gameplay camera under its rig and the stage scenery. Built before the controller so that its first frame finds
/// them. The player plays through the HUD; unattended runs add the <see cref="HeadlessHUDDriver"/> beside it.
/// </summary>
public static class PlayScene
{
    /// <summary>The world rectangle of play: a shaft-centred field six units wide, from the camera's lower edge up.</summary>
    public static readonly Rect GameBounds = new(-3f, 0f, 6f, 20f);

    public static GameCamera Build(EngineHost host)
    {
        var content = ContentLookup.Catalog;
        PlayTemplates.RegisterHeadless(host, content);
        LiftModels.RegisterTemplates(host, content.Lifts);
        ItemTemplates.Register(host, content);
        new GameObject("Item pools").AddComponent<PreloadPoolManager>();
        HUDScorePopupUI.RegisterTemplates(host.Resources);
        new GameObject("Score popups").AddComponent<HUDScorePopupManager>();

        new GameObject("Stage visuals").AddComponent<StageVisualsHandler>();

        // Its rig moves, as the camera wakes, so that the view's lower edge is the bottom of play.
        var gameCamera = GameCameraRig.Build();

        new GameObject("Tutorial").AddComponent<TutorialManager>();
        return gameCamera;
    }
}
