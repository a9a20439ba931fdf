namespace Tovra.Gameplay;

/// <summary>The state of a stage session; one starts paused.</summary>
public enum SessionState
{
    Running = 0,
    Paused = 1,
    Completed = 2,
    Done = 3,
    GameOver = 4,
}
