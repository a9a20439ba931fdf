using System.Numerics;
using Engine;
using Engine.UI;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>How the endless mode plays, shown before a player's first endless run; closing it lets the run begin.</summary>
public class EndlessTutorialPopup : PopupBase
{
    /// <summary>The back button hides the popup and then runs <paramref name="cancelAction"/>.</summary>
    public void Init(Action? cancelAction) => BackButton?.SafeAddListeners(() => Hide(true), cancelAction);

    internal static void Build(EndlessTutorialPopup popup, RectTransform panel)
    {
        MenuLook.Term(panel, "Headline", ScriptTerms.Misc.EndlessHowToPlay, 80f, MenuLook.Ink).RectTransform
            .Place(new Vector2(0.05f, 0.8f), new Vector2(0.95f, 0.96f), Vector2.Zero, Vector2.Zero);
        string[] lines = [ScriptTerms.Misc.EndlessTutorial01, ScriptTerms.Misc.EndlessTutorial02, ScriptTerms.Misc.EndlessTutorial03];
        for (var i = 0; i < lines.Length; i++)
            MenuLook.Term(panel, "Line" + (i + 1), lines[i], 44f, MenuLook.Shade).RectTransform
                .Place(new Vector2(0.06f, 0.64f - 0.14f * i), new Vector2(0.94f, 0.78f - 0.14f * i), Vector2.Zero, Vector2.Zero);
        var close = MenuLook.Button(panel, "CloseButton", ScriptTerms.GamePanel.Go, MenuLook.Green, out _);
        close.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(400f, 130f));
        popup.BackButton = close;
    }
}
