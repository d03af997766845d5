/*
 * Opens any of the platform's screens by name, filled with made-up data that strains its layout,
 * so that tests can go through them in a loop. A caller takes a name from Names and passes it with
 * a host to Open, which builds the overlay, sets its state and steps the frames it needs to
 * settle. Profiles and OnlineProfiles supply the players, a long name and a right-to-left one
 * among them. Names and the switch in Open are kept in step by hand.
 */
using Engine.Hosting;
using Platform.GameServices;
using Platform.GameServices.Screens;
using Services.Contracts;

namespace Platform.Tests.GameServices.Screens;

/// <summary>Each of the platform's screens in a telling state, opened on a headless host: the long names, the messages, the screen keys.</summary>
internal static class PlatformScreens
{
    /// <summary>
    /// 27 characters, more than the 24 that ProfileNames.Normalize accepts, so a screen that holds
    /// it has room for any plain name of the allowed length.
    /// </summary>
    public const string LongName = "Jonathan Livingston Seagull";

    /// <summary>
    /// A name here without a case in Open throws, and a case without a name here is missed by tests
    /// that loop over this list. ScreenLayoutTests also picks screens by how their names begin, so
    /// a new prefix can change what it covers.
    /// </summary>
    public static readonly string[] Names =
    [
        "sign-in-first",
        "sign-in-profiles",
        "sign-in-asks",
        "sign-in-keys",
        "online-sign-in",
        "online-sign-in-message",
        "online-sign-in-keys",
        "online-sign-in-code",
        "online-unreachable",
        "online-rename",
        "leaderboards",
        "online-leaderboards",
        "online-leaderboards-hidden",
        "achievements",
        "achievements-problem",
        "toast",
    ];

    /// <summary>
    /// The second player has the long name and the third an Arabic one: a count of 4 gives Player
    /// 1, the long name, the Arabic name and Player 4. With fewer than three, one or both are
    /// missing.
    /// </summary>
    public static IReadOnlyList<UserProfile> Profiles(int count) =>
        Enumerable.Range(0, count).Select(i => new UserProfile($"u{i}", i switch { 1 => LongName, 2 => "محمد علي", _ => $"Player {i + 1}" })).ToList();

    /// <summary>
    /// The same players under credential-like ids: "u0" becomes "cu0".
    /// </summary>
    public static IReadOnlyList<OnlineSignInOverlay.Profile> OnlineProfiles(int count) =>
        Profiles(count).Select(p => new OnlineSignInOverlay.Profile("c" + p.UserId, p.UserName)).ToList();

