/*
 * Runs a table of analytics calls, each against a fresh headless world, and compares the JSON
 * lines the recorder wrote with the exact lines expected. Each case pairs an action on the service
 * or the controller double with its lines in order, and small builders put those lines together
 * for each kind of event. Since whole strings are compared, the order of the fields and the way
 * numbers are written are under test as well as the values. The one test method sets up content,
 * lift and service, runs the case, lets the staggered reports come due and then compares.
 */
using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.Tests.ContentModel;
using Tovra.User;

namespace Tovra.Tests.Analytics;

public class AnalyticsEventTests
{
    /// <summary>
    /// Three characters longer than the 16 that a design id keeps of each part: the quit case
    /// expects "Skyscraper Rooft" there and the whole name in the custom event.
    /// </summary>
    const string NineteenCharacters = "Skyscraper Rooftop1";

    /// <summary>
    /// In events the name loses its spaces and gains capitals, giving the 21 characters of
    /// "SuperDuperExpressLift". The resource event keeps 16 of them, "SuperDuperExpres".
    /// </summary>
    static readonly LiftProfile LongNamedLift = new() { Id = "9", Name = "super duper express lift" };

    /// <summary>
    /// Builds a new session at each read, so a case that passes Harbour and
    /// Harbour.CurrentObjective hands over an objective from a second session. That works because
    /// reports are compared by the ids, which are equal in both.
    /// </summary>
    static IStageSession Harbour => PlaySessions.Of("Harbour", "2");

    // Expected lines are written with ' for " to keep them readable.
    static string J(string text) => text.Replace('\'', '"');

    /// <summary>
    /// The parameters are spliced in as ready JSON text, so the caller quotes strings and leaves
    /// numbers and booleans bare: "'Floor':40" becomes "params":{"Floor":40}. No expected text may
    /// hold an apostrophe, since each one turns into a double quote.
    /// </summary>
    static string Custom(string name, string parameters) => J("{'facility':'custom','name':'" + name + "','params':{" + parameters + "}}");
    static string Design(string id) => J("{'facility':'gameanalytics','kind':'design','name':'" + id + "'}");
    /// <summary>
    /// The value is text, not a number, so that a case can pin its written form: 40 floors must
    /// come out as 40.0 here, while the custom event writes the same count as 40.
    /// </summary>
    static string Design(string id, string value) => J("{'facility':'gameanalytics','kind':'design','name':'" + id + "','value':" + value + "}");
    static string App(string name, string parameters) => J("{'facility':'appevent','name':'" + name + "','params':{" + parameters + "}}");
    /// <summary>
    /// The value stands between name and params, as the recorder writes it; moving it would fail
    /// the string comparison although the JSON would mean the same.
    /// </summary>
    static string App(string name, string value, string parameters) =>
        J("{'facility':'appevent','name':'" + name + "','value':" + value + ",'params':{" + parameters + "}}");

    /// <summary>
    /// The flow is "Sink" for coins spent and "Source" for coins gained. The amount is positive in
    /// both, so the flow alone tells the direction.
    /// </summary>
    static string Resource(string flow, string amount, string itemType, string itemId) =>
        J("{'facility':'gameanalytics','kind':'resource','name':'" + flow + "','params':{'currency':'Coin','amount':" + amount +
          ",'itemType':'" + itemType + "','itemId':'" + itemId + "'}}");

    /// <summary>
    /// The first part is the stage id and the second the objective id, both quoted, so an objective
    /// number such as 2 is expected as text.
    /// </summary>
    static string Progression(string status, string first, string second) =>
        J("{'facility':'gameanalytics','kind':'progression','name':'" + status + "','params':{'progression01':'" + first +
          "','progression02':'" + second + "'}}");

    /// <summary>
    /// The arguments are the changes made by the upgrade, while the lift's own counts, 2 and 1, are
    /// the totals after it. Both lift parameters get the same object, and 150 is the price.
    /// </summary>
    static void Upgrade(AnalyticsManager m, int speed, int capacity)
    {
        // The lift carries only the id, so its name has to come from the content lookup, which the
        // test method fills with the matching profile.
        var lift = new UserLift(LongNamedLift.Id) { SpeedUpgrades = 2, CapacityUpgrades = 1 };
        m.ReportLiftUpgrade(lift, lift, speed, capacity, 150);
    }

    /// <summary>
    /// The totals, price and session count are fixed to match the lift and price in Upgrade and the
    /// controller's 3 sessions; change them together. Only the two changes differ between the
    /// upgrade cases.
    /// </summary>
    static string UpgradeEvent(int speed, int capacity) => Custom("SpendCoins_UpgradeLift",
        "'Lift':'SuperDuperExpressLift','SpeedChange':" + speed + ",'CapacityChange':" + capacity +
        ",'NewSpeedUpgrades':2,'NewCapacityUpgrades':1,'CoinsAmount':150,'SessionCount':3");

