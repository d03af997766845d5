using System.Collections;

namespace Engine.Core;

/// <summary>
/// Base of everything placed on an object. The runtime calls the lifecycle steps: <see cref="Start"/>
/// once before the first <see cref="Update"/>, <see cref="Update"/> every frame while the object is
/// active, <see cref="OnApplicationPause"/> and <see cref="OnApplicationQuit"/> for the app, and
/// <see cref="OnDestroy"/> when the object goes away.
/// </summary>
// Every component type is read by reflection: the container fills its [Inject] members and the object
// copier remaps its references. So a trimmed build keeps what they read of every component type.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Engine.Injection.Reflected.Injected)]
public abstract class Component
{
    private bool _enabled = true;
    private List<Coroutine>? _coroutines;

    public GameObject GameObject { get; private set; } = null!;

    public Transform Transform => GameObject.Transform;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                HierarchyChanged();
            }
        }
    }

    public bool Started { get; internal set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The runtime that drives this component's scene.</summary>
    public Runtime Runtime => GameObject.Scene?.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on {GameObject.Name} is not in a running scene.");

    internal void Attach(GameObject owner) => GameObject = owner;

    /// <summary>Counts a change of the trees in this component's runtime (none before it is attached to an object).</summary>
    private protected void HierarchyChanged() => CountIn(GameObject, visual: false);

    /// <summary>Counts a change of what is shown in this component's runtime (none before it is attached to an object).</summary>
    private protected void VisualChanged() => CountIn(GameObject, visual: true);

    private static void CountIn(GameObject? owner, bool visual)
    {
        if (visual)
        {
            owner?.VisualChanged();
        }
        else
        {
            owner?.HierarchyChanged();
        }
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Called on a fresh copy made by <see cref="GameObject.Instantiate(GameObject, Transform?)"/>, after
    /// its references into the copied tree were remapped and before it joins a scene. A component drops
    /// here what must not be shared with its original: native caches, event listener lists, held state.
    /// </summary>
    protected internal virtual void OnCopied()
    {
    }

    /// <summary>A field-by-field copy of this component, detached and not started.</summary>
    internal Component CopyDetached()
    {
        var copy = (Component)MemberwiseClone();
        copy.GameObject = null!;
        copy.Started = false;
        copy.IsDestroyed = false;
        copy._coroutines = null;
        return copy;
    }

    /// <summary>Starts a timed task owned by this component; it ends when the component is destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var coroutine = new Coroutine(this, routine);
        (_coroutines ??= new List<Coroutine>()).Add(coroutine);
        Runtime.Coroutines.Start(coroutine);
        return coroutine;
    }

    internal void ForgetCoroutine(Coroutine coroutine) => _coroutines?.Remove(coroutine);

    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        HierarchyChanged();
        if (_coroutines is not null)
        {
            foreach (Coroutine c in _coroutines.ToArray())
            {
                c.Stop();
            }

            _coroutines.Clear();
        }

        GameObject.Scene?.Runtime?.Guard(this, "destroy", static c => c.OnDestroy());
    }

    /// <summary>Whether the component has a per-frame step (graphics have none: the frame's update pass leaves them out).</summary>
    internal virtual bool HasFrameStep => true;

    internal bool IsLive => !IsDestroyed && Enabled && GameObject.ActiveInHierarchy;

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}
