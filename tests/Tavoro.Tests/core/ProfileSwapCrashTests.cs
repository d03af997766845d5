/*
 * Each round prepares a fresh data folder, runs the child game on it as a separate process, kills
 * that after a random delay, and opens the store the child left behind. The owner key found there
 * decides where the heir's old records must be. Prepare supplies the two profile keys, and
 * RunAndKill returns the sign-ins the child reported along with its errors. The order matters: the
 * child must have exited before the test opens the same store.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Core;
using Engine.Storage;
using Platform.GameServices.Local;
using Tavoro.Script;
using Tavoro.Script.Statistics;
using Tests;
using static ProjectContextSO;

namespace Tavoro.Tests.Core;

/// <summary>
/// Kills a game that moves a record saved before profiles had their own, then swaps two profiles'
/// records at every sign-in, at random moments: the record is never lost and never in two places.
/// </summary>
public sealed class ProfileSwapCrashTests
{
    private const int Rounds = 12;
    /// <summary>
    /// Both old records are looked up by their whole text, so one that was altered or reformatted
    /// on the way counts as lost.
    /// </summary>
    private const string Legacy = "{\"Score\":1000,\"PreScore\":0,\"Rank\":1,\"Mode\":0}";
    private const string LegacyStatistics = "{\"Machines\":[{\"Machine\":\"old\",\"Taps\":1000}]}";

    [Fact]
    public async Task A_kill_at_any_moment_of_the_move_or_a_swap_loses_no_record_and_gives_none_to_two_profiles()
    {
        string child = CrashChildren.Locate("ProfileSwapChild");
        // Printed on failure so the same delays can be drawn again, though the child's own timing
        // still varies.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        int moved = 0, swaps = 0;
        for (int round = 0; round < Rounds; round++)
        {
            string folder = Path.Combine(Path.GetTempPath(), "xp-tavoro-tests", Guid.NewGuid().ToString("N"));
            (string heir, string other) = Prepare(folder);
            // Every third round (0, 3, 6, 9) is killed within 0 to 39 ms, early in the child's
            // work. The others wait up to 399 ms, leaving time for swaps.
            int delayMs = random.Next(0, round % 3 == 0 ? 40 : 400);
            (int signIns, string errors) = await RunAndKill(child, folder, delayMs);
            swaps += signIns;
            string context = $"round {round} (seed {seed}, killed {delayMs} ms after ready, {signIns} sign-ins seen); child's errors: {errors}";

            var lines = new CapturingLogSink();
            using var store = new SqlitePreferences(folder, new Log(lines));
            string owner = store.GetString(ProfileRecords.OwnerKey);
            // An empty owner means the kill came before the move, which is a valid outcome.
            Assert.True(owner.Length == 0 || owner == heir || owner == other, $"the front belongs to \"{owner}\" after {context}");
            // Checked in one direction only: the kill may fall after the move but before the child
            // reports it, so no reported sign-in proves nothing.
            if (signIns > 0)
            {
                Assert.True(owner.Length > 0, $"a sign-in was reported but the records did not move, after {context}");
            }

            moved += owner.Length > 0 ? 1 : 0;
            foreach ((string key, string record) in new[] { (Constant.SavedScore, Legacy), (StatisticsKeeper.Key, LegacyStatistics) })
            {
                // The heir's record is exactly where its owner says: at the front while the heir (or, before
                // the move, nobody) owns it, else in the heir's own place; never in the other's.
                string[] places = [key, ProfileRecords.SlotOf(heir, key), ProfileRecords.SlotOf(other, key)];
                string[] holding = places.Where(p => store.GetString(p) == record).ToArray();
                string expected = owner.Length == 0 || owner == heir ? key : ProfileRecords.SlotOf(heir, key);
                // Requires exactly one holder, so a lost record and a doubled one both fail. With
                // the other profile as owner, for example, only the heir's own slot may hold the
                // text.
                Assert.True(holding.SequenceEqual([expected]), $"{key}: the record is under [{string.Join(", ", holding)}], expected [{expected}], after {context}");
            }

            // Closes the store first so that its files are free when the folder is deleted.
            store.Dispose();
            Directory.Delete(folder, recursive: true);
        }

        // Guards against kills so early that nothing was tested: 12 rounds must show at least 6
        // sign-ins in total, not one in each round.
        Assert.True(swaps >= Rounds / 2, $"the child completed only {swaps} sign-ins in {Rounds} rounds (moved in {moved})");
    }

    /// <summary>A data folder of the game of before: two profiles, the one used last signed out, its record saved once for the folder.</summary>
    private static (string Heir, string Other) Prepare(string folder)
    {
        Directory.CreateDirectory(folder);
        string[] keys;
        using (LocalGameStore platform = LocalGameStore.InFolder(folder))
        {
            platform.CreateProfile("Ada");
            platform.CreateProfile("Bea");
            keys = platform.Profiles().Select(p => LocalGameServices.KeyOf(p.UserId)).ToArray();
        }

        using (var store = new SqlitePreferences(folder, new Log(new CapturingLogSink())))
        {
            store.SetString(Constant.SavedScore, Legacy);
            store.SetString(StatisticsKeeper.Key, LegacyStatistics);
            store.Save();
        }

        // The first profile listed is taken as the heir, so the test depends on Profiles() putting
        // first the one that the game gives the old records to.
        return (keys[0], keys[1]);
    }

    private static async Task<(int SignIns, string Errors)> RunAndKill(string child, string folder, int delayMs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(folder);
        var errors = new ConcurrentQueue<string>();
        // Keeps the waiting test from resuming inside the output handler, which would hold up the
        // reading of later lines.
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int signIns = 0;
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == "ready")
            {
                ready.TrySetResult();
            }
            else if (e.Data is "Ada" or "Bea")
            {
                // Output arrives on another thread, hence the interlocked count. Each name printed
                // is one sign-in.
                Interlocked.Increment(ref signIns);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                errors.Enqueue(e.Data);
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // Whichever comes first: ready, an early exit or 60 seconds. Only ready lets the round
            // go on.
            Task first = await Task.WhenAny(ready.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
            Assert.True(first == ready.Task, $"the child did not start; its errors: {string.Join(" | ", errors)}");
            await Task.Delay(delayMs);
        }
        finally
        {
            // SIGKILL: the game gets no chance to finish anything.
            process.Kill();
            // Also waits for the redirected output to end, so names printed before the kill are
            // still counted.
            await process.WaitForExitAsync();
        }

        // Informational lines are dropped so that failure messages show only what may explain
        // them.
        return (Volatile.Read(ref signIns), string.Join(" | ", errors.Where(l => !l.StartsWith("INFO", StringComparison.Ordinal))));
    }
}
