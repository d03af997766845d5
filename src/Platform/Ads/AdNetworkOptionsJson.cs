using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Ads;

/// <summary>The ad network's settings file as JSON, described at build time: names in any case, comments and trailing commas allowed.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AdNetworkOptions))]
internal sealed partial class AdNetworkOptionsJson : JsonSerializerContext
{
}
