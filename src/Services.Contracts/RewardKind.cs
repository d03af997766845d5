using System.Text.Json.Serialization;

namespace Services.Contracts;

/// <summary>What a rewarded ad pays: an amount added to the score, or a factor the score is multiplied by.</summary>
[JsonConverter(typeof(NamedEnumConverter<RewardKind>))]
public enum RewardKind
{
    [JsonStringEnumMemberName("add")]
    Add = 0,

    [JsonStringEnumMemberName("multiply")]
    Multiply = 1,
}
