using System.Collections.Concurrent;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Input;

/// <summary>
/// Pointer input. The host queues every press, release and move as its own event (from any thread);
/// in the frame's <see cref="FramePhase.Input"/> phase each one is delivered, in order, to the object under the pointer: a press
/// to the first press handler found from the hit object upward, the release to the object that got the
/// press, and a click when the release happens over that same object. Typed text and editing keys are
/// queued the same way and delivered, after the pointer events, to the handler holding the text focus.
/// </summary>
public sealed class EventSystem
{
    private readonly Runtime _runtime;
    private readonly ConcurrentQueue<PointerEvent> _queue = new();
    private readonly ConcurrentQueue<TextInputEvent> _textQueue = new();
    private readonly Dictionary<int, PointerState> _states = new();
    private readonly List<Graphic> _hitCandidates = new();
    private readonly List<Component> _handlerScratch = new();
    private int? _primaryTouch;
    private int _targetsVersion;
    private bool _targetsStale = true;
    private ITextInputHandler? _textFocus;

    internal EventSystem(Runtime runtime) => _runtime = runtime;

    internal Runtime Runtime => _runtime;

    /// <summary>When false, only the first finger down counts; further touches are ignored until it lifts.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public int QueuedCount => _queue.Count;

    /// <summary>Pointer events, typed text or keys are waiting for the next frame's <see cref="FramePhase.Input"/> phase.</summary>
    public bool HasQueued => !_queue.IsEmpty || !_textQueue.IsEmpty;

    /// <summary>Queues one pointer event; safe from any thread.</summary>
    public void Enqueue(PointerEvent e) => _queue.Enqueue(e);

