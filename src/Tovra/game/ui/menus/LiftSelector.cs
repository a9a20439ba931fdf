using Tovra.Core;
using Tovra.Data;

namespace Tovra.UI;

/// <summary>The interface references a screen hands its lift selector. Its parts come with the lift-selector work.</summary>
public sealed class LiftSelectorConfiguration
{
}

/// <summary>
/// The lift row of a screen, created anew on every showing. The row, its swipes and its animations come with the
/// lift-selector work; until then it keeps the lift to select and hands it back when taken down.
/// </summary>
public class LiftSelector
{
    /// <summary>The time hosting screens allow for the exit animation.</summary>
    public const float HideAnimationDuration = 0.5f;

    ILiftProfile? _currentSelectedProfile;

    public LiftSelector(LiftSelectorConfiguration? configuration, ILiftProfile? currentProfile, LiftUpgradeWidget? upgradeWidget, int minCapacity)
    {
        _currentSelectedProfile = currentProfile;
    }

    /// <summary>Raised whenever the centred lift's interface is refreshed.</summary>
    public event Action? SelectionChanged;

    public bool IsPaused { get; private set; }

    /// <summary>Builds the row and plays the entrance.</summary>
    public void InitLifts(float showDelay, bool noSound, ILiftProfile? profile)
    {
        _currentSelectedProfile = profile ?? _currentSelectedProfile ?? Extensions.GetGameManager()?.CurrentLiftProfile;
        SelectionChanged?.Invoke();
    }

    /// <summary>Takes the row down and returns the selected lift.</summary>
    public ILiftProfile? RemoveLift() => _currentSelectedProfile;

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;
}
