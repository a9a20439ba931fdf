using System.Globalization;

namespace Tovra.Gameplay;

/// <summary>An objective other than the last was completed or skipped; fixed when built.</summary>
public sealed class ObjectiveCompletedData
{
    public ObjectiveCompletedData(IStageSession session, bool wasSkipped)
    {
        var stage = session.Stage;
        var objective = session.CurrentObjective?.Objective;
        IsTutorial = stage.IsTutorial;
        StageId = stage.Id;
        ObjectiveId = int.TryParse(objective?.Id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
        WasSkipped = wasSkipped;
        SkipCost = objective?.SkipCost ?? 0;
    }

    public bool IsTutorial { get; }
    public string StageId { get; }

    /// <summary>The objective's id as a number; 0 when it is not one.</summary>
    public int ObjectiveId { get; }

    public bool WasSkipped { get; }
    public int SkipCost { get; }
}