    /// <summary>Queues typed text (one or more characters, as the host's text-input event gives them); safe from any thread.</summary>
    public void EnqueueText(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            _textQueue.Enqueue(new TextInputEvent(text, null));
        }
    }

    /// <summary>Queues an editing key press (Backspace, Enter, Escape ...); safe from any thread.</summary>
    public void EnqueueKey(EditKey key) => _textQueue.Enqueue(new TextInputEvent(null, key));

    /// <summary>
    /// Queues one key press: its editing meaning goes to the text field holding the focus, its navigation
    /// meaning (press, back, move the focus ring) to the screen when no field has the focus. Safe from any thread.
    /// </summary>
    public void EnqueueKey(EditKey? key, NavigationKey? navigation) => _textQueue.Enqueue(new TextInputEvent(null, key, navigation));

    /// <summary>Moves the keyboard's focus ring and presses buttons for keys that no text field takes.</summary>
    public KeyboardNavigation Navigation { get; } = new();

    /// <summary>The handler that receives text and editing keys, or null when none has the focus.</summary>
    public ITextInputHandler? TextFocus
    {
        get
        {
            if (_textFocus is Component { IsDestroyed: true })
            {
                _textFocus = null;
            }

            return _textFocus;
        }
    }

    /// <summary>True while a handler wants text: the host turns its text input (and input method) on for it.</summary>
    public bool WantsTextInput => TextFocus is not null;

    /// <summary>
    /// Whether the player used a controller last (set by the host on a controller's press, cleared by a
    /// mouse press or a key): hints name the controller's buttons while it is.
    /// </summary>
    public bool ControllerInUse
    {
        get => _controllerInUse;
        set
        {
            if (_controllerInUse != value)
            {
                _controllerInUse = value;
                Runtime.VisualVersion.Changed();
            }
        }
    }

    private bool _controllerInUse;

    /// <summary>Gives the text focus to <paramref name="handler"/> (null takes it away).</summary>
    public void SetTextFocus(ITextInputHandler? handler) => _textFocus = handler;

    /// <summary>A press and a release at one point, as a tap.</summary>
    public void EnqueueTap(Vector2 canvasPosition, int pointerId = PointerEvent.MousePointerId)
    {
        Enqueue(new PointerEvent(PointerEventKind.Down, pointerId, canvasPosition));
        Enqueue(new PointerEvent(PointerEventKind.Up, pointerId, canvasPosition));
    }

    /// <summary>The frame's <see cref="FramePhase.Input"/> phase.</summary>
    internal void DeliverQueued()
    {
        _targetsStale = true;
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out PointerEvent e); i++)
        {
            try
            {
                Deliver(e);
            }
            catch (Exception ex)
            {
                _runtime.Log.Error($"pointer event handling failed: {ex}");
            }
        }

        // Text and editing keys go to the focused handler, after the frame's pointer events; with no
        // focus they are dropped.
        int textCount = _textQueue.Count;
        for (int i = 0; i < textCount && _textQueue.TryDequeue(out TextInputEvent t); i++)
        {
            // A press that is only a move or a press of the focus ring (a controller's) goes to the ring even
            // while a field has the text focus: the on-screen keyboard's keys are reached that way.
            ITextInputHandler? focus = TextFocus;
            if (focus is null || focus is Component { IsLive: false } || (!t.IsText && t.Key is null))
            {
                if (t.Navigation is { } navigation)
                {
                    try
                    {
                        Navigation.Handle(navigation, this);
                    }
                    catch (Exception ex)
                    {
                        _runtime.Log.Error($"key handling failed: {ex}");
                    }
                }

                continue;
            }

            try
            {
                if (t.IsText)
                {
                    focus.OnTextInput(t.Text!);
                }
                else if (t.Key is { } key)
                {
                    focus.OnEditKey(key);
                }
            }
            catch (Exception ex)
            {
                _runtime.Log.Error($"text input handling failed: {ex}");
            }
        }
    }

    private void Deliver(PointerEvent e)
    {
        if (e.IsTouch && !MultiTouchEnabled)
        {
            if (e.Kind == PointerEventKind.Down)
            {
                if (_primaryTouch is not null && _primaryTouch != e.PointerId)
                {
                    return;
                }

                _primaryTouch = e.PointerId;
            }
            else if (_primaryTouch != e.PointerId)
            {
                return;
            }
            else if (e.Kind == PointerEventKind.Up)
            {
                _primaryTouch = null;
            }
        }
        else if (e.IsTouch && e.Kind == PointerEventKind.Up && _primaryTouch == e.PointerId)
        {
            _primaryTouch = null;
        }

        Vector3 world = _runtime.Canvas.CanvasToWorld(e.CanvasPosition);
        switch (e.Kind)
        {
            case PointerEventKind.Down:
                Press(e, world);
                break;
            case PointerEventKind.Up:
                Release(e, world);
                break;
            default:
                if (_states.TryGetValue(e.PointerId, out PointerState? moving) && moving.Down && moving.Data is not null)
                {
                    moving.Data.Position = e.CanvasPosition;
                    moving.Data.WorldPosition = world;
                }

                break;
        }
    }

    private void Press(PointerEvent e, Vector3 world)
    {
        GameObject? hit = HitTest(world);
        if (!_states.TryGetValue(e.PointerId, out PointerState? state))
        {
            state = new PointerState();
            _states[e.PointerId] = state;
        }

        // One data object per pointer, reused from press to press (the tap path allocates nothing).
        PointerEventData data = state.Data ??= new PointerEventData();
        data.PointerId = e.PointerId;
        data.Position = e.CanvasPosition;
        data.PressPosition = e.CanvasPosition;
        data.WorldPosition = world;
        data.PointerEnter = hit;

        GameObject? downTarget = FindHandler<IPointerDownHandler>(hit);
        GameObject? clickTarget = FindHandler<IPointerClickHandler>(hit);
        state.Data = data;
        state.PressTarget = downTarget ?? clickTarget;
        state.ClickTarget = clickTarget;
        state.Down = true;
        data.PointerPress = state.PressTarget;
        if (downTarget is not null)
        {
            Send(downTarget, PointerEventKind.Down, data, click: false);
        }
    }

    private void Release(PointerEvent e, Vector3 world)
    {
        if (!_states.TryGetValue(e.PointerId, out PointerState? state) || !state.Down || state.Data is null)
        {
            return;
        }

        state.Down = false;
        PointerEventData data = state.Data;
        data.Position = e.CanvasPosition;
        data.WorldPosition = world;
        GameObject? hit = HitTest(world);
        data.PointerEnter = hit;
        if (state.PressTarget is { } press && GameObject.Exists(press))
        {
            Send(press, PointerEventKind.Up, data, click: false);
        }

        GameObject? clickNow = FindHandler<IPointerClickHandler>(hit);
        if (state.ClickTarget is { } click && click == clickNow && GameObject.Exists(click))
        {
            Send(click, PointerEventKind.Up, data, click: true);
        }

        state.PressTarget = null;
        state.ClickTarget = null;
    }

    private void Send(GameObject target, PointerEventKind kind, PointerEventData data, bool click)
    {
        _handlerScratch.Clear();
        _handlerScratch.AddRange(target.Components);
        foreach (Component c in _handlerScratch)
        {
            if (!c.Enabled || c.IsDestroyed || !target.ActiveInHierarchy)
            {
                continue;
            }

            if (click)
            {
                (c as IPointerClickHandler)?.OnPointerClick(data);
            }
            else if (kind == PointerEventKind.Down)
            {
                (c as IPointerDownHandler)?.OnPointerDown(data);
            }
            else
            {
                (c as IPointerUpHandler)?.OnPointerUp(data);
            }
        }
    }

    private static GameObject? FindHandler<T>(GameObject? from) where T : class
    {
        for (GameObject? go = from; go is not null; go = go.Transform.Parent?.GameObject)
        {
            IReadOnlyList<Component> components = go.Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c is T && c.Enabled)
                {
                    return go;
                }
            }
        }

        return null;
    }

    /// <summary>The topmost active object whose touch-receiving graphic contains the world point.</summary>
    public GameObject? HitTest(Vector3 world)
    {
        // The touch targets are gathered from the trees once a frame and again whenever the trees change
        // (HierarchyVersion), not on every event: most objects take no touches.
        int version = _runtime.HierarchyVersion.Value;
        if (_targetsStale || version != _targetsVersion)
        {
            _hitCandidates.Clear();
            CollectGraphics(_runtime.ActiveScene);
            CollectGraphics(_runtime.PersistentScene);
            _targetsVersion = version;
            _targetsStale = false;
        }

        for (int i = _hitCandidates.Count - 1; i >= 0; i--)
        {
            Graphic g = _hitCandidates[i];
            if (g.IsDestroyed || !g.Enabled || !g.RaycastTarget || !g.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            if (g.ContainsWorldPoint(world))
            {
                return g.GameObject;
            }
        }

        return null;
    }

    private void CollectGraphics(Scene? scene)
    {
        if (scene is null)
        {
            return;
        }

        // Indexed, not foreach over the read-only list: a tap must not allocate.
        IReadOnlyList<GameObject> roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            // Trees on other layers are drawn through a world view, not where they are: no touches.
            if (roots[i].Layer == 0)
            {
                Collect(roots[i]);
            }
        }
    }

    private void Collect(GameObject go)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        // Indexed loops, not foreach over the read-only lists: a tap must not allocate.
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.Enabled && g.RaycastTarget)
            {
                _hitCandidates.Add(g);
            }
        }

        IReadOnlyList<Transform> children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i].GameObject);
        }
    }

    private sealed class PointerState
    {
        public PointerEventData? Data { get; set; }

        public GameObject? PressTarget { get; set; }

        public GameObject? ClickTarget { get; set; }

        public bool Down { get; set; }
    }
}
