/*
 * Builds the leaderboard screen in code and hands its parts to the LeaderboardPanel that later
 * fills them. Register makes one row template, stores it under its resource key and passes it to
 * Build, which uses it for the top player, the local player and the scrolling list alike. Parts
 * that depend on loaded scores start hidden or transparent, and the panel's Show, LoadGroup and
 * ScoresLoaded reveal them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Varn.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>
/// The leaderboard screen's template: heading, back button, the top player's row, the scrolling list, the local
/// player's row with its placement badge, the status text with its spinner, and the not-connected notice.
/// </summary>
public static class LeaderboardPanelTemplate
{
    public const string ItemTemplate = "UI/items/LeaderboardItem";
    public const float RowHeight = 100f;

    // Index 0 is the plain badge; 1 to 3 are the podium's.
    static Sprite[] Badges(string prefix) =>
    [
        Sprite.Circle(100, prefix + "Badge"),
        Sprite.Star(100, prefix + "Badge1"),
        new(prefix + "Badge2", SpriteShape.Hexagon, new Vector2(100, 100)),
        Sprite.RoundedRectangle(100, 100, 30, prefix + "Badge3"),
    ];

    /// <summary>
    /// Both uses share one template object, so a change to BuildItem reaches the fixed rows and the
    /// list rows together.
    /// </summary>
    public static void Register(ResourceLoader resources)
    {
        var item = new Template("LeaderboardItem", go => BuildItem(go, MenuLook.Paper));
        resources.Register(ItemTemplate, item);
        Screen<LeaderboardPanel>(resources, (panel, root) => Build(panel, root, item));
    }

    // A board's cell keeps to one line and ends a long name in an ellipsis.
    static Label Cell(Label label)
    {
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }

    /// <summary>A row in the board's look under <paramref name="parent"/>, for views that lay out their own list.</summary>
    public static LeaderboardItem Row(Transform parent, string name, Color color) => BuildItem(new GameObject(name, parent), color);

    /// <summary>
    /// Also serves Row, so the finished item must not depend on the leaderboard panel around it.
    /// </summary>
    static LeaderboardItem BuildItem(GameObject go, Color color)
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(900f, RowHeight);
        // The list's layout group takes its row height from here, while SizeDelta gives the size
        // of a row placed by hand.
        go.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        // Build finds this child by the name "Back" to recolour it; under another name the lookup
        // yields null and the row silently keeps its colour.
        UIFactory.CreateImage(go.Transform, "Back", color, Sprite.RoundedRectangle(200, 120, 40, "RowBack"), ImageType.Sliced).RectTransform.Stretch();
        var item = go.AddComponent<LeaderboardItem>();
        var left = new Vector2(0f, 0.5f);
        item.PlacementImage = UIFactory.CreateImage(go.Transform, "Placement", MenuLook.Orange, null);
        item.PlacementImage.RectTransform.Place(left, left, new Vector2(70f, 0f), new Vector2(80f, 80f));
        // PickSprite indexes this array by placement: 2 takes the hexagon, while 4 is past the end
        // and falls back to the plain circle at 0.
        item.PlacementSprites = Badges("Row");
        item.PlacementLabel = Cell(Text(item.PlacementImage.Transform, "PlacementLabel", 40f, Color.White, Vector2.Zero, Vector2.One, Vector2.Zero,
            Vector2.Zero, wrap: false));
        item.NameLabel = Cell(Text(go.Transform, "Name", 46f, MenuLook.Ink, left, left, new Vector2(390f, 0f), new Vector2(520f, 90f), bold: false, alignment: TextAnchor.MiddleLeft, wrap: false));
        item.ScoreLabel = Cell(Text(go.Transform, "Score", 46f, MenuLook.Ink, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-150f, 0f),
            new Vector2(260f, 90f), alignment: TextAnchor.MiddleRight, wrap: false));
        item.TimeLabel = Cell(Text(go.Transform, "Time", 30f, MenuLook.Shade, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-150f, -40f),
            new Vector2(260f, 40f), bold: false, alignment: TextAnchor.MiddleRight, wrap: false));
        return item;
    }

    static void Build(LeaderboardPanel panel, RectTransform root, Template itemTemplate)
    {
        Backdrop(root, MenuLook.Blue);
        Term(root, "Heading", ScriptTerms.Leaderboards.Lederboards, 92f, Color.White, Top, new Vector2(0f, -170f), new Vector2(760f, 150f));
        panel.BackButton = Button(root, "BackButton", ScriptTerms.Misc.Back, MenuLook.Orange, new Vector2(0f, 1f), new Vector2(150f, -330f), new Vector2(240f, 110f), out _);

        // Groups both fixed rows and the list so the panel can switch them as one. The status
        // text, spinner and notice hang under the root instead and stay visible when this group is
        // off.
        var scores = UIFactory.CreateRect("HighScores", root);
        scores.Stretch();
        panel.HighScoresPanelGO = scores.GameObject;

        var top = EngineObject.Instantiate(itemTemplate, scores, false);
        top.Name = "TopPlayer";
        top.GetComponent<RectTransform>()!.Place(Top, Top, new Vector2(0f, -470f), new Vector2(940f, 140f));
        // Recolours this instance only; rows made from the template later keep the paper colour.
        if (top.Transform.Find("Back")?.GetComponent<Image>() is { } topBack) topBack.Color = MenuLook.Yellow;
        panel.TopPlayerItem = top.GetComponent<LeaderboardItem>();

        // The anchors span the whole parent, so the negative size is an inset: the list is 100
        // narrower and 890 shorter than the screen, and the offset moves it down by 145 to leave
        // more room above than below.
        var view = UIFactory.CreateImage(scores, "List", Color.Black.WithAlpha(0.2f), Sprite.RoundedRectangle(100, 100, 30, "ListBack"), ImageType.Sliced);
        // Room for ten rows between the top player and the local player, so a board of the requested size needs no scrolling.
        view.RectTransform.Place(Vector2.Zero, Vector2.One, new Vector2(0f, -145f), new Vector2(-100f, -890f));
        var scroll = view.GameObject.AddComponent<RefreshableScrollRect>();
        panel.ScrollGroup = view.GameObject.AddComponent<CanvasGroup>();
        // Stays invisible until ScoresLoaded has rows to show; an empty board or a lone score
        // leaves it so.
        panel.ScrollGroup.Alpha = 0f;
        var viewport = UIFactory.CreateRect("Viewport", view.Transform);
        viewport.Stretch();
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = UIFactory.CreateRect("Content", viewport);
        // Anchored and pivoted at the top edge, so the content grows downwards as rows are added
        // and the first row keeps its place.
        content.Place(new Vector2(0f, 1f), Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f));
        var rows = content.GameObject.AddComponent<VerticalLayoutGroup>();
        // Ten requested entries put nine rows here, as the first goes to the top player: 9 * 100 +
        // 8 * 8 + 2 * 16 = 996 units, which fits the 1030 left on a screen 1920 high.
        rows.Spacing = 8f;
        rows.Padding = new Padding(20f, 20f, 16f, 16f);
        // With expansion off, a short list keeps its rows at their preferred height instead of
        // stretching them.
        rows.ChildForceExpandHeight = false;
        rows.ChildControlHeight = true;
        rows.ChildControlWidth = true;
        // Derives the content height from the rows, which gives the scroll view its range.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;
        panel.LeaderboardScroller = scroll;
        panel.ContainerConfiguration.ScrollRect = scroll;
        panel.ContainerConfiguration.ListItemRoot = content;
        panel.ContainerConfiguration.ListItemTemplate = itemTemplate;

        var mine = EngineObject.Instantiate(itemTemplate, scores, false);
        mine.Name = "MyPlayer";
        // Narrower than the top row and shifted right by 40, which frees 80 units on the left for
        // the badge hung outside its edge.
        mine.GetComponent<RectTransform>()!.Place(Bottom, Bottom, new Vector2(40f, 150f), new Vector2(860f, 140f));
        if (mine.Transform.Find("Back")?.GetComponent<Image>() is { } mineBack) mineBack.Color = MenuLook.Green;
        panel.MyPlayerItem = mine.GetComponent<LeaderboardItem>();
        // The local badge sits left of the row, in one of two looks.
        var badges = new Vector2(0f, 0.5f);
        var top3 = UIFactory.CreateImage(mine.Transform, "LocalTop3", MenuLook.Orange, Sprite.Star(100, "LocalBadge1"));
        top3.RectTransform.Place(badges, badges, new Vector2(-60f, 0f), new Vector2(130f, 130f));
        panel.LocalPlayerBottomTop3Image = top3;
        panel.LocalPlayerBottomImageTop3GO = top3.GameObject;
        panel.LocalPlayerBottomImageTop3Label = Cell(Text(top3.Transform, "Label", 44f, Color.White, Vector2.Zero, Vector2.One, Vector2.Zero,
            Vector2.Zero, bold: false, alignment: TextAnchor.MiddleCenter, wrap: false));
        // ScoresLoaded picks from these for placements 1 to 3, replacing the star set above.
        panel.LocalPlayerBottomPlacementSprites = Badges("Local");
        var other = UIFactory.CreateImage(mine.Transform, "LocalNotTop3", MenuLook.Night, Sprite.Circle(130, "LocalBadge"));
        other.RectTransform.Place(badges, badges, new Vector2(-60f, 0f), new Vector2(130f, 130f));
        panel.LocalPlayerBottomImageNotTop3GO = other.GameObject;
        panel.LocalPlayerBottomImageNotTop3Label = Cell(Text(other.Transform, "Label", 44f, Color.White, Vector2.Zero, Vector2.One, Vector2.Zero,
            Vector2.Zero, bold: false, alignment: TextAnchor.MiddleCenter, wrap: false));
        // Both looks start off and ScoresLoaded turns on at most one: this one for 1 to 3, the
        // other for 0 (shown as "-") or 4 and up, neither for a negative placement.
        top3.GameObject.SetActive(false);
        other.GameObject.SetActive(false);

        panel.InfoLabel = MenuLook.Text(root, "Info", 52f, Color.White);
        panel.InfoLabel.RectTransform.Place(Mid, Mid, new Vector2(0f, 120f), new Vector2(860f, 200f));
        // Transparent until LoadGroup fades it in; the panel changes only its alpha, so the object
        // stays active.
        var spinner = UIFactory.CreateImage(root, "Spinner", MenuLook.Yellow.WithAlpha(0f), Sprite.Ring(140, 22), ImageType.Filled);
        spinner.FillMethod = FillMethod.Radial360;
        // The missing quarter makes the turning visible; a closed ring would look still.
        spinner.FillAmount = 0.75f;
        spinner.RectTransform.Place(Mid, Mid, new Vector2(0f, -60f), new Vector2(140f, 140f));
        spinner.GameObject.AddComponent<Spin>();
        panel.SpinngerImage = spinner;

        var notConnected = UIFactory.CreateImage(root, "NotConnected", MenuLook.Paper, Sprite.RoundedRectangle(200, 200, 48, "NotConnectedBack"),
            ImageType.Sliced);
        notConnected.RectTransform.Place(Mid, Mid, new Vector2(0f, -80f), new Vector2(860f, 520f));
        MenuLook.Term(notConnected.Transform, "Text", ScriptTerms.Leaderboards.NoConnection, 50f, MenuLook.Ink)
            .RectTransform.Place(new Vector2(0.06f, 0.4f), new Vector2(0.94f, 0.94f), Vector2.Zero, Vector2.Zero);
        var connect = MenuLook.Button(notConnected.Transform, "Connect", ScriptTerms.Leaderboards.ConnectNow, MenuLook.Green, out _);
        connect.RectTransform.Place(Bottom, Bottom, new Vector2(0f, 110f), new Vector2(460f, 130f));
        panel.ConnectToGameServicesButton = connect;
        panel.NotConnectedToGameCenterGO = notConnected.GameObject;
        // Show decides on each opening whether the notice appears, and never shows it in the
        // editor.
        notConnected.GameObject.SetActive(false);
    }
}
