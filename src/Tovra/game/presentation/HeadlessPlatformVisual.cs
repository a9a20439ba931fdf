/*
 * Models a platform's tint as two separate facts, the colour held and whether it shows, so
 * SetColor can store a tint that Activate reveals later. ResetToColor finishes in a delayed
 * callback, which means the old tint stays in place until the fade time has passed. SetColor,
 * ResetToColor and Activate log themselves; Hide changes the state without an entry. For a
 * hand-placed view the For... values must be set before IsPlatform can match it.
 */
using Engine;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;

namespace Tovra.Visuals;

/// <summary>
/// The platform view without drawing. It keeps the tint it was given and whether it shows it, and records every
/// colour call in <see cref="ColorCalls"/>. A hand-placed one names the stage, objective, floor and side it is for.
/// </summary>
public sealed class HeadlessPlatformVisual : VarnBase, IPlatformVisual
{
    /// <summary>
    /// One shape serves three calls, so values a call does not take are filled in: SetColor and
    /// Activate log a fade time of 0, and ResetToColor logs both flags as false.
    /// </summary>
    public readonly record struct ColorCall(string Call, IColorProfile? Color, bool IsPending, bool AutoActivate, float FadeTime);

    public List<ColorCall> ColorCalls { get; } = new();
    /// <summary>The tint given last; shown only while <see cref="IsColorShown"/>.</summary>
    public IColorProfile? Tint { get; private set; }
    public bool IsColorShown { get; private set; }
    public bool IsHidden { get; private set; }
    public bool IsFrozen { get; private set; }
    public int Highlights { get; private set; }
    public int FloorInObjective { get; private set; }
    public int FloorInTower { get; private set; }
    public bool IsLeftSide { get; private set; }
    public bool IsTopFloor { get; private set; }
    public IObjectiveSession? ObjectiveSession { get; private set; }

    public bool WasManuallyGenerated { get; set; }
    /// <summary>What a hand-placed view is for.</summary>
    public string? ForStageId { get; set; }
    public string? ForObjectiveId { get; set; }
    public int ForLevel { get; set; }
    public bool ForLeftSide { get; set; }

    public void Setup(IStageSession session, int floorInObjective, int floorInTower, bool isLeftSide, bool isTopFloor)
    {
        FloorInObjective = floorInObjective;
        FloorInTower = floorInTower;
        IsLeftSide = isLeftSide;
        IsTopFloor = isTopFloor;
        // Only the hidden flag is cleared. After a Hide the colour stays off until SetColor with
        // auto-activation, Activate or ResetToColor shows it.
        IsHidden = false;
    }

    /// <summary>
    /// A generated view fails on the first test whatever its other values are. Ids are compared
    /// exactly, including case, and all four values must agree: a view for level 3 on the left is
    /// no match for level 3 on the right.
    /// </summary>
    public bool IsPlatform(string stageId, string objectiveId, int level, bool leftSide) =>
        WasManuallyGenerated && string.Equals(ForStageId, stageId, StringComparison.Ordinal) &&
        string.Equals(ForObjectiveId, objectiveId, StringComparison.Ordinal) && ForLevel == level && ForLeftSide == leftSide;

    public void Hide()
    {
        IsHidden = true;
        IsColorShown = false;
    }

    public void SetColor(IColorProfile? color, bool isPending, bool autoActivateColor)
    {
        ColorCalls.Add(new ColorCall(nameof(SetColor), color, isPending, autoActivateColor, 0f));
        // A null colour is logged but leaves the tint and its visibility as they were. Without
        // auto-activation the new tint is stored and a colour already showing stays shown.
        if (color == null) return;
        Tint = color;
        if (autoActivateColor) IsColorShown = true;
    }

    public void ResetToColor(IColorProfile? color, float fadeTime)
    {
        ColorCalls.Add(new ColorCall(nameof(ResetToColor), color, false, false, fadeTime));
        if (color == null) return;
        // The colour goes off at once and comes back with the new tint after the delay. With a
        // fade time of 0.5, an Activate at 0.2 would show the old tint until the callback replaces
        // it.
        IsColorShown = false;
        Delay(fadeTime, () =>
        {
            Tint = color;
            IsColorShown = true;
        });
    }

    public void Activate()
    {
        ColorCalls.Add(new ColorCall(nameof(Activate), Tint, false, true, 0f));
        IsColorShown = true;
    }

    public void Highlight() => Highlights++;
    public void PassengerArrived(IPassenger passenger) { }
    public void ConfusedPassengerArrived(IPassenger passenger) { }
    public void PassengerLeft(IPassenger passenger) { }
    public void Freeze() => IsFrozen = true;
    public void Unfreeze() => IsFrozen = false;

    public void StartObjective(IObjectiveSession session) => ObjectiveSession = session;
    public void Pause() { }
    public void Resume() { }
    public void Revive(IReviveData data) { }
    public void Restart() { }
    public void FinishObjective(IObjectiveCompletedData data) { }
    public void FinishStage(IStageCompletedData data) { }
    public void ObjectiveFailed(IObjectiveFailedData failedData) { }

    // A hand-placed view belongs to the scene and outlives the objective.
    public void Destroy()
    {
        if (!WasManuallyGenerated) EngineObject.Destroy(GameObject);
    }
}
