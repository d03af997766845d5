using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Services.Contracts;

/// <summary>The JSON form of every message: camelCase members, enums as the strings their types name.</summary>
public static class ProtocolJson
{
    /// <summary>
    /// The messages' options: the protocol's types come from <see cref="ProtocolJsonContext"/>; other types
    /// only where the runtime can reflect over them.
    /// </summary>
    public static readonly JsonSerializerOptions Options = Build();

    /// <summary>The description of a message type, for the serialiser calls that take one.</summary>
    public static JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    private static JsonSerializerOptions Build()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            TypeInfoResolver = JsonSerializer.IsReflectionEnabledByDefault
                ? JsonTypeInfoResolver.Combine(ProtocolJsonContext.Default, ReflectionResolver())
                : ProtocolJsonContext.Default,
        };
        options.MakeReadOnly();
        return options;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only called where reflection-based serialisation is enabled, which a trimmed build turns off.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only called where reflection-based serialisation is enabled, which a native build turns off.")]
    private static DefaultJsonTypeInfoResolver ReflectionResolver() => new();
}
