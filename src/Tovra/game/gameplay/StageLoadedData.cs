using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>A new stage session was created for this stage.</summary>
public sealed class StageLoadedData(Stage stage)
{
    public Stage Stage { get; } = stage;
}
