using System.Text.RegularExpressions;

namespace Platform.Ads;

/// <summary>
/// The forms of the demo network's identifiers. A publisher account is the network's prefix and a
/// 16-digit account number; an application adds "~" and a 10-digit number, an ad unit "/" and a
/// 10-digit number. A test device is 32 upper-case hexadecimal digits.
/// </summary>
public static partial class AdIds
{
    public const string PublisherPrefix = "demo-pub-";

    public static bool IsApplicationId(string? id) => id is not null && AppIdForm().IsMatch(id);

    public static bool IsAdUnitId(string? id) => id is not null && AdUnitForm().IsMatch(id);

    public static bool IsTestDeviceId(string? id) => id is not null && DeviceForm().IsMatch(id);

    /// <summary>The publisher account of an application or ad-unit identifier.</summary>
    public static string Publisher(string id) => id[..(PublisherPrefix.Length + 16)];

    [GeneratedRegex(@"^demo-pub-[0-9]{16}~[0-9]{10}$", RegexOptions.CultureInvariant)]
    private static partial Regex AppIdForm();

    [GeneratedRegex(@"^demo-pub-[0-9]{16}/[0-9]{10}$", RegexOptions.CultureInvariant)]
    private static partial Regex AdUnitForm();

    [GeneratedRegex(@"^[0-9A-F]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex DeviceForm();
}
