using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.Tweening;
using Engine.UI;
using Varn.Extensions;
using Varn.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The tower progress screen between two stages: the tower column with the pointer, its title and the tap-to-continue hint.</summary>
public static class ProgressPanelTemplate
{
    public static void Register(ResourceLoader resources) => Screen<ProgressPanel>(resources, EndScreenParts.Between<ProgressPanel>(Build));

    static void Build(ProgressPanel panel, RectTransform root)
    {
        // Anchored at the screen's foot, so the zoom onto the pointer measures from there.
        var (column, visualiser, handle) = TowerProgressVisualiserTemplate.Build(root, new Vector2(60f, 880f));
        panel.MovableRect = column;
        panel.TowerProgressVisualizer = visualiser;
        panel.PointerRect = handle;

        var (titleBack, title) = EndScreenParts.ShadowedTerm(root, "Title", ScriptTerms.TowerProgressPanel.TowerOne, 96f, -150f);
        var (subBack, sub) = EndScreenParts.ShadowedTerm(root, "SubTitle", ScriptTerms.TowerProgressPanel.Subheader, 48f, -250f);
        panel.TitleLabel = title;
        panel.TitleBackLabel = titleBack;
        panel.SubLabel = sub;
        panel.SubLabelBack = subBack;

        // A dark backing: the zoomed tower passes behind the hint, and white on its yellow entries could not be read.
        var backing = Image(root, "TapToContinueBacking", MenuLook.Night.WithAlpha(0.8f), Sprite.RoundedRectangle(200, 100, 50), Bottom, new Vector2(0f, 110f),
            new Vector2(460f, 100f));
        var hint = MenuLook.Term(root, "TapToContinue", ScriptTerms.PassengerUnlockedPanel.Continue, 56f, Color.White);
        hint.Bold = true;
        hint.RectTransform.Place(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 110f), new Vector2(0f, 100f));
        panel.ContinuePulse = MenuLook.Pulse(hint.GameObject, 1.08f, 0.6f);
        panel.TapToContinueHint = [backing.GameObject, hint.GameObject];

        var invisible = UIFactory.CreateButton(root, "InvisibleMenuButton", "", Color.White.WithAlpha(0f));
        invisible.RectTransform.Stretch();
        invisible.Transition = SelectableTransition.None;
        invisible.GameObject.SetActive(false);
        panel.InvisibleMenuButton = invisible;
        // In the tap hint's place, which it never shares: below the tower's foot, clear of the lowest floor and the pointer.
        var menu = MenuLook.Button(root, "MenuButton", ScriptTerms.PassengerUnlockedPanel.Continue, MenuLook.Green, out _);
        menu.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(440f, 140f));
        menu.GameObject.SetActive(false);
        panel.MenuButton = menu;
    }
}
