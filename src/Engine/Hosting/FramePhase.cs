namespace Engine.Hosting;

/// <summary>
/// The steps of a frame, in order. Each phase is a run of <see cref="FrameSlot"/>s; a step added to a phase goes
/// to that phase's general slot.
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

/// <summary>
/// Every place in a frame where a step can run, in the order they run; the table at the top of
/// <see cref="EngineHost"/> says which phase each belongs to. Steps of one slot run in the order they were added.
/// </summary>
public enum FrameSlot
{
    /// <summary>The UI event system: pointer events to the topmost hit graphic.</summary>
    UIEvents,
    /// <summary>General steps of <see cref="FramePhase.Input"/>.</summary>
    Input,

    /// <summary>2D physics: bodies, contacts and their callbacks.</summary>
    Physics,
    /// <summary>General steps of <see cref="FramePhase.FixedUpdate"/>.</summary>
    FixedUpdate,

    /// <summary>General steps of <see cref="FramePhase.Update"/>.</summary>
    Update,
    /// <summary>Content loads spread over frames, one library a frame.</summary>
    ContentLoads,

    /// <summary>The tween engine.</summary>
    Tweens,
    /// <summary>General steps of <see cref="FramePhase.Tweens"/>.</summary>
    AfterTweens,

    /// <summary>The animator system.</summary>
    Animators,
    /// <summary>Cross-fades of UI graphics.</summary>
    UIFades,
    /// <summary>Particle systems.</summary>
    Particles,
    /// <summary>Audio voices.</summary>
    Audio,
    /// <summary>General steps of <see cref="FramePhase.Animators"/>.</summary>
    AfterAnimators,

    /// <summary>The world part of the draw list: cameras, culling, drawing order.</summary>
    WorldDraw,
    /// <summary>The UI part of the draw list.</summary>
    UIDraw,
    /// <summary>General steps of <see cref="FramePhase.Draw"/>: drawing on top of world and UI.</summary>
    Draw,

    /// <summary>Camera post-render notices, once the frame's draw list went to the backend.</summary>
    PostRender,
    /// <summary>General steps of <see cref="FramePhase.EndOfFrame"/>.</summary>
    EndOfFrame,
}

internal static class FrameSlots
{
    public const int Count = (int)FrameSlot.EndOfFrame + 1;

    /// <summary>The first slot of each phase; a phase runs up to the next phase's first slot.</summary>
    static readonly FrameSlot[] FirstOfPhase =
        [FrameSlot.UIEvents, FrameSlot.Physics, FrameSlot.Update, FrameSlot.Tweens, FrameSlot.Animators, FrameSlot.WorldDraw, FrameSlot.PostRender];

    static readonly FrameSlot[] GeneralOfPhase =
        [FrameSlot.Input, FrameSlot.FixedUpdate, FrameSlot.Update, FrameSlot.AfterTweens, FrameSlot.AfterAnimators, FrameSlot.Draw, FrameSlot.EndOfFrame];

    public static FrameSlot General(FramePhase phase) => GeneralOfPhase[(int)phase];

    public static (int First, int End) Range(FramePhase phase)
    {
        var p = (int)phase;
        return ((int)FirstOfPhase[p], p + 1 < FirstOfPhase.Length ? (int)FirstOfPhase[p + 1] : Count);
    }
}
