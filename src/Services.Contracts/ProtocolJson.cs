using System.Text.Json;

namespace Services.Contracts;

/// <summary>The JSON form of every message: camelCase members, enums as the strings their types name.</summary>
public static class ProtocolJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);
}
