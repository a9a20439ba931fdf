using Engine;
using Engine.UI;
using Tovra.Core;
using Tovra.Gameplay;
using Tovra.UI;
using Varn.UI;

namespace Tovra.Tests.Program;

/// <summary>The shipped tutorial played by the bot through the real HUD and its popups, as a new player meets it.</summary>
[Collection("Program autoplay")]
public class TutorialPlayTests
{
    /// <summary>The portrait screen's width in canvas units.</summary>
    const float ScreenWidth = 1080f;

    /// <summary>Longest a feedback banner may stand: the stage's badge with its three stars, then out of the way.</summary>
    const float BannerSeconds = 7f;

    static bool Drawn(Label label) => label.GameObject.ActiveInHierarchy && label.Enabled && label.Text.Length > 0 && label.Color.A > 0.01f;

    [Fact]
    public void EveryBannerLeavesWithItsPartAndNoTextIsWiderThanTheScreenFromTheFirstPopupToTheEnd()
    {
        using var watch = new AutoplayWatch(Tovra.Data.Stage.TutorialId);
        var faults = new List<string>();
        IObjectiveSession? bannerPart = null;
        var bannerSince = 0f;
        var bannerText = "";
        var popups = 0;
        var widest = 0f;
        var windowTitles = new List<string>();
        var tipFill = float.MaxValue;
        var giftPrompted = false;
        var giftFrames = 0;
        TutorialPopup? open = null;
        while (!watch.Run.HasEnded && watch.Frames < AutoplayWatch.MaxFrames)
        {
            watch.Step();
            var hud = GameObject.FindObjectOfType<HUDPanel>();
            var game = watch.Game;
            if (hud == null || game == null) continue;
            var now = watch.Host.Time.Time;
            var popup = GameObject.FindObjectOfType<TutorialPopup>() is { IsOpen: true } shown ? shown : null;
            if (popup != null && popup != open) popups++;
            open = popup;

            // A part's intro window: its title, and its tip card filled by the tip rather than left mostly blank.
            if (hud.ObjectiveWindowCanvasGroup is { Alpha: > 0.99f, GameObject.ActiveInHierarchy: true } && hud.ObjectiveWindowStageNameLabel is { } title &&
                game.StageSession?.CurrentObjective is { } part && windowTitles.Count < int.Parse(part.Id, System.Globalization.CultureInfo.InvariantCulture) - 1)
                windowTitles.Add(part.Id + ":" + title.Text);
            if (hud.TipPanel is { } card && card.AnchoredPosition.Y >= -1f && hud.TipLabel is { Text.Length: > 0 } tip)
                tipFill = MathF.Min(tipFill, tip.TextBounds.Height / card.Rect.Height);

            // The third part's gift, while it waits in the shaft, has the arrow standing over it.
            if (game.StageSession is { State: SessionState.Running } && GameObject.FindObjectOfType<PickupItem>() is { IsLive: true } gift &&
                gift.Pickup.Id == Tovra.Data.Pickup.GiftBox && GameObject.FindObjectOfType<Tovra.Visuals.GameCamera>() is { } view)
            {
                giftFrames++;
                var pointer = hud.GiftPointer;
                var giftX = view.Camera.WorldToViewportPoint(gift.Transform.Position).X;
                if (pointer is not { GameObject.ActiveInHierarchy: true } || MathF.Abs(pointer.RectTransform.AnchorMin.X - Math.Clamp(giftX, 0.05f, 0.95f)) > 0.02f)
                    faults.Add("the gift at " + giftX.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " of the view has no arrow over it");
                if (faults.Count > 0) break;
            }

            // The rooftop's dimmed screen says to tap the gift while it waits for that tap, clear of the gift and on a
            // backing that keeps it readable over the light rooftop.
            if (hud.GiftBackground is { Alpha: > 0.2f } && hud.GiftTapPromptGroup is { Alpha: > 0.9f } && hud.GiftTapPrompt is { } prompt && Drawn(prompt))
            {
                giftPrompted = true;
                var backing = prompt.Transform.Parent!.Find("Backing")!.GetComponent<Image>()!;
                var contrast = Tovra.Tests.HUD.ChallengeOverlayTests.Contrast(prompt.Color, Tovra.Tests.HUD.ChallengeOverlayTests.Over(backing.Color, Color.White));
                if (contrast < 4.5) faults.Add("the gift's prompt reads at " + contrast.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + ":1");
                if (GameObject.FindObjectOfType<GiftItem>() is { Renderer: { } box } && GameObject.FindObjectOfType<Tovra.Visuals.GameCamera>() is { } eye)
                {
                    var a = eye.Camera.WorldToScreenPoint(box.Bounds.Min);
                    var b = eye.Camera.WorldToScreenPoint(box.Bounds.Max);
                    var boxRect = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
                    if (boxRect.Overlaps(prompt.RectTransform.GetScreenSpacePixelRect())) faults.Add("the gift's prompt stands over the gift at " + boxRect);
                }
                if (faults.Count > 0) break;
            }

            var banner = hud.StageFeedbackLabel;
            if (banner != null && Drawn(banner))
            {
                if (bannerPart == null)
                {
                    bannerPart = game.StageSession?.CurrentObjective;
                    bannerSince = now;
                    bannerText = banner.Text;
                }
                var screens = Extensions.GetScreenManager();
                string? why = popup != null ? "under a tutorial popup"
                    : !ReferenceEquals(game.StageSession?.CurrentObjective, bannerPart) ? "into the next part"
                    : hud.SummaryOverlay is { GameObject.ActiveInHierarchy: true } ? "over the score sheet"
                    : screens?.CurrentScreen is not HUDPanel ? "over " + screens?.CurrentScreen?.GetType().Name
                    : now - bannerSince > BannerSeconds ? "for more than " + BannerSeconds + " s"
                    : null;
                if (why != null) faults.Add("\"" + bannerText + "\" stays " + why);
                if (faults.Count > 0) break;
            }
            else bannerPart = null;

            if (watch.Frames % 10 == 0)
            {
                foreach (var label in GameObject.FindObjectsOfType<Label>())
                    if (Drawn(label) && (widest = MathF.Max(widest, label.TextBounds.Width)) > ScreenWidth)
                        faults.Add("\"" + label.Text + "\" is " + label.TextBounds.Width.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " wide");
                if (faults.Count > 0) break;
            }
        }

        Assert.Empty(faults);
        // The measure measured: the widest text drawn was a real line.
        Assert.InRange(widest, 300f, ScreenWidth);
        Assert.StartsWith("AUTOPLAY Tutorial: StageCompleted", watch.Run.ResultLine());
        Assert.True(watch.Run.HasEnded, watch.Run.ResultLine());
        Assert.Equal(3, popups);
        Assert.Equal(["2:Training", "3:Training"], windowTitles);
        Assert.InRange(tipFill, 0.3f, 1f);
        Assert.True(giftPrompted, "the dimmed rooftop never said to tap the gift");
        Assert.True(giftFrames > 0, "no gift waited in the third part");
    }
}

