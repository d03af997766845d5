using System.Net;
using Microsoft.Extensions.Options;
using Npgsql;
using Server.Storage;
using Services.Contracts;

namespace Server.Accounts;

/// <summary>Profiles, the device credentials that open them, sessions and link codes.</summary>
public sealed partial class AccountService
{
    /// <summary>
    /// PostgreSQL's SQLSTATE for a broken unique constraint. The catch filters compare against it,
    /// so other database errors pass through unchanged.
    /// </summary>
    private const string UniqueViolation = "23505";

    private readonly NpgsqlDataSource _db;
    private readonly TimeProvider _time;
    private readonly ServerOptions _options;
    private readonly SessionCache _sessions;
    private readonly ILogger<AccountService> _log;

    public AccountService(DataSources db, TimeProvider time, IOptions<ServerOptions> options, SessionCache sessions, ILogger<AccountService> log)
    {
        ArgumentNullException.ThrowIfNull(db);
        _db = db.Game;
        _time = time;
        _options = options.Value;
        _sessions = sessions;
        _log = log;
    }

    /// <summary>
    /// Makes a profile for a machine's new credential and signs it in. Sending the same credential and
    /// name again (an answer lost on the way) signs the same profile in again.
    /// </summary>
    public async Task<SessionAnswer> CreatePlayerAsync(NewPlayerRequest request, IPAddress? from, CancellationToken ct)
    {
        string credential = CheckCredential(request.DeviceCredential);
        string name = DisplayNames.Normalize(request.DisplayName, out string error)
            ?? throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.InvalidName, error);
        string key = LegacyKey(name);
        string skeleton = DisplayNames.ComparisonKey(name);
        byte[] credentialHash = Secrets.Hash(credential);
        DateTime now = Times.ToDb(_time.GetUtcNow());

        // A new credential, the common case, takes one round trip: the profile, the credential, the
        // session and the commit in one batch. A credential or name that is there already fails it (and
        // the pool rolls the transaction back as it takes the connection back); then it is looked at
        // again, in a transaction of its own.
        PostgresException clash;
        long id = PlayerIds.NewId();
        await using (NpgsqlConnection connection = await _db.OpenConnectionAsync(ct))
        {
            await using var batch = new NpgsqlBatch(connection);
            batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
            batch.BatchCommands.Add(Sql.Command("INSERT INTO players (id, display_name, name_key, name_skeleton, created_at) VALUES ($1, $2, $3, $4, $5)", id, name, key, skeleton, now));
            batch.BatchCommands.Add(Sql.Command("INSERT INTO device_credentials (hash, player_id, created_at) VALUES ($1, $2, $3)", credentialHash, id, now));
            (string token, DateTime expires) = AddSession(batch, id, credentialHash, from, now, newProfile: true);
            batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
            try
            {
                SessionAnswer session = await ReadSessionAsync(batch, id, token, expires, ct);
                LogCreated(session.PlayerId);
                return session;
            }
            catch (PostgresException e) when (e.SqlState == UniqueViolation)
            {
                clash = e;
            }
        }

        await using NpgsqlConnection again = await _db.OpenConnectionAsync(ct);
        await using NpgsqlTransaction tx = await again.BeginTransactionAsync(ct);
        await using (var known = new NpgsqlCommand(
            "SELECT p.id, p.display_name, p.name_key FROM device_credentials d JOIN players p ON p.id = d.player_id WHERE d.hash = $1", again, tx))
        {
            known.Parameters.AddWithValue(credentialHash);
            await using NpgsqlDataReader r = await known.ExecuteReaderAsync(ct);
            if (await r.ReadAsync(ct))
            {
                long existing = r.GetInt64(0);
                bool sameName = r.GetString(2) == key;
                await r.DisposeAsync();
                if (!sameName)
                {
                    throw new ApiException(StatusCodes.Status409Conflict, ErrorCodes.CredentialInUse, "This device credential already belongs to another profile.");
                }

                SessionAnswer session = await NewSessionAsync(again, tx, existing, credentialHash, from, now, ct);
                await CommitConfirmation.CommitAsync(tx, ct);
                return session;
            }
        }

