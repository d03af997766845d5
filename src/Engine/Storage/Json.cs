using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Storage;

/// <summary>
/// The JSON serialiser for plain records with public fields: compact (one line, no whitespace), members
/// named as the fields in declaration order, enumerations as numbers; unknown members are ignored and
/// absent ones keep their defaults.
/// </summary>
/// <remarks>
/// A natively compiled build has no reflection over types it was not told of: there, every record type
/// comes from a generated context handed to <see cref="AddTypes"/> (declared with
/// <c>[JsonSourceGenerationOptions(IncludeFields = true)]</c>, so it reads and writes exactly what this
/// serialiser does). Where the runtime can reflect, a type no context names is read by reflection.
/// Each runtime has its own (<see cref="Core.Runtime.Json"/>, in its engine scope): the types one runtime
/// was told of are not known to another in the same process.
/// </remarks>
public sealed class Json
{
    private readonly Lock _gate = new();
    private IJsonTypeInfoResolver[] _contexts = [];
    private JsonSerializerOptions _options = Build([]);

    /// <summary>
    /// Adds the record types a generated context describes. Adding the same context again does nothing;
    /// call it before the first record of those types is read or written.
    /// </summary>
    public void AddTypes(JsonSerializerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        lock (_gate)
        {
            if (Array.IndexOf(_contexts, context) >= 0)
            {
                return;
            }

            IJsonTypeInfoResolver[] contexts = [.. _contexts, context];
            Volatile.Write(ref _options, Build(contexts));
            _contexts = contexts;
        }
    }

    public string Serialize<T>(T value) => JsonSerializer.Serialize(value, TypeInfo<T>());

    /// <summary>Reads a record; throws <see cref="JsonException"/> when the text is not valid JSON for it.</summary>
    public T? Deserialize<T>(string text) => JsonSerializer.Deserialize(text, TypeInfo<T>());

    private JsonTypeInfo<T> TypeInfo<T>()
    {
        JsonSerializerOptions options = Volatile.Read(ref _options);
        try
        {
            return (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
        }
        catch (NotSupportedException e)
        {
            throw new NotSupportedException($"no JSON context names the record type {typeof(T).FullName}; add one with {nameof(AddTypes)}", e);
        }
    }

    private static JsonSerializerOptions Build(IJsonTypeInfoResolver[] contexts)
    {
        IJsonTypeInfoResolver[] chain = JsonSerializer.IsReflectionEnabledByDefault
            ? [.. contexts, ReflectionResolver()]
            : contexts;
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            PropertyNamingPolicy = null,
            TypeInfoResolver = JsonTypeInfoResolver.Combine(chain),
        };
        options.MakeReadOnly();
        return options;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only called where reflection-based serialisation is enabled, which a trimmed build turns off.")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only called where reflection-based serialisation is enabled, which a native build turns off.")]
    private static DefaultJsonTypeInfoResolver ReflectionResolver() => new();
}
