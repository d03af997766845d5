using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Engine.Core;

namespace Engine.Injection;

/// <summary>
/// A scope of the container. Registrations answer requests; a request the scope cannot answer goes
/// to its parent. Single services live as long as the scope. When the scope ends, every disposable it
/// made is disposed, newest first, however it was bound (single or transient, constructed, made by a
/// method or as a new component); what it was given (an instance, a resource, a component already in
/// the scene) belongs to whoever made it and is left alone.
/// Fields and settable properties marked [Inject] are filled; an [Inject] property with no setter is
/// refused with an <see cref="InjectionException"/> when the scope is built or the object injected.
/// </summary>
public sealed class DiContainer : IDisposable
{
    private static readonly ConcurrentDictionary<Type, InjectMember[]> InjectMembersByType = new();

    private readonly Dictionary<Type, Registration> _registrations = new();
    private readonly List<Registration> _ordered = new();
    private readonly List<IDisposable> _disposables = new();
    private readonly HashSet<IDisposable> _tracked = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Type> _resolving = new();
    private bool _built;
    private bool _disposed;

    public DiContainer(DiContainer? parent = null, Runtime? runtime = null)
    {
        Parent = parent;
        Runtime = runtime ?? parent?.Runtime;
        Add(new Registration(typeof(DiContainer), [typeof(DiContainer)]) { Instance = this });
    }

    public DiContainer? Parent { get; }

    /// <summary>The runtime whose scenes receive instantiated templates and new objects.</summary>
    public Runtime? Runtime { get; }

    /// <summary>The scene this scope belongs to, if it is a scene scope.</summary>
    public Scene? Scene { get; internal set; }

    public DiContainer CreateSubContainer() => new(this, Runtime);

    // ---- registration -------------------------------------------------------------------------

    /// <summary>Registers <typeparamref name="T"/>; choose how it is made with the returned binder.</summary>
    public Binder<T> Bind<[DynamicallyAccessedMembers(Reflected.Injected)] T>() where T : class => new(this, [typeof(T)]);

    /// <summary>Registers <typeparamref name="T"/> as itself and as each interface it implements.</summary>
    public Binder<T> BindInterfacesAndSelfTo<[DynamicallyAccessedMembers(Reflected.Injected)] T>() where T : class
    {
        Type[] contracts = [typeof(T), .. typeof(T).GetInterfaces()];
        return new Binder<T>(this, contracts, withInterfaces: true);
    }

    /// <summary>Declares a signal: one object of it for this scope.</summary>
    public void DeclareSignal<[DynamicallyAccessedMembers(Reflected.Injected)] TSignal>() where TSignal : class, new()
    {
        Bind<TSignal>().FromMethod(_ => new TSignal()).AsSingle();
    }

    /// <summary>Registers an existing object.</summary>
    public void BindInstance<[DynamicallyAccessedMembers(Reflected.Injected)] T>(T instance) where T : class
        => Add(new Registration(typeof(T), [typeof(T)]) { Instance = instance, CheckMembers = static () => InjectMembers(typeof(T)) });

    /// <summary>Binds a factory whose <c>Create()</c> makes a <typeparamref name="T"/>.</summary>
    public FactoryBinder<T, TFactory> BindFactory<T, [DynamicallyAccessedMembers(Reflected.Injected)] TFactory>() where T : class where TFactory : PlaceholderFactory<T>, new()
        => new(this);

    /// <summary>Binds a factory whose <c>Create(param)</c> makes a <typeparamref name="T"/>.</summary>
    public FactoryBinder<TParam, T, TFactory> BindFactory<TParam, T, [DynamicallyAccessedMembers(Reflected.Injected)] TFactory>() where TFactory : PlaceholderFactory<TParam, T>, new()
        => new(this);

    internal void Add(Registration reg)
    {
        if (_disposed)
        {
            throw new InjectionException("the scope has ended");
        }

        foreach (Type contract in reg.Contracts)
        {
            _registrations[contract] = reg;
        }

        _ordered.Add(reg);
    }

    public bool HasBinding(Type type) => _registrations.ContainsKey(type) || (Parent?.HasBinding(type) ?? false);

    public bool HasBinding<T>() => HasBinding(typeof(T));

    // ---- building and ending ------------------------------------------------------------------

