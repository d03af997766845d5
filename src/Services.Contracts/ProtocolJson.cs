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
    public static readonly JsonSerializerOptions Options = Build(reflectionWherePossible: true);

    // The messages alone: what the game's client reads and writes, in every build as in the native one.
    private static readonly JsonSerializerOptions MessagesOnly = Build(reflectionWherePossible: false);

    /// <summary>
    /// The description of a message type, for the serialiser calls that take one. Only the protocol's own
    /// messages have one: a type <see cref="ProtocolJsonContext"/> does not describe fails here in every
    /// build, as it would in the natively compiled game, which has no reflection.
    /// </summary>
    public static JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)TypeInfo(typeof(T));

    /// <inheritdoc cref="TypeInfo{T}"/>
    public static JsonTypeInfo TypeInfo(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            return MessagesOnly.GetTypeInfo(type);
        }
        catch (NotSupportedException e)
        {
            throw new NotSupportedException($"{type.FullName} is not a message of the protocol: add it to {nameof(ProtocolJsonContext)}", e);
        }
    }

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

    private static JsonSerializerOptions Build(bool reflectionWherePossible)
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        Apply(options);
        if (reflectionWherePossible && JsonSerializer.IsReflectionEnabledByDefault)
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
