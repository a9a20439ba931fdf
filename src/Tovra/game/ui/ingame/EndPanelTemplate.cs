/*
 * Builds the tower's final screen in code and fills in the buttons that EndPanel works with.
 * Register passes Build through EndScreenParts.Between, which turns off going back from the screen
 * and lays an opaque backdrop before Build adds its parts. EndPanel wires its taps in Initialize,
 * so both button properties have to be set by Build for the player to have a way on.
 */
using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.Tweening;
using Engine.UI;
using Varn.Extensions;
using Varn.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The last screen of the tower: the tower climbed with its king on the roof, and the ways on.</summary>
public static class EndPanelTemplate
{
    public static void Register(ResourceLoader resources) => Screen<EndPanel>(resources, EndScreenParts.Between<EndPanel>(Build));

    static void Build(EndPanel panel, RectTransform root)
    {
        EndScreenParts.ShadowedTerm(root, "Heading", ScriptTerms.StageCompletedPanel.Congratulations, 96f, -260f);
        // The tower climbed, floor by floor from the gold mine to the mall, with its king on the roof.
        var tower = UIFactory.CreateRect("Tower", root).Place(Mid, Mid, new Vector2(0f, 200f), new Vector2(300f, 600f));
        var stages = TowerStageSelectionPanelTemplate.TowerOneStages;
        // Floors are stacked from the bottom in array order, 96 apart and 96 high, so their edges
        // meet: index 0 is centred at -240, index 1 at -144. The king below has a fixed height of
        // 300, so a change in the number of stages or in the spacing means moving him too.
        for (int i = 0; i < stages.Length; i++)
        {
            var floor = Image(tower, "Floor " + stages[i], Color.White, PictureLook.StageSet(tower.GameObject, stages[i]),
                Mid, new Vector2(0f, -240f + i * 96f), new Vector2(260f, 96f));
            floor.PreserveAspect = false;
        }
        Image(tower, "King", Color.White, PictureLook.Portrait(tower.GameObject, "Blue", null, "Hat_Crown"), Mid, new Vector2(0f, 300f), new Vector2(200f, 200f))
            .PreserveAspect = true;
        // The step of 2 skips zero, so the body runs for -1 (Green at x -260) and 1 (Orange at x
        // 260).
        for (int side = -1; side <= 1; side += 2)
            Image(tower, "Cheering", Color.White, PictureLook.Portrait(tower.GameObject, side < 0 ? "Green" : "Orange"), Mid,
                new Vector2(side * 260f, -220f), new Vector2(180f, 180f)).PreserveAspect = true;
        var text = MenuLook.Term(root, "Text", ScriptTerms.StageCompletedPanel.EndPanelText, 56f, Color.White);
        text.RectTransform.Place(new Vector2(0.1f, 0.34f), new Vector2(0.9f, 0.46f), Vector2.Zero, Vector2.Zero);
        var play = MenuLook.Button(root, "LetsPlayButton", ScriptTerms.StageCompletedPanel.Play, MenuLook.Green, out _);
        play.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 520f), new Vector2(520f, 150f));
        panel.LetsPlayButton = play;
        // Centred 190 below the play button; with both 150 high, 40 units stay free between them.
        var menu = MenuLook.Button(root, "MenuButton", ScriptTerms.GamePanel.MenuButton, MenuLook.Orange, out _);
        menu.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(520f, 150f));
        panel.MenuButton = menu;
    }
}
