/*
 * Registers the server's HTTP addresses on the application and binds each to a lambda that takes
 * the request's body, route values and services and hands them to the account, leaderboard,
 * achievement, statistics or review code. Two groups share the rules: "open" demands no session
 * and carries the sign-in rate limit, while "signedIn" requires authorization, so its handlers
 * take the player from the session and not from the request. The leaderboard list and the two
 * health checks sit directly on the application, outside both groups. Refusals only describes
 * possible error answers for the OpenAPI document; the refusing itself is done by the handlers,
 * the services and the pipeline around them.
 */
using System.Security.Claims;
using Server.Accounts;
using Server.Achievements;
using Server.Leaderboards;
using Services.Contracts;

namespace Server.Http;

/// <summary>The protocol's addresses (see <see cref="Routes"/>) and what answers each.</summary>
public static class Endpoints
{
    /// <summary>
    /// Call once while the application is being set up: endpoint names given by WithName must be
    /// unique, so a second call would register each of them twice.
    /// </summary>
    public static void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        // Every call may be refused for its rate, fail, or find the database out of reach; the OpenAPI
        // document lists those and each call's own refusals, all as problem details.
        RouteGroupBuilder open = app.MapGroup(string.Empty).WithMetadata(RequestLimits.SignInLimited.Instance).Refusals(400, 413);
        // The Location of the 201 answer is the same for every new player, because a profile is
        // addressed through its session and not by an id. The declared refusals add up: 400 and
        // 413 from the group, 403 and 409 from here, and the shared 429, 500 and 503.
        open.MapPost(Routes.Players, async (NewPlayerRequest body, HttpContext context, AccountService accounts, CancellationToken ct)
                => TypedResults.Created(Routes.Me, await accounts.CreatePlayerAsync(body, context.Connection.RemoteIpAddress, ct)))
            .Refusals(403, 409).WithName("CreatePlayer").WithSummary("Make a profile for a new device credential and sign it in");
        open.MapPost(Routes.ProfileLookup, (ProfileLookupRequest body, AccountService accounts, CancellationToken ct) => accounts.LookupAsync(body, ct))
            .WithName("LookupProfiles").WithSummary("The profiles behind a machine's device credentials");
        open.MapPost(Routes.Sessions, (ResumeRequest body, HttpContext context, AccountService accounts, CancellationToken ct)
                => accounts.ResumeAsync(body, context.Connection.RemoteIpAddress, ct))
            .Refusals(401, 403).WithName("SignIn").WithSummary("Sign in to the profile of a device credential");
        open.MapPost(Routes.RedeemLinkCode, (RedeemLinkCodeRequest body, HttpContext context, AccountService accounts, CancellationToken ct)
                => accounts.RedeemLinkCodeAsync(body, context.Connection.RemoteIpAddress, ct))
            .Refusals(403, 409).WithName("RedeemLinkCode").WithSummary("Join a profile from another machine with a one-time link code");

