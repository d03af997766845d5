using System.Text.Json;
using System.Text.Json.Serialization;

namespace Services.Contracts;

/// <summary>Every message of the protocol as JSON, described at build time (a native client has no reflection over them).</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, PropertyNameCaseInsensitive = false, NumberHandling = JsonNumberHandling.Strict, RespectRequiredConstructorParameters = true)]
[JsonSerializable(typeof(NewPlayerRequest))]
[JsonSerializable(typeof(ResumeRequest))]
[JsonSerializable(typeof(SessionAnswer))]
[JsonSerializable(typeof(ProfileLookupRequest))]
[JsonSerializable(typeof(ProfileLookupAnswer))]
[JsonSerializable(typeof(PlayerProfile))]
[JsonSerializable(typeof(RenameRequest))]
[JsonSerializable(typeof(LinkCodeRequest))]
[JsonSerializable(typeof(LinkCodeAnswer))]
[JsonSerializable(typeof(RedeemLinkCodeRequest))]
[JsonSerializable(typeof(PostScoreRequest))]
[JsonSerializable(typeof(PostScoreAnswer))]
[JsonSerializable(typeof(LeaderboardInfo))]
[JsonSerializable(typeof(LeaderboardList))]
[JsonSerializable(typeof(LeaderboardEntry))]
[JsonSerializable(typeof(LeaderboardPage))]
[JsonSerializable(typeof(MyEntryAnswer))]
[JsonSerializable(typeof(AchievementInfo))]
[JsonSerializable(typeof(AchievementList))]
[JsonSerializable(typeof(UnlockAnswer))]
[JsonSerializable(typeof(HealthAnswer))]
[JsonSerializable(typeof(RewardReceipt))]
[JsonSerializable(typeof(MachineStatistics))]
[JsonSerializable(typeof(StatisticsReport))]
[JsonSerializable(typeof(StatisticsAnswer))]
public sealed partial class ProtocolJsonContext : JsonSerializerContext
{
}
