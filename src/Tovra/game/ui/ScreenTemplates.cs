using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.UI;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The templates of the game's screens and popups, registered where the screen manager looks for them
/// ("UI/screens/" and "UI/screens/Popups/" + type name). Each screen's work replaces its plain template here.
/// </summary>
public static class ScreenTemplates
{
    public static void Register(ResourceLoader resources)
    {
        SelectionPanelTemplate.Register(resources);
        TowerStageSelectionPanelTemplate.Register(resources);
        StageListPanelTemplate.Register(resources);
        ModeTutorialPopupsTemplate.Register(resources);
        DailyQuestPopupTemplate.Register(resources);
        WardrobePopupTemplate.Register(resources);
        GiftPanelTemplate.Register(resources);
        DailyGiftPanelTemplate.Register(resources);
        PrizeWheelPanelTemplate.Register(resources);
        GiftCodesPanelTemplate.Register(resources);
        LeaderboardPanelTemplate.Register(resources);
        CoinStorePanelTemplate.Register(resources);
        SettingsPanelTemplate.Register(resources);
        HUDPanelTemplate.Register(resources);
        TowerGameOverPanelTemplate.Register(resources);
        EndlessGameOverPanelTemplate.Register(resources);
        NewFloorRecordPanelTemplate.Register(resources);
        PausePanelTemplate.Register(resources);
        ProgressPanelTemplate.Register(resources);
        PassengerUnlockPanelTemplate.Register(resources);
        StageCompletedPanelTemplate.Register(resources);
        EndSharePanelTemplate.Register(resources);
        EndPanelTemplate.Register(resources);
        Popup<GenericPopup>(resources, BuildGenericPopup);
        Popup<GDPRPopup>(resources, BuildConsentPopup);
        Popup<PickupPopup>(resources, BuildPickupPopup);
        Popup<TutorialPopup>(resources, TutorialPopupTemplate.Build);
        Popup<SendGiftPopup>(resources, BuildSendGiftPopup);
    }

    /// <summary>A popup: a dimming background and a paper panel that slides up between the given anchors.</summary>
    internal static void Popup<T>(ResourceLoader resources, Action<T, RectTransform> fill) where T : PopupBase, new() =>
        resources.Register(ScreenManager.PopupsPath + typeof(T).Name, new Template(typeof(T).Name, go =>
        {
            go.AddComponent<RectTransform>().Stretch();
            MenuLook.OverEffects(go);
            var popup = go.AddComponent<T>();
            var dim = UIFactory.CreateImage(go.Transform, "Background", Color.Black);
            dim.RectTransform.Stretch();
            popup.Background = dim.GameObject.AddComponent<CanvasGroup>();
            popup.Background.Alpha = popup.OffAlpha;
            popup.PopupOnAnchorMin = new Vector2(0.07f, 0.3f);
            popup.PopupOnAnchorMax = new Vector2(0.93f, 0.72f);
            popup.PopupOffAnchorMin = new Vector2(0.07f, -0.72f);
            popup.PopupOffAnchorMax = new Vector2(0.93f, -0.3f);
            var panel = UIFactory.CreateImage(go.Transform, "Panel", MenuLook.Paper, Sprite.RoundedRectangle(200, 200, 56), ImageType.Sliced);
            panel.RectTransform.Place(popup.PopupOffAnchorMin, popup.PopupOffAnchorMax, Vector2.Zero, Vector2.Zero);
            popup.PopupRect = panel.RectTransform;
            fill(popup, panel.RectTransform);
        }));

    static readonly Vector2 HeadlineMin = new(0.05f, 0.78f), HeadlineMax = new(0.95f, 0.95f);
    static readonly Vector2 TextMin = new(0.08f, 0.3f), TextMax = new(0.92f, 0.78f);

