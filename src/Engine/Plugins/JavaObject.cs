namespace Engine.Plugins;

/// <summary>
/// A handle on an object of a plugin (one a static field or a method handed over): its public instance
/// methods are called by name. Passed as an argument to a bridge call, the plugin receives the object itself.
/// </summary>
public sealed class JavaObject : JavaHandle
{
    private readonly PluginBridge _bridge;
    private readonly object _target;

    internal JavaObject(PluginBridge bridge, object target)
        : base(bridge)
    {
        _bridge = bridge;
        _target = target;
    }

    public override string Description => $"object {_target.GetType().Name}";

    /// <summary>The plugin's object; only while the handle is not released.</summary>
    internal object Target
    {
        get
        {
            ThrowIfReleased();
            return _target;
        }
    }

    /// <summary>Calls an instance method and ignores what it returns.</summary>
    /// <exception cref="JavaException"><c>java.lang.NoSuchMethodError</c>, or what the plugin raised.</exception>
    public void Call(string methodName, params object?[] args) => Invoke(methodName, BridgeCalls.Arguments(args), out _);

    /// <summary>Calls an instance method that returns a value; an object comes back as a new <see cref="JavaObject"/> handle.</summary>
    /// <exception cref="JavaException"><c>java.lang.NoSuchMethodError</c> (also when the method returns another type), or what the plugin raised.</exception>
    public T? Call<T>(string methodName, params object?[] args)
    {
        object?[] arguments = BridgeCalls.Arguments(args);
        object? value = Invoke(methodName, arguments, out Type returns);
        return BridgeCalls.Result<T>(_bridge, returns, value, () => new JavaException(JavaException.NoSuchMethod, $"{BridgeCalls.Signature(methodName, arguments)} returning {typeof(T).Name}"));
    }

    private object? Invoke(string methodName, object?[] args, out Type returns)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        object target = Target;
        object?[] passed = _bridge.Marshal(args);
        System.Reflection.MethodInfo[] candidates = BridgeCalls.InstanceMethods(BridgeCalls.PluginTypeOf(target), methodName);
        System.Reflection.MethodInfo? method = candidates.FirstOrDefault(m => BridgeCalls.Accepts(m.GetParameters(), passed));
        if (method is null)
        {
            throw new JavaException(JavaException.NoSuchMethod, candidates.Length > 0 ? BridgeCalls.Signature(methodName, args) : methodName);
        }

        returns = method.ReturnType;
        return BridgeCalls.CallPlugin(() => BridgeCalls.Invoke(method, target, passed));
    }
}
