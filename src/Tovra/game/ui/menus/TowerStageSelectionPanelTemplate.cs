using System.Numerics;
using Engine;
using Engine.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The tower's stage selection: one toggle per stage on a floor of its own, the progression arrow, the play button and the coming-soon notice.</summary>
public static class TowerStageSelectionPanelTemplate
{
    /// <summary>The tower stages after the tutorial, lowest first; the stage selection has a toggle for each.</summary>
    public static readonly string[] TowerOneStages = ["Gold Mine", "School", "Subway", "Carpark", "Mall"];

    public static void Register(ResourceLoader resources) => Screen<TowerStageSelectionPanel>(resources, Build);

    static void Build(TowerStageSelectionPanel panel, RectTransform root)
    {
        Backdrop(root, MenuLook.Blue);
        // Clouds drift behind the tower, each swinging its own share of the shared swing. They keep to the sky around it,
        // under the heading, off the right edge and beneath the lowest floor, so that over their whole swing none passes
        // behind a floor, enlarged as the chosen one is, and the floor's name stays clear. Hung from the top like the tower.
        foreach (var (position, size, speed) in new[] { (new Vector2(220f, -270f), new Vector2(360f, 110f), 1f),
                     (new Vector2(490f, -760f), new Vector2(240f, 100f), -0.6f), (new Vector2(-120f, -1470f), new Vector2(420f, 90f), 0.8f) })
            Image(root, "Cloud", Color.White.WithAlpha(0.35f), Sprite.RoundedRectangle(200, 100, 50, "Cloud"), Top, position, size)
                .GameObject.AddComponent<CloudMovementController>().SpeedModifier = speed;
        MenuWidgets.Heading(root, ScriptTerms.TowerProgressPanel.TowerOne);
        var back = IconButton(root, "Back", MenuLook.Night, Sprite.Circle(120, "BackButton"), new Vector2(0f, 1f), new Vector2(110f, -170f),
            new Vector2(120f, 120f), new Sprite("BackIcon", SpriteShape.Arrow, new Vector2(80, 80)));
        Icon(back).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        panel.BackButton = back;

        var tower = Rect(root, "Tower", Top, new Vector2(-40f, -880f), new Vector2(600f, 1100f));
        panel.ToggleGroup = tower.GameObject.AddComponent<ToggleGroup>();
        // The screen switches every toggle off on each showing; the group must not pick one by itself.
        panel.ToggleGroup.AllowSwitchOff = true;

        for (int i = 0; i < TowerOneStages.Length; i++)
        {
            var stage = TowerOneStages[i];
            var entry = StageToggle(tower, stage, panel.ToggleGroup);
            // The lowest stage at the bottom, one floor of the tower each.
            entry.Toggle!.RectTransform.Place(Mid, Mid, new Vector2(0f, -420f + 210f * i), new Vector2(520f, 180f));
            panel.StageToggles.Add(entry);
            if (stage == TowerStageSelectionPanel.GoldMineId)
                panel.GoldMineImage = Image(entry.Toggle!.Transform, "GoldMine", MenuLook.Yellow, new Sprite("GoldMine", SpriteShape.Hexagon, new Vector2(90, 90)),
                    Mid, new Vector2(-190f, 0f), new Vector2(90f, 90f)).GameObject;
        }

        var slider = UIFactory.CreateSlider(root, "Progression", 0f, 4f / 7f, 0f);
        slider.RectTransform.Place(Top, Top, new Vector2(-420f, -880f), new Vector2(40f, 1000f));
        slider.Direction = SliderDirection.BottomToTop;
        slider.Interactable = false;
        panel.ProgressionSlider = slider;
        var arrow = Image(root, "Arrow", MenuLook.Yellow, new Sprite("TowerArrow", SpriteShape.Arrow, new Vector2(80, 110)), Top, new Vector2(-420f, -340f),
            new Vector2(80f, 110f));
        // A pulse, not a move: a restart mid-way must not shift the arrow.
        panel.ArrowTween = MenuLook.Pulse(arrow.GameObject, 1.2f, 0.6f);

        var play = IconButton(root, "Play", MenuLook.Green, Sprite.Circle(160, "StagePlay"), Mid, Vector2.Zero, new Vector2(150f, 150f),
            Sprite.Triangle(100, 100, "StagePlayIcon"));
        Icon(play).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        play.RectTransform.AnchoredPosition = new Vector2(300f, 0f);
        panel.PlayButton = play;

        var soon = Rect(root, "ComingSoon", Bottom, new Vector2(0f, 250f), new Vector2(900f, 330f));
        var soonLayout = soon.GameObject.AddComponent<VerticalLayoutGroup>();
        soonLayout.Spacing = 12f;
        soonLayout.ChildAlignment = TextAnchor.MiddleCenter;
        soonLayout.ChildControlWidth = false;
        soonLayout.ChildControlHeight = false;
        soonLayout.ChildForceExpandWidth = false;
        soonLayout.ChildForceExpandHeight = false;
        soonLayout.Enabled = false;
        panel.ComingSoonLayoutGroup = soonLayout;
        Term(soon, "Head", ScriptTerms.TowerProgressPanel.ComingSoon, 60f, Color.White, Mid, Vector2.Zero, new Vector2(880f, 80f));
        Term(soon, "Info", ScriptTerms.TowerProgressPanel.ComingSoonInfo, 40f, Color.White, Mid, Vector2.Zero, new Vector2(880f, 100f), false);
        var pages = Rect(soon, "Pages", Mid, Vector2.Zero, new Vector2(880f, 120f));
        panel.FacebookButton = MenuWidgets.PageButton(pages, "Facebook", ScriptTerms.CoinStore.Like, MenuLook.Night, -200f);
        panel.InstagramButton = MenuWidgets.PageButton(pages, "Instagram", ScriptTerms.CoinStore.Follow, MenuLook.Purple, 200f);
    }

