using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Lays an object's tree out again whenever its runtime's canvas or text scale changes
/// (<see cref="Runtime.LayoutChanged"/>), for as long as the object lives: made by
/// <see cref="Layout.Follow"/>. It subscribes at its start step and unsubscribes when the object is
/// destroyed. A change that came between the hook's making and its start (an object made in one frame
/// starts in the next, after that frame's layout phase) is caught up at the start step, so no change is
/// missed; otherwise the start step does nothing. Everything runs on the main thread. A copied tree (a
/// template's instance) does not carry the hook along: the relayout names the original's objects.
/// </summary>
public sealed class LayoutHook : Component
{
    private Action? _relayout;
    private Runtime? _runtime;
    private int _laidOutAt = int.MinValue;

    internal void Set(Action relayout, int laidOutAt)
    {
        _relayout = relayout;
        _laidOutAt = laidOutAt;
    }

    internal override bool HasFrameStep => false;

    protected internal override void Start()
    {
        _runtime = Runtime;
        _runtime.LayoutChanged += OnLayoutChanged;
        if (_runtime.LayoutVersion != _laidOutAt)
        {
            OnLayoutChanged();
        }
    }

    private void OnLayoutChanged()
    {
        if (IsDestroyed || _runtime is null)
        {
            return;
        }

        _laidOutAt = _runtime.LayoutVersion;
        _relayout?.Invoke();
    }

    protected internal override void OnDestroy()
    {
        if (_runtime is not null)
        {
            _runtime.LayoutChanged -= OnLayoutChanged;
            _runtime = null;
        }

        _relayout = null;
    }

    /// <summary>
    /// A copy (a template's instance) does not follow: the relayout names the original's objects. The code
    /// that makes the instance gives it a hook of its own.
    /// </summary>
    protected internal override void OnCopied()
    {
        _runtime = null;
        _relayout = null;
    }
}
