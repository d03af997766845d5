using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Components;
using Microsoft.AspNetCore.Components.Web;
using Microsoft.Extensions.Options;
using Server.Operators;
using Server.Pages;
using Server.Storage;
using Server.Telemetry;

namespace Server.ConsolePages;

/// <summary>
/// The operators' console under <see cref="ConsolePaths.Root"/>: sign-in and set-up open to anyone, every
/// other page only with a live console session (<see cref="OperatorAuthentication"/>). Server-rendered Razor
/// components, no script; every form carries an anti-forgery token that is checked before the form is read;
/// no answer is cached.
/// </summary>
public static partial class ConsoleEndpoints
{
    private const string WrongSignIn = "The name, password or code is wrong. (A code works once: wait for the next one if you just used it.)";

    public static void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        RouteGroupBuilder open = app.MapGroup(ConsolePaths.Root).ExcludeFromDescription();
        open.MapGet("/sign-in", (HttpContext context, string? back) => Page<SignInPage>(context, Frame(context, null, string.Empty), new() { [nameof(SignInPage.Back)] = SafeBack(back) }));
        open.MapPost("/sign-in", SignInAsync).AddEndpointFilter(CheckForm);
        open.MapGet("/setup", (HttpContext context, IOptions<ServerOptions> options) => Page<SetupPage>(context, Frame(context, null, string.Empty), new()
        {
            [nameof(SetupPage.MinPasswordLength)] = options.Value.Operators.MinPasswordLength,
        }));
        open.MapPost("/setup", SetupAsync).AddEndpointFilter(CheckForm);

