/*
 * Puts one interface in front of the player's statistics and turns game events into changes of the
 * stores behind it. Load reads the stores and restores lost quest and gift cycles, Update then
 * reconciles the values with the catalogue, and Save writes the stores that report a change. Reads
 * and writes go straight to the live stores, so lists fetched before a Load belong to the replaced
 * stores afterwards. Gifts and quests share one period mode and the local time of PlayerClock. Ids
 * are compared by ordinal, so case matters.
 */
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Varn;

namespace Tovra.User;

/// <summary>
/// The player's progress: records, flags, unlocks, completions, stars, the daily-gift timer, the stored quests and
/// the tower progress. Kept in eight stores so that a save writes only the ones that changed.
/// </summary>
public sealed class UserStatsController : IUserStatsController
{
    public const string TowerOneId = "1";
    const string FormerSchoolId = "Warehouse";
    const string SchoolId = "School";

    static readonly LogHelper _logger = LogHelper.CreateDefaults("UserStats");

    readonly IGameManager? _gameManager;

    /// <summary>One store: its file name, how to make it empty and how to read it from its file.</summary>
    sealed record StoreFile(string FileName, Func<Saveable> Create, Func<FileInfo, bool, Saveable> Read)
    {
        /// <summary>
        /// Ties the factory and the reader to the same T, so an entry cannot create one type and
        /// read another.
        /// </summary>
        public static StoreFile Of<T>(string fileName) where T : Saveable, new() => new(fileName, static () => new T(), ReadStore<T>);
    }

    // In load, save and reset order; the indexes below name the entries.
    static readonly StoreFile[] StoreFiles =
    [
        StoreFile.Of<UserStatsPrimatives>(UserStatsPrimatives.FileName),
        StoreFile.Of<UserStatsSimpleLists>(UserStatsSimpleLists.FileName),
        StoreFile.Of<UserStatsLargeList<CompletedStarStage>>("statsStars"),
        StoreFile.Of<UserStatsLargeList<CompletedChallenge>>("statsChall"),
        StoreFile.Of<UserStatsLargeList<CompletedCraneStage>>("statsCrane"),
        StoreFile.Of<UserStatsLargeList<CompletedDogDeliveryStage>>("statsDD"),
        StoreFile.Of<UserStatsLargeList<DailyQuestData>>("statsDQ"),
        StoreFile.Of<UserStatsLargeList<ClaimedDailyGift>>("statsDG"),
    ];

    /// <summary>
    /// Runs parallel to StoreFiles: index i here belongs to entry i there. The stores exist from
    /// construction on, so the properties give empty values before Load.
    /// </summary>
    readonly Saveable[] _stores = [.. StoreFiles.Select(f => f.Create())];

    /// <summary>One empty store of each kind the statistics are kept in.</summary>
    internal static IEnumerable<Saveable> NewStores() => StoreFiles.Select(f => f.Create());

    /// <summary>
    /// Finds a store by its type, which works because each entry of StoreFiles has a type of its
    /// own. A second entry of the same type would never be found here.
    /// </summary>
    T Store<T>() where T : Saveable
    {
        foreach (var store in _stores)
            if (store is T found) return found;
        throw new InvalidOperationException($"No store of type {typeof(T).Name}");
    }

    /// <summary>
    /// Hands out the tracked list itself, so adding to or removing from the result changes the
    /// store.
    /// </summary>
    List<T> Records<T>() => Store<UserStatsLargeList<T>>().List;

    void SetRecords<T>(List<T> value) => Store<UserStatsLargeList<T>>().List = new(value);

    public UserStatsController() : this(null) { }

    /// <param name="gameManager">Where file paths and release security come from; the scene's game controller when null.</param>
    public UserStatsController(IGameManager? gameManager) => _gameManager = gameManager;

    /// <summary>
    /// Looked up at each use, not in the constructor, so the statistics can be created and used in
    /// memory without a game controller. Only the file operations need one, and they throw if there
    /// is none.
    /// </summary>
    IGameManager Game => _gameManager ?? Extensions.GetGameManager()
        ?? throw new InvalidOperationException("The statistics need the game controller for their files");

    static IContentCatalog Content => ContentLookup.Catalog;

    // ---- stores ----

    /// <summary>The stores with their file names, in load, save and reset order.</summary>
    public IReadOnlyList<(string FileName, Saveable Store)> Stores => [.. StoreFiles.Select((f, i) => (f.FileName, _stores[i]))];