    // Every case runs on an initialised service, in a world whose controller counts 3 app sessions and draws the
    // stagger from 0.1 to 0.5 s; the lines are those recorded within the call and the 40 frames after it.
    static readonly Dictionary<string, (Action<AnalyticsManager, AnalyticsGame> Act, string[] Lines)> Cases = new()
    {
        ["pause quit: the design event cuts the ids, the custom event keeps them"] = (
            (m, _) => m.ReportQuit(false, new Stage { Id = NineteenCharacters }, new Objective { Id = "7" }),
            [
                Custom("Quit", "'Stage':'Skyscraper Rooftop1','Objective':'7','FromGameOver':false,'SessionCount':3"),
                Design("Quit:Pause:Skyscraper Rooft:7"),
            ]),
        ["game-over quit"] = (
            (m, _) => m.ReportQuit(true, new Stage { Id = "Gold Mine" }, new Objective { Id = "12" }),
            [
                Custom("Quit", "'Stage':'Gold Mine','Objective':'12','FromGameOver':true,'SessionCount':3"),
                Design("Quit:GameOver:Gold Mine:12"),
            ]),
        ["speed upgrade"] = ((m, _) => Upgrade(m, 1, 0),
            [UpgradeEvent(1, 0), Resource("Sink", "150.0", "LiftSpeedUpgrade", "SuperDuperExpres")]),
        ["capacity upgrade"] = ((m, _) => Upgrade(m, 0, 1),
            [UpgradeEvent(0, 1), Resource("Sink", "150.0", "LiftCapacityUpgrade", "SuperDuperExpres")]),
        ["both upgrades count as speed"] = ((m, _) => Upgrade(m, 1, 1),
            [UpgradeEvent(1, 1), Resource("Sink", "150.0", "LiftSpeedUpgrade", "SuperDuperExpres")]),
        ["progress not skipped: no cost, no sink"] = ((m, _) => m.ReportProgress("School", "3", false, 50),
            [
                Custom("Progress", "'Stage':'School','Objective':'3','WasSkipped':false,'SkipCost':0,'SessionCount':3"),
                Progression("Complete", "School", "3"),
            ]),
        ["progress skipped: the cost and a sink"] = ((m, _) => m.ReportProgress("School", "3", true, 50),
            [
                Custom("Progress", "'Stage':'School','Objective':'3','WasSkipped':true,'SkipCost':50,'SessionCount':3"),
                Progression("Complete", "School", "3"),
                Resource("Sink", "50.0", "Purchase", "LevelSkip"),
            ]),
        ["objective completion: the objective number as text, its skip cost"] = (
            (m, _) => m.ReportProgress(new ObjectiveCompletedData(
                PlaySessions.Stage(new Stage { Id = "Tutorial" }, PlaySessions.Objective(new Objective { Id = "02", UnitsToDeliver = 9 })), true)),
            [
                Custom("Progress", "'Stage':'Tutorial','Objective':'2','WasSkipped':true,'SkipCost':3,'SessionCount':3"),
                Progression("Complete", "Tutorial", "2"),
                Resource("Sink", "3.0", "Purchase", "LevelSkip"),
            ]),
        ["game over"] = ((m, _) => m.ReportGameOver(new ObjectiveFailedData(FailReason.TimeDepleted, PlaySessions.Run(Harbour), false)),
            [
                Custom("GameOver", "'Stage':'Harbour','Objective':'2','Reason':'TimeDepleted','SessionCount':3"),
                Progression("Fail", "Harbour", "2"),
            ]),
        ["coin pickup from the wallet"] = ((m, _) => ((ICoinAnalytics)m).ReportCoinPickup(5, Harbour, Harbour.CurrentObjective),
            [
                Custom("CoinPickup", "'Stage':'Harbour','Objective':'2','CoinsAmount':5,'SessionCount':3"),
                Resource("Source", "5.0", "Reward", "CoinPickup"),
            ]),
        ["passenger bonus: a pickup but for the item id"] = ((m, _) => ((ICoinAnalytics)m).ReportCoinPassengerBonus(5, Harbour, Harbour.CurrentObjective),
            [
                Custom("CoinPickup", "'Stage':'Harbour','Objective':'2','CoinsAmount':5,'SessionCount':3"),
                Resource("Source", "5.0", "Reward", "PassengerBonus"),
            ]),
        ["a gift always counts as the daily gift"] = ((m, _) => ((ICoinAnalytics)m).ReportCoinGiftClaim(40, Harbour),
            [
                Custom("CoinGift", "'Stage':'DailyGift','CoinsAmount':40,'SessionCount':3"),
                Resource("Source", "40.0", "Reward", "Gift"),
            ]),
        ["floor record share"] = ((m, _) => m.ReportFloorRecordShare(40),
            [
                Custom("Share_FloorRecord", "'Floor':40,'SessionCount':3"),
                Design("Share:FloorRecord", "40.0"),
                App("Share", "'Floor':40,'SessionCount':3,'Type':'FloorRecord'"),
            ]),
        ["endless score share: the floor record's names, a score and no value"] = ((m, _) => m.ReportSurvialScoreShare(12.5f),
            [
                Custom("Share_FloorRecord", "'Score':12.5,'SessionCount':3"),
                Design("Share:FloorRecord"),
                App("Share", "'Score':12.5,'SessionCount':3,'Type':'FloorRecord'"),
            ]),
        ["end-game share: three spellings"] = ((m, _) => m.ReportEndGameShare(),
            [
                Custom("Share_EndGame", "'SessionCount':3"),
                Design("Share:Endgame"),
                App("Share", "'SessionCount':3,'Type':'EndGame'"),
            ]),
        ["advert outside a stage"] = ((m, _) => m.OnShowAd(true, AdSource.FreeCoins),
            [
                Custom("RewardedAdWatch", "'GameMode':'Menu','StageId':'','ObjectiveId':'','Trigger':'FreeCoins'"),
                Design("RewardedAdWatch:FreeCoins:Menu"),
                App("RewardedAdWatch", "'GameMode':'Menu','StageId':'','ObjectiveId':'','Trigger':'FreeCoins'"),
            ]),
        ["advert in a challenge"] = ((m, game) =>
            {
                // The stage has to be set before the call, because the advert report takes no
                // stage and finds mode and ids through the controller. With none set, the case
                // above gets the mode "Menu" and empty ids.
                game.Stage = PlaySessions.Of("Crossroads", "1", GameMode.Challenge);
                m.OnShowAd(false, AdSource.ObjectiveRetry);
            },
            [
                Custom("InterstitialAdWatch", "'GameMode':'Challenge','StageId':'Crossroads','ObjectiveId':'1','Trigger':'ObjectiveRetry'"),
                Design("InterstitialAdWatch:ObjectiveRetry:Challenge"),
                App("InterstitialAdWatch", "'GameMode':'Challenge','StageId':'Crossroads','ObjectiveId':'1','Trigger':'ObjectiveRetry'"),
            ]),
        ["a tower stage starts"] = ((_, game) => game.RaiseStageLoaded(new Stage { Id = "Gold Mine", Mode = GameMode.Tower }),
            [App("TowerStarted", "'fb_level':'Gold Mine','liftUsed':'Rocket','tower':'1'")]),
        ["a crane stage starts"] = ((_, game) => game.RaiseStageLoaded(new Stage { Id = "Crane 4", Mode = GameMode.Crane }),
            [App("CranePuzzleStarted", "'ChallengeId':'Crane 4','liftUsed':'Rocket'")]),
        ["an endless stage starts silently"] = ((_, game) => game.RaiseStageLoaded(new Stage { Id = "Endless", Mode = GameMode.Survival }), []),
        ["tower stage completed, after the stagger"] = ((m, _) => m.LogTowerLevelCompletedEvent("Gold Mine", "Rocket", "1", 1200),
            [App("fb_mobile_level_achieved", "1200.0", "'fb_level':'Gold Mine','liftUsed':'Rocket','tower':'1'")]),
        ["endless run finished"] = ((m, _) => m.LogSurvivalFinishedEvent("Rocket", 61.5f, 14),
            [App("SurvivalModeEnd", "61.5", "'liftUsed':'Rocket','timeAlive':61.5,'tovrasDelivered':14")]),
        ["first-time user step"] = ((m, _) => m.ReportFTUEEvent(8), [Design("FTUE:8"), App("FTUE", "'step':8")]),
        ["app rate refused"] = ((m, _) => m.ReportAppRate(false),
            [Custom("Social_AppRate", "'Accepted':false,'SessionCount':3"), Design("Social:AppRate:No")]),
        ["store opened: an app event without parameters"] = ((m, _) => m.ReportStoreOpened(), [J("{'facility':'appevent','name':'StoreOpened'}")]),
        ["error report"] = ((m, _) => m.ReportError("Lift 2 lost"), [J("{'facility':'userreport','kind':'error','name':'Lift 2 lost'}")]),
    };