        // The empty prefix leaves the paths unchanged; the group exists for its shared rules. A
        // route that needs a session must be added through it, since one mapped on the application
        // itself skips the authorization demand. Unlike the open group it declares only 401, so
        // routes that read a body list 400 and 413 themselves.
        RouteGroupBuilder signedIn = app.MapGroup(string.Empty).RequireAuthorization().Refusals(401);
        // Answered from the session's claims alone, without a service call; a principal without a
        // name claim gives an empty name.
        signedIn.MapGet(Routes.Me, (ClaimsPrincipal user) => new PlayerProfile(
                Storage.PlayerIds.ToPublic(SessionAuthentication.PlayerOf(user)), user.FindFirstValue(ClaimTypes.Name) ?? string.Empty))
            .WithName("Me").WithSummary("The signed-in profile");
        signedIn.MapDelete(Routes.CurrentSession, async (HttpContext context, AccountService accounts, CancellationToken ct) =>
            {
                // Authentication must have stored the token's hash in Items before this runs. The
                // "!" only quiets the compiler: with no entry the cast yields null and that is
                // what gets passed on.
                await accounts.RevokeAsync((byte[])context.Items[SessionAuthentication.TokenHashItem]!, ct);
                return TypedResults.NoContent();
            })
            .WithName("SignOut").WithSummary("End this session at once");
        signedIn.MapPut(Routes.MyName, (RenameRequest body, ClaimsPrincipal user, AccountService accounts, CancellationToken ct)
                => accounts.RenameAsync(SessionAuthentication.PlayerOf(user), body, ct))
            .Refusals(400, 409).WithName("Rename").WithSummary("Choose a new display name, offered after an operator reset the name (the sign-in answer says nameReset)");
        signedIn.MapPost(Routes.Players + "/{playerId}/name-reports", async (string playerId, ClaimsPrincipal user, Moderation.ReviewQueue queue, CancellationToken ct) =>
            {
                await queue.ReportAsync(SessionAuthentication.PlayerOf(user), playerId, ct);
                return TypedResults.NoContent();
            })
            .Refusals(400, 404).WithName("ReportName").WithSummary("Report another player's display name to the operators (once per name)");
        signedIn.MapGet(Routes.Statistics, (ClaimsPrincipal user, Server.Statistics.StatisticsService statistics, CancellationToken ct)
                => statistics.ReadAsync(SessionAuthentication.PlayerOf(user), ct))
            .WithName("Statistics").WithSummary("The signed-in profile's statistics, every machine's");
        signedIn.MapPost(Routes.Statistics, (StatisticsReport body, ClaimsPrincipal user, Server.Statistics.StatisticsService statistics, CancellationToken ct)
                => statistics.MergeAsync(SessionAuthentication.PlayerOf(user), body, ct))
            .Refusals(400, 413, 422).WithName("ReportStatistics").WithSummary("Merge a machine's statistics into the profile's and answer them all");
        // The nullable body lets a client post with no body at all; Carried is then passed on as
        // null.
        signedIn.MapPost(Routes.LinkCodes, (LinkCodeRequest? body, ClaimsPrincipal user, AccountService accounts, CancellationToken ct)
                => accounts.CreateLinkCodeAsync(SessionAuthentication.PlayerOf(user), body?.Carried, ct))
            .Refusals(400, 413).WithName("CreateLinkCode").WithSummary("A one-time code that moves this profile to another machine");

        // Mapped on the application and not on the group, so the list can be read without a
        // session.
        app.MapGet(Routes.Leaderboards, (LeaderboardService boards) => boards.List())
            .Refusals().WithName("Leaderboards").WithSummary("The game's leaderboards");
        // These four check the session in their own first statement (SessionCheckedByEndpoint).
        signedIn.MapPost(Routes.Leaderboards + "/{board}/scores", (string board, PostScoreRequest body, HttpContext context, LeaderboardService boards, CancellationToken ct)
                => boards.PostAsync(SessionAuthentication.CallerOf(context), board, body, ct))
            .WithMetadata(SessionCheckedByEndpoint.Instance)
            .Refusals(400, 404, 413, 422).WithName("PostScore").WithSummary("Post the signed-in player's best unsent score with the reward receipts earned since the last accepted post");
        // CallerOf(context) belongs with the SessionCheckedByEndpoint mark; the group's other
        // routes use PlayerOf(user). A missing limit becomes 25, but a given one is passed on as
        // it stands, so limit=500 reaches the service as 500 and any range has to be kept there.
        // An unknown span ends in ParseSpan, before the service is called.
        signedIn.MapGet(Routes.Leaderboards + "/{board}/{span}/top", (string board, string span, int? limit, string? cursor, HttpContext context, LeaderboardService boards, CancellationToken ct)
                => boards.TopAsync(SessionAuthentication.CallerOf(context), board, ParseSpan(span), limit ?? 25, cursor, ct))
            .WithMetadata(SessionCheckedByEndpoint.Instance)
            .Refusals(400, 404, 414).WithName("TopScores").WithSummary("A page of a board in rank order, from the top or after a cursor");
        signedIn.MapGet(Routes.Leaderboards + "/{board}/{span}/around-me", (string board, string span, int? count, HttpContext context, LeaderboardService boards, CancellationToken ct)
                => boards.AroundAsync(SessionAuthentication.CallerOf(context), board, ParseSpan(span), count ?? 5, ct))
            .WithMetadata(SessionCheckedByEndpoint.Instance)
            .Refusals(400, 404).WithName("AroundMe").WithSummary("The signed-in player's entry with the entries around it");
        signedIn.MapGet(Routes.Leaderboards + "/{board}/{span}/me", (string board, string span, HttpContext context, LeaderboardService boards, CancellationToken ct)
                => boards.MineAsync(SessionAuthentication.CallerOf(context), board, ParseSpan(span), ct))
            .WithMetadata(SessionCheckedByEndpoint.Instance)
            .Refusals(404).WithName("MyEntry").WithSummary("The signed-in player's entry and rank");

