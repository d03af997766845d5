using Engine.Core;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>
/// The canvases and text scales every screen is checked at, for a test's table of cases, and the headless
/// host made (or set) for one of them: the portrait canvas and the landscape ones from the narrowest to the
/// widest, at 100, 150 and 200 %. A test opens its screen on the host and runs <see cref="Check"/>.
/// </summary>
public static class LayoutTable
{
    public static IReadOnlyList<CanvasSize> Canvases { get; } =
    [
        new(540, 960),
        new(720, 600),
        new(960, 600),
        new(1000, 600),
        new(1200, 600),
    ];

    public static IReadOnlyList<int> ScalePercents { get; } = [100, 150, 200];

    /// <summary>Every canvas at every scale as (width, height, percent): the rows of a theory's member data.</summary>
    public static IEnumerable<object[]> Cases() =>
        from canvas in Canvases
        from percent in ScalePercents
        select new object[] { (int)canvas.Width, (int)canvas.Height, percent };

    /// <summary>
    /// A headless host on a <paramref name="width"/> by <paramref name="height"/> canvas with the text scale at
    /// <paramref name="percent"/> %, bound to the calling thread as its main thread, one frame run so that
    /// the scale is applied: a screen opened on it now is laid out for both.
    /// </summary>
    public static HeadlessHost Host(int width, int height, int percent, string playerClassName, string? assetsRoot = null)
    {
        var host = new HeadlessHost(new CanvasSize(width, height), playerClassName, assetsRoot: assetsRoot);
        host.Runtime.MainThread.BindToCurrentThread();
        host.Runtime.TextScale = percent / 100f;
        host.Step();
        return host;
    }

    /// <summary>
    /// Moves a running host to another canvas and text scale (a window resized, the setting changed) and
    /// runs the frame that applies them, so the screens on it lay themselves out again. Call it on the
    /// host's main thread.
    /// </summary>
    public static void Apply(HeadlessHost host, int width, int height, int percent)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Runtime.SetCanvas(new CanvasSize(width, height));
        host.Runtime.TextScale = percent / 100f;
        host.Step();
    }

    /// <summary>Runs <paramref name="frames"/> more frames (what was opened settles), then the layout check.</summary>
    public static IReadOnlyList<LayoutFault> Check(HeadlessHost host, GameObject? root = null, LayoutCheckOptions? options = null, int frames = 1)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Step(frames);
        return LayoutCheck.Run(host.Runtime, root, options);
    }
}
