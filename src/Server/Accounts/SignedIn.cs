using Npgsql;
using Server.Storage;
using Services.Contracts;

namespace Server.Accounts;

/// <summary>The signed-in player of a request and the hash of the session token the request came with.</summary>
public sealed record SignedIn(long Player, byte[] TokenHash)
{
    /// <summary>
    /// A statement answering one row while the session has neither expired nor been revoked. Sent in the
    /// same round trip as a handler's first statement of its own; <see cref="RequireLiveAsync"/> reads it.
    /// </summary>
    public NpgsqlBatchCommand StillLive(DateTimeOffset now)
        => Sql.Command("SELECT 1 FROM sessions WHERE token_hash = $1 AND expires_at > $2", TokenHash, Times.ToDb(now));

    /// <summary>Reads the answer of <see cref="StillLive"/> and moves the reader to the next result.</summary>
    public static async Task RequireLiveAsync(NpgsqlDataReader reader, CancellationToken ct)
    {
        if (!await IsLiveAsync(reader, ct))
        {
            throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized, "The session has expired or was ended.");
        }
    }

    /// <summary>Whether <see cref="StillLive"/> found the session; moves the reader to the next result.</summary>
    public static async Task<bool> IsLiveAsync(NpgsqlDataReader reader, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(reader);
        bool live = await reader.ReadAsync(ct);
        await reader.NextResultAsync(ct);
        return live;
    }
}
