using System.Runtime.InteropServices;
using SkiaSharp;

namespace EndToEnd.Tests.Harness;

/// <summary>
/// Reads a rectangle of the screen straight from the X server, in this process: a few milliseconds a
/// picture where an xwd process costs tens (and far more on a loaded machine), for tests that need many
/// screenshots a second. One connection, opened at construction and closed at disposal.
/// </summary>
public sealed class X11Grabber : IDisposable
{
    private const int ZPixmap = 2;
    private const int MsbFirst = 1;

    private nint _display;
    private readonly nint _root;

    public X11Grabber(string displayName)
    {
        _display = XOpenDisplay(displayName);
        if (_display == 0)
        {
            throw new InvalidOperationException($"cannot open the X display {displayName}");
        }

        _root = XDefaultRootWindow(_display);
    }

    /// <summary>The screen's pixels in the rectangle at (<paramref name="x"/>, <paramref name="y"/>), cut to the screen, as RGBA.</summary>
    public SKBitmap Grab(int x, int y, int width, int height)
    {
        ObjectDisposedException.ThrowIf(_display == 0, this);

        // A rectangle reaching past the root window is a protocol error, which Xlib's default handler
        // answers by ending the process: cut it to the screen first.
        var rect = SKRectI.Intersect(new SKRectI(x, y, x + width, y + height), new SKRectI(0, 0, XDisplayWidth(_display, 0), XDisplayHeight(_display, 0)));
        if (rect.IsEmpty)
        {
            throw new InvalidOperationException("the rectangle lies outside the screen");
        }

        (x, y, width, height) = (rect.Left, rect.Top, rect.Width, rect.Height);
        nint image = XGetImage(_display, _root, x, y, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
        if (image == 0)
        {
            throw new InvalidOperationException($"the X server gave no picture of {width}x{height} at {x},{y}");
        }

        try
        {
            XImage header = Marshal.PtrToStructure<XImage>(image);
            var pixels = new byte[header.BytesPerLine * header.Height];
            Marshal.Copy(header.Data, pixels, 0, pixels.Length);
            return XwdImage.FromPixels(pixels, header.Width, header.Height, header.BytesPerLine, header.BitsPerPixel,
                header.ByteOrder == MsbFirst, (uint)header.RedMask, (uint)header.GreenMask, (uint)header.BlueMask);
        }
        finally
        {
            _ = XDestroyImage(image);
        }
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            _ = XCloseDisplay(_display);
            _display = 0;
        }
    }

    /// <summary>The leading fields of Xlib's XImage, as laid out on a 64-bit machine.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width;
        public int Height;
        public int XOffset;
        public int Format;
        public nint Data;
        public int ByteOrder;
        public int BitmapUnit;
        public int BitmapBitOrder;
        public int BitmapPad;
        public int Depth;
        public int BytesPerLine;
        public int BitsPerPixel;
        public nuint RedMask;
        public nuint GreenMask;
        public nuint BlueMask;
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libX11.so.6")]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyImage(nint image);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayWidth(nint display, int screen);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayHeight(nint display, int screen);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
