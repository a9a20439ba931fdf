using System.Numerics;
using Engine;
using Engine.Animation;
using Varn;

namespace Tovra.Visuals;

/// <summary>
/// A lift model's themed effects: the pose its copy takes when it is revealed as a gift. The reveal grows the copy
/// from nothing to the scale the pose leaves it at.
/// </summary>
public abstract class LiftSpecialEffects : VarnBase
{
    Animator? _animator;
    readonly List<GameObject> _objectsToShowOnGifting = new();

    public Animator? Animator => _animator;
    protected IReadOnlyList<GameObject> ObjectsToShowOnGifting => _objectsToShowOnGifting;

    /// <summary>Sets the authored parts; the model's template calls it while it builds the model.</summary>
    public void Author(Animator? animator, params GameObject[] objectsToShowOnGifting)
    {
        _animator = animator;
        _objectsToShowOnGifting.Clear();
        _objectsToShowOnGifting.AddRange(objectsToShowOnGifting);
    }

    public abstract void ShowGiftRevealEffect();

    /// <summary>The theme's pose: its own object at (0, y, its z) and scaled by k; no y keeps the height.</summary>
    protected void Pose(float? y, float k)
    {
        var position = CachedTransform.LocalPosition;
        CachedTransform.LocalPosition = new Vector3(0f, y ?? position.Y, position.Z);
        CachedTransform.LocalScale = new Vector3(k);
    }
}

public sealed class ArcadeSpecialEffects : LiftSpecialEffects
{
    public override void ShowGiftRevealEffect() => Pose(0.4f, 1f);
}

public sealed class BalloonsSpecialEffects : LiftSpecialEffects
{
    public override void ShowGiftRevealEffect() => Pose(null, 0.9f);
}

public sealed class CrystalSpecialEffects : LiftSpecialEffects
{
    public override void ShowGiftRevealEffect() => Pose(1.8f, 1.2f);
}

public sealed class CupcakeSpecialEffects : LiftSpecialEffects
{
    public override void ShowGiftRevealEffect() => Pose(0.1f, 0.9f);
}

public sealed class HamburgerSpecialEffects : LiftSpecialEffects
{
    public override void ShowGiftRevealEffect() => Pose(0.7f, 1f);
}

public sealed class PuzzleCraneSpecialEffects : LiftSpecialEffects
{
    public override void ShowGiftRevealEffect() => Pose(0.7f, 1.1f);
}

public sealed class RocketSpecialEffects : LiftSpecialEffects
{
    public override void ShowGiftRevealEffect() => Pose(0.5f, 1f);
}

public sealed class SafeSpecialEffects : LiftSpecialEffects
{
    public override void ShowGiftRevealEffect() => Pose(0.7f, 1f);
}

public sealed class WildWestSpecialEffects : LiftSpecialEffects
{
    public override void ShowGiftRevealEffect() => Pose(0.3f, 1f);
}

/// <summary>
/// The capsule rises and sinks in its animation while the lift climbs or falls; a copy shown as a gift shows its
/// gift objects and stays in its climbing pose for good.
/// </summary>
public sealed class CapsuleSpecialEffects : LiftSpecialEffects
{
    public const string IsGoingUp = "IsGoingUp";
    public const string IsGoingDown = "IsGoingDown";
    internal static readonly int IsGoingUpId = Engine.Animation.Animator.ParameterId(IsGoingUp);
    internal static readonly int IsGoingDownId = Engine.Animation.Animator.ParameterId(IsGoingDown);
    // Per frame, so a slow drift shows neither.
    const float Threshold = 0.01f;

    Vector3 _newPos;
    bool _showingAsGift;

    public bool ShowingAsGift => _showingAsGift;

    protected override void Start() => _newPos = CachedTransform.Position;

    protected override void Update()
    {
        if (_showingAsGift) return;
        var y = CachedTransform.Position.Y;
        var animator = Animator;
        if (animator != null)
        {
            if (y - _newPos.Y > Threshold)
            {
                animator.SetBool(IsGoingUpId, true);
                animator.SetBool(IsGoingDownId, false);
            }
            else
            {
                animator.SetBool(IsGoingUpId, false);
                animator.SetBool(IsGoingDownId, _newPos.Y - y > Threshold);
            }
        }
        _newPos = CachedTransform.Position;
    }

    public override void ShowGiftRevealEffect()
    {
        Pose(0.2f, 0.8f);
        foreach (var shown in ObjectsToShowOnGifting) shown.SetActive(true);
        _showingAsGift = true;
        Animator?.SetBool(LiftVisual.AnimationKeys.Open, false);
        Animator?.SetBool(IsGoingUp, true);
    }
}
