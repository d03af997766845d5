/*
 * Assembles the web application in three stages, configuration with Kestrel's limits, then
 * services, then middleware and endpoints, and hands it back not yet running. Order matters in the
 * last two: hosted services start in the order they are registered, and a middleware sees a
 * request only once those added before it have passed it on. The service factories run when their
 * service is first resolved, which for RequestLimits is already inside Build. Bad settings surface
 * as exceptions, from Build or from the start, and the caller reports them.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.Options;
using Npgsql;
using Server.Accounts;
using Server.Achievements;
using Server.Http;
using Server.Leaderboards;
using Server.Storage;
using Server.Telemetry;
using Services.Contracts;

namespace Server;

/// <summary>Builds the server: its settings, services, limits and the protocol's addresses.</summary>
public static class ServerApp
{
    public static WebApplication Build(string[] args)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = ContentRoot(args) });
        // Added after the default sources, so the command line wins over them; the mapping makes
        // "--database X" set Server:Database, where without it the key would be plain "database".
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>(StringComparer.Ordinal) { ["--database"] = "Server:Database" });

        IReadOnlyList<string> urls = ListenAddresses.Configured(builder.Configuration);
        foreach (string url in urls)
        {
            if (ListenAddresses.Problem(url) is { } problem)
            {
                throw new InvalidOperationException(problem);
            }
        }

        builder.AddServiceDefaults(urls);

        // Both limits are needed before the container exists, so they are read straight from the
        // configuration. Their fallbacks repeat the defaults in ServerOptions: change the two
        // places together.
        long maxBody = builder.Configuration.GetValue("Server:MaxRequestBodyBytes", 16L * 1024);
        int maxUrl = builder.Configuration.GetValue("Server:MaxUrlLength", 4096);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Kestrel counts a chunked body's framing against its limit: the exact limit on the body's own
            // bytes is BodyLimit's; Kestrel's, well above it, only stops a body framed in tiny chunks.
            k.Limits.MaxRequestBodySize = BodyLimit.FramingAllowance(maxBody);
            // Addresses up to our own limit reach the pipeline, which answers a longer one with problem details.
            k.Limits.MaxRequestLineSize = Math.Max(k.Limits.MaxRequestLineSize, maxUrl * 2 + 1024);
            // Kestrel refuses to start with a buffer smaller than the request line limit, so the
            // buffer follows it. With MaxUrlLength 65536, the largest the validation accepts, the
            // line limit is 132096 bytes and the buffer needs at least 264192.
            k.Limits.MaxRequestBufferSize = Math.Max(k.Limits.MaxRequestBufferSize ?? 0, k.Limits.MaxRequestLineSize * 2L);
        });

        IServiceCollection services = builder.Services;
        services.AddOptions<ServerOptions>().Bind(builder.Configuration.GetSection("Server"));
        // The validation runs when the options' Value is first read. SettingsCheck reads it during
        // the start, so a bad setting shows up then at the latest.
        services.AddSingleton<IValidateOptions<ServerOptions>, ServerOptionsValidation>();
        services.TryAddTimeProvider();
        services.AddSingleton(sp => DataSources.Create(sp.GetRequiredService<IOptions<ServerOptions>>().Value));
        // Classes that ask for a plain data source share the primary one of the DataSources
        // singleton.
        services.AddSingleton(sp => sp.GetRequiredService<DataSources>().Primary);
        services.AddSingleton(sp =>
        {
            // A relative path is taken from the program's folder, not the working directory, so
            // the default file is found wherever the server is started from.
            string path = sp.GetRequiredService<IOptions<ServerOptions>>().Value.Definitions;
            return GameDefinitions.Load(Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path));
        });
        services.AddSingleton<ReceiptVerifier>();

        // First of the hosted services: a reward key that cannot be read stops the start before the database is touched.
        services.AddHostedService(sp => sp.GetRequiredService<ReceiptVerifier>());
        // As singletons these serve concurrent requests with one instance each, so any state they
        // hold must stand parallel use.
        services.AddSingleton<SessionCache>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<BoardPartitions>();
        services.AddSingleton<LeaderboardService>();
        services.AddSingleton<AchievementService>();
        services.AddSingleton<Moderation.ModerationService>();
        services.AddSingleton<Moderation.ReviewQueue>();
        services.AddSingleton<Server.Statistics.StatisticsService>();
        services.AddSingleton<Readiness>();
        // Has to stay ahead of the Migrator: its start resolves the options, the data source and
        // the definitions, and a failure there keeps the later hosted services from starting.
        services.AddHostedService<SettingsCheck>();
        services.AddSingleton<CursorKey>();
        services.AddSingleton<Pages.PlayerHandles>();
        services.AddHostedService<Migrator>();
        services.AddHostedService<SharedSecrets>();
        services.AddSingleton<NameSkeletons>();
        // Hands the host the same singleton that other classes are given; AddHostedService with
        // the type alone would start a second instance they do not see.
        services.AddHostedService(sp => sp.GetRequiredService<NameSkeletons>());
        services.AddSingleton<InstanceRegistry>();
        services.AddHostedService(sp => sp.GetRequiredService<InstanceRegistry>());
        services.AddSingleton<RequestLimits>();
        services.AddSingleton<Housekeeping>();
        services.AddSingleton<Operators.OperatorSecrets>();
        services.AddSingleton<Operators.SignInLimit>();
        services.AddSingleton<Operators.OperatorAccounts>();
        services.AddSingleton<Operators.OperatorSessions>();
        services.AddSingleton<ConsolePages.ConsoleData>();
        // The console's anti-forgery tokens: Data Protection keys shared by every instance through the database.
        services.AddDataProtection().SetApplicationName("xptavoro-server");
        // The repository and the encryptor come from the container, hence the configuration
        // through the service provider. Data Protection applies no default encryption to keys in a
        // repository set by hand, so the two belong together.
        services.AddOptions<KeyManagementOptions>().Configure<IServiceProvider>((o, sp) =>
        {
            o.XmlRepository = new Operators.DatabaseKeyRing(sp.GetRequiredService<NpgsqlDataSource>());
            o.XmlEncryptor = new Operators.SealedKeyEncryptor(sp.GetRequiredService<Operators.OperatorSecrets>());
        });
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "xpt_console_form";
            o.Cookie.Path = Operators.ConsolePaths.Root;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.HttpOnly = true;
            // The cookie is marked Secure when the request came over https, so the console's forms
            // also work over plain http.
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.FormFieldName = "form_token";
            // Without a header name the token is taken from the form field alone.
            o.HeaderName = null;
        });
        services.AddHostedService(sp => sp.GetRequiredService<Housekeeping>());

        services.ConfigureHttpJsonOptions(o =>
        {
            ProtocolJson.Apply(o.SerializerOptions);
            o.SerializerOptions.MaxDepth = 16;
        });
        // Binding failures throw in every environment, not just in development, and so reach the
        // exception handler like other errors.
        services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        services.AddProblemDetails(o => o.CustomizeProblemDetails = Problems.Customize);
        services.AddExceptionHandler<Problems>();
        // The session scheme is the default that UseAuthentication tries; the operators' scheme
        // runs where a policy or a call names it.
        services.AddAuthentication(SessionAuthentication.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, SessionAuthentication>(SessionAuthentication.SchemeName, null)
            .AddScheme<AuthenticationSchemeOptions, Operators.OperatorAuthentication>(Operators.OperatorAuthentication.SchemeName, null);
        // The console's pages take an operator's session and nothing else: never a player's.
        services.AddAuthorizationBuilder().AddPolicy(Operators.OperatorAuthentication.PolicyName, p => p
            .AddAuthenticationSchemes(Operators.OperatorAuthentication.SchemeName)
            .RequireAuthenticatedUser()
            .RequireClaim(Operators.OperatorAuthentication.OperatorClaim));
        services.AddOpenApi();

        WebApplication app = builder.Build();
        // Stands first so that exceptions thrown further down, such as the ApiException for a long
        // address, are turned into answers here.
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseServiceDefaults();
        app.Use(async (context, next) =>
        {
            PathString path = context.Request.Path;
            // The path counts after percent-decoding, the query as sent with its question mark: a
            // path of 4000 characters and a query of 97 make 4097, one over the default.
            if (path.Value?.Length + context.Request.QueryString.Value?.Length > maxUrl)
            {
                throw new ApiException(StatusCodes.Status414UriTooLong, ErrorCodes.MalformedRequest, $"The address is longer than {maxUrl} characters.");
            }

            BodyLimit.Apply(context, maxBody);
            await next(context);
        });
        RequestLimits limits = app.Services.GetRequiredService<RequestLimits>();
        app.Use((context, next) =>
        {
            // No user is established yet at this point. The request goes on whatever the call
            // finds, so it can be refused only by an exception.
            limits.BeforeAuthentication(context);
            return next(context);
        });
        app.UseAuthentication();
        app.Use((context, next) =>
        {
            // Must follow UseAuthentication, which sets the user that a limit per account depends
            // on.
            limits.AfterAuthentication(context);
            return next(context);
        });
        app.UseAuthorization();
        app.MapOpenApi();
        Endpoints.Map(app);
        Pages.PublicPages.Map(app);
        ConsolePages.ConsoleEndpoints.Map(app);
        return app;
    }

    /// <summary>
    /// The folder the configuration (appsettings.json) is read from: the program's own, wherever it was
    /// started from, unless the command line (--contentRoot) or the environment names another.
    /// </summary>
    private static string? ContentRoot(string[] args)
    {
        // Matching the prefix covers both "--contentRoot=folder" and "--contentRoot folder".
        bool named = args.Any(a => a.StartsWith("--contentRoot", StringComparison.OrdinalIgnoreCase))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ASPNETCORE_CONTENTROOT"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DOTNET_CONTENTROOT"));
        // Null leaves the choice to the host, which reads the same argument and variables.
        return named ? null : AppContext.BaseDirectory;
    }

    private static void TryAddTimeProvider(this IServiceCollection services)
    {
        // A clock registered earlier is kept; otherwise the system's is used.
        if (!services.Any(d => d.ServiceType == typeof(TimeProvider)))
        {
            services.AddSingleton(TimeProvider.System);
        }
    }
}
