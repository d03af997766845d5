using Engine.Core;

namespace Tavoro.Tests.Sharing;

/// <summary>A presenter that draws nothing and counts the screenshots taken of it.</summary>
public sealed class CountingCapture : IFramePresenter, IScreenCaptureSource
{
    public static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];

    public int Captures { get; private set; }

    public long CapturedInFrame { get; private set; } = -1;

    public void Present(Runtime runtime)
    {
    }

    public byte[] CapturePng(Runtime runtime)
    {
        Captures++;
        CapturedInFrame = runtime.FrameCount;
        return Png;
    }
}
