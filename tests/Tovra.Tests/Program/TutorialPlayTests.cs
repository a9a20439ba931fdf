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
    }
}
