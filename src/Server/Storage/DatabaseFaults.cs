using System.Net.Sockets;
using Npgsql;

namespace Server.Storage;

/// <summary>
/// Which failures mean "the database is out of reach for now" (answered 503 with Retry-After) rather
/// than a fault of ours: no host answering, a connection broken or timed out, a server shutting down,
/// starting up or refusing connections, a standby (or a primary just demoted) refusing a write, and
/// PostgreSQL's own transient refusals. During a failover every call fails one of these ways until the
/// new primary takes writes.
/// </summary>
public static class DatabaseFaults
{
    public static bool IsUnavailable(Exception exception) => exception switch
    {
        PostgresException pg => pg.IsTransient
            || pg.SqlState.StartsWith("08", StringComparison.Ordinal)
            || pg.SqlState is PostgresErrorCodes.ReadOnlySqlTransaction or PostgresErrorCodes.AdminShutdown
                or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow or PostgresErrorCodes.TooManyConnections,

        // Npgsql's own failures (not the server's answers) are about the connection: refused, reset,
        // timed out, or no host of a multi-host connection string answering as the primary.
        NpgsqlException => true,
        SocketException or TimeoutException => true,
        _ => false,
    };
}