    /// <summary>
    /// Ends the installation of this scope: checks the [Inject] members of every registered type, makes
    /// the eager singles, then calls <see cref="IInitializable.Initialize"/> on the initialisable singles
    /// registered with their interfaces, in registration order.
    /// </summary>
    public void Build()
    {
        if (_built)
        {
            return;
        }

        foreach (Registration reg in _ordered)
        {
            reg.CheckMembers?.Invoke();
        }

        _built = true;
        foreach (Registration reg in _ordered.ToArray())
        {
            if (reg.NonLazy || (reg.WithInterfaces && typeof(IInitializable).IsAssignableFrom(reg.Concrete)))
            {
                Resolve(reg.Contracts[0]);
            }
        }

        foreach (Registration reg in _ordered.ToArray())
        {
            if (reg.WithInterfaces && reg.Instance is IInitializable init && !reg.Initialized)
            {
                reg.Initialized = true;
                init.Initialize();
            }
        }
    }

    /// <summary>Ends the scope: disposes what it made (newest first) and destroys the objects it owns.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        for (int i = _disposables.Count - 1; i >= 0; i--)
        {
            try
            {
                _disposables[i].Dispose();
            }
            catch (Exception e)
            {
                Runtime?.Log.Error($"dispose of {_disposables[i].GetType().Name} failed: {e}");
            }
        }

