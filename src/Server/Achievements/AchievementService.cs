/*
 * Joins the game's achievement definitions with the rows of the achievements table, where a row
 * stands for one player's unlock of one achievement. ListAsync reads the player's rows and lays
 * them over the definitions; UnlockAsync resolves the id first, then adds or finds the row. Both
 * shape their answers through Info. The class keeps no changing state of its own: concurrent
 * unlocks are settled by the table's conflict key on player and achievement.
 */
using Npgsql;
using Server.Storage;
using Services.Contracts;

namespace Server.Achievements;

/// <summary>Each player's unlocked achievements and when they were unlocked; unlocking twice changes nothing.</summary>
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
        // The second SELECT answers only when nothing was added, so at most one row comes back. A
        // first unlock at 10:00 answers 10:00 and true; a repeat at 10:05 answers 10:00 and false.
        // Both parts share one snapshot, so a row committed by another request after it began
        // stops the insert yet stays unseen, and no row comes back.
        await using NpgsqlCommand cmd = _db.CreateCommand(
            "WITH added AS (INSERT INTO achievements (player_id, achievement, unlocked_at) VALUES ($1, $2, $3) "
            + "ON CONFLICT (player_id, achievement) DO NOTHING RETURNING unlocked_at) "
            + "SELECT unlocked_at, true FROM added UNION ALL "
            + "SELECT unlocked_at, false FROM achievements WHERE player_id = $1 AND achievement = $2 AND NOT EXISTS (SELECT 1 FROM added)");
        cmd.Parameters.AddWithValue(player);
        cmd.Parameters.AddWithValue(definition.Id);
        cmd.Parameters.AddWithValue(Times.ToDb(_time.GetUtcNow()));
        await using (NpgsqlDataReader r = await cmd.ExecuteReaderAsync(ct))
        {
            if (await r.ReadAsync(ct))
            {
                return new UnlockAnswer(Info(definition, Times.FromDb(r.GetDateTime(0))), r.GetBoolean(1));
            }
        }

        // Another request unlocked it at the same moment: its row is committed now, and this statement sees it.
        await using NpgsqlCommand again = _db.CreateCommand("SELECT unlocked_at FROM achievements WHERE player_id = $1 AND achievement = $2");
        again.Parameters.AddWithValue(player);
        again.Parameters.AddWithValue(definition.Id);
        object? at = await again.ExecuteScalarAsync(ct);
        // ExecuteScalarAsync gives null when there is no row, which fails the type test and
        // throws.
        return at is DateTime unlockedAt
            ? new UnlockAnswer(Info(definition, Times.FromDb(unlockedAt)), false)
            : throw new InvalidOperationException("an achievement unlock found neither a new nor an existing row");
    }

    private static AchievementInfo Info(GameDefinitions.Definition definition, DateTimeOffset? unlockedAt)
        => new(definition.Id, definition.Title, definition.Description, unlockedAt is not null, unlockedAt);
}
