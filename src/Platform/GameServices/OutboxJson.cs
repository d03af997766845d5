using System.Text.Json.Serialization;

namespace Platform.GameServices;

/// <summary>The outbox's record as JSON, written without reflection.</summary>
[JsonSerializable(typeof(UnsentScore[]))]
[JsonSerializable(typeof(List<OutboxEntry>))]
[JsonSerializable(typeof(List<UnsentUnlock>))]
[JsonSerializable(typeof(List<ScoreTally>))]
[JsonSerializable(typeof(List<UnsentStatistics>))]
internal sealed partial class OutboxJson : JsonSerializerContext
{
}
