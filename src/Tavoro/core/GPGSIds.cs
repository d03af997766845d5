/// <summary>
/// The game's identifiers on the game-services platform. Each is 18 letters and digits: 16 that name
/// the game, then two that name the item. The local platform's configuration uses the same values.
/// </summary>
public static class GPGSIds
{
    public const string achievement_100_clicks = "XPTAVORODESKTOP1A1";
    public const string achievement_300_clicks = "XPTAVORODESKTOP1A2";
    public const string achievement_600_clicks = "XPTAVORODESKTOP1A3";
    public const string achievement_1000_clicks = "XPTAVORODESKTOP1A4";
    public const string achievement_2000_click = "XPTAVORODESKTOP1A5";
    public const string leaderboard_top_clicker = "XPTAVORODESKTOP1L1";
}
