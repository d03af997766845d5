using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Services.Contracts;

/// <summary>
/// The JSON form of every message, strict on reading: camelCase members spelt exactly, numbers as JSON
/// numbers, enums as the strings their types name (never their numbers), and every member a message
/// cannot do without present (a score post without a score is not a post of 0).
/// </summary>
public static class ProtocolJson
{
    /// <summary>
    /// The messages' options: the protocol's types come from <see cref="ProtocolJsonContext"/>; other types
    /// only where the runtime can reflect over them.
    /// </summary>
    public static readonly JsonSerializerOptions Options = Build();

    /// <summary>The description of a message type, for the serialiser calls that take one.</summary>
    public static JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    /// <summary>Makes <paramref name="options"/> read and write the protocol's way (the server's own options take this form).</summary>
    public static void Apply(JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.PropertyNamingPolicy = JsonNamingPolicy.CamelCase;
        options.PropertyNameCaseInsensitive = false;
        options.NumberHandling = JsonNumberHandling.Strict;
        options.RespectRequiredConstructorParameters = true;
        options.TypeInfoResolverChain.Insert(0, ProtocolJsonContext.Default);
    }

    private static JsonSerializerOptions Build()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        Apply(options);
        if (JsonSerializer.IsReflectionEnabledByDefault)
        {
            options.TypeInfoResolverChain.Add(ReflectionResolver());
        }

        options.MakeReadOnly();
        return options;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only called where reflection-based serialisation is enabled, which a trimmed build turns off.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only called where reflection-based serialisation is enabled, which a native build turns off.")]
    private static DefaultJsonTypeInfoResolver ReflectionResolver() => new();
}
