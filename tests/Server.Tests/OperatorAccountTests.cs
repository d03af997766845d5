/*
 * Drives operator accounts, console sessions and player search against running server instances
 * and a PostgreSQL database, and checks the one-time code arithmetic by itself. An account goes
 * through a fixed order: it is added, which yields a set-up code; beginning set-up with that code
 * yields the TOTP secret; finishing set-up needs a password and a code made from that secret. A
 * session token opened for the account's id is then sent as a cookie to see whether an instance
 * still accepts it. The tests that need a server each take a fresh database, and time moves only
 * when a test advances the fake clock.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Server.Operators;

namespace Server.Tests;

/// <summary>Operators' accounts and console sessions without a browser: codes, the command line, expiry, ending sessions, what is stored and logged.</summary>
[Collection(PostgresCollection.Name)]
public sealed partial class OperatorAccountTests : IClassFixture<Database>, IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each has its own key, released in
    /// Dispose. It is passed only to the instance that a test builds directly.
    /// </summary>
    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;

    public OperatorAccountTests(Database database) => _database = database;

    /// <summary>RFC 6238's appendix B: its seeds and times, 8 digits, for each hash.</summary>
    [Theory]
    [InlineData(59L, "94287082", "46119246", "90693936")]
    [InlineData(1111111109L, "07081804", "68084774", "25091201")]
    [InlineData(1111111111L, "14050471", "67062674", "99943326")]
    [InlineData(1234567890L, "89005924", "91819424", "93441116")]
    [InlineData(2000000000L, "69279037", "90698825", "38618901")]
    [InlineData(20000000000L, "65353130", "77737706", "47863826")]
    public void One_time_codes_match_the_rfcs_test_vectors(long unixSeconds, string sha1, string sha256, string sha512)
    {
        // A step is a 30-second period counted from the Unix epoch. Two of the vectors sit on
        // either side of a boundary: 1111111109 falls in step 37037036 and 1111111111 in step
        // 37037037, so a rounding slip would show up here.
        long step = Totp.StepAt(DateTimeOffset.FromUnixTimeSeconds(unixSeconds));
        Assert.Equal(sha1, Totp.Code("12345678901234567890"u8, step, 8, HashAlgorithmName.SHA1));
        Assert.Equal(sha256, Totp.Code("12345678901234567890123456789012"u8, step, 8, HashAlgorithmName.SHA256));
        // The seed grows with the hash: 20 bytes for SHA-1, 32 for SHA-256 and here 6 × 10 + 4 =
        // 64 for SHA-512. Using the 20-byte seed for all three would not give the expected codes.
        Assert.Equal(sha512, Totp.Code(Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("1234567890", 6)) + "1234"), step, 8, HashAlgorithmName.SHA512));
    }

    [Fact]
    public void A_code_is_taken_within_one_step_of_now_and_secrets_read_as_authenticator_apps_take_them()
    {
        byte[] secret = "12345678901234567890"u8.ToArray();
        // One second into step 37037037, which began at 1111111110. The window is counted in whole
        // steps and not in seconds, so a code of the step before is still accepted.
        var now = DateTimeOffset.FromUnixTimeSeconds(1111111111);
        long step = Totp.StepAt(now);
        // Match returns the step that the code belongs to, not just a yes, so a caller can tell
        // which code was used.
        Assert.Equal(step, Totp.Match(secret, Totp.Code(secret, step), now));
        Assert.Equal(step - 1, Totp.Match(secret, Totp.Code(secret, step - 1), now));
        // The code is split as "123 456", the way apps display it: a space in the middle must not
        // spoil the match.
        Assert.Equal(step + 1, Totp.Match(secret, Totp.Code(secret, step + 1)[..3] + " " + Totp.Code(secret, step + 1)[3..], now));
        Assert.Null(Totp.Match(secret, Totp.Code(secret, step - 2), now));
        Assert.Null(Totp.Match(secret, "12345", now));
        Assert.Null(Totp.Match(secret, "abcdef", now));
        // Six bytes are 48 bits, which take ten Base32 characters; the "=" padding that would fill
        // up the last group is left off.
        Assert.Equal("MZXW6YTBOI", Totp.Base32("foobar"u8));
        Assert.Equal("GEZDGNBVGY3TQOJQGEZDGNBVGY3TQOJQ", Totp.Base32(secret));
        Assert.Equal(secret, ConsoleSite.FromBase32(Totp.Base32(secret)));
    }

    [SkippableFact]
    public async Task The_command_line_makes_the_first_operator_whose_set_up_code_works_once_and_expires()
    {
        // The command line runs on this database before any server instance is opened on it.
        string db = _database.Fresh();
        (int code, string output, string errors) = await RunAsync(db, "operator", "add", "dana");
        Assert.True(code == 0, errors + output);
        string setup = SetupCode().Match(output).Value;
        Assert.Contains("/console/setup", output, StringComparison.Ordinal);
        // Exit codes tell the cases apart: 1 for a name that is refused, either taken (compared
        // without regard to case) or malformed, and 2 for a subcommand that does not exist.
        Assert.Equal(1, (await RunAsync(db, "operator", "add", "DANA")).Code);
        Assert.Equal(1, (await RunAsync(db, "operator", "add", "no spaces")).Code);
        Assert.Equal(2, (await RunAsync(db, "operator", "delete", "dana")).Code);
        Assert.Matches(@"dana\s+waiting for set-up", (await RunAsync(db, "operator", "list")).Output);

        // The command ran in a process of its own, outside the fake clock. Starting that clock at
        // the present keeps the set-up code within its lifetime; a fixed date would not.
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var server = new ServerInstance(db, time, _adNetwork);
        OperatorAccounts accounts = server.Services.GetRequiredService<OperatorAccounts>();
        // This code has the right shape, so it is refused for its value and not for its format.
        Assert.Equal(SetupStep.Kind.Refused, (await accounts.BeginSetupAsync("dana", "AAAAA-AAAAA-AAAAA", IPAddress.Loopback, default)).Outcome);
        // Lower case is accepted, since people type these codes by hand.
        SetupStep enrol = await accounts.BeginSetupAsync("dana", setup.ToLowerInvariant(), IPAddress.Loopback, default);
        Assert.Equal(SetupStep.Kind.Enrol, enrol.Outcome);
        // Beginning again before set-up is finished returns the same secret, so reloading the page
        // does not invalidate what the app has already scanned.
        Assert.Equal(enrol.Secret, (await accounts.BeginSetupAsync("dana", setup, IPAddress.Loopback, default)).Secret);

        // What the operator can mend keeps the set-up open; a wrong code from the app does too.
        const string password = "a long enough password";
        // The clock stands still, so all three attempts to finish send the same one-time code. The
        // last can succeed only if the two failed ones did not use it up.
        Assert.Contains("differ", (await accounts.FinishSetupAsync("dana", setup, password, password + "!", Code(enrol.Secret!, time), IPAddress.Loopback, default)).Message, StringComparison.Ordinal);
        Assert.Contains("at least 12", (await accounts.FinishSetupAsync("dana", setup, "short", "short", Code(enrol.Secret!, time), IPAddress.Loopback, default)).Message, StringComparison.Ordinal);
        Assert.Equal(SetupStep.Kind.Done, (await accounts.FinishSetupAsync("dana", setup, password, password, Code(enrol.Secret!, time), IPAddress.Loopback, default)).Outcome);
        Assert.Equal(SetupStep.Kind.Refused, (await accounts.BeginSetupAsync("dana", setup, IPAddress.Loopback, default)).Outcome);
        Assert.Matches(@"dana\s+active", (await RunAsync(db, "operator", "list")).Output);

        // A reset prints a new code; left unused past its lifetime, it no longer works.
        (_, string reset, _) = await RunAsync(db, "operator", "reset", "dana");
        // The code is taken one step ahead, still inside the accepted window, so the refusal
        // cannot come from repeating the code given at set-up. It is the reset that shuts out the
        // old password and secret.
        Assert.Null((await accounts.SignInAsync("dana", password, Code(enrol.Secret!, time, 1), IPAddress.Loopback, default)).Account);
        // The reset was stamped some real seconds after the moment at which the fake clock stands,
        // so the advance has to cover the lifetime and those seconds too.
        time.Advance(TimeSpan.FromMinutes(62));
        Assert.Equal(SetupStep.Kind.Refused, (await accounts.BeginSetupAsync("dana", SetupCode().Match(reset).Value, IPAddress.Loopback, default)).Outcome);
    }

    [SkippableFact]
    public async Task Console_sessions_end_when_idle_or_old_and_on_every_instance_at_sign_out_or_disable()
    {
        using var site = new ConsoleSite(_database.Fresh());
        (long id, byte[] secret) = await SetUpAsync(site.A, "erin");
        OperatorSessions sessions = site.A.Services.GetRequiredService<OperatorSessions>();

        // Idle: 29 minutes between requests keep it; 31 without one end it.
        string token = (await sessions.OpenAsync(id, default)).Token;
        // Three rounds make 87 minutes, well past the idle limit, so each request must renew the
        // session. The token was opened on A and is used on B, which shows that the instances
        // share sessions.
        for (int i = 0; i < 3; i++)
        {
            site.Time.Advance(TimeSpan.FromMinutes(29));
            HttpResponseMessage answer = await Console(site.B, token);
            Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{i}: {answer.StatusCode} {answer.Headers.Location} {string.Join('\n', site.B.Logs.Lines.TakeLast(5))}");
        }

        site.Time.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal(HttpStatusCode.SeeOther, (await Console(site.A, token)).StatusCode);

        // Old: however busy, twelve hours after sign-in it ends.
        token = (await sessions.OpenAsync(id, default)).Token;
        // 24 × 29 minutes is 11 h 36 min. The 20 minutes that follow reach 11 h 56 min, still
        // accepted, and the last 5 reach 12 h 01 min. That final gap is far below the idle limit,
        // so only the session's age can end it.
        for (int i = 0; i < 24; i++)
        {
            site.Time.Advance(TimeSpan.FromMinutes(29));
            Assert.Equal(HttpStatusCode.OK, (await Console(site.A, token)).StatusCode);
        }

        site.Time.Advance(TimeSpan.FromMinutes(20));
        Assert.Equal(HttpStatusCode.OK, (await Console(site.A, token)).StatusCode);
        site.Time.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(HttpStatusCode.SeeOther, (await Console(site.A, token)).StatusCode);

        // Signing out on A ends the session on B; disabling the operator ends every session of theirs.
        string first = (await sessions.OpenAsync(id, default)).Token;
        string second = (await sessions.OpenAsync(id, default)).Token;
        // Sessions are ended by the hash of their token, so the raw token is hashed first.
        await sessions.EndAsync(Storage.Secrets.Hash(first), default);
        Assert.Equal(HttpStatusCode.SeeOther, (await Console(site.B, first)).StatusCode);
        // Besides showing that one sign-out spares the other session, this makes B accept the
        // second token just before the operator is disabled. The refusal below then proves that B
        // does not go on trusting an earlier answer.
        Assert.Equal(HttpStatusCode.OK, (await Console(site.B, second)).StatusCode);
        await site.A.Services.GetRequiredService<OperatorAccounts>().DisableAsync("erin", default);
        Assert.Equal(HttpStatusCode.SeeOther, (await Console(site.B, second)).StatusCode);
        Assert.Null((await site.B.Services.GetRequiredService<OperatorAccounts>().SignInAsync("erin", ConsoleSite.Password, site.NextCode(secret), IPAddress.Loopback, default)).Account);
    }

    [SkippableFact]
    public async Task Secrets_are_stored_hashed_or_sealed_and_never_logged()
    {
        using var site = new ConsoleSite(_database.Fresh());
        string setup = await site.AddOperatorAsync("fay");
        OperatorAccounts accounts = site.A.Services.GetRequiredService<OperatorAccounts>();
        SetupStep enrol = await accounts.BeginSetupAsync("fay", setup, IPAddress.Loopback, default);
        Assert.Equal(SetupStep.Kind.Done, (await accounts.FinishSetupAsync("fay", setup, ConsoleSite.Password, ConsoleSite.Password, site.CodeNow(enrol.Secret!), IPAddress.Loopback, default)).Outcome);
        // Set-up was finished with the current code, so signing in takes the next one.
        string code = site.NextCode(enrol.Secret!);
        SignInResult signedIn = await accounts.SignInAsync("fay", ConsoleSite.Password, code, IPAddress.Loopback, default);
        Assert.NotNull(signedIn.Account);

        // The same code again: used up, even with the right password.
        Assert.Null((await accounts.SignInAsync("fay", ConsoleSite.Password, code, IPAddress.Loopback, default)).Account);
        string token = (await site.A.Services.GetRequiredService<OperatorSessions>().OpenAsync(signedIn.Account!.Id, default)).Token;
        Assert.Equal(HttpStatusCode.OK, (await Console(site.A, token)).StatusCode);

        await using var db = NpgsqlDataSource.Create(site.ConnectionString);
        await using (NpgsqlCommand row = db.CreateCommand("SELECT password_hash, totp_secret FROM operators WHERE name = 'fay'"))
        await using (NpgsqlDataReader r = await row.ExecuteReaderAsync())
        {
            Assert.True(await r.ReadAsync());
            Assert.DoesNotContain(ConsoleSite.Password, r.GetString(0), StringComparison.Ordinal);
            Assert.Equal(1, Convert.FromBase64String(r.GetString(0))[0]); // ASP.NET Core Identity's version 3 format: PBKDF2
            byte[] sealedSecret = (byte[])r[1];
            // Searches the stored bytes for the raw secret at any offset; -1 means that it appears
            // nowhere, not merely that the two values differ.
            Assert.Equal(-1, sealedSecret.AsSpan().IndexOf(enrol.Secret));
        }

        await using (NpgsqlCommand keys = db.CreateCommand("SELECT string_agg(xml, '') FROM data_protection_keys"))
        {
            _ = await Console(site.A, token, "/console/sign-in");
            // With no rows, string_agg gives NULL, which arrives as DBNull and makes this cast
            // throw. The test therefore needs at least one stored key and cannot pass on an empty
            // table.
            string ring = (string)(await keys.ExecuteScalarAsync())!;
            Assert.Contains("sealedKey", ring, StringComparison.Ordinal);
            Assert.DoesNotContain("masterKey", ring, StringComparison.Ordinal);
        }

        string logs = string.Join('\n', site.A.Logs.Lines.Concat(site.B.Logs.Lines));
        // Guards the loop below: with empty logs, every check that a secret is absent would pass
        // without proving anything.
        Assert.Contains("operator", logs, StringComparison.Ordinal);
        // The set-up code is looked for with and without its dashes, and the TOTP secret in its
        // Base32 form, because a log line could carry either spelling.
        foreach (string secret in (string[])[ConsoleSite.Password, setup, setup.Replace("-", string.Empty, StringComparison.Ordinal), Totp.Base32(enrol.Secret!), token])
        {
            Assert.DoesNotContain(secret, logs, StringComparison.Ordinal);
        }
    }

    [SkippableFact]
    public async Task Search_finds_players_by_the_start_of_their_name_or_their_id_and_takes_wildcards_as_letters()
    {
        using var site = new ConsoleSite(_database.Fresh());
        var ids = new Dictionary<string, string>();
        // The names are chosen to expose SQL wildcards. An unescaped "_" in "ANN_" would also find
        // Annabel, and an unescaped "%" would find all four players, though no name starts with
        // that character.
        foreach (string name in (string[])["Ann_1", "Annabel", "Bob%", "Zed"])
        {
            ids[name] = (await site.A.NewPlayerAsync(name)).Session.PlayerId;
        }

        (long id, _) = await SetUpAsync(site.A, "hal");
        string token = (await site.A.Services.GetRequiredService<OperatorSessions>().OpenAsync(id, default)).Token;
        async Task<string[]> FoundAsync(string query)
        {
            HttpResponseMessage answer = await Console(site.B, token, "/console/players?q=" + Uri.EscapeDataString(query));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            string html = await answer.Content.ReadAsStringAsync();
            // Matching up to the closing quote of the link keeps an id from being found as the
            // beginning of a longer one. The ordinal sort puts "Ann_1" before "Annabel".
            return [.. ids.Where(p => html.Contains($"/console/players/{p.Value}\">", StringComparison.Ordinal)).Select(p => p.Key).Order(StringComparer.Ordinal)];
        }

        Assert.Equal(["Ann_1", "Annabel"], await FoundAsync("ann"));
        Assert.Equal(["Ann_1"], await FoundAsync("ANN_"));
        Assert.Equal(["Bob%"], await FoundAsync("bob%"));
        Assert.Empty(await FoundAsync("%"));
        Assert.Equal(["Zed"], await FoundAsync(ids["Zed"]));
        Assert.True(PlayerIdsParse(ids["Zed"], out long zed));
        // The same player is found by the number behind the public id as well.
        Assert.Equal(["Zed"], await FoundAsync(zed.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public void Dispose() => _adNetwork.Dispose();

    private static bool PlayerIdsParse(string publicId, out long id) => Storage.PlayerIds.TryParse(publicId, out id);

    /// <summary>
    /// stepsOn shifts the code by whole 30-second steps without moving the clock, which would also
    /// age sessions and set-up codes.
    /// </summary>
    private static string Code(byte[] secret, FakeTimeProvider time, int stepsOn = 0) => Totp.Code(secret, Totp.StepAt(time.GetUtcNow()) + stepsOn);

    /// <summary>
    /// Takes an operator through the whole set-up on the server's fake clock. The secret is
    /// returned along with the id so that callers can make later codes.
    /// </summary>
    private static async Task<(long Id, byte[] Secret)> SetUpAsync(ServerInstance server, string name)
    {
        OperatorAccounts accounts = server.Services.GetRequiredService<OperatorAccounts>();
        (OperatorAccount account, string setup, _) = await accounts.AddAsync(name, default);
        SetupStep enrol = await accounts.BeginSetupAsync(name, setup, IPAddress.Loopback, default);
        FakeTimeProvider time = server.Time;
        Assert.Equal(SetupStep.Kind.Done, (await accounts.FinishSetupAsync(name, setup, ConsoleSite.Password, ConsoleSite.Password, Code(enrol.Secret!, time), IPAddress.Loopback, default)).Outcome);
        return (account.Id, enrol.Secret!);
    }

    private static async Task<HttpResponseMessage> Console(ServerInstance server, string token, string path = "/console")
    {
        using HttpClient client = server.Client();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(path, UriKind.Relative));
        request.Headers.Add("Cookie", $"{OperatorAuthentication.CookieName}={token}");
        // The server's own client only supplies the address. Redirects are not followed, so a
        // refused session shows as 303 SeeOther instead of the page it leads to, and cookie
        // handling is off so that only the header set above is sent. SendAsync buffers the body by
        // default, so callers can read it after this client is disposed.
        using var noRedirects = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = client.BaseAddress };
        return await noRedirects.SendAsync(request);
    }

    private static async Task<(int Code, string Output, string Errors)> RunAsync(string connectionString, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        start.ArgumentList.Add(ServerProcessRun.Program);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        // .NET configuration reads the double underscore as a section separator, so this sets
        // Server:Database.
        start.Environment["Server__Database"] = connectionString;
        using Process process = Process.Start(start)!;
        // Both streams are read before waiting for the exit. A process that fills an unread pipe
        // blocks on its next write and would never end.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        // A command that hangs makes the wait throw after a minute, failing the test instead of
        // stalling the run.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await output, await errors);
    }

    /// <summary>
    /// Three groups of five capitals or digits 2 to 9. The pattern is not anchored, so it picks the
    /// code out of the surrounding command output.
    /// </summary>
    [GeneratedRegex("[A-Z2-9]{5}-[A-Z2-9]{5}-[A-Z2-9]{5}")]
    private static partial Regex SetupCode();
}
