using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Platform.GameServices.Local;
using Tavoro.Scenes;
using Tavoro.Script;
using Tavoro.Script.Statistics;

namespace Tavoro.Bench;

/// <summary>
/// What the statistics add to a counted tap: the score's own step (the baseline, as the tap path was)
/// beside the same step with the statistics' count (all-time taps, the best second and ten seconds),
/// each tap a new second every 64 taps so the ten-second window rolls as it does in play.
/// </summary>
[MemoryDiagnoser]
public class StatisticsTapBenchmarks
{
    private HeadlessHost _host = null!;
    private LocalGameServices _services = null!;
    private ProjectContextSO _project = null!;
    private StatisticsKeeper _statistics = null!;
    private string _folder = null!;
    private double _now;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tavoro-bench-statistics-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(EngineSettings.Canvas, EngineSettings.PlayerClassName);
        _services = LocalGameServices.Create(_host.Runtime, _folder);
        GameSetup.Register(_host.Runtime);
        _project = new ProjectContextSO(new HostServices { GameServices = _services });
        _host.Boot(_project, PlayScene.Name);
        _statistics = _host.Runtime.ProjectContainer!.Resolve<StatisticsKeeper>();
    }

    [Benchmark(Baseline = true)]
    public long ScoreOnly()
    {
        _now += 1.0 / 64;
        return _project.Holder.Score = ScoreMath.Add(_project.Holder.Score, 1);
    }

    [Benchmark]
    public long ScoreAndStatistics()
    {
        _now += 1.0 / 64;
        _statistics.Tap(_now);
        return _project.Holder.Score = ScoreMath.Add(_project.Holder.Score, 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _services.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
