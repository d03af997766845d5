using BenchmarkDotNet.Attributes;

namespace Tavoro.Bench;

/// <summary>Time and allocation of one frame of bubble mode with six live bubbles, headless.</summary>
[MemoryDiagnoser]
public class BubbleFrameBenchmarks
{
    private BubbleFrame _frame = null!;
    private int _bursts;

    [GlobalSetup]
    public void Setup()
    {
        _frame = new BubbleFrame();
        for (int i = 0; i < 600; i++)
        {
            _frame.Frame(flying: true);
            _frame.BurstFrame();
            _frame.Settle();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _frame.Dispose();

    [Benchmark(Baseline = true, Description = "six bubbles falling")]
    public void Falling() => _frame.Frame(flying: false);

    [Benchmark(Description = "six bubbles and a particle in flight")]
    public void Flying() => _frame.Frame(flying: true);

    /// <remarks>
    /// Bursts come far faster here than a player can make them; now and then the platform's worker is let
    /// catch up, as it does between bursts in the game, so what it keeps for reuse is not outrun.
    /// </remarks>
    [Benchmark(Description = "a tap that bursts a bubble")]
    public void Burst()
    {
        _frame.BurstFrame();
        if (++_bursts % 64 == 0)
        {
            _frame.Settle();
        }
    }

    [Benchmark(Description = "six bubbles and a particle, drawn off-screen")]
    public void FlyingDrawn()
    {
        _frame.Frame(flying: true);
        _frame.Draw();
    }
}
