/*
 * Serves the operators' console over HTTP: Map registers the routes in an open group and a
 * signed-in group. Handlers read through ConsoleData and return an HtmlPage or a Redirect, which
 * do their work, and set the headers from Secure, only when the framework executes them. Each POST
 * goes through CheckForm first, then calls the account, session, moderation or queue service;
 * success answers with a redirect to a GET, and a refusal renders a page with a message. The class
 * keeps no state of its own: the session cookie and the anti-forgery tokens carry everything from
 * one request to the next.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Components;
using Microsoft.AspNetCore.Components.Web;
using Microsoft.Extensions.Options;
using Server.Moderation;
using Server.Operators;
using Server.Pages;
using Server.Storage;
using Server.Telemetry;
using Services.Contracts;

namespace Server.ConsolePages;

/// <summary>
/// The operators' console under <see cref="ConsolePaths.Root"/>: sign-in and set-up open to anyone, every
/// other page only with a live console session (<see cref="OperatorAuthentication"/>). Server-rendered Razor
/// components, no script; every form carries an anti-forgery token that is checked before the form is read;
/// no answer is cached.
/// </summary>
public static partial class ConsoleEndpoints
{
    /// <summary>
    /// One text covers all three fields, so the page does not say which of them failed.
    /// </summary>
    private const string WrongSignIn = "The name, password or code is wrong. (A code works once: wait for the next one if you just used it.)";

    /// <summary>
    /// The anti-forgery service and the operator policy must be registered with the application,
    /// since the handlers and the signed-in group look them up while requests run.
    /// </summary>
    public static void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        // Both groups share the same root and differ only in the authorization requirement, so a
        // route added to this one answers without a session.
        RouteGroupBuilder open = app.MapGroup(ConsolePaths.Root).ExcludeFromDescription();
        // The return address is checked here and again when the form comes back, because the
        // posted field is client input as well. A value outside the console root, such as
        // "/other", becomes the root itself.
        open.MapGet("/sign-in", (HttpContext context, string? back) => Page<SignInPage>(context, Frame(context, null, string.Empty), new() { [nameof(SignInPage.Back)] = SafeBack(back) }));
        open.MapPost("/sign-in", SignInAsync).AddEndpointFilter(CheckForm);
        open.MapGet("/setup", (HttpContext context, IOptions<ServerOptions> options) => Page<SetupPage>(context, Frame(context, null, string.Empty), new()
        {
            [nameof(SetupPage.MinPasswordLength)] = options.Value.Operators.MinPasswordLength,
        }));
        open.MapPost("/setup", SetupAsync).AddEndpointFilter(CheckForm);

        // The policy sits on the group, so a route added here is covered without naming it again.
        RouteGroupBuilder signedIn = app.MapGroup(ConsolePaths.Root).ExcludeFromDescription().RequireAuthorization(OperatorAuthentication.PolicyName);
        signedIn.MapGet(string.Empty, (HttpContext context) => Page<PlayersPage>(context, Frame(context, null, "players"), new()));
        signedIn.MapGet("/players", async (HttpContext context, string? q, ConsoleData data, CancellationToken ct) =>
        {
            // Only 1 to 64 characters after trimming reach the database. An empty box or a query
            // of 65 characters gives an empty result list, with the query still handed to the
            // page.
            string query = (q ?? string.Empty).Trim();
            return Page<PlayersPage>(context, Frame(context, null, "players"), new()
            {
                [nameof(PlayersPage.Query)] = query,
                [nameof(PlayersPage.Results)] = query.Length is > 0 and <= 64 ? await data.SearchAsync(query, ct) : Array.Empty<PlayerSummary>(),
            });
        });
        signedIn.MapGet("/players/{id}", async (HttpContext context, string id, ConsoleData data, CancellationToken ct) =>
        {
            // A malformed id stops before the database is asked, and it gets the same answer as a
            // well-formed id that belongs to nobody.
            if (!PlayerIds.TryParse(id, out long player) || await data.DetailsAsync(player, ct) is not { } details)
            {
                return NotFound(context, "There is no player with that id.");
            }

            return Page<ConsolePlayerPage>(context, Frame(context, null, "players"), new() { [nameof(ConsolePlayerPage.Details)] = details });
        });
        signedIn.MapGet("/boards", (HttpContext context, GameDefinitions definitions) => Page<BoardsPage>(context, Frame(context, null, "boards"), new()
        {
            [nameof(BoardsPage.Boards)] = definitions.Leaderboards.Select(l => (l.Id, l.Title)).ToList(),
        }));
        signedIn.MapGet("/boards/{board}/{span}", async (HttpContext context, string board, string span, string? after, ConsoleData data, CancellationToken ct) =>
        {
            // The span must equal one of the known Path values exactly; only then is the board
            // read. BoardAsync returns null for an unknown board, so both mistakes end in the same
            // 404.
            if (LeaderboardSpanView.All.FirstOrDefault(s => s.Path == span) is not { } view || await data.BoardAsync(board, view, after, ct) is not { } page)
            {
                return NotFound(context, "There is no such board or span.");
            }

            return Page<ConsoleBoardPage>(context, Frame(context, null, "boards"), new() { [nameof(ConsoleBoardPage.Board)] = page });
        });
        signedIn.MapGet("/players/{id}/{action}", async (HttpContext context, string id, string action, ConsoleData data, GameDefinitions definitions, CancellationToken ct) =>
        {
            // The checks run from cheap to costly: the catalogue, the form of the id, then
            // DetailsAsync, which reads standings, sessions and audit entries.
            if (ConsoleAction.Find(action) is not { } what || !PlayerIds.TryParse(id, out long player) || await data.DetailsAsync(player, ct) is not { } details)
            {
                return NotFound(context, "There is no such player or action.");
            }

            // This GET changes nothing. Without a posted form the fields start blank, and the POST
            // on the same address does the work.
            return ActionForm(context, what, details, definitions, null, null, StatusCodes.Status200OK);
        });
        signedIn.MapPost("/players/{id}/{action}", ActAsync).AddEndpointFilter(CheckForm);
        signedIn.MapGet("/queue", async (HttpContext context, ConsoleData data, CancellationToken ct)
            => Page<QueuePage>(context, Frame(context, null, "queue"), new() { [nameof(QueuePage.Items)] = await data.ReviewAsync(ct) }));
        signedIn.MapPost("/queue/words", WordAsync).AddEndpointFilter(CheckForm);
        signedIn.MapGet("/audit", async (HttpContext context, long? before, ConsoleData data, CancellationToken ct) => Page<AuditPage>(context, Frame(context, null, "audit"), new()
        {
            [nameof(AuditPage.Entries)] = await data.AuditAsync(before, ct),
            [nameof(AuditPage.BeforeId)] = before,
        }));
        // The long constraint belongs to the route, so "/audit/abc" never reaches this handler or
        // its own 404 page. The done flag comes from the redirects after a form and only affects
        // what the page shows.
        signedIn.MapGet("/audit/{id:long}", async (HttpContext context, long id, bool? done, ConsoleData data, CancellationToken ct) =>
        {
            if (await data.AuditEntryAsync(id, ct) is not { } entry)
            {
                return NotFound(context, "There is no such audit entry.");
            }

            // The name stays null when the entry concerns no player or the player is not found;
            // the entry is shown either way.
            string? name = entry.Player is { } player ? (await data.FindAsync(player, ct))?.Name : null;
            return Page<AuditEntryPage>(context, Frame(context, null, "audit"), new()
            {
                [nameof(AuditEntryPage.Entry)] = entry,
                [nameof(AuditEntryPage.PlayerName)] = name,
                [nameof(AuditEntryPage.Done)] = done == true,
            });
        });
        signedIn.MapPost("/sign-out", async (HttpContext context, OperatorSessions sessions, CancellationToken ct) =>
        {
            // The item holds the hash that identifies the current session. If it is absent there
            // is nothing to end on the server, but the cookie is still cleared.
            if (context.Items[OperatorAuthentication.SessionItem] is byte[] hash)
            {
                // The session ends before the cookie is cleared: if this call throws, the browser
                // keeps its cookie and the operator can sign out again.
                await sessions.EndAsync(hash, ct);
            }

            // A browser replaces a cookie only when name, path and domain match, so setting and
            // clearing both take their options from OperatorAuthentication.Cookie.
            context.Response.Cookies.Append(OperatorAuthentication.CookieName, string.Empty, OperatorAuthentication.Cookie(context, ending: true));
            return SeeOther(ConsolePaths.SignIn);
        }).AddEndpointFilter(CheckForm);
    }

    /// <summary>The frame of a page: the signed-in operator (if any) and a fresh anti-forgery token for its forms.</summary>
    public static ConsoleFrame Frame(HttpContext context, OperatorAccount? signedIn, string section)
    {
        ArgumentNullException.ThrowIfNull(context);
        // This call may set the anti-forgery cookie, so a frame must be built before the response
        // starts. Handlers do so while they build the result, ahead of its execution.
        AntiforgeryTokenSet tokens = context.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(context);
        // An account passed in wins over the request's user. The claim is tested before OperatorOf
        // is called because the open pages also run with nobody signed in; their frame then has a
        // null operator.
        OperatorAccount? who = signedIn ?? (context.User.HasClaim(c => c.Type == OperatorAuthentication.OperatorClaim) ? OperatorAuthentication.OperatorOf(context.User) : null);
        return new ConsoleFrame(who, tokens.FormFieldName, tokens.RequestToken ?? string.Empty, section);
    }

    /// <summary>A page rendered from a component whose parameters are <paramref name="parameters"/> and its frame.</summary>
    public static IResult Page<TPage>(HttpContext context, ConsoleFrame frame, Dictionary<string, object?> parameters, int status = StatusCodes.Status200OK)
        where TPage : IComponent
    {
        ArgumentNullException.ThrowIfNull(parameters);
        // The frame is written into the caller's own dictionary, so pass a new one for each page.
        // The component needs a parameter called Frame, since Razor components by default reject
        // names they do not declare.
        parameters["Frame"] = frame;
        return new HtmlPage(typeof(TPage), parameters, status);
    }

    /// <summary>
    /// A full console page with status 404, used alike for malformed addresses and for things that
    /// do not exist.
    /// </summary>
    public static IResult NotFound(HttpContext context, string message) => Page<ConsoleMessagePage>(context, Frame(context, null, string.Empty), new()
    {
        [nameof(ConsoleMessagePage.Heading)] = "Not found",
        [nameof(ConsoleMessagePage.Message)] = message,
    }, StatusCodes.Status404NotFound);

    /// <summary>After a form: go to <paramref name="path"/> with a GET.</summary>
    public static IResult SeeOther(string path) => new Redirect(path);

    /// <summary>Every console form is checked for its anti-forgery token before anything reads it.</summary>
    private static async ValueTask<object?> CheckForm(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        HttpContext context = invocation.HttpContext;
        // The handlers behind this filter call ReadFormAsync, which throws on a body that is not a
        // form, so other content types are turned away here with a 400.
        if (!context.Request.HasFormContentType)
        {
            return Refused(context, "This address takes the console's own forms only.");
        }

        try
        {
            // Validation needs the token from the form and its partner from the cookie. The form
            // parsed here is kept on the request, so the handler's later ReadFormAsync gets the
            // same fields without reading the body twice.
            await context.RequestServices.GetRequiredService<IAntiforgery>().ValidateRequestAsync(context);
        }
        catch (AntiforgeryValidationException)
        {
            // Only a failed token check becomes this page; other exceptions pass through. The page
            // gets a new frame, and the handler does not run.
            return Refused(context, "This form could not be checked: it is too old, or it did not come from this console. Open the page again and send it from there.");
        }

        return await next(invocation);
    }

    /// <summary>
    /// Shared by both refusals of CheckForm, always with status 400.
    /// </summary>
    private static IResult Refused(HttpContext context, string message) => Page<ConsoleMessagePage>(context, Frame(context, null, string.Empty), new()
    {
        [nameof(ConsoleMessagePage.Heading)] = "Form refused",
        [nameof(ConsoleMessagePage.Message)] = message,
    }, StatusCodes.Status400BadRequest);

    /// <summary>Runs a moderation action as the signed-in operator, then shows its audit entry (before and after).</summary>
    private static async Task<IResult> ActAsync(HttpContext context, string id, string action, ConsoleData data, ModerationService moderation,
        GameDefinitions definitions, CancellationToken ct)
    {
        // The POST repeats the checks of the GET, since it can arrive without the form having been
        // opened. The details are read before the action runs, and a refusal shows them again with
        // the form.
        if (ConsoleAction.Find(action) is not { } what || !PlayerIds.TryParse(id, out long player) || await data.DetailsAsync(player, ct) is not { } details)
        {
            return NotFound(context, "There is no such player or action.");
        }

        IFormCollection form = await context.Request.ReadFormAsync(ct);
        // The acting operator comes from the authenticated user and not from a form field, so the
        // name in the audit trail is that of the session.
        OperatorAccount signedIn = OperatorAuthentication.OperatorOf(context.User);
        var by = new ActingOperator(signedIn.Id, signedIn.Name);
        string reason = form["reason"].ToString();
        try
        {
            // Thrown inside the try so that a blank reason takes the same way back as a refusal by
            // the service: the form again, with what was typed.
            if (string.IsNullOrWhiteSpace(reason))
            {
                throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, "Give a reason: it is kept in the audit trail.");
            }

            // Selection and Target run while the arguments are evaluated, so a bad board, span or
            // number throws before the service is called and nothing changes. The last arm is the
            // name reset; an empty new_name is passed as null, meaning no name was given.
            ModerationOutcome outcome = what.Key switch
            {
                ModerationActions.Hide => await moderation.HideAsync(by, player, reason, ct),
                ModerationActions.Unhide => await moderation.UnhideAsync(by, player, reason, ct),
                ModerationActions.Ban => await moderation.BanAsync(by, player, reason, ct),
                ModerationActions.Unban => await moderation.UnbanAsync(by, player, reason, ct),
                ModerationActions.RemoveScores => await moderation.RemoveScoresAsync(by, player, Selection(form, definitions), reason, ct),
                ModerationActions.LowerScores => await moderation.LowerScoresAsync(by, player, Selection(form, definitions), Target(form), reason, ct),
                _ => await moderation.ResetNameAsync(by, player, form["new_name"].ToString() is { Length: > 0 } name ? name : null, reason, ct),
            };
            // The redirect makes the browser load the audit entry with a GET, so reloading that
            // page does not run the action a second time.
            return SeeOther($"{ConsolePaths.Root}/audit/{outcome.AuditId.ToString(CultureInfo.InvariantCulture)}?done=true");
        }
        catch (ApiException e)
        {
            // Only refusals meant for the client are shown, with their own status and text. Other
            // exceptions are left to the application's error handling.
            return ActionForm(context, what, details, definitions, form, e.Message, e.Status);
        }
    }

    /// <summary>
    /// Builds the form for both its first showing and a refusal. With a null form the field values
    /// are null; with a posted one they are what was sent, and a field that was not sent becomes an
    /// empty string.
    /// </summary>
    private static IResult ActionForm(HttpContext context, ConsoleAction action, PlayerDetails details, GameDefinitions definitions, IFormCollection? form, string? message, int status)
        => Page<ActionPage>(context, Frame(context, null, "players"), new()
        {
            [nameof(ActionPage.Action)] = action,
            [nameof(ActionPage.Details)] = details,
            [nameof(ActionPage.Boards)] = definitions.Leaderboards.Select(l => (l.Id, l.Title)).ToList(),
            [nameof(ActionPage.Message)] = message,
            [nameof(ActionPage.Reason)] = form?["reason"].ToString(),
            [nameof(ActionPage.Board)] = form?["board"].ToString(),
            [nameof(ActionPage.Span)] = form?["span"].ToString(),
            [nameof(ActionPage.To)] = form?["to"].ToString(),
            [nameof(ActionPage.NewName)] = form?["new_name"].ToString(),
        }, status);

    /// <summary>
    /// Turns two optional fields into a selection. Neither set means all scores; a board alone
    /// means that board on all its spans; both mean one span of one board; a span alone is refused.
    /// Bad input throws ApiException, which ActAsync turns into the form with a message.
    /// </summary>
    private static ScoreSelection Selection(IFormCollection form, GameDefinitions definitions)
    {
        string board = form["board"].ToString();
        string span = form["span"].ToString();
        // An empty board is allowed at this point because it can mean all boards; only a name that
        // is not defined is refused.
        if (board.Length > 0 && definitions.FindLeaderboard(board) is null)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, "Choose a board from the list.");
        }

        if (span.Length == 0)
        {
            return board.Length == 0 ? ScoreSelection.All : new ScoreSelection(board);
        }

        if (LeaderboardSpanView.All.FirstOrDefault(s => s.Path == span) is not { } view)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, "Choose a span from the list.");
        }

        // The span is known to be valid here, so a missing board is the only thing left to refuse.
        return board.Length > 0
            ? new ScoreSelection(board, view.Span)
            : throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, "One span needs one board: choose the board too.");
    }

    /// <summary>
    /// NumberStyles.None admits digits only: "1200" gives 1200, while "-5", "1,200", " 12", an
    /// empty field and a number too large for a long are refused. A result is therefore never
    /// negative.
    /// </summary>
    private static long Target(IFormCollection form)
        => long.TryParse(form["to"], NumberStyles.None, CultureInfo.InvariantCulture, out long to)
            ? to
            : throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, "Lower to a whole number of 0 or more.");

    /// <summary>Adds a word to the list or takes one off, as the signed-in operator.</summary>
    private static async Task<IResult> WordAsync(HttpContext context, ConsoleData data, ReviewQueue queue, CancellationToken ct)
    {
        IFormCollection form = await context.Request.ReadFormAsync(ct);
        OperatorAccount signedIn = OperatorAuthentication.OperatorOf(context.User);
        var by = new ActingOperator(signedIn.Id, signedIn.Name);
        // As in ActAsync, the reason check sits inside the try, so a blank reason and a refusal by
        // the queue both end on the queue page with a message.
        try
        {
            string reason = form["reason"].ToString();
            if (string.IsNullOrWhiteSpace(reason))
            {
                throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, "Give a reason: it is kept in the audit trail.");
            }

            // Only the exact value "remove" takes the word off; any other value, or none, adds it.
            ModerationOutcome outcome = form["change"] == "remove"
                ? await queue.RemoveWordAsync(by, form["word"].ToString(), reason, ct)
                : await queue.AddWordAsync(by, form["word"].ToString(), reason, ct);
            return SeeOther($"{ConsolePaths.Root}/audit/{outcome.AuditId.ToString(CultureInfo.InvariantCulture)}?done=true");
        }
        catch (ApiException e)
        {
            // The queue is read again for the error page, because that page shows the full lists
            // and not just the message.
            return Page<QueuePage>(context, Frame(context, null, "queue"), new()
            {
                [nameof(QueuePage.Items)] = await data.ReviewAsync(ct),
                [nameof(QueuePage.Message)] = e.Message,
                [nameof(QueuePage.MessageIsError)] = true,
            }, e.Status);
        }
    }

    /// <summary>
    /// Checks the credentials through OperatorAccounts, then either shows the form again or opens a
    /// session and redirects. A result without an account is a failure, and its Wait tells the two
    /// kinds apart: null means wrong details (401), a value means too many attempts (429).
    /// </summary>
    private static async Task<IResult> SignInAsync(HttpContext context, OperatorAccounts accounts, OperatorSessions sessions, ILoggerFactory logs, CancellationToken ct)
    {
        IFormCollection form = await context.Request.ReadFormAsync(ct);
        string name = form["name"].ToString();
        string back = SafeBack(form["back"]);
        // The remote address goes along because failed attempts are limited by address as well as
        // by name.
        SignInResult result = await accounts.SignInAsync(name, form["password"], form["code"], context.Connection.RemoteIpAddress, ct);
        if (result.Account is not { } account)
        {
            ServiceMetrics.SignIns.Add(1, new("kind", "operator"), new("outcome", result.Wait is null ? "wrong" : "limited"));
            // The name is put back into the form only if it is no longer than a name may be; the
            // password and code are not put back.
            var page = new Dictionary<string, object?>
            {
                [nameof(SignInPage.Name)] = name.Length <= OperatorNames.MaxLength ? name : null,
                [nameof(SignInPage.Back)] = back,
                [nameof(SignInPage.Message)] = result.Wait is { } wait ? Limited(wait) : WrongSignIn,
            };
            if (result.Wait is { } retry)
            {
                // Seconds are rounded up and are at least 1, so a client that obeys does not come
                // back early: 61.3 seconds gives 62, and 0.2 gives 1.
                context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            }

            return Page<SignInPage>(context, Frame(context, null, string.Empty), page,
                result.Wait is null ? StatusCodes.Status401Unauthorized : StatusCodes.Status429TooManyRequests);
        }

        // The success is counted and logged once the credentials are accepted, before the session
        // is opened.
        ServiceMetrics.SignIns.Add(1, new("kind", "operator"), new("outcome", "ok"));
        ILogger log = logs.CreateLogger(typeof(ConsoleEndpoints));
        LogSignedIn(log, account.Id, account.Name);
        await OpenSessionAsync(context, sessions, account, ct);
        return SeeOther(back);
    }

    /// <summary>
    /// Handles both steps of setting up an account at one address. The first post brings a name and
    /// a setup code; the second adds the password, its repeat and a code from the authenticator.
    /// The outcome in SetupStep selects the page, the status and whether a session opens.
    /// </summary>
    private static async Task<IResult> SetupAsync(HttpContext context, OperatorAccounts accounts, OperatorSessions sessions, IOptions<ServerOptions> options,
        ILoggerFactory logs, CancellationToken ct)
    {
        IFormCollection form = await context.Request.ReadFormAsync(ct);
        string name = form["name"].ToString().Trim();
        string setupCode = form["setup"].ToString();
        // The presence of the password field marks the second step, not its content. An empty
        // password therefore still goes to FinishSetupAsync and does not restart the first step.
        SetupStep step = form.ContainsKey("password")
            ? await accounts.FinishSetupAsync(name, setupCode, form["password"], form["repeat"], form["code"], context.Connection.RemoteIpAddress, ct)
            : await accounts.BeginSetupAsync(name, setupCode, context.Connection.RemoteIpAddress, ct);
        // These values are common to all outcomes that show the form again; the cases below add
        // their own.
        var page = new Dictionary<string, object?>
        {
            [nameof(SetupPage.Name)] = name.Length <= OperatorNames.MaxLength ? name : null,
            [nameof(SetupPage.MinPasswordLength)] = options.Value.Operators.MinPasswordLength,
        };
        switch (step.Outcome)
        {
            case SetupStep.Kind.Done:
                ILogger log = logs.CreateLogger(typeof(ConsoleEndpoints));
                LogSetUp(log, step.Account!.Id, step.Account.Name);
                // A finished setup signs the operator in directly, with the same session and
                // cookie as a normal sign-in.
                await OpenSessionAsync(context, sessions, step.Account, ct);
                return SeeOther(ConsolePaths.Root);
            // Shows the secret to enrol, after the first step or again after a failed second one.
            // The setup code goes back into the page because FinishSetupAsync needs it with the
            // next post.
            case SetupStep.Kind.Enrol:
                string uri = Totp.Uri("XP TAVORO console", step.Account!.Name, step.Secret);
                page[nameof(SetupPage.SetupCode)] = setupCode;
                page[nameof(SetupPage.Secret)] = Totp.Base32(step.Secret);
                page[nameof(SetupPage.OtpUri)] = uri;
                // The QR code and the typed form carry the same secret, so either way of enrolling
                // yields the same codes.
                page[nameof(SetupPage.QrSvg)] = QrCodes.Svg(uri);
                page[nameof(SetupPage.Message)] = step.Message;
                // No message means the step is simply being shown (200); a message means the last
                // post was not accepted (400).
                return Page<SetupPage>(context, Frame(context, null, string.Empty), page, step.Message is null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest);
            case SetupStep.Kind.Limited:
                // This outcome must come with a Wait; it is read without a null check. The
                // rounding is the same as at sign-in.
                context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(step.Wait!.Value.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                page[nameof(SetupPage.Message)] = Limited(step.Wait.Value);
                return Page<SetupPage>(context, Frame(context, null, string.Empty), page, StatusCodes.Status429TooManyRequests);
            // Any other outcome gets the message alone with a 401, without a secret or QR code.
            default:
                page[nameof(SetupPage.Message)] = step.Message;
                return Page<SetupPage>(context, Frame(context, null, string.Empty), page, StatusCodes.Status401Unauthorized);
        }
    }

    /// <summary>
    /// Call this before the response starts, since the cookie travels in a header. Both callers do
    /// it just before they return their redirect.
    /// </summary>
    private static async Task OpenSessionAsync(HttpContext context, OperatorSessions sessions, OperatorAccount account, CancellationToken ct)
    {
        (string token, _) = await sessions.OpenAsync(account.Id, ct);
        context.Response.Cookies.Append(OperatorAuthentication.CookieName, token, OperatorAuthentication.Cookie(context));
    }

    /// <summary>
    /// Minutes are rounded up with a minimum of 1: 20 seconds reads "1 minute" and 61 seconds reads
    /// "2 minutes". The exact number of seconds goes in the Retry-After header instead.
    /// </summary>
    private static string Limited(TimeSpan wait)
    {
        int minutes = Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes));
        return $"Too many failed attempts for this name or from this address. Sign-in is paused for {minutes} {(minutes == 1 ? "minute" : "minutes")}; try again then.";
    }

    /// <summary>Where to go after signing in: a console page of this server, nothing else.</summary>
    private static string SafeBack(string? back)
        => back is { Length: > 0 and < 2048 } && (back == ConsolePaths.Root || back.StartsWith(ConsolePaths.Root + "/", StringComparison.Ordinal)
            || back.StartsWith(ConsolePaths.Root + "?", StringComparison.Ordinal))
            && !back.Contains('\\', StringComparison.Ordinal) && !back.StartsWith(ConsolePaths.SignIn, StringComparison.Ordinal)
            ? back
            : ConsolePaths.Root;

    /// <summary>The headers every console answer carries: never cached, no script, no framing, forms only to the console.</summary>
    internal static void Secure(HttpResponse response)
    {
        // The result types call this when they execute, after Frame has run, so these values
        // replace any caching and framing headers that the anti-forgery service has set.
        response.Headers.CacheControl = "no-store";
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.XFrameOptions = "DENY";
        // With default-src 'none' and no script-src, browsers run no script at all. Styles must be
        // inline and images must come from this server, so a page that needs a script or a
        // stylesheet file will not work until this policy allows it.
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; frame-ancestors 'none'; base-uri 'none'; form-action 'self'";
        // Console addresses contain player ids and search words; with this value browsers leave
        // them out of requests to other sites.
        response.Headers["Referrer-Policy"] = "same-origin";
    }

    /// <summary>
    /// The logging generator writes the body and matches the placeholders to the parameters by
    /// name, so rename them together.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "operator {OperatorId} ({OperatorName}) signed in to the console")]
    private static partial void LogSignedIn(ILogger logger, long operatorId, string operatorName);

    [LoggerMessage(Level = LogLevel.Information, Message = "operator {OperatorId} ({OperatorName}) finished setting up their account")]
    private static partial void LogSetUp(ILogger logger, long operatorId, string operatorName);

    /// <summary>A rendered console page.</summary>
    private sealed class HtmlPage(Type component, Dictionary<string, object?> parameters, int status) : IResult
    {
        /// <summary>
        /// Rendering happens here and not when Page is called, so the parameters must already hold
        /// loaded data.
        /// </summary>
        public async Task ExecuteAsync(HttpContext httpContext)
        {
            await using var renderer = new HtmlRenderer(httpContext.RequestServices, httpContext.RequestServices.GetRequiredService<ILoggerFactory>());
            // HtmlRenderer requires its work to run on its own dispatcher, and that includes
            // turning the result into text, so both calls stay inside the delegate.
            string html = await renderer.Dispatcher.InvokeAsync(async () =>
                (await renderer.RenderComponentAsync(component, ParameterView.FromDictionary(parameters))).ToHtmlString());
            // The page is complete in memory before anything is sent, so an exception while
            // rendering leaves the response unstarted. The length must count bytes, not
            // characters: "→" is one character but three bytes in UTF-8.
            byte[] body = Encoding.UTF8.GetBytes(html);
            HttpResponse response = httpContext.Response;
            Secure(response);
            response.StatusCode = status;
            response.ContentType = "text/html; charset=utf-8";
            response.ContentLength = body.Length;
            await response.Body.WriteAsync(body, httpContext.RequestAborted);
        }
    }

    /// <summary>
    /// Sends the browser to another console page with a 303, which makes it use GET even after a
    /// POST.
    /// </summary>
    private sealed class Redirect(string path) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            Secure(httpContext.Response);
            httpContext.Response.StatusCode = StatusCodes.Status303SeeOther;
            // The path is written as given, so callers must pass a console address: sign-in passes
            // the result of SafeBack, and the others build theirs from ConsolePaths.
            httpContext.Response.Headers.Location = path;
            return Task.CompletedTask;
        }
    }
}
