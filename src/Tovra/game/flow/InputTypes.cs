namespace Tovra.Core;

/// <summary>The lift move the player asked for; <see cref="Left"/> and <see cref="Right"/> are never acted on.</summary>
public enum MoveInput
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 3,
    Right = 4,
    DoubleUp = 5,
    DoubleDown = 6,
}

/// <summary>A queued special move of the lift, applied on the next running frame.</summary>
public enum SpecialMoveInput
{
    None = 0,
    ShaftSwap = 1,
}

/// <summary>The kind of a haptic pulse.</summary>
public enum HapticFeedbackType
{
    SelectionChange = 0,
    ImpactLight = 1,
    ImpactMedium = 2,
    ImpactHeavy = 3,
    Success = 4,
    Warning = 5,
    Failure = 6,
    None = 7,
}

/// <summary>Where a new play session takes its stages from.</summary>
public enum StageSource
{
    Default = 0,
    DebugLibrary = 1,
    DebugStage = 2,
}
