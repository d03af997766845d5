using BenchmarkDotNet.Attributes;
using Engine.Desktop;

namespace Tavoro.Bench.Desktop;

/// <summary>
/// One whole frame of the play screen in the real window at 1080×1920 pixels (events pumped, update, draw,
/// upload and present), with vsync off so the figure is the frame's own cost. Needs a display (run under
/// xvfb-run -s "-screen 0 1080x1920x24").
/// </summary>
[MemoryDiagnoser]
public class WindowFrameBenchmarks
{
    private PlayBench _play = null!;
    private DesktopHost _window = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The headless host steps the frames (its clock moves a sixtieth of a second each); the window presents them.
        _window = new DesktopHost(new DesktopHostOptions { Title = "XP TAVORO", Width = 1080, Height = 1920, VSync = false });
        _play = new PlayBench(runtime => _window.Attach(runtime));
        _play.Project.Holder.Score = 1234567;
        _play.Host.Step(10);
        (int w, int h) = _window.Presenter!.PixelSize;
        Console.WriteLine($"// window frame: {w}x{h} pixels, {_window.VideoDriver} video, {_window.PresentPathName} present ({_window.RendererName})");
        for (int i = 0; i < 30; i++)
        {
            TappingFrame();
        }

        Console.WriteLine($"// a tapping frame draws {_window.Presenter.LastPresentedPixels} of its {(long)w * h} pixels");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _play.Dispose();
        _window.Dispose();
    }

    /// <summary>A frame with nothing tapped: the arrows stream at the button.</summary>
    [Benchmark]
    public void WindowFrame()
    {
        _window.PumpEvents(_play.Runtime);
        _play.Host.Step();
    }

    /// <summary>A frame that delivers a tap, as a player tapping on every frame makes them: a new score, the comets spinning, the climb rising.</summary>
    [Benchmark]
    public void TappingFrame()
    {
        _window.PumpEvents(_play.Runtime);
        _play.Host.TapAt(_play.ClickPoint);
        _play.Host.Step();
    }
}
