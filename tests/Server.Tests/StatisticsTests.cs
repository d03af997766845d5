/*
 * Posts machine tallies to the statistics route and checks what the server keeps, merges and
 * refuses. Tally builds the reports, and the tests compare the answer to a post with expected
 * figures or with a later read. Tests share the class's database and stay apart by making new
 * profiles, not new databases. The server starts on first use through the Server property and is
 * disposed after the test together with the key it was given.
 */
using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Time.Testing;
using Services.Contracts;

namespace Server.Tests;

/// <summary>Each profile's statistics on the server: one tally per machine, merged figure by figure.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StatisticsTests : IClassFixture<Database>, IDisposable
{
    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;
    private ServerInstance? _server;

    public StatisticsTests(Database database) => _database = database;

    private ServerInstance Server => _server ??= new ServerInstance(_database.ConnectionString, new FakeTimeProvider(ServerInstance.Start), _adNetwork);

    /// <summary>
    /// Derives figures from few inputs: 510 taps give 510 / 10 = 51 bubbles, rounded down. Without
    /// an explicit firstPlayed it becomes the earliest day plus one, so days from 739_000 give
    /// 739_001; with no days it stays 0.
    /// </summary>
    private static MachineStatistics Tally(string machine, long taps, int[] days, double seconds = 60, int firstPlayed = 0)
        => new(machine, taps, taps / 10, 2, 100, seconds, 9, 70, MachineStatistics.Runs(days), firstPlayed == 0 && days.Length > 0 ? days.Min() + 1 : firstPlayed);

    [SkippableFact]
    public async Task Machines_merge_figure_by_figure_and_a_report_sent_again_counts_nothing_twice()
    {
        (SessionAnswer p, _) = await Server.NewPlayerAsync("Stat Keeper");
        HttpClient client = Server.Client(p.SessionToken);
        Assert.Empty((await client.GetAsync(Routes.Statistics).Ok<StatisticsAnswer>()).Machines);

        MachineStatistics home = Tally("home", 500, [739_000, 739_001, 739_005]);
        StatisticsAnswer first = await client.Post(Routes.Statistics, new StatisticsReport([home])).Ok<StatisticsAnswer>();
        // Day runs are pairs of first day and length: 739_000 and 739_001 form a run of 2, and
        // 739_005 stands alone as a run of 1.
        Assert.Equal([739_000, 2, 739_005, 1], first.Machines.Single().DayRuns);

        // Sent again, and an older copy late: nothing moves. A newer one raises what rose, days joined.
        await client.Post(Routes.Statistics, new StatisticsReport([home])).Ok<StatisticsAnswer>();
        // Fewer taps than stored but more seconds, 90 against 60. The seconds must rise while the
        // taps stay, which shows that figures merge one by one and no report wins as a whole.
        await client.Post(Routes.Statistics, new StatisticsReport([Tally("home", 300, [739_000], seconds: 90)])).Ok<StatisticsAnswer>();
        StatisticsAnswer both = await client.Post(Routes.Statistics, new StatisticsReport([Tally("laptop", 40, [739_002]), Tally("home", 510, [739_006])])).Ok<StatisticsAnswer>();

        MachineStatistics kept = both.Machines.Single(m => m.Machine == "home");
        // Taps are the highest of 500, 300 and 510, seconds the highest of 60, 90 and 60.
        // FirstPlayed goes the other way: the last report says 739_007, and the earlier 739_001
        // stays.
        Assert.Equal((510L, 51L, 90.0, 739_001), (kept.Taps, kept.BubblesBurst, kept.Seconds, kept.FirstPlayed));
        // Day 739_006 follows 739_005 directly, so that run grows to 2 instead of a third one
        // starting.
        Assert.Equal([739_000, 2, 739_005, 2], kept.DayRuns);
        Assert.Equal(40, both.Machines.Single(m => m.Machine == "laptop").Taps);
        Assert.Equal(both.Machines, (await client.GetAsync(Routes.Statistics).Ok<StatisticsAnswer>()).Machines, new Same());

        // Another profile sees none of it.
        (SessionAnswer other, _) = await Server.NewPlayerAsync("Stat Stranger");
        Assert.Empty((await Server.Client(other.SessionToken).GetAsync(Routes.Statistics).Ok<StatisticsAnswer>()).Machines);
    }

    [SkippableFact]
    public async Task Reports_that_are_not_a_tally_are_refused_and_a_profile_keeps_at_most_64_machines()
    {
        (SessionAnswer p, _) = await Server.NewPlayerAsync("Stat Checker");
        HttpClient client = Server.Client(p.SessionToken);
        // A valid tally; each bad one below changes a single field, so a refusal can be laid to
        // that field.
        MachineStatistics good = Tally("m", 1, [739_000]);
        // The day-run cases are an odd number of values, runs out of order, a run that overlaps
        // the next (739_000 for 2 days reaches 739_001), a run of no days, and one that passes
        // LastDay.
        MachineStatistics[] bad =
        [
            good with { Machine = string.Empty },
            good with { Machine = "a b" },
            good with { Machine = new string('m', 65) },
            good with { Taps = -1 },
            good with { Seconds = -1 },
            good with { DayRuns = [739_000] },
            good with { DayRuns = [739_005, 1, 739_000, 1] },
            good with { DayRuns = [739_000, 2, 739_001, 1] },
            good with { DayRuns = [739_000, 0] },
            good with { DayRuns = [MachineStatistics.LastDay, 2] },
            good with { FirstPlayed = -1 },
        ];
        foreach (MachineStatistics one in bad)
        {
            // Sent one at a time, so that one bad tally cannot hide that another would be
            // accepted.
            await client.Post(Routes.Statistics, new StatisticsReport([one])).Problem(HttpStatusCode.BadRequest, ErrorCodes.MalformedRequest);
        }

        // Nine tallies in one report are refused, whereas the loop below gets through with eight
        // at a time.
        await client.Post(Routes.Statistics, new StatisticsReport(Enumerable.Repeat(good, 9).ToArray())).Problem(HttpStatusCode.BadRequest, ErrorCodes.MalformedRequest);
        Assert.Empty((await client.GetAsync(Routes.Statistics).Ok<StatisticsAnswer>()).Machines);

        // Eight reports of eight, m0 to m63, fill the profile exactly to its limit.
        for (int i = 0; i < 64; i += 8)
        {
            await client.Post(Routes.Statistics, new StatisticsReport(Enumerable.Range(i, 8).Select(n => good with { Machine = $"m{n}" }).ToArray())).Ok<StatisticsAnswer>();
        }

        await client.Post(Routes.Statistics, new StatisticsReport([good with { Machine = "one-more" }])).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.TooManyMachines);
        // At the limit a known machine can still report: m3 goes from 1 tap to 5 and the count
        // stays 64.
        StatisticsAnswer known = await client.Post(Routes.Statistics, new StatisticsReport([good with { Machine = "m3", Taps = 5 }])).Ok<StatisticsAnswer>();
        Assert.Equal(64, known.Machines.Count);
        Assert.Equal(5, known.Machines.Single(m => m.Machine == "m3").Taps);
    }

    public void Dispose()
    {
        // Goes through the field, because the Server property would create an instance just to
        // dispose it.
        _server?.Dispose();
        _adNetwork.Dispose();
    }

    /// <summary>
    /// A record's own equality compares DayRuns as a reference, and lists read from two answers are
    /// different objects. This comparer checks the days by content and leaves the other fields to
    /// the record.
    /// </summary>
    private sealed class Same : IEqualityComparer<MachineStatistics>
    {
        /// <summary>
        /// One shared instance, put into both copies, so that DayRuns counts as equal in the record
        /// comparison.
        /// </summary>
        private static readonly int[] None = [];

        public bool Equals(MachineStatistics? x, MachineStatistics? y)
            => x is not null && y is not null && (x with { DayRuns = None }) == (y with { DayRuns = None }) && x.DayRuns.SequenceEqual(y.DayRuns);

        /// <summary>
        /// Equal tallies have the same machine name, so hashing the name alone keeps to the rule
        /// that equal objects have equal hashes.
        /// </summary>
        public int GetHashCode(MachineStatistics obj) => obj.Machine.GetHashCode(StringComparison.Ordinal);
    }
}
