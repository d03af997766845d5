namespace Engine.Plugins;

/// <summary>
/// A C# object standing in for an implementation of a Java interface, named by its Java name, that a
/// plugin calls back by method name with <see cref="Invoke"/>.
/// </summary>
/// <remarks>
/// Two ways to make one: derive from it (<c>class Callback : JavaProxy { Callback() : base("com.x.Callback") {} public void OnDone(bool ok) ... }</c>),
/// whose public methods are the interface's, or wrap any object with <see cref="PluginBridge.CreateProxy"/>.
/// The interface name is checked against the bridge's registered interfaces when the proxy is made by
/// the bridge, or when a derived proxy is first passed across it; an unknown name is a
/// <c>java.lang.ClassNotFoundException</c>. Release the proxy when no more calls are expected.
/// A plugin may call it from any thread; the callee hands work to the main thread itself.
/// </remarks>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)]
public class JavaProxy : JavaHandle
{
    private readonly object _target;

    // Whose public methods a plugin may call: the derived proxy's own, or the wrapped object's.
    [System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)]
    private readonly Type _methodsOf;

    /// <summary>Makes a proxy whose own public methods implement the interface <paramref name="interfaceName"/>.</summary>
    protected JavaProxy(string interfaceName)
        : base(null)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
        _target = this;
        _methodsOf = GetType();
    }

    internal JavaProxy(PluginBridge bridge, string interfaceName, object target, [System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)] Type methodsOf)
        : base(bridge)
    {
        InterfaceName = interfaceName;
        _target = target;
        _methodsOf = methodsOf;
    }

    /// <summary>The Java name of the interface the proxy implements.</summary>
    public string InterfaceName { get; }

    public override string Description => $"proxy {InterfaceName}";

    /// <summary>Calls the proxy's method <paramref name="methodName"/> (what a plugin does); returns its result.</summary>
    /// <exception cref="JavaException"><c>java.lang.NoSuchMethodError</c>: no public method of that name for these arguments.</exception>
    /// <exception cref="ObjectDisposedException">The proxy was released.</exception>
    public object? Invoke(string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        ThrowIfReleased();
        object?[] arguments = BridgeCalls.Arguments(args);
        System.Reflection.MethodInfo[] candidates = BridgeCalls.InstanceMethods(_methodsOf, methodName);
        System.Reflection.MethodInfo? method = candidates.FirstOrDefault(m => BridgeCalls.Accepts(m.GetParameters(), arguments));
        if (method is null)
        {
            throw new JavaException(JavaException.NoSuchMethod, candidates.Length > 0 ? BridgeCalls.Signature(methodName, arguments) : methodName);
        }

        return BridgeCalls.Invoke(method, _target, arguments);
    }
}
