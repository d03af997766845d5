using System.Text.Json;
using System.Text.Json.Serialization;

namespace Services.Contracts;

/// <summary>An enum of the protocol as the strings its members name; a number in its place is refused.</summary>
public sealed class NamedEnumConverter<TEnum> : JsonStringEnumConverter<TEnum>
    where TEnum : struct, Enum
{
    public NamedEnumConverter()
        : base(namingPolicy: null, allowIntegerValues: false)
    {
    }
}
