namespace Server;

/// <summary>The server's settings (appsettings.json, environment, command line); every value has a working default.</summary>
public sealed class ServerOptions
{
    /// <summary>The PostgreSQL connection string ("--database" on the command line).</summary>
    public string Database { get; set; } = string.Empty;

    /// <summary>The achievement and leaderboard definitions, relative to the program's folder.</summary>
    public string Definitions { get; set; } = "game-services.json";

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(1);

    public TimeSpan LinkCodeLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>How often expired sessions, old receipts and past week and day boards are removed.</summary>
    public TimeSpan HousekeepingInterval { get; set; } = TimeSpan.FromMinutes(10);

    public PlausibilityOptions Plausibility { get; set; } = new();

    public RewardOptions Rewards { get; set; } = new();

    public RateLimitOptions RateLimits { get; set; } = new();

    /// <summary>
    /// Whether a score post waits for its commit to reach the disk (the default). Off, a post answers
    /// once its commit is in the write-ahead log's buffer: several times the posts a second on a slow
    /// disk, and a database crash forgets the posts of its last fraction of a second (never a part of
    /// one). Accounts, sessions and achievements are always durable.
    /// </summary>
    public bool DurableScorePosts { get; set; } = true;

    /// <summary>
    /// How many session tokens each instance remembers the player of (0: none). Score posts and board
    /// look-ups then check the session in their own first statement instead of a look-up before it;
    /// a session ended or expired is refused at once all the same, on every instance.
    /// </summary>
    public int SessionCacheEntries { get; set; } = 100_000;

    /// <summary>The largest request body accepted, in bytes.</summary>
    public long MaxRequestBodyBytes { get; set; } = 16 * 1024;

    // How the server stands up to its database and its clients.

    /// <summary>How long the start waits for a database that is not up yet before it gives up.</summary>
    public TimeSpan DatabaseStartWait { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// How long one database statement may take before the call answers 503 (and how long opening a
    /// connection may take), unless the connection string names its own "Timeout" or "Command Timeout".
    /// </summary>
    public TimeSpan DatabaseTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How often each instance tells the database it is alive; the rate limits are shared among the instances seen within three of these.</summary>
    public TimeSpan InstanceHeartbeat { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The longest address (path and query) answered; a longer one gets 414.</summary>
    public int MaxUrlLength { get; set; } = 4096;

    public SessionLimitOptions Sessions { get; set; } = new();

    /// <summary>Operators' accounts and their console sessions.</summary>
    public Operators.OperatorOptions Operators { get; set; } = new();

    /// <summary>
    /// The key that signs leaderboard cursors (base64, at least 32 bytes). Instances of one database must
    /// share it; left empty, the first instance makes one and keeps it in the database for the others.
    /// </summary>
    public string CursorKey { get; set; } = string.Empty;
}

/// <summary>How many sessions may live at once; signing in beyond a cap ends the oldest session first (0 turns a cap off).</summary>
public sealed class SessionLimitOptions
{
    public int PerProfile { get; set; } = 16;

    public int PerAddress { get; set; } = 1000;
}

/// <summary>How fast play can raise a score.</summary>
public sealed class PlausibilityOptions
{
    /// <summary>Taps a second a player is credited with between accepted posts (each tap is worth at most 1 XP).</summary>
    public double MaxTapsPerSecond { get; set; } = 30;

    /// <summary>Taps allowed on top of the rate, for clock differences and the delay of a post on its way.</summary>
    public long GraceTaps { get; set; } = 30;
}

/// <summary>
/// Which ad network's keys sign the reward receipts this server takes, how long a receipt stays good, and
/// how many a player may use. Without a current key no receipt is taken: rewards are off.
/// </summary>
public sealed class RewardOptions
{
    /// <summary>The key the ad network signs with now; none turns rewards off.</summary>
    public RewardKeyOptions? CurrentKey { get; set; }

    /// <summary>The key it signed with before <see cref="CurrentKey"/>, taken until the current key's <see cref="RewardKeyOptions.Since"/> plus <see cref="KeyOverlap"/>.</summary>
    public RewardKeyOptions? PreviousKey { get; set; }

    /// <summary>How long after a rotation the previous key is still taken.</summary>
    public TimeSpan KeyOverlap { get; set; } = TimeSpan.FromDays(3);

    /// <summary>Not read any more: each key now has an id (<see cref="CurrentKey"/>). Set, the server does not start.</summary>
    public List<string> PublicKeys { get; set; } = new();

    public TimeSpan MaxAge { get; set; } = TimeSpan.FromDays(3);

    /// <summary>
    /// Rewards a player may use that were granted in any one hour (0: no cap). Above the ad networks'
    /// own caps (the demo network's is 10 an hour a machine), so that only a script meets it.
    /// </summary>
    public int MaxPerPlayerPerHour { get; set; } = 20;

    /// <summary>How far in the future an issue time may lie (the network's clock against ours).</summary>
    public TimeSpan ClockSkew { get; set; } = TimeSpan.FromMinutes(2);
}

/// <summary>One of the ad network's receipt keys.</summary>
public sealed class RewardKeyOptions
{
    /// <summary>The id receipts name the key by (1 to 64 printable ASCII characters).</summary>
    public string Id { get; set; } = string.Empty;

    /// <summary>The public half: P-256, PEM "PUBLIC KEY".</summary>
    public string PublicKey { get; set; } = string.Empty;

    /// <summary>For the current key: when it took over from the previous one (needed with a previous key).</summary>
    public DateTimeOffset? Since { get; set; }
}

/// <summary>Requests a second allowed per client address and per signed-in account (0 turns a limit off).</summary>
public sealed class RateLimitOptions
{
    public int PerAddressPerSecond { get; set; } = 50;

    public int PerAccountPerSecond { get; set; } = 10;

    /// <summary>Sign-in, profile look-up and link-code redeeming, per address and minute (guards the secrets against guessing).</summary>
    public int SignInPerMinute { get; set; } = 30;
}
