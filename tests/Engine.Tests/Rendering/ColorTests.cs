/*
 * Pins down how colours are parsed, printed and substituted. Hex text must survive a round trip
 * through Color, and malformed text must be refused with a message quoting it. A ColorScheme is
 * then asked to map colours that match a listed pair exactly, match it apart from alpha, or match
 * nothing.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class ColorTests
{
    [Theory]
    [InlineData("#FF5A6E", 0xFF, 0x5A, 0x6E, 0xFF)]
    [InlineData("ff5a6e80", 0xFF, 0x5A, 0x6E, 0x80)]
    [InlineData("#00000000", 0x00, 0x00, 0x00, 0x00)]
    public void A_hex_colour_reads_as_its_bytes_and_writes_back_in_full(string hex, byte r, byte g, byte b, byte a)
    {
        Color c = Color.FromHex(hex);
        Assert.Equal(new Color(r, g, b, a), c);
        // ToString may add an alpha the input left out, so the check compares the colours read,
        // not the texts.
        Assert.Equal(Color.FromHex(c.ToString()), c);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF5A6E8")]
    [InlineData("#+F5A6E")]
    public void A_malformed_hex_colour_is_refused_with_its_text(string hex)
    {
        var e = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.Contains($"\"{hex}\"", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void With_alpha_keeps_the_colour_and_changes_only_its_alpha()
    {
        Assert.Equal(new Color(0xFF, 0x5A, 0x6E, 0x30), new Color(0xFF, 0x5A, 0x6E).WithAlpha(0x30));
    }

    [Fact]
    public void A_scheme_draws_a_listed_colour_as_its_substitute_keeping_the_drawn_alpha_and_leaves_others_alone()
    {
        var scheme = new ColorScheme(
        [
            (new Color(0x10, 0x20, 0x30), new Color(0xA0, 0xB0, 0xC0)),
            (new Color(0xFF, 0xFF, 0xFF, 0x30), new Color(0xFF, 0xFF, 0xFF, 0xE0)),
            (new Color(0x01, 0x02, 0x03), new Color(0x04, 0x05, 0x06, 0x80)),
        ]);
        Assert.Equal(new Color(0xA0, 0xB0, 0xC0), scheme.Map(new Color(0x10, 0x20, 0x30)));
        // A pair listed as opaque also matches fainter uses of its colour, and the drawn alpha
        // 0x40 carries over.
        Assert.Equal(new Color(0xA0, 0xB0, 0xC0, 0x40), scheme.Map(new Color(0x10, 0x20, 0x30, 0x40)));
        Assert.Equal(new Color(0xFF, 0xFF, 0xFF, 0xE0), scheme.Map(new Color(0xFF, 0xFF, 0xFF, 0x30)));
        // A pair listed with its own alpha matches that alpha alone: 0x30 is replaced, 0x31 is
        // not.
        Assert.Equal(new Color(0xFF, 0xFF, 0xFF, 0x31), scheme.Map(new Color(0xFF, 0xFF, 0xFF, 0x31)));
        // The two alphas multiply: 0x80 * 0x80 / 0xFF is about 0x40.
        Assert.Equal(new Color(0x04, 0x05, 0x06, 0x40), scheme.Map(new Color(0x01, 0x02, 0x03, 0x80)));
        Assert.Equal(Color.Transparent, scheme.Map(Color.Transparent));
    }
}
