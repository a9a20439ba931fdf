/*
 * Holds the player's statistics in memory as separately saved stores, split into single values, id
 * lists and record lists. The single-values store tracks changes through its setters, while the
 * list stores work theirs out by asking their lists whether they differ from a snapshot. That
 * snapshot is taken after loading and after a successful write, so the store then counts as
 * unchanged until a list is altered. UserStatsController creates, loads and saves these stores and
 * puts its own properties in front of them. A new list has to be named in both Lists and Check of
 * its class.
 */
using Engine.Json;
using Tovra.Data;

namespace Tovra.User;

/// <summary>The single values of the statistics ("statsPrim"); every setter marks the store changed.</summary>
public sealed class UserStatsPrimatives : Saveable
{
    /// <summary>
    /// Becomes part of the path the controller asks for, so a changed name would leave existing
    /// saves unread.
    /// </summary>
    public const string FileName = "statsPrim";

    /// <summary>
    /// The fields are written through SetField in the properties below; a direct assignment would
    /// change the value without marking the store as changed.
    /// </summary>
    int _highestScore;
    float _highestEndlessScore;
    int _highestFloor;
    bool _hasCompletedTutorial;
    bool _hasSeenGameModesPopup;
    bool _puzzleModeUnlockedFromGift;
    bool _hasMadeFreeSpinOnPrizeWheel;
    bool _hasSeenEndlessTutorialPopup;
    bool _hasSeenCranePuzzlesTutorialPopup;
    bool _hasSeenDogModeTutorialPopup;
    long _dailyQuestResetTime;
    int _dailyQuestDay;
    int? _towerCompletedSession;
    string? _checkpointStage;
    bool _adsDisabled;
    bool _hasNewRecord;
    /// <summary>
    /// Null makes UserStatsController.Update start a new gift cycle, which also clears the claimed
    /// gifts.
    /// </summary>
    DateTime? _lastUnlockedGiftAt;
    /// <summary>
    /// Runs from 1 after a gift reset; all gifts count as claimed once it exceeds the catalogue's
    /// number of gift days.
    /// </summary>
    int _nextGiftToUnlock;
    /// <summary>
    /// Sets the period of the daily gifts and also of the daily quests, whose reset time the
    /// controller derives from the same mode.
    /// </summary>
    TimeCheckMode _giftUnlockCheckMode;
    /// <summary>
    /// True opens dog mode whatever the number of stars; false does not close it for a player who
    /// has the stars or a completed dog stage.
    /// </summary>
    bool _dogModeUnlockedOverride;
    CurrentTowerProgress? _currentTowerProgress;

    [Stored] public int HighestScore { get => _highestScore; set => SetField(ref _highestScore, value); }
    [Stored] public float HighestEndlessScore { get => _highestEndlessScore; set => SetField(ref _highestEndlessScore, value); }
    [Stored] public int HighestFloor { get => _highestFloor; set => SetField(ref _highestFloor, value); }
    [Stored] public bool HasCompletedTutorial { get => _hasCompletedTutorial; set => SetField(ref _hasCompletedTutorial, value); }
    [Stored] public bool HasSeenGameModesPopup { get => _hasSeenGameModesPopup; set => SetField(ref _hasSeenGameModesPopup, value); }
    [Stored] public bool PuzzleModeUnlockedFromGift { get => _puzzleModeUnlockedFromGift; set => SetField(ref _puzzleModeUnlockedFromGift, value); }
    [Stored] public bool HasMadeFreeSpinOnPrizeWheel { get => _hasMadeFreeSpinOnPrizeWheel; set => SetField(ref _hasMadeFreeSpinOnPrizeWheel, value); }
    [Stored] public bool HasSeenEndlessTutorialPopup { get => _hasSeenEndlessTutorialPopup; set => SetField(ref _hasSeenEndlessTutorialPopup, value); }
    [Stored] public bool HasSeenCranePuzzlesTutorialPopup { get => _hasSeenCranePuzzlesTutorialPopup; set => SetField(ref _hasSeenCranePuzzlesTutorialPopup, value); }
    [Stored] public bool HasSeenDogModeTutorialPopup { get => _hasSeenDogModeTutorialPopup; set => SetField(ref _hasSeenDogModeTutorialPopup, value); }
    /// <summary>File time (100 ns since 1601-01-01 UTC) of the next quest reset; 0 before the first quests.</summary>
    [Stored] public long DailyQuestResetTime { get => _dailyQuestResetTime; set => SetField(ref _dailyQuestResetTime, value); }
    [Stored] public int DailyQuestDay { get => _dailyQuestDay; set => SetField(ref _dailyQuestDay, value); }
    [Stored] public int? TowerCompletedSession { get => _towerCompletedSession; set => SetField(ref _towerCompletedSession, value); }
    [Stored] public string? CheckpointStage { get => _checkpointStage; set => SetField(ref _checkpointStage, value); }
    [Stored] public bool AdsDisabled { get => _adsDisabled; set => SetField(ref _adsDisabled, value); }
    [Stored] public bool HasNewRecord { get => _hasNewRecord; set => SetField(ref _hasNewRecord, value); }
    /// <summary>Local time the last daily gift was unlocked.</summary>
    [Stored] public DateTime? LastUnlockedGiftAt { get => _lastUnlockedGiftAt; set => SetField(ref _lastUnlockedGiftAt, value); }
    [Stored] public int NextGiftToUnlock { get => _nextGiftToUnlock; set => SetField(ref _nextGiftToUnlock, value); }
    [Stored] public TimeCheckMode GiftUnlockCheckMode { get => _giftUnlockCheckMode; set => SetField(ref _giftUnlockCheckMode, value); }
    [Stored] public bool DogModeUnlockedOverride { get => _dogModeUnlockedOverride; set => SetField(ref _dogModeUnlockedOverride, value); }
    /// <summary>
    /// The setter notices only a replaced record. Code that changes the list inside the record has
    /// to call MarkDirty itself, as UpdateTowerObjectiveProgress does.
    /// </summary>
    [Stored] public CurrentTowerProgress? CurrentTowerProgress { get => _currentTowerProgress; set => SetField(ref _currentTowerProgress, value); }
}

