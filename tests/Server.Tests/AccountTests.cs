/*
 * Drives the account endpoints over HTTP: creating a profile, signing in with its credential,
 * expiry and sign-out, link codes, profile lookup, and the error answers. Each test gets its own
 * server, built on first use of Server with a fake clock standing at ServerInstance.Start, so time
 * moves only when a test advances it. The database comes from the class fixture and is shared by
 * the tests, so a display name made in one must not clash with a name in another. Refusals are
 * checked by both HTTP status and error code, since several share a status.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Services.Contracts;

namespace Server.Tests;

[Collection(PostgresCollection.Name)]
public sealed class AccountTests : IClassFixture<Database>, IDisposable
{
    /// <summary>
    /// Stands for the ad network's signing key. It is handed to each server the tests build, so it
    /// has to outlive them.
    /// </summary>
    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;
    /// <summary>
    /// Stays null until a test touches Server; a test that builds its own instances never fills it.
    /// </summary>
    private ServerInstance? _server;

    public AccountTests(Database database) => _database = database;

    /// <summary>
    /// Keeps one instance for the whole test, so repeated uses see the same clock and advancing
    /// Server.Time affects the requests that follow.
    /// </summary>
    private ServerInstance Server => _server ??= new ServerInstance(_database.ConnectionString, new FakeTimeProvider(ServerInstance.Start), _adNetwork);

    [SkippableFact]
    public async Task A_new_profile_signs_in_and_its_credential_signs_in_again_later()
    {
        (SessionAnswer session, string credential) = await Server.NewPlayerAsync("  Ada  ");
        // The name was sent with two spaces on either side; the server stores and returns it
        // trimmed.
        Assert.Equal("Ada", session.DisplayName);
        // The clock has not moved since the sign-in, so the one-day lifetime can be compared
        // exactly.
        Assert.Equal(ServerInstance.Start.AddDays(1), session.ExpiresAt);

        PlayerProfile me = await Server.Client(session.SessionToken).GetAsync(Routes.Me).Ok<PlayerProfile>();
        Assert.Equal(new PlayerProfile(session.PlayerId, "Ada"), me);

        SessionAnswer again = await Server.Client().Post(Routes.Sessions, new ResumeRequest(credential)).Ok<SessionAnswer>();
        Assert.Equal(session.PlayerId, again.PlayerId);
        // Signing in again issues a new token for the same player rather than handing back the
        // earlier one.
        Assert.NotEqual(session.SessionToken, again.SessionToken);

        // The same credential and name once more (an answer lost on the way) opens the same profile.
        SessionAnswer retried = await Server.Client().Post(Routes.Players, new NewPlayerRequest(credential, "ada")).Ok<SessionAnswer>();
        // The retry says "ada" where the profile says "Ada": the name is matched ignoring case, so
        // the repeat is answered as a success and not as a name conflict.
        Assert.Equal(session.PlayerId, retried.PlayerId);
        // With a different name it is no retry. Opening the old profile here would silently drop
        // the name the caller asked for.
        await Server.Client().Post(Routes.Players, new NewPlayerRequest(credential, "Somebody Else"))
            .Problem(HttpStatusCode.Conflict, ErrorCodes.CredentialInUse);

        // This credential is well formed but belongs to no profile, hence 401 and not the 400 that
        // malformed ones get.
        await Server.Client().Post(Routes.Sessions, new ResumeRequest(DeviceCredentials.Create()))
            .Problem(HttpStatusCode.Unauthorized, ErrorCodes.UnknownCredential);
    }

    /// <summary>
    /// The cases are an empty name, one that trims to nothing, one of 25 characters where 24 is
    /// still allowed, a control character, and a zero-width character that would not be seen.
    /// </summary>
    [SkippableTheory]
    [InlineData("", ErrorCodes.InvalidName)]
    [InlineData("    ", ErrorCodes.InvalidName)]
    [InlineData("Twenty-five characters!!!", ErrorCodes.InvalidName)]
    [InlineData("tab\there", ErrorCodes.InvalidName)]
    [InlineData("zero\u200Bwidth", ErrorCodes.InvalidName)]
    public async Task Names_are_checked_on_the_server(string name, string code)
    {
        // A fresh, valid credential each time leaves the name as the only possible reason for the
        // refusal.
        await Server.Client().Post(Routes.Players, new NewPlayerRequest(DeviceCredentials.Create(), name)).Problem(HttpStatusCode.BadRequest, code);
    }

    [SkippableFact]
    public async Task Names_are_unique_ignoring_case_and_unicode_form()
    {
        (SessionAnswer zoe, _) = await Server.NewPlayerAsync("Zo\u00EB");
        // The answer keeps the spelling that was sent; folding serves only the comparison below.
        Assert.Equal("Zo\u00EB", zoe.DisplayName);
        foreach (string clash in (string[])["ZO\u00CB", "zoe\u0308", " zo\u00EB "])
        {
            // The clashes are the upper-case form, "e" followed by a combining diaeresis, and the
            // same name with outer spaces. All must reduce to the key of the stored name.
            await Server.Client().Post(Routes.Players, new NewPlayerRequest(DeviceCredentials.Create(), clash)).Problem(HttpStatusCode.Conflict, ErrorCodes.NameTaken);
        }

        // Twenty-four characters, some outside the BMP, is still a name.
        (SessionAnswer longName, _) = await Server.NewPlayerAsync(string.Concat(Enumerable.Repeat("\U0001F600", 23)) + "A");
        // Each of the 23 emoji takes two UTF-16 units, so 23 * 2 + 1 = 47, while the limit counts
        // 24 characters. The closing "A" matters, because a name of emoji alone is refused as
        // invalid.
        Assert.Equal(47, longName.DisplayName.Length);
    }

    /// <summary>Beside "Anna", its look-alikes are taken; names that show nothing are no names.</summary>
    [SkippableTheory]
    [InlineData("\u0410nna", ErrorCodes.NameTaken)]
    [InlineData("\uFF21\uFF4E\uFF4E\uFF41", ErrorCodes.NameTaken)]
    [InlineData("\U0001D400\U0001D427\U0001D427\U0001D41A", ErrorCodes.NameTaken)]
    [InlineData("ANN\u0410", ErrorCodes.NameTaken)]
    [InlineData("\u3164", ErrorCodes.InvalidName)]
    [InlineData("\u2800\u2800\u2800", ErrorCodes.InvalidName)]
    [InlineData("\u115F\u1160\uFFA0", ErrorCodes.InvalidName)]
    [InlineData("Anna\u3164", ErrorCodes.InvalidName)]
    [InlineData("\U0001F600", ErrorCodes.InvalidName)]
    public async Task Look_alikes_of_a_taken_name_and_invisible_names_are_refused(string name, string code)
    {
        // Made by the first case; the class's database is shared by all of them.
        HttpStatusCode anna = (await Server.Client().Post(Routes.Players, new NewPlayerRequest(DeviceCredentials.Create(), "Anna"))).StatusCode;
        // Whichever case runs first gets Created and the others Conflict. Accepting both lets the
        // cases run in any order, or singly.
        Assert.True(anna is HttpStatusCode.Created or HttpStatusCode.Conflict);

        // The expected status follows from the code: a look-alike is a conflict with an existing
        // profile, an invisible name is a bad request in itself.
        await Server.Client().Post(Routes.Players, new NewPlayerRequest(DeviceCredentials.Create(), name)).Problem(
            code == ErrorCodes.NameTaken ? HttpStatusCode.Conflict : HttpStatusCode.BadRequest, code);
    }

    [SkippableFact]
    public async Task Profiles_made_before_look_alikes_counted_get_their_skeleton_at_start()
    {
        // Needs a database of its own, because the UPDATE below has no WHERE clause and clears the
        // skeleton of every player.
        string db = _database.Fresh();
        var time = new FakeTimeProvider(ServerInstance.Start);
        using (var first = new ServerInstance(db, time, _adNetwork))
        {
            // Leaves one profile made through the server, whose skeleton is then cleared like
            // those of the older rows.
            await first.NewPlayerAsync("Placeholder");
        }

        // Two older profiles that look alike, and one other, as a server before this rule left them.
        await using (var connection = new Npgsql.NpgsqlConnection(db))
        {
            await connection.OpenAsync();
            // Rows 11 and 12 differ only in the first letter, Latin against Cyrillic. Their
            // name_key values therefore differ and both rows can exist, although they reduce to
            // the same skeleton.
            await using var old = new Npgsql.NpgsqlCommand(
                "UPDATE players SET name_skeleton = NULL; INSERT INTO players (id, display_name, name_key, created_at) VALUES "
                + "(11, 'Anna', 'anna', '2024-01-01Z'), (12, '\u0410nna', '\u0430nna', '2024-02-01Z'), (13, 'Otto', 'otto', '2024-03-01Z')", connection);
            await old.ExecuteNonQueryAsync();
        }

        using var second = new ServerInstance(db, time, _adNetwork);
        _ = second.Client();
        // Waits for the skeletons to be filled in; otherwise the requests below could be answered
        // before the old rows count as taken.
        await second.Services.GetRequiredService<Server.Accounts.NameSkeletons>().Completion;
        // Mixes full-width, plain, Cyrillic and upper-case spellings, so that each of the three
        // older names and the placeholder is met by at least one clash.
        foreach (string name in (string[])["\uFF21nna", "anna", "\u0410NNA", "Ott\u043E", "PLACEHOLDER"])
        {
            await second.Client().Post(Routes.Players, new NewPlayerRequest(DeviceCredentials.Create(), name)).Problem(HttpStatusCode.Conflict, ErrorCodes.NameTaken);
        }

        await using var check = new Npgsql.NpgsqlConnection(db);
        await check.OpenAsync();
        await using var read = new Npgsql.NpgsqlCommand("SELECT id, name_skeleton FROM players WHERE id IN (11, 12) ORDER BY id", check);
        await using Npgsql.NpgsqlDataReader r = await read.ExecuteReaderAsync();
        // Row 11 comes first by the ORDER BY. As the earlier profile of the pair it receives the
        // skeleton "anna".
        Assert.True(await r.ReadAsync());
        Assert.Equal("anna", r.GetString(1));
        Assert.True(await r.ReadAsync());
        // Row 12 keeps its name but no skeleton: only one of two look-alikes can hold it, and the
        // start must not fail over the second.
        Assert.True(r.IsDBNull(1));
    }

    [SkippableFact]
    public async Task Malformed_credentials_are_refused()
    {
        // Empty, too short, 32 bytes in ordinary Base64 (44 characters ending in "=", which the
        // URL form does not use), and proper Base64Url of only 16 bytes.
        foreach (string credential in (string[])["", "short", Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), Base64Url.Encode(RandomNumberGenerator.GetBytes(16))])
        {
            // The length keeps the names distinct and valid, so neither a taken nor an invalid
            // name can be the cause.
            await Server.Client().Post(Routes.Players, new NewPlayerRequest(credential, "Ok Name " + credential.Length))
                .Problem(HttpStatusCode.BadRequest, ErrorCodes.InvalidCredential);
        }
    }

    [SkippableFact]
    public async Task Sessions_expire_and_sign_out_revokes_them()
    {
        (SessionAnswer first, string credential) = await Server.NewPlayerAsync("Expiring");
        Server.Time.Advance(TimeSpan.FromHours(23));
        await Server.Client(first.SessionToken).GetAsync(Routes.Me).Ok<PlayerProfile>();
        // This makes exactly 24 hours: the session is already dead at its ExpiresAt, and the
        // request an hour earlier did not prolong it.
        Server.Time.Advance(TimeSpan.FromHours(1));
        await Server.Client(first.SessionToken).GetAsync(Routes.Me).Problem(HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);

        // The credential outlives the session. Two sessions are opened so that signing out of one
        // can be told apart from signing out of all.
        SessionAnswer second = await Server.Client().Post(Routes.Sessions, new ResumeRequest(credential)).Ok<SessionAnswer>();
        SessionAnswer third = await Server.Client().Post(Routes.Sessions, new ResumeRequest(credential)).Ok<SessionAnswer>();
        Assert.Equal(HttpStatusCode.NoContent, (await Server.Client(second.SessionToken).DeleteAsync(Routes.CurrentSession)).StatusCode);
        await Server.Client(second.SessionToken).GetAsync(Routes.Me).Problem(HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
        // The third session still works, so sign-out revokes only the token that was used for it.
        await Server.Client(third.SessionToken).GetAsync(Routes.Me).Ok<PlayerProfile>();
    }

    /// <summary>
    /// Covers no header at all, another scheme, a malformed token, and a token that no sign-in
    /// issued.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("Basic dXNlcjpwYXNz")]
    [InlineData("Bearer not-a-token")]
    [InlineData("Bearer AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public async Task Requests_without_a_live_session_are_unauthorized(string? authorization)
    {
        using HttpClient client = Server.Client();
        if (authorization is not null)
        {
            // Added without validation so that HttpClient sends the header as written instead of
            // judging its format.
            client.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", authorization);
        }

        await client.GetAsync(Routes.Me).Problem(HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
        // The score of 10 is modest, so it is the missing session that is refused, on a writing
        // route as well as on a reading one.
        await client.PostScore(10).Problem(HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
    }

    [SkippableFact]
    public async Task A_link_code_moves_a_profile_once()
    {
        (SessionAnswer home, _) = await Server.NewPlayerAsync("Traveller");
        LinkCodeAnswer link = await Server.Client(home.SessionToken).PostAsync(Routes.LinkCodes, null).Ok<LinkCodeAnswer>();
        // Two groups of five from A-Z and 2-9, so the digits 0 and 1 do not occur.
        Assert.Matches("^[A-Z2-9]{5}-[A-Z2-9]{5}$", link.Code);

        string laptop = DeviceCredentials.Create();
        // Typed carelessly on purpose: a leading space, lower case, and a space for the dash.
        // Redeeming also registers the laptop's new credential and signs it in.
        SessionAnswer away = await Server.Client().Post(Routes.RedeemLinkCode, new RedeemLinkCodeRequest(" " + link.Code.ToLowerInvariant().Replace("-", " ", StringComparison.Ordinal), laptop)).Ok<SessionAnswer>();
        Assert.Equal(home.PlayerId, away.PlayerId);
        // The first redemption used the code up, so even its exact spelling with another
        // credential fails.
        await Server.Client().Post(Routes.RedeemLinkCode, new RedeemLinkCodeRequest(link.Code, DeviceCredentials.Create()))
            .Problem(HttpStatusCode.BadRequest, ErrorCodes.InvalidLinkCode);

        // The laptop's own credential opens the profile from now on.
        SessionAnswer resumed = await Server.Client().Post(Routes.Sessions, new ResumeRequest(laptop)).Ok<SessionAnswer>();
        Assert.Equal(home.PlayerId, resumed.PlayerId);

        LinkCodeAnswer late = await Server.Client(home.SessionToken).PostAsync(Routes.LinkCodes, null).Ok<LinkCodeAnswer>();
        // Nobody has redeemed this second code; after eleven minutes its age alone makes it
        // invalid.
        Server.Time.Advance(TimeSpan.FromMinutes(11));
        await Server.Client().Post(Routes.RedeemLinkCode, new RedeemLinkCodeRequest(late.Code, DeviceCredentials.Create()))
            .Problem(HttpStatusCode.BadRequest, ErrorCodes.InvalidLinkCode);
        // Text that was never a code gets the same answer as a used or expired one.
        await Server.Client().Post(Routes.RedeemLinkCode, new RedeemLinkCodeRequest("not a code at all", DeviceCredentials.Create()))
            .Problem(HttpStatusCode.BadRequest, ErrorCodes.InvalidLinkCode);
    }

    [SkippableFact]
    public async Task A_machine_lists_the_profiles_of_its_credentials()
    {
        (SessionAnswer one, string first) = await Server.NewPlayerAsync("Lister One");
        (SessionAnswer two, string second) = await Server.NewPlayerAsync("Lister Two");
        ProfileLookupAnswer answer = await Server.Client()
            .Post(Routes.ProfileLookup, new ProfileLookupRequest([second, DeviceCredentials.Create(), first])).Ok<ProfileLookupAnswer>();
        // Answers stand in the order of the credentials sent, with null in the place of the
        // unknown one, so the caller can match them by index.
        Assert.Equal([new PlayerProfile(two.PlayerId, "Lister Two"), null, new PlayerProfile(one.PlayerId, "Lister One")], answer.Profiles);
        // Seventeen credentials are too many for one lookup, and the request is refused whole
        // rather than cut short.
        await Server.Client().Post(Routes.ProfileLookup, new ProfileLookupRequest(Enumerable.Range(0, 17).Select(_ => DeviceCredentials.Create()).ToList()))
            .Problem(HttpStatusCode.BadRequest, ErrorCodes.MalformedRequest);
    }

    [SkippableFact]
    public async Task Malformed_and_oversized_bodies_answer_problems()
    {
        (SessionAnswer session, _) = await Server.NewPlayerAsync("Body Tester");
        using HttpClient client = Server.Client(session.SessionToken);
        // Broken JSON, an array for an object, text for a number, a bare null, and a number beyond
        // the range of a double. Each must end as a 400, not as a server error.
        foreach (string body in (string[])["{", "[1,2]", "{\"score\":\"lots\"}", "null", "{\"score\":1e400}"])
        {
            await client.PostAsync(Routes.Scores(Http.Board), new StringContent(body, Encoding.UTF8, "application/json"))
                .Problem(HttpStatusCode.BadRequest, ErrorCodes.MalformedRequest);
        }

        // Each receipt is 120 characters, so 200 of them with commas and wrapping come to 24,224
        // bytes of well-formed JSON.
        string huge = "{\"score\":1,\"receipts\":[" + string.Join(',', Enumerable.Repeat("{\"transactionId\":\"" + new string('x', 100) + "\"}", 200)) + "]}";
        await client.PostAsync(Routes.Scores(Http.Board), new StringContent(huge, Encoding.UTF8, "application/json"))
            .Problem(HttpStatusCode.RequestEntityTooLarge, ErrorCodes.BodyTooLarge);
        // Even a path without a route answers with a problem body and a code.
        await client.GetAsync("/v1/nothing-here").Problem(HttpStatusCode.NotFound, ErrorCodes.NotFound);
        // An unknown board has its own code, whereas an unknown span, as in the next request,
        // counts as a path that does not exist.
        await client.GetAsync(Routes.Leaderboards + "/NOPE/all-time/top").Problem(HttpStatusCode.NotFound, ErrorCodes.UnknownLeaderboard);
        await client.GetAsync(Routes.Leaderboards + "/" + Http.Board + "/month/top").Problem(HttpStatusCode.NotFound, ErrorCodes.NotFound);
    }

    [SkippableFact]
    public async Task The_server_describes_itself_and_reports_its_health()
    {
        Assert.Equal("ok", (await Server.Client().GetAsync(Routes.Health).Ok<HealthAnswer>()).Status);
        string description = await Server.Client().GetStringAsync("/openapi/v1.json");
        foreach (string path in (string[])[Routes.Players, Routes.Sessions, Routes.RedeemLinkCode, "/v1/leaderboards/{board}/scores", "/v1/achievements/{id}/unlock"])
        {
            // The quotes around the path make it match a whole JSON string, so a longer path that
            // merely contains it does not count.
            Assert.Contains("\"" + path + "\"", description, StringComparison.Ordinal);
        }
    }

    public void Dispose()
    {
        // The server goes before the key it was given.
        _server?.Dispose();
        _adNetwork.Dispose();
    }
}