    static StageToggleSetup StageToggle(Transform tower, string stage, ToggleGroup group)
    {
        var rect = UIFactory.CreateRect(stage, tower);
        rect.SizeDelta = new Vector2(520f, 180f);
        var background = UIFactory.CreateImage(rect, "Background", MenuLook.Paper, Sprite.RoundedRectangle(200, 200, 40, "StageToggle"), ImageType.Sliced);
        background.RectTransform.Stretch();
        var toggle = rect.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = Image(rect, "Selected", MenuLook.Orange, Sprite.Frame(520, 180, 12, "StageSelected"), Mid, Vector2.Zero, new Vector2(520f, 180f));
        toggle.Group = group;
        // A floor of the stage's own set beside its name.
        Image(rect, "Set", Color.White, PictureLook.StageSet(rect.GameObject, stage), Mid, new Vector2(170f, 0f), new Vector2(180f, 135f));
        Term(rect, "Name", "Stages/" + stage, 52f, MenuLook.Ink, Mid, new Vector2(-40f, 30f), new Vector2(340f, 80f));
        var stars = Rect(rect, "Stars", Mid, new Vector2(-40f, -40f), new Vector2(300f, 70f));
        for (int i = 0; i < 3; i++)
            Image(stars, "Star" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), HUDLook.Star, Sprite.Star(60, "StageStar"), Mid,
                new Vector2(-80f + 80f * i, 0f), new Vector2(64f, 64f)).GameObject.SetActive(false);
        var locked = Image(rect, "Locked", MenuLook.Shade, Sprite.RoundedRectangle(200, 200, 40, "StageLockedBack"), Mid, Vector2.Zero,
            new Vector2(520f, 180f));
        Image(locked.Transform, "Lock", Color.White, MenuLook.LockSymbol, Mid, Vector2.Zero, new Vector2(90f, 90f));
        return new StageToggleSetup { Stage = stage, Toggle = toggle, LockedGO = locked.GameObject, StarHolder = stars.GameObject };
    }
}
