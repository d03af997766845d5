/*
 * Checks the rules for scores, rewards, achievements, periods and addresses by calling them
 * directly. The theories write moments as short texts that are parsed into offsets from T0, in
 * seconds for plausibility and in minutes for the receipt cap. The bucket test is the one that
 * needs PostgreSQL: it loads the migration scripts and compares their SQL functions with
 * ScoreBuckets, since both sides must sort a score alike.
 */
using System.Security.Cryptography;
using System.Text;
using Npgsql;
using Server.Http;
using Server.Leaderboards;
using Services.Contracts;

namespace Server.Tests;

/// <summary>The rules that need no server: plausibility, buckets, receipts' signed form, periods, listen addresses.</summary>
[Collection(PostgresCollection.Name)]
public sealed class RulesTests : IClassFixture<Database>
{
    private static readonly DateTimeOffset T0 = new(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Each second of play adds 30 to the ceiling, and the grace of 30 is added once, at the end.
    /// </summary>
    private static readonly PlausibilityOptions Rules = new() { MaxTapsPerSecond = 30, GraceTaps = 30 };

    private readonly Database _database;

    public RulesTests(Database database) => _database = database;

    /// <summary>
    /// The columns are the ceiling at T0, the seconds until the post, new rewards as
    /// offset:kind:amount, rewards used before as offset:amount, and the highest score allowed. A
    /// post 10 s before T0 gains no taps but loses none: 100 + 30. In the "-2:multiply:2" row the
    /// ceiling was 100 - 60 = 40 two seconds earlier, so doubling adds 40. The add at -5 s came
    /// before its multiplier and is not taken off. The last row must stop at long.MaxValue instead
    /// of wrapping round.
    /// </summary>
    public static TheoryData<long, double, string, string, long> Rewards => new()
    {
        { 0, 0, "", "", 30 },
        { 100, 10, "", "", 100 + 300 + 30 },
        { 100, -10, "", "", 130 },
        // +50 at 5 s, then 5 s more of taps.
        { 100, 10, "5:add:50", "", 100 + 150 + 50 + 150 + 30 },
        // x2 at 5 s doubles the ceiling reached by then, not the taps after it, nor the grace.
        { 100, 10, "5:multiply:2", "", (100 + 150) * 2 + 150 + 30 },
        // Rewards apply in the order they were granted, whatever order they came in.
        { 0, 10, "8:add:10;2:multiply:3", "", (60 * 3) + 180 + 10 + 60 + 30 },
        // Granted before the ceiling's time: it multiplies the ceiling as it was then (here nothing: the
        // line back from 100 reaches 0 long before); granted in the future, it counts as granted now.
        { 100, 10, "-60:multiply:2;99:add:7", "", 100 + 300 + 7 + 30 },
        { 100, 10, "-2:multiply:2", "", 100 + 300 + 40 + 30 },
        // A reward used before but granted after the multiplier is not multiplied by it: the ceiling of
        // 400 at 0 s held an add of 100 granted at 0.5 s, so at -1 s (x2) it was 400 - 30 - 100.
        { 400, 0, "-1:multiply:2", "0.5:100;-5:1000", 400 + 270 + 30 },
        { long.MaxValue - 5, 1000, "1:multiply:1000", "", long.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void Play_explains_taps_at_the_rate_and_the_rewards_in_their_order(long ceiling, double seconds, string rewards, string applied, long expected)
    {
        static double At(string text) => double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        // An empty text gives an empty list. Any kind other than "add" is read as a multiplier, so
        // a misspelt one would not be noticed.
        List<Plausibility.Reward> parsed = rewards.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(r =>
        {
            string[] f = r.Split(':');
            return new Plausibility.Reward(T0.AddSeconds(At(f[0])), f[1] == "add" ? RewardKind.Add : RewardKind.Multiply, long.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture));
        }).ToList();
        List<Plausibility.Applied> before = applied.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => new Plausibility.Applied(T0.AddSeconds(At(a.Split(':')[0])), long.Parse(a.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        Plausibility.Allowance allowance = Plausibility.Allow(new Plausibility.Ceiling(ceiling, T0), T0.AddSeconds(seconds), parsed, before, Rules);
        Assert.Equal(expected, allowance.MaxScore);
    }

    [Fact]
    public void An_accepted_score_brings_the_ceiling_down_to_it_and_never_raises_it()
    {
        Plausibility.Allowance allowance = Plausibility.Allow(new Plausibility.Ceiling(100, T0), T0.AddSeconds(1), [], [], Rules);
        // One second brings the ceiling from 100 to 130, and the grace lifts the highest score to
        // 160.
        Assert.Equal((130L, 160L), (allowance.Ceiling, allowance.MaxScore));
        Assert.Equal(120, allowance.After(120));
        // A score of 160 uses up the grace, yet the ceiling stays at 130: were it to follow the
        // score, each post could gain another 30.
        Assert.Equal(130, allowance.After(160));
    }

    /// <summary>
    /// Times are minutes, and the result lists the positions in fresh that go over. With 0, 1 and 2
    /// used and a cap of 3, 59.9 is a fourth within the hour, while at 60 the receipt of minute 0
    /// has dropped out. The hour also counts forward: a receipt of minute 5 goes over because 10,
    /// 20 and 30 follow it. "3;2;1;0" with a cap of 2 keeps minutes 0 and 1, at positions 3 and 2.
    /// A cap of 0 means no cap.
    /// </summary>
    [Theory]
    [InlineData("", "0;1;2", 3, "")]
    [InlineData("", "0;1;2;3", 3, "3")]
    [InlineData("0;1;2", "59.9;60", 3, "0")]
    [InlineData("10;20;30", "5;40;75", 3, "0;1")]
    [InlineData("", "3;2;1;0", 2, "1;0")]
    [InlineData("0;1", "120", 0, "")]
    public void The_cap_holds_in_every_hour_taking_receipts_in_grant_order(string used, string fresh, int perHour, string over)
    {
        static List<DateTimeOffset> Minutes(string text) => text.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(m => T0.AddMinutes(double.Parse(m, System.Globalization.CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(over, string.Join(";", RewardCap.Over(Minutes(used), Minutes(fresh), perHour)));
    }

    /// <summary>
    /// The condition is pasted into the JSON right after the title, hence its leading comma. A null
    /// problem means that the definitions must load.
    /// </summary>
    [Theory]
    [InlineData("", "has no condition")]
    [InlineData(""", "reported": true, "goal": { "leaderboard": "L1", "score": 10 }""", "both a goal and")]
    [InlineData(""", "goal": { "leaderboard": "L9", "score": 10 }""", "a leaderboard the file does not define")]
    [InlineData(""", "goal": { "score": 10 }""", "a leaderboard the file does not define")]
    [InlineData(""", "goal": { "leaderboard": "L1", "score": -1 }""", "below 0")]
    [InlineData(""", "goal": { "leaderboard": "L1", "score": 10 }""", null)]
    [InlineData(""", "reported": true""", null)]
    public void Every_achievement_has_a_condition_the_server_can_check(string condition, string? problem)
    {
        // Load reads from a path, so each case writes a file under a name of its own, which
        // parallel runs cannot share.
        string path = Path.Combine(Path.GetTempPath(), "xp-tavoro-definitions-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, $$"""{ "achievements": [ { "id": "A1", "title": "One"{{condition}} } ], "leaderboards": [ { "id": "L1", "title": "Board" } ] }""");
        try
        {
            if (problem is null)
            {
                Assert.Single(GameDefinitions.Load(path).Achievements);
            }
            else
            {
                string message = Assert.Throws<InvalidOperationException>(() => GameDefinitions.Load(path)).Message;
                Assert.Contains("achievement \"A1\" has ", message, StringComparison.Ordinal);
                Assert.Contains(problem, message, StringComparison.Ordinal);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [SkippableFact]
    public async Task The_database_puts_scores_in_the_same_buckets_as_the_server()
    {
        await using var connection = new NpgsqlConnection(_database.ConnectionString);
        await connection.OpenAsync();
        // No server runs in this class to migrate the database, so the test runs the scripts
        // itself before it calls their functions.
        await using (var schema = new NpgsqlCommand(string.Join("\n", Storage.Migrator.Scripts().Select(s => s.Sql)), connection))
        {
            await schema.ExecuteNonQueryAsync();
        }

        // The fixed seed gives the same scores on each run, so a failure can be repeated.
        var random = new Random(3);
        // The fixed scores sit on and beside powers of two and at both ends of the range. The
        // random ones first draw a size from 1 to 62 bits; drawn evenly from the whole range,
        // nearly all would be huge.
        long[] scores = [0, 1, 2, 3, 511, 512, 1023, 1024, 1025, 2047, 2048, 3000, 1L << 40, (1L << 40) - 1, long.MaxValue, long.MaxValue - 1,
            .. Enumerable.Range(0, 200).Select(_ => random.NextInt64(0, 1L << random.Next(1, 63)))];
        await using var cmd = new NpgsqlCommand("SELECT s, score_bits(s), score_fine_lo(s) FROM unnest($1::bigint[]) s", connection);
        cmd.Parameters.AddWithValue(scores);
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            long s = r.GetInt64(0);
            // The score is read back from the row, so the order in which the rows arrive does not
            // matter.
            Assert.Equal((ScoreBuckets.Bits(s), ScoreBuckets.FineLo(s)), (r.GetInt16(1), r.GetInt64(2)));
            // A score lies within its fine bucket, both ends included, and the fine bucket must
            // not reach past the coarse one. For long.MaxValue this also fails if an upper end
            // overflows.
            Assert.InRange(s, ScoreBuckets.FineLo(s), ScoreBuckets.FineMax(s));
            Assert.InRange(ScoreBuckets.FineMax(s), s, ScoreBuckets.CoarseMax(s));
        }
    }

    [Fact]
    public void A_receipt_signs_its_canonical_bytes()
    {
        // The signed form is a version line and then one field a line, each closed by a line feed,
        // with the kind in lower case. The signature is no part of it.
        var receipt = new RewardReceipt("tx-1", "demo-pub-0000000000000001/0000000001", RewardKind.Multiply, 2, "p00000000000000ff", 1_735_689_600_000, string.Empty);
        Assert.Equal(
            "xp-tavoro-reward/1\ntx-1\ndemo-pub-0000000000000001/0000000001\nmultiply\n2\np00000000000000ff\n1735689600000\n",
            Encoding.UTF8.GetString(RewardReceipts.CanonicalBytes(receipt)));

        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        RewardReceipt signed = RewardReceipts.Sign(receipt, key);
        // A P-256 signature is 64 bytes, which makes 86 characters of base64 without padding.
        Assert.Equal(86, signed.Signature.Length);
        Assert.True(RewardReceipts.Verify(signed, key));
        Assert.False(RewardReceipts.Verify(signed with { IssuedAt = receipt.IssuedAt + 1 }, key));
        Assert.False(RewardReceipts.Verify(signed with { PlayerId = "p00000000000000fe" }, key));
        // A line feed inside a field would shift the lines after it, so that two different
        // receipts could have the same bytes; it is refused instead.
        Assert.Throws<ArgumentException>(() => RewardReceipts.CanonicalBytes(receipt with { AdUnitId = "a\nb" }));
        // A multiplier of 1, like an add of 0 below, would change nothing and cannot be signed.
        Assert.Throws<ArgumentException>(() => RewardReceipts.CanonicalBytes(receipt with { Amount = 1 }));
        Assert.Throws<ArgumentException>(() => RewardReceipts.CanonicalBytes(receipt with { Kind = RewardKind.Add, Amount = 0 }));
    }

    /// <summary>
    /// Days are numbered from 1970-01-01, and a week bears the number of its Monday: Wednesday
    /// 2025-03-05 is day 20152 in week 20150. That first day was a Thursday, so its week is -3. The
    /// last second of 1969 must round down to day -1, not towards zero.
    /// </summary>
    [Theory]
    [InlineData("2025-03-05T12:00:00Z", 20152, 20152 - 2)]
    [InlineData("2025-03-09T23:59:59Z", 20156, 20150)]
    [InlineData("2025-03-10T00:00:00Z", 20157, 20157)]
    [InlineData("1970-01-01T00:00:00Z", 0, -3)]
    [InlineData("1969-12-31T23:59:59Z", -1, -3)]
    public void Days_and_weeks_start_at_midnight_UTC_and_weeks_on_Monday(string at, int day, int week)
    {
        DateTimeOffset time = DateTimeOffset.Parse(at, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((0, day, week), (Spans.PeriodOf(LeaderboardSpan.AllTime, time), Spans.PeriodOf(LeaderboardSpan.Day, time), Spans.PeriodOf(LeaderboardSpan.Week, time)));
        // Checks the expected number in the row itself, so a wrong week cannot be written into the
        // table unnoticed.
        Assert.Equal(DayOfWeek.Monday, DateTimeOffset.UnixEpoch.AddDays(week).DayOfWeek);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("https://0.0.0.0:443", true)]
    [InlineData("http://0.0.0.0:5080", false)]
    [InlineData("http://*:5080", false)]
    [InlineData("http://+:80", false)]
    [InlineData("http://10.1.2.3:5080", false)]
    [InlineData("ftp://127.0.0.1", false)]
    public void Plain_HTTP_is_served_only_on_loopback(string url, bool allowed)
    {
        Assert.Equal(allowed, ListenAddresses.Problem(url) is null);
    }
}
