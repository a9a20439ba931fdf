using Tovra.Core;
using Tovra.Data;
using Tovra.UI;
using Varn;

namespace Tovra.Gameplay;

/// <summary>
/// A player that plays as a person at the HUD does: it holds up or down, lets go, and swaps shafts, through the same
/// move requests as the HUD's controls, once a frame while the stage runs. What to do is its subclass's choice; the
/// flight is shared: hold towards the floor wanted and let go inside its docking distance, where the controller
/// docks the lift.
/// </summary>
public abstract class HudMovePlayer : VarnBase
{
    static readonly Func<bool> AlwaysSkip = () => true;

    IGameManager? _game;
    HUDPanel? _hud;
    MoveInput _held;

    protected IGameManager Game => _game!;
    protected IStageSession? Session { get; private set; }
    protected IObjectiveSession? Objective => Session?.CurrentObjective;
    protected ILift? Lift => Session?.Lift;
    protected bool IsPlaying { get; private set; }

    /// <summary>The stage's game time, which stands still while it is paused.</summary>
    protected float Now => Session?.ElapsedTime ?? 0f;

    protected override void Awake()
    {
        base.Awake();
        _game = Extensions.GetGameManager() ?? throw new InvalidOperationException("A player needs the game controller in the scene.");
        _game.ObjectiveLoaded += OnObjectiveLoaded;
        _game.SessionRevived += OnSessionRevived;
        _game.ObjectiveCompleted += OnObjectiveCompleted;
        _game.StageCompleted += OnStageCompleted;
        _game.GameOver += OnGameOver;
        _game.SessionDestroyed += OnSessionDestroyed;
    }

    protected override void OnDestroy()
    {
        if (_game != null)
        {
            _game.ObjectiveLoaded -= OnObjectiveLoaded;
            _game.SessionRevived -= OnSessionRevived;
            _game.ObjectiveCompleted -= OnObjectiveCompleted;
            _game.StageCompleted -= OnStageCompleted;
            _game.GameOver -= OnGameOver;
            _game.SessionDestroyed -= OnSessionDestroyed;
        }
        base.OnDestroy();
    }

    void OnObjectiveLoaded(ObjectiveLoadedData _) => Begin();
    void OnSessionRevived(IStageSession _) => Begin();
    void OnObjectiveCompleted(ObjectiveCompletedData _) => Stop();
    void OnStageCompleted(StageCompletedData _) => Stop();
    void OnGameOver(ObjectiveFailedData _) => Stop();
    void OnSessionDestroyed(TovraSession _, bool __) => Stop();

    void Begin()
    {
        IsPlaying = true;
        _held = MoveInput.None;
        Restart();
    }

    void Stop()
    {
        IsPlaying = false;
        _held = MoveInput.None;
        Restart();
    }

    /// <summary>Forgets whatever was planned: a new objective, a revive or the end.</summary>
    protected abstract void Restart();

    /// <summary>One frame of play while the stage runs and has a lift and an objective.</summary>
    protected abstract void Play(IStageSession session, IObjectiveSession objective, ILift lift);

    protected override void Update()
    {
        base.Update();
        if (!IsPlaying || _game == null) return;
        if (_hud == null && GetObject<HUDPanel>() is { } hud)
        {
            _hud = hud;
            hud.SkipCallback = AlwaysSkip;
        }
        Session = _game.StageSession;
        if (Session is not { IsRunning: true } session || session.Lift is not { } lift || session.CurrentObjective is not { } objective) return;
        Play(session, objective, lift);
    }

    // ---- the controls ----

    /// <summary>Holds up or down, or lets go; a reversing pickup swaps the controls, as the lift's arrows show.</summary>
    protected void Hold(MoveInput input)
    {
        var game = Game;
        if (input == MoveInput.None)
        {
            if (_held != MoveInput.None || game.CurrentInput != MoveInput.None) game.ResetMove();
            _held = MoveInput.None;
            return;
        }
        if (_held == input && game.CurrentInput != MoveInput.None) return;
        _held = input;
        if (input == MoveInput.Up)
        {
            game.RequestUpMove();
            if (game.CurrentInput == MoveInput.Down) game.RequestDownMove();
        }
        else
        {
            game.RequestDownMove();
            if (game.CurrentInput == MoveInput.Up) game.RequestUpMove();
        }
    }

    /// <summary>A tap of a crane stage's control: one floor up or down, when the crane takes one.</summary>
    protected bool Tap(MoveInput input, ILift lift)
    {
        var game = Game;
        if (game.IsLockedForSingleInput || !lift.IsDocked || !lift.CanUndock || lift.IsRunningControlledMovement) return false;
        _held = MoveInput.None;
        Hold(input);
        _held = MoveInput.None;
        return true;
    }

    /// <summary>The direction to hold to bring the lift to the floor, or none once it may be let go there.</summary>
    protected MoveInput Towards(ILevel floor, ILift lift, IStageSession session)
    {
        if (ReferenceEquals(lift.DockedLevel, floor) || lift.IsDocking && !lift.IsDocked) return MoveInput.None;
        var dy = floor.YPosition - lift.YPosition;
        // Let go well inside the docking distance: the controller docks the lift on the next frame.
        var window = session.LiftConstants.DockingDistance * 0.6f;
        if (MathF.Abs(dy) <= window && !lift.IsDocked) return MoveInput.None;
        return dy > 0f ? MoveInput.Up : MoveInput.Down;
    }

    /// <summary>The lift's top speed in world units a second.</summary>
    protected static float TopSpeed(ILift lift, IStageSession session)
    {
        var constants = session.LiftConstants;
        return Math.Max(0.5f, Math.Clamp(lift.TotalSpeed / constants.MaxSpeedLevel, 0f, 1f) * constants.MaxSpeed * session.GetCurrentGameSpeed(false));
    }

    /// <summary>The platform of the floor beside the lift's shaft that has the colour, or else any that has it.</summary>
    protected static IPlatform? PlatformWithColor(ILevel floor, IPassengerProfile color, ILift lift)
    {
        IPlatform? any = null;
        var platforms = floor.Platforms;
        for (var i = 0; i < platforms.Count; i++)
        {
            if (!platforms[i].HasColorPresent(color)) continue;
            if (IsBeside(platforms[i], lift)) return platforms[i];
            any ??= platforms[i];
        }
        return any;
    }

    /// <summary>With two shafts only the platform beside the lift's shaft boards and takes riders.</summary>
    protected static bool IsBeside(IPlatform platform, ILift lift) => lift.CurrentShaft is not { } shaft || shaft.HasPlatformAttached(platform);

    /// <summary>Asks for a swap to the shaft beside the platform; true while one is wanted.</summary>
    protected bool SwapTowards(IPlatform platform, ILift lift, IObjectiveSession objective)
    {
        if (objective.Shafts.Count < 2 || IsBeside(platform, lift)) return false;
        if (Game.CanMoveSideways && lift.CanUndock)
        {
            Hold(MoveInput.None);
            Game.RequestShaftSwap();
        }
        return true;
    }

    /// <summary>Seconds of patience left, as the ring shows it.</summary>
    protected static float PatienceLeft(IPassenger passenger) => Math.Max(0f, (1f - passenger.ElapsedWaitPercent) * passenger.Patience);
}
