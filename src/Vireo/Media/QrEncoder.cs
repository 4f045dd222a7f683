using Vireo.Core;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;
using ZXing.QrCode.Internal;

namespace Vireo.Media;

/// <summary>
/// Draws texts as QR codes: dark modules black, light ones white, filling the asked size.
/// Texts are encoded as UTF-8, so any text a phone reads back is the one given.
/// </summary>
public static class QrEncoder
{
    /// <summary>
    /// The code of <paramref name="text"/>, its modules stretched over the whole size, as <paramref name="width"/> × <paramref name="height"/>
    /// colours, rows from the top, with a quiet zone of <paramref name="margin"/> modules. A text
    /// the level cannot hold throws <see cref="ArgumentException"/>.
    /// </summary>
    public static Color[] Encode(string text, int width, int height, int margin, QrErrorCorrection level)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfNegative(margin);
        var hints = new Dictionary<EncodeHintType, object>
        {
            [EncodeHintType.ERROR_CORRECTION] = level switch
            {
                QrErrorCorrection.L => ErrorCorrectionLevel.L,
                QrErrorCorrection.M => ErrorCorrectionLevel.M,
                QrErrorCorrection.Q => ErrorCorrectionLevel.Q,
                _ => ErrorCorrectionLevel.H,
            },
            [EncodeHintType.MARGIN] = margin,
            [EncodeHintType.CHARACTER_SET] = "UTF-8",
        };

        BitMatrix matrix;
        try
        {
            // At its natural size, one pixel a module, so the scaling below (not the library's
            // centring, which pads with white) decides how the square is filled.
            matrix = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, 1, 1, hints);
        }
        catch (WriterException e)
        {
            throw new ArgumentException("the text does not fit a QR code at level " + level + ": " + e.Message, nameof(text), e);
        }

        var colors = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bool dark = matrix[(int)((long)x * matrix.Width / width), (int)((long)y * matrix.Height / height)];
                colors[(y * width) + x] = dark ? Color.Black : Color.White;
            }
        }

        return colors;
    }
}
