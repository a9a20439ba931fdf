using System.Globalization;
using Engine;
using Engine.Hosting;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.UI;

namespace Tovra.Desktop;

/// <summary>Who plays an autoplay run: the game's own bot, the planner, or the model of a first-time player.</summary>
public enum AutoplayBot
{
    Part = 0,
    Planner = 1,
    Newcomer = 2,
}

/// <summary>
/// The --autoplay run: the play scene with a bot, the stage started as its menu starts it, and one result line once
/// the stage is completed, the game is over or the frames run out. The line goes to the console and, when asked, to
/// the test results. The run stops once the stage's end screen has stood for a moment: the tower's progress screen
/// after the outro, a side mode's result overlay, or the game-over screen. An endless run has no completion: it is
/// played until its score runs out, and reaching its game-over screen that way is its finish.
/// </summary>
public sealed class AutoplayRun
{
    public const string LinePrefix = "AUTOPLAY ";
    /// <summary>Frames a headless run takes at most when no --frames is given: 30 minutes of play.</summary>
    public const int DefaultHeadlessFrames = 30 * 60 * 60;
    /// <summary>Frames a headless endless run takes at most: the bot lasts about 40 minutes as the pace rises.</summary>
    public const int DefaultEndlessFrames = 2 * 60 * 60 * 60;
    /// <summary>Frames from the outcome to the end screen (a completed stage's outro included) before the run ends without it: a minute.</summary>
    public const int OutroFrames = 60 * 60;
    /// <summary>Frames the end screen stands before the run stops, so that it has opened fully for a picture.</summary>
    public const int EndScreenFrames = 2 * 60;
    /// <summary>The game's bot's release distance going up in this scene, as a factor of the lift's speed (its own default is 1).</summary>
    public const float AutoplayReleaseGoingUp = 0.25f;

    readonly string _stageId;
    readonly string? _resultsPath;
    readonly AutoplayBot _bot;
    EngineHost? _host;
    IGameManager? _game;
    long _startedAt;
    string? _line;

    public AutoplayRun(string stageId, string? resultsPath, AutoplayBot bot = AutoplayBot.Part)
    {
        _stageId = stageId;
        _resultsPath = resultsPath;
        _bot = bot;
    }

    /// <summary>Set once the stage is completed or the game is over.</summary>
    public bool IsFinished => _line != null;

    public bool IsCompleted { get; private set; }
    /// <summary>Set when the completed stage's outro has ended, as the player's claim of the gift ends it.</summary>
    public bool IsOutroCompleted { get; private set; }
    /// <summary>An endless run whose score ran out: the one way that mode ends.</summary>
    public bool IsEndlessFinished { get; private set; }
    /// <summary>The end screen the run stopped at, by its type name; none while it has not stood long enough.</summary>
    public string? EndScreen { get; private set; }
    /// <summary>Set once the run is over: when its end screen has stood for a moment, or when it took too long to come. It then asks the host to quit; a window run saves its picture of that last frame.</summary>
    public bool HasEnded { get; private set; }

    /// <summary>
    /// Real seconds from just before the stage began to be built to its outcome, which the line's speed divides the
    /// game seconds by; 0 until the line is made.
    /// </summary>
    public double RealSeconds { get; private set; }

    /// <summary>Set for a windowed picture run: the host skips drawing until the end screen shows.</summary>
    public bool DrawsFromEndScreen { get; set; }
    int _framesSinceOutcome = -1;
    int _framesOnEndScreen;

    /// <summary>0 when the stage was completed or the endless run played to its end, 1 otherwise.</summary>
    public int ExitCode => IsCompleted || IsEndlessFinished ? 0 : 1;

    /// <summary>Frames a headless run takes when no --frames is given.</summary>
    public int DefaultFrames => string.Equals(_stageId, ContentLookup.Catalog.Stages.EndlessStages?.FirstOrDefault()?.Id, StringComparison.Ordinal)
        ? DefaultEndlessFrames : DefaultHeadlessFrames;

    /// <summary>A stage the autoplay can start: a tower stage, the endless stage, a challenge, a crane puzzle or a dog delivery.</summary>
    public static Stage? FindStage(StageLibrary stages, string id) =>
        Playable(stages).FirstOrDefault(s => string.Equals(s.Id, id, StringComparison.Ordinal));