        RouteGroupBuilder signedIn = app.MapGroup(ConsolePaths.Root).ExcludeFromDescription().RequireAuthorization(OperatorAuthentication.PolicyName);
        signedIn.MapGet(string.Empty, (HttpContext context) => Page<PlayersPage>(context, Frame(context, null, "players"), new()));
        signedIn.MapGet("/players", async (HttpContext context, string? q, ConsoleData data, CancellationToken ct) =>
        {
            string query = (q ?? string.Empty).Trim();
            return Page<PlayersPage>(context, Frame(context, null, "players"), new()
            {
                [nameof(PlayersPage.Query)] = query,
                [nameof(PlayersPage.Results)] = query.Length is > 0 and <= 64 ? await data.SearchAsync(query, ct) : Array.Empty<PlayerSummary>(),
            });
        });
        signedIn.MapGet("/players/{id}", async (HttpContext context, string id, ConsoleData data, CancellationToken ct) =>
        {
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
            if (LeaderboardSpanView.All.FirstOrDefault(s => s.Path == span) is not { } view || await data.BoardAsync(board, view, after, ct) is not { } page)
            {
                return NotFound(context, "There is no such board or span.");
            }

            return Page<ConsoleBoardPage>(context, Frame(context, null, "boards"), new() { [nameof(ConsoleBoardPage.Board)] = page });
        });
        signedIn.MapPost("/sign-out", async (HttpContext context, OperatorSessions sessions, CancellationToken ct) =>
        {
            if (context.Items[OperatorAuthentication.SessionItem] is byte[] hash)
            {
                await sessions.EndAsync(hash, ct);
            }

            context.Response.Cookies.Append(OperatorAuthentication.CookieName, string.Empty, OperatorAuthentication.Cookie(context, ending: true));
            return SeeOther(ConsolePaths.SignIn);
        }).AddEndpointFilter(CheckForm);
    }

    /// <summary>The frame of a page: the signed-in operator (if any) and a fresh anti-forgery token for its forms.</summary>
    public static ConsoleFrame Frame(HttpContext context, OperatorAccount? signedIn, string section)
    {
        ArgumentNullException.ThrowIfNull(context);
        AntiforgeryTokenSet tokens = context.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(context);
        OperatorAccount? who = signedIn ?? (context.User.HasClaim(c => c.Type == OperatorAuthentication.OperatorClaim) ? OperatorAuthentication.OperatorOf(context.User) : null);
        return new ConsoleFrame(who, tokens.FormFieldName, tokens.RequestToken ?? string.Empty, section);
    }

    /// <summary>A page rendered from a component whose parameters are <paramref name="parameters"/> and its frame.</summary>
    public static IResult Page<TPage>(HttpContext context, ConsoleFrame frame, Dictionary<string, object?> parameters, int status = StatusCodes.Status200OK)
        where TPage : IComponent
    {
        ArgumentNullException.ThrowIfNull(parameters);
        parameters["Frame"] = frame;
        return new HtmlPage(typeof(TPage), parameters, status);
    }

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
        if (!context.Request.HasFormContentType)
        {
            return Refused(context, "This address takes the console's own forms only.");
        }

        try
        {
            await context.RequestServices.GetRequiredService<IAntiforgery>().ValidateRequestAsync(context);
        }
        catch (AntiforgeryValidationException)
        {
            return Refused(context, "This form could not be checked: it is too old, or it did not come from this console. Open the page again and send it from there.");
        }

        return await next(invocation);
    }

    private static IResult Refused(HttpContext context, string message) => Page<ConsoleMessagePage>(context, Frame(context, null, string.Empty), new()
    {
        [nameof(ConsoleMessagePage.Heading)] = "Form refused",
        [nameof(ConsoleMessagePage.Message)] = message,
    }, StatusCodes.Status400BadRequest);

    private static async Task<IResult> SignInAsync(HttpContext context, OperatorAccounts accounts, OperatorSessions sessions, ILoggerFactory logs, CancellationToken ct)
    {
        IFormCollection form = await context.Request.ReadFormAsync(ct);
        string name = form["name"].ToString();
        string back = SafeBack(form["back"]);
        SignInResult result = await accounts.SignInAsync(name, form["password"], form["code"], context.Connection.RemoteIpAddress, ct);
        if (result.Account is not { } account)
        {
            ServiceMetrics.SignIns.Add(1, new("kind", "operator"), new("outcome", result.Wait is null ? "wrong" : "limited"));
            var page = new Dictionary<string, object?>
            {
                [nameof(SignInPage.Name)] = name.Length <= OperatorNames.MaxLength ? name : null,
                [nameof(SignInPage.Back)] = back,
                [nameof(SignInPage.Message)] = result.Wait is { } wait ? Limited(wait) : WrongSignIn,
            };
            if (result.Wait is { } retry)
            {
                context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            }

            return Page<SignInPage>(context, Frame(context, null, string.Empty), page,
                result.Wait is null ? StatusCodes.Status401Unauthorized : StatusCodes.Status429TooManyRequests);
        }

        ServiceMetrics.SignIns.Add(1, new("kind", "operator"), new("outcome", "ok"));
        ILogger log = logs.CreateLogger(typeof(ConsoleEndpoints));
        LogSignedIn(log, account.Id, account.Name);
        await OpenSessionAsync(context, sessions, account, ct);
        return SeeOther(back);
    }

    private static async Task<IResult> SetupAsync(HttpContext context, OperatorAccounts accounts, OperatorSessions sessions, IOptions<ServerOptions> options,
        ILoggerFactory logs, CancellationToken ct)
    {
        IFormCollection form = await context.Request.ReadFormAsync(ct);
        string name = form["name"].ToString().Trim();
        string setupCode = form["setup"].ToString();
        SetupStep step = form.ContainsKey("password")
            ? await accounts.FinishSetupAsync(name, setupCode, form["password"], form["repeat"], form["code"], context.Connection.RemoteIpAddress, ct)
            : await accounts.BeginSetupAsync(name, setupCode, context.Connection.RemoteIpAddress, ct);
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
                await OpenSessionAsync(context, sessions, step.Account, ct);
                return SeeOther(ConsolePaths.Root);
            case SetupStep.Kind.Enrol:
                string uri = Totp.Uri("XP TAVORO console", step.Account!.Name, step.Secret);
                page[nameof(SetupPage.SetupCode)] = setupCode;
                page[nameof(SetupPage.Secret)] = Totp.Base32(step.Secret);
                page[nameof(SetupPage.OtpUri)] = uri;
                page[nameof(SetupPage.QrSvg)] = QrCodes.Svg(uri);
                page[nameof(SetupPage.Message)] = step.Message;
                return Page<SetupPage>(context, Frame(context, null, string.Empty), page, step.Message is null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest);
            case SetupStep.Kind.Limited:
                context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(step.Wait!.Value.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                page[nameof(SetupPage.Message)] = Limited(step.Wait.Value);
                return Page<SetupPage>(context, Frame(context, null, string.Empty), page, StatusCodes.Status429TooManyRequests);
            default:
                page[nameof(SetupPage.Message)] = step.Message;
                return Page<SetupPage>(context, Frame(context, null, string.Empty), page, StatusCodes.Status401Unauthorized);
        }
    }

    private static async Task OpenSessionAsync(HttpContext context, OperatorSessions sessions, OperatorAccount account, CancellationToken ct)
    {
        (string token, _) = await sessions.OpenAsync(account.Id, ct);
        context.Response.Cookies.Append(OperatorAuthentication.CookieName, token, OperatorAuthentication.Cookie(context));
    }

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
        response.Headers.CacheControl = "no-store";
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.XFrameOptions = "DENY";
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; frame-ancestors 'none'; base-uri 'none'; form-action 'self'";
        response.Headers["Referrer-Policy"] = "same-origin";
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "operator {OperatorId} ({OperatorName}) signed in to the console")]
    private static partial void LogSignedIn(ILogger logger, long operatorId, string operatorName);

    [LoggerMessage(Level = LogLevel.Information, Message = "operator {OperatorId} ({OperatorName}) finished setting up their account")]
    private static partial void LogSetUp(ILogger logger, long operatorId, string operatorName);

    /// <summary>A rendered console page.</summary>
    private sealed class HtmlPage(Type component, Dictionary<string, object?> parameters, int status) : IResult
    {
        public async Task ExecuteAsync(HttpContext httpContext)
        {
            await using var renderer = new HtmlRenderer(httpContext.RequestServices, httpContext.RequestServices.GetRequiredService<ILoggerFactory>());
            string html = await renderer.Dispatcher.InvokeAsync(async () =>
                (await renderer.RenderComponentAsync(component, ParameterView.FromDictionary(parameters))).ToHtmlString());
            byte[] body = Encoding.UTF8.GetBytes(html);
            HttpResponse response = httpContext.Response;
            Secure(response);
            response.StatusCode = status;
            response.ContentType = "text/html; charset=utf-8";
            response.ContentLength = body.Length;
            await response.Body.WriteAsync(body, httpContext.RequestAborted);
        }
    }

    private sealed class Redirect(string path) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            Secure(httpContext.Response);
            httpContext.Response.StatusCode = StatusCodes.Status303SeeOther;
            httpContext.Response.Headers.Location = path;
            return Task.CompletedTask;
        }
    }
}
