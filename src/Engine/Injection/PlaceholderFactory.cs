namespace Engine.Injection;

/// <summary>
/// A factory bound in a container. Declare a nested <c>Factory : PlaceholderFactory&lt;T&gt;</c> and bind it
/// with <see cref="DiContainer.BindFactory{T,TFactory}"/>; the container decides how it makes a T.
/// </summary>
public class PlaceholderFactory<T> : IFactory<T>
{
    internal Func<T>? Provider { get; set; }

    public virtual T Create() => (Provider ?? throw new InjectionException($"{GetType().Name} was not bound by a container"))();
}

/// <summary>A bound factory that takes one argument.</summary>
public class PlaceholderFactory<TParam, T> : IFactory<TParam, T>
{
    internal Func<TParam, T>? Provider { get; set; }

    public virtual T Create(TParam param) => (Provider ?? throw new InjectionException($"{GetType().Name} was not bound by a container"))(param);
}
