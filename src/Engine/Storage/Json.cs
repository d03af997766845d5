using System.Text.Json;

namespace Engine.Storage;

/// <summary>
/// The JSON serialiser for plain records with public fields: compact (one line, no whitespace), members
/// named as the fields in declaration order, enumerations as numbers; unknown members are ignored and
/// absent ones keep their defaults.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads a record; throws <see cref="JsonException"/> when the text is not valid JSON for it.</summary>
    public static T? Deserialize<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);
}
