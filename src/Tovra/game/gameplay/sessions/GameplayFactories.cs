using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>How a stage session builds its lift and its objectives' floors; tests put fakes in place.</summary>
public sealed class GameplayFactories
{
    public static readonly GameplayFactories Default = new();

    public delegate ILift LiftFactory(IStageSession session, LiftMovement curves, ILiftProfile profile, ILiftUpgrade upgrades, float yPos);

    public delegate ILevel LevelFactory(IStageSession session, IPlatform left, IPlatform right, int levelInTower);

    public LiftFactory CreateLift { get; init; } = static (session, curves, profile, upgrades, yPos) =>
        new Lift(session, curves, profile, upgrades, yPos);

    public LevelFactory CreateLevel { get; init; } = static (session, left, right, levelInTower) => new Level(session, left, right, levelInTower);
}
