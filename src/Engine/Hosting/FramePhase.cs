namespace Engine.Hosting;

/// <summary>
/// The steps of a frame, in order. Engine systems (tweens, animators, physics, UI events, rendering) add their
/// work to a phase with <see cref="EngineHost.AddFrameStep"/>.
/// </summary>
public enum FramePhase
{
    /// <summary>After input was applied and pending Starts ran.</summary>
    Input,
    /// <summary>Each 50 Hz step, after the behaviours' FixedUpdate.</summary>
    FixedUpdate,
    /// <summary>After the behaviours' Update.</summary>
    Update,
    /// <summary>After tasks and invokes stepped.</summary>
    Tweens,
    /// <summary>After the behaviours' LateUpdate.</summary>
    Animators,
    /// <summary>Collects the draw list, just before it is drawn.</summary>
    Draw,
    /// <summary>After drawing and end-of-frame waits.</summary>
    EndOfFrame,
}
