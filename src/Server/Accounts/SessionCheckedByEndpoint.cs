namespace Server.Accounts;

/// <summary>
/// Marks an address whose handler checks that the caller's session still lives in its own first
/// database statement (<see cref="SignedIn.StillLive"/>), so authentication may take the player from
/// <see cref="SessionCache"/> without a look-up of its own. Every other address asks the database.
/// </summary>
public sealed class SessionCheckedByEndpoint
{
    public static readonly SessionCheckedByEndpoint Instance = new();

    private SessionCheckedByEndpoint()
    {
    }
}
