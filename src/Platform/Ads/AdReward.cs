namespace Platform.Ads;

/// <summary>What watching a rewarded video to the end earns: an amount of a kind, as the ad unit is set up.</summary>
public sealed record AdReward(string Type, double Amount);
