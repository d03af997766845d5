using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Storage;
using Tests;

namespace Engine.Tests.Storage;

/// <summary>
/// Kills a process that is saving as fast as it can, at random moments, and checks each time that the
/// store opens whole and holds every save the process had seen completed.
/// </summary>
public sealed class SaveCrashTests
{
    private const int Rounds = 20;

    [Fact]
    public async Task A_process_killed_while_saving_loses_no_completed_save_and_leaves_no_torn_store()
    {
        string child = CrashChildren.Locate("SaveCrashChild");
        using var folder = new TempFolder();
        int seed = Environment.TickCount;
        var random = new Random(seed);
        long stored = 0;
        long completedSaves = 0;

        for (int round = 0; round < Rounds; round++)
        {
            // Most rounds kill after the first completed save; every fourth kills blindly, which may be
            // during start-up, while the store is being created or opened.
            bool blind = round % 4 == 3;
            int delayMs = blind ? random.Next(0, 400) : random.Next(0, 150);
            (long? lastReported, int reportedCount, string errors) = await RunAndKill(child, folder.Path, blind, delayMs);
            completedSaves += reportedCount;
            string context = $"round {round} (seed {seed}, {(blind ? "blind" : "after first save")}, {delayMs} ms); child's errors: {errors}";

            var lines = new CapturingLogSink();
            using var store = new SqlitePreferences(folder.Path, new Log(lines));
            Assert.True(store.SetAsidePath is null, $"the store was unusable after {context}");
            Assert.Empty(lines.Lines);

            long counter = long.Parse(store.GetString(CrashRecord.CounterKey, "0"), CultureInfo.InvariantCulture);
            long atLeast = lastReported ?? stored;

            // Every reported save is there; at most the one save in flight at the kill is there as well.
            Assert.True(counter >= atLeast && counter <= atLeast + 1, $"stored {counter}, last completed {atLeast}, after {context}");
            if (counter > 0)
            {
                Assert.True(CrashRecord.Mirror(counter) == store.GetString(CrashRecord.MirrorKey), $"the mirror of {counter} does not match after {context}");
            }

            stored = counter;
        }

        Assert.True(completedSaves > Rounds, $"the child completed only {completedSaves} saves in {Rounds} rounds");
    }

    [SkippableFact]
    public async Task A_process_killed_on_a_full_disk_keeps_the_last_save_the_reserve_took()
    {
        string child = CrashChildren.Locate("SaveCrashChild");
        using var folder = new TempFolder();
        string data = Path.Combine(folder.Path, "disk");
        using IDisposable disk = Disks.SmallDisk(data, 4 * 1024 * 1024);

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(data);
        long lastOnDisk = 0, lastReported = 0;
        int saved = 0, held = 0;
        var errors = new ConcurrentQueue<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            string[] parts = (e.Data ?? string.Empty).Split(' ');
            if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long value))
            {
                return;
            }

            Interlocked.Exchange(ref lastReported, Math.Max(Interlocked.Read(ref lastReported), value));
            if (parts is [_, "held"])
            {
                Interlocked.Increment(ref held);
            }
            else if (parts.Length == 1)
            {
                Interlocked.Exchange(ref lastOnDisk, Math.Max(Interlocked.Read(ref lastOnDisk), value));
                Interlocked.Increment(ref saved);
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
        string filler;
        try
        {
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref saved) > 50, TimeSpan.FromSeconds(60)), $"the child saved nothing; its errors: {string.Join(" | ", errors)}");

            // The disk fills while the child saves as fast as it can; it goes on into the reserve, then holds.
            filler = Disks.Fill(data);
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref held) > 20, TimeSpan.FromSeconds(60)), $"the child never held a save on the full disk ({saved} saved); its errors: {string.Join(" | ", errors)}");
        }
        finally
        {
            process.Kill();
            await process.WaitForExitAsync();
        }

        // The player frees some space and starts again.
        File.Delete(filler);
        var lines = new CapturingLogSink();
        using var store = new SqlitePreferences(data, new Log(lines));
        long counter = long.Parse(store.GetString(CrashRecord.CounterKey, "0"), CultureInfo.InvariantCulture);
        long last = Interlocked.Read(ref lastOnDisk);

        // Every save reported on the disk is there; a held one only if a retry found room before the kill.
        long reported = Interlocked.Read(ref lastReported);
        Assert.True(counter >= last && counter <= reported + 1, $"stored {counter}, last save on the disk {last}, last reported {reported}; {held} held");
        Assert.Equal(CrashRecord.Mirror(counter), store.GetString(CrashRecord.MirrorKey));
        Assert.Null(store.DamagedPendingPath);
        Assert.Contains(errors, l => l.Contains("reserved space", StringComparison.Ordinal));
    }

    private static async Task<(long? LastReported, int Count, string Errors)> RunAndKill(string child, string folder, bool blind, int delayMs)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(folder);

        var reported = new ConcurrentQueue<long>();
        var errors = new ConcurrentQueue<string>();
        var firstSave = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // A line cut short by the kill is a prefix of a number, so never larger than what was saved.
            if (long.TryParse(e.Data, NumberStyles.None, CultureInfo.InvariantCulture, out long value))
            {
                reported.Enqueue(value);
                firstSave.TrySetResult();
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
            if (!blind)
            {
                Task exited = process.WaitForExitAsync();
                Task first = await Task.WhenAny(firstSave.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
                Assert.True(first == firstSave.Task, $"the child saved nothing; its errors: {string.Join(" | ", errors)}");
            }

            await Task.Delay(delayMs);
        }
        finally
        {
            // SIGKILL: the process gets no chance to finish anything.
            process.Kill();
            await process.WaitForExitAsync();
        }

        long? last = reported.IsEmpty ? null : reported.Max();
        return (last, reported.Count, string.Join(" | ", errors));
    }
}
