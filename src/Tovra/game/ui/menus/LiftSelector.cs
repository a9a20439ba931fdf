using Engine;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;

namespace Tovra.UI;

/// <summary>
/// The lift carousel of the menus and end screens, a plain object made anew for every showing. This form keeps the
/// lift it was given: it selects it, hands the screens' input back at once and returns it when removed; the row of
/// lift models, swiping, buying and upgrades come with the lift-selector work.
/// </summary>
public sealed class LiftSelector
{
    /// <summary>Seconds hosting screens allow for the exit animation.</summary>
    public const float HideAnimationDuration = 0.5f;

    public const float PlayButtonShownY = -175f;
    public const float PlayButtonParkedY = -1000f;

    readonly IGameManager? _gameManager;
    readonly ILiftProfile? _currentSelectedProfile;
    ILiftProfile? _selected;

    public LiftSelector(LiftSelectorConfiguration? configuration, ILiftProfile? currentLift, LiftUpgradeWidget? upgradeWidget, int minCapacity)
    {
        Configuration = configuration;
        UpgradeWidget = upgradeWidget;
        MinCapacity = minCapacity;
        _currentSelectedProfile = currentLift;
        _gameManager = Extensions.GetGameManager();
    }

    public LiftSelectorConfiguration? Configuration { get; }
    public LiftUpgradeWidget? UpgradeWidget { get; }

    /// <summary>The least total capacity a lift needs to be playable here.</summary>
    public int MinCapacity { get; }

    /// <summary>The lift centred in the carousel; null before <see cref="InitLifts"/>.</summary>
    public ILiftProfile? SelectedLift => _selected;

    public bool IsShowingUI { get; private set; }
    public bool IsPaused { get; private set; }

    public event Action? SelectionChanged;

    /// <summary>Selects the given lift (else the constructor's, else the game's current one) and gives the screens their input back.</summary>
    public void InitLifts(float showDelay, bool noSound, ILiftProfile? liftProfile)
    {
        _selected = liftProfile ?? _currentSelectedProfile ?? _gameManager?.CurrentLiftProfile ?? _gameManager?.DefaultLift;
        IsShowingUI = true;
        PlacePlayButton(PlayButtonShownY);
        if (Extensions.GetScreenManager()?.CanvasGroup is { } input && EngineObject.IsAlive(input)) input.Interactable = true;
        SelectionChanged?.Invoke();
    }

    /// <summary>Centres an owned lift, which becomes the game's current lift at once, as a swipe to it does.</summary>
    public void Select(ILiftProfile lift)
    {
        _selected = lift;
        _gameManager?.SetCurrentLift(lift, false, true);
        SelectionChanged?.Invoke();
    }

    public void HideSelectorUI()
    {
        IsShowingUI = false;
        PlacePlayButton(PlayButtonParkedY);
    }

    // Placed at once; the slides come with the lift-selector work.
    void PlacePlayButton(float y)
    {
        if (Configuration?.PlayButtonRect is { } frame && EngineObject.IsAlive(frame)) frame.AnchoredPosition = frame.AnchoredPosition with { Y = y };
    }

    /// <summary>Takes the lifts away and returns the one selected.</summary>
    public ILiftProfile? RemoveLift() => _selected;

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;
}

/// <summary>The interface references a screen hands to its lift carousel; the rest come with the lift-selector work.</summary>
public sealed class LiftSelectorConfiguration
{
    /// <summary>The play button's frame, parked below the screen while the carousel's controls are away.</summary>
    public RectTransform? PlayButtonRect { get; set; }
}
