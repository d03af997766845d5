using System.Net;
using System.Text;
using Microsoft.Extensions.Options;
using Npgsql;
using Server.Storage;

namespace Server.Operators;

/// <summary>
/// Limits console sign-ins (and set-ups) by every instance together: each attempt first writes a row for
/// the name it tries and one for its address, then counts the rows of the window, so of attempts racing on
/// two instances at least one sees the other's rows and no more than the limit are ever let through. A
/// refused attempt takes its rows back (the window runs from the real failures, not from the refusals);
/// a successful one takes them back too; a failed one leaves them.
/// </summary>
public sealed class SignInLimit
{
    private readonly NpgsqlDataSource _db;
    private readonly TimeProvider _time;
    private readonly OperatorOptions _options;

    public SignInLimit(NpgsqlDataSource db, TimeProvider time, IOptions<ServerOptions> options)
    {
        _db = db;
        _time = time;
        _options = options.Value.Operators;
    }

    /// <summary>
    /// Takes an attempt: answers the attempt to settle, or (Refused) how long to wait when the name or
    /// the address has had its failures for now.
    /// </summary>
    public async Task<Attempt> TakeAsync(string name, IPAddress? address, CancellationToken ct)
    {
        DateTimeOffset now = _time.GetUtcNow();
        byte[] nameKey = Key("n:" + OperatorNames.Key(name.Length > 64 ? name[..64] : name));
        byte[] addressKey = Key("a:" + (address?.IsIPv4MappedToIPv6 == true ? address.MapToIPv4() : address)?.ToString());
        long[] ids = new long[2];
        await using (NpgsqlCommand insert = _db.CreateCommand("INSERT INTO operator_sign_in_failures (key, at) VALUES ($1, $3), ($2, $3) RETURNING id"))
        {
            insert.Parameters.AddWithValue(nameKey);
            insert.Parameters.AddWithValue(addressKey);
            insert.Parameters.AddWithValue(Times.ToDb(now));
            await using NpgsqlDataReader r = await insert.ExecuteReaderAsync(ct);
            for (int i = 0; i < 2 && await r.ReadAsync(ct); i++)
            {
                ids[i] = r.GetInt64(0);
            }
        }

        await using NpgsqlCommand count = _db.CreateCommand(
            "SELECT count(*) FILTER (WHERE key = $1), min(at) FILTER (WHERE key = $1), count(*) FILTER (WHERE key = $2), min(at) FILTER (WHERE key = $2) "
            + "FROM operator_sign_in_failures WHERE key IN ($1, $2) AND at > $3");
        count.Parameters.AddWithValue(nameKey);
        count.Parameters.AddWithValue(addressKey);
        count.Parameters.AddWithValue(Times.ToDb(now - _options.SignInWindow));
        TimeSpan? wait = null;
        await using (NpgsqlDataReader r = await count.ExecuteReaderAsync(ct))
        {
            await r.ReadAsync(ct);
            // This attempt's own row is among those counted: the limit-th failure still gets its try.
            if (r.GetInt64(0) > _options.FailuresPerName)
            {
                wait = Max(wait, Times.FromDb(r.GetDateTime(1)) + _options.SignInWindow - now);
            }

            if (r.GetInt64(2) > _options.FailuresPerAddress)
            {
                wait = Max(wait, Times.FromDb(r.GetDateTime(3)) + _options.SignInWindow - now);
            }
        }

        var attempt = new Attempt(this, ids, wait);
        if (wait is not null)
        {
            await attempt.TakeBackAsync(ct);
        }

        return attempt;
    }

    private static TimeSpan Max(TimeSpan? a, TimeSpan b) => a is { } x && x > b ? x : b;

    private static byte[] Key(string text) => System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text));

    /// <summary>One attempt's rows: left as failures, or taken back.</summary>
    public sealed class Attempt
    {
        private readonly SignInLimit _owner;
        private readonly long[] _ids;

        internal Attempt(SignInLimit owner, long[] ids, TimeSpan? refusedFor)
        {
            _owner = owner;
            _ids = ids;
            RefusedFor = refusedFor;
        }

        /// <summary>Set when the attempt may not be made: how long until it may.</summary>
        public TimeSpan? RefusedFor { get; }

        /// <summary>The attempt did not fail (or was never made): its rows go.</summary>
        public async Task TakeBackAsync(CancellationToken ct)
        {
            await using NpgsqlCommand delete = _owner._db.CreateCommand("DELETE FROM operator_sign_in_failures WHERE id = ANY($1)");
            delete.Parameters.AddWithValue(_ids);
            await delete.ExecuteNonQueryAsync(ct);
        }
    }
}
