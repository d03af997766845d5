using System.Globalization;
using System.Security.Cryptography;
using Engine.Storage;
using Microsoft.Data.Sqlite;
using Services.Contracts;

namespace Platform.GameServices.Local;

/// <summary>
/// The local platform's data in one SQLite file: player profiles, the remembered player, leaderboard
/// scores (each player's best) and achievement progress. Every statement is parameterised. One store is
/// used by one thread at a time (the platform's worker, or a tool preparing a data folder).
/// </summary>
/// <remarks>
/// The file is checked when the store opens it. A damaged one (not a database, cut short, failing its
/// integrity check, a folder in its place) is moved aside untouched as
/// <c>game-services.db.damaged-&lt;UTC time&gt;</c> and a new store is started (<see cref="SetAside"/>
/// says so). A database that is not the game's (another application's id, tables the game does not
/// make) is never written to: every call fails with <see cref="ForeignStoreException"/> and the file
/// stays where it is. A failing database (locked, full, unwritable) raises <see cref="SqliteException"/>
/// or <see cref="IOException"/>. The file is never deleted.
/// </remarks>
public sealed class LocalGameStore : IDisposable
{
    public const string FileName = "game-services.db";

    /// <summary>The SQLite application id that marks the file as the game's ("XPTV").</summary>
    public const int ApplicationId = 0x58505456;

    private const string RememberedKey = "remembered_player";

    private static readonly string[] OwnTables = ["profiles", "settings", "scores", "achievements"];

    private readonly string _path;
    private readonly TimeProvider _time;
    private SqliteConnection? _connection;

    public LocalGameStore(string path, TimeProvider? time = null)
    {
        _path = Path.GetFullPath(path);
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The store of the local platform in a data folder.</summary>
    public static LocalGameStore InFolder(string dataFolder, TimeProvider? time = null) => new(Path.Combine(dataFolder, FileName), time);

    public string DatabasePath => _path;

    /// <summary>How long a statement waits for another process's lock before it fails.</summary>
    public TimeSpan BusyTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The damaged file this store moved aside when it opened, and why; null when there was none.</summary>
    public SetAsideFile? SetAside { get; private set; }

    // ---- players -----------------------------------------------------------------------------

    /// <summary>Every profile, the most recently used first.</summary>
    public IReadOnlyList<UserProfile> Profiles()
    {
        using SqliteCommand cmd = Command("SELECT id, name FROM profiles ORDER BY last_used DESC, created DESC, id");
        using SqliteDataReader r = cmd.ExecuteReader();
        var list = new List<UserProfile>();
        while (r.Read())
        {
            list.Add(new UserProfile(r.GetString(0), r.GetString(1)));
        }

        return list;
    }

    public UserProfile? FindProfile(string id)
    {
        using SqliteCommand cmd = Command("SELECT id, name FROM profiles WHERE id = $id", ("$id", id));
        using SqliteDataReader r = cmd.ExecuteReader();
        return r.Read() ? new UserProfile(r.GetString(0), r.GetString(1)) : null;
    }

    /// <summary>Gives a profile another name; refuses an invalid name or one another profile has, as <see cref="CreateProfile"/> does.</summary>
    public UserProfile RenameProfile(string id, string name)
    {
        string valid = ProfileNames.Normalize(name, out string error) ?? throw new ArgumentException(error);
        using SqliteTransaction tx = Open().BeginTransaction();
        string key = DisplayNames.ComparisonKey(valid);
        using (SqliteCommand names = Command("SELECT name FROM profiles WHERE id <> $id", ("$id", id)))
        {
            names.Transaction = tx;
            using SqliteDataReader r = names.ExecuteReader();
            while (r.Read())
            {
                if (DisplayNames.ComparisonKey(r.GetString(0)) == key)
                {
                    throw new ArgumentException($"There is already a profile named \"{valid}\".");
                }
            }
        }

        using (SqliteCommand update = Command("UPDATE profiles SET name = $name WHERE id = $id", ("$name", valid), ("$id", id)))
        {
            update.Transaction = tx;
            if (update.ExecuteNonQuery() == 0)
            {
                throw new ArgumentException("That profile is no longer on this machine.");
            }
        }

        tx.Commit();
        return new UserProfile(id, valid);
    }

    /// <summary>
    /// Deletes a profile with its scores and achievements, after writing all of it to a JSON file in the
    /// data folder's <c>deleted-profiles</c> folder (never overwritten); returns that file's path. The copy
    /// is on disk before anything is deleted, so a failure loses nothing.
    /// </summary>
    public string DeleteProfile(string id)
    {
        UserProfile profile = FindProfile(id) ?? throw new ArgumentException("That profile is no longer on this machine.");
        string folder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(_path))!, "deleted-profiles");
        Directory.CreateDirectory(folder);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string copy = Path.Combine(folder, $"{id}-{stamp}.json");
        for (int n = 2; File.Exists(copy); n++)
        {
            copy = Path.Combine(folder, $"{id}-{stamp}-{n}.json");
        }

