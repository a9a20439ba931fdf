using Tovra.Data;
using Tovra.Gameplay;
using Varn.UI;

namespace Tovra.UI;

/// <summary>The screen that presents newly unlocked passengers. Its portraits and animations come with the stage-end work.</summary>
public class PassengerUnlockPanel : ScreenBaseOverride
{
    /// <summary>The passengers the last <see cref="Init"/> presented.</summary>
    public List<PassengerSetup> Passengers { get; private set; } = new();

    public StageOutroCompletedData? Outro { get; private set; }

    public void Init(List<PassengerSetup> passengers, StageOutroCompletedData? outro)
    {
        Passengers = passengers;
        Outro = outro;
    }
}
