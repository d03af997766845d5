namespace Engine.Core;

/// <summary>
/// The phases of one frame, in the order <see cref="Runtime.Frame"/> runs them; tests depend on the order.
/// A scene switch requested during a frame takes effect in the next frame's <see cref="SceneSwitch"/>.
/// </summary>
public enum FramePhase
{
    /// <summary>Apply a pending scene switch: the old scene's destroy steps, the new scene's installer, injection of every component, its start steps.</summary>
    SceneSwitch,

    /// <summary>Advance game time (the real clock in the window, a manual clock in tests).</summary>
    AdvanceTime,

    /// <summary>Run work posted to the main thread by other threads.</summary>
    PostedWork,

    /// <summary>
    /// Apply a new canvas or text scale asked for since the last frame (<see cref="Runtime.SetCanvas"/>,
    /// <see cref="Runtime.TextScale"/>) and raise <see cref="Runtime.LayoutChanged"/> once, so that the
    /// screens lay themselves out again before this frame's input reaches them.
    /// </summary>
    Layout,

    /// <summary>Deliver every input event received since the last frame, in order.</summary>
    Input,

    /// <summary>Start steps of components that have not started yet.</summary>
    Start,

    /// <summary>Per-frame steps of active components.</summary>
    Update,

    /// <summary>Resume timed tasks whose wait holds (seconds of game time, a predicate, the next frame).</summary>
    TimedTasks,

    /// <summary>Draw, then present.</summary>
    Draw,

    /// <summary>Resume end-of-frame waits (after drawing, so a screenshot there sees the finished frame).</summary>
    EndOfFrame,

    /// <summary>Destroy what was marked for destruction.</summary>
    Destroy,
}
