/*
 * Moves a row of the operators table between its states: waiting for set-up (setup_hash,
 * setup_expires_at), ready to sign in (password_hash, totp_secret) and disabled (disabled_at).
 * AddAsync and ResetAsync issue a set-up code; BeginSetupAsync then stores a pending secret,
 * without which FinishSetupAsync refuses; SignInAsync accepts only rows that hold both a password
 * hash and a confirmed secret. These last three first take an attempt from SignInLimit and give it
 * back when they succeed, so failed guesses are what use up the allowance. Conditions inside the
 * UPDATE statements, not locks here, settle races between requests.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Npgsql;
using Server.Storage;

namespace Server.Operators;

/// <summary>
/// Operators' accounts: made and reset from the server's command line (which prints a one-time set-up
/// code that expires), set up in the console (a password, kept as ASP.NET Core Identity's password hash,
/// and a one-time-code secret confirmed with a code from the app), and signed in to with the password and
/// a code, each code good once. There is no built-in account and no default password.
/// </summary>
public sealed class OperatorAccounts
{
    private const string SetupAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    /// <summary>
    /// Counts letters and digits only. NewSetupCode adds two dashes at fixed places that split 15
    /// into groups of five, so a new length needs new dash positions too.
    /// </summary>
    private const int SetupLength = 15;
    /// <summary>
    /// Bounds the hashing work one request can ask for. It applies both when a password is chosen
    /// and when one is checked, so a password accepted at set-up is never too long to sign in with.
    /// </summary>
    private const int MaxPasswordLength = 1024;

    /// <summary>
    /// Must stay above StandInHash: static fields are initialised in the order they are written,
    /// and that one calls this hasher.
    /// </summary>
    private static readonly PasswordHasher<OperatorAccount> Hasher = new();

    // Checked against when the name is unknown, so an unknown name takes as long as a wrong password.
    private static readonly string StandInHash = Hasher.HashPassword(new OperatorAccount(0, string.Empty), Secrets.NewToken());

    private readonly NpgsqlDataSource _db;
    /// <summary>
    /// Every expiry, timestamp and one-time-code check here reads this clock, never the database's
    /// now(), so the times written and the times compared come from the same source.
    /// </summary>
    private readonly TimeProvider _time;
    private readonly OperatorOptions _options;
    private readonly OperatorSecrets _secrets;
    private readonly SignInLimit _limit;

    public OperatorAccounts(NpgsqlDataSource db, TimeProvider time, IOptions<ServerOptions> options, OperatorSecrets secrets, SignInLimit limit)
    {
        _db = db;
        _time = time;
        _options = options.Value.Operators;
        _secrets = secrets;
        _limit = limit;
    }

    /// <summary>Makes an operator who has still to set up their account; answers the one-time set-up code and when it stops being good.</summary>
    public async Task<(OperatorAccount Account, string SetupCode, DateTimeOffset Expires)> AddAsync(string name, CancellationToken ct)
    {
        // Only a new name is checked against the rule. ResetAsync and DisableAsync look the name
        // up by its key and report one that matches no row as unknown.
        CheckName(name);
        (string code, byte[] hash, DateTimeOffset expires) = NewSetupCode();
        object? added = await CommitConfirmation.RunAsync(_db, async c =>
        {
            // Uniqueness rests on name_key, not on the name as typed. On a conflict nothing is
            // inserted and RETURNING gives no row, so the scalar is not a long and the check below
            // reports the duplicate, with no separate lookup that another request could slip past.
            await using var insert = new NpgsqlCommand(
                "INSERT INTO operators (name, name_key, setup_hash, setup_expires_at, created_at) VALUES ($1, $2, $3, $4, $5) ON CONFLICT (name_key) DO NOTHING RETURNING id", c);
            insert.Parameters.AddWithValue(name);
            insert.Parameters.AddWithValue(OperatorNames.Key(name));
            insert.Parameters.AddWithValue(hash);
            insert.Parameters.AddWithValue(Times.ToDb(expires));
            insert.Parameters.AddWithValue(Times.ToDb(_time.GetUtcNow()));
            return await insert.ExecuteScalarAsync(ct);
        }, ct);
        if (added is not long id)
        {
            throw new InvalidOperationException($"there is an operator named \"{name}\" already (\"operator reset {name}\" gives them a new set-up code)");
        }

        return (new OperatorAccount(id, name), code, expires);
    }

    /// <summary>
    /// Forgets an operator's password and one-time-code secret, ends their sessions, enables them if they
    /// were disabled, and answers a new set-up code: for a lost password or authenticator.
    /// </summary>
    public async Task<(OperatorAccount Account, string SetupCode, DateTimeOffset Expires)> ResetAsync(string name, CancellationToken ct)
    {
        (string code, byte[] hash, DateTimeOffset expires) = NewSetupCode();
        // The update and the deletion of sessions share one transaction: an operator is never left
        // with a cleared password and live sessions, or the other way round.
        await using NpgsqlConnection connection = await _db.OpenConnectionAsync(ct);
        await using NpgsqlTransaction tx = await connection.BeginTransactionAsync(ct);
        // Writing the new setup_hash over the old one also ends any earlier set-up code. Setting
        // totp_step back to 0 lets codes from the next secret count as later than the last one
        // used.
        await using var update = new NpgsqlCommand(
            "UPDATE operators SET password_hash = NULL, totp_secret = NULL, totp_step = 0, setup_secret = NULL, setup_hash = $2, setup_expires_at = $3, disabled_at = NULL "
            + "WHERE name_key = $1 RETURNING id, name", connection, tx);
        update.Parameters.AddWithValue(OperatorNames.Key(name));
        update.Parameters.AddWithValue(hash);
        update.Parameters.AddWithValue(Times.ToDb(expires));
        // Runs the update. For an unknown name it throws, and the transaction is disposed without
        // a commit, so nothing changes.
        OperatorAccount account = await ReadAccountAsync(update, name, ct);
        await EndSessionsAsync(connection, tx, account.Id, ct);
        await CommitConfirmation.CommitAsync(tx, ct);
        return (account, code, expires);
    }

    /// <summary>Disables an operator: they can no longer sign in, and their sessions end on every instance at once.</summary>
    public async Task<OperatorAccount> DisableAsync(string name, CancellationToken ct)
    {
        await using NpgsqlConnection connection = await _db.OpenConnectionAsync(ct);
        await using NpgsqlTransaction tx = await connection.BeginTransactionAsync(ct);
        // The coalesce keeps the first time of disabling when this is repeated. Clearing the
        // set-up columns ends an outstanding code; the password and secret stay in the row, but
        // sign-in skips it while disabled_at is set. ResetAsync is what clears disabled_at again.
        await using var update = new NpgsqlCommand(
            "UPDATE operators SET disabled_at = coalesce(disabled_at, $2), setup_hash = NULL, setup_expires_at = NULL WHERE name_key = $1 RETURNING id, name", connection, tx);
        update.Parameters.AddWithValue(OperatorNames.Key(name));
        update.Parameters.AddWithValue(Times.ToDb(_time.GetUtcNow()));
        OperatorAccount account = await ReadAccountAsync(update, name, ct);
        await EndSessionsAsync(connection, tx, account.Id, ct);
        await CommitConfirmation.CommitAsync(tx, ct);
        return account;
    }

    /// <summary>Every operator with their state, for the command line's list.</summary>
    public async Task<IReadOnlyList<(OperatorAccount Account, string State)>> ListAsync(CancellationToken ct)
    {
        // The subquery counts only sessions whose expires_at is still ahead, so expired rows not
        // yet deleted are left out of the number shown.
        await using NpgsqlCommand select = _db.CreateCommand(
            "SELECT id, name, disabled_at IS NOT NULL, password_hash IS NOT NULL AND totp_secret IS NOT NULL, setup_expires_at, "
            + "(SELECT count(*) FROM operator_sessions s WHERE s.operator_id = o.id AND s.expires_at > $1) FROM operators o ORDER BY id");
        select.Parameters.AddWithValue(Times.ToDb(_time.GetUtcNow()));
        var list = new List<(OperatorAccount, string)>();
        await using NpgsqlDataReader r = await select.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            // The order decides: disabled wins over everything, then a complete password and
            // secret, and only then does the set-up expiry matter. A code expiring at 12:00 reads
            // "waiting for set-up" at 11:59 and "set-up code expired" from 12:00 on.
            string state = r.GetBoolean(2) ? "disabled"
                : r.GetBoolean(3) ? $"active, {r.GetInt64(5)} console session(s)"
                : r.IsDBNull(4) ? "not set up" : Times.FromDb(r.GetDateTime(4)) > _time.GetUtcNow() ? "waiting for set-up" : "set-up code expired";
            list.Add((new OperatorAccount(r.GetInt64(0), r.GetString(1)), state));
        }

        return list;
    }

    /// <summary>
    /// The first step of set-up: the name and the set-up code. Answers the account and the secret to enrol
    /// in an authenticator app (the same one until set-up is finished, so reloading the page changes nothing).
    /// </summary>
    public async Task<SetupStep> BeginSetupAsync(string? name, string? setupCode, IPAddress? address, CancellationToken ct)
    {
        name = name?.Trim() ?? string.Empty;
        // Taken before the code is looked at, so a guess is counted even if the request breaks off
        // later.
        SignInLimit.Attempt attempt = await _limit.TakeAsync(name, address, ct);
        if (attempt.RefusedFor is { } wait)
        {
            return SetupStep.Limited(wait);
        }

        (OperatorAccount Account, byte[]? Pending)? found = await FindSetupAsync(name, setupCode, ct);
        if (found is not { } setup)
        {
            return SetupStep.Refused("That name and set-up code do not match, or the code has expired. A new one comes from \"operator reset NAME\" on the server.");
        }

        // The name and code were right, so this visit costs nothing and the page can be reloaded
        // freely.
        await attempt.TakeBackAsync(ct);
        // Null on the first visit, or when the stored secret cannot be opened; either way a new
        // one is made below and replaces it.
        byte[]? secret = setup.Pending is { } pending ? _secrets.Open(setup.Account.Id, pending) : null;
        if (secret is null)
        {
            secret = Totp.NewSecret();
            byte[] sealedSecret = _secrets.Seal(setup.Account.Id, secret);
            // Kept in setup_secret rather than totp_secret, so the account cannot sign in until
            // FinishSetupAsync has seen a code made from it.
            await CommitConfirmation.RunAsync(_db, async c =>
            {
                await using var keep = new NpgsqlCommand("UPDATE operators SET setup_secret = $2 WHERE id = $1", c);
                keep.Parameters.AddWithValue(setup.Account.Id);
                keep.Parameters.AddWithValue(sealedSecret);
                await keep.ExecuteNonQueryAsync(ct);
            }, ct);
        }

        return SetupStep.Enrol(setup.Account, secret);
    }

    /// <summary>
    /// The last step of set-up: the password (twice) and a code from the app that now holds the secret.
    /// Answers the account, signed in from here on, or what to mend.
    /// </summary>
    public async Task<SetupStep> FinishSetupAsync(string? name, string? setupCode, string? password, string? repeat, string? code, IPAddress? address, CancellationToken ct)
    {
        name = name?.Trim() ?? string.Empty;
        SignInLimit.Attempt attempt = await _limit.TakeAsync(name, address, ct);
        if (attempt.RefusedFor is { } wait)
        {
            return SetupStep.Limited(wait);
        }

        // Pending must be present, so a valid set-up code alone is not enough: BeginSetupAsync has
        // to have stored a secret first. The code is checked again here because nothing is
        // remembered between the two steps.
        if (await FindSetupAsync(name, setupCode, ct) is not { Pending: { } pending } setup || _secrets.Open(setup.Account.Id, pending) is not { } secret)
        {
            return SetupStep.Refused("That name and set-up code do not match, or the code has expired. A new one comes from \"operator reset NAME\" on the server.");
        }

        // What the operator can mend on the form costs no attempt.
        if (PasswordProblem(name, password, repeat) is { } problem)
        {
            await attempt.TakeBackAsync(ct);
            return SetupStep.Again(setup.Account, secret, problem);
        }

        // Unlike a password problem, a wrong code keeps the attempt spent, since it may be a
        // guess. The same secret is handed back so the app need not be enrolled again.
        if (Totp.Match(secret, code, _time.GetUtcNow()) is not { } step)
        {
            return SetupStep.Again(setup.Account, secret, "That code is not the one the app shows now. Check that the app holds the secret below and that this machine's clock is right.");
        }

        string passwordHash = Hasher.HashPassword(setup.Account, password!);
        byte[] sealedTotp = _secrets.Seal(setup.Account.Id, secret);
        int finished = await CommitConfirmation.RunAsync(_db, async c =>
        {
            // Clearing setup_hash uses up the set-up code, and the condition on it lets just one
            // of two simultaneous submissions succeed; the other updates no row. The matched step
            // is stored too, so the code that confirmed set-up cannot also sign in: with step 100
            // stored, the test totp_step < 100 fails.
            await using var finish = new NpgsqlCommand(
                "UPDATE operators SET password_hash = $2, totp_secret = $3, totp_step = $4, setup_hash = NULL, setup_expires_at = NULL, setup_secret = NULL "
                + "WHERE id = $1 AND setup_hash IS NOT NULL", c);
            finish.Parameters.AddWithValue(setup.Account.Id);
            finish.Parameters.AddWithValue(passwordHash);
            finish.Parameters.AddWithValue(sealedTotp);
            finish.Parameters.AddWithValue(step);
            return await finish.ExecuteNonQueryAsync(ct);
        }, ct);
        if (finished != 1)
        {
            return SetupStep.Refused("This account was set up a moment ago. Sign in instead.");
        }

        await attempt.TakeBackAsync(ct);
        return SetupStep.Done(setup.Account);
    }

    /// <summary>Checks a name, password and one-time code; the code is used up when it is right.</summary>
    public async Task<SignInResult> SignInAsync(string? name, string? password, string? code, IPAddress? address, CancellationToken ct)
    {
        name = name?.Trim() ?? string.Empty;
        SignInLimit.Attempt attempt = await _limit.TakeAsync(name, address, ct);
        if (attempt.RefusedFor is { } wait)
        {
            return SignInResult.Limited(wait);
        }

        OperatorAccount? account = null;
        string? hash = null;
        byte[]? sealedSecret = null;
        // A name that breaks the rule skips the query but goes on to the password check below, as
        // an unknown one does.
        if (OperatorNames.IsValid(name))
        {
            await using NpgsqlCommand select = _db.CreateCommand(
                "SELECT id, name, password_hash, totp_secret FROM operators WHERE name_key = $1 AND disabled_at IS NULL AND password_hash IS NOT NULL AND totp_secret IS NOT NULL");
            select.Parameters.AddWithValue(OperatorNames.Key(name));
            await using NpgsqlDataReader r = await select.ExecuteReaderAsync(ct);
            if (await r.ReadAsync(ct))
            {
                account = new OperatorAccount(r.GetInt64(0), r.GetString(1));
                hash = r.GetString(2);
                sealedSecret = (byte[])r[3];
            }
        }

        // An empty or overlong password fails without being hashed. Otherwise a hash is verified
        // whether or not an account was found.
        PasswordVerificationResult verified = password is { Length: > 0 and <= MaxPasswordLength }
            ? Hasher.VerifyHashedPassword(account ?? new OperatorAccount(0, string.Empty), hash ?? StandInHash, password)
            : PasswordVerificationResult.Failed;
        // The account is tested first, because sealedSecret is set only together with it. Each
        // failure gives the same answer, so the caller is not told which part was wrong.
        if (account is null || verified == PasswordVerificationResult.Failed
            || _secrets.Open(account.Id, sealedSecret!) is not { } secret || Totp.Match(secret, code, _time.GetUtcNow()) is not { } step)
        {
            return SignInResult.Wrong;
        }

        // The code is good once: only a step later than the last one taken moves the mark.
        object rehashed = verified == PasswordVerificationResult.SuccessRehashNeeded ? Hasher.HashPassword(account, password!) : DBNull.Value;
        int used = await CommitConfirmation.RunAsync(_db, async c =>
        {
            // Test and update are one statement, so two requests with the same code cannot both
            // pass: if totp_step is 57 and both bring step 58, the first writes 58 and the second
            // finds 58 < 58 false. Testing disabled_at again catches an operator disabled since
            // the row was read.
            await using var use = new NpgsqlCommand(
                "UPDATE operators SET totp_step = $2, password_hash = coalesce($3, password_hash) WHERE id = $1 AND totp_step < $2 AND disabled_at IS NULL", c);
            use.Parameters.AddWithValue(account.Id);
            use.Parameters.AddWithValue(step);
            // The type is given outright because DBNull carries none; a null here makes coalesce
            // keep the present hash.
            use.Parameters.AddWithValue(NpgsqlTypes.NpgsqlDbType.Text, rehashed);
            return await use.ExecuteNonQueryAsync(ct);
        }, ct);
        if (used != 1)
        {
            return SignInResult.Wrong;
        }

        // Reached only once the code is used up. No session is created here; that is left to the
        // caller.
        await attempt.TakeBackAsync(ct);
        return SignInResult.Success(account);
    }

    /// <summary>What is wrong with a new password, or null.</summary>
    public string? PasswordProblem(string name, string? password, string? repeat)
    {
        // The checks run in order and the first problem is returned, so the later ones can rely on
        // a password that is not null.
        if (password is null || password.Length < _options.MinPasswordLength)
        {
            return $"Choose a password of at least {_options.MinPasswordLength} characters.";
        }

        if (password.Length > MaxPasswordLength)
        {
            return $"A password has at most {MaxPasswordLength} characters.";
        }

        // The name must not be empty, since every string contains the empty one and each password
        // would be refused.
        if (password.Contains(name, StringComparison.OrdinalIgnoreCase))
        {
            return "The password must not contain the operator's name.";
        }

        return password == repeat ? null : "The two passwords differ.";
    }

    /// <summary>The set-up code as stored: upper case, without spaces and dashes; null when it cannot be one.</summary>
    public static string? NormalizeSetupCode(string? code)
    {
        // Caps the input before the loop. 64 leaves ample room for extra spaces and dashes around
        // the 15 characters that count.
        if (code is null || code.Length > 64)
        {
            return null;
        }

        var text = new StringBuilder(SetupLength);
        foreach (char c in code)
        {
            if (c is '-' or ' ')
            {
                continue;
            }

            char upper = char.ToUpperInvariant(c);
            if (!SetupAlphabet.Contains(upper, StringComparison.Ordinal))
            {
                return null;
            }

            text.Append(upper);
        }

        // "abcde-fghjk mnpqr" becomes "ABCDEFGHJKMNPQR", 15 characters, and passes; one character
        // more or fewer gives null.
        return text.Length == SetupLength ? text.ToString() : null;
    }

    /// <summary>
    /// Null covers an invalid name, a malformed, wrong or expired code and a disabled operator
    /// alike, so callers can give one message for all. A null Pending inside a result means the
    /// code is good but no secret has been stored yet.
    /// </summary>
    private async Task<(OperatorAccount Account, byte[]? Pending)?> FindSetupAsync(string name, string? setupCode, CancellationToken ct)
    {
        if (!OperatorNames.IsValid(name) || NormalizeSetupCode(setupCode) is not { } code)
        {
            return null;
        }

        // After set-up is finished setup_hash is NULL, which equals nothing in SQL, so a used code
        // finds no row.
        await using NpgsqlCommand select = _db.CreateCommand(
            "SELECT id, name, setup_secret FROM operators WHERE name_key = $1 AND setup_hash = $2 AND setup_expires_at > $3 AND disabled_at IS NULL");
        select.Parameters.AddWithValue(OperatorNames.Key(name));
        select.Parameters.AddWithValue(Secrets.Hash(code));
        select.Parameters.AddWithValue(Times.ToDb(_time.GetUtcNow()));
        await using NpgsqlDataReader r = await select.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? (new OperatorAccount(r.GetInt64(0), r.GetString(1)), r.IsDBNull(2) ? null : (byte[])r[2]) : null;
    }

    /// <summary>
    /// Stores nothing itself: the caller saves the hash and expiry and shows the text, which cannot
    /// be read back from the database later.
    /// </summary>
    private (string Code, byte[] Hash, DateTimeOffset Expires) NewSetupCode()
    {
        Span<char> code = stackalloc char[SetupLength + 2];
        for (int i = 0; i < code.Length; i++)
        {
            // Indexes 5 and 11 of the 17 are dashes, giving XXXXX-XXXXX-XXXXX. GetInt32 excludes
            // its upper bound, so the index stays within the alphabet.
            code[i] = i is 5 or 11 ? '-' : SetupAlphabet[RandomNumberGenerator.GetInt32(SetupAlphabet.Length)];
        }

        string text = new(code);
        // Hashes the normalised form, without dashes, because FindSetupAsync hashes what was typed
        // after the same normalising; hashing the printed text would make no code match.
        return (text, Secrets.Hash(NormalizeSetupCode(text)!), _time.GetUtcNow() + _options.SetupLifetime);
    }

    private static void CheckName(string name)
    {
        if (!OperatorNames.IsValid(name))
        {
            throw new ArgumentException($"\"{name}\" cannot be an operator's name: {OperatorNames.Rule}");
        }
    }

    /// <summary>
    /// Expects a command that returns id and name, and executes it. The account carries the name as
    /// stored, which may differ from the one typed. The reader is closed on return, which the
    /// connection needs before its next command.
    /// </summary>
    private static async Task<OperatorAccount> ReadAccountAsync(NpgsqlCommand command, string name, CancellationToken ct)
    {
        await using NpgsqlDataReader r = await command.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct)
            ? new OperatorAccount(r.GetInt64(0), r.GetString(1))
            : throw new InvalidOperationException($"there is no operator named \"{name}\" (\"operator list\" shows them)");
    }

    /// <summary>
    /// Runs in the caller's transaction and takes effect only when that commits. Having no sessions
    /// to delete is not an error.
    /// </summary>
    private static async Task EndSessionsAsync(NpgsqlConnection connection, NpgsqlTransaction tx, long operatorId, CancellationToken ct)
    {
        await using var end = new NpgsqlCommand("DELETE FROM operator_sessions WHERE operator_id = $1", connection, tx);
        end.Parameters.AddWithValue(operatorId);
        await end.ExecuteNonQueryAsync(ct);
    }
}
