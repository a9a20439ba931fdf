using Engine;
using Engine.Hosting;
using Tovra.User;
using Varn;

namespace Tovra.Data;

/// <summary>
/// Keeps the player's daily quests: restores the stored set or draws a new one on its first frame, draws the next
/// set once the reset time has come, and announces a quest when it is completed.
/// </summary>
public sealed class DailyQuestManager : Singleton<DailyQuestManager>, IDailyQuestManager
{
    public const string InvalidTemplateText = "Tried to load a daily quest from an invalid template ID";

    readonly List<DailyQuest> _quests = new();
    float _timer;
    bool _unsavedProgress;
    bool _started;

    static readonly HostEvent<Action> _newDailyQuests = new();

    /// <summary>Raised without arguments whenever a new set has been drawn or restored on a reset (current host).</summary>
    public static event Action? OnNewDailyQuests
    {
        add => _newDailyQuests.Add(value);
        remove => _newDailyQuests.Remove(value);
    }

    /// <summary>Raised once for a quest when it reaches its goal; the interface shows the quest-complete popup.</summary>
    public event Action<DailyQuest>? QuestCompleted;

    /// <summary>The quest templates; the shipped library when none is set.</summary>
    public DailyQuestLibrary Library { get; set; } = DailyQuestLibrary.Shipped();

    /// <summary>Where the stored quests, the reset time and the day counter live; set by the game flow.</summary>
    public IUserStatsController? Stats { get; set; }

    /// <summary>Parent of the quest objects; this object when none is set.</summary>
    public Transform? TrackerParent { get; set; }

    /// <summary>Developer switch: a new set at every start (developer builds only).</summary>
    public bool ForceNewQuestsOnStart { get; set; }

    public List<DailyQuest> DailyQuests => _quests;

    public bool ShowNotification
    {
        get
        {
            foreach (var quest in _quests)
                if (quest.IsCompleted) return true;
            return false;
        }
    }

    public DateTime QuestResetTime { get; private set; }

    /// <summary>Whether any quest made progress since the last read; reading clears it.</summary>
    public bool HasProgressToSave
    {
        get
        {
            var unsaved = _unsavedProgress;
            _unsavedProgress = false;
            return unsaved;
        }
        set => _unsavedProgress = value;
    }

    Transform Parent => TrackerParent ?? Transform;

    protected override void Start()
    {
        base.Start();
        _unsavedProgress = false;
        DailyQuest.OnProgressUpdated += ProgressUpdated;
        _started = true;
        var stats = RequireStats();
        var saved = stats.DailyQuests ?? [];
        QuestResetTime = PlayerClock.FromFileTime(stats.DailyQuestResetTime);
        var forced = ForceNewQuestsOnStart && (Host.Application.IsEditor || Host.Application.DeveloperMode);
        if (forced || saved.Count == 0 || PlayerClock.LocalNow >= QuestResetTime) GenerateNewQuests(forced);
        else Restore(saved);
    }

    protected override void Update()
    {
        base.Update();
        _timer += Host.Time.DeltaTime;
        if (_timer < 1f) return;
        _timer = 0f;
        if (Stats != null && PlayerClock.LocalNow >= QuestResetTime) GenerateNewQuests(false);
    }

    protected override void OnDestroy()
    {
        if (_started) DailyQuest.OnProgressUpdated -= ProgressUpdated;
        base.OnDestroy();
    }

    /// <summary>Draws the next set (or takes the scripted one of the day) and hands it to the statistics.</summary>
    public void GenerateNewQuests(bool forced)
    {
        var stats = RequireStats();
        ClearQuests();
        var day = Math.Max(1, stats.DailyQuestDay);
        var scripted = Library.ScriptedQuests.FirstOrDefault(s => s.Day == day);
        if (scripted != null)
        {
            foreach (var record in scripted.QuestData) Create(record.TemplateId, (DailyQuestData)record.Clone());
        }
        else
        {
            var unlocked = stats.UnlockedPassengerTypes;
            var candidates = Library.Templates.Where(t => t.IsEnabled && t.Quest.ShouldAllowSpawn(unlocked)).ToList();
            var open = new List<DailyQuestTemplate>(candidates.Count);
            for (var i = 0; i < Library.Constants.DailyQuestCount; i++)
            {
                open.Clear();
                foreach (var template in candidates)
                    if (!_quests.Exists(q => string.Equals(q.Data.TemplateId, template.Id, StringComparison.Ordinal))) open.Add(template);
                if (open.Count == 0) break;
                Create(open[Host.Random.Range(0, open.Count)], null);
            }
            ScaleRewards();
        }

        // Smallest reward first; OrderBy keeps the drawing order among equals.
        var sorted = _quests.OrderBy(q => q.Data.Reward).ToList();
        _quests.Clear();
        _quests.AddRange(sorted);
        stats.SetNewDailyQuests(_quests.Select(q => q.Data).ToList(), forced);
        QuestResetTime = PlayerClock.FromFileTime(stats.DailyQuestResetTime);
        _newDailyQuests.Handlers(Host)?.Invoke();
    }

    /// <summary>The developer command: the next set now, as if its reset time had come; the current set's progress is dropped.</summary>
    public void ForceNewQuestProgression() => GenerateNewQuests(true);

    void ScaleRewards()
    {
        var total = 0;
        foreach (var quest in _quests) total += quest.Data.Reward;
        if (total == 0) return;
        var factor = Library.Constants.DailyQuestTargetRewards / (float)total;
        foreach (var quest in _quests) quest.Data.Reward = DailyQuest.Round(factor * quest.Data.Reward);
    }

    void Restore(List<DailyQuestData> records)
    {
        ClearQuests();
        foreach (var record in records) Create(record.TemplateId, record);
    }

    void Create(string templateId, DailyQuestData record)
    {
        var template = Library.Templates.FirstOrDefault(t => string.Equals(t.Id, templateId, StringComparison.Ordinal));
        if (template == null)
        {
            Host.Log.Error(InvalidTemplateText);
            return;
        }
        Create(template, record);
    }

    void Create(DailyQuestTemplate template, DailyQuestData? record)
    {
        var quest = template.Quest.Instantiate(template.Id, Parent);
        quest.Load(template, record);
        _quests.Add(quest);
    }

    void ClearQuests()
    {
        foreach (var quest in _quests)
            if (EngineObject.IsAlive(quest)) EngineObject.Destroy(quest.GameObject);
        _quests.Clear();
    }

    void ProgressUpdated(DailyQuest quest)
    {
        // The event is shared by every quest of every host: only this manager's own quests count here.
        if (!_quests.Contains(quest)) return;
        _unsavedProgress = true;
        if (quest.IsCompleted) QuestCompleted?.Invoke(quest);
    }

    IUserStatsController RequireStats() =>
        Stats ?? throw new InvalidOperationException("The daily quests need the player statistics; set Stats before the first frame.");
}
