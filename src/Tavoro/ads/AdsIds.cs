/// <summary>
/// The game's identifiers on the advertising network, all in one place. The publisher account is the
/// network's prefix and a 16-digit account number; the application adds "~" and a 10-digit number,
/// the rewarded-video ad unit "/" and a 10-digit number. Test devices are 32 upper-case hex digits.
/// </summary>
public static class AdsIds
{
    /// <summary>The application on the ad network.</summary>
    public const string ApplicationId = "demo-pub-4827150936281745~6203918457";

    /// <summary>The rewarded-video ad unit.</summary>
    public const string RewardedVideoAdUnit = "demo-pub-4827150936281745/3947261058";

    /// <summary>The first test device named in every ad request.</summary>
    public const string TestDevice1 = "5E8A1C03B7D94F26A0C3E71B2D6F9048";

    /// <summary>The second test device named in every ad request.</summary>
    public const string TestDevice2 = "C41F7B92E05D3A68B1F2094CE7A5D316";
}
