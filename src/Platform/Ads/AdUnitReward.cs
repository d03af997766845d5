namespace Platform.Ads;

/// <summary>The reward an ad unit is set up to pay.</summary>
public sealed class AdUnitReward
{
    public double Amount { get; set; } = 50;

    public string Type { get; set; } = "XP";
}
