using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Server;

namespace Online.Tests;

/// <summary>
/// The real game-services server on a loopback port of its own, in this process, on a test database.
/// It can be stopped and started again on the same port and database (a server that goes away and comes
/// back), and made slow (every answer waits) or dumb (no answer at all, until stopped).
/// </summary>
public sealed class LiveServer : IAsyncDisposable, IDisposable
{
    private readonly string _connectionString;
    private readonly string _publicKey;
    private readonly string _keyId;
    private readonly string[] _settings;
    private WebApplication? _app;

    /// <param name="publicKeyPem">The ad network's public key the server takes receipts under, with the id <paramref name="keyId"/>.</param>
    /// <param name="settings">More command-line settings of the server ("--Server:...=...").</param>
    public LiveServer(string connectionString, string publicKeyPem, string keyId = "demo-1", params string[] settings)
    {
        _settings = settings;
        _connectionString = connectionString;
        _publicKey = publicKeyPem;
        _keyId = keyId;
        Port = FreePort();
    }

    public int Port { get; }

    public string ConnectionString => _connectionString;

    public Uri Address => new($"http://127.0.0.1:{Port}/");

    /// <summary>How long every answer waits before it is made.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>While true, requests are taken and never answered.</summary>
    public bool Silent { get; set; }

    public bool IsRunning => _app is not null;

    /// <summary>The running server's services (its moderation service, for what an operator does).</summary>
    public IServiceProvider Services => (_app ?? throw new InvalidOperationException("the server is not running")).Services;

    public async Task StartAsync()
    {
        WebApplication app = ServerApp.Build(
        [
            "--urls", Address.AbsoluteUri.TrimEnd('/'),
            "--Server:Database=" + _connectionString,
            "--Server:Rewards:CurrentKey:Id=" + _keyId,
            "--Server:Rewards:CurrentKey:PublicKey=" + _publicKey,
            "--Server:RateLimits:PerAddressPerSecond=0",
            "--Server:RateLimits:PerAccountPerSecond=0",
            "--Server:RateLimits:SignInPerMinute=0",
            "--Logging:LogLevel:Default=Warning",
            "--Logging:Console:FormatterName=simple",
            "--Server:Management:Url=off",
            .. _settings,
        ]);
        app.Use(async (HttpContext context, RequestDelegate next) =>
        {
            while (Silent)
            {
                await Task.Delay(20, context.RequestAborted);
            }

            if (Delay > TimeSpan.Zero)
            {
                await Task.Delay(Delay, context.RequestAborted);
            }

            await next(context);
        });
        await app.StartAsync();
        _app = app;
    }

    public async Task StopAsync()
    {
        if (_app is { } app)
        {
            _app = null;
            Silent = false;
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await app.StopAsync(deadline.Token);
            await app.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    public void Dispose() => StopAsync().GetAwaiter().GetResult();

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
