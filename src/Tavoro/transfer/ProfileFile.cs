using Tavoro.Script.Statistics;

namespace Tavoro.Script.Transfer;

/// <summary>
/// A profile's export file: readable JSON that names its format and version and carries a SHA-256 of
/// its body, so a damaged, edited or foreign file is known before anything is taken from it.
/// </summary>
public sealed class ProfileFile
{
    /// <summary>What <see cref="Format"/> says in every export of this game.</summary>
    public const string FormatName = "xp-tavoro-profile";

    /// <summary>The version this build writes and the newest it reads.</summary>
    public const int CurrentVersion = 1;

    // Empty until written, so a file that lacks them reads as no profile at all.
    public string Format = string.Empty;
    public int Version;

    /// <summary>The SHA-256 of the body's compact JSON, in lower-case hexadecimal.</summary>
    public string Sha256 = string.Empty;

    public ProfileBody? Body;
}

/// <summary>What an export holds: the game state, the statistics, the achievements and the settings.</summary>
public sealed class ProfileBody
{
    /// <summary>When it was written (UTC, round-trip form).</summary>
    public string Exported = string.Empty;

    /// <summary>The name of the profile it was written from (shown, never trusted as an identity).</summary>
    public string Player = string.Empty;

    public ProjectContextSO.GlobalHolder Record = new();
    public PlayStatistics Statistics = new();
    public List<ExportedAchievement> Achievements = [];
    public ExportedSettings Settings = new();
}

/// <summary>An unlocked achievement and when (UTC, round-trip form).</summary>
public sealed class ExportedAchievement
{
    public string Id = string.Empty;
    public string UnlockedAt = string.Empty;
}

/// <summary>The settings that travel with a profile (the window's place is the machine's own, and stays).</summary>
public sealed class ExportedSettings
{
    public int Volume = GameSettings.MaxVolume;
    public bool ReducedMotion;
    public bool NoFlashing;
    public bool FullScreen;
}
