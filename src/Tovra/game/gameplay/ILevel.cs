using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>One floor of an objective: a platform on each side of the shaft, where the lift docks.</summary>
public interface ILevel : IGameComponent
{
    float YPosition { get; }
    int LevelInTower { get; }
    IPlatform LeftPlatform { get; }
    IPlatform RightPlatform { get; }
    IReadOnlyList<IPlatform> Platforms { get; }
    IEnumerable<IPassenger> Passengers { get; }
    /// <summary>The 1-based floor number within the objective.</summary>
    int Number { get; }

    void Refresh(float deltaTime, bool isCurrentObjective);
    bool HasColorPresent(IColorProfile colorProfile);
    /// <summary>A lift docks here; the result is the passengers that got off.</summary>
    IEnumerable<IPassenger> Dock(ILift lift);
    void Undock();
    void Activate();
}
