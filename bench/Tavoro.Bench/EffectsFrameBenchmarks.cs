using BenchmarkDotNet.Attributes;
using Engine.Rendering;
using SkiaSharp;
using Tavoro.Bench.Desktop;
using Tavoro.Script;

namespace Tavoro.Bench;

/// <summary>
/// One frame of the play screen with its effects running (the ring paced by the taps, the climbing
/// column, the arrows hint), headless on the manual clock: idle, with a counted tap every frame (the
/// effects' whole path: pace up, arrows hidden, climb and a piece moved now and then), with a real
/// tap on the click button every frame, and a counted-tap frame drawn as the window would draw it.
/// Run: dotnet run -c Release --project bench/Tavoro.Bench -- --filter *EffectsFrame*
/// </summary>
[MemoryDiagnoser]
public class EffectsFrameBenchmarks
{
    private PlayBench _play = null!;
    private ClickOnSignal _clickOn = null!;
    private Renderer _renderer = null!;
    private SKBitmap _bitmap = null!;
    private SKCanvas _canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        _play = new PlayBench();
        _clickOn = _play.Runtime.ProjectContainer!.Resolve<ClickOnSignal>();
        _renderer = new Renderer(FontSet.For(_play.Runtime.Resources.AssetsRoot));
        _bitmap = new SKBitmap(new SKImageInfo((int)EngineSettings.CanvasWidth, (int)EngineSettings.CanvasHeight, SKColorType.Bgra8888, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);

        // Spin the ring up and climb past a few pieces, then let the arrows come back.
        for (int i = 0; i < 2000; i++)
        {
            _clickOn.Fire(i);
            _play.Host.Step();
        }

        _play.Host.Step(300);
        _renderer.Draw(_play.Runtime, _canvas, _bitmap.Width, _bitmap.Height);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _canvas.Dispose();
        _bitmap.Dispose();
        _play.Dispose();
    }

    [Benchmark(Baseline = true, Description = "idle frame")]
    public void IdleFrame() => _play.Host.Step();

    [Benchmark(Description = "frame with a counted tap")]
    public void CountedTapFrame()
    {
        _clickOn.Fire(1);
        _play.Host.Step();
    }

    [Benchmark(Description = "frame with a tap on the button")]
    public void ButtonTapFrame()
    {
        _play.Host.TapAt(_play.ClickPoint);
        _play.Host.Step();
    }

    [Benchmark(Description = "frame with a counted tap, drawn")]
    public void CountedTapFrameDrawn()
    {
        _clickOn.Fire(1);
        _play.Host.Step();
        _renderer.Draw(_play.Runtime, _canvas, _bitmap.Width, _bitmap.Height);
    }
}
