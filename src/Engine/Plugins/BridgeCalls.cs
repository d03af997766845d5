using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine.Plugins;

/// <summary>How calls cross the bridge: finding the method by name and arguments, and converting results.</summary>
internal static class BridgeCalls
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo[]>> MethodsByType = new();

    /// <summary>The signature of a delegate as its callers see it (its Invoke method).</summary>
    public static MethodInfo SignatureOf(Delegate d) => d.GetType().GetMethod("Invoke")!;

    /// <summary>How a call with these arguments reads in an error message: <c>name(Int32, String)</c>.</summary>
    public static string Signature(string name, object?[] args) =>
        $"{name}({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})";

    /// <summary>A <c>params</c> argument list given as a lone null means one null argument.</summary>
    public static object?[] Arguments(object?[]? args) => args ?? [null];

    /// <summary>True when every argument can be passed to its parameter as it is (no numeric widening, as in Java signatures).</summary>
    public static bool Accepts(ParameterInfo[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length)
        {
            return false;
        }

        for (int i = 0; i < args.Length; i++)
        {
            Type type = parameters[i].ParameterType;
            bool fits = args[i] is null
                ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null
                : type.IsInstanceOfType(args[i]);
            if (!fits)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The public instance methods named <paramref name="name"/> that a plugin object or proxy offers.</summary>
    public static MethodInfo[] InstanceMethods([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name)
    {
        if (!MethodsByType.TryGetValue(type, out Dictionary<string, MethodInfo[]>? table))
        {
            table = MethodsByType.GetOrAdd(type, type
                .GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && !IsBridgeType(m.DeclaringType))
                .GroupBy(m => m.Name, StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal));
        }

        return table.TryGetValue(name, out MethodInfo[]? methods) ? methods : [];
    }

    /// <summary>
    /// The type of an object a plugin handed over (a static field's value, what a method returned): known
    /// only at run time, as a Java object's class is, so no entry point can name it.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "Plugins live in the game's own assemblies, which the game's project keeps whole (TrimmerRootAssembly), so the public methods of their objects are kept.")]
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
    public static Type PluginTypeOf(object pluginObject) => pluginObject.GetType();

    /// <summary>Calls a plugin method; an exception of the plugin's reaches the caller as a <see cref="JavaException"/>.</summary>
    public static object? CallPlugin(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (Exception e) when (e is not JavaException)
        {
            throw new JavaException(JavaException.Runtime, e.Message, e);
        }
    }

    public static object? Invoke(MethodInfo method, object target, object?[] args) =>
        method.Invoke(target, BindingFlags.DoNotWrapExceptions, binder: null, args, culture: null);

    public static object? Invoke(Delegate implementation, object?[] args)
    {
        try
        {
            return implementation.DynamicInvoke(args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>
    /// Converts what a plugin returned (declared as <paramref name="declared"/>) to what the caller asked
    /// for. Objects come back as new <see cref="JavaObject"/> handles; other types must match the declared
    /// type, as a Java signature must, or <paramref name="mismatch"/> is thrown.
    /// </summary>
    public static T? Result<T>(PluginBridge bridge, Type declared, object? value, Func<JavaException> mismatch)
    {
        if (typeof(T) == typeof(JavaObject))
        {
            if (!IsObjectType(declared) || (value is not null && !IsObjectType(value.GetType())))
            {
                throw mismatch();
            }

            return value switch
            {
                null => default,
                JavaObject handle => (T)(object)new JavaObject(bridge, handle.Target),
                _ => (T)(object)new JavaObject(bridge, value),
            };
        }

        if (declared == typeof(void) || !typeof(T).IsAssignableFrom(declared) || (value is not null && value is not T))
        {
            throw mismatch();
        }

        return value is null ? default : (T)value;
    }

    private static bool IsObjectType(Type type) =>
        type != typeof(void) && !type.IsValueType && type != typeof(string) && !typeof(JavaProxy).IsAssignableFrom(type);

    private static bool IsBridgeType(Type? type) =>
        type is null || type == typeof(object) || type == typeof(JavaHandle) || type == typeof(JavaProxy);
}