        _disposables.Clear();
        _tracked.Clear();
        foreach (Registration reg in _ordered)
        {
            if (reg.OwnedObject is { } owned)
            {
                GameObject.Destroy(owned);
            }
        }
    }

    // ---- resolving ----------------------------------------------------------------------------

    public T Resolve<T>() => (T)Resolve(typeof(T));

    public object Resolve(Type type) => TryResolve(type, out object? value)
        ? value!
        : throw new InjectionException($"no registration for {Describe(type)} in this scope or its parents");

    public bool TryResolve(Type type, out object? value)
    {
        for (DiContainer? c = this; c is not null; c = c.Parent)
        {
            if (c._registrations.TryGetValue(type, out Registration? reg))
            {
                value = c.Produce(reg, type);
                return true;
            }
        }

        value = null;
        return false;
    }

    private object Produce(Registration reg, Type requested)
    {
        if (reg.Lifetime == Lifetime.Single && reg.Instance is not null)
        {
            return reg.Instance;
        }

        if (!_resolving.Add(reg.Concrete))
        {
            throw new InjectionException($"circular dependency while making {Describe(reg.Concrete)}");
        }

        try
        {
            object made = reg.Make!(this);
            if (reg.MadeByScope && made is IDisposable d && _tracked.Add(d))
            {
                _disposables.Add(d);
            }

            if (reg.Lifetime == Lifetime.Single)
            {
                reg.Instance = made;

                if (_built && reg.WithInterfaces && made is IInitializable init && !reg.Initialized)
                {
                    reg.Initialized = true;
                    init.Initialize();
                }
            }

            return made;
        }
        catch (InjectionException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new InjectionException($"making {Describe(reg.Concrete)} for {Describe(requested)} failed: {e.Message}", e);
        }
        finally
        {
            _resolving.Remove(reg.Concrete);
        }
    }

    /// <summary>Makes a new <typeparamref name="T"/> with constructor and field injection, without registering it.</summary>
    public T Instantiate<[DynamicallyAccessedMembers(Reflected.Injected)] T>() => (T)Instantiate(typeof(T));

    public object Instantiate([DynamicallyAccessedMembers(Reflected.Injected)] Type type)
    {
        ConstructorInfo ctor = ChooseConstructor(type);
        ParameterInfo[] ps = ctor.GetParameters();
        object?[] args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            if (!TryResolve(ps[i].ParameterType, out args[i]))
            {
                throw new InjectionException($"no registration for {Describe(ps[i].ParameterType)}, needed by the constructor of {Describe(type)}");
            }
        }

        object made = ctor.Invoke(args);
        InjectInto(made, type);
        return made;
    }

    private static ConstructorInfo ChooseConstructor([DynamicallyAccessedMembers(Reflected.Injected)] Type type)
    {
        ConstructorInfo[] ctors = type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
        ConstructorInfo? marked = ctors.FirstOrDefault(c => c.IsDefined(typeof(InjectAttribute)));
        if (marked is not null)
        {
            return marked;
        }

        ConstructorInfo[] publics = ctors.Where(c => c.IsPublic).ToArray();
        if (publics.Length == 0)
        {
            // Also what a trimmed build that lost the constructors would see; the build keeps them for every
            // type that reaches the container through its generic entry points.
            throw new InjectionException($"{Describe(type)} has no public constructor (if it declares one, a trimmed build removed it: bind the type through Bind<T> or keep its assembly whole)");
        }

        return publics.OrderByDescending(c => c.GetParameters().Length).First();
    }

    /// <summary>Fills every [Inject] field and property of a component (its base classes included).</summary>
    public void Inject(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        InjectInto(component, component.GetType());
    }

    /// <summary>Fills every [Inject] field and property of <paramref name="target"/>, of the type the caller names (its base classes included).</summary>
    public void Inject<[DynamicallyAccessedMembers(Reflected.Injected)] T>(T target) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is Component component)
        {
            Inject(component);
            return;
        }

        if (target.GetType() != typeof(T))
        {
            throw new InjectionException($"inject a {Describe(target.GetType())} as itself, not as a {Describe(typeof(T))}: its own [Inject] members would be missed");
        }

        InjectInto(target, typeof(T));
    }

    private void InjectInto(object target, [DynamicallyAccessedMembers(Reflected.Injected)] Type type)
    {
        foreach (InjectMember member in InjectMembers(type))
        {
            if (TryResolve(member.Type, out object? value))
            {
                member.Set(target, value);
            }
            else if (!member.Optional)
            {
                throw new InjectionException($"no registration for {Describe(member.Type)}, needed by the {member.Kind} {member.Name} of {Describe(target.GetType())}");
            }
        }
    }

    /// <summary>Injects every component of an object tree, parents first.</summary>
    public void InjectGameObject(GameObject root)
    {
        var components = new List<Component>();
        root.CollectComponents(components);
        foreach (Component c in components)
        {
            Inject(c);
        }
    }

    /// <summary>
    /// The [Inject] fields and properties of a type, found once per type. A property the container
    /// cannot set (no setter, or an indexer) is refused rather than left empty.
    /// </summary>
    internal static InjectMember[] InjectMembers([DynamicallyAccessedMembers(Reflected.Injected)] Type type)
    {
        if (InjectMembersByType.TryGetValue(type, out InjectMember[]? known))
        {
            return known;
        }

        return InjectMembersByType.GetOrAdd(type, FindInjectMembers(type));
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Reflected.BaseTypesKept)]
    private static InjectMember[] FindInjectMembers([DynamicallyAccessedMembers(Reflected.Injected)] Type t)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var members = new List<InjectMember>();
        for (Type? k = t; k is not null && k != typeof(object); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(Declared))
            {
                if (f.GetCustomAttribute<InjectAttribute>() is { } inject)
                {
                    members.Add(new InjectMember(f, inject.Optional));
                }
            }

            foreach (PropertyInfo p in k.GetProperties(Declared))
            {
                if (p.GetCustomAttribute<InjectAttribute>() is not { } inject)
                {
                    continue;
                }

                MethodInfo? setter = p.GetSetMethod(nonPublic: true);
                if (setter is null || p.GetIndexParameters().Length > 0)
                {
                    throw new InjectionException(
                        $"the property {p.Name} of {Describe(t)} is marked [Inject] but has no setter the container can use; give it a setter or make it a field");
                }

                members.Add(new InjectMember(p, setter, inject.Optional));
            }
        }

        return members.ToArray();
    }

    /// <summary>
    /// Instantiates the template <paramref name="templateName"/> into the current scene, names the new
    /// object, injects every component in it, and returns the new object.
    /// </summary>
    public GameObject InstantiateTemplate(string templateName, string? objectName = null, Transform? parent = null)
    {
        Runtime runtime = Runtime ?? throw new InjectionException("this container has no runtime to instantiate templates into");
        GameObject go;
        try
        {
            go = runtime.Resources.InstantiateTemplate(templateName);
        }
        catch (MissingResourceException e)
        {
            throw new InjectionException(e.Message, e);
        }

        if (objectName is not null)
        {
            go.Name = objectName;
        }

        Scene scene = runtime.ActiveScene ?? runtime.PersistentScene;
        scene.Add(go, parent);
        InjectGameObject(go);
        return go;
    }

    internal static string Describe(Type t)
    {
        if (!t.IsGenericType)
        {
            return t.Name;
        }

        string name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>";
    }
}