    public static IEnumerable<string> StageNames(StageLibrary stages) => Playable(stages).Select(s => s.Id).Distinct();

    static IEnumerable<Stage> Playable(StageLibrary stages) =>
        stages.AllTowerStages.Concat(stages.EndlessStages ?? []).Concat(stages.ChallengeStages).Concat(stages.CraneStages).Concat(stages.DogStages);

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
        // Floors stand 2.5 units apart and the lift climbs at up to about 4.2 units a second; let go, its climb fades
        // within a fifth of a second. Released a whole lift speed below its floor it falls short and docks at the
        // floor before; a quarter of that brings it up to its floor (Tutorial with seeds 1 to 12: 12 won against 0 at
        // half).
        switch (_bot)
        {
            case AutoplayBot.Planner:
                new GameObject("Planner").AddComponent<PlannerPlayer>();
                break;
            case AutoplayBot.Newcomer:
                new GameObject("Newcomer").AddComponent<NewcomerPlayer>();
                break;
            default:
                new GameObject("BotPlayer").AddComponent<BotPlayer>().MinDistanceForReleaseGoingUp = AutoplayReleaseGoingUp;
                break;
        }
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

    // The line is the stage's outcome; the run goes on to the end screen, through a completed stage's outro.
    void OnStageCompleted(StageCompletedData data) => _ = Finish("StageCompleted", true);

    void OnStageOutroCompleted(StageOutroCompletedData data)
    {
        if (IsCompleted) IsOutroCompleted = true;
    }

    void OnGameOver(ObjectiveFailedData data)
    {
        if (Finish("GameOver(" + data.Reason + ")", false))
            IsEndlessFinished = data.Reason == FailReason.EndlessModeDeath && data.Stage?.IsEndlessModeStage == true;
    }

    bool Finish(string outcome, bool completed)
    {
        if (IsFinished) return false;
        IsCompleted = completed;
        _line = Describe(outcome);
        _framesSinceOutcome = 0;
        return true;
    }

    void End()
    {
        HasEnded = true;
        _host?.Application.Quit();
    }

    void WatchForEndScreen()
    {
        if (_framesSinceOutcome < 0 || HasEnded) return;
        var shown = ShownEndScreen();
        _framesOnEndScreen = shown == null ? 0 : _framesOnEndScreen + 1;
        if (shown != null && DrawsFromEndScreen && _host != null) _host.SkipsDrawing = false;
        if (_framesOnEndScreen >= EndScreenFrames)
        {
            EndScreen = shown;
            End();
        }
        else if (++_framesSinceOutcome >= OutroFrames) End();
    }

    // A completed tower stage's screen comes after its outro; a side mode's result overlay stands over the HUD.
    string? ShownEndScreen()
    {
        var screens = Extensions.GetScreenManager();
        switch (screens?.CurrentScreen)
        {
            case ProgressPanel or StageCompletedPanel when IsOutroCompleted:
            case EndlessGameOverPanel or TowerGameOverPanel when !IsCompleted:
                return screens.CurrentScreen.GetType().Name;
            case HUDPanel { ChallengeOverlay.ChallengeHUDCanvas: { BlocksRaycasts: true, Alpha: > 0.99f } } hud when EngineObject.IsAlive(hud.ChallengeOverlay):
                return nameof(ChallengeOverlay);
            default:
                return null;
        }
    }

    /// <summary>Watches, frame by frame, for the end screen after the outcome.</summary>
    sealed class OutroWatch : Behaviour
    {
        public AutoplayRun? Run { get; set; }

        protected override void Update() => Run?.WatchForEndScreen();
    }

    /// <summary>The result line: the outcome, or that the frames ran out first, and the end screen once it stood.</summary>
    public string ResultLine() => (_line ??= Describe(_game == null ? "NotStarted" : "Unfinished")) + (EndScreen == null ? "" : " end-screen " + EndScreen);

    string Describe(string outcome)
    {
        var stage = _game?.StageSession;
        var gameSeconds = stage?.ElapsedTime ?? 0f;
        var realSeconds = RealSeconds = _host == null ? 0.0 : _host.Clock.GetElapsedTime(_startedAt).TotalSeconds;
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
