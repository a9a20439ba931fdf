/*
 * Checks what a lift shows when riders arrive: a score label that moves and fades, and an unload
 * effect that disappears again. Each case builds riders from a short text, hands them to
 * HandleScore and looks after 30 frames, then 95 frames later when both should be over. Confused
 * riders do not count: one beside four blues leaves 4 arrivers, and one alone brings neither label
 * nor effect.
 */
using System.Globalization;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Gameplay;
using Tovra.Visuals;

namespace Tovra.Tests.Visuals;

public class DeliveryFeedbackTests
{
    [Theory]
    // Riders as colour/type, "?" marks a confused one; lift "6" carries 4 units. Expected: label ("" for none), its
    // size, perfect or not, and the unload effect made.
    [InlineData(false, "Blue Blue Blue Blue Green Green", "6 arrivers", 104, false, "Unload5")]
    [InlineData(false, "Blue Blue Blue Blue ?Green", "4 arrivers", 104, false, "Unload4")]
    [InlineData(false, "Blue Blue Blue Blue", "4 arrivers", 104, true, "PerfectUnload4")]
    [InlineData(false, "Blue Yellow/Large", "2 arrivers", 104, true, "PerfectUnload2")]
    [InlineData(true, "Blue Yellow/Large", "+4", 200, true, "PerfectUnload2")]
    [InlineData(false, "?Blue", "", 0, false, "")]
    public void ADeliveryShowsItsScoreOverTheLiftAndABurstByArriverCount(bool endless, string riders, string label, int size, bool perfect, string effect)
    {
        // In Survival the label reads +4 for riders of 1 and 3 units, while the effect's name
        // still counts 2 riders.
        using var play = new LiftStage("6", mode: endless ? GameMode.Survival : GameMode.Tower);
        var view = play.View;
        var passengers = riders.Split(' ').Select((entry, i) =>
        {
            var parts = entry.TrimStart('?').Split('/');
            var p = play.Passenger("P" + i, parts[0], parts.Length > 1 ? parts[1] : "Normal");
            p.IsConfused = entry.StartsWith('?');
            return (IPassenger)p;
        }).ToArray();
        // Taken before HandleScore moves the label, as both later positions are measured from it.
        var rest = view.ArriversScoreLabel.Transform.LocalPosition;

        view.HandleScore(passengers);
        play.Host.RunFrames(30);

        var text = view.ArriversScoreLabel.Text;
        // Turns "6 arrivers" into the score the stage itself gives for 6, so the cases do not
        // depend on its scoring.
        if (label.EndsWith(" arrivers", StringComparison.Ordinal))
            label = "+" + play.Stage.CalcScoreForArrivers(int.Parse(label.Split(' ')[0], CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture);
        Assert.Equal(label, text);
        var effects = view.GetComponentsInChildren<PassengerUnloadEffect>();
        if (label.Length == 0)
        {
            Assert.Empty(effects);
            return;
        }
        Assert.Equal(size, view.ArriversScoreLabel.FontSize);
        var constants = play.Stage.LiftConstants;
        // The perfect cases deliver exactly the lift's 4 units: four blues, or 1 + 3. Six units,
        // or four blues beside a confused rider, get the default colour.
        Assert.Equal((perfect ? constants.PerfectUnloadTextColor : constants.DefaultUnloadTextColor).WithAlpha(1f), view.ArriversScoreLabel.Color);
        Assert.Equal(rest.Y - 60f, view.ArriversScoreLabel.Transform.LocalPosition.Y, 1);
        var burst = Assert.Single(effects);
        Assert.Equal((effect, perfect ? "PerfectUnloadEffects" : "UnloadEffects"), (burst.GameObject.Name, burst.CachedTransform.Parent!.GameObject.Name));

        // The label sinks back and fades; the burst goes once its time is up.
        play.Host.RunFrames(95);
        Assert.Equal(0f, view.ArriversScoreLabel.Alpha, 3);
        Assert.Equal(rest.Y, view.ArriversScoreLabel.Transform.LocalPosition.Y, 2);
        Assert.Empty(view.GetComponentsInChildren<PassengerUnloadEffect>());
    }
}
