/*
 * Sends forged cursors, loosely typed JSON, oversized bodies and an overlong address to test
 * server instances, and checks the status and error code each one gets. Valid input close to the
 * border is sent too, so a server that simply refused everything would fail. Each test builds its
 * ServerInstance on a database of the Database fixture, with a fake clock and the test's own key
 * pair. The last test reads the server's OpenAPI document instead and compares its declared
 * problem answers with a table.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Services.Contracts;

namespace Server.Tests;

/// <summary>What a client sends is checked at the door: cursors, JSON, body sizes and addresses.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ProtocolInputTests : IClassFixture<Database>, IDisposable
{
    /// <summary>
    /// xUnit builds a new object of this class for each test case, so the key pair is made per case
    /// and released in Dispose. Both instances of the cursor test are given the same one.
    /// </summary>
    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;

    public ProtocolInputTests(Database database) => _database = database;

    [SkippableFact]
    public async Task A_cursor_is_honoured_by_every_instance_and_refused_when_made_or_changed_by_hand()
    {
        // One clock serves both instances, so advancing it moves time for a and b together.
        var time = new FakeTimeProvider(ServerInstance.Start);
        string db = _database.Fresh();
        using var a = new ServerInstance(db, time, _adNetwork);
        using var b = new ServerInstance(db, time, _adNetwork);
        var sessions = new List<SessionAnswer>();
        // Three players with pages of two leave exactly one entry for the second page, which
        // Assert.Single relies on.
        for (int i = 0; i < 3; i++)
        {
            sessions.Add((await a.NewPlayerAsync($"Pager {i}")).Session);
        }

        time.Advance(TimeSpan.FromSeconds(10));
        foreach (SessionAnswer s in sessions)
        {
            // The scores are all equal, so the page border falls inside a tie: a cursor that
            // carried the score alone could not tell the third entry from the first two.
            await a.Client(s.SessionToken).PostScore(100).Ok<PostScoreAnswer>();
        }

        foreach (LeaderboardSpan span in Spans.All)
        {
            LeaderboardPage first = await a.Client(sessions[0].SessionToken).GetAsync(Routes.Top(Http.Board, span, 2)).Ok<LeaderboardPage>();
            string cursor = first.NextCursor!;
            // Instance b has to accept a cursor that instance a handed out.
            LeaderboardPage second = await b.Client(sessions[0].SessionToken).GetAsync(Routes.Top(Http.Board, span, 2, cursor)).Ok<LeaderboardPage>();
            Assert.Single(second.Entries);

            byte[] bytes = Base64Url.TryDecode(cursor, out byte[] raw) ? raw : throw new InvalidOperationException();
            // Cases in order: plain text, correctly encoded text that the server did not issue, a
            // real cursor made longer, one cut by two characters, and one far too long.
            var refused = new List<string>
            {
                "garbage",
                Base64Url.Encode(Encoding.UTF8.GetBytes("1|1|-2147483648|5|5|5")),
                cursor + "A",
                cursor[..^2],
                new string('A', 3000),
            };
            // Flips the lowest bit of one byte at a time, for example 0x41 to 0x40, giving one
            // forged cursor per byte. Cloning keeps the changes from piling up, so a byte that the
            // server's check did not cover would show as an accepted cursor.
            for (int i = 0; i < bytes.Length; i++)
            {
                byte[] changed = (byte[])bytes.Clone();
                changed[i] ^= 0x01;
                refused.Add(Base64Url.Encode(changed));
            }

            using HttpClient client = b.Client(sessions[1].SessionToken);
            foreach (string bad in refused)
            {
                await client.GetAsync(Routes.Top(Http.Board, span, 2, bad)).Problem(HttpStatusCode.BadRequest, ErrorCodes.InvalidCursor);
            }

            // A cursor of one span is not one of another's.
            LeaderboardSpan other = span == LeaderboardSpan.Day ? LeaderboardSpan.Week : LeaderboardSpan.Day;
            // The cursor is unaltered here, so only the span can be the reason for refusal. Day is
            // tried against Week, and the other spans against Day.
            await client.GetAsync(Routes.Top(Http.Board, other, 2, cursor)).Problem(HttpStatusCode.BadRequest, ErrorCodes.InvalidCursor);
        }
    }

    /// <summary>
    /// Each body parses as JSON but breaks the expected shape: score missing, a number sent as a
    /// string, a property name in the wrong case, kind as a number instead of a name, or a fraction
    /// where a whole number is expected.
    /// </summary>
    [SkippableTheory]
    [InlineData("{}")]
    [InlineData("{\"receipts\":[]}")]
    [InlineData("{\"score\":\"50\"}")]
    [InlineData("{\"Score\":50}")]
    [InlineData("{\"SCORE\":50}")]
    [InlineData("{\"score\":50,\"receipts\":[{\"transactionId\":\"t\",\"adUnitId\":\"u\",\"kind\":0,\"amount\":5,\"playerId\":\"p\",\"issuedAt\":1,\"signature\":\"s\"}]}")]
    [InlineData("{\"score\":50,\"receipts\":[{\"transactionId\":\"t\",\"adUnitId\":\"u\",\"kind\":\"add\",\"amount\":\"5\",\"playerId\":\"p\",\"issuedAt\":1,\"signature\":\"s\"}]}")]
    [InlineData("{\"score\":50.5}")]
    public async Task Score_posts_are_strict_json(string body)
    {
        // The cases share the fixture's database, so each player's name gets eight random hex
        // digits to keep the cases apart.
        using var server = new ServerInstance(_database.ConnectionString, new FakeTimeProvider(ServerInstance.Start), _adNetwork);
        (SessionAnswer p, _) = await server.NewPlayerAsync("Strict " + Guid.NewGuid().ToString("N")[..8]);
        using HttpClient client = server.Client(p.SessionToken);
        await client.PostAsync(Routes.Scores(Http.Board), new StringContent(body, Encoding.UTF8, "application/json"))
            .Problem(HttpStatusCode.BadRequest, ErrorCodes.MalformedRequest);
        // A refused post must also leave nothing behind, so the player still has no entry on the
        // board.
        Assert.Null((await client.GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>()).Entry);

        // What the game's client sends is read as before.
        server.Time.Advance(TimeSpan.FromSeconds(10));
        // Receipts may be an empty list, or be left out as in the next post; score is what the
        // refused bodies could not omit.
        await client.PostAsync(Routes.Scores(Http.Board), new StringContent("{\"score\":50,\"receipts\":[]}", Encoding.UTF8, "application/json")).Ok<PostScoreAnswer>();
        await client.PostAsync(Routes.Scores(Http.Board), new StringContent("{\"score\":60}", Encoding.UTF8, "application/json")).Ok<PostScoreAnswer>();
    }

    [SkippableFact]
    public async Task Bodies_up_to_exactly_the_limit_are_read_however_they_are_framed_and_long_addresses_get_problem_details()
    {
        using var server = new ServerInstance(_database.ConnectionString, new FakeTimeProvider(ServerInstance.Start), _adNetwork, kestrel: true);
        using HttpClient client = server.Client();
        // 16384 bytes, which has to agree with the server's own limit. Sizes 16371 and 16384 must
        // pass and 16385 must fail.
        const int limit = 16 * 1024;
        // A chunked request announces no length, so the server can only find out that it is too
        // large while reading; with Content-Length it is told beforehand. Both ways must give the
        // same answers.
        foreach (bool chunked in (bool[])[false, true])
        {
            foreach (int size in (int[])[limit - 13, limit])
            {
                // A lookup with no credentials, padded with spaces to the size: read in full, then answered.
                HttpResponseMessage answer = await client.SendAsync(Body(Padded("{\"deviceCredentials\":[]}", size), chunked));
                Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{size} bytes (chunked: {chunked}): {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
            }

            await client.SendAsync(Body(Padded("{\"deviceCredentials\":[]}", limit + 1), chunked)).Problem(HttpStatusCode.RequestEntityTooLarge, ErrorCodes.BodyTooLarge);
        }

        // At 9000 characters the address itself is refused with 414, whereas the 3000-character
        // cursor in the cursor test gets 400 as an invalid cursor.
        await client.GetAsync(Routes.Top(Http.Board, LeaderboardSpan.AllTime, 2, new string('A', 9000))).Problem(HttpStatusCode.RequestUriTooLong, ErrorCodes.MalformedRequest);
    }

    [SkippableFact]
    public async Task The_openapi_document_declares_every_calls_problem_answers()
    {
        using var server = new ServerInstance(_database.ConnectionString, new FakeTimeProvider(ServerInstance.Start), _adNetwork);
        using JsonDocument document = JsonDocument.Parse(await server.Client().GetStringAsync("/openapi/v1.json"));
        // Keyed by operationId, listing only the statuses particular to that call. The loop below
        // adds 429, 500 and 503 to each, so Me is checked for 401, 429, 500 and 503, and an empty
        // list still means three checks. Further statuses in the document do not fail the test.
        var expected = new Dictionary<string, int[]>
        {
            ["CreatePlayer"] = [400, 403, 409, 413],
            ["LookupProfiles"] = [400, 413],
            ["SignIn"] = [400, 401, 403],
            ["RedeemLinkCode"] = [400, 403, 409],
            ["Rename"] = [400, 401, 409],
            ["ReportName"] = [400, 401, 404],
            ["Me"] = [401],
            ["SignOut"] = [401],
            ["CreateLinkCode"] = [400, 401, 413],
            ["Statistics"] = [401],
            ["ReportStatistics"] = [400, 401, 413, 422],
            ["Leaderboards"] = [],
            ["PostScore"] = [400, 401, 404, 413, 422],
            ["TopScores"] = [400, 401, 404, 414],
            ["AroundMe"] = [400, 401, 404],
            ["MyEntry"] = [401, 404],
            ["Achievements"] = [401],
            ["UnlockAchievement"] = [401, 404],
            ["Ready"] = [],
        };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty path in document.RootElement.GetProperty("paths").EnumerateObject())
        {
            foreach (JsonProperty operation in path.Value.EnumerateObject())
            {
                string id = operation.Value.GetProperty("operationId").GetString()!;
                if (!expected.TryGetValue(id, out int[]? statuses))
                {
                    // Operations that are not in the table are passed over; a new call is checked
                    // once its id is added there.
                    continue;
                }

                seen.Add(id);
                JsonElement responses = operation.Value.GetProperty("responses");
                foreach (int status in statuses.Concat([429, 500, 503]))
                {
                    Assert.True(responses.TryGetProperty(status.ToString(System.Globalization.CultureInfo.InvariantCulture), out JsonElement answer), $"{id} does not declare {status}");
                    Assert.True(answer.GetProperty("content").TryGetProperty("application/problem+json", out _), $"{id}'s {status} is not problem details");
                }
            }
        }

        // Catches the opposite case: a table entry whose operation is gone from the document or
        // has a new id. Both sides are sorted because the document's order does not matter.
        Assert.Equal(expected.Keys.Order(), seen.Order());
    }

    public void Dispose() => _adNetwork.Dispose();

    /// <summary>
    /// Whitespace after a JSON value is legal, so the padding changes the size and not the meaning.
    /// The JSON must be ASCII for characters to equal bytes, and no longer than size, or the string
    /// constructor throws. The 24-character lookup body gets 16360 spaces to reach 16384.
    /// </summary>
    private static string Padded(string json, int size) => json + new string(' ', size - json.Length);

    /// <summary>
    /// Builds a profile lookup framed in one of two ways: with Content-Length set to the exact byte
    /// count, or chunked with no length set here.
    /// </summary>
    private static HttpRequestMessage Body(string text, bool chunked)
    {
        var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(text)));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (!chunked)
        {
            content.Headers.ContentLength = Encoding.UTF8.GetByteCount(text);
        }

        var request = new HttpRequestMessage(HttpMethod.Post, Routes.ProfileLookup) { Content = content };
        request.Headers.TransferEncodingChunked = chunked;
        return request;
    }
}
