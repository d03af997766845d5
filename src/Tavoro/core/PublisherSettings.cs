namespace Tavoro.Script;

/// <summary>
/// The publisher's identifiers, kept in one place: the package prefix of its plugins' Java classes,
/// the app store's host, the app's package identifier and the publisher's developer number, and the
/// store addresses made from them.
/// </summary>
public static class PublisherSettings
{
    /// <summary>The package prefix of the publisher's plugins (their Java names start with it).</summary>
    public const string PluginPackagePrefix = "com.tavorogames";

    public const string StoreHost = "play.google.com";

    public const string AppPackageId = "com.tavorogames.xptavoro";

    public const string DeveloperId = "6094213778410957271";

    /// <summary>The app's store page in web form.</summary>
    public const string StoreWebLink = "https://" + StoreHost + "/store/apps/details?id=" + AppPackageId;

    /// <summary>The app's store page in the store's own link scheme.</summary>
    public const string StoreMarketLink = "market://details?id=" + AppPackageId;

    /// <summary>The publisher's developer page in the store.</summary>
    public const string DeveloperPage = "https://" + StoreHost + "/store/apps/dev?id=" + DeveloperId;
}