    public UserStatsPrimatives Primitives => Store<UserStatsPrimatives>();
    public UserStatsSimpleLists SimpleLists => Store<UserStatsSimpleLists>();

    /// <summary>
    /// Replaces all the store objects with ones read from their files. The encryption choice is
    /// taken once, so it is the same for every file.
    /// </summary>
    public void Load()
    {
        var game = Game;
        var encrypted = game.UseReleaseSecurity;
        for (int i = 0; i < StoreFiles.Length; i++)
            _stores[i] = StoreFiles[i].Read(new FileInfo(game.GetFilePath(StoreFiles[i].FileName)), encrypted);
        // Has to wait until the loop is done, because it compares the single values with the quest
        // and gift lists, which are read after them.
        KeepCyclesOfTheirOwnStores();
    }

    /// <summary>
    /// A fresh single-values store (missing, or set aside as unreadable) knows no quest reset time and no gift cycle,
    /// which would throw away the quests and the claimed gifts their own stores still hold. The cycles are taken up
    /// again from those: the stored quests run to the end of the current period, and the gift cycle goes on after
    /// the last gift claimed.
    /// </summary>
    void KeepCyclesOfTheirOwnStores()
    {
        // Zero together with stored quests means that the time was lost; with no quests it is the
        // normal state of a new player.
        if (DailyQuestResetTime == 0 && DailyQuests.Count > 0)
        {
            var now = PlayerClock.LocalNow;
            // In the default day mode at 15:30 the quests run for another 8 hours 30 minutes, to
            // midnight.
            DailyQuestResetTime = PlayerClock.ToFileTime(now + TimeToNextPeriod(GiftUnlockCheckMode, now));
            // The same value SetNewDailyQuests gives with a first set, so the next set counts on
            // from there.
            DailyQuestDay = 2;
            _logger.LogWarning("The daily quests were kept without their reset time; they run to {0}", now + TimeToNextPeriod(GiftUnlockCheckMode, now));
        }
        // The order of claiming is taken from Order, not from the position in the list. With
        // claimed orders 1, 2 and 3 the next gift is 4; with no claimed gifts nothing is restored
        // and Update starts a new cycle.
        if (LastUnlockedGiftAt == null && FirstWithHighest(ClaimedDailyGifts, g => g.Order) is { } last)
        {
            NextGiftToUnlock = last.Order + 1;
            // Any date set here keeps Update from resetting the cycle and clearing the claimed
            // gifts. Without a collection time the present is used, so the next gift waits for the
            // next period.
            LastUnlockedGiftAt = last.RewardCollectedAt ?? PlayerClock.LocalNow;
            _logger.LogWarning("The daily gifts were kept without their cycle; the next is day {0}", NextGiftToUnlock);
        }
    }

    /// <summary>
    /// Fills the stores from the older single file when it exists; true when it did. The caller saves at once and
    /// moves that file aside. An unreadable older file is set aside like any store file and changes nothing.
    /// </summary>
    public bool ReadLegacyFile(FileInfo legacy, bool encrypted)
    {
        if (!legacy.Exists) return false;
        var (data, isNew) = SaveUtils.ReadDataOrDefault<LegacyStatsFile>(legacy, encrypted);
        // Data that is new was not read from the file, so applying it would overwrite the stores
        // with defaults.
        if (isNew) return false;
        RefreshFiles();
        data.ApplyTo(this);
        // The older file's lists get the mends the split files get on load.
        var check = new StoreCheck(legacy.Name, _logger);
        foreach (var (_, store) in Stores) store.Check(check);
        return true;
    }

    static Saveable ReadStore<T>(FileInfo file, bool encrypted) where T : Saveable, new()
    {
        // The flag for new data is dropped on purpose: a store without a readable file starts from
        // its defaults and is treated like any other.
        var (store, _) = SaveUtils.ReadDataOrDefault<T>(file, encrypted);
        // Gives the store the path that its own Save and Reset work on.
        store.FileInfo = file;
        return store;
    }

    /// <summary>Writes every changed store; the callback runs once per store written. A failed write stops the rest.</summary>
    public void Save(Action<FileWriteResponse>? callback, int attempt = 1)
    {
        RefreshFiles();
        foreach (var (_, store) in Stores)
        {
            // Stores without changes are passed over, so the callback does not run at all when
            // nothing has changed. Callers must not wait for it.
            if (store.IsDirty) store.Save(TovraFile.UserStats, callback, attempt);
        }
    }

