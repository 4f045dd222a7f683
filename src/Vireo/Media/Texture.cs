using Vireo.Core;
using Vireo.Scene;

namespace Vireo.Media;

/// <summary>
/// An image in memory: 8-bit RGBA pixels, rows from the top. The window backend uploads it
/// when it first draws it and again after <see cref="Version"/> changes; headless it stays in memory.
/// </summary>
public sealed class Texture : EngineObject
{
    private byte[] _pixels;

    public Texture(string name, int width, int height)
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    private Texture(string name, int width, int height, byte[] pixels)
        : base(name)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA bytes, <see cref="Width"/> × 4 a row, top row first. Call <see cref="Apply"/> after writing.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Grows by one whenever the pixels or the size change; the window re-uploads then.</summary>
    public int Version { get; private set; }

    /// <summary>Backend data (the uploaded copy); only the backend that set it reads it.</summary>
    internal object? BackendData { get; set; }

    /// <summary>Decodes an image file; null with one error line naming <paramref name="source"/> when it cannot.</summary>
    public static Texture? Decode(string name, ReadOnlySpan<byte> data, string source)
    {
        try
        {
            return DecodeOrThrow(name, data);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"Texture.Decode : {source}: {e.Message}");
            return null;
        }
    }

    /// <summary>Decodes an image file; an <see cref="InvalidDataException"/> says why it cannot.</summary>
    public static Texture DecodeOrThrow(string name, ReadOnlySpan<byte> data)
    {
        var decoder = MediaCodecs.ImageDecoder ?? throw new InvalidDataException("no image decoder is installed");
        if (!decoder.TryDecode(data, out int width, out int height, out var rgba, out var error))
        {
            throw new InvalidDataException(error);
        }

        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new InvalidDataException("the decoder gave no pixels");
        }

        return new Texture(name, width, height, rgba);
    }

    /// <summary>Replaces the image by a decoded file; false with one error line when it cannot be decoded (the old image stays).</summary>
    public bool LoadImage(ReadOnlySpan<byte> data)
    {
        try
        {
            var decoded = DecodeOrThrow(Name, data);
            Resize(decoded.Width, decoded.Height, decoded._pixels);
            return true;
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"Texture.LoadImage : {Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>The colour of a pixel; x from the left, y from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = ((y * Width) + x) * 4;
        var (r, g, b, a) = color.ToBytes();
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
    }

    /// <summary>Marks the pixels as changed, so the window uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>A new size with new pixels (their length must be width × height × 4).</summary>
    public void Resize(int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException("the pixels do not fill the size", nameof(pixels));
        }

        Width = width;
        Height = height;
        _pixels = pixels;
        Version++;
    }
}
