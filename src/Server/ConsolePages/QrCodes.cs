using QRCoder;

namespace Server.ConsolePages;

/// <summary>QR codes drawn as inline SVG (no image request, nothing for the page's content policy to allow).</summary>
public static class QrCodes
{
    public static string Svg(string text)
    {
        using var generator = new QRCodeGenerator();
        using QRCodeData data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        return new SvgQRCode(data).GetGraphic(4, "#0E102A", "#F4F5FF", drawQuietZones: true);
    }
}
