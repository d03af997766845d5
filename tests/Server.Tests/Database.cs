namespace Server.Tests;

/// <summary>
/// One PostgreSQL cluster for the whole test run (started on first use, stopped when the test classes of
/// the "PostgreSQL" collection are done, see <see cref="PostgresCollection"/>) and a fresh database for
/// each test class that asks. Without PostgreSQL the tests skip and say why, except
/// under CI=true, where they fail.
/// </summary>
public sealed class Database : IDisposable
{
    private static readonly Lazy<(PostgresCluster? Cluster, string? Why)> Shared = new(StartShared, LazyThreadSafetyMode.ExecutionAndPublication);

    private string? _connectionString;

    /// <summary>The connection string of this class's own database; skips (or fails under CI) without PostgreSQL.</summary>
    public string ConnectionString
    {
        get
        {
            (PostgresCluster? cluster, string? why) = Shared.Value;
            if (cluster is null)
            {
                if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                {
                    throw new InvalidOperationException($"PostgreSQL is needed for the server tests and {why} (.ci/run installs the \"postgresql\" package)");
                }

                Skip.If(true, $"PostgreSQL is needed for the server tests and {why}");
            }

            return _connectionString ??= cluster!.CreateDatabase("t_" + Guid.NewGuid().ToString("N"));
        }
    }

    /// <summary>Another empty database, for a test that needs a board of its own.</summary>
    public string Fresh()
    {
        _ = ConnectionString;
        return Shared.Value.Cluster!.CreateDatabase("t_" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>Stops the shared cluster, if it was started.</summary>
    public static void StopShared()
    {
        if (Shared.IsValueCreated)
        {
            Shared.Value.Cluster?.Dispose();
        }
    }

    public void Dispose()
    {
    }

    private static (PostgresCluster?, string?) StartShared()
    {
        string? bin = PostgresCluster.FindBinaries();
        if (bin is null)
        {
            return (null, "it is not installed (no initdb in /usr/lib/postgresql/*/bin, PG_BIN or PATH)");
        }

        try
        {
            return (PostgresCluster.Start(bin, ["fsync=off", "synchronous_commit=off", "full_page_writes=off"]), null);
        }
        catch (InvalidOperationException e)
        {
            return (null, "it could not be started: " + e.Message);
        }
    }
}