    /// <summary>Deletes the eight files; the values in memory stay until the next load.</summary>
    public void Reset()
    {
        // Sets the paths first, so that the files can be deleted even when this controller never
        // loaded them.
        RefreshFiles();
        foreach (var (_, store) in Stores) store.Reset();
    }

    /// <summary>
    /// Asks for the paths anew before files are written or deleted. The stores made by the
    /// constructor get no path from this class until then.
    /// </summary>
    void RefreshFiles()
    {
        var game = Game;
        foreach (var (name, store) in Stores) store.FileInfo = new FileInfo(game.GetFilePath(name));
    }

    // ---- plain values ----

    public int HighestScore { get => Primitives.HighestScore; set => Primitives.HighestScore = value; }
    public float HighestEndlessScore { get => Primitives.HighestEndlessScore; set => Primitives.HighestEndlessScore = value; }
    public int HighestFloor { get => Primitives.HighestFloor; set => Primitives.HighestFloor = value; }
    public bool HasCompletedTutorial { get => Primitives.HasCompletedTutorial; set => Primitives.HasCompletedTutorial = value; }
    public bool HasSeenGameModesPopup { get => Primitives.HasSeenGameModesPopup; set => Primitives.HasSeenGameModesPopup = value; }
    public bool PuzzleModeUnlockedFromGift { get => Primitives.PuzzleModeUnlockedFromGift; set => Primitives.PuzzleModeUnlockedFromGift = value; }
    public bool HasMadeFreeSpinOnPrizeWheel { get => Primitives.HasMadeFreeSpinOnPrizeWheel; set => Primitives.HasMadeFreeSpinOnPrizeWheel = value; }
    public bool HasSeenEndlessTutorialPopup { get => Primitives.HasSeenEndlessTutorialPopup; set => Primitives.HasSeenEndlessTutorialPopup = value; }
    public bool HasSeenCranePuzzlesTutorialPopup { get => Primitives.HasSeenCranePuzzlesTutorialPopup; set => Primitives.HasSeenCranePuzzlesTutorialPopup = value; }
    public bool HasSeenDogModeTutorialPopup { get => Primitives.HasSeenDogModeTutorialPopup; set => Primitives.HasSeenDogModeTutorialPopup = value; }
    public long DailyQuestResetTime { get => Primitives.DailyQuestResetTime; set => Primitives.DailyQuestResetTime = value; }
    public int DailyQuestDay { get => Primitives.DailyQuestDay; set => Primitives.DailyQuestDay = value; }
    public int? TowerCompletedSession { get => Primitives.TowerCompletedSession; set => Primitives.TowerCompletedSession = value; }
    public string? CheckpointStage { get => Primitives.CheckpointStage; set => Primitives.CheckpointStage = value; }
    public bool AdsDisabled { get => Primitives.AdsDisabled; set => Primitives.AdsDisabled = value; }
    public bool HasNewRecord { get => Primitives.HasNewRecord; set => Primitives.HasNewRecord = value; }
    public DateTime? LastUnlockedGiftAt { get => Primitives.LastUnlockedGiftAt; set => Primitives.LastUnlockedGiftAt = value; }
    public int NextGiftToUnlock { get => Primitives.NextGiftToUnlock; set => Primitives.NextGiftToUnlock = value; }
    public TimeCheckMode GiftUnlockCheckMode { get => Primitives.GiftUnlockCheckMode; set => Primitives.GiftUnlockCheckMode = value; }
    public bool DogModeUnlockedOverride { get => Primitives.DogModeUnlockedOverride; set => Primitives.DogModeUnlockedOverride = value; }

