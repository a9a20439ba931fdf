using System.Collections;
using System.Text.Json;
using Engine;
using Engine.Tasks;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.UI;
using Varn;
using Varn.Extensions;
using static Tovra.Animation.PassengerAnimation;

namespace Tovra.Core;

/// <summary>
/// The tutorial driver. The tutorial stage is played like any other; from <see cref="Init"/> on, the driver watches
/// the passengers the objective task spawns, and a passenger whose objective and spawn number match authored steps
/// gets their reactions whenever it enters a step's state: animation parameters on its model, the tutorial events
/// the HUD, camera and sound follow, platform highlights, a greeting, and the tutorial popup with play paused behind
/// it. Every delay counts engine seconds and runs on while play is paused or after the stage has moved on.
/// </summary>
public partial class TutorialManager : Singleton<TutorialManager>, ITutorialManager
{
    public const string ResourcePath = "Settings/Tutorial";
    public const string HelloClip = "TutorialWave";
    /// <summary>Engine seconds from a tutorial popup's opening to the pause behind it.</summary>
    public const float PopupPauseDelay = 0.5f;
    /// <summary>Seconds a platform's colour takes to fade out when the tutorial resets it.</summary>
    public const float ColorResetFade = 1f;

    List<TutorialInfoStep> _infoSteps = new();
    IGameManager? _gameManager;
    TovraScreenManager? _screenManager;
    ISoundManager? _soundManager;
    HUDPanel? _hud;
    IStageSession? _stageSession;
    readonly Dictionary<IPassenger, TutorialInfoStep[]> _activeInfos = new(ReferenceEqualityComparer.Instance);
    IPassenger? _currentPassenger;
    bool _userDidThrust;
    bool _firstMoveDone;

    /// <summary>The tutorial's steps; read from the content when the driver is created.</summary>
    public List<TutorialInfoStep> InfoSteps
    {
        get => _infoSteps;
        set => _infoSteps = value ?? new List<TutorialInfoStep>();
    }

    /// <summary>
    /// True while the tutorial stage's lift flies into position. The lift does not exist yet when <see cref="Init"/>
    /// runs (the objective task builds it), so the driver keeps the stage session and asks for its lift.
    /// </summary>
    public bool IsControllingScene => _gameManager != null && _stageSession?.Lift is { IsMovingIntoPosition: true };

    public event Action? TutorialStarted;
    public event Action? ReadyForInput;
    public event Action? PassengerReadyForDropoff;
    public event Action<bool>? ShowButtonFx;
    public event Action? DisableIntroCam;

    protected override void Awake()
    {
        base.Awake();
        _infoSteps = LoadSteps();
        // The frame step runs from Init to the tutorial stage's completion.
        Enabled = false;
    }

    /// <summary>Reads the authored steps from the content folder straight, off the main thread too (the splash warms the reader so).</summary>
    public static List<TutorialInfoStep> ReadSteps(string contentRoot, Engine.DataFiles files) =>
        Engine.Json.JsonText.Read<TutorialScript>(files.ReadAllText(Path.Combine(contentRoot, ResourcePath + ".json")), SettingsJson.Lenient)?.Steps ?? [];

    List<TutorialInfoStep> LoadSteps()
    {
        try
        {
            if (Host.Resources.Load<TutorialScript>(ResourcePath, SettingsJson.Lenient) is { } script) return script.Steps;
            Host.Log.Error("The tutorial's steps are missing: there is no " + ResourcePath + ".json in the content.");
        }
        catch (JsonException e)
        {
            Host.Log.Error("The tutorial's steps can not be read: " + e.Message);
        }
        return new List<TutorialInfoStep>();
    }

    protected override void OnDestroy()
    {
        DropControllerEvents();
        if (_hud != null) _hud.ThrustUpButtonPressed -= ThrustButtonPressed;
        base.OnDestroy();
    }

    public void Init(IGameManager gameManager)
    {
        // The tutorial stage session made again before its completion: one subscription each, not two.
        DropControllerEvents();
        if (_hud != null) _hud.ThrustUpButtonPressed -= ThrustButtonPressed;

        _gameManager = gameManager;
        _screenManager = this.GetScreenManager();
        _soundManager = this.GetSoundManager();
        _hud = GetObject<HUDPanel>();
        _stageSession = gameManager.StageSession;

        gameManager.StageCompleted += StageCompleted;
        gameManager.PassengerSpawned += PassengerSpawned;
        if (_hud != null) _hud.ThrustUpButtonPressed += ThrustButtonPressed;
        Enabled = true;
        TutorialStarted.SafeInvoke();
    }

    void DropControllerEvents()
    {
        if (_gameManager == null) return;
        _gameManager.StageCompleted -= StageCompleted;
        _gameManager.PassengerSpawned -= PassengerSpawned;
    }

    void ThrustButtonPressed() => _userDidThrust = true;

    // A press made before any passenger got steps waits for one; the reaction comes once per run of the game.
    protected override void Update()
    {
        if (!_userDidThrust || _firstMoveDone || _gameManager == null || _currentPassenger == null) return;
        if (_currentPassenger.Visual.Animator is { } animator && EngineObject.IsAlive(animator))
        {
            animator.SetInteger(InTutorial, TutorialPointing);
            animator.SetTrigger(Riding);
        }
        PassengerReadyForDropoff.SafeInvoke();
        _userDidThrust = false;
        _firstMoveDone = true;
    }

