/*
 * Times how long a player waits for the leaderboard, from the tap to the rendered picture, with a
 * headless game talking to a real server process over a seeded PostgreSQL database. A new player
 * signs in and posts a score before the board is opened again and again. WaitFor drives the engine
 * through Frame, which fills the shared frames list, while the loop fills opened; Stats condenses
 * both. The using declarations are disposed in reverse order, so the server stops before its
 * database.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Hosting;
using Platform.GameServices;
using Platform.GameServices.Online;
using Platform.GameServices.Screens;
using Server.Bench;
using Server.Tests;
using Tavoro.Script;

// The online platform against a board of a million players on loopback:
//   dotnet run -c Release --project bench/Online.Bench -- [--players N] [--opens N]
var settings = new Dictionary<string, string>(StringComparer.Ordinal) { ["--players"] = "1000000", ["--opens"] = "40" };
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (!settings.ContainsKey(args[i]))
    {
        Console.Error.WriteLine($"online bench: unknown option {args[i]} (known: {string.Join(", ", settings.Keys)})");
        return 2;
    }

    settings[args[i]] = args[i + 1];
}

int players = int.Parse(settings["--players"], CultureInfo.InvariantCulture);
int opens = int.Parse(settings["--opens"], CultureInfo.InvariantCulture);
string bin = PostgresCluster.FindBinaries() ?? throw new InvalidOperationException("PostgreSQL is not installed");
Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Trim()}");
using PostgresCluster cluster = PostgresCluster.Start(bin, ["shared_buffers=1GB", "max_wal_size=4GB"]);
string connectionString = cluster.CreateDatabase("bench");
await Seeder.SeedAsync(connectionString, players, 1, DateTimeOffset.UtcNow);
using ServerProcess server = await ServerProcess.StartAsync(connectionString, durablePosts: true);

string folder = Directory.CreateTempSubdirectory("xp-tavoro-online-bench-").FullName;
using var host = new HeadlessHost(EngineSettings.Canvas, EngineSettings.PlayerClassName);
using var services = new OnlineGameServices(host.Runtime, folder, GameServicesConfig.LoadFrom(host.Runtime.Resources), new OnlineOptions { Server = server.BaseAddress });
var frames = new List<double>();

void Frame()
{
    // Only host.Step is timed here; RenderPng and the sleep in WaitFor fall outside the
    // measurement.
    long t = Stopwatch.GetTimestamp();
    host.Step();
    frames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
}

void WaitFor(Func<bool> condition, string what)
{
    var clock = Stopwatch.StartNew();
    // The condition is checked before stepping, so one that already holds costs no frame. The 1 ms
    // sleep between steps counts in an open's time, though not in a frame's.
    while (!condition())
    {
        if (clock.Elapsed > TimeSpan.FromSeconds(60))
        {
            throw new TimeoutException("waited 60 s for " + what);
        }

        Frame();
        Thread.Sleep(1);
    }
}

// A new player far down the board: the screen pins their own row under the top page.
services.Activate();
bool? signedIn = null;
services.Authenticate((ok, _) => signedIn = ok);
WaitFor(() => services.SignInScreen?.State == OnlineSignInOverlay.Mode.Picker, "the sign-in card");
services.SignInScreen?.CreateRequested?.Invoke("Bench player");
WaitFor(() => signedIn is not null, "the sign-in");
// Roughly 81 percent of the seeded scores lie above 20, so among a million players this one ranks
// near 810,000.
services.ReportScore(20, "XPTAVORODESKTOP1L1", _ => { });
WaitFor(() => services.Unsent.Count == 0, "the score post");
// Drops the start-up and sign-in frames, so the frame figures cover only the board openings.
frames.Clear();

var opened = new List<double>();
for (int i = 0; i < opens + 3; i++)
{
    long start = Stopwatch.GetTimestamp();
    services.ShowLeaderboardUI();
    WaitFor(() => services.LeaderboardsScreen is { PagesShown: 1 }, "the board");
    host.RenderPng();
    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    // The first three opens are warm-up and are not recorded: with 40 asked for, 43 are made and
    // 40 kept.
    if (i >= 3)
    {
        opened.Add(ms);
    }

    // The old screen still has PagesShown at 1, so left in place it could satisfy the next wait
    // before a new board had loaded.
    Engine.Core.GameObject.Destroy(services.LeaderboardsScreen!.GameObject);
    Frame();
}

static string Stats(List<double> values)
{
    double[] sorted = values.Order().ToArray();
    // Nearest rank: with 40 values the median is index 19 and p95 is index 37. The list must hold
    // at least one value.
    double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
    return string.Create(CultureInfo.InvariantCulture, $"n={sorted.Length} median {At(0.5):0.0} ms, p95 {At(0.95):0.0} ms, max {sorted[^1]:0.0} ms");
}

OnlineLeaderboardsOverlay? last = null;
services.ShowLeaderboardUI();
WaitFor(() => (last = services.LeaderboardsScreen) is { PagesShown: 1 }, "the board");
Console.WriteLine($"board: {last!.Shown.Count} rows drawn, own row {(last.ShowsOwnRow ? "shown" : "missing")}, last row rank {last.Shown[^1].Rank:N0}");
Console.WriteLine($"leaderboard tap to board drawn ({players:N0} players, loopback): {Stats(opened)}");
Console.WriteLine($"frames while the platform worked (no drawing; the main thread's own work): {Stats(frames)}, over 20 ms: {frames.Count(f => f > 20)}");
Console.WriteLine($"load after: {File.ReadAllText("/proc/loadavg").Trim()}");
Directory.Delete(folder, recursive: true);
return 0;
