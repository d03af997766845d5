namespace Tavoro.Script.Transfer;

/// <summary>
/// An export or an import the host asked for at start (the desktop's <c>--export</c> and <c>--import</c>):
/// run once, by the menu, as soon as a player is signed in and the menu has settled the score.
/// </summary>
public sealed class ProfileRequest
{
    /// <summary>Where to write the export; null for an import.</summary>
    public string? ExportTo { get; init; }

    /// <summary>The checked file to import; null for an export.</summary>
    public ProfileBody? Import { get; init; }

    /// <summary>The import's file name, as the notice names it.</summary>
    public string ImportName { get; init; } = string.Empty;

    /// <summary>Told once it has run: whether it did, and the line the player was shown.</summary>
    public Action<bool, string>? Done { get; init; }

    /// <summary>Whether it has been started (it runs once in a run, however often the menu opens).</summary>
    public bool Started { get; set; }
}