    void StageCompleted(StageCompletedData data)
    {
        // Passengers already watched keep their steps; delayed reactions still come.
        DropControllerEvents();
        Enabled = false;
    }

    void PassengerSpawned(PassengerSpawnedData data)
    {
        var objectiveId = data.Session.CurrentObjective?.Id;
        var steps = _infoSteps
            .Where(s => string.Equals(s.ObjectiveId, objectiveId, StringComparison.Ordinal) && s.PassengerNumber == data.PassengerNumber)
            .ToArray();
        if (steps.Length == 0) return;
        var passenger = data.Passenger;
        _activeInfos[passenger] = steps;
        _currentPassenger = passenger;
        passenger.StateChanged += PassengerStateChanged;
    }

    void PassengerStateChanged(IPassenger passenger, PassengerState newState, PassengerState oldState)
    {
        if (!_activeInfos.TryGetValue(passenger, out var steps)) return;
        foreach (var step in steps)
        {
            if (step.State != newState) continue;
            foreach (var entry in step.Triggers) After(entry.Delay, () => SetParameter(passenger, entry));
            foreach (var tutorialEvent in step.TutorialEventTypes) Run(passenger, tutorialEvent);
        }
    }

    static void SetParameter(IPassenger passenger, TriggerAnimationData entry)
    {
        if (passenger.Visual.Animator is not { } animator || !EngineObject.IsAlive(animator)) return;
        switch (entry.Type)
        {
            case AnimationTriggerType.Trigger:
                animator.SetTrigger(entry.Trigger);
                break;
            case AnimationTriggerType.Bool:
                animator.SetBool(entry.Trigger, entry.IsOn);
                break;
            case AnimationTriggerType.Float:
                animator.SetFloat(entry.Trigger, entry.Value);
                break;
            case AnimationTriggerType.Int:
                // The cast truncates toward zero: 2.7 sets 2 and -2.7 sets -2.
                animator.SetInteger(entry.Trigger, (int)entry.Value);
                break;
        }
    }

    void Run(IPassenger passenger, TutorialEventData tutorialEvent)
    {
        var delay = tutorialEvent.Delay;
        switch (tutorialEvent.Type)
        {
            case TutorialEventType.TutorialStarted:
                After(delay, () => TutorialStarted.SafeInvoke());
                break;
            case TutorialEventType.ReadyForInput:
                After(delay, () => ReadyForInput.SafeInvoke());
                break;
            case TutorialEventType.HighlightPlatform:
                CurrentObjective?.FindHighestPlatformOfColor(passenger.Profile)?.Visual.Highlight();
                break;
            case TutorialEventType.ShowButtonFx:
                After(delay, () => ShowButtonFx.SafeInvoke(true));
                break;
            case TutorialEventType.PlayHelloSound:
                After(delay, () => _soundManager?.PlayClip(HelloClip));
                break;
            case TutorialEventType.DisableIntroCam:
                After(delay, () => DisableIntroCam.SafeInvoke());
                break;
            case TutorialEventType.ShowTutorialPopup:
                After(delay, ShowTutorialPopup);
                break;
            case TutorialEventType.ResetPlatformColor:
                if (CurrentObjective?.FindHighestPlatformOfColor(passenger.Profile) is { } platform && !ReferenceEquals(platform, passenger.Platform))
                    ResetColor(platform, passenger.Profile);
                break;
        }
    }

    // The view fades its colour out and then waits with none until its next activation, which in the middle of an
    // objective never comes: shown again once the fade is over, the reset is a pulse that points at the floor.
    void ResetColor(IPlatform platform, IColorProfile color)
    {
        platform.SetToColorWithDelay(color, ColorResetFade);
        Delay(ColorResetFade + 0.1f, platform.Activate);
    }

    IObjectiveSession? CurrentObjective => _gameManager?.StageSession?.CurrentObjective;

    int CurrentLevelNumber => CurrentObjective?.Objective.LevelNumber ?? 0;

    // Without a delay the reaction comes inside the state change itself.
    void After(float delay, Action action)
    {
        if (delay > 0f) Delay(delay, action);
        else action();
    }

    // ---- the popup ----

    void ShowTutorialPopup()
    {
        var popup = _screenManager?.ShowPopup<TutorialPopup>();
        if (popup == null)
        {
            // Nothing could close a missing popup, so play is not paused for it.
            Host.Log.Error("The tutorial popup can not be shown: the scene has no game screen manager or no popup template.");
            return;
        }
        var pendingPause = StartTask(PauseBehindPopup());
        popup.Init(CurrentLevelNumber, () => PopupClosed(pendingPause));
    }

    IEnumerator PauseBehindPopup()
    {
        yield return new WaitForSeconds(PopupPauseDelay);
        _gameManager?.Pause(false);
    }

    void PopupClosed(TaskHandle pendingPause)
    {
        // A popup closed before its pause came would otherwise pause play for good once resumed.
        StopTask(pendingPause);
        _gameManager?.UnPause();
        ReadyForInput.SafeInvoke();
        if (CurrentLevelNumber == 1) ShowButtonFx.SafeInvoke(true);
    }
}
