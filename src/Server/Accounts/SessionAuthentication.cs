using System.Globalization;
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using Microsoft.Extensions.Options;
using Npgsql;
using Server.Storage;
using Services.Contracts;

namespace Server.Accounts;

/// <summary>
/// "Authorization: Bearer {session token}": the token's hash must name a session that has not expired
/// or been revoked. The player of every signed-in request comes from here, never from the request.
/// An address marked <see cref="SessionCheckedByEndpoint"/> takes a known token's player from
/// <see cref="SessionCache"/> and checks the session in its own first statement; every other address
/// looks the session up here.
/// </summary>
public sealed class SessionAuthentication : AuthenticationHandler<AuthenticationSchemeOptions>
{
    public const string SchemeName = "Session";
    public const string TokenHashItem = "session-token-hash";

    private readonly NpgsqlDataSource _db;
    private readonly TimeProvider _time;
    private readonly SessionCache _cache;

    public SessionAuthentication(
        IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, DataSources db, TimeProvider time, SessionCache cache)
        : base(options, logger, encoder)
    {
        ArgumentNullException.ThrowIfNull(db);
        _db = db.Game;
        _time = time;
        _cache = cache;
    }

    /// <summary>The internal id of the signed-in player of a request that passed authorization.</summary>
    public static long PlayerOf(ClaimsPrincipal user)
        => long.Parse(user.FindFirstValue(ClaimTypes.NameIdentifier) ?? throw new InvalidOperationException("not signed in"), CultureInfo.InvariantCulture);

    /// <summary>The signed-in player of a request that passed authorization, with its session.</summary>
    public static SignedIn CallerOf(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return new SignedIn(PlayerOf(context.User), (byte[])(context.Items[TokenHashItem] ?? throw new InvalidOperationException("not signed in")));
    }

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        if (string.IsNullOrEmpty(header) || Context.GetEndpoint()?.Metadata.GetMetadata<IAuthorizeData>() is null)
        {
            // An address open to anyone (health, sign-in, the list of boards) does not look the session up.
            return AuthenticateResult.NoResult();
        }

        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return AuthenticateResult.Fail("not a bearer token");
        }

        string token = header[prefix.Length..].Trim();
        if (!Base64Url.TryDecode(token, out byte[] raw) || raw.Length != 32)
        {
            return AuthenticateResult.Fail("malformed token");
        }

        byte[] hash = Secrets.Hash(token);
        DateTimeOffset now = _time.GetUtcNow();
        if (Context.GetEndpoint()?.Metadata.GetMetadata<SessionCheckedByEndpoint>() is not null
            && _cache.TryGet(hash, out KnownSession known) && known.ExpiresAt > now)
        {
            return Success(hash, known);
        }

        await using NpgsqlCommand cmd = _db.CreateCommand(
            "SELECT s.player_id, p.display_name, s.expires_at FROM sessions s JOIN players p ON p.id = s.player_id WHERE s.token_hash = $1 AND s.expires_at > $2");
        cmd.Parameters.AddWithValue(hash);
        cmd.Parameters.AddWithValue(Times.ToDb(now));
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(Context.RequestAborted);
        if (!await r.ReadAsync(Context.RequestAborted))
        {
            _cache.Forget(hash);
            return AuthenticateResult.Fail("unknown, expired or revoked session");
        }

        var session = new KnownSession(r.GetInt64(0), r.GetString(1), Times.FromDb(r.GetDateTime(2)));
        _cache.Remember(hash, session);
        return Success(hash, session);
    }

    private AuthenticateResult Success(byte[] hash, KnownSession session)
    {
        var identity = new ClaimsIdentity(
            [
                new Claim(ClaimTypes.NameIdentifier, session.Player.ToString(CultureInfo.InvariantCulture)),
                new Claim(ClaimTypes.Name, session.DisplayName),
            ],
            SchemeName);
        Context.Items[TokenHashItem] = hash;
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        Response.Headers.WWWAuthenticate = "Bearer";
        return Task.CompletedTask;
    }
}
