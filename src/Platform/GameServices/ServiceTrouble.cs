namespace Platform.GameServices;

/// <summary>What keeps the player's scores from the game services right now, as the player can be told it.</summary>
public enum ServiceTrouble
{
    /// <summary>Nothing: the scores reach the services.</summary>
    None,

    /// <summary>The server cannot be reached: the scores are kept and sent again once it answers.</summary>
    ServerAway,

    /// <summary>The server does not take a score yet (a rise too fast for it): the score is kept and sent again later.</summary>
    ScoreHeldBack,

    /// <summary>
    /// The server no longer knows the signed-in profile (its data was reset, the profile removed): nothing
    /// of it reaches the server, the scores stay on this machine, and the profile can be made again there
    /// (<see cref="IGameServices.MakeProfileAgain"/>).
    /// </summary>
    ProfileUnknown,
}
