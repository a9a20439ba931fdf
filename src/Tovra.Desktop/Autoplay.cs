using System.Globalization;
using Engine;
using Engine.Hosting;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.UI;

namespace Tovra.Desktop;

/// <summary>
/// The --autoplay run: the play scene with a bot, the stage started as its menu starts it, and one result line once
/// the stage is completed, the game is over or the frames run out. The line goes to the console and, when asked, to
/// the test results.
/// </summary>
public sealed class AutoplayRun
{
    public const string LinePrefix = "AUTOPLAY ";
    /// <summary>Frames a headless run takes at most when no --frames is given: 30 minutes of play.</summary>
    public const int DefaultHeadlessFrames = 30 * 60 * 60;
    /// <summary>Frames a completed stage's outro may take before the run ends without it: a minute.</summary>
    public const int OutroFrames = 60 * 60;

    readonly string _stageId;
    readonly string? _resultsPath;
    EngineHost? _host;
    IGameManager? _game;
    long _startedAt;
    string? _line;

    public AutoplayRun(string stageId, string? resultsPath)
    {
        _stageId = stageId;
        _resultsPath = resultsPath;
    }

    /// <summary>Set once the stage is completed or the game is over.</summary>
    public bool IsFinished => _line != null;

    /// <summary>Plays on past the outcome, for a picture after a set number of frames.</summary>
    public bool KeepsRunning { get; init; }
    public bool IsCompleted { get; private set; }
    /// <summary>Set when the completed stage's outro has ended, as the player's claim of the gift ends it.</summary>
    public bool IsOutroCompleted { get; private set; }
    /// <summary>Set once the run is over: at a game over, after the outro, or when the outro took too long. It then asks the host to quit, unless it keeps running for a picture.</summary>
    public bool HasEnded { get; private set; }
    int _framesSinceCompleted = -1;

    /// <summary>0 when the stage was completed, 1 otherwise.</summary>
    public int ExitCode => IsCompleted ? 0 : 1;

    /// <summary>A stage the autoplay can start: a tower stage, a challenge, a crane puzzle or a dog delivery.</summary>
    public static Stage? FindStage(StageLibrary stages, string id) =>
        stages.AllTowerStages.Concat(stages.ChallengeStages).Concat(stages.CraneStages).Concat(stages.DogStages)
            .FirstOrDefault(s => string.Equals(s.Id, id, StringComparison.Ordinal));

    public static IEnumerable<string> StageNames(StageLibrary stages) =>
        stages.AllTowerStages.Concat(stages.ChallengeStages).Concat(stages.CraneStages).Concat(stages.DogStages).Select(s => s.Id).Distinct();

    /// <summary>Called by the screen manager in place of its start-up routing, once the controller is ready.</summary>
    public void Start(TovraScreenManager screens)
    {
        _host = EngineHost.RequireCurrent();
        var game = _game = Extensions.GetGameManager() ?? throw new InvalidOperationException("The autoplay needs the game controller in the scene.");
        var library = ContentLookup.Catalog.Stages;
        var stage = FindStage(library, _stageId) ?? throw new InvalidOperationException("The stage " + _stageId + " is not in the stage library.");

        UnlockPassengersBefore(game, library, stage);
        screens.ShowScreenNoAudio<HUDPanel>();
        // The driver plays the player's part in the HUD: the objective window's buttons, the popups, the up control.
        new GameObject("HUD driver").AddComponent<HeadlessHUDDriver>();
        new GameObject("BotPlayer").AddComponent<BotPlayer>();
        game.StageCompleted += OnStageCompleted;
        game.StageOutroCompleted += OnStageOutroCompleted;
        game.GameOver += OnGameOver;
        new GameObject("Autoplay outro watch").AddComponent<OutroWatch>().Run = this;
        _startedAt = _host.Clock.GetTimestamp();

        // As the menus start them: a tower stage in its tower, a dog delivery in the two-shaft mode.
        ITower? tower = stage.IsTowerStage ? library.Towers.FirstOrDefault(t => t.Stages.Contains(stage)) ?? library.DefaultTower : null;
        var mode = stage.IsDogDeliveryStage ? PlayingMode.Arcade : PlayingMode.Normal;
        game.StartNextObjective(stage, tower, mode);
    }

    /// <summary>
    /// A fresh player has met only the tutorial's passengers: the run starts with those the stages before this one
    /// unlock, as a player who got here would have (every tower stage's, for a stage outside the towers).
    /// </summary>
    static void UnlockPassengersBefore(IGameManager game, StageLibrary library, Stage stage)
    {
        var tower = library.AllTowerStages;
        var before = tower.IndexOf(stage) is var index and >= 0 ? tower.Take(index) : tower;
        foreach (var passed in before)
            foreach (var passenger in passed.PassengersToUnlock ?? [])
                if (!game.UserStats.UnlockedPassengerTypes.Contains(passenger)) game.UnlockPassenger(passenger);
    }

    // The line is the stage's outcome; a completed stage still plays its outro to the end before the run stops.
    void OnStageCompleted(StageCompletedData data)
    {
        if (!Finish("StageCompleted", true)) return;
        _framesSinceCompleted = 0;
    }

    void OnStageOutroCompleted(StageOutroCompletedData data)
    {
        if (!IsCompleted) return;
        IsOutroCompleted = true;
        End();
    }

    void OnGameOver(ObjectiveFailedData data)
    {
        if (Finish("GameOver(" + data.Reason + ")", false)) End();
    }

    bool Finish(string outcome, bool completed)
    {
        if (IsFinished) return false;
        IsCompleted = completed;
        _line = Describe(outcome);
        return true;
    }

    void End()
    {
        HasEnded = true;
        if (!KeepsRunning) _host?.Application.Quit();
    }

    void CountOutroFrame()
    {
        if (_framesSinceCompleted < 0 || HasEnded) return;
        if (++_framesSinceCompleted >= OutroFrames) End();
    }

    /// <summary>Counts the frames of the outro for the run.</summary>
    sealed class OutroWatch : Behaviour
    {
        public AutoplayRun? Run { get; set; }

        protected override void Update() => Run?.CountOutroFrame();
    }

    /// <summary>The result line: the outcome, or that the frames ran out first.</summary>
    public string ResultLine() => _line ??= Describe(_game == null ? "NotStarted" : "Unfinished");

    string Describe(string outcome)
    {
        var stage = _game?.StageSession;
        var gameSeconds = stage?.ElapsedTime ?? 0f;
        var realSeconds = _host == null ? 0.0 : _host.Clock.GetElapsedTime(_startedAt).TotalSeconds;
        var speed = realSeconds > 0 ? gameSeconds / realSeconds : 0.0;
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}: {2} stars {3} score {4} deaths {5} moves {6} game-seconds {7:0.0} speed {8:0}x",
            LinePrefix, _stageId, outcome, stage?.StarsEarned ?? 0, stage?.Score ?? 0, stage?.DeadPassengers ?? 0,
            stage?.Lift?.UsedMovements ?? 0, gameSeconds, speed);
    }

    /// <summary>Adds the line to the test results, when a file was given.</summary>
    public void WriteResults(EngineHost host)
    {
        if (_resultsPath != null) host.Files.AppendAllText(_resultsPath, ResultLine() + "\n");
    }
}
