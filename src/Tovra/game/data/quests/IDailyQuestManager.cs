namespace Tovra.Data;

/// <summary>Generates, counts and resets the daily quests.</summary>
public interface IDailyQuestManager
{
    /// <summary>The current quests, in display order.</summary>
    List<DailyQuest> DailyQuests { get; }

    /// <summary>True while a quest is completed and its reward not yet claimed.</summary>
    bool ShowNotification { get; }

    /// <summary>Local time at which the next set comes.</summary>
    DateTime QuestResetTime { get; }

    /// <summary>Whether any quest made progress since the last read; reading clears it.</summary>
    bool HasProgressToSave { get; }
}
