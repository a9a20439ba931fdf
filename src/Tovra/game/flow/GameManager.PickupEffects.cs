using System.Collections;
using Engine;
using Engine.Tasks;
using Tovra.Data;
using Tovra.Gameplay;
using Varn.Extensions;

namespace Tovra.Core;

// What a confirmed pickup does to play: thrust, speed changes, the colour swap and inverted controls.
public partial class GameManager
{
    const float ColorSwapFadeSeconds = 0.5f;
    // A hair past the fade, so the new colours land on fully neutral views.
    const float ColorSwapSeconds = 0.51f;

    TaskHandle? _pickupCoroutine;

    /// <summary>The controller's own share of a confirmed pickup; a pickup may carry several effects.</summary>
    void HandlePickupCollection(IPickup pickup, PickupEventData eventData)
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
            StageSession?.AddThrustTime(pickup.ThrustSeconds);
            return;
        }
        // An earlier delayed thrust still runs to its end; only the last one can be stopped by a reset.
        _pickupCoroutine = StartTask(AddThrustLater(pickup.ThrustSeconds, eventData.CollectDelay));
    }

    IEnumerator AddThrustLater(float seconds, float delay)
    {
        yield return new WaitForSeconds(delay);
        StageSession?.AddThrustTime(seconds);
    }

    void HandleSpeedChangePickup(IPickup pickup, IPickupEventData eventData)
    {
        RejectDelayedEffect(pickup, eventData);
        StageSession?.HandleSpeedChange(pickup);
    }

    void HandleColorSwapPickup(IPickup pickup, IPickupEventData eventData)
    {
        RejectDelayedEffect(pickup, eventData);
        RestartColorSwap();
    }

    // A swap under way gives way to the new one.
    void RestartColorSwap()
    {
        StopTask(SwapPlatformColorsAsync);
        StartTask(SwapPlatformColorsAsync);
    }

    void HandleInvertedControlsPickup(IPickup pickup, IPickupEventData eventData)
    {
        RejectDelayedEffect(pickup, eventData);
        StopTask<float>(InvertControlsAsync);
        StartTask<float>(InvertControlsAsync, pickup.ActiveDuration);
    }

    static void RejectDelayedEffect(IPickup pickup, IPickupEventData eventData)
    {
        if (eventData.CollectDelay > 0f)
            throw new NotImplementedException("The pickup " + pickup.Id + " has a collect delay, which its effects do not support.");
    }

    /// <summary>Turns every platform neutral, then deals the colours again; runs on engine time, so also while paused.</summary>
    IEnumerator SwapPlatformColorsAsync()
    {
        _isSwappingColors = true;
        var stageSession = StageSession ?? throw new InvalidOperationException("A colour swap needs a stage session.");
        var objective = stageSession.CurrentObjective ?? throw new InvalidOperationException("A colour swap needs a current objective.");
        var neutral = new NeutralPlatformColor();
        objective.ShufflePlatforms(stageSession.Stage.IsEndlessModeStage ? 1 : -1);
        foreach (var level in objective.Levels)
        foreach (var platform in level.Platforms)
            platform.SetToColorWithDelay(neutral, ColorSwapFadeSeconds);

        yield return new WaitForSeconds(ColorSwapSeconds);

        SetPlatformColors(objective, stageSession.Stage, false, true);
        _isSwappingColors = false;
        if (stageSession.Lift is { IsDocked: true, DockedLevel: { } docked } lift) HandleLiftDocked(lift, docked);
        ColorSwapCompleted.SafeInvoke();
    }

    /// <summary>Swaps the move requests for the given game seconds; a pause holds the spell.</summary>
    IEnumerator InvertControlsAsync(float duration)
    {
        _invertControls = true;
        var stageSession = StageSession;
        if (stageSession != null) yield return new WaitForGameSeconds(stageSession, duration);
        _invertControls = false;
    }

    void StopPickupEffects()
    {
        StopTask(SwapPlatformColorsAsync);
        if (_pickupCoroutine != null) StopTask(_pickupCoroutine);
        _pickupCoroutine = null;
    }
}
