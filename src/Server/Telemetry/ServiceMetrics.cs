using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Server.Telemetry;

/// <summary>
/// The service's own meter and trace source: what operators of the game services watch beside the
/// built-in ASP.NET Core, Kestrel, HttpClient, Npgsql and runtime meters.
/// </summary>
public static class ServiceMetrics
{
    /// <summary>The name of the meter and of the trace source.</summary>
    public const string Name = "XpTavoro.Server";

    public static readonly Meter Meter = new(Name);

    public static readonly ActivitySource Traces = new(Name);

    /// <summary>Score posts answered, by board, outcome ("accepted", "refused") and code (the refusal's, or "raised"/"kept").</summary>
    public static readonly Counter<long> ScorePosts = Meter.CreateCounter<long>("xptavoro.score_posts", description: "Score posts answered, by outcome and code");

    /// <summary>Reward receipts a post carried, by outcome ("used", "refused") and code.</summary>
    public static readonly Counter<long> Receipts = Meter.CreateCounter<long>("xptavoro.receipts", description: "Reward receipts used and refused");

    /// <summary>Time of a board read (a page, around a player, a player's rank), by query and outcome.</summary>
    public static readonly Histogram<double> BoardQueryDuration = Meter.CreateHistogram(
        "xptavoro.board_query.duration", unit: "s", description: "Time to answer a board page or rank",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5] });

    /// <summary>Sign-ins answered, by kind ("new", "resume", "link") and outcome ("ok" or the refusal's code).</summary>
    public static readonly Counter<long> SignIns = Meter.CreateCounter<long>("xptavoro.sign_ins", description: "Sign-ins answered, by kind and outcome");

    /// <summary>Moderation actions operators took, by action ("hide", "ban", "lower_scores", …).</summary>
    public static readonly Counter<long> ModerationActions = Meter.CreateCounter<long>("xptavoro.moderation.actions", description: "Moderation actions taken, by action");

    /// <summary>Rows housekeeping removed.</summary>
    public static readonly Counter<long> HousekeepingRows = Meter.CreateCounter<long>("xptavoro.housekeeping.rows", description: "Rows removed by housekeeping");
}
