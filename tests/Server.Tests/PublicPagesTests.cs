/*
 * Fetches the public board pages as HTML from test server instances and checks them against the
 * API's answers, along with escaping, hidden player ids, caching and 404s. Html gets a page and
 * insists on a successful HTML answer, Rows reduces a board page to text lines that can be
 * compared, and Conditional repeats a request with a known ETag. The two regular expressions
 * follow the page's markup, so a change to the table or its links has to be made in them too.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;
using Services.Contracts;

namespace Server.Tests;

/// <summary>The public board pages: what anyone's browser gets, from any instance, and how it is cached.</summary>
[Collection(PostgresCollection.Name)]
public sealed partial class PublicPagesTests : IClassFixture<Database>, IDisposable
{
    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;

    public PublicPagesTests(Database database) => _database = database;

    [SkippableFact]
    public async Task A_board_page_lists_the_ranks_the_api_answers_and_links_players_without_their_ids_on_every_instance()
    {
        // A fresh database keeps other tests' players off the board, so the rank of 1 expected
        // further down is certain.
        string db = _database.Fresh();
        var time = new FakeTimeProvider(ServerInstance.Start);
        using var a = new ServerInstance(db, time, _adNetwork);
        using var b = new ServerInstance(db, time, _adNetwork);
        var players = new List<SessionAnswer>();
        // The scores give a clear leader, a tie at 20 and a last place, and the leader's name
        // holds markup to show that names are escaped.
        foreach ((string name, long score) in (ValueTuple<string, long>[])[("Ann", 20), ("Bo <i>x</i>", 25), ("Cy", 20), ("Di", 5)])
        {
            (SessionAnswer p, _) = await a.NewPlayerAsync(name);
            await a.Client(p.SessionToken).PostScore(score).Ok<PostScoreAnswer>();
            players.Add(p);
        }

        LeaderboardPage api = await a.Client(players[0].SessionToken).GetAsync(Routes.Top(Http.Board, LeaderboardSpan.AllTime)).Ok<LeaderboardPage>();
        string page = await Html(b.Client(), $"/boards/{Http.Board}/all-time");
        // The page comes from b and the API answer from a. Names are encoded on the expected side
        // because Rows returns the cell text as it stands in the HTML. Scores are below 1000, so
        // no thousands separator can make the two differ.
        Assert.Equal(api.Entries.Select(e => $"{e.Rank}|{WebUtility.HtmlEncode(e.DisplayName)}|{e.Score}"), Rows(page));
        Assert.Contains("Bo &lt;i&gt;x&lt;/i&gt;", page, StringComparison.Ordinal);
        Assert.All(players, p => Assert.DoesNotContain(p.PlayerId, page, StringComparison.Ordinal));
        // Dropping the first character and ignoring case also catches an id shown without its
        // first character or in other casing.
        Assert.All(players, p => Assert.DoesNotContain(p.PlayerId[1..], page, StringComparison.OrdinalIgnoreCase));

        // A player's page, reached by the link on the board, from the other instance.
        string link = PlayerLink().Matches(page).Select(m => m.Groups[1].Value).First();
        // The first link belongs to the top row, the player with 25 points. It was taken from b's
        // page and is opened on a, so a link must hold across instances.
        string mine = await Html(a.Client(), link);
        Assert.Contains("<h1>Bo &lt;i&gt;x&lt;/i&gt;</h1>", mine, StringComparison.Ordinal);
        Assert.Matches(@"All time</a></td>\s*<td class=""rank"">1</td>\s*<td class=""score"">25</td>", mine);

        string list = await Html(a.Client(), "/boards");
        Assert.Contains($"/boards/{Http.Board}/week", list, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Pages_carry_an_etag_that_answers_304_until_the_board_moves()
    {
        var time = new FakeTimeProvider(ServerInstance.Start);
        using var server = new ServerInstance(_database.Fresh(), time, _adNetwork);
        (SessionAnswer p, _) = await server.NewPlayerAsync("Cached");
        await server.Client(p.SessionToken).PostScore(10).Ok<PostScoreAnswer>();
        using HttpClient client = server.Client();
        string path = $"/boards/{Http.Board}/day";

        HttpResponseMessage first = await client.GetAsync(new Uri(path, UriKind.Relative));
        EntityTagHeaderValue etag = first.Headers.ETag!;
        Assert.Equal("public, max-age=10", first.Headers.CacheControl!.ToString());
        // HttpClient keeps no cache of its own, so this request reaches the server, and the 304 is
        // the server's answer to the ETag.
        Assert.Equal(HttpStatusCode.NotModified, (await Conditional(client, path, etag)).StatusCode);

        // Five seconds is within the ten of max-age, so the new score has to show on the server
        // even before a browser's copy would expire.
        time.Advance(TimeSpan.FromSeconds(5));
        await server.Client(p.SessionToken).PostScore(30).Ok<PostScoreAnswer>();
        HttpResponseMessage moved = await Conditional(client, path, etag);
        Assert.Equal(HttpStatusCode.OK, moved.StatusCode);
        Assert.NotEqual(etag, moved.Headers.ETag);
    }

    /// <summary>
    /// Tries an unknown board, an unknown span, and three player handles that lead to nobody.
    /// </summary>
    [SkippableTheory]
    [InlineData("/boards/NOSUCHBOARD/all-time")]
    [InlineData("/boards/XPTAVORODESKTOP1L1/month")]
    [InlineData("/boards/players/AAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("/boards/players/p0000000000000001")]
    [InlineData("/boards/players/not-a-handle")]
    public async Task An_unknown_board_span_or_player_is_404(string path)
    {
        using var server = new ServerInstance(_database.ConnectionString, new FakeTimeProvider(ServerInstance.Start), _adNetwork);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client().GetAsync(new Uri(path, UriKind.Relative))).StatusCode);
    }

    public void Dispose() => _adNetwork.Dispose();

    internal static async Task<string> Html(HttpClient client, string path)
    {
        HttpResponseMessage answer = await client.GetAsync(new Uri(path, UriKind.Relative));
        string body = await answer.Content.ReadAsStringAsync();
        // The body goes into the failure message, so a failed run shows what the server said. A
        // missing content type fails the next check, as null is not text/html.
        Assert.True(answer.IsSuccessStatusCode, $"{(int)answer.StatusCode} {path}: {body}");
        Assert.Equal("text/html", answer.Content.Headers.ContentType?.MediaType);
        return body;
    }

    /// <summary>
    /// Returns the raw answer, since Html would fail on a 304, which does not count as a success
    /// status.
    /// </summary>
    private static Task<HttpResponseMessage> Conditional(HttpClient client, string path, EntityTagHeaderValue etag)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(path, UriKind.Relative));
        request.Headers.IfNoneMatch.Add(etag);
        return client.SendAsync(request);
    }

    /// <summary>
    /// Gives rank|name|score in page order, so cells 7, Di and 5 become 7|Di|5. A page without
    /// matching rows gives an empty sequence, not an error.
    /// </summary>
    internal static IEnumerable<string> Rows(string page)
        => Row().Matches(page).Select(m => $"{m.Groups[1].Value}|{m.Groups[2].Value}|{m.Groups[3].Value}");

    /// <summary>
    /// The name stops at the first angle bracket, which works because an escaped name contains
    /// none. Scores may contain commas, and whitespace between cells is ignored.
    /// </summary>
    [GeneratedRegex(@"<td class=""rank"">(\d+)</td>\s*<td class=""name""><a href=""[^""]+"">([^<]*)</a></td>\s*<td class=""score"">([\d,]+)</td>")]
    private static partial Regex Row();

    /// <summary>
    /// Captures the relative path only, ready to pass to Html; links to boards do not match.
    /// </summary>
    [GeneratedRegex(@"href=""(/boards/players/[^""]+)""")]
    private static partial Regex PlayerLink();
}
