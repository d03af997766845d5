/*
 * Plays one profile on two data folders against a live server, with each game run in a child
 * process that can be killed without taking the test down. The test draws orderings from one
 * seeded random source, and OrderingAsync turns each into steps that RunAsync carries out, reading
 * the outcome from the lines the child prints. What the children reported as saved is kept per
 * machine and, after an undisturbed closing run of both, compared with what Read gets from the
 * server. All orderings share the one server, so a step that stops it has to bring it back before
 * the next begins.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Server.Tests;
using Services.Contracts;
using Xunit.Abstractions;

namespace Online.Tests;

/// <summary>
/// One profile moved between two machines (data folders) and one server, played in random orders, with
/// the game on either machine killed (SIGKILL) and the server stopped at random moments. Each ordering is
/// a fresh profile. The short form runs a few orderings; XP_TAVORO_ORDERINGS=200 runs the long one, and
/// XP_TAVORO_SEED=N replays the orderings of a seed (printed at the start and in every failure).
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class TwoMachineRandomTests : IClassFixture<Database>, IAsyncLifetime, IDisposable
{
    private readonly Database _database;
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// Set by InitializeAsync, which xunit runs before the test body; until then it is null.
    /// </summary>
    private LiveServer _server = null!;

    public TwoMachineRandomTests(Database database, ITestOutputHelper output)
    {
        _database = database;
        _output = output;
    }

    public async Task InitializeAsync()
    {
        using ECDsa key = DemoKey.Load();
        _server = new LiveServer(_database.Fresh(), key.ExportSubjectPublicKeyInfoPem(), "demo-1", "--Server:Plausibility:MaxTapsPerSecond=100000");
        await _server.StartAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _server.Dispose();

    [SkippableFact]
    public async Task Random_orders_and_kills_on_two_machines_lose_no_saved_tap_and_count_none_twice()
    {
        // Only a positive number is taken: unset, "abc" or "0" all give 3 orderings. The seed
        // below may be any integer, negative ones included.
        int orderings = int.TryParse(Environment.GetEnvironmentVariable("XP_TAVORO_ORDERINGS"), CultureInfo.InvariantCulture, out int asked) && asked > 0 ? asked : 3;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("XP_TAVORO_SEED"), CultureInfo.InvariantCulture, out int given) ? given : Random.Shared.Next(1, int.MaxValue);
        _output.WriteLine($"two machines: seed {seed}, {orderings} orderings (XP_TAVORO_SEED={seed} replays them)");
        string child = global::Tests.CrashChildren.Locate("MachineChild");
        // One generator serves all orderings, so a later ordering can be replayed only by running
        // those before it with the same seed. The seed fixes the drawn values, not the timing of
        // the processes.
        var random = new Random(seed);
        var summary = new List<string>();
        for (int ordering = 0; ordering < orderings; ordering++)
        {
            summary.Add(await OrderingAsync(child, random, $"seed {seed} ordering {ordering}"));
        }

        _output.WriteLine(string.Join("\n", summary));
    }

    private async Task<string> OrderingAsync(string child, Random random, string what)
    {
        string root = Path.Combine(Path.GetTempPath(), "xp-tavoro-two-machines", Guid.NewGuid().ToString("N"));
        string[] folders = [Path.Combine(root, "a"), Path.Combine(root, "b")];
        try
        {
            // The profile, made on the first machine and linked to the second; both remember it.
            using (OnlineRig home = new(_server.Address, folders[0], keepFolder: true))
            using (OnlineRig other = new(_server.Address, folders[1], keepFolder: true))
            {
                // The name comes from a Guid rather than the seeded generator, so a replay makes a
                // new profile too and the draws are not shifted.
                home.SignInAsNew("R" + Guid.NewGuid().ToString("N")[..10]);
                Machines.Link(home, other);
            }

            // Index 0 is machine a and 1 is machine b, here and in ids. Both outlive the single
            // run, so a run that printed no save leaves the earlier value standing.
            var last = new Saved?[2];
            var ids = new string?[2];
            // An upper bound: a run that reported ready adds all the taps asked of it, even when
            // it was killed partway through.
            long requested = 0;
            int playedLast = -1;
            var steps = new List<string>();
            // The upper bound of Next is exclusive, so this is 3 to 6 steps.
            int count = random.Next(3, 7);
            for (int step = 0; step < count; step++)
            {
                int machine = random.Next(2);
                int taps = random.Next(5, 60);
                int every = random.Next(2, 9);
                int kind = random.Next(4); // 0, 1: played through; 2: the game killed; 3: the server stopped
                // Milliseconds from the start of the process, start-up included, so a kill can
                // land before the game is ready. It is drawn even for steps that don't use it,
                // which keeps the number of draws per step the same.
                int at = random.Next(200, 4000);
                // Now and then both machines play at once, the other one undisturbed.
                bool together = random.Next(3) == 0;
                int otherTaps = random.Next(5, 60);
                // For example "b:12x3 kill@900" is machine b asked for 12 taps with interval
                // argument 3 and killed after 900 ms.
                steps.Add($"{(together ? "ab" : "ab"[machine].ToString())}:{taps}x{every}{(kind == 2 ? $" kill@{at}" : kind == 3 ? $" server@{at}" : string.Empty)}");
                Task<Run> first = RunAsync(child, folders[machine], taps, every, kind == 2 ? at : null, kind == 3 ? at : null, what);
                // RunAsync starts its process before its first await, so both games are already
                // running when the first is awaited below.
                Task<Run>? second = together ? RunAsync(child, folders[1 - machine], otherTaps, every, null, null, what) : null;
                Run run = await first;
                if (run.Ready)
                {
                    requested += taps;
                    playedLast = machine;
                    ids[machine] = run.Machine ?? ids[machine];
                }

                last[machine] = run.LastSaved ?? last[machine];
                if (second is not null)
                {
                    Run also = await second;
                    if (also.Ready)
                    {
                        requested += otherTaps;
                        ids[1 - machine] = also.Machine ?? ids[1 - machine];
                    }

                    last[1 - machine] = also.LastSaved ?? last[1 - machine];
                }
                // Checked only after both runs have ended, so a stopped server stays down for the
                // rest of the step and is up again for the next.
                if (!_server.IsRunning)
                {
                    await _server.StartAsync();
                }
            }

            // Both machines once more, undisturbed: what either kept reaches the server.
            for (int machine = 0; machine < 2; machine++)
            {
                // Zero taps, so requested stays as it is while the run can still send what an
                // earlier one left behind.
                Run settle = await RunAsync(child, folders[machine], 0, 1, null, null, what);
                Assert.True(settle.Done, $"{what}: machine {"ab"[machine]} did not settle; {settle.Errors}");
                last[machine] = settle.LastSaved ?? last[machine];
                ids[machine] = settle.Machine ?? ids[machine];
            }

            (long final, IReadOnlyList<MachineStatistics> statistics) = Read(folders[0]);
            string story = $"{what}: {string.Join(", ", steps)} -> {final}; saved a {last[0]}, b {last[1]}";
            // Each machine's saved score is what it took from the board and its own taps since: never above the total.
            if (playedLast >= 0 && last[playedLast] is { } latest)
            {
                Assert.True(final >= latest.Score, $"{story}: the final score is below the last save of the machine played last");
            }

            Assert.True(final >= Math.Max(last[0]?.Score ?? 0, last[1]?.Score ?? 0), $"{story}: the final score is below a machine's last save");

            long savedTaps = 0;
            for (int machine = 0; machine < 2; machine++)
            {
                long taps = last[machine]?.Taps ?? 0;
                savedTaps += taps;
                // A machine without an entry on the server counts as 0, which matches one that
                // never reported a save.
                long onServer = statistics.FirstOrDefault(m => m.Machine == ids[machine])?.Taps ?? 0;
                Assert.True(onServer == taps, $"{story}: the server counts {onServer} taps of machine {"ab"[machine]}, which counted {taps}");
            }

            // With the next check this brackets the score. If a was asked for 40 taps and saved 25
            // before a kill, and b saved all of its 30, the score must lie between 55 and 70.
            Assert.True(final >= savedTaps, $"{story}: saved taps are missing from the score");
            Assert.True(final <= requested, $"{story}: more XP than taps were made ({requested}): something counted twice");
            return story;
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The profile's score and statistics as the server keeps them, read through the first machine's platform.</summary>
    private (long Score, IReadOnlyList<MachineStatistics> Statistics) Read(string folder)
    {
        // The folder is kept because the caller's finally block deletes the whole root. The child
        // runs on it have ended by now.
        using var rig = new OnlineRig(_server.Address, folder, keepFolder: true);
        rig.Services.Activate();
        rig.WaitFor(() => rig.Services.IsAuthenticated, "the sign-in to read the profile");
        long score = Machines.LoadMine(rig);
        IReadOnlyList<MachineStatistics>? statistics = null;
        rig.Services.LoadStatistics(s => statistics = s);
        rig.WaitFor(() => statistics is not null, "the statistics");
        return (score, statistics!);
    }

    private async Task<Run> RunAsync(string child, string folder, int taps, int every, int? killAt, int? serverAt, string what)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { child, folder, _server.Address.AbsoluteUri, taps.ToString(CultureInfo.InvariantCulture), every.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        var run = new Run();
        var errors = new ConcurrentQueue<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // At the end of the stream Data is null, which becomes an empty word and matches no
            // case.
            string[] words = (e.Data ?? string.Empty).Split(' ');
            lock (run)
            {
                switch (words[0])
                {
                    case "ready":
                        run.Ready = true;
                        run.Machine = words.Length > 1 ? words[1] : null;
                        break;
                    case "saved":
                        // "saved 120 45" is a score of 120 with 45 taps; each such line replaces
                        // the one before, leaving the newest.
                        run.LastSaved = new Saved(long.Parse(words[1], CultureInfo.InvariantCulture), long.Parse(words[2], CultureInfo.InvariantCulture));
                        break;
                    case "done":
                        run.Done = true;
                        break;
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line && !line.StartsWith("INFO", StringComparison.Ordinal))
            {
                errors.Enqueue(line);
            }
        };
        process.Start();
        // Both streams are read while the child runs, since it would block on writing once a pipe
        // nobody reads is full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Task exited = process.WaitForExitAsync();
        // If the game exits first, WhenAny returns exited and nothing is killed.
        if (killAt is { } kill && await Task.WhenAny(exited, Task.Delay(kill)) != exited)
        {
            // SIGKILL: the game gets no chance to finish anything.
            process.Kill();
        }
        else if (serverAt is { } stop && await Task.WhenAny(exited, Task.Delay(stop)) != exited)
        {
            // Only the server goes down; the game plays on and must still end by itself within the
            // limit below.
            await _server.StopAsync();
        }

        if (await Task.WhenAny(exited, Task.Delay(TimeSpan.FromSeconds(90))) != exited)
        {
            process.Kill();
            Assert.Fail($"{what}: the game on {folder} did not finish; {string.Join(" | ", errors)}");
        }

        // This wait also covers the end of the redirected output, so the last "saved" or "done"
        // line is in run before it is returned.
        await process.WaitForExitAsync();
        run.Errors = string.Join(" | ", errors.Take(20));
        return run;
    }

    private sealed record Saved(long Score, long Taps)
    {
        public override string ToString() => $"{Score} ({Taps} taps)";
    }

    /// <summary>
    /// Filled by the output handler under a lock on the instance, and read by the caller after the
    /// process has ended. A killed game usually leaves Done false, and LastSaved stays null if no
    /// save was printed.
    /// </summary>
    private sealed class Run
    {
        public bool Ready { get; set; }

        public bool Done { get; set; }

        public string? Machine { get; set; }

        public Saved? LastSaved { get; set; }

        public string Errors { get; set; } = string.Empty;
    }
}
