namespace Tovra.Core;

/// <summary>The tutorial driver.</summary>
public interface ITutorialManager
{
    /// <summary>While true the controller ignores lift input.</summary>
    bool IsControllingScene { get; }

    event Action? TutorialStarted;
    event Action? ReadyForInput;
    event Action? PassengerReadyForDropoff;
    event Action<bool>? ShowButtonFx;
    event Action? DisableIntroCam;

    /// <summary>Starts driving the tutorial.</summary>
    void Init(IGameManager gameManager);
}
