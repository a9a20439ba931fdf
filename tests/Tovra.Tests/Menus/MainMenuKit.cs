using Engine;
using Tovra.Data;
using Tovra.Core;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.Tests.Records;
using Tovra.UI;
using Varn;
using Varn.UI;

namespace Tovra.Tests.Menus;

/// <summary>The records content with a longer tower, an endless stage and side-mode lists the test chooses.</summary>
static class MenuContent
{
    // Orders 2, 5 and 9 are the slider's reference points.
    const string TowersJson = """
    [
      { "Id": "1", "Stages": [
        { "Id": "Tutorial", "Order": 1 },
        { "Id": "Gold Mine", "Order": 2 },
        { "Id": "School", "Order": 3 },
        { "Id": "Subway", "Order": 4 },
        { "Id": "Carpark", "Order": 5 },
        { "Id": "Mall", "Order": 6 },
        { "Id": "Harbour", "Order": 9 }
      ] }
    ]
    """;

    public static Stage Side(GameMode mode, string id, int order, int reward = 0, string gate = "Gold Mine") =>
        new() { Id = id, Order = order, Mode = mode, CoinReward = reward, UnlockedAtStage = gate };

    /// <summary>Challenges "L1" … with coin rewards on the orders given.</summary>
    public static List<Stage> Levels(GameMode mode, int count, params int[] rewardOn) =>
        Enumerable.Range(1, count).Select(o => Side(mode, "L" + o, o, rewardOn.Contains(o) ? 25 : 0)).ToList();

    public static ContentSet Create(string? constantsJson, List<Stage>? challenges = null, List<Stage>? cranes = null, List<Stage>? dogs = null)
    {
        var content = RecordsContent.Create(constantsJson);
        var stages = new StageLibrary
        {
            Towers = ContentJson.Read<List<Tower>>(TowersJson),
            EndlessStages = [new Stage { Id = "Endless", Mode = GameMode.Survival }],
        };
        // Runs while only the towers and the endless stage are set; the three side lists are
        // assigned afterwards.
        stages.Init();
        // The default of 20 is what the menu's "0/20" and "20/20" progress labels are checked
        // against.
        stages.ChallengeStages = challenges ?? Levels(GameMode.Challenge, 20);
        stages.CraneStages = cranes ?? Levels(GameMode.Crane, 6);
        stages.DogStages = dogs ?? Levels(GameMode.DogDelivery, 6);
        content.With(stages);
        // The first dog tap in the menu tests expects exactly this passenger to be unlocked.
        content.Passengers.Constants.PassengerTypesUnlockedWhenEnabelingDogMode = [new PassengerSetup("Black", "Normal")];
        return content;
    }
}

/// <summary>A notification manager whose prompt switch and queue the test sets.</summary>
sealed class FakeNotifications : VarnBase, INotificationManager
{
    public bool CanShowPrePermissionPopup { get; set; }
    public QueuedNotification? Request { get; set; } = new(3);
    public QueuedNotification? GetPrePermissionRequest() => Request;
    /// <summary>
    /// The answer is written onto the request, so a test can read Request.Response; it stays null
    /// as long as nobody has consumed the request.
    /// </summary>
    public void ConsumeQueuedNotification(QueuedNotification request, bool response) => request.Response = response;
    public void Reset() { }
    public void SaveStore(int attempt = 1) { }
}

/// <summary>App services that always want the share prompt and record the sheet.</summary>
sealed class FakeAppServices : VarnBase, ITovraAppServices
{
    public bool CanAskForSharing { get; set; } = true;
    public int Sheets { get; private set; }
    /// <summary>
    /// Only counts the call. The callback is not invoked, so code waiting for the sheet's result
    /// gets no answer.
    /// </summary>
    public void ShowShareAppSheet(Action<bool>? callback, bool userTriggered) => Sheets++;
    public void OpenAppStore() { }
    public void SharingDismissed() { }

    // The rest is not used by the menus.
    public string LanguageCode => "en";
    public System.Globalization.CultureInfo Locale => System.Globalization.CultureInfo.InvariantCulture;
    public bool CanAskForRating => false;
    public Varn.Services.IAppUser User { get; } = new Varn.Services.AppUser();
    public void SetLanguage(string languageCode) { }
    public void ShowRateDialog(Action<bool>? callback) { }
    public void ShowRateDialog() { }
    public void RatingDismissed() { }
    public void WriteToFile(object value, string file) { }
    public T? ReadFromFile<T>(string file) where T : class => null;
    public string SerializeObject(object value) => "";
    public T? DeserializeObject<T>(string json) where T : class => null;
    public void SaveUser() { }
    /// <summary>
    /// Reports that no file was found, in line with ReadFromFile returning null.
    /// </summary>
    public bool TryReadFromFile<T>(string file, out T? value) where T : class
    {
        value = null;
        return false;
    }
    public bool HadVersionInstalledAt(string version, DateTime at) => false;
    public void ShowEndlessScoreShareSheet(float score, Action? callback) { }
}

static class MenusWorldExtensions
{
    /// <summary>A player past the tutorial, with today's gift taken so the start routes to the menu.</summary>
    public static void PastTutorial(this RoutingGame game)
    {
        game.UserStats.HasCompletedTutorial = true;
        // Uses the player's local clock, so the gift counts as taken now and not on a fixed day.
        game.UserStats.LastUnlockedGiftAt = PlayerClock.LocalNow;
        // The first stage is the tutorial, and it is marked both completed and unlocked to match
        // the flag above.
        var tower = ContentLookup.Catalog.Stages.DefaultTower.Stages;
        game.UserStats.StageCompleted(tower[0]);
        game.UserStats.StageUnlocked(tower[0]);
    }

    public static void Unlock(this RoutingGame game, params string[] towerStages)
    {
        // The ids must exist in the catalog: the lookup's result is passed on without a null
        // check.
        foreach (var id in towerStages) game.UserStats.StageUnlocked(ContentLookup.Catalog.Stages.GetItemById(id)!);
    }

    /// <summary>
    /// IsType demands the exact type, so the call is also an assertion: a derived screen, or no
    /// screen at all, fails the test.
    /// </summary>
    public static T Current<T>(this MenusWorld world) where T : class => Assert.IsType<T>(world.Screens.CurrentScreen);

    public static PopupBase? OpenPopup(this MenusWorld world) => PopupBase.Topmost(world.Host);
}
