using System.Text.Json.Serialization;

namespace Services.Contracts;

/// <summary>The time spans of a leaderboard. Weeks start on Monday 00:00 UTC, days at 00:00 UTC.</summary>
[JsonConverter(typeof(NamedEnumConverter<LeaderboardSpan>))]
public enum LeaderboardSpan
{
    [JsonStringEnumMemberName("all-time")]
    AllTime = 0,

    [JsonStringEnumMemberName("week")]
    Week = 1,

    [JsonStringEnumMemberName("day")]
    Day = 2,
}
