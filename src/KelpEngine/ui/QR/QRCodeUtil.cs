using KelpEngine.Base;
using Vireo.Core;
using Vireo.Media;

namespace KelpEngine.QR;

/// <summary>Turns a text into the pixels of a QR code: 256 × 256, error correction H, no quiet zone.</summary>
public static class QRCodeUtil
{
    public const int CodeSize = 256;

    /// <summary>The code of the text, <paramref name="width"/> × <paramref name="height"/> colours, rows from the top; throws when the text does not fit.</summary>
    public static Color[] Encode(string textForEncoding, int width, int height)
        => QrEncoder.Encode(textForEncoding, width, height, 0, QrErrorCorrection.H);

    /// <summary>
    /// Fills the texture with the centre <paramref name="codePix"/> square of the code of
    /// <paramref name="url"/>; false with one error line when there is no texture, no text, or the
    /// text is more than a code of level H holds (the texture is then left as it was).
    /// </summary>
    public static bool CreateQRCodeTexture2D(string? url, Texture? texture2D, int codePix)
    {
        if (texture2D == null)
        {
            KelpLog.LogE("CreateQRCodeTexture2D Error Texture Ref");
            return false;
        }

        if (string.IsNullOrEmpty(url))
        {
            KelpLog.LogE("CreateQRCodeTexture2D Error Url");
            return false;
        }

        Color[] colors;
        try
        {
            colors = Encode(url, CodeSize, CodeSize);
        }
        catch (ArgumentException e)
        {
            KelpLog.LogE("CreateQRCodeTexture2D Error Encode: " + e.Message);
            return false;
        }

        int margin = (CodeSize - Math.Clamp(codePix, 1, CodeSize)) / 2;
        int size = CodeSize - (2 * margin);
        byte[] pixels = new byte[size * size * 4];
        int at = 0;
        for (int y = margin; y < CodeSize - margin; y++)
        {
            for (int x = margin; x < CodeSize - margin; x++)
            {
                var (r, g, b, a) = colors[(y * CodeSize) + x].ToBytes();
                pixels[at++] = r;
                pixels[at++] = g;
                pixels[at++] = b;
                pixels[at++] = a;
            }
        }

        texture2D.Resize(size, size, pixels);
        texture2D.Apply();
        return true;
    }
}
