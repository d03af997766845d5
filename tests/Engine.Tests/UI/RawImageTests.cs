/*
 * Checks how RawImage decodes picture bytes, fits them into its Size and draws them. The tests
 * call SetPicture and Draw directly on a bare component, with no scene or runtime behind it.
 */
using System.Numerics;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

public sealed class RawImageTests
{
    private static byte[] SolidPng(int w, int h, SKColor color)
    {
        using var bitmap = new SKBitmap(w, h);
        bitmap.Erase(color);
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public void A_picture_is_drawn_fitted_in_its_rectangle_with_its_aspect_kept()
    {
        var picture = new RawImage { Size = new Vector2(400, 400) };
        Assert.True(picture.SetPicture(SolidPng(100, 200, SKColors.Red)));
        Assert.Equal((100, 200), picture.PictureSize);
        // The smaller ratio wins: min(400/100, 400/200) = 2 gives 200 x 400, centred on the
        // origin.
        Assert.Equal(new SKRect(-100, -200, 100, 200), picture.PictureRect);

        using var frame = new SKBitmap(400, 400);
        using (var canvas = new SKCanvas(frame))
        {
            canvas.Clear(SKColors.Black);
            // The rectangle is centred on the origin, so the origin moves to the middle of the
            // frame; the picture then covers columns 100 to 300.
            canvas.Translate(200, 200);
            picture.Draw(canvas, new Engine.Rendering.DrawContext(null!) { Opacity = 1f });
        }

        Assert.Equal(SKColors.Red, frame.GetPixel(200, 200));
        Assert.Equal(SKColors.Red, frame.GetPixel(200, 5));
        Assert.Equal(SKColors.Black, frame.GetPixel(50, 200)); // outside the fitted width
    }

    [Fact]
    public void Bytes_that_are_not_a_picture_show_nothing()
    {
        var picture = new RawImage();
        Assert.False(picture.SetPicture([1, 2, 3]));
        Assert.False(picture.HasPicture);
        Assert.False(picture.SetPicture(null));
    }
}