        if (clash.ConstraintName is "players_name_key_key" or "players_name_skeleton_key")
        {
            throw new ApiException(StatusCodes.Status409Conflict, ErrorCodes.NameTaken, $"There is already a profile named \"{name}\".");
        }

        throw new ApiException(StatusCodes.Status409Conflict, ErrorCodes.CredentialInUse, "This device credential already belongs to a profile.");
    }

    /// <summary>Signs in to the profile that a device credential opens.</summary>
    public async Task<SessionAnswer> ResumeAsync(ResumeRequest request, IPAddress? from, CancellationToken ct)
    {
        byte[] credentialHash = Secrets.Hash(CheckCredential(request.DeviceCredential));
        DateTime now = Times.ToDb(_time.GetUtcNow());

        // One round trip: a session opens for whichever profile the credential opens (none when it opens
        // none or the profile is banned), the caps are kept and the transaction commits, all in one batch.
        await using NpgsqlConnection connection = await _db.OpenConnectionAsync(ct);
        await using var batch = new NpgsqlBatch(connection);
        batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
        (string token, DateTime expires) = AddSession(batch, credentialHash, credentialHash, from, now, newProfile: false);
        batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        SessionAnswer session = await ReadSessionAsync(batch, null, token, expires, ct);
        LogSignedIn(session.PlayerId);
        return session;
    }

    /// <summary>The profiles behind a machine's credentials, for its profile picker.</summary>
    public async Task<ProfileLookupAnswer> LookupAsync(ProfileLookupRequest request, CancellationToken ct)
    {
        // A missing list is treated as an empty one and gives an empty answer.
        IReadOnlyList<string> credentials = request.DeviceCredentials ?? [];
        if (credentials.Count > Routes.MaxCredentialsPerLookup)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, $"At most {Routes.MaxCredentialsPerLookup} credentials can be looked up at once.");
        }

        // One malformed credential rejects the whole request. ToArray matters because the hashes
        // are used twice, in the query and again to order the answer, and should be computed once.
        byte[][] hashes = credentials.Select(c => Secrets.Hash(CheckCredential(c))).ToArray();
        // Keyed by the hash in hex, because byte arrays compare by reference and would not match
        // as dictionary keys.
        var found = new Dictionary<string, PlayerProfile>(StringComparer.Ordinal);
        await using (NpgsqlCommand cmd = _db.CreateCommand(
            "SELECT d.hash, p.id, p.display_name FROM device_credentials d JOIN players p ON p.id = d.player_id WHERE d.hash = ANY($1)"))
        {
            cmd.Parameters.AddWithValue(hashes);
            await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                found[Convert.ToHexString(r.GetFieldValue<byte[]>(0))] = new PlayerProfile(PlayerIds.ToPublic(r.GetInt64(1)), r.GetString(2));
            }
        }

        // The query returns rows in no set order and skips unknown hashes, so the answer is
        // rebuilt from the request's order, with null for each miss. Credentials A, X, A with X
        // unknown give profile, null, profile.
        return new ProfileLookupAnswer(hashes.Select(h => found.GetValueOrDefault(Convert.ToHexString(h))).ToList());
    }

    /// <summary>Ends a session at once (signing out); the token stops working on every instance.</summary>
    public async Task RevokeAsync(byte[] tokenHash, CancellationToken ct)
    {
        await CommitConfirmation.RunAsync(_db, async c =>
        {
            await using var cmd = new NpgsqlCommand("DELETE FROM sessions WHERE token_hash = $1", c);
            cmd.Parameters.AddWithValue(tokenHash);
            await cmd.ExecuteNonQueryAsync(ct);
            _sessions.Forget(tokenHash);
        }, ct);
    }

    /// <summary>A fresh one-time code that lets another machine join the player's profile, carrying <paramref name="carried"/> to it.</summary>
    public async Task<LinkCodeAnswer> CreateLinkCodeAsync(long playerId, string? carried, CancellationToken ct)
    {
        if (carried is { Length: > LinkCodeRequest.MaxCarried })
        {
            throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, $"A link code carries at most {LinkCodeRequest.MaxCarried} characters.");
        }

        string code = Secrets.NewLinkCode();
        DateTimeOffset expires = _time.GetUtcNow() + _options.LinkCodeLifetime;
        await CommitConfirmation.RunAsync(_db, async c =>
        {
            await using var cmd = new NpgsqlCommand("INSERT INTO link_codes (code_hash, player_id, expires_at, carried) VALUES ($1, $2, $3, $4)", c);
            cmd.Parameters.AddWithValue(Secrets.Hash(Secrets.NormalizeLinkCode(code)!));
            cmd.Parameters.AddWithValue(playerId);
            cmd.Parameters.AddWithValue(Times.ToDb(expires));
            cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)carried ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
            await cmd.ExecuteNonQueryAsync(ct);
        }, ct);
        string publicId = PlayerIds.ToPublic(playerId);
        LogLinkCode(publicId);
        return new LinkCodeAnswer(code, Times.FromDb(Times.ToDb(expires)));
    }

    /// <summary>Redeems a link code: the new machine's credential joins the profile and is signed in. A code works once.</summary>
    public async Task<SessionAnswer> RedeemLinkCodeAsync(RedeemLinkCodeRequest request, IPAddress? from, CancellationToken ct)
    {
        byte[] credentialHash = Secrets.Hash(CheckCredential(request.DeviceCredential));
        string code = Secrets.NormalizeLinkCode(request.Code)
            ?? throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.InvalidLinkCode, "That is not a link code.");
        DateTime now = Times.ToDb(_time.GetUtcNow());
        await using NpgsqlConnection connection = await _db.OpenConnectionAsync(ct);
        await using NpgsqlTransaction tx = await connection.BeginTransactionAsync(ct);
        long id;
        string name;
        string? carried;
        await using (var take = new NpgsqlCommand(
            "WITH used AS (DELETE FROM link_codes WHERE code_hash = $1 RETURNING player_id, expires_at, carried) "
            + "SELECT p.id, p.display_name, used.carried FROM used JOIN players p ON p.id = used.player_id WHERE used.expires_at > $2", connection, tx))
        {
            take.Parameters.AddWithValue(Secrets.Hash(code));
            take.Parameters.AddWithValue(now);
            await using NpgsqlDataReader r = await take.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct))
            {
                throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.InvalidLinkCode, "The link code is wrong, used already or expired.");
            }

            id = r.GetInt64(0);
            name = r.GetString(1);
            carried = r.IsDBNull(2) ? null : r.GetString(2);
        }

        try
        {
            await using var add = new NpgsqlCommand("INSERT INTO device_credentials (hash, player_id, created_at) VALUES ($1, $2, $3)", connection, tx);
            add.Parameters.AddWithValue(credentialHash);
            add.Parameters.AddWithValue(id);
            add.Parameters.AddWithValue(now);
            await add.ExecuteNonQueryAsync(ct);
        }
        catch (PostgresException e) when (e.SqlState == UniqueViolation)
        {
            throw new ApiException(StatusCodes.Status409Conflict, ErrorCodes.CredentialInUse, "This device credential already belongs to a profile.");
        }

        SessionAnswer session = await NewSessionAsync(connection, tx, id, credentialHash, from, now, ct);
        await CommitConfirmation.CommitAsync(tx, ct);
        LogLinked(session.PlayerId);
        return session with { Carried = carried };
    }

    /// <summary>Opens a session in the transaction <paramref name="tx"/> (see <see cref="AddSession"/>).</summary>
    private async Task<SessionAnswer> NewSessionAsync(
        NpgsqlConnection connection, NpgsqlTransaction tx, long playerId, byte[] device, IPAddress? from, DateTime now, CancellationToken ct)
    {
        await using var batch = new NpgsqlBatch(connection, tx);
        (string token, DateTime expires) = AddSession(batch, playerId, device, from, now, newProfile: false);
        return await ReadSessionAsync(batch, playerId, token, expires, ct);
    }

    /// <summary>
    /// Adds to <paramref name="batch"/> the opening of a session, then the ending of the oldest live
    /// sessions of the profile and of the address it came from beyond their caps
    /// (<see cref="ServerOptions.Sessions"/>); <see cref="ReadSessionAsync"/> reads the answers.
    /// <paramref name="player"/> is the profile's id, or the hash of the credential that opens it; a
    /// profile made in the same batch has no older sessions to end. A banned profile opens none: the
    /// profile's row is read under a share lock first, so a ban taken at the same moment either waits
    /// for this session (and ends it) or is seen here, and the session is written only for a profile
    /// that is not banned (so a batch that commits with it commits nothing for a banned one). The
    /// session remembers the machine it was opened on (<paramref name="device"/>, its credential's
    /// hash), whose score tally its posts carry.
    /// </summary>
    private (string Token, DateTime Expires) AddSession(NpgsqlBatch batch, object player, byte[] device, IPAddress? from, DateTime now, bool newProfile)
    {
        string token = Secrets.NewToken();
        byte[] tokenHash = Secrets.Hash(token);
        DateTime expires = Times.ToDb(now + _options.SessionLifetime);
        object address = from is null ? DBNull.Value : Secrets.Hash(from.ToString());
        bool byId = player is long;
        string profile = byId ? "$1" : "(SELECT d.player_id FROM device_credentials d WHERE d.hash = $1)";
        batch.BatchCommands.Add(Sql.Command($"SELECT id, banned, name_reset, display_name FROM players WHERE id = {profile} FOR SHARE", player));
        batch.BatchCommands.Add(Sql.Command(
            "INSERT INTO sessions (token_hash, player_id, created_at, expires_at, created_from, device) "
            + $"SELECT $2, p.id, $3, $4, $5::bytea, $6 FROM players p WHERE p.id = {profile} AND NOT p.banned",
            player, tokenHash, now, expires, address, device));
        if (_options.Sessions.PerProfile > 0 && !newProfile)
        {
            batch.BatchCommands.Add(Sql.Command(
                $"DELETE FROM sessions WHERE token_hash IN (SELECT token_hash FROM sessions WHERE player_id = {profile} AND expires_at > $2 ORDER BY opened DESC OFFSET $3) RETURNING token_hash",
                player, now, _options.Sessions.PerProfile));
        }

        if (_options.Sessions.PerAddress > 0 && from is not null)
        {
            // Only once a session was opened: a credential that opens none changes nothing.
            batch.BatchCommands.Add(Sql.Command(
                "DELETE FROM sessions WHERE token_hash IN (SELECT token_hash FROM sessions WHERE created_from = $1 AND expires_at > $2 ORDER BY opened DESC OFFSET $3) "
                + "AND EXISTS (SELECT 1 FROM sessions s WHERE s.token_hash = $4) RETURNING token_hash",
                address, now, _options.Sessions.PerAddress, tokenHash));
        }

        return (token, expires);
    }

    /// <summary>
    /// Runs a batch made with <see cref="AddSession"/> (with whatever came before and after it) and
    /// forgets the sessions it ended. <paramref name="known"/> is the profile's id when the caller
    /// knows it, or null when the credential names it.
    /// </summary>
    private async Task<SessionAnswer> ReadSessionAsync(NpgsqlBatch batch, long? known, string token, DateTime expires, CancellationToken ct)
    {
        var ended = new List<byte[]>();
        long playerId;
        string name;
        bool nameReset;
        using var confirmed = new CommitConfirmation(batch.Connection!);
        await using (NpgsqlDataReader r = await batch.ExecuteReaderAsync(ct))
        {
            // Statements before the profile's row answer no rows (BEGIN, the new profile's inserts).
            while (r.FieldCount != 4)
            {
                if (!await r.NextResultAsync(ct))
                {
                    throw new InvalidOperationException("a session batch without the profile's row");
                }
            }

            if (!await r.ReadAsync(ct))
            {
                throw known is null
                    ? new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.UnknownCredential, "No profile belongs to this device credential.")
                    : new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.UnknownCredential, "The profile no longer exists.");
            }

            playerId = r.GetInt64(0);
            if (r.GetBoolean(1))
            {
                string banned = PlayerIds.ToPublic(playerId);
                LogBannedSignIn(banned);
                throw new ApiException(StatusCodes.Status403Forbidden, ErrorCodes.Banned, "This profile is banned from the game's online services.");
            }

            nameReset = r.GetBoolean(2);
            name = r.GetString(3);
            while (await r.NextResultAsync(ct))
            {
                // One column: a session ended beyond a cap.
                while (r.FieldCount == 1 && await r.ReadAsync(ct))
                {
                    ended.Add(r.GetFieldValue<byte[]>(0));
                }
            }
        }

        confirmed.ThrowIfUnconfirmed();
        foreach (byte[] hash in ended)
        {
            _sessions.Forget(hash);
        }

        string publicId = PlayerIds.ToPublic(playerId);
        if (ended.Count > 0)
        {
            LogSessionsEnded(publicId, ended.Count);
        }

        return new SessionAnswer(publicId, name, token, Times.FromDb(expires), nameReset);
    }

    /// <summary>
    /// The signed-in player chooses a new display name, which they may while an operator's reset of
    /// their name stands (their sign-in said so); the same rules and uniqueness as a new profile's.
    /// </summary>
    public async Task<PlayerProfile> RenameAsync(long playerId, RenameRequest request, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(request);
        string name = DisplayNames.Normalize(request.DisplayName, out string error)
            ?? throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.InvalidName, error);
        int renamed;
        try
        {
            renamed = await CommitConfirmation.RunAsync(_db, async c =>
            {
                await using var cmd = new NpgsqlCommand(
                    "UPDATE players SET display_name = $2, name_key = $3, name_skeleton = $4, name_reset = false WHERE id = $1 AND name_reset AND NOT banned", c);
                cmd.Parameters.AddWithValue(playerId);
                cmd.Parameters.AddWithValue(name);
                cmd.Parameters.AddWithValue(LegacyKey(name));
                cmd.Parameters.AddWithValue(DisplayNames.ComparisonKey(name));
                return await cmd.ExecuteNonQueryAsync(ct);
            }, ct);
        }
        catch (PostgresException e) when (e.SqlState == UniqueViolation)
        {
            throw new ApiException(StatusCodes.Status409Conflict, ErrorCodes.NameTaken, $"There is already a profile named \"{name}\".");
        }

        if (renamed == 0)
        {
            throw new ApiException(StatusCodes.Status409Conflict, ErrorCodes.RenameNotOffered, "A display name is chosen once; it can be chosen again after an operator resets it.");
        }

        string publicId = PlayerIds.ToPublic(playerId);
        LogRenamed(publicId);
        return new PlayerProfile(publicId, name);
    }

    /// <summary>
    /// The comparison key of profiles made before look-alikes were compared (case folded, NFC): still
    /// unique in name_key, and what a retried sign-up is recognised by.
    /// </summary>
    internal static string LegacyKey(string name) => name.ToUpperInvariant().ToLowerInvariant().Normalize(System.Text.NormalizationForm.FormC);

    /// <summary>
    /// Returns the credential unchanged when it is well formed and throws a 400 otherwise, null
    /// included. The 43 characters follow from the size: 32 bytes are 256 bits, and at 6 bits a
    /// character that takes 42.67, rounded up, without padding.
    /// </summary>
    private static string CheckCredential(string? credential) => DeviceCredentials.IsWellFormed(credential)
        ? credential!
        : throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.InvalidCredential, "A device credential is 32 random bytes in base64url (43 characters).");

    [LoggerMessage(Level = LogLevel.Information, Message = "signing in profile {PlayerId} ended {Count} older sessions beyond the caps")]
    private partial void LogSessionsEnded(string playerId, int count);

    [LoggerMessage(Level = LogLevel.Information, Message = "banned profile {PlayerId} was refused a session")]
    private partial void LogBannedSignIn(string playerId);

    [LoggerMessage(Level = LogLevel.Information, Message = "profile {PlayerId} chose a new display name after an operator reset it")]
    private partial void LogRenamed(string playerId);

    /// <summary>
    /// The logging source generator writes the bodies of these partial methods and fills {PlayerId}
    /// from the parameter of that name. Callers pass the public id, not the internal number.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "profile {PlayerId} created")]
    private partial void LogCreated(string playerId);

    [LoggerMessage(Level = LogLevel.Information, Message = "profile {PlayerId} signed in")]
    private partial void LogSignedIn(string playerId);

    [LoggerMessage(Level = LogLevel.Information, Message = "profile {PlayerId} asked for a link code")]
    private partial void LogLinkCode(string playerId);

    [LoggerMessage(Level = LogLevel.Information, Message = "profile {PlayerId} joined by another machine with a link code")]
    private partial void LogLinked(string playerId);
}
