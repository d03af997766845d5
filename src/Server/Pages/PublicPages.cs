using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Components;
using Microsoft.AspNetCore.Components.Web;
using Microsoft.Net.Http.Headers;
using Npgsql;
using Server.Leaderboards;
using Server.Storage;
using Services.Contracts;

namespace Server.Pages;

/// <summary>
/// Read-only board pages anyone can open in a browser, served by every instance: the list of boards, the
/// top 100 of each board and span, and a page per player under a sealed handle (<see cref="PlayerHandles"/>),
/// never the player id. Rendered on the server from Razor components; each answer carries an ETag of its
/// bytes and a short public cache lifetime, and a matching If-None-Match answers 304.
/// </summary>
public static class PublicPages
{
    public const string Root = "/boards";

    /// <summary>How long a browser or a cache in front may keep a page: boards move with every post.</summary>
    public const int MaxAgeSeconds = 10;

    public const int TopCount = 100;

    private const string Footer = "Scores as the game's server holds them; pages refresh every few seconds.";

    public static void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        RouteGroupBuilder pages = app.MapGroup(Root).ExcludeFromDescription();
        pages.MapGet(string.Empty, (HttpContext context, GameDefinitions definitions) => RenderAsync<BoardListPage>(context, new Dictionary<string, object?>
        {
            [nameof(BoardListPage.Boards)] = definitions.Leaderboards.Select(l => (l.Id, l.Title)).ToList(),
            [nameof(BoardListPage.Footer)] = Footer,
        }));
        pages.MapGet("/players/{handle}", PlayerAsync);
        pages.MapGet("/{board}/{span}", BoardAsync);
    }

    private static async Task BoardAsync(string board, string span, HttpContext context, GameDefinitions definitions, LeaderboardService boards, PlayerHandles handles, CancellationToken ct)
    {
        LeaderboardSpanView? view = LeaderboardSpanView.All.FirstOrDefault(s => s.Path == span);
        if (definitions.FindLeaderboard(board) is not { } definition || view is null)
        {
            throw new ApiException(StatusCodes.Status404NotFound, ErrorCodes.NotFound, "There is no such board.");
        }

        LeaderboardPage page = await boards.TopAsync(null, board, view.Span, TopCount, null, ct);
        var rows = page.Entries.Select(e => new PublicRow(e.Rank, e.DisplayName, Handle(handles, e.PlayerId), e.Score, e.AchievedAt)).ToList();
        await RenderAsync<BoardPage>(context, new Dictionary<string, object?>
        {
            [nameof(BoardPage.Board)] = new PublicBoard(board, definition.Title, view, page.PlayerCount, page.ResetsAt, rows),
            [nameof(BoardPage.Footer)] = Footer,
        });
    }

    private static async Task PlayerAsync(string handle, HttpContext context, GameDefinitions definitions, LeaderboardService boards, PlayerHandles handles,
        NpgsqlDataSource db, CancellationToken ct)
    {
        // A player an operator hid or banned has no public page (the same answer as no player at all).
        string? name = null;
        if (handles.TryOpen(handle, out long player))
        {
            await using NpgsqlCommand command = db.CreateCommand("SELECT display_name FROM players WHERE id = $1 AND NOT hidden AND NOT banned");
            command.Parameters.AddWithValue(player);
            name = await command.ExecuteScalarAsync(ct) as string;
        }

        if (name is null)
        {
            throw new ApiException(StatusCodes.Status404NotFound, ErrorCodes.NotFound, "There is no such player.");
        }

        var standings = new List<PublicStanding>();
        foreach (GameDefinitions.Definition definition in definitions.Leaderboards)
        {
            foreach (LeaderboardSpanView span in LeaderboardSpanView.All)
            {
                MyEntryAnswer entry = await boards.PublicEntryAsync(player, definition.Id, span.Span, ct);
                standings.Add(new PublicStanding(definition.Id, definition.Title, span, entry.Entry?.Rank, entry.Entry?.Score, entry.PlayerCount));
            }
        }

        await RenderAsync<PlayerPage>(context, new Dictionary<string, object?>
        {
            [nameof(PlayerPage.Player)] = new PublicPlayer(name, standings),
            [nameof(PlayerPage.Footer)] = Footer,
        });
    }

    private static string Handle(PlayerHandles handles, string publicId)
        => PlayerIds.TryParse(publicId, out long id) ? handles.Seal(id) : throw new InvalidOperationException("a board entry without a player id");

    /// <summary>Renders the page, answers 304 when the client holds these very bytes, else the page with its ETag.</summary>
    private static async Task RenderAsync<TPage>(HttpContext context, Dictionary<string, object?> parameters)
        where TPage : IComponent
    {
        await using var renderer = new HtmlRenderer(context.RequestServices, context.RequestServices.GetRequiredService<ILoggerFactory>());
        string html = await renderer.Dispatcher.InvokeAsync(async () =>
            (await renderer.RenderComponentAsync<TPage>(ParameterView.FromDictionary(parameters))).ToHtmlString());
        byte[] body = Encoding.UTF8.GetBytes(html);
        var etag = new EntityTagHeaderValue("\"" + Convert.ToBase64String(SHA256.HashData(body), 0, 16).TrimEnd('=') + "\"");
        HttpResponse response = context.Response;
        response.Headers.ETag = etag.ToString();
        response.Headers.CacheControl = $"public, max-age={MaxAgeSeconds}";
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; frame-ancestors 'none'; base-uri 'none'; form-action 'none'";
        response.Headers.Append("Referrer-Policy", "no-referrer");
        if (EntityTagHeaderValue.TryParseList(context.Request.Headers.IfNoneMatch, out IList<EntityTagHeaderValue>? held)
            && held.Any(h => h.Tag == "*" || h.Compare(etag, useStrongComparison: false)))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }

        response.ContentType = "text/html; charset=utf-8";
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body, context.RequestAborted);
    }
}
