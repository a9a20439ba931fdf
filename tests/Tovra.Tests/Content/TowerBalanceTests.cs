using Engine.Hosting;
using Tovra.Data;

namespace Tovra.Tests.Content;

public class TowerBalanceTests
{
    // A first-time player needs a while to find the control: nobody in the first stage after the tutorial runs out of
    // patience in the first half minute, so no two or three hearts go at once before the player has found the lift.
    [Fact]
    public void NobodyInTheFirstObjectiveAfterTheTutorialRunsOutOfPatienceWithinHalfAMinute()
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        var catalog = ContentLookup.Catalog;
        var tower = catalog.Stages.AllTowerStages;
        var first = tower.First(s => !s.IsTutorial);
        var objective = first.Objectives[0];
        var met = tower.TakeWhile(s => !ReferenceEquals(s, first)).SelectMany(s => s.PassengersToUnlock ?? []).Select(p => p.ColorId).ToList();
        Assert.NotEmpty(met);
        foreach (var color in met)
        {
            var profile = catalog.Passengers.GetColorById(color)!;
            var seconds = objective.PatienceFactor * profile.Patience / catalog.GameConstants.DifficultyMultiplier / catalog.GameConstants.GameSpeedMultiplier;
            Assert.True(seconds >= 30f, $"{color} waits {seconds:0.0} s in {first.Id}");
        }
    }

    // Each stage asks more than the one before: more passengers to deliver over as many floors or more.
    [Fact]
    public void EachTowerStageAsksMoreDeliveriesOverAsManyFloorsOrMoreThanTheOneBefore()
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        var tower = ContentLookup.Catalog.Stages.AllTowerStages.Where(s => !s.IsTutorial).ToList();
        for (var i = 1; i < tower.Count; i++)
        {
            var (before, after) = (tower[i - 1], tower[i]);
            Assert.True(after.Objectives.Sum(o => o.UnitsToDeliver) > before.Objectives.Sum(o => o.UnitsToDeliver), after.Id + " after " + before.Id);
            Assert.True(after.Objectives.Max(o => o.NumberOfFloors) >= before.Objectives.Max(o => o.NumberOfFloors), after.Id + " after " + before.Id);
        }
    }
}