/// <summary>The play camera as the bot meets it: every floor of the objective stays in the window, below the HUD's solid top bar.</summary>
[Collection("Program autoplay")]
public class PlayFramingTests
{
    [Theory]
    [InlineData("Tutorial")]
    [InlineData("Challenge001")]
    [InlineData("Gold Mine")]
    public void EveryFloorStaysBetweenTheWindowsBottomAndTheHudsTopBarWhileTheStageRuns(string stage)
    {
        using var watch = new AutoplayWatch(stage);
        var checkedFrames = 0;
        var seenRow = false;
        string? fault = null;
        while (!watch.Run.IsFinished && watch.Frames < 5 * 60 * 60 && fault == null)
        {
            watch.Step();
            var game = watch.Game;
            var hud = GameObject.FindObjectOfType<HUDPanel>();
            var camera = GameObject.FindObjectOfType<Tovra.Visuals.GameCamera>();
            if (game?.StageSession is not { State: SessionState.Running, CurrentObjective: { } objective } || hud?.ToplistRectTransform == null || camera == null) continue;
            if (Extensions.GetStageVisualsHandler() is { IsInTransition: true }) continue;
            // The bar's own height on the 1920-unit screen, once it has come down.
            var bar = hud.ToplistRectTransform;
            if (bar.AnchoredPosition.Y > -bar.Rect.Height + 1f) continue;
            var barBottom = 1f - bar.Rect.Height / 1920f;
            var levelHeight = Tovra.Data.ContentLookup.Catalog.Stages.Constants.LevelHeight;
            // The HUD's bottom row as drawn: a slab with its colour stripe stands above the corner buttons, and the floor
            // the lift docks at above the power-ups.
            var corner = TopOf(hud.PauseButton, hud.RestartChallengeButton);
            var powerUps = TopOf(hud.PowerupsRectTransform!.GetComponentsInChildren<PowerUpButton>().Select(b => b.Image));
            foreach (var level in objective.Levels)
            {
                var low = camera.Camera.WorldToViewportPoint(new System.Numerics.Vector3(0f, level.YPosition, 0f)).Y;
                var high = camera.Camera.WorldToViewportPoint(new System.Numerics.Vector3(0f, level.YPosition + levelHeight, 0f)).Y;
                var slab = camera.Camera.WorldToScreenPoint(new System.Numerics.Vector3(0f, level.YPosition - Tovra.Visuals.PlatformTemplates.SlabDepth, 0f)).Y;
                var surface = camera.Camera.WorldToScreenPoint(new System.Numerics.Vector3(0f, level.YPosition, 0f)).Y;
                if (low < -0.001f || high > barBottom + 0.001f)
                    fault = "floor " + level.Number + " spans " + low.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + ".." +
                            high.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " of the view at frame " + watch.Frames;
                else if (slab < corner - 1f || surface < powerUps - 1f)
                    fault = "floor " + level.Number + " (slab foot " + slab.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + ", surface " +
                            surface.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + ") under the HUD's bottom row (corner buttons to " +
                            corner.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + ", power-ups to " +
                            powerUps.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + ") at frame " + watch.Frames;
            }
            seenRow |= corner > 0f && powerUps > 0f;
            checkedFrames++;
        }

        Assert.Null(fault);
        Assert.True(checkedFrames > 60, "only " + checkedFrames + " frames of play were looked at");
        // The measure measured: the bottom row was up while the stage ran.
        Assert.True(seenRow, "the corner buttons and the power-ups were never both shown");
    }

