using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Services.Contracts;

namespace Server.Tests;

/// <summary>
/// One server instance on a test database, with a clock the test moves and an ad-network key pair of its
/// own. Several instances on one database stand for servers behind a load balancer.
/// </summary>
public sealed class ServerInstance : IDisposable
{
    /// <summary>A Wednesday, midday UTC.</summary>
    public static readonly DateTimeOffset Start = new(2025, 3, 5, 12, 0, 0, TimeSpan.Zero);

    /// <summary>The id of the ad network's key the instances take.</summary>
    public const string KeyId = "test-1";

    private readonly WebApplicationFactory<Program> _factory;

    /// <param name="trustAdNetwork">Whether the instance takes <paramref name="adNetwork"/>'s receipts; false leaves the shipped reward settings.</param>
    /// <param name="kestrel">Whether the instance listens on a real loopback socket instead of the in-memory test server.</param>
    public ServerInstance(
        string connectionString, FakeTimeProvider time, ECDsa adNetwork, IReadOnlyDictionary<string, string>? settings = null, bool trustAdNetwork = true,
        bool kestrel = false)
    {
        Time = time;
        AdNetwork = adNetwork;
        _factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            b.UseSetting("Server:Database", connectionString);
            if (trustAdNetwork)
            {
                b.UseSetting("Server:Rewards:CurrentKey:Id", KeyId);
                b.UseSetting("Server:Rewards:CurrentKey:PublicKey", adNetwork.ExportSubjectPublicKeyInfoPem());
            }

            b.UseSetting("Server:RateLimits:PerAddressPerSecond", "0");
            b.UseSetting("Server:RateLimits:PerAccountPerSecond", "0");
            b.UseSetting("Server:RateLimits:SignInPerMinute", "0");
            b.UseSetting("Logging:Console:FormatterName", "simple");
            b.UseSetting("Server:Management:Url", "off");
            if (kestrel)
            {
                // A port of its own, never the default one: instances (and test runs) side by side do not collide.
                b.UseSetting("urls", "http://127.0.0.1:0");
            }

            foreach ((string key, string value) in settings ?? new Dictionary<string, string>())
            {
                b.UseSetting(key, value);
            }

            b.ConfigureTestServices(s => s.AddSingleton<TimeProvider>(time));
            b.ConfigureLogging(l => l.AddProvider(Logs));
        });
        if (kestrel)
        {
            // A real socket on loopback, for what only Kestrel does (its limits, client addresses).
            _factory.UseKestrel(0);
        }
    }

    public FakeTimeProvider Time { get; }

    /// <summary>What the instance logged.</summary>
    public CapturedLogs Logs { get; } = new();

    public ECDsa AdNetwork { get; }

    public IServiceProvider Services => _factory.Services;

    /// <summary>
    /// Each call gives a new client that carries its token for good; without a token its requests
    /// are anonymous.
    /// </summary>
    public HttpClient Client(string? token = null)
    {
        HttpClient client = _factory.CreateClient();
        if (token is not null)
        {
            client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        return client;
    }

    /// <summary>Makes a profile with a fresh credential; answers the session and the credential.</summary>
    public async Task<(SessionAnswer Session, string Credential)> NewPlayerAsync(string name)
    {
        string credential = DeviceCredentials.Create();
        using HttpClient client = Client();
        HttpResponseMessage answer = await client.PostAsJsonAsync(Routes.Players, new NewPlayerRequest(credential, name), ProtocolJson.Options);
        // A name already taken fails here, at the cause, and not later in the test.
        Assert.Equal(System.Net.HttpStatusCode.Created, answer.StatusCode);
        return ((await answer.Content.ReadFromJsonAsync<SessionAnswer>(ProtocolJson.Options))!, credential);
    }

    public RewardReceipt Receipt(string playerId, RewardKind kind, long amount, DateTimeOffset? issued = null, string? transactionId = null)
        => RewardReceipts.Sign(
            new RewardReceipt(transactionId ?? "tx-" + Guid.NewGuid().ToString("N"), "demo-pub-0000000000000001/0000000001", kind, amount, playerId,
                (issued ?? Time.GetUtcNow()).ToUnixTimeMilliseconds(), string.Empty, KeyId),
            AdNetwork);

    public void Dispose() => _factory.Dispose();
}
