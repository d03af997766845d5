namespace Engine.Core;

/// <summary>
/// A node of a scene: a name, a tag, an active flag, a transform and a list of components.
/// Objects are destroyed at the end of the frame in which <see cref="Destroy"/> was asked for.
/// </summary>
public sealed partial class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    private float _visualScale = 1f;
    private float _opacity = 1f;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>
    /// The drawing layer of a root object and its whole tree (children's own values are not read).
    /// Trees on layer 0 are drawn on the screen and take touches; trees on any other layer are drawn
    /// only by a <see cref="UI.WorldView"/> that shows that layer, and take no touches.
    /// </summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer != value)
            {
                _layer = value;
                HierarchyChanged();
            }
        }
    }

    public Transform Transform { get; }

    /// <summary>A drawing-only scale of the object and its children (a pressed button shrinks a little); touches ignore it.</summary>
    public float VisualScale
    {
        get => _visualScale;
        set => SetVisual(ref _visualScale, value);
    }

    /// <summary>A drawing-only opacity of the object and its children, from 0 to 1.</summary>
    public float Opacity
    {
        get => _opacity;
        set => SetVisual(ref _opacity, value);
    }

    /// <summary>The scene the object lives in; set when it is added to one.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Counts a change of the trees in the runtime this object's scene belongs to (none outside a scene).</summary>
    internal void HierarchyChanged()
    {
        MarkTreeChanged();
        Scene?.HierarchyChanged();
    }

    /// <summary>Counts a change of what is shown in the runtime this object's scene belongs to.</summary>
    internal void VisualChanged()
    {
        MarkTreeChanged();
        Scene?.Runtime?.VisualVersion.ObjectChanged();
    }

    /// <summary>
    /// The change epoch (<see cref="NextChangeEpoch"/>) in which this object's tree last changed: the object
    /// itself, or anything below it (a look, a place, an opacity, a child added, moved, switched or gone).
    /// A drawing of the tree made in a later epoch still shows it as it is, when it was drawn with the same
    /// map, opacity and clip.
    /// </summary>
    internal long TreeChangedIn { get; private set; }

    private static long _changeEpoch = 1;

    /// <summary>
    /// Ends the current change epoch and returns it: every change counted before this call has an epoch at
    /// most the returned one, and every change after it a later one. Epochs are shared by all runtimes (one
    /// runtime's walk only makes the others' changes look newer, which is safe).
    /// </summary>
    internal static long NextChangeEpoch() => Interlocked.Increment(ref _changeEpoch) - 1;

    /// <summary>Stamps this object and its ancestors with the current epoch (an ancestor already stamped has its own ancestors stamped too).</summary>
    private void MarkTreeChanged()
    {
        long epoch = Volatile.Read(ref _changeEpoch);
        TreeChangedIn = epoch;
        for (Transform? p = Transform.Parent; p is not null && p.GameObject.TreeChangedIn < epoch; p = p.Parent)
        {
            p.GameObject.TreeChangedIn = epoch;
        }
    }

    /// <summary>Sets a value the screen shows; a change (and only a change) is counted.</summary>
    internal void SetVisual<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            VisualChanged();
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    /// <summary>True once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True between the destroy request and the end of the frame.</summary>
    public bool IsMarkedForDestroy { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>An object "exists" while it is not null and has not been destroyed.</summary>
    public static bool Exists(GameObject? obj) => obj is not null && !obj.IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf != value)
        {
            _activeSelf = value;
            HierarchyChanged();
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject is not null)
        {
            throw new InvalidOperationException($"Component {component.GetType().Name} already belongs to {component.GameObject.Name}.");
        }

        component.Attach(this);
        _components.Add(component);
        HierarchyChanged();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (Transform child in Transform.Children)
        {
            T? found = child.GameObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of this object and of its descendants, parents first.</summary>
    public void CollectComponents(List<Component> into)
    {
        // One by one: most objects hold one component, and a copy of a range costs more than the add.
        // Indexed, not foreach over the read-only lists: this runs every frame and must not allocate.
        for (int i = 0; i < _components.Count; i++)
        {
            into.Add(_components[i]);
        }

        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.CollectComponents(into);
        }
    }

    /// <summary>Asks for the object (and its children) to be destroyed at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsMarkedForDestroy)
        {
            return;
        }

        obj.IsMarkedForDestroy = true;
        if (obj.Scene?.Runtime is { } runtime)
        {
            runtime.MarkForDestroy(obj);
        }
        else
        {
            obj.DestroyNow();
        }
    }

    /// <summary>Destroys the object and its children at once: their destroy steps run, children first.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        foreach (Transform child in Transform.Children.ToArray())
        {
            child.GameObject.DestroyNow();
        }

        IsDestroyed = true;
        HierarchyChanged();
        foreach (Component c in _components)
        {
            c.RunDestroy();
        }

        Transform.DetachFromParent();
        Scene?.RemoveRoot(this);
    }

    public override string ToString() => $"{Name} (GameObject)";
}