    // The list properties hand out the live lists; setting one replaces the store's list with a new tracked copy.
    public List<PassengerSetup> UnlockedPassengerTypes { get => SimpleLists.UnlockedPassengerTypes; set => SimpleLists.UnlockedPassengerTypes = new(value); }
    public List<string> UnlockedPassengerVariations { get => SimpleLists.UnlockedPassengerVariations; set => SimpleLists.UnlockedPassengerVariations = new(value); }
    public List<string> CompletedStages { get => SimpleLists.CompletedStages; set => SimpleLists.CompletedStages = new(value); }
    public List<string> UnlockedStages { get => SimpleLists.UnlockedStages; set => SimpleLists.UnlockedStages = new(value); }
    public List<string> SeenPickups { get => SimpleLists.SeenPickups; set => SimpleLists.SeenPickups = new(value); }
    public List<string> RedeemedGifts { get => SimpleLists.RedeemedGifts; set => SimpleLists.RedeemedGifts = new(value); }
    public List<string> UnlockedPowerups { get => SimpleLists.UnlockedPowerups; set => SimpleLists.UnlockedPowerups = new(value); }
    public List<CompletedStarStage> CompletedStarStages { get => Records<CompletedStarStage>(); set => SetRecords(value); }
    public List<CompletedChallenge> CompletedChallenges { get => Records<CompletedChallenge>(); set => SetRecords(value); }
    public List<CompletedCraneStage> CompletedCraneStages { get => Records<CompletedCraneStage>(); set => SetRecords(value); }
    public List<CompletedDogDeliveryStage> CompletedDogDeliveryStages { get => Records<CompletedDogDeliveryStage>(); set => SetRecords(value); }
    public List<DailyQuestData> DailyQuests { get => Records<DailyQuestData>(); set => SetRecords(value); }
    public List<ClaimedDailyGift> ClaimedDailyGifts { get => Records<ClaimedDailyGift>(); set => SetRecords(value); }

    // ---- stages ----

    public void StageUnlocked(Stage stage) => AddUnique(UnlockedStages, stage.Id);
    public void StageCompleted(Stage stage) => AddUnique(CompletedStages, stage.Id);
    public bool HasUnlockedStage(Stage stage) => UnlockedStages.Contains(stage.Id, StringComparer.Ordinal);
    public bool HasCompletedStage(Stage stage) => CompletedStages.Contains(stage.Id, StringComparer.Ordinal);

    /// <summary>
    /// A tower without stages counts as completed, since no stage fails the test. A missing tower
    /// counts as not completed and is logged.
    /// </summary>
    public bool HasCompletedTowerOne()
    {
        if (Content.GameConstants.BypassHasCompletedTowerOne) return true;
        var tower = Content.Stages.GetTowerById(TowerOneId);
        if (tower == null)
        {
            _logger.LogError("There is no tower with id {0} to check for completion", TowerOneId);
            return false;
        }
        foreach (var stage in tower.Stages)
        {
            if (!HasCompletedStage(stage)) return false;
        }
        return true;
    }

    public bool UpdateCompletedStarStage(string id, int starsEarned)
    {
        var record = CompletedStarStages.Find(r => IdEquals(r.StageId, id));
        // The latest result replaces the earlier one even when it is lower: 3 stars followed by 1
        // leaves 1.
        if (record != null) record.StarsEarned = starsEarned;
        else CompletedStarStages.Add(new CompletedStarStage(id, starsEarned));
        // True for a new and for a known stage alike, unlike the side modes, where true marks the
        // first completion.
        return true;
    }

    public int GetStarsForStage(string id) => CompletedStarStages.Find(r => IdEquals(r.StageId, id))?.StarsEarned ?? 0;

    // ---- side modes ----

    /// <summary>True on the first completion of the challenge; later results only change the stars.</summary>
    public bool UpdateCompletedChallenge(string id, int order, int starsEarned) =>
        UpdateCompleted(CompletedChallenges, id, starsEarned, () => new CompletedChallenge(id, order, starsEarned));

    public bool UpdateCompletedCraneStage(string id, int order, int starsEarned) =>
        UpdateCompleted(CompletedCraneStages, id, starsEarned, () => new CompletedCraneStage(id, order, starsEarned));

    public bool UpdateCompletedDogDeliveryStage(string id, int order, int starsEarned) =>
        UpdateCompleted(CompletedDogDeliveryStages, id, starsEarned, () => new CompletedDogDeliveryStage(id, order, starsEarned));

    public bool HasCompletedChallenge(Stage stage) => FindCompleted(CompletedChallenges, stage.Id) != null;
    public bool HasCompletedCraneStage(Stage stage) => FindCompleted(CompletedCraneStages, stage.Id) != null;

    public int GetStarsForChallenge(string id) => FindCompleted(CompletedChallenges, id)?.StarsEarned ?? 0;
    public int GetStarsForCraneStage(string id) => FindCompleted(CompletedCraneStages, id)?.StarsEarned ?? 0;
    public int GetStarsForDogStage(string id) => FindCompleted(CompletedDogDeliveryStages, id)?.StarsEarned ?? 0;

