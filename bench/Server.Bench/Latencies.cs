using System.Diagnostics;
using System.Globalization;

namespace Server.Bench;

/// <summary>What one phase of the load measured: how many requests, how long, and their latency spread.</summary>
public sealed class Latencies
{
    private readonly List<long> _ticks = new();
    private readonly object _gate = new();

    public int Failures { get; private set; }

    /// <summary>How long the phase ran, when it keeps its own clock.</summary>
    public TimeSpan Elapsed { get; set; }

    public void Add(List<long> ticks, int failures)
    {
        lock (_gate)
        {
            _ticks.AddRange(ticks);
            Failures += failures;
        }
    }

    public string Report(string name, TimeSpan elapsed)
    {
        _ticks.Sort();
        // With 200 samples p50 reads index 100, p99 index 198, and max index 200 capped to 199; no
        // samples give NaN.
        double Ms(double q) => _ticks.Count == 0 ? double.NaN : _ticks[Math.Min(_ticks.Count - 1, (int)(q * _ticks.Count))] * 1000.0 / Stopwatch.Frequency;
        return string.Create(CultureInfo.InvariantCulture,
            $"{name,-34} {_ticks.Count,9:N0} ok {Failures,6:N0} failed {_ticks.Count / elapsed.TotalSeconds,9:N0}/s   p50 {Ms(0.50),7:0.00} ms   p99 {Ms(0.99),7:0.00} ms   max {Ms(1.0),8:0.00} ms");
    }
}
