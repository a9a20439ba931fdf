using Engine;

namespace Tovra.Core;

// The per-frame step and the lift input.
public partial class GameManager
{
    const string FrameStepWork = "the frame step and lift input";

    public virtual MoveInput CurrentInput => throw NotBuiltYet(FrameStepWork);
    public virtual bool IsLockedForSingleInput => throw NotBuiltYet(FrameStepWork);
    public virtual bool CanMoveDown => throw NotBuiltYet(FrameStepWork);
    public virtual bool CanMoveUp => throw NotBuiltYet(FrameStepWork);
    public virtual bool HasUsedAllSingleTapMoves => throw NotBuiltYet(FrameStepWork);
    public virtual bool CanMoveSideways => throw NotBuiltYet(FrameStepWork);

    public virtual void RequestDownMove() => throw NotBuiltYet(FrameStepWork);
    public virtual void RequestUpMove() => throw NotBuiltYet(FrameStepWork);
    public virtual void RequestDoubleUpMove() => throw NotBuiltYet(FrameStepWork);
    public virtual void RequestDoubleDownMove() => throw NotBuiltYet(FrameStepWork);
    public virtual void ResetMove() => throw NotBuiltYet(FrameStepWork);
    public virtual void RequestShaftSwap() => throw NotBuiltYet(FrameStepWork);

    /// <summary>
    /// The developer keys of the frame, in their order, read only with --dev; true when the frame's keys end there
    /// (R erased the user data and with it the play session).
    /// </summary>
    internal bool ReadDeveloperKeys()
    {
        if (!Host.Application.DeveloperMode) return false;
        if (Input.GetKeyDown(Key.R))
        {
            ResetUserStats();
            return true;
        }
        if (Input.GetKeyDown(Key.M)) AddDebugCoins(DeveloperKeyCoins);
        return false;
    }

    /// <summary>The coins of the developer key M.</summary>
    public const int DeveloperKeyCoins = 3;
}