    static Button BottomButton(RectTransform panel, string name, string? term, Color color, float x, out Label caption)
    {
        var button = MenuLook.Button(panel, name, term, color, out caption);
        button.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(x, 130f), new Vector2(400f, 130f));
        // Captions come from the caller or a translation: a long one shrinks inside the button instead of touching its edges.
        caption.Margins = new Padding(36f, 36f, 0f, 0f);
        caption.WordWrapping = false;
        caption.FontSizeMax = caption.FontSize;
        caption.FontSizeMin = 30f;
        caption.EnableAutoSizing = true;
        return button;
    }

    internal static void BuildGenericPopup(GenericPopup popup, RectTransform panel)
    {
        var (back, shadow, front) = MenuLook.Headline(panel, HeadlineMin, HeadlineMax, 84f);
        popup.HeadlineBackLabel = back;
        popup.HeadlineShadowLabel = shadow;
        popup.HeadlineLabel = front;
        popup.InfoTextLabel = MenuLook.Text(panel, "InfoText", 50f, MenuLook.Ink);
        popup.InfoTextLabel.RectTransform.Place(TextMin, TextMax, Vector2.Zero, Vector2.Zero);
        popup.BackButton = BottomButton(panel, "CloseButton", null, MenuLook.Orange, -220f, out var close);
        popup.CloseLabel = close;
        popup.SubmitButton = BottomButton(panel, "SubmitButton", null, MenuLook.Green, 220f, out var submit);
        popup.SubmitLabel = submit;
    }

    // The consent texts are part of the layout.
    static void BuildConsentPopup(GDPRPopup popup, RectTransform panel)
    {
        var title = MenuLook.Term(panel, "Headline", ScriptTerms.Misc.NativeGDPRPopupHead, 84f, MenuLook.Orange);
        title.Bold = true;
        title.RectTransform.Place(HeadlineMin, HeadlineMax, Vector2.Zero, Vector2.Zero);
        MenuLook.Term(panel, "InfoText", ScriptTerms.Misc.NativeGDPRPopupText, 48f, MenuLook.Ink).RectTransform.Place(TextMin, TextMax, Vector2.Zero, Vector2.Zero);
        popup.BackButton = BottomButton(panel, "PrivacyButton", ScriptTerms.Misc.NativeGDPRPopupInfoButton, MenuLook.Blue, -220f, out _);
        popup.SubmitButton = BottomButton(panel, "ConsentButton", ScriptTerms.Misc.NativeGDPRPopupAcceptButton, MenuLook.Green, 220f, out _);
    }

    // Every pickup the shaft can spawn, with the text that introduces it.
    static readonly (string Pickup, string Term)[] PickupTexts =
    [
        (Tovra.Data.Pickup.Coin, ScriptTerms.Popups.PickupCollectedCoins),
        (Tovra.Data.Pickup.Life, ScriptTerms.Popups.PickupCollectedLives),
        (Tovra.Data.Pickup.Lightning, ScriptTerms.Popups.PickupCollectedLightning),
        (Tovra.Data.Pickup.Snail, ScriptTerms.Popups.PickupCollectedSnail),
        (Tovra.Data.Pickup.Colorwheel, ScriptTerms.Popups.PickupCollectedColorwheel),
        (Tovra.Data.Pickup.Time5, ScriptTerms.Popups.PickupCollectedTime),
        (Tovra.Data.Pickup.Time10, ScriptTerms.Popups.PickupCollectedTime),
        (Tovra.Data.Pickup.Time15, ScriptTerms.Popups.PickupCollectedTime),
        (Tovra.Data.Pickup.GiftBox, ScriptTerms.Popups.PickupCollectedGift),
        ("Reverse", ScriptTerms.Popups.PickupCollectedReverse),
    ];

    static void BuildPickupPopup(PickupPopup popup, RectTransform panel)
    {
        var (back, shadow, front) = MenuLook.Headline(panel, HeadlineMin, HeadlineMax, 84f);
        popup.HeadLabels.AddRange([back, shadow, front]);
        var picture = UIFactory.CreateImage(panel, "Picture", MenuLook.Purple, Sprite.RoundedRectangle(200, 200, 36), ImageType.Simple);
        picture.RectTransform.Place(new Vector2(0.5f, 0.62f), new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(220f, 220f));
        picture.PreserveAspect = true;
        popup.Image = picture;
        // A gift, found or arrived, shows the gift box itself.
        popup.GiftReceivedSprite = PictureLook.GiftBox(panel.GameObject);
        popup.GiftReceivedColor = Color.White;
        foreach (var (pickup, term) in PickupTexts)
        {
            var (sprite, color) = pickup == Tovra.Data.Pickup.GiftBox ? (popup.GiftReceivedSprite, Color.White) : HUDLook.PickupPicture(pickup);
            popup.PickupPopups.Add(new PickupPopup.PickupPopupSetup(pickup, term, sprite, color));
        }
        popup.DescriptionLabel = MenuLook.Text(panel, "Description", 48f, MenuLook.Ink);
        // Between the picture and the button: a text of two lines at the old height touched the button's top.
        popup.DescriptionLabel.RectTransform.Place(new Vector2(0.08f, 0.28f), new Vector2(0.92f, 0.51f), Vector2.Zero, Vector2.Zero);
        popup.BackButton = BottomButton(panel, "CloseButton", ScriptTerms.Popups.IAPSuccessButton, MenuLook.Green, 0f, out _);
    }

    static void BuildSendGiftPopup(SendGiftPopup popup, RectTransform panel)
    {
        var (back, shadow, front) = MenuLook.Headline(panel, HeadlineMin, HeadlineMax, 84f);
        foreach (var label in new[] { back, shadow, front }) label.GameObject.AddComponent<LocalizedLabel>().Term = ScriptTerms.Popups.PowerUpCollectedHead;
        // What was found, between the headline and the text.
        var found = UIFactory.CreateImage(panel, "PowerUpPicture", Color.White, PictureLook.PowerUpGift(panel.GameObject));
        found.RaycastTarget = false;
        found.PreserveAspect = true;
        found.RectTransform.Place(new Vector2(0.5f, 0.63f), new Vector2(0.5f, 0.63f), Vector2.Zero, new Vector2(190f, 190f));
        MenuLook.Term(panel, "InfoText", ScriptTerms.Popups.PowerUpCollectedText, 48f, MenuLook.Ink).RectTransform.Place(new Vector2(0.08f, 0.3f),
            new Vector2(0.92f, 0.48f), Vector2.Zero, Vector2.Zero);
        popup.BackButton = BottomButton(panel, "DiscardButton", ScriptTerms.Popups.PowerUpCollectedDiscardButton, MenuLook.Orange, -220f, out _);
        popup.SubmitButton = BottomButton(panel, "SendButton", ScriptTerms.Popups.PowerUpCollectedSendButton, MenuLook.Green, 220f, out _);
        popup.LinkConfig = new Varn.Services.LinkConfiguration
        {
            TitleTerm = ScriptTerms.Popups.PowerUpCollectedShareTitle,
            ContentDescriptionTerm = ScriptTerms.Popups.PowerUpCollectedShareText,
            ImageUrlTerm = ScriptTerms.Popups.PowerUpCollectedShareImageUrl,
            EmailSubjectTerm = ScriptTerms.Popups.PowerUpCollectedShareEmailSubject,
        };
    }
}
