namespace Platform.GameServices;

/// <summary>
/// What this machine has added to a player's score on a leaderboard, as the outbox keeps it: the score
/// the game holds as far as the tally has counted it (<see cref="Level"/>), and everything this machine
/// added ever (<see cref="Gained"/>, only rising). A score the game reports above the level adds the
/// difference; a score the game takes from the leaderboard (the sign-in's load) moves the level and
/// adds nothing, since another machine counted it. <see cref="Device"/> names the credential the tally
/// belongs to: a profile joined again on this machine with a new credential starts a new tally.
/// </summary>
public sealed record ScoreTally(string PlayerId, string LeaderboardId, string Device, long Level, long Gained);
