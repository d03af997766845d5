using System.Diagnostics.CodeAnalysis;
using Engine.Core;

namespace Engine.Injection;

internal enum Lifetime
{
    Single,
    Transient,
}

internal sealed class Registration
{
    public Registration(Type concrete, Type[] contracts)
    {
        Concrete = concrete;
        Contracts = contracts;
    }

    public Type Concrete { get; }

    /// <summary>Checks the [Inject] members of the type when the scope is built (none for the scope's own entry).</summary>
    public Action? CheckMembers { get; init; }

    public Type[] Contracts { get; }

    public Lifetime Lifetime { get; set; } = Lifetime.Single;

    public Func<DiContainer, object>? Make { get; set; }

    public object? Instance { get; set; }

    public bool NonLazy { get; set; }

    public bool WithInterfaces { get; init; }

    public bool Initialized { get; set; }

    /// <summary>
    /// Whether what <see cref="Make"/> returns is made by the scope (and so disposed by it), rather than
    /// given to it: an instance, a shared resource, a component already in the scene.
    /// </summary>
    public bool MadeByScope { get; set; }

    /// <summary>An object the scope made for this registration and destroys when it ends.</summary>
    public GameObject? OwnedObject { get; set; }
}

/// <summary>Says how a registered type is made and how long it lives.</summary>
public sealed class Binder<[DynamicallyAccessedMembers(Reflected.Injected)] T> where T : class
{
    private readonly Registration _reg;

    internal Binder(DiContainer container, Type[] contracts, bool withInterfaces = false)
    {
        _reg = new Registration(typeof(T), contracts) { WithInterfaces = withInterfaces, MadeByScope = true, CheckMembers = static () => DiContainer.InjectMembers(typeof(T)) };
        _reg.Make = static c => c.Instantiate<T>();
        container.Add(_reg);
    }

    /// <summary>One instance per scope, made at the first request.</summary>
    public Binder<T> AsSingle()
    {
        _reg.Lifetime = Lifetime.Single;
        return this;
    }

    /// <summary>A new instance for every receiver.</summary>
    public Binder<T> AsTransient()
    {
        _reg.Lifetime = Lifetime.Transient;
        return this;
    }

    /// <summary>Made while the scope is built, whether or not anything asks for it.</summary>
    public Binder<T> NonLazy()
    {
        _reg.NonLazy = true;
        return this;
    }

    public Binder<T> FromInstance(T instance)
    {
        _reg.Instance = instance;
        _reg.Make = _ => instance;
        _reg.MadeByScope = false;
        return this;
    }

    /// <summary>Made by <paramref name="make"/>; what it returns is the scope's, and disposed with it.</summary>
    public Binder<T> FromMethod(Func<DiContainer, T> make)
    {
        _reg.Make = make;
        _reg.MadeByScope = true;
        return this;
    }

    /// <summary>Loaded once from the resources by name; the resources keep it, so the scope does not dispose it.</summary>
    public Binder<T> FromResource(string assetName)
    {
        _reg.MadeByScope = false;
        _reg.Make = c =>
        {
            Runtime runtime = c.Runtime ?? throw new InjectionException("no runtime to load resources from");
            try
            {
                return runtime.Resources.LoadAsset<T>(assetName);
            }
            catch (MissingResourceException e)
            {
                throw new InjectionException(e.Message, e);
            }
        };
        return this;
    }

    /// <summary>The scope makes a new object of its own, owned by the scope, and adds the component to it.</summary>
    public Binder<T> FromNewComponentOnNewGameObject(string? objectName = null)
    {
        if (!typeof(Component).IsAssignableFrom(typeof(T)))
        {
            throw new InjectionException($"{typeof(T).Name} is not a component");
        }

        _reg.MadeByScope = true;
        _reg.Make = c =>
        {
            Runtime runtime = c.Runtime ?? throw new InjectionException("no runtime to create objects in");
            Scene scene = c.Scene ?? runtime.PersistentScene;
            GameObject go = scene.CreateObject(objectName ?? typeof(T).Name);
            var component = (Component)Activator.CreateInstance(typeof(T), nonPublic: true)!;
            go.AddComponent(component);
            _reg.OwnedObject = go;
            c.Inject(component);
            return component;
        };
        return this;
    }

