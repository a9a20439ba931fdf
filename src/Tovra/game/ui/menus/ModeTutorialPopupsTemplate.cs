/*
 * Registers the menu's popups with the screen templates and lays out their contents. Register ties
 * each popup type to a builder, which is handed the popup and its panel. TextPopup serves the
 * types that show only a headline, some lines and a close button, while BuildBioPopup adds a stack
 * of portrait cards. Both store their close button in the popup's BackButton, which has to be
 * there before ModeTutorialPopup.Init can attach its listeners.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Varn.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The menu's small popups: the mode tutorials and the new-modes notice (one text popup each), the locked-mode notice and the passenger bio.</summary>
public static class ModeTutorialPopupsTemplate
{
    public static void Register(ResourceLoader resources)
    {
        ScreenTemplates.Popup<LockedGameModePopup>(resources, ScreenTemplates.BuildGenericPopup);
        ScreenTemplates.Popup<GameModesIntroPopup>(resources, (p, panel) => TextPopup(p, panel, ScriptTerms.Misc.NewGameMode,
            [ScriptTerms.MainPanel.ChallengeModeLabel, ScriptTerms.MainPanel.CraneModeLabel, ScriptTerms.MainPanel.DogModeLabel]));
        ScreenTemplates.Popup<CranePuzzlesTutorialPopup>(resources, (p, panel) => TextPopup(p, panel, ScriptTerms.MainPanel.CraneModeLabel,
            [ScriptTerms.Misc.CranePuzzleTutorial01, ScriptTerms.Misc.CranePuzzleTutorial02, ScriptTerms.Misc.CranePuzzleTutorial03]));
        ScreenTemplates.Popup<DogDeliveryTutorialPopup>(resources, (p, panel) => TextPopup(p, panel, ScriptTerms.MainPanel.DogModeLabel,
            [ScriptTerms.Misc.DogTutorial01, ScriptTerms.Misc.DogTutorial02, ScriptTerms.Misc.DogTutorial03]));
        ScreenTemplates.Popup<EndlessTutorialPopup>(resources, (p, panel) => TextPopup(p, panel, ScriptTerms.Misc.EndlessHowToPlay,
            [ScriptTerms.Misc.EndlessTutorial01, ScriptTerms.Misc.EndlessTutorial02, ScriptTerms.Misc.EndlessTutorial03, ScriptTerms.Misc.EndlessTutorial04]));
        ScreenTemplates.Popup<BioPopup>(resources, BuildBioPopup);
    }

    /// <summary>
    /// Headline and lines are placed by fractions of the panel, so they stretch with it, while the
    /// close button keeps a fixed size at the bottom. Both head and lines are term keys, not
    /// finished text.
    /// </summary>
    static void TextPopup(PopupBase popup, RectTransform panel, string head, string[] lines)
    {
        var title = Term(panel, "Headline", head, 80f, MenuLook.Orange, Mid, Vector2.Zero, Vector2.Zero);
        title.RectTransform.Place(new Vector2(0.05f, 0.8f), new Vector2(0.95f, 0.96f), Vector2.Zero, Vector2.Zero);
        for (int i = 0; i < lines.Length; i++)
        {
            // The lines share the band from 0.78 down to 0.28 of the panel's height, so more lines
            // mean thinner rows, not a longer column. With three lines a row is about 0.167 high
            // and the second spans 0.613 to 0.447; with four a row is 0.125.
            var top = 0.78f - i * 0.5f / lines.Length;
            var line = Term(panel, "Text" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), lines[i], 44f, MenuLook.Ink, Mid, Vector2.Zero,
                Vector2.Zero, false);
            line.RectTransform.Place(new Vector2(0.08f, top - 0.5f / lines.Length), new Vector2(0.92f, top), Vector2.Zero, Vector2.Zero);
        }
        var close = MenuLook.Button(panel, "CloseButton", ScriptTerms.Popups.TutorialButton, MenuLook.Green, out _);
        close.RectTransform.Place(Bottom, Bottom, new Vector2(0f, 130f), new Vector2(400f, 130f));
        // ModeTutorialPopup.Init skips a null BackButton, so without this assignment a tutorial's
        // close button would get no listeners.
        popup.BackButton = close;
    }

    static void BuildBioPopup(BioPopup popup, RectTransform panel)
    {
        // Pairs each card's name with the popup property that receives it, so a new passenger
        // needs an entry here and a property on BioPopup.
        var portraits = new (string Color, Action<Image> Set)[]
        {
            ("Blue", i => popup.BluePassengerImage = i), ("Green", i => popup.GreenPassengerImage = i), ("Orange", i => popup.OrangePassengerImage = i),
            ("Yellow", i => popup.YellowCarPassengerImage = i), ("YellowFork", i => popup.YellowForkliftPassengerImage = i),
            ("Purple", i => popup.PurplePassengerImage = i), ("Orange2", i => popup.Orange2PassengerImage = i), ("Black", i => popup.BlackPassengerImage = i),
        };
        foreach (var (color, set) in portraits)
        {
            // The passenger's own model on a card; its shape mark tells the two oranges apart.
            var image = Image(panel, color + "Passenger", PictureLook.PictureBack, Sprite.RoundedRectangle(200, 200, PictureLook.CornerRadius, "PortraitCard"),
                new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(300f, 300f));
            // YellowFork is only a card name: the forklift passenger borrows the Yellow portrait
            // but keeps a card and property of its own.
            Image(image.Transform, "Portrait", Color.White, PictureLook.Portrait(image.GameObject, color == "YellowFork" ? "Yellow" : color), Mid, Vector2.Zero,
                new Vector2(280f, 280f));
            // The cards all sit on the same spot, so each starts hidden; left active they would
            // cover one another.
            image.GameObject.SetActive(false);
            set(image);
        }
        // No text is set here; the label only takes the band from 0.22 to 0.55 of the height,
        // under the cards centred at 0.72.
        popup.InfoTextLabel = MenuLook.Text(panel, "InfoText", 46f, MenuLook.Ink);
        popup.InfoTextLabel.RectTransform.Place(new Vector2(0.08f, 0.22f), new Vector2(0.92f, 0.55f), Vector2.Zero, Vector2.Zero);
        var close = MenuLook.Button(panel, "CloseButton", ScriptTerms.Popups.BioGotIt, MenuLook.Green, out _);
        close.RectTransform.Place(Bottom, Bottom, new Vector2(0f, 130f), new Vector2(400f, 130f));
        popup.BackButton = close;
    }
}