    public CompletedChallenge? GetHigestCompletedChallenge() => FirstWithHighest(CompletedChallenges, r => r.Order);
    public CompletedCraneStage? GetHighestCompletedCraneStage() => FirstWithHighest(CompletedCraneStages, r => r.Order);
    public CompletedDogDeliveryStage? GetHighestCompletedDogDeliveryStage() => FirstWithHighest(CompletedDogDeliveryStages, r => r.Order);

    public bool HasClaimedRewardForChallenge(string id) => FindCompleted(CompletedChallenges, id)?.RewardCollectedAt.HasValue ?? false;
    public bool HasClaimedRewardForCraneStage(string id) => FindCompleted(CompletedCraneStages, id)?.RewardCollectedAt.HasValue ?? false;
    public bool HasClaimedRewardForDogDeliveryStage(string id) => FindCompleted(CompletedDogDeliveryStages, id)?.RewardCollectedAt.HasValue ?? false;

    /// <summary>
    /// Confirms the reward on the stored record; a challenge that was never completed has no
    /// record, and the call then does nothing.
    /// </summary>
    public void UpdateChallengeRewardStatus(string id) => FindCompleted(CompletedChallenges, id)?.RewardConfirmed();
    public void UpdateCraneRewardStatus(string id) => FindCompleted(CompletedCraneStages, id)?.RewardConfirmed();
    public void UpdateDogRewardStatus(string id) => FindCompleted(CompletedDogDeliveryStages, id)?.RewardConfirmed();

    static T? FindCompleted<T>(List<T> records, string id) where T : CompletedSideStage => records.Find(r => IdEquals(r.StageId, id));

    /// <summary>Adds the first completion of a side-mode stage (true), or only changes the stars of a known one.</summary>
    static bool UpdateCompleted<T>(List<T> records, string id, int starsEarned, Func<T> create) where T : CompletedSideStage
    {
        // The record is built through the delegate only when none is found, so a known stage keeps
        // its order and its reward state.
        var record = FindCompleted(records, id);
        if (record != null)
        {
            record.StarsEarned = starsEarned;
            return false;
        }
        records.Add(create());
        return true;
    }

    public void ClearUserChallenges() => CompletedChallenges.Clear();
    public void ClearUserCraneStages() => CompletedCraneStages.Clear();

    public void ClearUserDogStages()
    {
        // Also forgets that the tutorial popup was seen, which clearing the other side modes does
        // not do.
        HasSeenDogModeTutorialPopup = false;
        CompletedDogDeliveryStages.Clear();
    }

    // ---- stars and mode unlocks ----

    public int GetNumberOfStars()
    {
        // Summed anew over the four record lists at each call, so the total follows a replaced
        // result at once, downwards as well.
        var total = 0;
        foreach (var r in CompletedChallenges) total += r.StarsEarned;
        foreach (var r in CompletedStarStages) total += r.StarsEarned;
        foreach (var r in CompletedCraneStages) total += r.StarsEarned;
        foreach (var r in CompletedDogDeliveryStages) total += r.StarsEarned;
        return total;
    }

    /// <summary>
    /// Any one of the three grounds is enough. A completed crane stage keeps the mode open even if
    /// the star total later falls below the required number.
    /// </summary>
    public bool HasPuzzleModeUnlocked() =>
        GetNumberOfStars() >= Content.GameConstants.NumbersOfStarsRequiredForCraneMode || PuzzleModeUnlockedFromGift ||
        CompletedCraneStages.Count > 0;

    public bool HasDogModeUnlocked() =>
        GetNumberOfStars() >= Content.GameConstants.NumberOfStarsRequiredForDogDeliveryMode || DogModeUnlockedOverride ||
        CompletedDogDeliveryStages.Count > 0;

    public void SetDogDeliveryEnabled(bool value) => DogModeUnlockedOverride = value;
    public void SetGiftUnlockCheckmode(TimeCheckMode mode) => GiftUnlockCheckMode = mode;

    // ---- passengers ----

    /// <summary>Adds the setups not yet unlocked and returns them, in order, each once.</summary>
    public List<PassengerSetup> UnlockPassengers(PassengerSetup[]? setups) => AddMissing(UnlockedPassengerTypes, setups);

    public List<string> UnlockPassengerVariations(string[]? ids) => AddMissing(UnlockedPassengerVariations, ids);

