using Npgsql;

namespace Server.Storage;

/// <summary>
/// The server's two ways into the database. <see cref="Primary"/> takes every write and every read that
/// must see the latest commit; <see cref="Lagging"/> takes reads that may trail it by a moment (pages of
/// a board), and goes to a standby when the connection string names several hosts (Npgsql's multi-host
/// connection strings: the primary is whichever host answers as one, found again after a failover).
/// With one host both are the same data source. Every wait on the database is bounded (opening, each
/// statement, and the cancellation of one that overran), so a database that stops answering turns calls
/// into 503 answers instead of hanging them.
/// <para>
/// The game's own calls (sign-ins, registrations, score posts, ranks and pages: <see cref="Game"/> and
/// <see cref="GameLagging"/>) run on connections of their own whose prepared statements keep one
/// generic plan. PostgreSQL otherwise plans such a statement again at every execution whenever it
/// reads partitioned tables (the boards): a plan made for unknown parameters covers every period's
/// table and is costed as if it read them all, so it never wins the plan cache's comparison, and the
/// planning cost more than the reading. The statements of these calls are index look-ups whose plan
/// is the same whatever the values. Everything else (the console's searches, housekeeping,
/// migrations) keeps PostgreSQL's usual choice on <see cref="Primary"/>.
/// </para>
/// </summary>
public sealed class DataSources : IDisposable
{
    /// <summary>The setting that keeps a prepared statement's generic plan (see the class's remarks).</summary>
    internal const string GenericPlans = "-c plan_cache_mode=force_generic_plan";

    private readonly NpgsqlDataSource[] _owned;
    private long _rolesForgottenAt;

    private DataSources(NpgsqlDataSource primary, NpgsqlDataSource lagging, NpgsqlDataSource game, NpgsqlDataSource gameLagging, bool readsOnStandbys, NpgsqlDataSource[] owned)
    {
        Primary = primary;
        Lagging = lagging;
        Game = game;
        GameLagging = gameLagging;
        ReadsOnStandbys = readsOnStandbys;
        _owned = owned;
    }

    public NpgsqlDataSource Primary { get; }

    public NpgsqlDataSource Lagging { get; }

    /// <summary>The primary, for the game's own calls: generic plans.</summary>
    public NpgsqlDataSource Game { get; }

    /// <summary>A standby where there is one, for the game's reads that may lag: generic plans.</summary>
    public NpgsqlDataSource GameLagging { get; }

    /// <summary>Whether <see cref="Lagging"/> and <see cref="GameLagging"/> may read on a standby.</summary>
    public bool ReadsOnStandbys { get; }

    public static DataSources Create(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.Database))
        {
            throw new InvalidOperationException("no database given: start with --database \"<PostgreSQL connection string>\" or set Server:Database");
        }

        var named = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = options.Database };
        bool multiHost = new NpgsqlConnectionStringBuilder(options.Database).Host?.Contains(',', StringComparison.Ordinal) == true;
        if (!multiHost)
        {
            NpgsqlDataSource single = Builder(options, named, null).Build();
            NpgsqlDataSource game = Builder(options, named, GenericPlans).Build();
            return new DataSources(single, single, game, game, readsOnStandbys: false, [single, game]);
        }

        NpgsqlMultiHostDataSource hosts = Builder(options, named, null).BuildMultiHost();
        NpgsqlMultiHostDataSource gameHosts = Builder(options, named, GenericPlans).BuildMultiHost();
        return new DataSources(
            hosts.WithTargetSession(TargetSessionAttributes.Primary), hosts.WithTargetSession(TargetSessionAttributes.PreferStandby),
            gameHosts.WithTargetSession(TargetSessionAttributes.Primary), gameHosts.WithTargetSession(TargetSessionAttributes.PreferStandby),
            readsOnStandbys: true, [hosts, gameHosts]);
    }

    /// <summary>
    /// After a call failed for want of a primary (none answering as one, a connection broken, a commit not
    /// confirmed): forget what each host was found to be, so the next call asks them again instead of
    /// trusting that memory for up to <c>Host Recheck Seconds</c>, and a standby promoted meanwhile takes
    /// writes at once. At most four times a second, whatever the number of calls failing.
    /// </summary>
    public void ForgetRoles()
    {
        if (!ReadsOnStandbys)
        {
            return;
        }

        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref _rolesForgottenAt);
        if (now - last >= 250 && Interlocked.CompareExchange(ref _rolesForgottenAt, now, last) == last)
        {
            foreach (NpgsqlMultiHostDataSource hosts in _owned.OfType<NpgsqlMultiHostDataSource>())
            {
                hosts.ClearDatabaseStates();
            }
        }
    }

    public void Dispose()
    {
        foreach (NpgsqlDataSource source in _owned)
        {
            source.Dispose();
        }
    }

    /// <summary>The connection settings of one pool: the database's, with bounded waits and the given server options.</summary>
    private static NpgsqlDataSourceBuilder Builder(ServerOptions options, System.Data.Common.DbConnectionStringBuilder named, string? serverOptions)
    {
        var builder = new NpgsqlDataSourceBuilder(options.Database);
        NpgsqlConnectionStringBuilder settings = builder.ConnectionStringBuilder;
        int seconds = (int)Math.Max(1, Math.Ceiling(options.DatabaseTimeout.TotalSeconds));
        if (!named.ContainsKey("Timeout"))
        {
            settings.Timeout = seconds;
        }

        if (!named.ContainsKey("Command Timeout") && !named.ContainsKey("CommandTimeout"))
        {
            settings.CommandTimeout = seconds;
        }

        if (!named.ContainsKey("Cancellation Timeout") && !named.ContainsKey("CancellationTimeout"))
        {
            settings.CancellationTimeout = 1000;
        }

        if (settings.MaxAutoPrepare == 0)
        {
            // The same few statements run all day: prepared once per connection, PostgreSQL skips parsing and planning them.
            settings.MaxAutoPrepare = 64;
        }

        if (settings.Options?.Contains("jit", StringComparison.Ordinal) != true)
        {
            // Short statements on prepared (generic) plans: JIT compiling one costs more than running it.
            settings.Options = (settings.Options + " -c jit=off").Trim();
        }

        if (serverOptions is not null && settings.Options?.Contains("plan_cache_mode", StringComparison.Ordinal) != true)
        {
            settings.Options = (settings.Options + " " + serverOptions).Trim();
        }

        if (settings.Host?.Contains(',', StringComparison.Ordinal) == true && !named.ContainsKey("Host Recheck Seconds") && !named.ContainsKey("HostRecheckSeconds"))
        {
            // Npgsql remembers which host is primary for this long; after a failover the new primary is
            // found once it runs out, so the default of 10 s would add up to 10 s to every failover.
            settings.HostRecheckSeconds = 1;
        }

        return builder;
    }
}
