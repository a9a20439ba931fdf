namespace Tovra.Data;

/// <summary>Generates, counts and resets the daily quests.</summary>
public interface IDailyQuestManager
{
}
