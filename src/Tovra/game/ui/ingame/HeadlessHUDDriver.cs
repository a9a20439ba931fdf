using System.Collections;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;

namespace Tovra.UI;

/// <summary>
/// Plays the in-game interface's part without drawing, for tests and unattended runs: where the player would close
/// the objective window, it resumes the stage. The drawn HUD takes its place in play.
/// </summary>
public sealed class HeadlessHUDDriver : VarnBase
{
    IGameManager? _game;

    protected override void Start()
    {
        base.Start();
        _game = Extensions.GetGameManager() ?? throw new InvalidOperationException("The HUD driver needs the game controller in the scene.");
        _game.ObjectiveLoaded += OnObjectiveLoaded;
    }

    protected override void OnDestroy()
    {
        if (_game != null) _game.ObjectiveLoaded -= OnObjectiveLoaded;
        base.OnDestroy();
    }

    // The window closes a frame later at the earliest, once the objective task has begun any scroll to the new objective.
    void OnObjectiveLoaded(ObjectiveLoadedData data) => StartTask(ResumeNextFrame());

    IEnumerator ResumeNextFrame()
    {
        yield return null;
        _game?.Resume();
    }
}
