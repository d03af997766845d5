using Npgsql;
using Server.Storage;
using Services.Contracts;

namespace Server.Achievements;

/// <summary>
/// Each player's unlocked achievements and when they were unlocked; unlocking twice changes nothing. An
/// achievement that a score earns is unlocked only once the player's accepted best on its board reaches
/// that score: a claim before is kept, and the post that reaches it grants it (<see cref="GrantClaims"/>).
/// </summary>
public sealed class AchievementService
{
    private readonly NpgsqlDataSource _db;
    private readonly TimeProvider _time;
    private readonly GameDefinitions _definitions;

    public AchievementService(NpgsqlDataSource db, TimeProvider time, GameDefinitions definitions)
    {
        _db = db;
        _time = time;
        _definitions = definitions;
    }

    /// <summary>Every achievement of the game, in the definitions' order, with the player's state.</summary>
    public async Task<AchievementList> ListAsync(long player, CancellationToken ct)
    {
        var unlocked = new Dictionary<string, DateTimeOffset>(StringComparer.Ordinal);
        await using (NpgsqlCommand cmd = _db.CreateCommand("SELECT achievement, unlocked_at FROM achievements WHERE player_id = $1"))
        {
            cmd.Parameters.AddWithValue(player);
            await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                unlocked[r.GetString(0)] = Times.FromDb(r.GetDateTime(1));
            }
        }

        // Walking the definitions rather than the rows fixes the order and leaves out a stored id
        // that the definitions do not contain. A definition without a row gets null and so shows
        // as locked.
        return new AchievementList(_definitions.Achievements.Select(a => Info(a, unlocked.TryGetValue(a.Id, out DateTimeOffset at) ? at : null)).ToList());
    }

    public async Task<UnlockAnswer> UnlockAsync(long player, string achievementId, CancellationToken ct)
    {
        GameDefinitions.Definition definition = _definitions.FindAchievement(achievementId)
            ?? throw new ApiException(StatusCodes.Status404NotFound, ErrorCodes.UnknownAchievement, "There is no such achievement.");
        if (definition.Goal is { } goal)
        {
            return await UnlockByScoreAsync(player, definition, goal, ct);
        }

        return await CommitConfirmation.RunAsync(_db, async c =>
        {
            await using (var cmd = new NpgsqlCommand(
                "WITH added AS (INSERT INTO achievements (player_id, achievement, unlocked_at) VALUES ($1, $2, $3) "
                + "ON CONFLICT (player_id, achievement) DO NOTHING RETURNING unlocked_at) "
                + "SELECT unlocked_at, true FROM added UNION ALL "
                + "SELECT unlocked_at, false FROM achievements WHERE player_id = $1 AND achievement = $2 AND NOT EXISTS (SELECT 1 FROM added)", c))
            {
                cmd.Parameters.AddWithValue(player);
                cmd.Parameters.AddWithValue(definition.Id);
                cmd.Parameters.AddWithValue(Times.ToDb(_time.GetUtcNow()));
                await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(ct);
                if (await r.ReadAsync(ct))
                {
                    return new UnlockAnswer(Info(definition, Times.FromDb(r.GetDateTime(0))), r.GetBoolean(1));
                }
            }

            // Another request unlocked it at the same moment: its row is committed now, and this statement sees it.
            await using var again = new NpgsqlCommand("SELECT unlocked_at FROM achievements WHERE player_id = $1 AND achievement = $2", c);
            again.Parameters.AddWithValue(player);
            again.Parameters.AddWithValue(definition.Id);
            object? at = await again.ExecuteScalarAsync(ct);
            return at is DateTime unlockedAt
                ? new UnlockAnswer(Info(definition, Times.FromDb(unlockedAt)), false)
                : throw new InvalidOperationException("an achievement unlock found neither a new nor an existing row");
        }, ct);
    }

    /// <summary>
    /// For a score post that raised the best to <paramref name="score"/> (in its transaction, with the
    /// player's row locked): grants the claims on <paramref name="board"/> that the score reaches.
    /// Parameters: $1 player, $2 board, $3 score, $4 the time.
    /// </summary>
    public static NpgsqlBatchCommand GrantClaims(long player, string board, long score, DateTime at) => Sql.Command(
        "WITH granted AS (DELETE FROM achievement_claims WHERE player_id = $1 AND board = $2 AND score <= $3 RETURNING achievement) "
        + "INSERT INTO achievements (player_id, achievement, unlocked_at) SELECT $1, achievement, $4 FROM granted ON CONFLICT (player_id, achievement) DO NOTHING",
        player, board, score, at);

    private async Task<UnlockAnswer> UnlockByScoreAsync(long player, GameDefinitions.Definition definition, GameDefinitions.Goal goal, CancellationToken ct)
    {
        DateTime now = Times.ToDb(_time.GetUtcNow());
        await using NpgsqlConnection connection = await _db.OpenConnectionAsync(ct);
        await using NpgsqlTransaction tx = await connection.BeginTransactionAsync(ct);
        long? best = null;
        DateTime? unlockedAt = null;
        await using (var batch = new NpgsqlBatch(connection, tx))
        {
            // The player's row lock orders the claim with their score posts: a post either sees the claim
            // and grants it, or has committed the best this reads.
            batch.BatchCommands.Add(Sql.Command("SELECT 1 FROM players WHERE id = $1 FOR UPDATE", player));
            batch.BatchCommands.Add(Sql.Command("SELECT score FROM scores WHERE board = $2 AND span = 0 AND period = 0 AND player_id = $1", player, goal.Leaderboard!));
            batch.BatchCommands.Add(Sql.Command("SELECT unlocked_at FROM achievements WHERE player_id = $1 AND achievement = $2", player, definition.Id));
            await using NpgsqlDataReader r = await batch.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct))
            {
                throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized, "The profile no longer exists.");
            }

            await r.NextResultAsync(ct);
            best = await r.ReadAsync(ct) ? r.GetInt64(0) : null;
            await r.NextResultAsync(ct);
            unlockedAt = await r.ReadAsync(ct) ? r.GetDateTime(0) : null;
        }

        UnlockAnswer answer;
        await using (var write = new NpgsqlBatch(connection, tx))
        {
            if (unlockedAt is { } at)
            {
                answer = new UnlockAnswer(Info(definition, Times.FromDb(at)), false);
            }
            else if (best >= goal.Score)
            {
                write.BatchCommands.Add(Sql.Command("INSERT INTO achievements (player_id, achievement, unlocked_at) VALUES ($1, $2, $3)", player, definition.Id, now));
                write.BatchCommands.Add(Sql.Command("DELETE FROM achievement_claims WHERE player_id = $1 AND achievement = $2", player, definition.Id));
                answer = new UnlockAnswer(Info(definition, Times.FromDb(now)), true);
            }
            else
            {
                write.BatchCommands.Add(Sql.Command(
                    "INSERT INTO achievement_claims (player_id, achievement, board, score, claimed_at) VALUES ($1, $2, $3, $4, $5) ON CONFLICT (player_id, achievement) DO NOTHING",
                    player, definition.Id, goal.Leaderboard!, goal.Score, now));
                answer = new UnlockAnswer(Info(definition, null), false, Pending: true);
            }

            if (write.BatchCommands.Count > 0)
            {
                await write.ExecuteNonQueryAsync(ct);
            }
        }

        await CommitConfirmation.CommitAsync(tx, ct);
        return answer;
    }

    private static AchievementInfo Info(GameDefinitions.Definition definition, DateTimeOffset? unlockedAt)
        => new(definition.Id, definition.Title, definition.Description, unlockedAt is not null, unlockedAt);
}
