/*
 * Checks the life of the daily quests: how a set is scripted, drawn, scaled, stored, restored and
 * replaced, and how play events move its progress. A test builds a World, which prepares the saved
 * statistics, starts a DailyQuestManager on a manual clock and records completions and errors.
 * PlayEvents then raises deliveries and deaths as the game would, and the test compares the
 * manager's live quests with what the statistics hold. Fixture supplies a library with fixed
 * numbers, so exact ids and rewards can be expected; without it the World runs on the shipped
 * library.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Tovra.Data;
using Tovra.User;
using Varn;
using Engine.Testing;

namespace Tovra.Tests.Quests;

public class DailyQuestTests
{
    /// <summary>
    /// Stands in for the running game. The manager is never handed this component; it only has to
    /// be in the scene before the manager starts.
    /// </summary>
    sealed class PlayEvents : VarnBase, IDailyQuestEventSource
    {
        public event Action<PassengersDropOff>? PassengersSaved;
        public event Action<QuestPassenger>? PassengerDied;

        /// <summary>
        /// Raises one event for the whole group, as several passengers leave in one drop-off, so a
        /// single call can carry a quest past its goal.
        /// </summary>
        public void Save(params QuestPassenger[] arrivers) => PassengersSaved?.Invoke(new PassengersDropOff(arrivers));
        public void Die(string color) => PassengerDied?.Invoke(new QuestPassenger(color, false));
    }

    sealed class World : IDisposable
    {
        readonly LogCapture _log;

        public World(DailyQuestLibrary? library = null, Action<UserStatsController>? stored = null)
        {
            // Ten in the morning, so the next reset at local midnight lies fourteen hours ahead
            // and a stored reset time on the same day can fall on either side of now.
            Clock = new ManualClock(new DateTime(2026, 3, 10, 10, 0, 0), ManualClock.Zone(1));
            Host = new HeadlessHost(new HostOptions { Seed = 11, Clock = Clock });
            Host.MakeCurrent();
            _log = LogCapture.Attach(Host);
            Stats = new UserStatsController();
            Stats.UnlockedPassengerTypes = [new PassengerSetup("Blue", "Normal"), new PassengerSetup("Green", "Normal")];
            // Runs before the manager exists, so whatever it sets counts as the saved game that
            // the manager finds at its start.
            stored?.Invoke(Stats);
            Events = new GameObject("play").AddComponent<PlayEvents>();
            var go = new GameObject("quests");
            // The object stays inactive while it is wired, so the manager does not start before it
            // has its statistics, its library and the completion listener.
            go.SetActive(false);
            Manager = go.AddComponent<DailyQuestManager>();
            Manager.Stats = Stats;
            if (library != null) Manager.Library = library;
            Manager.QuestCompleted += q => Completed.Add(q.Data.TemplateId);
            go.SetActive(true);
            Host.RunFrames(2);
        }

        public ManualClock Clock { get; }
        public HeadlessHost Host { get; }
        public UserStatsController Stats { get; }
        public PlayEvents Events { get; }
        public DailyQuestManager Manager { get; }
        public List<string> Completed { get; } = new();
        /// <summary>
        /// Holds only error entries; warnings do not show up here.
        /// </summary>
        public IReadOnlyList<string> Errors => _log.Of(LogType.Error);

        public List<string> Ids => Manager.DailyQuests.Select(q => q.Data.TemplateId).ToList();
        public DailyQuest Quest(string id) => Manager.DailyQuests.Single(q => q.Data.TemplateId == id);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Minimum and maximum are equal for goal and reward, so a random draw between them has one
    /// outcome and the tests can name exact numbers.
    /// </summary>
    static DailyQuestTemplate Template(string id, DailyQuestSetup quest, float goal, float reward) => new()
    {
        Id = id, Quest = quest, MinMaxGoal = new Vector2(goal, goal), MinMaxCoinReward = new Vector2(reward, reward),
    };

    static DailyQuestSetup Delivery(string color) => new() { Kind = DailyQuestKind.DeliveryCount, TrackingTovraId = color };

    /// <summary>Three fixed templates paying 15, 5 and 10, a fourth that is never offered, and a scripted day 1.</summary>
    static DailyQuestLibrary Fixture() => new()
    {
        Templates =
        [
            Template("Blue", Delivery("Blue"), 3, 15),
            Template("Deaths", new DailyQuestSetup { Kind = DailyQuestKind.Explosion, TrackingTovraId = "Green" }, 2, 5),
            Template("Perfect", new DailyQuestSetup { Kind = DailyQuestKind.BonusScore, TrackingEvent = HUDScoreEvents.PerfectTiming }, 2, 10),
            Template("Yellow", Delivery("Yellow"), 3, 50),
        ],
        ScriptedQuests =
        [
            new ScritpedDailyQuestSet { Day = 1, QuestData = [new DailyQuestData("Perfect", 4, 9), new DailyQuestData("Blue", 2, 4)] },
        ],
    };

    [Fact]
    public void TheFirstStartTakesTheScriptedDayOneSetAndTheNextDayDrawsThreeDistinctScaledQuests()
    {
        // No day is stored, so the counter stands at its initial value and meets the fixture's
        // script for day 1.
        using var world = new World(Fixture());

        // Scripted rewards stay as authored, but the set is still shown smallest reward first.
        Assert.Equal(["Blue", "Perfect"], world.Ids);
        Assert.Equal([4, 9], world.Manager.DailyQuests.Select(q => q.Data.Reward));
        // The counter names the next set to be made, so it already reads 2 while the day 1 set is
        // being played.
        Assert.Equal(2, world.Stats.DailyQuestDay);
        Assert.Equal(new DateTime(2026, 3, 11), world.Manager.QuestResetTime);
        Assert.Equal(world.Manager.DailyQuests.Select(q => q.Data), world.Stats.DailyQuests);
        // The statistics hold the very objects the quests count on, not copies, so progress
        // reaches the save without a further step.
        Assert.Same(world.Manager.DailyQuests[0].Data, world.Stats.DailyQuests[0]);
        world.Events.Save(new QuestPassenger("Blue", false));
        // Entry 1 is the scripted Blue quest that has just counted a delivery. Its authored data
        // must stay at 0, or the library would hand out a quest already begun.
        Assert.Equal(0, world.Manager.Library.ScriptedQuests[0].QuestData[1].Progress);

        // Not yet: the check runs once a second and the reset lies ahead.
        world.Clock.LocalNow = new DateTime(2026, 3, 10, 23, 59, 0);
        // At 60 frames a second, 70 frames are about 1.17 s, enough for the once-a-second check to
        // run at least once.
        world.Host.RunFrames(70);
        Assert.Equal(2, world.Stats.DailyQuestDay);

        world.Clock.LocalNow = new DateTime(2026, 3, 11, 0, 0, 1);
        world.Host.RunFrames(70);
        // 5, 10 and 15 scaled to a total of 20 become 3, 7 and 10; "Yellow" is not unlocked and never drawn.
        Assert.Equal(["Deaths", "Perfect", "Blue"], world.Ids);
        // The factor is 20 / 30: 5 becomes 3.33 and rounds to 3, 10 becomes 6.67 and rounds to 7,
        // and 15 becomes 10.
        Assert.Equal([3, 7, 10], world.Manager.DailyQuests.Select(q => q.Data.Reward));
        Assert.All(world.Manager.DailyQuests, q => Assert.Equal((0, false), (q.Data.Progress, q.Data.Collected)));
        Assert.Equal(3, world.Stats.DailyQuestDay);
        Assert.Equal(new DateTime(2026, 3, 12), world.Manager.QuestResetTime);
        Assert.Equal(world.Manager.DailyQuests.Select(q => q.Data), world.Stats.DailyQuests);
        // The replaced set's objects are gone from under the tracker.
        Assert.Equal(3, VarnBase.GetComponentList<DailyQuest>(world.Manager.Transform).Count);
    }

    [Fact]
    public void TheDeveloperButtonBringsTheNextDaysSetAtOnce()
    {
        using var world = new World(Fixture());
        world.Events.Save(new QuestPassenger("Blue", false));
        // Some progress is needed first, or the zeros after the button would prove nothing.
        Assert.Equal(1, world.Quest("Blue").Data.Progress);
        var developer = new Tovra.UI.SettingsDeveloperPanel { ProgressDailyQuestsButton = new GameObject("next").AddComponent<Engine.UI.Button>() };
        // The panel is created with new and holds just this one button, so its click handler is
        // attached by calling Wire directly.
        developer.Wire();

        // The day's reset lies ahead; the button does not wait for it.
        developer.ProgressDailyQuestsButton.OnClick.Invoke();
        world.Host.RunFrames(1);
        Assert.Equal(["Deaths", "Perfect", "Blue"], world.Ids);
        Assert.All(world.Manager.DailyQuests, q => Assert.Equal(0, q.Data.Progress));
        Assert.Equal(3, world.Stats.DailyQuestDay);
        Assert.Equal(world.Manager.DailyQuests.Select(q => q.Data), world.Stats.DailyQuests);
        // The clock has not moved, so the new set still ends at the coming midnight; pressing the
        // button gains a set but not a longer day.
        Assert.Equal(new DateTime(2026, 3, 11), world.Manager.QuestResetTime);
    }

    [Fact]
    public void TheShippedLibraryDrawsDistinctQuestsThePlayerCanDoWithRewardsNearTheTarget()
    {
        // The first start is scripted in the shipped library too, so its ids can be listed
        // exactly.
        using (var first = new World())
            Assert.Equal(["DeliverBlue", "FullGreen", "PerfectTiming"], first.Ids);

        // With the counter at 5 the set is drawn, so the checks below test the rules of a draw and
        // not particular ids.
        using var world = new World(stored: s => s.DailyQuestDay = 5);
        var quests = world.Manager.DailyQuests;

        Assert.Equal(3, quests.Select(q => q.Data.TemplateId).Distinct().Count());
        Assert.All(quests, q => Assert.True(q.ShouldAllowSpawn(world.Stats.UnlockedPassengerTypes), q.Data.TemplateId));
        // The three rewards are rounded one by one, which can move their total up to 1.5 away from
        // 20, so a range is checked instead of the exact sum.
        Assert.InRange(quests.Sum(q => q.Data.Reward), 18, 22);
        Assert.Equal(quests.Select(q => q.Data.Reward).Order(), quests.Select(q => q.Data.Reward));
        Assert.All(quests, q => Assert.InRange(q.Data.Goal, q.Template!.MinMaxGoal.X, q.Template.MinMaxGoal.Y));
    }

    [Fact]
    public void DeliveriesDeathsAndAwardsCountUpToTheGoalAndCompletionIsAnnouncedOnce()
    {
        using var world = new World(Fixture(), s =>
        {
            // The fixture has no script for day 2, and Yellow is locked, so the draw must give
            // Blue, Deaths and Perfect with goals 3, 2 and 2.
            s.DailyQuestDay = 2;
        });
        var blue = world.Quest("Blue");
        var progressEvents = 0;
        // The event is static and reports progress of other quests as well, hence the filter here
        // and the removal in the finally block; a handler left behind would outlive this test.
        void Count(DailyQuest q) { if (q == blue) progressEvents++; }
        DailyQuest.OnProgressUpdated += Count;
        try
        {
            // Letter case does not matter when counting; confused arrivers never count, whatever their colour.
            world.Events.Save(new QuestPassenger("blue", false), new QuestPassenger("Blue", true), new QuestPassenger("Green", false));
            Assert.Equal(1, blue.Data.Progress);
            // Reading the property also clears it: the first read reports the new progress and the
            // second finds nothing new. Code that reads it must therefore go on to save.
            Assert.True(world.Manager.HasProgressToSave);
            Assert.False(world.Manager.HasProgressToSave);
            Assert.False(world.Manager.ShowNotification);

            // Four matching arrivers two short of the goal: two announcements, and the progress stops at the goal.
            world.Events.Save(Enumerable.Repeat(new QuestPassenger("Blue", false), 4).ToArray());
            // The first delivery announced once and took progress to 1. Of the four arrivers here
            // two count, giving 3 for both numbers, and the other two are neither counted nor
            // announced.
            Assert.Equal((3, 3), (blue.Data.Progress, progressEvents));
            Assert.Equal(["Blue"], world.Completed);
            Assert.True(world.Manager.ShowNotification);
            world.Events.Save(new QuestPassenger("Blue", false));
            Assert.Equal(["Blue"], world.Completed);

            blue.Collect();
            // The notification stands for a finished quest whose reward is still waiting, so
            // collecting the only one clears it.
            Assert.False(world.Manager.ShowNotification);
            Assert.True(world.Stats.DailyQuests.Single(d => d.TemplateId == "Blue").Collected);

            var deaths = world.Quest("Deaths");
            world.Events.Die("Blue");
            world.Events.Die("GREEN");
            // Only the second death matches the quest's Green, again whatever the letter case.
            Assert.Equal(1, deaths.Data.Progress);

            var perfect = world.Quest("Perfect");
            DailyQuestEvents.RaiseAwardReceived(new HUDScoreAward(new HUDScorePopup { EventType = HUDScoreEvents.PerfectTiming }, 3));
            DailyQuestEvents.RaiseAwardReceived(new HUDScoreAward(new HUDScorePopup { EventType = HUDScoreEvents.CloseCall }, 1));
            // One matching award counts as one step, although it carries a 3, and the CloseCall
            // award does not match the tracked event.
            Assert.Equal(1, perfect.Data.Progress);
        }
        finally { DailyQuest.OnProgressUpdated -= Count; }

        // Replaced quests stop counting.
        world.Manager.GenerateNewQuests(true);
        world.Host.RunFrames(1);
        var fresh = world.Quest("Blue");
        Assert.NotSame(blue, fresh);
        Assert.False(EngineObject.IsAlive(blue));
        world.Events.Save(new QuestPassenger("Blue", false));
        // The fresh quest counts exactly 1, so the delivery reached it once and the replaced quest
        // did not add to it.
        Assert.Equal(1, fresh.Data.Progress);
    }

    /// <summary>
    /// Unlocked colours are compared with exact letter case, so "blue" is refused where "Blue" is
    /// offered, unlike the counting of arrivers. Among the awards, BlueFullLift and FullLiftAll are
    /// offered with nothing unlocked, DogFullLift depends on Black and Orange2FullLift on Orange2,
    /// while CloseCall and FullLift2 stay refused with Blue alone.
    /// </summary>
    [Theory]
    [InlineData(DailyQuestKind.DeliveryCount, "Blue", HUDScoreEvents.FullLift1, "Blue", true)]
    [InlineData(DailyQuestKind.DeliveryCount, "blue", HUDScoreEvents.FullLift1, "Blue", false)]
    [InlineData(DailyQuestKind.Explosion, "Yellow", HUDScoreEvents.FullLift1, "Blue", false)]
    [InlineData(DailyQuestKind.DeliveryCount, "Blue", HUDScoreEvents.FullLift1, "", false)]
    [InlineData(DailyQuestKind.BonusScore, "", HUDScoreEvents.BlueFullLift, "", true)]
    [InlineData(DailyQuestKind.BonusScore, "", HUDScoreEvents.FullLiftAll, "", true)]
    [InlineData(DailyQuestKind.BonusScore, "", HUDScoreEvents.CloseCall, "Blue", false)]
    [InlineData(DailyQuestKind.BonusScore, "", HUDScoreEvents.FullLift2, "Blue", false)]
    [InlineData(DailyQuestKind.BonusScore, "", HUDScoreEvents.DogFullLift, "Blue", false)]
    [InlineData(DailyQuestKind.BonusScore, "", HUDScoreEvents.DogFullLift, "Black", true)]
    [InlineData(DailyQuestKind.BonusScore, "", HUDScoreEvents.Orange2FullLift, "Orange2", true)]
    public void AQuestIsOfferedOnlyForWhatThePlayerHasUnlocked(DailyQuestKind kind, string color, HUDScoreEvents award, string unlockedColor, bool offered)
    {
        var setup = new DailyQuestSetup { Kind = kind, TrackingTovraId = color, TrackingEvent = award };
        // An empty colour in a row stands for a missing list, not an empty one, so these rows also
        // check that null is accepted.
        List<PassengerSetup>? unlocked = unlockedColor == "" ? null : [new PassengerSetup(unlockedColor, "Normal")];
        Assert.Equal(offered, setup.ShouldAllowSpawn(unlocked));
    }

    [Fact]
    public void AStoredSetIsRestoredUntilItsResetTimeAndAnUnknownTemplateIsDropped()
    {
        var kept = new DailyQuestData("Blue", 3, 6) { Progress = 2 };
        using var world = new World(Fixture(), s =>
        {
            s.DailyQuests = [kept, new DailyQuestData("Retired", 1, 1)];
            // Eight hours after the World's clock, so the stored set is still running.
            s.DailyQuestResetTime = PlayerClock.ToFileTime(new DateTime(2026, 3, 10, 18, 0, 0));
            s.DailyQuestDay = 4;
        });
        Assert.Equal(["Blue"], world.Ids);
        // The dropped quest is reported once and not replaced: the restored set stays at one quest
        // until its reset.
        Assert.Equal([DailyQuestManager.InvalidTemplateText], world.Errors);
        Assert.Same(kept, world.Quest("Blue").Data);
        // Restoring is not a new day, so the counter keeps its stored value.
        Assert.Equal(4, world.Stats.DailyQuestDay);

        // The day passes while the game is closed: the next start replaces the set and keeps no progress.
        using var later = new World(Fixture(), s =>
        {
            s.DailyQuests = [new DailyQuestData("Blue", 3, 6) { Progress = 2 }];
            // One hour before the World's clock, so this set has run out by the time the manager
            // starts.
            s.DailyQuestResetTime = PlayerClock.ToFileTime(new DateTime(2026, 3, 10, 9, 0, 0));
            s.DailyQuestDay = 4;
        });
        Assert.Equal(3, later.Ids.Count);
        Assert.All(later.Manager.DailyQuests, q => Assert.Equal(0, q.Data.Progress));
        // Making the replacement set moves the counter on from 4 to 5.
        Assert.Equal(5, later.Stats.DailyQuestDay);
    }

    [Fact]
    public void ANewSetIsStoredWhenNoneIsStoredThoughTheResetTimeLiesAhead()
    {
        // A reset time in the future with no stored quests (an emptied store, a set with no qualifying template):
        // the drawn set must reach the statistics, or its progress would never be saved.
        using var world = new World(Fixture(), s =>
        {
            s.DailyQuestResetTime = PlayerClock.ToFileTime(new DateTime(2026, 3, 10, 20, 0, 0));
            s.DailyQuestDay = 3;
        });

        Assert.Equal(3, world.Ids.Count);
        Assert.Equal(world.Manager.DailyQuests.Select(q => q.Data), world.Stats.DailyQuests);
        // The list in the statistics must hold the live object; an equal copy would pass the
        // comparison above but miss later progress.
        Assert.Same(world.Quest("Blue").Data, world.Stats.DailyQuests.Single(d => d.TemplateId == "Blue"));
        world.Events.Save(new QuestPassenger("Blue", false));
        Assert.Equal(1, world.Stats.DailyQuests.Single(d => d.TemplateId == "Blue").Progress);
    }
}
