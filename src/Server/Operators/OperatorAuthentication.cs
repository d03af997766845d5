using System.Globalization;
using System.Net;
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Server.Storage;
using Services.Contracts;

namespace Server.Operators;

/// <summary>
/// The console's own sign-in: the cookie <see cref="CookieName"/> (HttpOnly, SameSite=Strict, sent only to
/// the console's path, Secure whenever the request is not plain HTTP on loopback) whose value names a live
/// row of operator_sessions. Nothing else makes an operator: a player's session token, in a header or in
/// this cookie, opens no console page.
/// </summary>
public sealed class OperatorAuthentication : AuthenticationHandler<AuthenticationSchemeOptions>
{
    public const string SchemeName = "Operator";
    public const string PolicyName = "Operator";
    public const string CookieName = "xpt_console";
    public const string SessionItem = "operator-session-hash";

    /// <summary>The claim only this scheme gives, required by the console's policy.</summary>
    public const string OperatorClaim = "xptavoro:operator";

    private readonly OperatorSessions _sessions;

    public OperatorAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, OperatorSessions sessions)
        : base(options, logger, encoder)
        => _sessions = sessions;

    /// <summary>The signed-in operator of a console request that passed authorization.</summary>
    public static OperatorAccount OperatorOf(ClaimsPrincipal user)
    {
        ArgumentNullException.ThrowIfNull(user);
        return new OperatorAccount(
            long.Parse(user.FindFirstValue(OperatorClaim) ?? throw new InvalidOperationException("no operator signed in"), CultureInfo.InvariantCulture),
            user.FindFirstValue(ClaimTypes.Name) ?? string.Empty);
    }

    /// <summary>Whether the console's cookies may go without the Secure flag: plain HTTP from this very machine.</summary>
    public static bool PlainLoopback(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return !context.Request.IsHttps && context.Connection.RemoteIpAddress is { } address && IPAddress.IsLoopback(address);
    }

    /// <summary>
    /// The session cookie's settings. A live one lasts as long as the browser runs (the server ends the
    /// session itself, idle or old, whatever the browser keeps); <paramref name="ending"/> for the one that removes it.
    /// </summary>
    public static CookieOptions Cookie(HttpContext context, bool ending = false) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = !PlainLoopback(context),
        Path = ConsolePaths.Root,
        Expires = ending ? DateTimeOffset.UnixEpoch : null,
        IsEssential = true,
    };

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (!Request.Cookies.TryGetValue(CookieName, out string? token) || string.IsNullOrEmpty(token))
        {
            return AuthenticateResult.NoResult();
        }

        if (!Base64Url.TryDecode(token, out byte[] raw) || raw.Length != 32)
        {
            return AuthenticateResult.Fail("malformed console session");
        }

        byte[] hash = Secrets.Hash(token);
        if (await _sessions.CheckAsync(hash, Context.RequestAborted) is not { } account)
        {
            return AuthenticateResult.Fail("unknown, ended or expired console session");
        }

        Context.Items[SessionItem] = hash;
        var identity = new ClaimsIdentity(
            [
                new Claim(OperatorClaim, account.Id.ToString(CultureInfo.InvariantCulture)),
                new Claim(ClaimTypes.NameIdentifier, "operator:" + account.Id.ToString(CultureInfo.InvariantCulture)),
                new Claim(ClaimTypes.Name, account.Name),
            ],
            SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        // A page asked for without a live session leads to the sign-in form, back to the page afterwards.
        string back = Request.Method == HttpMethods.Get ? Request.Path + Request.QueryString : ConsolePaths.Root;
        Response.StatusCode = StatusCodes.Status303SeeOther;
        Response.Headers.Location = ConsolePaths.SignIn + "?back=" + Uri.EscapeDataString(back);
        Response.Headers.CacheControl = "no-store";
        return Task.CompletedTask;
    }

    protected override Task HandleForbiddenAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status403Forbidden;
        return Task.CompletedTask;
    }
}
