namespace Tovra.Gameplay;

/// <summary>One run of play: its stage sessions, one of them current.</summary>
public interface ITovraSession
{
    /// <summary>The stage session being played; null before the first.</summary>
    IStageSession? CurrentStage { get; }
}
