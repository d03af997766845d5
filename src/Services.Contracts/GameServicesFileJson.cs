using System.Text.Json;
using System.Text.Json.Serialization;

namespace Services.Contracts;

/// <summary>The game-services file as JSON, described at build time: names in any case, comments allowed.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(GameServicesFile))]
internal sealed partial class GameServicesFileJson : JsonSerializerContext
{
}
