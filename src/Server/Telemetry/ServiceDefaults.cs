using System.Net;
using Npgsql;
using OpenTelemetry.Exporter;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using OpenTelemetry.Trace;
using Server.Http;

namespace Server.Telemetry;

/// <summary>
/// The one place metrics and traces are wired: OpenTelemetry with the built-in meters and the service's
/// own, Prometheus text on the management listener (loopback only), traces over OTLP when an endpoint is set.
/// </summary>
public static class ServiceDefaults
{
    /// <summary>Where the management listener serves <see cref="MetricsPath"/> unless <c>Server:Management:Url</c> says otherwise.</summary>
    public const string DefaultManagementUrl = "http://127.0.0.1:5081";

    public const string MetricsPath = "/metrics";

    /// <summary>The meters read besides the service's own: ASP.NET Core, Kestrel, HttpClient, Npgsql and the runtime.</summary>
    public static readonly string[] BuiltInMeters =
    [
        "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.Routing", "Microsoft.AspNetCore.Diagnostics",
        "Microsoft.AspNetCore.RateLimiting", "System.Net.Http", "System.Net.NameResolution", "Npgsql", "System.Runtime",
    ];

    /// <summary>
    /// Adds the listeners (the configured ones, or the default, and the management one) and the telemetry.
    /// <paramref name="urls"/> are the addresses the configuration asks for, already checked.
    /// </summary>
    public static void AddServiceDefaults(this WebApplicationBuilder builder, IReadOnlyList<string> urls)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(urls);
        int managementPort = ManagementPort(builder.Configuration, out string? managementUrl);
        if (builder.Configuration.GetSection("Kestrel:Endpoints").GetChildren().Any())
        {
            if (managementUrl is not null)
            {
                builder.Configuration["Kestrel:Endpoints:Management:Url"] = managementUrl;
            }
        }
        else
        {
            IEnumerable<string> all = urls.Count == 0 ? [ListenAddresses.Default] : urls;
            builder.WebHost.UseUrls([.. all, .. managementUrl is null ? (string[])[] : [managementUrl]]);
        }

        builder.Services.AddSingleton(new ManagementListener(managementPort));
        builder.Services.AddSingleton<LiveSessions>();

        string? otlp = builder.Configuration["Server:Telemetry:OtlpEndpoint"] is { Length: > 0 } configured
            ? configured
            : builder.Configuration["OTEL_EXPORTER_OTLP_ENDPOINT"];
        OpenTelemetry.OpenTelemetryBuilder telemetry = builder.Services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService(builder.Configuration["Server:Telemetry:ServiceName"] is { Length: > 0 } n ? n : "xptavoro-server"))
            .WithMetrics(m =>
            {
                m.AddMeter(ServiceMetrics.Name).AddMeter(BuiltInMeters);
                if (managementPort > 0)
                {
                    m.AddPrometheusExporter();
                }
            });
        if (!string.IsNullOrEmpty(otlp))
        {
            // Traces cost a little on every request, so they are collected only when something receives them.
            telemetry.WithTracing(t => t
                .AddSource(ServiceMetrics.Name)
                .AddAspNetCoreInstrumentation(o => o.Filter = c => c.Connection.LocalPort != managementPort)
                .AddHttpClientInstrumentation()
                .AddNpgsql()
                .AddOtlpExporter(o =>
                {
                    o.Endpoint = new Uri(otlp);
                    o.Protocol = builder.Configuration["Server:Telemetry:OtlpProtocol"] == "grpc" ? OtlpExportProtocol.Grpc : OtlpExportProtocol.HttpProtobuf;
                    if (o.Protocol == OtlpExportProtocol.HttpProtobuf && !o.Endpoint.AbsolutePath.EndsWith("/v1/traces", StringComparison.Ordinal))
                    {
                        o.Endpoint = new Uri(o.Endpoint, "v1/traces");
                    }
                }));
        }
    }

    /// <summary>
    /// Serves the metrics on the management listener and nothing else there; the public listeners never
    /// serve them. Counts the outcomes of the calls operators watch. Goes after the exception handler.
    /// </summary>
    public static void UseServiceDefaults(this WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        int port = app.Services.GetRequiredService<ManagementListener>().Port;
        _ = app.Services.GetRequiredService<LiveSessions>();
        if (port > 0)
        {
            app.UseOpenTelemetryPrometheusScrapingEndpoint(c => c.Connection.LocalPort == port && c.Request.Path == MetricsPath);
            app.Use((context, next) =>
            {
                if (context.Connection.LocalPort == port)
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return Task.CompletedTask;
                }

                return next(context);
            });
        }

        app.Use(CallOutcomes.RecordAsync);
    }

    /// <summary>The management listener's port, 0 when it is off (<c>Server:Management:Url</c> set to "off").</summary>
    private static int ManagementPort(IConfiguration configuration, out string? url)
    {
        url = configuration["Server:Management:Url"] ?? DefaultManagementUrl;
        if (url is "" or "off")
        {
            url = null;
            return 0;
        }

        // The metrics carry no secret but tell a lot about the service: they stay on loopback, where only this machine's scraper reaches them.
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttp
            || !(uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out IPAddress? ip) && IPAddress.IsLoopback(ip))) || uri.Port <= 0)
        {
            throw new InvalidOperationException(
                $"bad setting: Server:Management:Url must be an http address on loopback with a port (like {DefaultManagementUrl}) or \"off\", not \"{url}\"");
        }

        return uri.Port;
    }

    /// <summary>The port of the management listener, 0 when there is none.</summary>
    public sealed record ManagementListener(int Port);
}
