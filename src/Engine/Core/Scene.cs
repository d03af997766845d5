namespace Engine.Core;

/// <summary>A loaded scene: its root objects in drawing order, and its own container scope.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    public Scene(string name) => Name = name;

    public string Name { get; }

    public Runtime? Runtime { get; internal set; }

    /// <summary>The scene's container scope, set while the scene is loaded.</summary>
    public Injection.DiContainer? Container { get; internal set; }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Creates an object at the root of the scene (or under <paramref name="parent"/>).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        Add(go, parent);
        return go;
    }

    /// <summary>Adds an object tree to the scene, at the root or under <paramref name="parent"/>.</summary>
    public void Add(GameObject go, Transform? parent = null)
    {
        if (parent is null)
        {
            AddRootInternal(go);
        }
        else
        {
            Adopt(go);
            go.Transform.SetParent(parent, worldPositionStays: false);
        }
    }

    /// <summary>Counts a change of this scene's trees in its runtime's <see cref="Core.HierarchyVersion"/>.</summary>
    internal void HierarchyChanged() => Runtime?.HierarchyVersion.Changed();

    internal void AddRootInternal(GameObject go)
    {
        Adopt(go);
        if (!_roots.Contains(go))
        {
            _roots.Add(go);
            HierarchyChanged();
        }
    }

    /// <summary>Makes this scene the owner of an object tree (its components start at the next start step).</summary>
    internal void Adopt(GameObject go)
    {
        if (go.Scene != this)
        {
            go.Scene?.RemoveRoot(go);
            go.Scene = this;
        }

        foreach (Transform child in go.Transform.Children)
        {
            Adopt(child.GameObject);
        }
    }

    internal void RemoveRoot(GameObject go)
    {
        if (_roots.Remove(go))
        {
            HierarchyChanged();
        }
    }

    internal void MoveRootLast(GameObject go)
    {
        if (_roots.Remove(go))
        {
            _roots.Add(go);
            HierarchyChanged();
        }
    }

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    /// <summary>The first active object with the given tag, searched through the whole hierarchy.</summary>
    public GameObject? FindWithTag(string tag) => FindFirst(tag, static (go, t) => go.Tag == t && go.ActiveInHierarchy);

    /// <summary>The first object with the given name, active or not, searched through the whole hierarchy.</summary>
    public GameObject? Find(string name) => FindFirst(name, static (go, n) => go.Name == n);

    /// <summary>The first object, parents before children and roots in order, that <paramref name="match"/> accepts.</summary>
    private GameObject? FindFirst(string key, Func<GameObject, string, bool> match)
    {
        foreach (GameObject root in _roots)
        {
            GameObject? found = FindFirst(root, key, match);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindFirst(GameObject go, string key, Func<GameObject, string, bool> match)
    {
        if (match(go, key))
        {
            return go;
        }

        foreach (Transform child in go.Transform.Children)
        {
            GameObject? found = FindFirst(child.GameObject, key, match);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component in the scene, parents before children, in drawing order.</summary>
    public List<Component> AllComponents()
    {
        var list = new List<Component>();
        CollectComponents(list);
        return list;
    }

    public void CollectComponents(List<Component> into)
    {
        foreach (GameObject root in _roots)
        {
            root.CollectComponents(into);
        }
    }

    internal void DestroyAll()
    {
        foreach (GameObject root in _roots.ToArray())
        {
            root.DestroyNow();
        }

        _roots.Clear();
        HierarchyChanged();
    }
}
