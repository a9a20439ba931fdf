using Varn;

namespace Tovra.Visuals;

/// <summary>
/// Plays the crown cutscene of the scene "Cutscene_Crown". The cutscene's shots come with the scenery work; until
/// then it has nothing to play and finishes at once.
/// </summary>
public class CutsceneController : VarnBase
{
    /// <summary>Plays the cutscene and runs <paramref name="onFinished"/> when it ends.</summary>
    public virtual void StartCutscene(Action? onFinished) => onFinished?.Invoke();
}
