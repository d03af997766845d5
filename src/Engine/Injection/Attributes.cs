namespace Engine.Injection;

/// <summary>
/// Marks a field, a settable property or a constructor the container fills. A property with no setter
/// is refused when its scope is built.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Constructor | AttributeTargets.Property)]
public sealed class InjectAttribute : Attribute
{
    /// <summary>When true, a missing registration leaves the field or property as it is instead of failing.</summary>
    public bool Optional { get; init; }
}

/// <summary>Called once after the scope that made the object has been built.</summary>
public interface IInitializable
{
    void Initialize();
}

/// <summary>A factory of the container: makes one <typeparamref name="T"/>.</summary>
public interface IFactory<out T>
{
    T Create();
}

/// <summary>A factory of the container that takes one argument.</summary>
public interface IFactory<in TParam, out T>
{
    T Create(TParam param);
}

/// <summary>A wiring error: a request with no registration, a missing template, a cycle.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
