using System.Text.Json.Serialization;
using Tavoro.Script;
using Tavoro.Script.Notification;

namespace Tavoro;

/// <summary>
/// The game's stored records and settings as JSON, described at build time (the native build has no
/// reflection over them). Same options as the engine's serialiser: fields included, names as declared.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ProjectContextSO.GlobalHolder))]
[JsonSerializable(typeof(NotificationController.NotifcationDate))]
[JsonSerializable(typeof(Config))]
[JsonSerializable(typeof(Tavoro.Script.Statistics.PlayStatistics))]
public sealed partial class GameJson : JsonSerializerContext
{
}

/// <summary>The application settings file (assets/app.json), read with the default options.</summary>
[JsonSerializable(typeof(AppIdentity))]
public sealed partial class AppIdentityJson : JsonSerializerContext
{
}
