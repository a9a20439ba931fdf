using Engine.Hosting;
using Engine.Json;
using Tovra.Data;
using Varn;

namespace Tovra.User;

public interface IUserPowerUp
{
    int RemainingUsages { get; }
    bool IsDepleted { get; }
    PowerUp? PowerUp { get; }
}

public interface IUserProfile
{
    List<UserLift> Lifts { get; }
    UserLift? CurrentLiftData { get; }
    int SessionCount { get; set; }
    int AppSessionCount { get; set; }
    DateTime LastSeenAt { get; set; }
    List<UserPowerUp>? PowerUps { get; }
    bool OwnsLift(ILiftProfile lift);
    void AcquireLift(ILiftProfile lift);
    void AcquirePowerUp(PowerUp powerUp, int units);
    bool TryConsumePowerUp(PowerUp powerUp, int units);
    bool CanUsePowerUp(PowerUp powerUp);
    bool? UserAffectedByGDPR { get; }
    bool? UserAnsweredGDPR { get; }
    int GameDays { get; }
    bool CanUpgradeSpeed(ILiftProfile lift);
    bool CanUpgradeCapacity(ILiftProfile lift);
    int GetTotalSpeed(ILiftProfile lift);
    int GetTotalCapacity(ILiftProfile lift);
}

/// <summary>One catalogue lift in the profile. The per-lift counts are from before upgrades became profile-wide.</summary>
public sealed class UserLift : ILiftUpgrade
{
    LiftProfile? _profile;

    [System.Text.Json.Serialization.JsonConstructor] internal UserLift() { }

    public UserLift(string liftId) => LiftId = liftId;

    [Stored] public string LiftId { get; set; } = "";
    [Stored] public int CapacityUpgrades { get; set; }
    [Stored] public int SpeedUpgrades { get; set; }
    /// <summary>UTC time the lift was acquired; null while not owned.</summary>
    [Stored] public DateTime? AquiredAt { get; set; }

    public bool IsOwned => AquiredAt.HasValue;

    public LiftProfile? Profile => _profile ??= ContentLookup.Catalog.Lifts.GetItemById(LiftId);

    public void Aquire() => AquiredAt = PlayerClock.UtcNow;

    public override string ToString() => Profile?.Name ?? LiftId;
}

/// <summary>Units of one power-up in stock.</summary>
public sealed class UserPowerUp : IUserPowerUp
{
    PowerUp? _powerUp;

    public UserPowerUp() { }

    public UserPowerUp(PowerUp powerUp)
    {
        PowerUpId = powerUp.Id;
        _powerUp = powerUp;
    }

    [Stored] public string PowerUpId { get; set; } = "";
    [Stored] public int RemainingUsages { get; set; }

    public bool IsDepleted => RemainingUsages <= 0;

    public PowerUp? PowerUp => _powerUp ??= ContentLookup.Catalog.PowerUps.GetItemById(PowerUpId);

    public void Consume(int units) => RemainingUsages -= units;
    public void Accumulate(int units) => RemainingUsages = int.CreateSaturating((long)RemainingUsages + units);

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}", PowerUpId, RemainingUsages);
}

/// <summary>
/// The player's profile ("profile"): the catalogue's lifts with the owned ones, the selection, the profile-wide
/// upgrades, the power-up stock, session counters and consent answers. Its setters mark nothing: the game
/// controller writes the whole file after each change it makes.
/// </summary>
public sealed class UserProfile : Saveable, IUserProfile, ILiftUpgrade
{
    public const string FileName = "profile";
    public const string DefaultLiftId = "1";

    static readonly LogHelper _logger = LogHelper.CreateDefaults("UserProfile");

    LiftConstants? _liftConstants;
    LiftProfile? _currentLift;
    UserLift? _currentLiftData;
    string? _selectedLiftId;

    public UserProfile() => LastSeenAt = PlayerClock.UtcNow;

    [Stored]
    public string? SelectedLiftId
    {
        get => _selectedLiftId;
        set
        {
            if (string.Equals(_selectedLiftId, value, StringComparison.Ordinal)) return;
            _selectedLiftId = value;
            _currentLift = null;
            _currentLiftData = null;
        }
    }

    [Stored] public List<UserLift> Lifts { get; set; } = new();
    [Stored] public List<UserPowerUp>? PowerUps { get; set; } = new();
    [Stored] public string? ConnectedFacebookId { get; set; }
    [Stored] public int CapacityUpgrades { get; set; }
    [Stored] public int SpeedUpgrades { get; set; }
    [Stored] public int SessionCount { get; set; }
    [Stored] public int AppSessionCount { get; set; }
    [Stored] public string? AppVersion { get; set; }
    [Stored] public DateTime LastSeenAt { get; set; }
    [Stored] public bool? UserAffectedByGDPR { get; set; }
    [Stored] public bool? UserAnsweredGDPR { get; set; }