    /// <summary>Removes one listed setup per given setup that is listed and returns the ones removed.</summary>
    public List<PassengerSetup> LockPassengers(PassengerSetup[]? setups)
    {
        var removed = new List<PassengerSetup>();
        if (setups == null) return removed;
        foreach (var setup in setups)
        {
            // Searched again for each setup, because the removals shift the positions. With A and
            // B unlocked, a request for A twice removes and returns A once.
            var index = UnlockedPassengerTypes.IndexOf(setup);
            if (index < 0) continue;
            UnlockedPassengerTypes.RemoveAt(index);
            removed.Add(setup);
        }
        return removed;
    }

    public bool HasPassengerUnlocked(PassengerSetup setup) => UnlockedPassengerTypes.Contains(setup);

    // ---- pickups, power-ups and redeemed gifts ----

    public void PickupSeen(IPickup pickup) => AddUnique(SeenPickups, pickup.GroupId);
    public bool HasSeenPickup(IPickup pickup) => SeenPickups.Contains(pickup.GroupId, StringComparer.Ordinal);
    public void PowerUpUnlocked(PowerUp powerUp) => AddUnique(UnlockedPowerups, powerUp.Id);

    public void GiftRedeemed(IGiftView gift)
    {
        // Recorded before the gift type is looked at, so a gift whose power-up cannot be found
        // still counts as redeemed.
        AddUnique(RedeemedGifts, gift.Id);
        if (gift.Type != GiftType.PowerUp) return;
        // An empty name skips the lookup and ends in the same logged error as an unknown one.
        var powerUp = string.IsNullOrEmpty(gift.GiftName) ? null : Content.PowerUps.GetItemById(gift.GiftName);
        if (powerUp == null)
        {
            _logger.LogError("The redeemed gift {0} names the power-up {1}, which the library does not hold", gift.Id, gift.GiftName);
            return;
        }
        PowerUpUnlocked(powerUp);
    }

    // ---- daily gifts ----

    public bool HasClaimedAllDailyGifts => NextGiftToUnlock > Content.Gifts.MaxDailyGiftsDays;

    /// <summary>One gift per period of the check mode, compared by calendar fields, not by elapsed time.</summary>
    public bool CanUnlockNextGift
    {
        get
        {
            // Comes before the date checks, so no new period can open a gift beyond the last day.
            if (HasClaimedAllDailyGifts) return false;
            // With no earlier unlock there is nothing to wait for.
            if (LastUnlockedGiftAt is not { } last) return true;
            var now = PlayerClock.LocalNow;
            // Needed in the finer modes too: 10:05 today and 10:05 yesterday have the same hour
            // and minute but are different periods.
            var dateDiffers = now.Date != last.Date;
            // In day mode a gift unlocked at 23:59 allows the next at 00:00, one minute later. In
            // hour mode 10:59 and 11:00 differ in the same way.
            return GiftUnlockCheckMode switch
            {
                TimeCheckMode.Minute => dateDiffers || now.Hour != last.Hour || now.Minute != last.Minute,
                TimeCheckMode.Hour => dateDiffers || now.Hour != last.Hour,
                _ => dateDiffers,
            };
        }
    }

    /// <summary>
    /// Null means that a gift can be unlocked now. After the last gift it still gives a time,
    /// because CanUnlockNextGift is false then too; HasClaimedAllDailyGifts tells the two cases
    /// apart.
    /// </summary>
    public TimeSpan? TimeToNextGiftUnlock => CanUnlockNextGift ? null : TimeToNextPeriod(GiftUnlockCheckMode, PlayerClock.LocalNow);

    /// <summary>From now to the start of the next hour, minute or day.</summary>
    public static TimeSpan TimeToNextPeriod(TimeCheckMode mode, DateTime now)
    {
        DateTime boundary;
        switch (mode)
        {
            case TimeCheckMode.Hour:
            {
                // Adds the hour before cutting off the minutes, so that the date rolls over by
                // itself: 23:40 becomes 00:40 of the next day, is cut to 00:00 and leaves 20
                // minutes.
                var next = now.AddHours(1);
                boundary = next.Date.AddHours(next.Hour);
                break;
            }
            case TimeCheckMode.Minute:
            {
                // The same steps one unit finer: 23:59:45 becomes 00:00:45 of the next day, is cut
                // to 00:00:00 and leaves 15 seconds.
                var next = now.AddMinutes(1);
                boundary = next.Date.AddHours(next.Hour).AddMinutes(next.Minute);
                break;
            }
            default:
                boundary = now.AddDays(1).Date;
                break;
        }
        // Always more than zero and at most one full period: exactly at 14:00:00 in hour mode the
        // result is one hour, not zero.
        return boundary - now;
    }

