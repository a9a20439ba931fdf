using Tovra.Data;

namespace Tovra.Core;

// Progression and records.
public partial class GameManager
{
    const string ProgressionWork = "progression and records";

    public virtual bool TrySaveCheckpoint(Stage stage) => throw NotBuiltYet(ProgressionWork);

    public virtual void ResetHasNewFloorRecord(bool save)
    {
        _userStats.HasNewRecord = false;
        if (save) SaveUserStats();
    }
}
