using BenchmarkDotNet.Attributes;
using Engine.Rendering;
using SkiaSharp;

namespace Tavoro.Bench.Desktop;

/// <summary>One frame of the play screen with nothing happening, headless: the update part and the draw part apart.</summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    private PlayBench _play = null!;
    private Renderer _renderer = null!;
    private SKBitmap _bitmap = null!;
    private SKCanvas _canvas = null!;

    [Params(540, 1080)]
    public int Width { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _play = new PlayBench();
        _play.Project.Holder.Score = 1234567;
        _play.Host.Step();
        _renderer = new Renderer(FontSet.For(_play.Runtime.Resources.AssetsRoot));
        _bitmap = new SKBitmap(new SKImageInfo(Width, Width * 16 / 9, SKColorType.Bgra8888, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);
        _renderer.Draw(_play.Runtime, _canvas, _bitmap.Width, _bitmap.Height);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _canvas.Dispose();
        _bitmap.Dispose();
        _play.Dispose();
    }

    /// <summary>Every phase of a frame but <see cref="Engine.Core.FramePhase.Draw"/>'s drawing (no presenter: nothing is drawn).</summary>
    [Benchmark]
    public void IdleUpdate() => _play.Host.Step();

    /// <summary>The <see cref="Engine.Core.FramePhase.Draw"/> phase's drawing of the whole screen into a raster surface.</summary>
    [Benchmark]
    public void IdleDraw()
    {
        _renderer.Draw(_play.Runtime, _canvas, _bitmap.Width, _bitmap.Height);
        _canvas.Flush();
    }
}
