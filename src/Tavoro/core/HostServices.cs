using Platform.Ads;
using Platform.GameServices;

namespace Tavoro.Script;

/// <summary>
/// What the host brings the game from outside it, handed to the app-wide installer in one piece: the
/// game-services platform, and the rewarded-ad network when the host has one of its own (otherwise the
/// demo network runs on the runtime's clock with the settings shipped in the assets). The host owns
/// what it brings and lets it go after the runtime has quit. The publisher's plugins are not here:
/// the game reaches them by their Java names on the runtime's plugin bridge.
/// </summary>
public sealed class HostServices
{
    public required IGameServices GameServices { get; init; }

    public AdNetwork? AdNetwork { get; init; }

    /// <summary>The player's settings as the host keeps them; without, defaults kept for the run only.</summary>
    public GameSettings Settings { get; init; } = new();

    /// <summary>
    /// The demo network's settings when the host has read them already (a start-up reads them on another
    /// thread while its window opens); null reads the shipped ones when the network is made. Unused when the
    /// host brings a network of its own.
    /// </summary>
    public AdNetworkOptions? AdNetworkOptions { get; init; }

    /// <summary>An export or import the host was asked for at start, run once a player is signed in; null when none.</summary>
    public Transfer.ProfileRequest? ProfileRequest { get; set; }

    /// <summary>The folder the menu's export writes into; null: the system's temporary folder.</summary>
    public string? ExportFolder { get; set; }
}
