using Engine;
using Engine.Rendering;

namespace Tovra.Visuals;

/// <summary>The game camera as the simulation sees it: the framing and the visible world.</summary>
public interface IGameCamera
{
    /// <summary>The visible world rectangle computed at creation, after the rig was raised.</summary>
    Rect DefaultBounds { get; }
    /// <summary>How far the camera rig was raised at creation so the view's bottom lies at y = 0.</summary>
    float AdjustmentOffset { get; }
    Camera Camera { get; }
    float ScreenMultiplier { get; }
    /// <summary>The horizontal distance from the centre line to the view's edge.</summary>
    float OutsideViewDistance { get; }
    float CameraTopPosition { get; }
    float CameraBottomPosition { get; }
    /// <summary>The visible world rectangle at the starting orthographic size plus the offset.</summary>
    Rect CalcViewBounds(float orthoSizeOffset);
    void ShakeCamera(float delay);
}