        using (var stream = new FileStream(copy, FileMode.CreateNew, FileAccess.Write))
        using (var json = new System.Text.Json.Utf8JsonWriter(stream, new System.Text.Json.JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("id", profile.UserId);
            json.WriteString("name", profile.UserName);
            json.WriteString("deleted", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteStartArray("scores");
            using (SqliteCommand scores = Command("SELECT leaderboard, score, achieved FROM scores WHERE player = $id", ("$id", id)))
            using (SqliteDataReader r = scores.ExecuteReader())
            {
                while (r.Read())
                {
                    json.WriteStartObject();
                    json.WriteString("leaderboard", r.GetString(0));
                    json.WriteNumber("score", r.GetInt64(1));
                    json.WriteString("achieved", r.GetString(2));
                    json.WriteEndObject();
                }
            }

            json.WriteEndArray();
            json.WriteStartArray("achievements");
            using (SqliteCommand achievements = Command("SELECT achievement, progress, unlocked FROM achievements WHERE player = $id", ("$id", id)))
            using (SqliteDataReader r = achievements.ExecuteReader())
            {
                while (r.Read())
                {
                    json.WriteStartObject();
                    json.WriteString("achievement", r.GetString(0));
                    json.WriteNumber("progress", r.GetDouble(1));
                    json.WriteString("unlocked", r.IsDBNull(2) ? null : r.GetString(2));
                    json.WriteEndObject();
                }
            }

            json.WriteEndArray();
            json.WriteEndObject();
            json.Flush();
            stream.Flush(flushToDisk: true);
        }

        using SqliteTransaction tx = Open().BeginTransaction();
        foreach (string sql in new[] { "DELETE FROM scores WHERE player = $id", "DELETE FROM achievements WHERE player = $id", "DELETE FROM profiles WHERE id = $id" })
        {
            using SqliteCommand delete = Command(sql, ("$id", id));
            delete.Transaction = tx;
            delete.ExecuteNonQuery();
        }

        tx.Commit();
        if (RememberedPlayer()?.UserId == id)
        {
            Remember(null);
        }

        return copy;
    }

    /// <summary>Makes a new profile; refuses an invalid name or one already taken (ignoring case and look-alikes) with <see cref="ArgumentException"/>.</summary>
    public UserProfile CreateProfile(string name)
    {
        string valid = ProfileNames.Normalize(name, out string error) ?? throw new ArgumentException(error);
        using SqliteTransaction tx = Open().BeginTransaction();
        // Names clash as the game-services server has them clash: ignoring case and look-alikes. A machine
        // holds a handful of profiles, so each is compared here.
        string key = DisplayNames.ComparisonKey(valid);
        using (SqliteCommand names = Command("SELECT name FROM profiles"))
        {
            names.Transaction = tx;
            using SqliteDataReader r = names.ExecuteReader();
            while (r.Read())
            {
                if (DisplayNames.ComparisonKey(r.GetString(0)) == key)
                {
                    throw new ArgumentException($"There is already a profile named \"{valid}\".");
                }
            }
        }

        string id = "p" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        string now = Now();
        using (SqliteCommand insert = Command(
            "INSERT INTO profiles (id, name, created, last_used) VALUES ($id, $name, $now, $now)",
            ("$id", id), ("$name", valid), ("$now", now)))
        {
            insert.Transaction = tx;
            insert.ExecuteNonQuery();
        }

        tx.Commit();
        return new UserProfile(id, valid);
    }

    /// <summary>The player signed in silently at the next start, or null.</summary>
    public UserProfile? RememberedPlayer()
    {
        using SqliteCommand cmd = Command(
            "SELECT p.id, p.name FROM settings s JOIN profiles p ON p.id = s.value WHERE s.key = $key",
            ("$key", RememberedKey));
        using SqliteDataReader r = cmd.ExecuteReader();
        return r.Read() ? new UserProfile(r.GetString(0), r.GetString(1)) : null;
    }

    /// <summary>Remembers a player for the next start (and marks the profile as used), or forgets with null.</summary>
    public void Remember(string? playerId)
    {
        if (playerId is null)
        {
            using SqliteCommand forget = Command("DELETE FROM settings WHERE key = $key", ("$key", RememberedKey));
            forget.ExecuteNonQuery();
            return;
        }

        using SqliteTransaction tx = Open().BeginTransaction();
        using (SqliteCommand used = Command("UPDATE profiles SET last_used = $now WHERE id = $id", ("$now", Now()), ("$id", playerId)))
        {
            used.Transaction = tx;
            if (used.ExecuteNonQuery() == 0)
            {
                throw new ArgumentException($"no profile {playerId}", nameof(playerId));
            }
        }

        using (SqliteCommand remember = Command(
            "INSERT INTO settings (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
            ("$key", RememberedKey), ("$value", playerId)))
        {
            remember.Transaction = tx;
            remember.ExecuteNonQuery();
        }

        tx.Commit();
    }

    // ---- leaderboards ------------------------------------------------------------------------

    /// <summary>Keeps the player's best: a lower or equal score leaves the stored one as it is.</summary>
    public void ReportScore(string leaderboardId, string playerId, long score)
    {
        using SqliteCommand cmd = Command(
            "INSERT INTO scores (leaderboard, player, score, achieved) VALUES ($lb, $player, $score, $now) "
            + "ON CONFLICT(leaderboard, player) DO UPDATE SET score = excluded.score, achieved = excluded.achieved "
            + "WHERE excluded.score > scores.score",
            ("$lb", leaderboardId), ("$player", playerId), ("$score", score), ("$now", Now()));
        cmd.ExecuteNonQuery();
    }

    /// <summary>The player's best score on the leaderboard, or null when they have none.</summary>
    public long? BestScore(string leaderboardId, string playerId)
    {
        using SqliteCommand cmd = Command("SELECT score FROM scores WHERE leaderboard = $lb AND player = $player", ("$lb", leaderboardId), ("$player", playerId));
        object? value = cmd.ExecuteScalar();
        return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The top <paramref name="count"/> entries in rank order. Ranks start at 1; equal scores share a rank
    /// and the next rank counts everyone above it (100, 90, 90, 80 rank 1, 2, 2, 4). Among equal scores
    /// the one reached first is listed first.
    /// </summary>
    public IReadOnlyList<ScoreEntry> TopScores(string leaderboardId, int count)
    {
        using SqliteCommand cmd = Command(
            "SELECT player, score, RANK() OVER (ORDER BY score DESC) AS rank FROM scores WHERE leaderboard = $lb "
            + "ORDER BY score DESC, achieved, player LIMIT $count",
            ("$lb", leaderboardId), ("$count", count));
        using SqliteDataReader r = cmd.ExecuteReader();
        var list = new List<ScoreEntry>();
        while (r.Read())
        {
            list.Add(new ScoreEntry(r.GetString(0), r.GetInt64(1), r.GetInt32(2)));
        }

        return list;
    }

    // ---- achievements ------------------------------------------------------------------------

    /// <summary>
    /// Records progress (the highest reported is kept); 100 or more unlocks and stores the time. Returns
    /// true only when this call unlocked it; an unlocked achievement is left as it is.
    /// </summary>
    public bool ReportProgress(string playerId, string achievementId, double progress)
    {
        double clamped = Math.Clamp(double.IsNaN(progress) ? 0 : progress, 0, 100);
        bool completes = clamped >= 100;
        using SqliteTransaction tx = Open().BeginTransaction();
        (bool exists, DateTime? unlocked) = ReadUnlock(tx, playerId, achievementId);

        if (unlocked is not null)
        {
            return false;
        }

        string? unlockText = completes ? Now() : null;
        string sql = exists
            ? "UPDATE achievements SET progress = MAX(progress, $progress), unlocked = $unlocked WHERE player = $player AND achievement = $id"
            : "INSERT INTO achievements (player, achievement, progress, unlocked) VALUES ($player, $id, $progress, $unlocked)";
        using (SqliteCommand write = Command(sql, ("$player", playerId), ("$id", achievementId), ("$progress", clamped), ("$unlocked", unlockText)))
        {
            write.Transaction = tx;
            write.ExecuteNonQuery();
        }

        tx.Commit();
        return completes;
    }

    /// <summary>
    /// Unlocks <paramref name="achievementId"/> for the player as of <paramref name="unlockedAtUtc"/>, or
    /// moves an unlock that came later back to that time; an earlier unlock is left as it is.
    /// </summary>
    public void ImportUnlock(string playerId, string achievementId, DateTime unlockedAtUtc)
    {
        string at = unlockedAtUtc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);
        using SqliteTransaction tx = Open().BeginTransaction();
        (bool exists, DateTime? unlocked) = ReadUnlock(tx, playerId, achievementId);

        if (unlocked is { } was && was.ToUniversalTime() <= unlockedAtUtc.ToUniversalTime())
        {
            return;
        }

        string sql = exists
            ? "UPDATE achievements SET progress = 100, unlocked = $unlocked WHERE player = $player AND achievement = $id"
            : "INSERT INTO achievements (player, achievement, progress, unlocked) VALUES ($player, $id, 100, $unlocked)";
        using (SqliteCommand write = Command(sql, ("$player", playerId), ("$id", achievementId), ("$unlocked", at)))
        {
            write.Transaction = tx;
            write.ExecuteNonQuery();
        }

        tx.Commit();
    }

    /// <summary>Whether the player has a row for the achievement, and when it was unlocked (null: not yet).</summary>
    private (bool Exists, DateTime? Unlocked) ReadUnlock(SqliteTransaction tx, string playerId, string achievementId)
    {
        using SqliteCommand read = Command(
            "SELECT unlocked FROM achievements WHERE player = $player AND achievement = $id", ("$player", playerId), ("$id", achievementId));
        read.Transaction = tx;
        using SqliteDataReader r = read.ExecuteReader();
        return r.Read() ? (true, r.IsDBNull(0) ? null : ParseTime(r.GetString(0))) : (false, null);
    }

    /// <summary>The player's recorded achievements by identifier (those never reported are absent).</summary>
    public IReadOnlyDictionary<string, AchievementState> Achievements(string playerId)
    {
        using SqliteCommand cmd = Command("SELECT achievement, progress, unlocked FROM achievements WHERE player = $player", ("$player", playerId));
        using SqliteDataReader r = cmd.ExecuteReader();
        var map = new Dictionary<string, AchievementState>(StringComparer.Ordinal);
        while (r.Read())
        {
            map[r.GetString(0)] = new AchievementState(r.GetString(0), r.GetDouble(1), r.IsDBNull(2) ? null : ParseTime(r.GetString(2)));
        }

        return map;
    }

    // ---- connection --------------------------------------------------------------------------

    private SqliteConnection Open()
    {
        if (_connection is not null)
        {
            return _connection;
        }

        string? folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        if (Directory.Exists(_path))
        {
            MoveAside("a folder stands in its place");
        }

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = (int)Math.Ceiling(BusyTimeout.TotalSeconds),
        };
        SqliteConnection connection = OpenChecked(builder, out bool marked, out string? damage);
        if (damage is not null)
        {
            connection.Dispose();
            MoveAside(damage);
            connection = OpenChecked(builder, out marked, out damage);
            if (damage is not null)
            {
                connection.Dispose();
                throw new IOException($"the new game-services store '{_path}' is damaged at once: {damage}");
            }
        }

        try
        {
            using SqliteCommand schema = connection.CreateCommand();
            schema.CommandTimeout = builder.DefaultTimeout;
            schema.CommandText = """
                CREATE TABLE IF NOT EXISTS profiles (id TEXT PRIMARY KEY, name TEXT NOT NULL, created TEXT NOT NULL, last_used TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS scores (leaderboard TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, achieved TEXT NOT NULL, PRIMARY KEY (leaderboard, player));
                CREATE TABLE IF NOT EXISTS achievements (player TEXT NOT NULL, achievement TEXT NOT NULL, progress REAL NOT NULL, unlocked TEXT, PRIMARY KEY (player, achievement));
                """;
            if (!marked)
            {
                // A new store, or one made before stores were marked: from now on it says it is the game's.
                schema.CommandText += string.Create(CultureInfo.InvariantCulture, $"PRAGMA application_id = {ApplicationId};");
            }

            schema.ExecuteNonQuery();
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        _connection = connection;
        return connection;
    }

    /// <summary>
    /// Opens the file and checks it before anything is written: a database of another application
    /// raises <see cref="ForeignStoreException"/>; a damaged one comes back with <paramref name="damage"/> set;
    /// <paramref name="marked"/> tells whether the file carries the game's application id already.
    /// </summary>
    private SqliteConnection OpenChecked(SqliteConnectionStringBuilder builder, out bool marked, out string? damage)
    {
        marked = false;
        damage = null;
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            using SqliteCommand busy = connection.CreateCommand();
            busy.CommandText = "PRAGMA busy_timeout = 2000";
            busy.ExecuteNonQuery();

            long applicationId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
            var tables = new List<string>();
            using (SqliteCommand list = connection.CreateCommand())
            {
                list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite!_%' ESCAPE '!'";
                using SqliteDataReader r = list.ExecuteReader();
                while (r.Read())
                {
                    tables.Add(r.GetString(0));
                }
            }

            string[] strange = tables.Except(OwnTables, StringComparer.Ordinal).ToArray();
            if ((applicationId != 0 && applicationId != ApplicationId) || strange.Length > 0)
            {
                throw new ForeignStoreException(
                    _path,
                    strange.Length > 0
                        ? $"it holds tables the game does not make ({string.Join(", ", strange.Take(3))})"
                        : string.Create(CultureInfo.InvariantCulture, $"its application id is 0x{applicationId:X8}"));
            }

            marked = applicationId == ApplicationId;
            string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check(1)"), CultureInfo.InvariantCulture) ?? "no answer to the check";
            if (check != "ok")
            {
                damage = $"it is damaged: {check}";
            }

            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            // SQLITE_CORRUPT, SQLITE_NOTADB: the file itself is the problem.
            damage = e.Message.TrimEnd('.');
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Renames the damaged file (and its journal) aside, touching nothing inside it.</summary>
    private void MoveAside(string reason)
    {
        string target = DamagedFiles.MoveAside(_path, _time, "-journal", "-wal", "-shm");
        SetAside = new SetAsideFile(target, reason);
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        SqliteCommand cmd = Open().CreateCommand();
        cmd.CommandText = sql;
        foreach ((string name, object? value) in parameters)
        {
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return cmd;
    }

    /// <summary>Closes the connection after a failure, so the next call opens the file afresh.</summary>
    public void Reset()
    {
        _connection?.Dispose();
        _connection = null;
    }

    private string Now() => _time.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private static DateTime ParseTime(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    public void Dispose() => Reset();
}
