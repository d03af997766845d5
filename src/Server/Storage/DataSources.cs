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
/// </summary>
public sealed class DataSources : IDisposable
{
    private readonly NpgsqlMultiHostDataSource? _multiHost;
    private long _rolesForgottenAt;

    private DataSources(NpgsqlDataSource primary, NpgsqlDataSource lagging, NpgsqlMultiHostDataSource? multiHost)
    {
        Primary = primary;
        Lagging = lagging;
        _multiHost = multiHost;
    }

    public NpgsqlDataSource Primary { get; }

    public NpgsqlDataSource Lagging { get; }

    /// <summary>Whether <see cref="Lagging"/> may read on a standby.</summary>
    public bool ReadsOnStandbys => _multiHost is not null;

    public static DataSources Create(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.Database))
        {
            throw new InvalidOperationException("no database given: start with --database \"<PostgreSQL connection string>\" or set Server:Database");
        }

        var builder = new NpgsqlDataSourceBuilder(options.Database);
        NpgsqlConnectionStringBuilder settings = builder.ConnectionStringBuilder;
        var named = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = options.Database };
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

        if (settings.Host?.Contains(',', StringComparison.Ordinal) != true)
        {
            NpgsqlDataSource single = builder.Build();
            return new DataSources(single, single, null);
        }

        if (!named.ContainsKey("Host Recheck Seconds") && !named.ContainsKey("HostRecheckSeconds"))
        {
            // Npgsql remembers which host is primary for this long; after a failover the new primary is
            // found once it runs out, so the default of 10 s would add up to 10 s to every failover.
            settings.HostRecheckSeconds = 1;
        }

        NpgsqlMultiHostDataSource multiHost = builder.BuildMultiHost();
        return new DataSources(
            multiHost.WithTargetSession(TargetSessionAttributes.Primary), multiHost.WithTargetSession(TargetSessionAttributes.PreferStandby), multiHost);
    }

    /// <summary>
    /// After a call failed for want of a primary (none answering as one, a connection broken, a commit not
    /// confirmed): forget what each host was found to be, so the next call asks them again instead of
    /// trusting that memory for up to <c>Host Recheck Seconds</c>, and a standby promoted meanwhile takes
    /// writes at once. At most four times a second, whatever the number of calls failing.
    /// </summary>
    public void ForgetRoles()
    {
        if (_multiHost is null)
        {
            return;
        }

        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref _rolesForgottenAt);
        if (now - last >= 250 && Interlocked.CompareExchange(ref _rolesForgottenAt, now, last) == last)
        {
            _multiHost.ClearDatabaseStates();
        }
    }

    public void Dispose()
    {
        if (_multiHost is not null)
        {
            _multiHost.Dispose();
        }
        else
        {
            Primary.Dispose();
        }
    }
}
