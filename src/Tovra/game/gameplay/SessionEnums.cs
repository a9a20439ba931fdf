namespace Tovra.Gameplay;

/// <summary>The state of a stage session; only <see cref="Running"/> advances the game clock.</summary>
public enum SessionState
{
    Running = 0,
    Paused = 1,
    Completed = 2,
    Done = 3,
    GameOver = 4,
}

/// <summary>The playing mode of a run: <see cref="Arcade"/> plays with two shafts.</summary>
public enum PlayingMode
{
    Normal = 1,
    Arcade = 2,
}

/// <summary>How lift input is read: held thrust, or one floor per tap (crane stages).</summary>
public enum InputMode
{
    Default = 0,
    SingleTap = 1,
}
