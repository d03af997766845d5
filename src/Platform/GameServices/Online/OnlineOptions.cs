namespace Platform.GameServices.Online;

/// <summary>Where the game services are and how long the online platform waits for them.</summary>
public sealed class OnlineOptions
{
    /// <summary>The server's base address (http on loopback, or https; plain http elsewhere only when allowed).</summary>
    public required Uri Server { get; init; }

    /// <summary>How long one try of a call may take before it counts as failed.</summary>
    public TimeSpan AttemptTimeout { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>How long a call may take with all its tries; past it the server counts as unreachable.</summary>
    public TimeSpan CallTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Tries after the first for a call that failed on the way or found the server busy.</summary>
    public int Retries { get; init; } = 2;

    /// <summary>The pause before the first retry of a call; each next one doubles it.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>At most one score post per leaderboard this often while playing.</summary>
    public TimeSpan PostInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long the quit waits for the last scores to reach the server.</summary>
    public TimeSpan QuitDeadline { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>The host as the player reads it in messages ("127.0.0.1:5080", "games.example").</summary>
    public string HostText => Server.IsDefaultPort ? Server.Host : $"{Server.Host}:{Server.Port}";

    /// <summary>
    /// The address as a setting gives it, checked: absolute, http or https, no user name or password in
    /// it; plain http only to this machine unless <paramref name="allowPlainHttp"/> is set.
    /// </summary>
    /// <exception cref="ArgumentException">The address cannot be used, with a message for the player.</exception>
    public static Uri ParseServer(string text, bool allowPlainHttp)
    {
        if (!Uri.TryCreate(text?.Trim(), UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"the game services address must be an http:// or https:// address, not \"{text}\"");
        }

        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            throw new ArgumentException("the game services address must not hold a user name or password");
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback && !allowPlainHttp)
        {
            throw new ArgumentException(
                $"plain http to {uri.Host} would send the game's credentials unencrypted: use https://, or allow it explicitly (\"allowPlainHttp\": true in settings.json, or --allow-plain-http)");
        }

        // One form for every address of the same server, so its profiles are found again.
        var builder = new UriBuilder(uri) { Query = string.Empty, Fragment = string.Empty };
        if (!builder.Path.EndsWith('/'))
        {
            builder.Path += "/";
        }

        return builder.Uri;
    }
}
