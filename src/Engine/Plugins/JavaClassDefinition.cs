namespace Engine.Plugins;

/// <summary>
/// What a plugin registers under a Java class name: static methods (delegates, overloads allowed) and
/// static fields (a value or a reader). Static methods receive the bridge's arguments as they are, with
/// objects unwrapped from their handles and proxies as <see cref="JavaProxy"/>; an object they return
/// reaches the game as a <see cref="JavaObject"/> whose public instance methods it can call by name.
/// </summary>
public sealed class JavaClassDefinition
{
    private readonly object _gate = new();
    private readonly Dictionary<string, List<Delegate>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Type Type, Func<object?> Read)> _fields = new(StringComparer.Ordinal);

    internal JavaClassDefinition(string name) => Name = name;

    /// <summary>The Java name of the class, for example <c>com.publisher.helperutility.ShareImage</c>.</summary>
    public string Name { get; }

    /// <summary>Adds a static method; a second one under the same name is an overload, chosen by its parameters.</summary>
    public JavaClassDefinition StaticMethod(string name, Delegate implementation)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(implementation);
        lock (_gate)
        {
            if (!_methods.TryGetValue(name, out List<Delegate>? overloads))
            {
                _methods[name] = overloads = new List<Delegate>();
            }

            overloads.Add(implementation);
        }

        return this;
    }

    /// <summary>Adds a static field holding <paramref name="value"/>; its type is the value's own type.</summary>
    public JavaClassDefinition StaticField(string name, object? value) =>
        AddField(name, value?.GetType() ?? typeof(object), () => value);

    /// <summary>Adds a static field whose value is read by <paramref name="read"/> each time the game reads it.</summary>
    public JavaClassDefinition StaticField<T>(string name, Func<T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        return AddField(name, typeof(T), () => read());
    }

    internal (Type Type, Func<object?> Read)? Field(string name)
    {
        lock (_gate)
        {
            return _fields.TryGetValue(name, out (Type, Func<object?>) field) ? field : null;
        }
    }

    internal Delegate? FindMethod(string name, object?[] args, out bool nameKnown)
    {
        lock (_gate)
        {
            nameKnown = _methods.TryGetValue(name, out List<Delegate>? overloads);
            return overloads?.FirstOrDefault(d => BridgeCalls.Accepts(BridgeCalls.SignatureOf(d).GetParameters(), args));
        }
    }

    private JavaClassDefinition AddField(string name, Type type, Func<object?> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_gate)
        {
            _fields[name] = (type, read);
        }

        return this;
    }
}
