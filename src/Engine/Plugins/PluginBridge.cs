namespace Engine.Plugins;

/// <summary>
/// The bridge to plugins, standing in for the bridge to Java classes: plugins register classes and
/// interfaces under their Java names; game code opens a class by name, reads static fields, calls
/// static methods and the instance methods of the objects it gets back, passes proxies for callbacks,
/// and releases every handle when done. Unknown names fail as they do across the Java bridge, with a
/// <see cref="JavaException"/> reading <c>java.lang.ClassNotFoundException: name</c>,
/// <c>java.lang.NoSuchMethodError: name</c> or <c>java.lang.NoSuchFieldError: name</c>.
/// </summary>
/// <example>
/// A plugin registers itself:
/// <code>
/// bridge.RegisterClass("com.publisher.notificationlib.NotificationController")
///     .StaticMethod("SetNotification", (object activity, int id, int seconds, string text, string title) => ...);
/// bridge.RegisterClass("com.example.engine.Player").StaticField("currentActivity", activity);
/// </code>
/// Game code calls it:
/// <code>
/// using JavaClass plugin = bridge.OpenClass("com.publisher.notificationlib.NotificationController");
/// using JavaClass player = bridge.OpenClass("com.example.engine.Player");
/// using JavaObject? activity = player.GetStatic&lt;JavaObject&gt;("currentActivity");
/// plugin.CallStatic("SetNotification", activity, 1, 21600, "text", "title");
/// </code>
/// </example>
public sealed class PluginBridge
{
    private readonly object _gate = new();
    private readonly Dictionary<string, JavaClassDefinition> _classes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _interfaces = new(StringComparer.Ordinal);
    private int _openHandles;

    /// <summary>Handles (classes, objects, proxies) made or passed across this bridge and not yet released.</summary>
    public int OpenHandleCount => Volatile.Read(ref _openHandles);

    /// <summary>Registers a class under its Java name; fill it with static methods and fields.</summary>
    /// <exception cref="InvalidOperationException">A class of that name is registered already.</exception>
    public JavaClassDefinition RegisterClass(string javaName)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaName);
        lock (_gate)
        {
            if (_classes.ContainsKey(javaName))
            {
                throw new InvalidOperationException($"The Java class {javaName} is registered already.");
            }

            var definition = new JavaClassDefinition(javaName);
            _classes.Add(javaName, definition);
            return definition;
        }
    }

    /// <summary>Registers an interface by its Java name, so that proxies for it can be made.</summary>
    public void RegisterInterface(string javaName)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaName);
        lock (_gate)
        {
            _interfaces.Add(javaName);
        }
    }

    /// <summary>Opens the class registered as <paramref name="javaName"/>; release the handle when done.</summary>
    /// <exception cref="JavaException"><c>java.lang.ClassNotFoundException</c>: no class of that name.</exception>
    public JavaClass OpenClass(string javaName)
    {
        ArgumentNullException.ThrowIfNull(javaName);
        JavaClassDefinition? definition;
        lock (_gate)
        {
            _classes.TryGetValue(javaName, out definition);
        }

        return definition is null
            ? throw new JavaException(JavaException.ClassNotFound, javaName)
            : new JavaClass(this, definition);
    }

    /// <summary>Makes a proxy for the interface <paramref name="interfaceName"/> whose methods are the public methods of <paramref name="target"/>.</summary>
    /// <exception cref="JavaException"><c>java.lang.ClassNotFoundException</c>: no interface of that name.</exception>
    /// <remarks>The target is passed as its own type (<typeparamref name="T"/>), whose public methods a trimmed build keeps.</remarks>
    public JavaProxy CreateProxy<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)] T>(string interfaceName, T target)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(interfaceName);
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetType() != typeof(T))
        {
            throw new ArgumentException($"pass the proxy's target as its own type ({target.GetType().Name}), not as {typeof(T).Name}: its own methods would be missed", nameof(target));
        }

        RequireInterface(interfaceName);
        return new JavaProxy(this, interfaceName, target, typeof(T));
    }

    internal void HandleOpened() => Interlocked.Increment(ref _openHandles);

    internal void HandleReleased() => Interlocked.Decrement(ref _openHandles);

    /// <summary>What a plugin receives for the caller's arguments: objects unwrapped from their handles, proxies checked.</summary>
    internal object?[] Marshal(object?[] args)
    {
        var passed = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            (args[i] as JavaHandle)?.ThrowIfReleased();
            switch (args[i])
            {
                case JavaObject handle:
                    passed[i] = handle.Target;
                    break;
                case JavaProxy proxy:
                    RequireInterface(proxy.InterfaceName);
                    proxy.Attach(this);
                    passed[i] = proxy;
                    break;
                default:
                    passed[i] = args[i];
                    break;
            }
        }

        return passed;
    }

    private void RequireInterface(string interfaceName)
    {
        lock (_gate)
        {
            if (!_interfaces.Contains(interfaceName))
            {
                throw new JavaException(JavaException.ClassNotFound, interfaceName);
            }
        }
    }
}
