using BenchmarkDotNet.Attributes;
using Engine.Input;

namespace Tavoro.Bench.Desktop;

/// <summary>
/// A counted tap: from the engine's pointer events (press and release, as the window queues them) to the
/// last listener of ClickOnSignal. The play screen's per-frame label refresh is switched off here so that
/// only the tap path is measured (showing a new number makes its text once per frame, not per tap).
/// </summary>
[MemoryDiagnoser]
public class TapBenchmarks
{
    private const int TapsPerFrame = 100;

    private PlayBench _play = null!;
    private long _heard;

    [GlobalSetup]
    public void Setup()
    {
        _play = new PlayBench();
        _play.Runtime.ProjectContainer!.Resolve<ClickOnSignal>().Listen(s => _heard = s);
        _play.Host.Scene.Find("PlayMenuManager")!.GetComponent<PlayMenuManager>()!.Enabled = false;
        _play.Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _play.Dispose();

    /// <summary>One frame delivering a hundred taps; the figure is per tap.</summary>
    [Benchmark(OperationsPerInvoke = TapsPerFrame)]
    public long CountedTap()
    {
        EventSystem input = _play.Runtime.Input;
        for (int i = 0; i < TapsPerFrame; i++)
        {
            input.Enqueue(new PointerEvent(PointerEventKind.Down, PointerEvent.MousePointerId, _play.ClickPoint));
            input.Enqueue(new PointerEvent(PointerEventKind.Up, PointerEvent.MousePointerId, _play.ClickPoint));
        }

        _play.Host.Step();
        return _heard;
    }
}