    /// <summary>Opens <paramref name="name"/> and runs the frames that settle it (the toast at rest).</summary>
    public static void Open(HeadlessHost host, string name)
    {
        var runtime = host.Runtime;
        switch (name)
        {
            case "sign-in-first":
                SignInOverlay.Open(runtime, []);
                break;
            case "sign-in-profiles":
                SignInOverlay.Open(runtime, Profiles(7));
                break;
            case "sign-in-asks":
                SignInOverlay.Open(runtime, Profiles(3)).ShowMessage("Delete \u2068" + LongName + "\u2069? Press Delete again (a copy is kept).");
                break;
            case "sign-in-keys":
                SignInOverlay.Open(runtime, Profiles(5));
                // The screen keys come up in the frames stepped at the end, not at this
                // assignment.
                runtime.Input.ControllerInUse = true;
                break;
            case "online-sign-in":
                OnlineSignInOverlay.Open(runtime, TimeProvider.System).ShowPicker(OnlineProfiles(5), "games.example.org");
                break;
            case "online-sign-in-message":
                OnlineSignInOverlay card = OnlineSignInOverlay.Open(runtime, TimeProvider.System);
                card.ShowPicker(OnlineProfiles(2), "games.example.org");
                card.ShowMessage("Can't reach the game services at games.example.org, so \u2068Ida\u2069 keeps its name for now. Try again when the server is back.");
                break;
            case "online-sign-in-keys":
                OnlineSignInOverlay keys = OnlineSignInOverlay.Open(runtime, TimeProvider.System);
                keys.ShowPicker(OnlineProfiles(4), "games.example.org");
                // The code field takes the focus before the controller is turned on, so the keys
                // come up for it and not for the name field.
                keys.CodeField!.Focus();
                runtime.Input.ControllerInUse = true;
                break;
            case "online-sign-in-code":
                OnlineSignInOverlay code = OnlineSignInOverlay.Open(runtime, TimeProvider.System);
                code.ShowPicker(OnlineProfiles(3), "games.example.org");
                code.ShowLinkCode(LongName, "K7QM-2XWD", new DateTimeOffset(2026, 6, 1, 12, 10, 0, TimeSpan.Zero));
                break;
            case "online-unreachable":
                // The retry time is set from the real clock, as the overlay reads the system time
                // too; a fixed date would be past or far off.
                OnlineSignInOverlay.Open(runtime, TimeProvider.System).ShowUnreachable("games.example.org", DateTimeOffset.UtcNow.AddSeconds(30));
                break;
            case "online-rename":
                OnlineSignInOverlay.Open(runtime, TimeProvider.System).ShowRename("Player 48213", "games.example.org");
                break;
            case "leaderboards":
                // Scores fall by 1000 a row, from 1,250,000 at rank 1 to 1,226,000 at rank 25.
                // "u1" is the player with the long name, so the player's own row, at rank 2, is
                // also the widest.
                LeaderboardsOverlay.Open(runtime, [new LeaderboardsOverlay.Board("Top Clickers", Profiles(25).Select((p, i) => (new ScoreEntry(p.UserId, 1_250_000 - (i * 1000), i + 1), p.UserName)).ToList())], "u1", null);
                break;
            case "online-leaderboards":
            case "online-leaderboards-hidden":
                OnlineLeaderboardsOverlay board = OnlineLeaderboardsOverlay.Open(runtime, "Top Clickers", "me");
                int request = board.BeginRequest();
                // Both names share one setup; the ending alone decides whether the player's own
                // entry is hidden.
                bool hidden = name.EndsWith("hidden", StringComparison.Ordinal);
                // As many rows as the overlay can show, so the page is at its fullest.
                LeaderboardEntry[] entries = Profiles(OnlineLeaderboardsOverlay.MostRows).Select((p, i) => new LeaderboardEntry(p.UserId, p.UserName, 1_250_000 - (i * 1000), i + 1, DateTimeOffset.UnixEpoch)).ToArray();
                // Rank 4,812 is far below the page, so the player's own entry is handed over apart
                // from the rows.
                LeaderboardEntry mine = new("me", LongName, 12, 4_812, DateTimeOffset.UnixEpoch) { Hidden = hidden };
                board.ShowPage(request, board.Span, null, new LeaderboardPage("top", board.Span, DateTimeOffset.UtcNow.AddHours(5), 48_213, entries, NextCursor: "n"), mine);
                break;
            case "achievements":
            case "achievements-problem":
                GameServicesConfig config = GameServicesConfig.LoadFrom(runtime.Resources);
                // Only the first achievement is unlocked and the others have no state, so both
                // looks are on screen. The config must list at least one, or the index throws.
                var states = new Dictionary<string, AchievementState>
                {
                    [config.Achievements[0].Id] = new AchievementState(config.Achievements[0].Id, 100, new DateTime(2026, 5, 30, 9, 15, 0, DateTimeKind.Utc)),
                };
                string? problem = name.EndsWith("problem", StringComparison.Ordinal) ? "Can't reach the game services: showing what this machine knows" : null;
                // Times are shown in UTC, so the unlock date does not change with the machine's
                // time zone.
                AchievementsOverlay.Open(runtime, config, states, problem, TimeZoneInfo.Utc, new Dictionary<string, long> { ["XPTAVORODESKTOP1L1"] = 256 });
                break;
            case "toast":
                UnlockToast.Create(runtime).Show("Tavoro Legend");
                break;
            default:
                // A mistyped name fails here and not as a layout check passed on an empty canvas.
                throw new ArgumentException($"no screen {name}", nameof(name));
        }

        // Three frames settle the other screens; the toast is given 30 so that it has stopped
        // moving when it is measured.
        host.Step(name == "toast" ? 30 : 3);
    }
}
