/*
 * Sets up a static showcase of the HUD widgets without a running game. Build registers the screen
 * templates, creates the canvas, backdrop, HUD, reel row and popup, then attaches a GalleryLook
 * that holds the three. Its Start later fills them with made-up values, since no game is there to
 * do so. The order counts: templates are registered before they are loaded, and the backdrop is
 * made before the widgets that lie over it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tovra.Data;
using Tovra.Gameplay;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// A developer scene with one of each HUD widget in a playing look, and no game running: the HUD with its top bar
/// (counters, hearts, a red clock, coins), the controls, the power-up bar with an emptying ring, the star tally, a
/// flashing border and a warning; three reels spinning in; and a pickup popup.
/// </summary>
public static class HUDGallery
{
    public const string SceneName = "HUDGallery";

    /// <summary>Builds the scene; the widgets take their looks on the first frame, once every one of them has woken.</summary>
    public static void Build()
    {
        // Needs a running engine host, whose resources both receive the templates and serve them
        // below.
        var host = Engine.Hosting.EngineHost.RequireCurrent();
        ScreenTemplates.Register(host.Resources);
        var canvas = UIFactory.CreateScreenCanvas("Gallery");
        BuildBackdrop(canvas.RectTransform);
        // The template is found by the class name, so renaming HUDPanel changes the path that is
        // looked up.
        var hud = EngineObject.Instantiate(host.Resources.Load<Template>(ScreenManager.ScreensPath + nameof(HUDPanel))!, canvas.Transform)
            .GetComponent<HUDPanel>()!;
        var reels = UIFactory.CreateRect("Reels", canvas.Transform).Place(new Vector2(0.6f, 0.76f), new Vector2(0.6f, 0.76f), Vector2.Zero, new Vector2(660f, 270f));
        var row = reels.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 24f;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // All four are off so that the reels keep their own size and the 24-unit gap.
        row.ChildControlWidth = row.ChildControlHeight = row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        var popup = EngineObject.Instantiate(host.Resources.Load<Template>(ScreenManager.PopupsPath + nameof(PickupPopup))!, canvas.Transform)
            .GetComponent<PickupPopup>()!;
        // The properties are filled after the component is added, which works because Start waits
        // for the first frame. Were they still null by then, Start would skip those widgets.
        var look = canvas.GameObject.AddComponent<GalleryLook>();
        look.Hud = hud;
        look.Reels = reels;
        look.Popup = popup;
    }

    /// <summary>Puts the gallery's widgets into their playing look.</summary>
    sealed class GalleryLook : Behaviour
    {
        public HUDPanel? Hud { get; set; }
        public RectTransform? Reels { get; set; }
        public PickupPopup? Popup { get; set; }

        protected override void Start()
        {
            base.Start();
            // The same three requirements feed the top bar and the reels, so both show matching
            // passengers.
            var requirements = new List<IRequirementItem>
            {
                Requirement(PassengerProfile.Blue, PassengerType.Normal, 3),
                Requirement(PassengerProfile.Green, PassengerType.Heavy, 2),
                Requirement(PassengerProfile.Yellow, PassengerType.Normal, 4),
            };
            if (Hud is { } hud) LookPlaying(hud, requirements);
            // Positions are counted from 1, so the reels are told 1, 2 and 3 of 3.
            if (Reels is { } reels)
                for (var i = 0; i < requirements.Count; i++)
                    EngineObject.Instantiate(HUDPanelTemplate.SlotTemplate, reels).GetComponent<LevelInfoPassengerSlot>()!.Spin(i + 1, requirements.Count, requirements[i], null, null);
            if (Popup is { } popup)
            {
                popup.Init(ContentLookup.Catalog.Pickups.GetItemById(Pickup.Life)!, null);
                // The alpha and the anchors are set before TogglePopup, so they are in place when
                // the popup opens. The box spans 5 to 72 percent across and 31 to 66 percent up.
                popup.OnAlpha = 0f;
                popup.PopupOnAnchorMin = new Vector2(0.05f, 0.31f);
                popup.PopupOnAnchorMax = new Vector2(0.72f, 0.66f);
                popup.TogglePopup(true);
            }
        }

        static void LookPlaying(HUDPanel hud, List<IRequirementItem> requirements)
        {
            var objective = new Objective { Id = "Gallery", MaxTime = 60, MaximumDeathCount = 3, NumberOfFloors = 4 };
            hud.PopulateTopBar(objective, requirements, 2);
            // Puts the bar straight at its shown height, using the HUD's own constant.
            if (hud.ToplistRectTransform != null) hud.ToplistRectTransform.AnchoredPosition = new Vector2(0f, HUDPanel.TopBarShownY);
            if (hud.TimeSecLabel is { } seconds)
            {
                seconds.Transform.Parent?.GameObject.SetActive(true);
                // Written by hand, as no clock runs here. The label's parent is switched on first,
                // or the text would stay hidden.
                seconds.Text = HUDPanel.RedClockPrefix + "09";
            }
            // The child count is checked before GetChild(0), so an empty row of lives is passed
            // over. The first heart is then marked as used and its fill made transparent.
            if (hud.TopBarLivesParent is { ChildCount: > 0 } lives && lives.GetChild(0).GetComponent<UILife>() is { } used)
            {
                used.Consumed = true;
                used.FillImage?.SetAlpha(0f);
            }
            hud.ToggleThrustUpButton(true, true);
            hud.ToggleThrustDownButton(true, true);
            hud.TogglePauseButton(true, true);
            hud.FlashBorder(HUDPanel.FlasherMode.LastLife);
            if (hud.StarTally is { } stars)
            {
                stars.SetManualDisplayValue(1234);
                if (stars.Canvas != null) stars.Canvas.Alpha = 1f;
            }
            if (hud.PowerupsRectTransform is { } bar)
            {
                // The button is made here by hand: a count of 2, a ring 60 percent full to look
                // half spent, and sprite and colour taken together from one lookup.
                bar.AnchoredPosition = new Vector2(0f, HUDPanel.PowerUpBarShownY);
                var button = EngineObject.Instantiate(HUDPanelTemplate.PowerUpButtonTemplate, bar).GetComponent<PowerUpButton>()!;
                if (button.CountLabel != null) button.CountLabel.Text = "2";
                if (button.TimeLeftCircle is { } ring)
                {
                    ring.SetAlpha(1f);
                    ring.FillAmount = 0.6f;
                }
                if (button.Icon != null) (button.Icon.Sprite, button.Icon.Color) = HUDLook.PowerUpIcon("Icon_Freeze");
            }
            // Skipped when the HUD has no warning parent or the template can't be loaded. The sign
            // hangs on the right edge, 100 units in.
            if (hud.ObstacleWarningParent is { } warnings && hud.Host.Resources.Load<Template>(HUDPanelTemplate.WarningHorizontal) is { } template)
                EngineObject.Instantiate(template, warnings).GetComponent<RectTransform>()!
                    .Place(new Vector2(1f, 0.55f), new Vector2(1f, 0.55f), new Vector2(-100f, 95f), new Vector2(140f, 140f));
        }
    }

    static IRequirementItem Requirement(string color, string type, int count) =>
        new RequirementItem(new ObjectiveItem { PassengerColorId = color, PassengerTypeId = type, Count = count });

    // A stand-in for the shaft behind the HUD, so the widgets are seen over a scene.
    static void BuildBackdrop(RectTransform root)
    {
        UIFactory.CreateImage(root, "Sky", new Color(0.33f, 0.5f, 0.72f)).RectTransform.Stretch();
        UIFactory.CreateImage(root, "Shaft", new Color(0.22f, 0.25f, 0.33f)).RectTransform.Place(new Vector2(0.38f, 0f), new Vector2(0.62f, 1f), Vector2.Zero, Vector2.Zero);
        // Four floors, 380 apart, at heights 300, 680, 1060 and 1440. Each is 26 thick and in two
        // halves, ending at 0.38 and starting again at 0.62, so the shaft stays open. The width
        // comes from the anchors alone, hence the zero.
        for (var i = 0; i < 4; i++)
        {
            var y = 300f + i * 380f;
            UIFactory.CreateImage(root, "FloorLeft", new Color(0.62f, 0.46f, 0.32f)).RectTransform.Place(Vector2.Zero, new Vector2(0.38f, 0f), new Vector2(0f, y), new Vector2(0f, 26f));
            UIFactory.CreateImage(root, "FloorRight", new Color(0.62f, 0.46f, 0.32f)).RectTransform.Place(new Vector2(0.62f, 0f), new Vector2(1f, 0f), new Vector2(0f, y), new Vector2(0f, 26f));
        }
    }
}
