using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.GameServices.Online;

/// <summary>The device's online profiles as JSON, in the protocol's form, described at build time.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(DeviceProfile))]
[JsonSerializable(typeof(List<DeviceProfile>))]
internal sealed partial class DeviceProfilesJson : JsonSerializerContext
{
}