        signedIn.MapGet(Routes.Achievements, (ClaimsPrincipal user, AchievementService achievements, CancellationToken ct)
                => achievements.ListAsync(SessionAuthentication.PlayerOf(user), ct))
            .WithName("Achievements").WithSummary("Every achievement with the signed-in player's state");
        signedIn.MapPost(Routes.Achievements + "/{id}/unlock", (string id, ClaimsPrincipal user, AchievementService achievements, CancellationToken ct)
                => achievements.UnlockAsync(SessionAuthentication.PlayerOf(user), id, ct))
            .Refusals(404).WithName("UnlockAchievement").WithSummary("Unlock an achievement (again is fine)");

        // Needs no session and is marked as exempt from the rate limits, so frequent probes are
        // not turned away.
        app.MapGet(Routes.Health, async (Readiness readiness) =>
            {
                if (!await readiness.IsReadyAsync())
                {
                    // Thrown, not returned, so that the refusal takes the same path as the other
                    // ApiExceptions and carries a retry time.
                    throw new ApiException(StatusCodes.Status503ServiceUnavailable, ErrorCodes.Unavailable, "The database does not answer.",
                        retryAfter: Problems.RetryAfterSeconds);
                }

                return new HealthAnswer("ok");
            })
            .Refusals().WithMetadata(RequestLimits.Unlimited.Instance).WithName("Ready").WithSummary("200 while this instance can serve: its settings are sound and its database answers (asked at most once a second)");
        // Takes no Readiness, so a database outage turns the check above to 503 while this one
        // still answers 200. A supervisor that restarts on this address therefore does not restart
        // a process merely because its database is away.
        app.MapGet(Routes.Alive, () => new HealthAnswer("ok"))
            .WithMetadata(RequestLimits.Unlimited.Instance).WithName("Alive").WithSummary("200 while the process serves requests at all, whatever its database does");
    }

    /// <summary>Declares the problem answers an address may give: the ones every call may give, and <paramref name="statuses"/>.</summary>
    private static TBuilder Refusals<TBuilder>(this TBuilder builder, params int[] statuses)
        where TBuilder : IEndpointConventionBuilder
    {
        // Refusals(400, 413) declares 400, 413, 429, 500 and 503; Distinct drops a shared status
        // that the caller also names. This is metadata only, so when a handler or service starts
        // or stops giving a status, the list at its route has to be changed by hand.
        foreach (int status in statuses.Concat([StatusCodes.Status429TooManyRequests, StatusCodes.Status500InternalServerError, StatusCodes.Status503ServiceUnavailable]).Distinct())
        {
            builder.ProducesProblem(status);
        }

        return builder;
    }

    /// <summary>
    /// The span is a segment of the path, so an unknown one, such as "month", is answered as an
    /// address that does not exist (404) and not as a bad request.
    /// </summary>
    private static LeaderboardSpan ParseSpan(string text) => Spans.TryParsePath(text, out LeaderboardSpan span)
        ? span
        : throw new ApiException(StatusCodes.Status404NotFound, ErrorCodes.NotFound, "A span is \"all-time\", \"week\" or \"day\".");
}
