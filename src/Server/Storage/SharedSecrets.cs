using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Npgsql;
using Server.Leaderboards;

namespace Server.Storage;

/// <summary>
/// At start, after the schema: the keys all instances of a database must share. The cursor key comes from
/// the settings when one is given; otherwise the first instance makes a random one and keeps it in
/// server_secrets, and every other instance reads that one.
/// </summary>
public sealed class SharedSecrets : IHostedService
{
    private const string CursorSecret = "cursor";

    private readonly NpgsqlDataSource _db;
    private readonly ServerOptions _options;
    private readonly CursorKey _cursorKey;

    public SharedSecrets(NpgsqlDataSource db, IOptions<ServerOptions> options, CursorKey cursorKey)
    {
        _db = db;
        _options = options.Value;
        _cursorKey = cursorKey;
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (_options.CursorKey.Length > 0)
        {
            _cursorKey.Set(Convert.FromBase64String(_options.CursorKey));
            return;
        }

        await using NpgsqlCommand cmd = _db.CreateCommand(
            "WITH made AS (INSERT INTO server_secrets (name, value) VALUES ($1, $2) ON CONFLICT (name) DO NOTHING RETURNING value) "
            + "SELECT value FROM made UNION ALL SELECT value FROM server_secrets WHERE name = $1 LIMIT 1");
        cmd.Parameters.AddWithValue(CursorSecret);
        cmd.Parameters.AddWithValue(RandomNumberGenerator.GetBytes(32));
        _cursorKey.Set((byte[])(await cmd.ExecuteScalarAsync(cancellationToken))!);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
