namespace Engine.Tweening;

/// <summary>
/// Reads back what a tween was set up with, for code that adjusts a tween it did not make (adding to its delay,
/// copying its settings). A stale handle reads the defaults of a new tween.
/// </summary>
public static class TweenSettings
{
    public static float GetDelay(this TweenHandle handle) => handle.Live?.Delay ?? 0f;

    /// <summary>Number of loops; -1 for endless.</summary>
    public static int GetLoops(this TweenHandle handle) => handle.Live?.Loops ?? 1;

    public static LoopMode GetLoopMode(this TweenHandle handle) => handle.Live?.LoopMode ?? LoopMode.Restart;

    public static Ease GetEase(this TweenHandle handle) => handle.Live?.Ease ?? Eases.Default;
}
