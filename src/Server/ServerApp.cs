using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Npgsql;
using Server.Accounts;
using Server.Achievements;
using Server.Http;
using Server.Leaderboards;
using Server.Storage;
using Services.Contracts;

namespace Server;

/// <summary>Builds the server: its settings, services, limits and the protocol's addresses.</summary>
public static class ServerApp
{
    public static WebApplication Build(string[] args)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(args);
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>(StringComparer.Ordinal) { ["--database"] = "Server:Database" });

        IReadOnlyList<string> urls = ListenAddresses.Configured(builder.Configuration);
        foreach (string url in urls)
        {
            if (ListenAddresses.Problem(url) is { } problem)
            {
                throw new InvalidOperationException(problem);
            }
        }

        if (urls.Count == 0)
        {
            builder.WebHost.UseUrls(ListenAddresses.Default);
        }

        long maxBody = builder.Configuration.GetValue("Server:MaxRequestBodyBytes", 16L * 1024);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = maxBody;
        });

        IServiceCollection services = builder.Services;
        services.AddOptions<ServerOptions>().Bind(builder.Configuration.GetSection("Server"));
        services.TryAddTimeProvider();
        services.AddSingleton(sp =>
        {
            string connection = sp.GetRequiredService<IOptions<ServerOptions>>().Value.Database;
            if (string.IsNullOrWhiteSpace(connection))
            {
                throw new InvalidOperationException("no database given: start with --database \"<PostgreSQL connection string>\" or set Server:Database");
            }

            return DataSources.Create(connection);
        });
        services.AddSingleton(sp => sp.GetRequiredService<DataSources>().Primary);
        services.AddSingleton(sp =>
        {
            string path = sp.GetRequiredService<IOptions<ServerOptions>>().Value.Definitions;
            return GameDefinitions.Load(Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path));
        });
        services.AddSingleton<ReceiptVerifier>();
        services.AddSingleton<SessionCache>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<LeaderboardService>();
        services.AddSingleton<AchievementService>();
        services.AddHostedService<Migrator>();
        services.AddSingleton<Housekeeping>();
        services.AddHostedService(sp => sp.GetRequiredService<Housekeeping>());

        services.Configure<JsonOptions>(o =>
        {
            o.SerializerOptions.PropertyNamingPolicy = ProtocolJson.Options.PropertyNamingPolicy;
            o.SerializerOptions.MaxDepth = 16;
        });
        services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        services.AddProblemDetails(o => o.CustomizeProblemDetails = Problems.Customize);
        services.AddExceptionHandler<Problems>();
        services.AddAuthentication(SessionAuthentication.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, SessionAuthentication>(SessionAuthentication.SchemeName, null);
        services.AddAuthorization();
        services.AddRateLimiter(ConfigureRateLimits);
        services.AddOpenApi();

        WebApplication app = builder.Build();
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.Use(async (context, next) =>
        {
            // Refuse a body too large before reading it; Kestrel's own limit stops bodies of unknown length.
            if (context.Request.ContentLength > maxBody)
            {
                throw new BadHttpRequestException("body too large", StatusCodes.Status413PayloadTooLarge);
            }

            if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            {
                limit.MaxRequestBodySize = maxBody;
            }

            await next(context);
        });
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter();
        app.MapOpenApi();
        Endpoints.Map(app);
        return app;
    }

    private static void TryAddTimeProvider(this IServiceCollection services)
    {
        if (!services.Any(d => d.ServiceType == typeof(TimeProvider)))
        {
            services.AddSingleton(TimeProvider.System);
        }
    }

    private static void ConfigureRateLimits(RateLimiterOptions options)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = (context, _) =>
        {
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan retry))
            {
                context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            return ValueTask.CompletedTask;
        };
        options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, string>(context =>
            {
                int rate = Limits(context).PerAddressPerSecond;
                return rate <= 0 ? RateLimitPartition.GetNoLimiter("off") : RateLimitPartition.GetTokenBucketLimiter(Address(context), _ => PerSecond(rate));
            }),
            PartitionedRateLimiter.Create<HttpContext, string>(context =>
            {
                int rate = Limits(context).PerAccountPerSecond;
                string? account = context.User.Identity?.IsAuthenticated == true ? context.User.FindFirst(System.Security.Claims.ClaimTypes.NameIdentifier)?.Value : null;
                return rate <= 0 || account is null ? RateLimitPartition.GetNoLimiter("off") : RateLimitPartition.GetTokenBucketLimiter(account, _ => PerSecond(rate));
            }));
        options.AddPolicy(Endpoints.SignInPolicy, context =>
        {
            int perMinute = Limits(context).SignInPerMinute;
            return perMinute <= 0
                ? RateLimitPartition.GetNoLimiter("off")
                : RateLimitPartition.GetFixedWindowLimiter(Address(context), _ => new FixedWindowRateLimiterOptions { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1) });
        });
    }

    private static RateLimitOptions Limits(HttpContext context) => context.RequestServices.GetRequiredService<IOptions<ServerOptions>>().Value.RateLimits;

    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static TokenBucketRateLimiterOptions PerSecond(int rate) => new()
    {
        TokenLimit = rate * 2,
        TokensPerPeriod = rate,
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