    /// <summary>
    /// Moves the cycle on but stores no claim; ConfirmDailyGift adds the record. Both are needed,
    /// because the records are what a lost cycle is rebuilt from after loading.
    /// </summary>
    public void ConfirmGiftUnlock()
    {
        LastUnlockedGiftAt = PlayerClock.LocalNow;
        NextGiftToUnlock++;
    }

    public void ConfirmDailyGift(string id, DailyGiftType type, string? rewardedLift, int order) =>
        ClaimedDailyGifts.Add(new ClaimedDailyGift(id, type, rewardedLift, order));

    public bool HasClaimedDailyGift(Gift gift) => ClaimedDailyGifts.Exists(r => IdEquals(r.DailyGiftId, gift.Id));

    /// <summary>
    /// Null for a gift never claimed, for one claimed without a lift and for a lift that the
    /// catalogue does not hold.
    /// </summary>
    public LiftProfile? GetLiftInGift(Gift gift)
    {
        var record = ClaimedDailyGifts.Find(r => IdEquals(r.DailyGiftId, gift.Id));
        return record?.RewardedLift is { } liftId ? Content.Lifts.GetItemById(liftId) : null;
    }

    /// <summary>How the gift was claimed; null, with an error logged, for a gift never claimed.</summary>
    public DailyGiftType? GetGiftedAsType(Gift gift)
    {
        var record = ClaimedDailyGifts.Find(r => IdEquals(r.DailyGiftId, gift.Id));
        if (record != null) return record.Type;
        _logger.LogError("The daily gift {0} was never claimed, so it has no claimed type", gift.Id);
        return null;
    }

    /// <summary>Starts a new cycle whose first gift can be unlocked at once.</summary>
    public void ResetUnlockedGifts()
    {
        ClaimedDailyGifts.Clear();
        // A full day back gives a different date, which satisfies the period check in every mode.
        // Null would also allow the unlock, but Update would then reset the cycle again.
        LastUnlockedGiftAt = PlayerClock.LocalNow.AddDays(-1);
        NextGiftToUnlock = 1;
    }

    // ---- daily quests ----

    public void SetNewDailyQuests(List<DailyQuestData> data, bool forceReset)
    {
        var now = PlayerClock.LocalNow;
        DateTime resetAt;
        if (DailyQuestResetTime == 0)
        {
            // With the reset time equal to now the guard below cannot refuse, so the first set is
            // stored.
            resetAt = now;
            DailyQuestDay = 2;
        }
        else
        {
            resetAt = PlayerClock.FromFileTime(DailyQuestResetTime);
            DailyQuestDay++;
        }
        // A set is always stored when none is: refusing it would leave the player quests whose progress is never saved.
        if (now < resetAt && !forceReset && DailyQuests.Count > 0) return;
        // The setter copies the list into a new tracked one, so later additions to the caller's
        // list do not reach the store.
        DailyQuests = data;
        // Counted from now, not from the old reset time, so a set that comes days late or is
        // forced still runs to the end of the current period.
        DailyQuestResetTime = PlayerClock.ToFileTime(now + TimeToNextPeriod(GiftUnlockCheckMode, now));
    }

    // ---- tower progress ----

    public void UpdateTowerObjectiveProgress(Stage towerStage, string objectiveId)
    {
        // Keeps the objectives of a single tower stage, the one with the highest order reported so
        // far.
        var progress = Primitives.CurrentTowerProgress;
        if (progress == null || towerStage.Order > progress.TowerStageOrder)
        {
            // A higher stage replaces the record, and the objectives of the lower stage are
            // dropped. From then on HasCompletedTowerObjective answers for that stage by its
            // completion.
            Primitives.CurrentTowerProgress = new CurrentTowerProgress(towerStage.Order, objectiveId);
            return;
        }
        // A late report for a lower stage must not overwrite the progress of the higher one.
        if (towerStage.Order < progress.TowerStageOrder) return;
        progress.CompletedObjectives ??= new List<string>();
        if (progress.CompletedObjectives.Contains(objectiveId, StringComparer.Ordinal)) return;
        progress.CompletedObjectives.Add(objectiveId);
        // The record changed inside, past the setter.
        Primitives.MarkDirty();
    }

