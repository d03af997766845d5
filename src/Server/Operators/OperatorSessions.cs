using Microsoft.Extensions.Options;
using Npgsql;
using Server.Storage;

namespace Server.Operators;

/// <summary>
/// Console sessions, kept in the database by the SHA-256 of the cookie's random value and read on every
/// request by whichever instance serves it, so an ended session (sign-out, a disabled operator) is refused
/// everywhere at the next request. A session ends after <see cref="OperatorOptions.SessionIdle"/> without a
/// request and <see cref="OperatorOptions.SessionLifetime"/> after sign-in in any case.
/// </summary>
public sealed class OperatorSessions
{
    /// <summary>How stale the "last seen" mark may get before a request moves it (one write a minute, not one a request).</summary>
    private static readonly TimeSpan SeenResolution = TimeSpan.FromMinutes(1);

    private readonly NpgsqlDataSource _db;
    private readonly TimeProvider _time;
    private readonly OperatorOptions _options;

    public OperatorSessions(NpgsqlDataSource db, TimeProvider time, IOptions<ServerOptions> options)
    {
        _db = db;
        _time = time;
        _options = options.Value.Operators;
    }

    /// <summary>Opens a session; answers the cookie's value (the only place it exists in the clear) and when it ends at the latest.</summary>
    public async Task<(string Token, DateTimeOffset Expires)> OpenAsync(long operatorId, CancellationToken ct)
    {
        string token = Secrets.NewToken();
        DateTimeOffset now = _time.GetUtcNow();
        DateTimeOffset expires = now + _options.SessionLifetime;
        await CommitConfirmation.RunAsync(_db, async c =>
        {
            await using var insert = new NpgsqlCommand(
                "INSERT INTO operator_sessions (id_hash, operator_id, created_at, seen_at, expires_at) VALUES ($1, $2, $3, $3, $4)", c);
            insert.Parameters.AddWithValue(Secrets.Hash(token));
            insert.Parameters.AddWithValue(operatorId);
            insert.Parameters.AddWithValue(Times.ToDb(now));
            insert.Parameters.AddWithValue(Times.ToDb(expires));
            await insert.ExecuteNonQueryAsync(ct);
        }, ct);
        return (token, expires);
    }

    /// <summary>The operator of a live session, or null (unknown, idle too long, past its lifetime, operator disabled).</summary>
    public async Task<OperatorAccount?> CheckAsync(byte[] tokenHash, CancellationToken ct)
    {
        DateTimeOffset now = _time.GetUtcNow();
        await using NpgsqlCommand select = _db.CreateCommand(
            "SELECT o.id, o.name, s.seen_at FROM operator_sessions s JOIN operators o ON o.id = s.operator_id "
            + "WHERE s.id_hash = $1 AND s.expires_at > $2 AND s.seen_at > $3 AND o.disabled_at IS NULL");
        select.Parameters.AddWithValue(tokenHash);
        select.Parameters.AddWithValue(Times.ToDb(now));
        select.Parameters.AddWithValue(Times.ToDb(now - _options.SessionIdle));
        OperatorAccount account;
        DateTimeOffset seen;
        await using (NpgsqlDataReader r = await select.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct))
            {
                return null;
            }

            account = new OperatorAccount(r.GetInt64(0), r.GetString(1));
            seen = Times.FromDb(r.GetDateTime(2));
        }

        if (now - seen >= SeenResolution)
        {
            await using NpgsqlCommand touch = _db.CreateCommand("UPDATE operator_sessions SET seen_at = $2 WHERE id_hash = $1");
            touch.Parameters.AddWithValue(tokenHash);
            touch.Parameters.AddWithValue(Times.ToDb(now));
            await touch.ExecuteNonQueryAsync(ct);
        }

        return account;
    }

    public async Task EndAsync(byte[] tokenHash, CancellationToken ct)
    {
        await CommitConfirmation.RunAsync(_db, async c =>
        {
            await using var delete = new NpgsqlCommand("DELETE FROM operator_sessions WHERE id_hash = $1", c);
            delete.Parameters.AddWithValue(tokenHash);
            await delete.ExecuteNonQueryAsync(ct);
        }, ct);
    }
}
