using System.Collections;
using Engine.Tasks;
using Tovra.Data;
using Tovra.Gameplay;

namespace Tovra.Core;

/// <summary>
/// What a confirmed pickup does to play: thrust, speed changes, the colour swap and inverted controls. The effects'
/// tasks run on the controller, so they end with it.
/// </summary>
internal sealed class PickupEffects(GameManager game)
{
    const float ColorSwapFadeSeconds = 0.5f;
    // A hair past the fade, so the new colours land on fully neutral views.
    const float ColorSwapSeconds = 0.51f;

    readonly TaskGroup _colorSwaps = new(game);
    readonly TaskGroup _inversions = new(game);
    TaskHandle? _pickupCoroutine;

    /// <summary>The controller's own share of a confirmed pickup; a pickup may carry several effects.</summary>
    public void HandlePickupCollection(IPickup pickup, PickupEventData eventData)
    {
        if (pickup.ThrustSeconds > 0) HandleThrustPickup(pickup, eventData);
        if (pickup.SpeedChangePercentage != 0) HandleSpeedChangePickup(pickup, eventData);
        if (pickup.Type == PickupType.InvertedControls) HandleInvertedControlsPickup(pickup, eventData);
        else if (pickup.Type == PickupType.ColorSwap) HandleColorSwapPickup(pickup, eventData);
    }

    void HandleThrustPickup(IPickup pickup, IPickupEventData eventData)
    {
        if (eventData.CollectDelay <= 0f)
        {
            game.StageSession?.AddThrustTime(pickup.ThrustSeconds);
            return;
        }
        // An earlier delayed thrust still runs to its end; only the last one can be stopped by a reset.
        _pickupCoroutine = game.StartTask(AddThrustLater(pickup.ThrustSeconds, eventData.CollectDelay));
    }

    IEnumerator AddThrustLater(float seconds, float delay)
    {
        yield return new WaitForSeconds(delay);
        game.StageSession?.AddThrustTime(seconds);
    }

    void HandleSpeedChangePickup(IPickup pickup, IPickupEventData eventData)
    {
        RejectDelayedEffect(pickup, eventData);
        game.StageSession?.HandleSpeedChange(pickup);
    }

    void HandleColorSwapPickup(IPickup pickup, IPickupEventData eventData)
    {
        RejectDelayedEffect(pickup, eventData);
        RestartColorSwap();
    }

    /// <summary>A swap under way gives way to the new one.</summary>
    public void RestartColorSwap()
    {
        _colorSwaps.Stop();
        _colorSwaps.Start(SwapPlatformColorsAsync());
    }

    void HandleInvertedControlsPickup(IPickup pickup, IPickupEventData eventData)
    {
        RejectDelayedEffect(pickup, eventData);
        _inversions.Stop();
        _inversions.Start(InvertControlsAsync(pickup.ActiveDuration));
    }

    static void RejectDelayedEffect(IPickup pickup, IPickupEventData eventData)
    {
        if (eventData.CollectDelay > 0f)
            throw new NotImplementedException("The pickup " + pickup.Id + " has a collect delay, which its effects do not support.");
    }

    /// <summary>Turns every platform neutral, then deals the colours again; runs on engine time, so also while paused.</summary>
    IEnumerator SwapPlatformColorsAsync()
    {
        game.IsSwappingColors = true;
        var stageSession = game.StageSession ?? throw new InvalidOperationException("A colour swap needs a stage session.");
        var objective = stageSession.CurrentObjective ?? throw new InvalidOperationException("A colour swap needs a current objective.");
        var neutral = new NeutralPlatformColor();
        objective.ShufflePlatforms(stageSession.Stage.IsEndlessModeStage ? 1 : -1);
        foreach (var level in objective.Levels)
        foreach (var platform in level.Platforms)
            platform.SetToColorWithDelay(neutral, ColorSwapFadeSeconds);

        yield return new WaitForSeconds(ColorSwapSeconds);

        game.SetPlatformColors(objective, stageSession.Stage, false, true);
        game.IsSwappingColors = false;
        if (stageSession.Lift is { IsDocked: true, DockedLevel: { } docked } lift) game.HandleLiftDocked(lift, docked);
        game.RaiseColorSwapCompleted();
    }

    /// <summary>Swaps the move requests for the given game seconds; a pause holds the spell.</summary>
    IEnumerator InvertControlsAsync(float duration)
    {
        game.InvertsControls = true;
        var stageSession = game.StageSession;
        if (stageSession != null) yield return new WaitForGameSeconds(stageSession, duration);
        game.InvertsControls = false;
    }

    /// <summary>The objective reset: the colour swap and a pending delayed thrust stop.</summary>
    public void Stop()
    {
        _colorSwaps.Stop();
        if (_pickupCoroutine != null) game.StopTask(_pickupCoroutine);
        _pickupCoroutine = null;
    }
}
