using Engine.Core;

namespace Tavoro.Scenes;

/// <summary>
/// Lays the play screen out for the runtime's canvas and text scale: at its start step, before any other
/// start step of the screen (a bubble's first place reads it), and again in place at every
/// <see cref="Runtime.LayoutChanged"/> while the screen lives, so bubbles in flight, the taps already put
/// into them, the focus and a showing offer all stay as they are. Subscribed at the start step,
/// unsubscribed when the screen is destroyed; everything runs on the main thread.
/// </summary>
public sealed class PlayScreenLayout : Component
{
    private Runtime? _runtime;

    /// <summary>The screen's objects and where they go; set by the scene's layout.</summary>
    public PlayLayout Layout = null!;

    protected override void Start()
    {
        _runtime = Runtime;
        _runtime.LayoutChanged += Relayout;
        Relayout();
    }

    protected override void OnDestroy()
    {
        if (_runtime is not null)
        {
            _runtime.LayoutChanged -= Relayout;
            _runtime = null;
        }
    }

    private void Relayout()
    {
        if (_runtime is not null && !IsDestroyed)
        {
            Layout.Apply(_runtime.Canvas, _runtime.AppliedTextScale);
        }
    }
}