    public bool HasCompletedTowerObjective(Stage towerStage, string objectiveId)
    {
        var progress = Primitives.CurrentTowerProgress;
        if (progress?.CompletedObjectives == null) return false;
        // With progress stored for order 5, a question about stage 5 is answered from its
        // objectives, and one about stage 3 by whether stage 3 was completed as a whole.
        if (progress.TowerStageOrder == towerStage.Order) return progress.CompletedObjectives.Contains(objectiveId, StringComparer.Ordinal);
        return HasCompletedStage(towerStage);
    }

    // ---- start-up reconciliation ----

    /// <summary>
    /// Run once after loading: gives a new player a first gift cycle, carries the stage once named "Warehouse" over to
    /// "School", and moves a checkpoint that lags behind the unlocked tower stages. True when ids were rewritten.
    /// </summary>
    public bool Update()
    {
        // Update must follow Load, which restores this date from the claimed gifts where it can. A
        // reset before that would clear them.
        if (!LastUnlockedGiftAt.HasValue) ResetUnlockedGifts();
        // Done before the lookup further down, so that the checkpoint is searched under its new
        // id. This alone does not make the result true; the setter marks the store as changed.
        if (CheckpointStage == FormerSchoolId) CheckpointStage = SchoolId;

        var result = false;
        var towerStages = Content.Stages.AllTowerStages;
        if (UnlockedStages.Contains(FormerSchoolId, StringComparer.Ordinal))
        {
            var school = towerStages.Find(s => IdEquals(s.Id, SchoolId));
            // The player already has the stage, so its mandatory passengers are granted here, and
            // the ones already held are skipped. If the stage or its list is missing, the id is
            // still replaced.
            if (school?.MandatoryPassengerTypes is { } mandatory) UnlockPassengers(mandatory.ToArray());
            UnlockedStages.Remove(FormerSchoolId);
            UnlockedStages.Add(SchoolId);
            result = true;
        }
        if (CompletedStages.Contains(FormerSchoolId, StringComparer.Ordinal))
        {
            CompletedStages.Remove(FormerSchoolId);
            CompletedStages.Add(SchoolId);
            result = true;
        }

        // Without a checkpoint there is nothing to move, and none is made up from the unlocked
        // stages.
        if (string.IsNullOrEmpty(CheckpointStage)) return result;
        var checkpoint = towerStages.Find(s => IdEquals(s.Id, CheckpointStage));
        if (checkpoint == null)
        {
            _logger.LogWarning("The checkpoint {0} names no tower stage; it stays as it is", CheckpointStage);
            return result;
        }

        // Stands for no match, so that any real order, including zero or a negative one, replaces
        // it.
        var highest = int.MinValue;
        foreach (var id in UnlockedStages)
        {
            var stage = towerStages.Find(s => IdEquals(s.Id, id));
            // Unlocked ids that name no tower stage are passed over and do not affect the
            // checkpoint.
            if (stage != null && stage.Order > highest) highest = stage.Order;
        }
        if (highest == int.MinValue)
        {
            _logger.LogWarning("No unlocked stage names a tower stage; the checkpoint {0} stays as it is", CheckpointStage);
            return result;
        }
        // The checkpoint only moves up: at order 3 with unlocked orders 2, 4 and 6 it goes to the
        // stage of order 6. The search cannot come back empty, because the highest order was taken
        // from this same list.
        if (checkpoint.Order < highest) CheckpointStage = towerStages.Find(s => s.Order == highest)!.Id;
        return result;
    }

    // ---- helpers ----

    static bool IdEquals(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);

    /// <summary>
    /// Keeps an id from being listed twice, so the callers can report the same event repeatedly.
    /// </summary>
    static void AddUnique(List<string> list, string id)
    {
        if (!list.Contains(id, StringComparer.Ordinal)) list.Add(id);
    }

    static List<T> AddMissing<T>(List<T> list, T[]? items)
    {
        var added = new List<T>();
        if (items == null) return added;
        foreach (var item in items)
        {
            if (list.Contains(item)) continue;
            // Added before the next item is tested, so a repeated item is found the second time:
            // with a listed, the items a, b, b add and return b once. A null array gives an empty
            // result.
            list.Add(item);
            added.Add(item);
        }
        return added;
    }

    static T? FirstWithHighest<T>(List<T> records, Func<T, int> order) where T : class
    {
        if (records.Count == 0) return null;
        var best = records[0];
        foreach (var r in records)
        {
            // Only a strictly higher order takes over, so among equal orders the earliest record
            // wins. An empty list gives null.
            if (order(r) > order(best)) best = r;
        }
        return best;
    }
}