    /// <summary>The catalogue's lift tuning, taken on first use and kept.</summary>
    public LiftConstants LiftConstants => _liftConstants ??= Catalogue.Constants;

    static LiftLibrary Catalogue => ContentLookup.Catalog.Lifts;

    public int GameDays => 5;

    // ---- load-time conversion ----

    /// <summary>Lifts and power-ups without an id name nothing the game can look up; they are dropped.</summary>
    public override void Check(StoreCheck check)
    {
        Lifts = check.List(Lifts, nameof(Lifts), l => l.LiftId);
        PowerUps = check.List(PowerUps, nameof(PowerUps), p => p.PowerUpId);
    }

    public override void LoadComplete()
    {
        base.LoadComplete();
        ConvertUpgrades();
    }

    // A fresh profile that replaces an unreadable file must start at the same levels as any new one.
    public override void CorruptFileReplaced() => ConvertUpgrades();

    /// <summary>Raises the profile-wide counts to at least the default level plus the largest per-lift count.</summary>
    void ConvertUpgrades()
    {
        var constants = LiftConstants;
        var capacity = constants.DefaultLiftCapacity;
        var speed = constants.DefaultLiftSpeed;
        foreach (var lift in Lifts)
        {
            capacity = Math.Max(capacity, lift.CapacityUpgrades + constants.DefaultLiftCapacity);
            speed = Math.Max(speed, lift.SpeedUpgrades + constants.DefaultLiftSpeed);
        }
        if (CapacityUpgrades < capacity) CapacityUpgrades = capacity;
        if (SpeedUpgrades < speed) SpeedUpgrades = speed;
    }

    // ---- lifts ----

    public bool HasAnyLifts => Lifts.Count > 0;

    public List<UserLift> SelectableLifts => Lifts.Where(l => l.Profile?.IsSelectable ?? false).ToList();

    /// <summary>The selected catalogue lift; no selection reads as lift "1".</summary>
    public LiftProfile? CurrentLift
    {
        get
        {
            SelectedLiftId ??= DefaultLiftId;
            return _currentLift ??= Catalogue.GetItemById(SelectedLiftId);
        }
    }

    public UserLift? CurrentLiftData
    {
        get
        {
            SelectedLiftId ??= DefaultLiftId;
            return _currentLiftData ??= GetLift(SelectedLiftId);
        }
    }

    public void UpdateLiftProfile(ILiftProfile lift) => SelectLift(lift.Id);

    public UserLift? GetLift(ILiftProfile lift) => GetLift(lift.Id);

    public UserLift? GetLift(string? liftId) => Lifts.Find(l => string.Equals(l.LiftId, liftId, StringComparison.Ordinal));

    public bool OwnsLift(ILiftProfile lift) => GetLift(lift)?.IsOwned ?? false;

    public void AcquireLift(ILiftProfile lift)
    {
        var record = GetLift(lift);
        if (record == null)
        {
            _logger.LogError("Failed to find lift when trying to aquire it: " + lift.Name);
            return;
        }
        record.Aquire();
    }

    public void UnlockLift(ILiftProfile lift) => AcquireLift(lift);

    /// <summary>The first lift of the gift that the player does not own; null when all are owned.</summary>
    public LiftProfile? CheckLiftInGift(IGift gift)
    {
        if (gift.AwardedLiftIds == null) return null;
        foreach (var id in gift.AwardedLiftIds)
        {
            var lift = Catalogue.GetItemById(id);
            if (lift == null)
            {
                _logger.LogError("The gift names the lift {0}, which the catalogue does not hold", id);
                continue;
            }
            if (!OwnsLift(lift)) return lift;
        }
        return null;
    }

    /// <summary>The available catalogue lifts in selector order; equal orders keep catalogue order.</summary>
    static List<LiftProfile> AvailableInSelectorOrder() =>
        Catalogue.Contents.Where(l => l.IsAvailable).OrderBy(l => l.LiftSelectorOrder).ToList();

    /// <summary>A new profile: a record per available lift, all owned but the locked ones, the first lift selected.</summary>
    public void AddDefaultLifts()
    {
        foreach (var lift in AvailableInSelectorOrder()) Lifts.Add(new UserLift(lift.Id));
        var firstLift = Catalogue.Contents.Count > 0 ? Catalogue.Contents[0] : null;
        var first = firstLift == null ? null : GetLift(firstLift);

        var locked = ContentLookup.Catalog.GameConstants.StartValues?.LockedLifts ?? [];
        foreach (var record in Lifts)
        {
            if (!locked.Contains(record.LiftId, StringComparer.Ordinal)) record.Aquire();
        }

        if (first == null)
        {
            // The catalogue's first lift should always be available; fall back to the first record there is.
            _logger.LogError("The catalogue's first lift is not available; selecting the first available one");
            first = Lifts.Count > 0 ? Lifts[0] : null;
        }
        if (first != null) SelectLift(first.LiftId);
    }

