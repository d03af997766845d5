using Npgsql;

namespace Server.Storage;

/// <summary>
/// The server's two ways into the database. <see cref="Primary"/> takes every write and every read that
/// must see the latest commit; <see cref="Lagging"/> takes reads that may trail it by a moment (pages of
/// a board), and goes to a standby when the connection string names several hosts (Npgsql's multi-host
/// connection strings: the primary is whichever host answers as one, found again after a failover).
/// With one host both are the same data source.
/// </summary>
public sealed class DataSources : IDisposable
{
    private readonly NpgsqlMultiHostDataSource? _multiHost;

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

    public static DataSources Create(string connection)
    {
        var builder = new NpgsqlDataSourceBuilder(connection);
        NpgsqlConnectionStringBuilder settings = builder.ConnectionStringBuilder;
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

        if (!connection.Contains("Host Recheck Seconds", StringComparison.OrdinalIgnoreCase)
            && !connection.Contains("HostRecheckSeconds", StringComparison.OrdinalIgnoreCase))
        {
            // Npgsql remembers which host is primary for this long; after a failover the new primary is
            // found once it runs out, so the default of 10 s would add up to 10 s to every failover.
            settings.HostRecheckSeconds = 1;
        }

        NpgsqlMultiHostDataSource multiHost = builder.BuildMultiHost();
        return new DataSources(
            multiHost.WithTargetSession(TargetSessionAttributes.Primary), multiHost.WithTargetSession(TargetSessionAttributes.PreferStandby), multiHost);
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