    /// <summary>
    /// Only the names go to the test runner, as plain strings it can list one by one; the test then
    /// looks up the delegate and the lines by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// A case passes only if the recorded lines equal the expected ones in number, order and text.
    /// An empty list therefore proves silence, as for the endless stage.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ReportsBecomeTheseEventsInThisOrder(string name)
    {
        var (act, expected) = Cases[name];
        using var world = new AnalyticsWorld();
        // Set after the world has put its own content in place, so that the catalog with the
        // long-named lift is the one in force during the case. It is also disposed first, before
        // the world takes down its own.
        using var content = ContentLookup.Use(ContentFixtures.Catalog().With(new LiftLibrary { Lifts = [LongNamedLift] }));
        var game = world.Game!;
        // This is the "Rocket" that the stage-start cases expect as liftUsed, as those events are
        // raised with a stage only.
        game.SelectedLift = new LiftProfile { Id = "5", Name = "Rocket" };
        // Comes before the recording starts, because initialising writes a line of its own that
        // would otherwise show up in front of the case's lines.
        world.Manager.Initialize();

        var lines = world.Recorded(() =>
        {
            act(world.Manager, game);
            // Forty frames of 1/60 s are about 0.67 s, longer than the largest stagger of 0.5 s.
            // With fewer, a late draw could leave a report unsent and fail the case by chance.
            world.Host.RunFrames(40);
        });
        Assert.Equal(expected, lines);
    }
}
