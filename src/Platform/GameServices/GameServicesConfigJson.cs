using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.GameServices;

/// <summary>The shipped game-services configuration as JSON, described at build time: names in any case, comments allowed.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(GameServicesConfig))]
internal sealed partial class GameServicesConfigJson : JsonSerializerContext
{
}