    /// <summary>The component of this type already placed in the scope's scene; its object owns it.</summary>
    public Binder<T> FromComponentInScene()
    {
        _reg.MadeByScope = false;
        _reg.Make = c =>
        {
            Scene scene = c.Scene ?? throw new InjectionException($"{typeof(T).Name}: this scope has no scene to search");
            foreach (Component comp in scene.AllComponents())
            {
                if (comp is T t)
                {
                    return t;
                }
            }

            throw new InjectionException($"no {typeof(T).Name} component in scene \"{scene.Name}\"");
        };
        return this;
    }
}

/// <summary>Says how a bound factory makes its products.</summary>
public sealed class FactoryBinder<T, [DynamicallyAccessedMembers(Reflected.Injected)] TFactory> where T : class where TFactory : PlaceholderFactory<T>, new()
{
    private Func<DiContainer, T>? _make;

    internal FactoryBinder(DiContainer container)
    {
        container.Bind<TFactory>().FromMethod(c =>
        {
            var factory = new TFactory();
            Func<DiContainer, T> make = _make ?? throw new InjectionException($"{typeof(TFactory).Name} was bound without saying how it makes a {typeof(T).Name}");
            factory.Provider = () => make(c);
            return factory;
        }).AsSingle();
    }

    /// <summary>Instantiates a template into the current scene, names the object, injects it, and returns its <typeparamref name="T"/> component.</summary>
    public FactoryBinder<T, TFactory> FromTemplate(string templateName, string objectName)
    {
        _make = c =>
        {
            GameObject go = c.InstantiateTemplate(templateName, objectName);
            return go.GetComponent<T>() is { } product
                ? product
                : throw new InjectionException($"the template \"{templateName}\" has no {typeof(T).Name} component on its root");
        };
        return this;
    }

    /// <summary>Asks a custom factory, which the container makes and injects, for each product.</summary>
    public FactoryBinder<T, TFactory> FromFactory<[DynamicallyAccessedMembers(Reflected.Injected)] TCustom>() where TCustom : IFactory<T>
    {
        _make = c => c.Instantiate<TCustom>().Create();
        return this;
    }

    public FactoryBinder<T, TFactory> FromMethod(Func<DiContainer, T> make)
    {
        _make = make;
        return this;
    }
}

/// <summary>Says how a bound one-argument factory makes its products.</summary>
public sealed class FactoryBinder<TParam, T, [DynamicallyAccessedMembers(Reflected.Injected)] TFactory> where TFactory : PlaceholderFactory<TParam, T>, new()
{
    private Func<DiContainer, TParam, T>? _make;

    internal FactoryBinder(DiContainer container)
    {
        container.Bind<TFactory>().FromMethod(c =>
        {
            var factory = new TFactory();
            Func<DiContainer, TParam, T> make = _make ?? throw new InjectionException($"{typeof(TFactory).Name} was bound without saying how it makes a {typeof(T).Name}");
            factory.Provider = p => make(c, p);
            return factory;
        }).AsSingle();
    }

    /// <summary>Passes the argument to a custom factory, made and injected by the container for each call.</summary>
    public FactoryBinder<TParam, T, TFactory> FromFactory<[DynamicallyAccessedMembers(Reflected.Injected)] TCustom>() where TCustom : IFactory<TParam, T>
    {
        _make = (c, p) => c.Instantiate<TCustom>().Create(p);
        return this;
    }

    public FactoryBinder<TParam, T, TFactory> FromMethod(Func<DiContainer, TParam, T> make)
    {
        _make = make;
        return this;
    }
}
