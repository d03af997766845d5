using BenchmarkDotNet.Attributes;

namespace Tavoro.Bench;

/// <summary>Time and allocation of one frame of bubble mode with six live bubbles, headless.</summary>
[MemoryDiagnoser]
public class BubbleFrameBenchmarks
{
    private BubbleFrame _frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        _frame = new BubbleFrame();
        for (int i = 0; i < 600; i++)
        {
            _frame.Frame(flying: true);
            _frame.BurstFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _frame.Dispose();

    [Benchmark(Baseline = true, Description = "six bubbles falling")]
    public void Falling() => _frame.Frame(flying: false);

    [Benchmark(Description = "six bubbles and a particle in flight")]
    public void Flying() => _frame.Frame(flying: true);

    [Benchmark(Description = "a tap that bursts a bubble")]
    public void Burst() => _frame.BurstFrame();

    [Benchmark(Description = "six bubbles and a particle, drawn off-screen")]
    public void FlyingDrawn()
    {
        _frame.Frame(flying: true);
        _frame.Draw();
    }
}