    /// <summary>The highest top edge on the screen of the widgets shown, 0 when none is.</summary>
    static float TopOf(params IEnumerable<Component?> widgets) =>
        widgets.Where(w => w is { GameObject.ActiveInHierarchy: true }).Select(w => ((RectTransform)w!.Transform).GetScreenSpacePixelRect().YMax).DefaultIfEmpty(0f).Max();
}

/// <summary>Endless as the bot plays it: the big score and the clock never stand over the lift, wherever it goes.</summary>
[Collection("Program autoplay")]
public class EndlessScoreTests
{
    [Fact]
    public void TheScoreAndTheClockStayClearOfTheLiftAllTheWayUpTheTower()
    {
        using var watch = new AutoplayWatch("Endless", seed: 2);
        string? fault = null;
        var highest = 0;
        while (!watch.Run.IsFinished && watch.Frames < 3 * 60 * 60 && fault == null)
        {
            watch.Step();
            var game = watch.Game;
            var hud = GameObject.FindObjectOfType<HUDPanel>();
            var camera = GameObject.FindObjectOfType<Tovra.Visuals.GameCamera>();
            if (game?.StageSession is not { State: SessionState.Running, Lift: { } lift } || hud == null || camera == null) continue;
            if (Extensions.GetStageVisualsHandler() is { IsInTransition: true }) continue;
            var bounds = lift.Bounds;
            var a = camera.Camera.WorldToScreenPoint(bounds.Min);
            var b = camera.Camera.WorldToScreenPoint(bounds.Max);
            var cabin = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            highest = Math.Max(highest, lift.DockedLevel?.Number ?? 0);
            foreach (var label in new[] { hud.EndlessScoreLabel, hud.EndlessTimeLabel })
            {
                if (label is not { GameObject.ActiveInHierarchy: true } || label.Transform.Parent!.LocalScale.X < 0.99f || label.Text.Length == 0) continue;
                var text = label.RectTransform.GetScreenSpacePixelRect();
                if (text.Overlaps(cabin)) fault = "\"" + label.Text + "\" over the lift at floor " + lift.DockedLevel?.Number + ", frame " + watch.Frames;
            }
        }

        Assert.Null(fault);
        // The bot did take the lift to the top floors, where the labels used to stand.
        Assert.True(highest >= 5, "the lift docked no higher than floor " + highest);
    }
}
