using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Cryptography;
using Services.Contracts;

namespace Server.Bench;

/// <summary>
/// Registrations (a new machine's credential makes a profile and signs in) and sign-ins (a known
/// credential opens a new session), as many players' machines send them: each connection comes from
/// its own loopback address (127.1.0.0/16, a fresh one for every connection) and lives about a second,
/// so the per-address session cap sees a few sessions an address as it would in play, not all of the
/// load's sessions behind one address.
/// </summary>
public static class AccountLoad
{
    private static int _nextAddress;

    /// <summary>A client whose connections each come from another loopback address.</summary>
    public static HttpClient CreateClient(int clients)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = clients,
            PooledConnectionLifetime = TimeSpan.FromSeconds(1),
            ConnectCallback = async (context, ct) =>
            {
                int n = Interlocked.Increment(ref _nextAddress) & 0xFFFF;
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(new IPAddress([127, 1, (byte)(n >> 8), (byte)Math.Max(1, n & 0xFF)]), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>Registers new profiles for a while; answers the credentials that were registered.</summary>
    public static async Task<IReadOnlyList<string>> RegisterAsync(string? name, HttpClient http, Uri[] bases, int clients, TimeSpan duration, int maxRequests)
    {
        // Names must be unique among every profile of the database, over every turn of a run.
        string tag = Convert.ToHexString(RandomNumberGenerator.GetBytes(3));
        var registered = new ConcurrentBag<string>();
        Latencies latencies = await LoadAsync(clients, duration, maxRequests, async (worker, i, random) =>
        {
            string credential = Base64Url.Encode(RandomNumberGenerator.GetBytes(DeviceCredentials.Bytes));
            string display = string.Create(CultureInfo.InvariantCulture, $"B{tag}{worker:x2}{i:x}");
            using HttpResponseMessage answer = await http.PostAsJsonAsync(new Uri(bases[random.Next(bases.Length)], Routes.Players),
                new NewPlayerRequest(credential, display), ProtocolJson.Options);
            if (answer.StatusCode == HttpStatusCode.Created)
            {
                _ = await answer.Content.ReadFromJsonAsync<SessionAnswer>(ProtocolJson.Options);
                registered.Add(credential);
                return null;
            }

            return $"{(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}";
        });
        if (name is not null)
        {
            Console.WriteLine(latencies.Report(name, latencies.Elapsed));
        }

        return registered.ToArray();
    }

    /// <summary>Signs in with registered credentials, each client its own share of them, for a while.</summary>
    public static async Task SignInAsync(string? name, HttpClient http, Uri[] bases, int clients, TimeSpan duration, int maxRequests, IReadOnlyList<string> credentials)
    {
        if (credentials.Count == 0)
        {
            throw new InvalidOperationException("no registered credential to sign in with");
        }

        Latencies latencies = await LoadAsync(clients, duration, maxRequests, async (worker, i, random) =>
        {
            string credential = credentials[random.Next(credentials.Count)];
            using HttpResponseMessage answer = await http.PostAsJsonAsync(new Uri(bases[random.Next(bases.Length)], Routes.Sessions),
                new ResumeRequest(credential), ProtocolJson.Options);
            if (answer.StatusCode == HttpStatusCode.OK)
            {
                _ = await answer.Content.ReadFromJsonAsync<SessionAnswer>(ProtocolJson.Options);
                return null;
            }

            return $"{(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}";
        });
        if (name is not null)
        {
            Console.WriteLine(latencies.Report(name, latencies.Elapsed));
        }
    }

    /// <summary>Runs <paramref name="call"/> in a loop on each client; a call answers null or what went wrong.</summary>
    private static async Task<Latencies> LoadAsync(int clients, TimeSpan duration, int maxRequests, Func<int, int, Random, Task<string?>> call)
    {
        var latencies = new Latencies();
        int issued = 0;
        int reported = 0;
        using var stop = new CancellationTokenSource(duration);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
        {
            var ticks = new List<long>(1 << 16);
            int failures = 0;
            var random = new Random(worker * 17 + 3);
            for (int i = 0; !stop.IsCancellationRequested && Interlocked.Increment(ref issued) <= maxRequests; i++)
            {
                long start = Stopwatch.GetTimestamp();
                string? failure;
                try
                {
                    failure = await call(worker, i, random);
                }
                catch (HttpRequestException e)
                {
                    failure = e.Message;
                }

                if (failure is null)
                {
                    ticks.Add(Stopwatch.GetTimestamp() - start);
                }
                else
                {
                    failures++;
                    if (Interlocked.Increment(ref reported) <= 3)
                    {
                        Console.Error.WriteLine($"account load: {failure}");
                    }
                }
            }

            latencies.Add(ticks, failures);
        })));
        latencies.Elapsed = clock.Elapsed;
        return latencies;
    }
}
