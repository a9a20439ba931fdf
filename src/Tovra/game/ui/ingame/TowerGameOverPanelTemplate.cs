/*
 * Builds the widget tree for the tower's game-over screen and hands each piece the panel drives to
 * its properties. Build runs from back to front: backdrop, title, tower and card come first, then
 * the dark cover, then the buttons and carousel that must stay visible over it. Many positions
 * here are the resting or hidden poses that the panel's Init, ShowLiftSelector and
 * HideLiftSelector tween between, so a change to one usually needs the matching number changed in
 * the panel.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Varn.Extensions;
using Varn.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The tower's game-over screen: the reason, the tower with the checkpoint, the keep-going card and the lift carousel.</summary>
public static class TowerGameOverPanelTemplate
{
    /// <summary>
    /// Ties Build to the panel type; Build then receives the panel to fill and the root to build
    /// under.
    /// </summary>
    public static void Register(ResourceLoader resources) => Screen<TowerGameOverPanel>(resources, Build);

    // Small enough that the pointer on the column's left and the checkpoint flag on its right keep clear of the
    // screen's edge and of the keep-going card.
    const float TowerScale = 0.68f;

    static void Build(TowerGameOverPanel panel, RectTransform root)
    {
        UIFactory.CreateImage(root, "Backdrop", MenuLook.Night).RectTransform.Stretch();
        panel.CityBackground = EndScreenParts.City(root);
        var title = Term(root, "Title", ScriptTerms.GameOverPanel.GameOver, 130f, MenuLook.Orange, new Vector2(0.5f, 1f), new Vector2(0f, -230f),
            new Vector2(1000f, 180f));
        // Only configured here; the panel's PlayTitle restarts it once the title is back at full
        // size. The punch adds up to 0.3 in width and height and leaves depth alone.
        var titleAnimation = title.GameObject.AddComponent<TweenAnimation>();
        titleAnimation.Kind = TweenAnimationKind.PunchScale;
        titleAnimation.To = new Vector3(0.3f, 0.3f, 0f);
        titleAnimation.Duration = 0.6f;
        titleAnimation.Vibrato = 6;
        panel.TitleAnimation = titleAnimation;
        var subtitle = Rect(root, "Subtitle", new Vector2(0.5f, 1f), new Vector2(0f, -380f), new Vector2(980f, 120f));
        // Starts transparent, as Init also sets it. The reason label is a child of this rect, so
        // fading the group fades the text.
        panel.SubtitleCanvasGroup = Group(subtitle, 0f);
        panel.GameOverReasonLabel = Text(subtitle, "Reason", 52f, MenuLook.Paper, Mid, Vector2.Zero, new Vector2(980f, 120f));
        panel.StarTally = EndScreenParts.Stars(root, new Vector2(170f, -90f));

        // Anchored at the same 0.47 height as the keep-going card, so the two stand level. The
        // panel slides this outer rect, and the column inside moves with it.
        var tower = Rect(root, "Tower", new Vector2(0.27f, 0.47f), Vector2.Zero, new Vector2(420f, 1040f));
        panel.TowerTransform = tower;
        // The tower as the progress screen draws it, without the tutorial.
        var (column, visualiser, _) = TowerProgressVisualiserTemplate.Build(tower, new Vector2(-25f, 520f), withTutorial: false);
        // Scales the built column and not the outer rect, so the distances the panel tweens stay
        // in unscaled units.
        column.LocalScale = new Vector3(TowerScale, TowerScale, 1f);
        panel.TowerProgressVisualiser = visualiser;

        // Anchor and pivot are both on the right edge, so X is the gap to the screen's side: at
        // -40 the 560-wide card covers the span from 600 to 40 units inside it.
        var keepGoing = Rect(root, "KeepGoing", new Vector2(1f, 0.47f), new Vector2(TowerGameOverPanel.KeepGoingX, 0f), new Vector2(560f, 1040f), pivot: new Vector2(1f, 0.5f));
        panel.KeepGoingTransform = keepGoing;
        Image(keepGoing, "Paper", MenuLook.Paper, Panel("KeepGoingPanel"), Vector2.Zero, Vector2.Zero, Vector2.Zero).RectTransform.Stretch(20f);
        Term(keepGoing, "Heading", ScriptTerms.GameOverPanel.KeepGoing, 64f, MenuLook.Orange, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(500f, 90f));
        Term(keepGoing, "LevelCaption", ScriptTerms.GameOverPanel.Level, 40f, MenuLook.Shade, new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(500f, 56f), bold: false);
        var progress = UIFactory.CreateSlider(keepGoing, "Progress");
        // For display only: the panel sets the value from the stage's progress, and the player
        // must not be able to drag it.
        progress.Interactable = false;
        progress.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -260f), new Vector2(440f, 40f));
        panel.ProgressSlider = progress;
        panel.ProgressLabel = Text(keepGoing, "ProgressLabel", 56f, MenuLook.Ink, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(300f, 70f));

        // Made without a caption term, because the caption is localised and moved separately below
        // to leave room for the lift picture.
        var change = Button(keepGoing, "ChangeLiftButton", null, MenuLook.Blue, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(440f, 230f), out var changeCaption);
        changeCaption.GameObject.AddComponent<Engine.Localization.LocalizedLabel>().Term = ScriptTerms.GameOverPanel.ChangeLift;
        // Confines the caption to the bottom 40% of the button, 92 of its 230 units, while the
        // pictures are anchored at 68%, about 156 units up.
        changeCaption.RectTransform.Place(new Vector2(0f, 0f), new Vector2(1f, 0.4f), Vector2.Zero, Vector2.Zero);
        panel.ChangeLiftButton = change;
        panel.ChangeLiftButtonTransform = change.RectTransform;
        // The pictures are stacked on one spot and start hidden, and the panel shows the one whose
        // id matches the selected lift. At most twelve are made, so a lift further down the
        // catalogue gets no picture here.
        foreach (var lift in Tovra.Data.ContentLookup.Catalog.Lifts.Lifts.Take(12))
        {
            var thumb = Image(change.Transform, "Thumb" + lift.Id, Color.White, PictureLook.Lift(change.GameObject, lift.Id),
                new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(140f, 140f));
            thumb.GameObject.SetActive(false);
            panel.LiftThumbs.Add(new Thumb { LiftId = lift.Id, ThumbGameObject = thumb.GameObject });
        }
        // Has no term of its own because Show writes the caption, a retry text with the stage's
        // name on a second line; the font size is set for that text.
        var retry = Button(keepGoing, "RetryButton", null, MenuLook.Green, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(440f, 200f), out var retryCaption);
        retryCaption.FontSize = 46f;
        panel.RestartButton = retry;
        panel.RetryButtonTransform = retry.RectTransform;
        panel.RetryLabel = retryCaption;

        // Dims the tower and card behind the carousel. It starts transparent and lets taps
        // through, since it spans the screen even while unseen.
        var cover = UIFactory.CreateImage(root, "NoUnderground", MenuLook.Night.WithAlpha(0.92f));
        cover.RectTransform.Stretch();
        cover.RaycastTarget = false;
        panel.NoUndergroundCanvasGroup = Group(cover, 0f);
        var menu = Button(root, "MenuButton", ScriptTerms.GamePanel.MenuButton, MenuLook.Orange, Vector2.Zero, new Vector2(116f, 110f), new Vector2(200f, 120f), out _);
        // Pinned to the bottom-left corner. X 116 is also where HideLiftSelector brings the button
        // back to after ShowLiftSelector has moved it to -116.
        menu.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(116f, 110f), new Vector2(200f, 120f));
        panel.MenuButton = menu;
        var hide = Button(root, "HideLiftSelectorButton", ScriptTerms.Misc.Back, MenuLook.Orange, new Vector2(0f, 1f), new Vector2(-345f, -110f), new Vector2(200f, 120f), out _);
        // With the pivot on the left edge, the 200-wide button spans -345 to -145 while hidden,
        // wholly off screen, and 10 to 210 once ShowLiftSelector slides it in.
        hide.RectTransform.Pivot = new Vector2(0f, 0.5f);
        panel.HideLiftSelectorButton = hide;
        (panel.SelectorConfig, panel.LiftUpgradeWidget) = MenuWidgets.LiftSelector(root);
        // The selector built just above must come with a play button, or this line throws. The
        // panel listens to it to close the carousel and take the chosen lift.
        panel.LiftSelectorPlayButton = panel.SelectorConfig.PlayButton!.GetComponent<Button>();
    }
}
