namespace Server.Tests;

/// <summary>
/// One PostgreSQL cluster for the whole test run (started on first use, stopped when the test classes of
/// the "PostgreSQL" collection are done, see <see cref="PostgresCollection"/>) and a fresh database for
/// each test class that asks. Without PostgreSQL the tests skip and say why, except
/// under CI=true, where they fail. With XP_TAVORO_TEST_DATABASE=replicated the cluster is a replicated
/// one (<see cref="ReplicatedCluster"/>: three nodes under Patroni), and the servers of the tests
/// follow its primary and read pages on its standbys.
/// </summary>
public sealed class Database : IDisposable
{
    private static readonly Lazy<(Cluster? Cluster, string? Why)> Shared = new(StartShared, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Whether this run's databases are on a replicated cluster.</summary>
    public static bool Replicated => string.Equals(Environment.GetEnvironmentVariable("XP_TAVORO_TEST_DATABASE"), "replicated", StringComparison.OrdinalIgnoreCase);

    private string? _connectionString;

    /// <summary>The connection string of this class's own database; skips (or fails under CI) without PostgreSQL.</summary>
    public string ConnectionString
    {
        get
        {
            (Cluster? cluster, string? why) = Shared.Value;
            if (cluster is null)
            {
                if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                {
                    throw new InvalidOperationException($"PostgreSQL is needed for the server tests and {why} (.ci/run installs the \"postgresql\", \"patroni\" and \"etcd-server\" packages)");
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

    private static (Cluster?, string?) StartShared()
    {
        if (Replicated)
        {
            string? script = ReplicatedCluster.FindScript();
            if (script is null)
            {
                return (null, "a replicated cluster was asked for (XP_TAVORO_TEST_DATABASE=replicated), but patroni, etcd or tools/pg-ha.sh is missing");
            }

            try
            {
                ReplicatedCluster replicated = ReplicatedCluster.Start(script);
                return (new Cluster(replicated.CreateDatabase, replicated), null);
            }
            catch (InvalidOperationException e)
            {
                return (null, "the replicated cluster could not be started: " + e.Message);
            }
        }

        string? bin = PostgresCluster.FindBinaries();
        if (bin is null)
        {
            return (null, "it is not installed (no initdb in /usr/lib/postgresql/*/bin, PG_BIN or PATH)");
        }

        try
        {
            PostgresCluster single = PostgresCluster.Start(bin, ["fsync=off", "synchronous_commit=off", "full_page_writes=off"]);
            return (new Cluster(name => single.CreateDatabase(name), single), null);
        }
        catch (InvalidOperationException e)
        {
            return (null, "it could not be started: " + e.Message);
        }
    }

    /// <summary>The shared cluster, one PostgreSQL or a replicated one: it makes databases, and goes on Dispose.</summary>
    private sealed class Cluster(Func<string, string> createDatabase, IDisposable owner) : IDisposable
    {
        public string CreateDatabase(string name) => createDatabase(name);

        public void Dispose() => owner.Dispose();
    }
}
