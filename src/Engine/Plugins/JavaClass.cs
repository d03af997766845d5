namespace Engine.Plugins;

/// <summary>A handle on a Java class opened through <see cref="PluginBridge.OpenClass"/>: its static fields and methods.</summary>
public sealed class JavaClass : JavaHandle
{
    private readonly PluginBridge _bridge;
    private readonly JavaClassDefinition _definition;

    internal JavaClass(PluginBridge bridge, JavaClassDefinition definition)
        : base(bridge)
    {
        _bridge = bridge;
        _definition = definition;
    }

    /// <summary>The Java name of the class.</summary>
    public string Name => _definition.Name;

    public override string Description => $"class {Name}";

    /// <summary>
    /// Reads a static field. An object comes back as a new <see cref="JavaObject"/> handle (release it);
    /// null when the field holds none.
    /// </summary>
    /// <exception cref="JavaException"><c>java.lang.NoSuchFieldError</c>: no field of that name and type.</exception>
    public T? GetStatic<T>(string fieldName)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        ThrowIfReleased();
        if (_definition.Field(fieldName) is not { } field)
        {
            throw new JavaException(JavaException.NoSuchField, fieldName);
        }

        object? value = BridgeCalls.CallPlugin(field.Read);
        return BridgeCalls.Result<T>(_bridge, field.Type, value, () => new JavaException(JavaException.NoSuchField, $"{fieldName} of type {typeof(T).Name}"));
    }

    /// <summary>Calls a static method and ignores what it returns.</summary>
    /// <exception cref="JavaException"><c>java.lang.NoSuchMethodError</c>, or what the plugin raised.</exception>
    public void CallStatic(string methodName, params object?[] args) => Invoke(methodName, BridgeCalls.Arguments(args), out _);

    /// <summary>Calls a static method that returns a value; an object comes back as a new <see cref="JavaObject"/> handle.</summary>
    /// <exception cref="JavaException"><c>java.lang.NoSuchMethodError</c> (also when the method returns another type), or what the plugin raised.</exception>
    public T? CallStatic<T>(string methodName, params object?[] args)
    {
        object?[] arguments = BridgeCalls.Arguments(args);
        object? value = Invoke(methodName, arguments, out Type returns);
        return BridgeCalls.Result<T>(_bridge, returns, value, () => new JavaException(JavaException.NoSuchMethod, $"{BridgeCalls.Signature(methodName, arguments)} returning {typeof(T).Name}"));
    }

    private object? Invoke(string methodName, object?[] args, out Type returns)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        ThrowIfReleased();
        object?[] passed = _bridge.Marshal(args);
        Delegate? method = _definition.FindMethod(methodName, passed, out bool nameKnown);
        if (method is null)
        {
            throw new JavaException(JavaException.NoSuchMethod, nameKnown ? BridgeCalls.Signature(methodName, args) : methodName);
        }

        returns = BridgeCalls.SignatureOf(method).ReturnType;
        return BridgeCalls.CallPlugin(() => BridgeCalls.Invoke(method, passed));
    }
}
