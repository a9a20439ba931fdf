using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.UI;
using Tovra.User;
using Varn;

namespace Tovra.Desktop;

/// <summary>
/// The looks of the end of a lost run: a tower stage played up to its third objective of five, which then fails
/// for lack of patience, and the screen that follows, or the HUD's banner and revive box.
/// </summary>
static class GameOverPreviews
{
    public const string FivePartStage = "Subway";

    public static void ShowHUD(TovraScreenManager screens) => Play(screens, null);

    public static void Show<T>(TovraScreenManager screens) where T : Varn.UI.ScreenBase => Play(screens, typeof(T));

    public static void ShowChallenge(TovraScreenManager screens) => Play(screens, null, ContentLookup.Catalog.Stages.ChallengeStages[0]);

    static void Play(TovraScreenManager screens, Type? panel, Stage? played = null)
    {
        var game = Extensions.GetGameManager()!;
        var tower = ContentLookup.Catalog.Stages.DefaultTower;
        if (game.UserStats is UserStatsController stats)
        {
            stats.UnlockPassengers(tower.Stages[0].PassengersToUnlock?.ToArray());
            stats.UnlockPassengerVariations(tower.Stages[0].PassengerVariationsToUnlock?.ToArray());
            stats.CheckpointStage = "School";
            stats.HighestFloor = 25;
            stats.HighestEndlessScore = 83.4f;
        }
        // The endless screen follows an endless run; the others a tower stage.
        var stage = played ?? (panel == typeof(EndlessGameOverPanel) ? ContentLookup.Catalog.Stages.EndlessStage : tower.Stages.First(s => s.Id == FivePartStage));
        var driver = new GameObject("Game-over preview").AddComponent<GameOverPreviewPlay>();
        driver.Panel = panel;
        if (panel == null) screens.ShowScreenNoAudio<HUDPanel>();
        new GameObject("HUD driver").AddComponent<HeadlessHUDDriver>();
        game.StartNextObjective(stage, stage.IsTowerStage ? tower : null, PlayingMode.Normal);
    }
}

/// <summary>
/// Skips to the third objective; then either shows the screen with that objective's failure, or lets every waiting
/// passenger lose patience until the game is over and the HUD shows it.
/// </summary>
sealed class GameOverPreviewPlay : VarnBase
{
    public const int FailingObjective = 3;

    IGameManager? _game;
    bool _shown;
    public Type? Panel { get; set; }

    protected override void Start()
    {
        base.Start();
        _game = Tovra.Core.Extensions.GetGameManager();
        if (_game == null) return;
        // The HUD asks for the objective after a skipped one itself.
        if (Panel != null) _game.ObjectiveCompleted += _ => _game.StartNextObjective(null, null, PlayingMode.Normal);
    }

    protected override void Update()
    {
        base.Update();
        // Without the HUD nobody closes the objective window; the preview plays on at once.
        if (Panel != null && !_shown && _game?.StageSession is { State: SessionState.Paused, CurrentObjective.ElapsedTime: 0f }) _game.Resume();
        if (_game?.StageSession is not { State: SessionState.Running, CurrentObjective: { } objective } stage) return;
        var index = stage.Stage.Objectives.IndexOf(objective.Objective) + 1;
        // The HUD's look fails the first objective; the screens' the third.
        if (Panel != null && index < FailingObjective && stage.Stage.IsTowerStage)
        {
            if (objective.ElapsedTime > 0f) _game.SkipObjective();
            return;
        }
        if (Panel != null)
        {
            // The screens need only the failure record of this objective; the stage stands still behind them.
            if (_shown) return;
            _shown = true;
            _game.Pause(false);
            var reason = stage.Stage.IsEndlessModeStage ? FailReason.EndlessModeDeath : FailReason.TooManyDead;
            ShowPanel(new ObjectiveFailedData(reason, _game.Session!, false));
            return;
        }
        foreach (var level in objective.Levels)
            foreach (var passenger in level.Passengers.ToList())
                if (passenger is { IsDead: false, State: not PassengerState.Dying }) passenger.Kill();
    }

    void ShowPanel(ObjectiveFailedData data)
    {
        if (Panel == null) return;
        var screens = Tovra.Core.Extensions.GetScreenManager()!;
        if (Panel == typeof(TowerGameOverPanel)) screens.ShowScreenNoAudio<TowerGameOverPanel>()?.Init(data);
        else if (Panel == typeof(EndlessGameOverPanel)) screens.ShowScreenNoAudio<EndlessGameOverPanel>()?.Init(data);
        else screens.ShowScreenNoAudio<NewFloorRecordPanel>()?.Init(data);
    }
}