/// <summary>A store of change-tracked lists: changed while any list differs from its last snapshot.</summary>
public abstract class ListStore : Saveable
{
    /// <summary>
    /// Has to yield every list of the store: one left out would neither make the store count as
    /// changed nor get a snapshot. It is read anew each time because the setters replace the list
    /// objects.
    /// </summary>
    protected abstract IEnumerable<IDirtyTracked> Lists { get; }

    /// <summary>
    /// Computed from the lists alone without asking the base class, so the base's changed flag has
    /// no say here. The first changed list settles the answer.
    /// </summary>
    public override bool IsDirty
    {
        get
        {
            foreach (var list in Lists)
            {
                if (list.Dirty) return true;
            }
            return false;
        }
    }

    /// <summary>Writes the store, then snapshots its lists; a failed write takes no snapshot, so the lists stay changed.</summary>
    public override void Save(TovraFile file, Action<FileWriteResponse>? callback, int attempt = 1)
    {
        // Carries the outcome out of the callback. It is read as soon as base.Save returns, so a
        // response has to arrive within that call for the snapshots to be taken.
        var written = false;
        base.Save(file, response =>
        {
            written = response.succeeded;
            callback?.Invoke(response);
        }, attempt);
        if (!written) return;
        foreach (var list in Lists) list.SaveState();
    }

    /// <summary>
    /// The snapshot comes last, so that what the base step leaves in the lists counts as the stored
    /// state and a store just loaded is not written again.
    /// </summary>
    public override void LoadComplete()
    {
        base.LoadComplete();
        foreach (var list in Lists) list.SaveState();
    }
}

/// <summary>The seven id lists of the statistics ("statsSimple").</summary>
public sealed class UserStatsSimpleLists : ListStore
{
    public const string FileName = "statsSimple";

    DirtyList<PassengerSetup> _unlockedPassengerTypes = new();
    DirtyList<string> _unlockedPassengerVariations = new();
    DirtyList<string> _completedStages = new();
    DirtyList<string> _unlockedStages = new();
    DirtyList<string> _seenPickups = new();
    DirtyList<string> _redeemedGifts = new();
    DirtyList<string> _unlockedPowerups = new();

    // Setting a list wraps a copy without a snapshot (a null in a file gives an empty list).
    [Stored] public DirtyList<PassengerSetup> UnlockedPassengerTypes { get => _unlockedPassengerTypes; set => _unlockedPassengerTypes = new(value); }
    [Stored] public DirtyList<string> UnlockedPassengerVariations { get => _unlockedPassengerVariations; set => _unlockedPassengerVariations = new(value); }
    [Stored] public DirtyList<string> CompletedStages { get => _completedStages; set => _completedStages = new(value); }
    [Stored] public DirtyList<string> UnlockedStages { get => _unlockedStages; set => _unlockedStages = new(value); }
    [Stored] public DirtyList<string> SeenPickups { get => _seenPickups; set => _seenPickups = new(value); }
    [Stored] public DirtyList<string> RedeemedGifts { get => _redeemedGifts; set => _redeemedGifts = new(value); }
    [Stored] public DirtyList<string> UnlockedPowerups { get => _unlockedPowerups; set => _unlockedPowerups = new(value); }

    /// <summary>
    /// The last argument picks the id of an entry: a passenger setup goes by its ColorId, while the
    /// strings are their own ids.
    /// </summary>
    public override void Check(StoreCheck check)
    {
        check.Clean(_unlockedPassengerTypes, nameof(UnlockedPassengerTypes), p => p.ColorId);
        check.Clean(_unlockedPassengerVariations, nameof(UnlockedPassengerVariations), id => id);
        check.Clean(_completedStages, nameof(CompletedStages), id => id);
        check.Clean(_unlockedStages, nameof(UnlockedStages), id => id);
        check.Clean(_seenPickups, nameof(SeenPickups), id => id);
        check.Clean(_redeemedGifts, nameof(RedeemedGifts), id => id);
        check.Clean(_unlockedPowerups, nameof(UnlockedPowerups), id => id);
    }

    /// <summary>
    /// Builds the sequence from the fields at the moment of the call, so it holds the current lists
    /// even after a setter has replaced one.
    /// </summary>
    protected override IEnumerable<IDirtyTracked> Lists =>
    [
        _unlockedPassengerTypes, _unlockedPassengerVariations, _completedStages, _unlockedStages, _seenPickups, _redeemedGifts,
        _unlockedPowerups,
    ];
}

/// <summary>One list of records under the key "List" ("statsStars", "statsChall", "statsCrane", "statsDD", "statsDQ", "statsDG").</summary>
public sealed class UserStatsLargeList<T> : ListStore
{
    DirtyList<T> _list = new();

    [Stored] public DirtyList<T> List { get => _list; set => _list = new(value); }

    /// <summary>
    /// T has no constraint, so the record type is tested at run time. Types that implement
    /// IStoredRecord are checked by their RecordId; for others the id selector is null.
    /// </summary>
    public override void Check(StoreCheck check) =>
        check.Clean(_list, nameof(List), typeof(IStoredRecord).IsAssignableFrom(typeof(T)) ? record => ((IStoredRecord)record!).RecordId : null);

    protected override IEnumerable<IDirtyTracked> Lists => [_list];
}
