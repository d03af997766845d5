/*
 * Turns raw true-colour pixel rows into an opaque RGBA bitmap. Decode checks a dump's header,
 * finds where its pixels start and passes them to FromPixels, which callers already holding such
 * rows can use directly. FromPixels reads each pixel as one number in the given byte order, and
 * Channel cuts each colour out of it by mask.
 */
using System.Buffers.Binary;
using System.Numerics;
using SkiaSharp;

namespace EndToEnd.Tests.Harness;

/// <summary>Reads the X window dump format that <c>xwd</c> writes (true-colour Z pixmaps) into a bitmap.</summary>
public static class XwdImage
{
    /// <summary>
    /// Counted in 32-bit fields: a dump under 100 bytes is refused before F reads anything.
    /// </summary>
    private const int HeaderFields = 25;

    public static SKBitmap Decode(byte[] data)
    {
        if (data.Length < HeaderFields * 4)
        {
            throw new InvalidDataException("the window dump is too short");
        }

        // Header fields are big-endian whatever msbFirst says; that flag governs only the pixels.
        uint F(int i) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(i * 4, 4));
        uint headerSize = F(0);
        uint version = F(1);
        uint format = F(2);
        int width = (int)F(4);
        int height = (int)F(5);
        bool msbFirst = F(7) != 0;
        int bitsPerPixel = (int)F(11);
        int bytesPerLine = (int)F(12);
        uint visualClass = F(13);
        uint redMask = F(14);
        uint greenMask = F(15);
        uint blueMask = F(16);
        int colors = (int)F(19);
        if (version != 7 || format != 2 || visualClass < 4 || (bitsPerPixel != 32 && bitsPerPixel != 24))
        {
            throw new InvalidDataException($"unsupported window dump (version {version}, format {format}, visual {visualClass}, {bitsPerPixel} bits a pixel)");
        }

        // The pixels follow the header and a colour table of 12 bytes an entry: a 107-byte header
        // with 256 colours puts them at 3179. Long arithmetic keeps the sum from wrapping before
        // the length check.
        long offset = headerSize + (colors * 12L);
        if (offset + ((long)bytesPerLine * height) > data.Length)
        {
            throw new InvalidDataException("the window dump's pixels are cut short");
        }

        return FromPixels(data.AsSpan((int)offset), width, height, bytesPerLine, bitsPerPixel, msbFirst, redMask, greenMask, blueMask);
    }

    /// <summary>True-colour Z-pixmap rows (as a window dump or an X server's image holds them) as an RGBA bitmap.</summary>
    public static SKBitmap FromPixels(ReadOnlySpan<byte> data, int width, int height, int bytesPerLine, int bitsPerPixel, bool msbFirst, uint redMask, uint greenMask, uint blueMask)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        Span<byte> pixels = bitmap.GetPixelSpan();
        int rowBytes = bitmap.RowBytes;
        int bytes = bitsPerPixel / 8;
        for (int y = 0; y < height; y++)
        {
            // Source and target rows have separate strides, since either may be padded past its
            // last pixel.
            ReadOnlySpan<byte> row = data.Slice(y * bytesPerLine, bytesPerLine);
            Span<byte> into = pixels.Slice(y * rowBytes, width * 4);
            for (int x = 0; x < width; x++)
            {
                ReadOnlySpan<byte> px = row.Slice(x * bytes, bytes);
                uint v = bytes == 4
                    ? (msbFirst ? BinaryPrimitives.ReadUInt32BigEndian(px) : BinaryPrimitives.ReadUInt32LittleEndian(px))
                    : (msbFirst ? (uint)((px[0] << 16) | (px[1] << 8) | px[2]) : (uint)((px[2] << 16) | (px[1] << 8) | px[0]));
                Span<byte> rgba = into.Slice(x * 4, 4);
                rgba[0] = Channel(v, redMask);
                rgba[1] = Channel(v, greenMask);
                rgba[2] = Channel(v, blueMask);
                rgba[3] = 0xFF;
            }
        }

        return bitmap;
    }

    private static byte Channel(uint value, uint mask)
    {
        if (mask == 0)
        {
            return 0;
        }

        int shift = BitOperations.TrailingZeroCount(mask);
        uint max = mask >> shift;
        // Stretches the channel to 0-255, rounding down: with mask 0xF800, shift is 11 and max 31,
        // so a channel value of 16 gives 4080 / 31 = 131.
        return (byte)((((value & mask) >> shift) * 255) / max);
    }
}
