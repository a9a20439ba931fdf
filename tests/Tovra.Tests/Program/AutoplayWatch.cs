using Engine;
using Engine.Hosting;
using Tovra.Core;
using Tovra.Desktop;
using Tovra.Gameplay;

namespace Tovra.Tests.Program;

/// <summary>
/// One autoplay run in a headless host of this process, frame by frame over a fresh data folder, watching what the
/// result line does not tell: the shaft swaps, the crane taps sent while the crane controls were locked, the
/// passengers spawned, boarded and delivered, and the frames in which any of that happened.
/// </summary>
sealed class AutoplayWatch : IDisposable
{
    /// <summary>Twenty minutes of play.</summary>
    public const int MaxFrames = 20 * 60 * 60;
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tovra-autoplay-test-" + Guid.NewGuid().ToString("N"));
    int _eventFrame = -1;
    int _oneOffFrame = -1;

    public AutoplayWatch(string stageId, int seed = 3, AutoplayBot bot = AutoplayBot.Part)
    {
        // As the program's headless run: nothing looks at the frames.
        Host = new HeadlessHost(new HostOptions { Seed = seed, DataPath = _dataDir }) { SkipsDrawing = true };
        Host.MakeCurrent();
        // A line in the log is a one-off: a debug build writes the game's debug lines, which a release build leaves out.
        Host.Log.MessageReceived += (_, _, _) =>
        {
            _oneOffFrame = Frames;
            LogLines++;
        };
        // As the program's: saves are encrypted and written on the data folder's writer thread, not in the frame.
        Host.Files.WritesInBackground = true;
        Run = new AutoplayRun(stageId, null, bot);
        Host.Scenes.Catalog = Scenes.Build(Run.Start);
        Host.Scenes.LoadScene(Scenes.Main);
    }

    public HeadlessHost Host { get; }
    public AutoplayRun Run { get; }
    public IGameManager? Game { get; private set; }
    public int Frames { get; private set; }
    public int Swaps { get; private set; }
    public int PressesWhileLocked { get; private set; }
    /// <summary>Lines written to the host's log since the run started.</summary>
    public int LogLines { get; private set; }

    /// <summary>
    /// Whether the last frame stepped had a one-off happening besides those <see cref="Step"/> reports: a pickup, an
    /// objective starting or ending, a bonus, a death, a tap, a task or tween starting or ending, an animation state
    /// entered, an animation event sent, a line written to the log or work handed over from another thread (a finished
    /// save's report) run.
    /// </summary>
    public bool OneOff { get; private set; }

    long Happenings()
    {
        var tweens = Engine.Tweening.TweenEngine.For(Host);
        var animators = Engine.Animation.AnimatorSystem.For(Host);
        return Host.Tasks.StartedCount + Host.Tasks.EndedCount + tweens.MadeCount + tweens.EndedCount + animators.EventsSent +
               animators.StatesEntered + Host.MainThread.RanCount;
    }

    /// <summary>Steps one frame; true when a spawn, a boarding, a docking or a delivery happened in it.</summary>
    public bool Step()
    {
        var wasSideways = Game?.CurrentLift?.IsMovingSideways ?? false;
        Frames++;
        var happenings = Happenings();
        Host.RunFrame();
        OneOff = Happenings() != happenings || Host.Input.PointerDown || Host.Input.PointerUp;
        if (Game == null && Extensions.GetGameManager() is { StageSession: not null } game)
        {
            Game = game;
            game.PassengerSpawned += _ => _eventFrame = Frames;
            game.PassengersLoading += _ => _eventFrame = Frames;
            game.PassengersSaved += _ => _eventFrame = Frames;
            game.LiftDocked += (_, _) => _eventFrame = Frames;
            game.LiftUndocked += (_, _) => _eventFrame = Frames;
            game.NewPickupSpawned += _ => _oneOffFrame = Frames;
            game.PickupConfirmed += (_, _) => _oneOffFrame = Frames;
            game.ObjectiveLoaded += _ => _oneOffFrame = Frames;
            game.ObjectiveStarted += _ => _oneOffFrame = Frames;
            game.ObjectiveCompleted += _ => _oneOffFrame = Frames;
            game.BonusScoreAwarded += _ => _oneOffFrame = Frames;
            game.PassengerDied += _ => _oneOffFrame = Frames;
        }
        if (Game?.CurrentLift is { } lift)
        {
            if (!wasSideways && lift.IsMovingSideways) Swaps++;
            // Between frames a request the frame step has not taken yet is still set.
            if (Game.StageSession?.InputMode == InputMode.SingleTap && Game.IsLockedForSingleInput && Game.CurrentInput != MoveInput.None)
                PressesWhileLocked++;
        }
        OneOff |= _oneOffFrame == Frames;
        return _eventFrame == Frames;
    }

    /// <summary>Plays until the run has its outcome or the frames run out; the result line.</summary>
    public string PlayOut(int maxFrames = MaxFrames)
    {
        while (!Run.IsFinished && Frames < maxFrames) Step();
        return Run.ResultLine();
    }

    /// <summary>Plays on until the run has stopped at its end screen or the frames run out; the result line.</summary>
    public string PlayToEnd(int maxFrames = MaxFrames)
    {
        while (!Run.HasEnded && Frames < maxFrames) Step();
        return Run.ResultLine();
    }

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, true);
    }
}