    /// <summary>A stored profile: adds newly available lifts, drops lifts that left, sorts and mends the selection.</summary>
    public void UpdateLifts()
    {
        var available = AvailableInSelectorOrder();
        var order = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var lift in available) order.TryAdd(lift.Id, lift.LiftSelectorOrder);

        foreach (var lift in available)
        {
            if (GetLift(lift.Id) != null) continue;
            _logger.LogInfo("Adding new found lift to user profile: " + lift.Id);
            Lifts.Add(new UserLift(lift.Id));
        }

        for (int i = Lifts.Count - 1; i >= 0; i--)
        {
            if (order.ContainsKey(Lifts[i].LiftId)) continue;
            _logger.LogInfo("Removing lift as it's no longer present in library: " + Lifts[i].LiftId);
            Lifts.RemoveAt(i);
        }

        var sorted = Lifts.OrderBy(l => order[l.LiftId]).ToList();
        Lifts.Clear();
        Lifts.AddRange(sorted);
        _currentLiftData = null;

        if (SelectedLiftId == null || order.ContainsKey(SelectedLiftId)) return;
        var replacement = Catalogue.Contents.FirstOrDefault(l => l.Capacity >= 3 && OwnsLift(l));
        if (replacement == null)
        {
            _logger.LogError("The selected lift {0} left the catalogue and no owned lift carries 3 or more; selecting the first owned lift", SelectedLiftId);
            var owned = Lifts.Find(l => l.IsOwned) ?? (Lifts.Count > 0 ? Lifts[0] : null);
            if (owned != null) SelectLift(owned.LiftId);
            return;
        }
        UpdateLiftProfile(replacement);
    }

    void SelectLift(string liftId)
    {
        _selectedLiftId = liftId;
        _currentLift = null;
        _currentLiftData = null;
    }

    public void ResetLifts()
    {
        Lifts.Clear();
        AddDefaultLifts();
    }

    public void AddAllLifts()
    {
        ResetLifts();
        foreach (var record in Lifts)
        {
            if (!record.IsOwned) record.Aquire();
        }
    }

    // ---- upgrades ----

    public bool CanUpgradeSpeed(ILiftProfile lift) => Math.Max(lift.Speed, 0) + SpeedUpgrades < LiftConstants.MaxSpeedLevel;
    public bool CanUpgradeCapacity(ILiftProfile lift) => Math.Max(lift.Capacity, 0) + CapacityUpgrades < LiftConstants.MaxCapacityLevel;
    public int GetTotalSpeed(ILiftProfile lift) => Math.Min(lift.Speed + SpeedUpgrades, LiftConstants.MaxSpeedLevel);
    public int GetTotalCapacity(ILiftProfile lift) => Math.Min(lift.Capacity + CapacityUpgrades, LiftConstants.MaxCapacityLevel);

    /// <summary>Adds the levels (negative ones undo a purchase); the caller checks limits and payment.</summary>
    public bool TryUpgradeLift(int speedLevels, int capacityLevels)
    {
        if (CurrentLiftData == null) return false;
        SpeedUpgrades += speedLevels;
        CapacityUpgrades += capacityLevels;
        return true;
    }

    // ---- power-ups ----

    public IUserPowerUp? GetPowerUp(PowerUp powerUp) => Find(powerUp);

    UserPowerUp? Find(PowerUp powerUp) => PowerUps?.Find(p => string.Equals(p.PowerUpId, powerUp.Id, StringComparison.Ordinal));

    public void AcquirePowerUp(PowerUp powerUp, int units)
    {
        PowerUps ??= new List<UserPowerUp>();
        var record = Find(powerUp);
        if (record == null)
        {
            record = new UserPowerUp(powerUp);
            PowerUps.Add(record);
        }
        record.Accumulate(units);
    }

    public bool TryConsumePowerUp(PowerUp powerUp, int units)
    {
        var record = Find(powerUp) ?? throw new InvalidOperationException(
            "Trying to consume a power up of type " + powerUp.Id + " when it's not owned. This should not happen.");
        if (record.RemainingUsages < units) return false;
        record.Consume(units);
        return true;
    }

    public bool CanUsePowerUp(PowerUp powerUp) => Find(powerUp) is { } record && record.RemainingUsages > 0;

    // ---- sessions and other values ----

    /// <summary>Counts an app session and notes the app version and the time.</summary>
    public void UpdateAppSessionCount()
    {
        AppVersion = EngineHost.Current?.Application.Version;
        LastSeenAt = PlayerClock.UtcNow;
        AppSessionCount++;
    }

    public void ConnectFacebook(string? id) => ConnectedFacebookId = id;

    public bool IsFacebookConnected => !string.IsNullOrEmpty(ConnectedFacebookId);
}
