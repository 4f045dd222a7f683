using Vireo.Scene;

namespace Vireo.Audio;

/// <summary>
/// A decoded sound: WAV or Ogg Vorbis. Clips longer than <see cref="StreamedAbove"/> seconds
/// keep only their file and are streamed while they play. Destroying a clip stops every source
/// that plays it.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public const string WavExtension = ".wav";

    public const string OggExtension = ".ogg";

    /// <summary>Clips longer than this many seconds are streamed instead of held decoded.</summary>
    public const float StreamedAbove = 10f;

    private AudioClipData? _data;

    private AudioClip(string name, AudioClipData data)
        : base(name)
    {
        _data = data;
        Frequency = data.Frequency;
        Channels = data.Channels;
        BitsPerSample = data.BitsPerSample;
        Samples = data.Frames;
        Length = data.Frequency > 0 ? (float)((double)data.Frames / data.Frequency) : 0f;
        IsStreamed = data.IsStreamed;
    }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    public int Channels { get; }

    public int BitsPerSample { get; }

    /// <summary>Length in sample frames.</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    public bool IsStreamed { get; }

    /// <summary>What the decoder made; null once the clip is destroyed.</summary>
    public AudioClipData? Data => _data;

    /// <summary>True for the file extensions clips are decoded from.</summary>
    public static bool IsClipExtension(string extension) =>
        extension.Equals(WavExtension, StringComparison.OrdinalIgnoreCase) || extension.Equals(OggExtension, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Decodes a clip file with the installed decoder; throws <see cref="InvalidDataException"/>
    /// when the bytes do not decode or no decoder is installed.
    /// </summary>
    public static AudioClip Decode(string name, byte[] bytes, string extension)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(extension);
        if (!IsClipExtension(extension))
        {
            throw new InvalidDataException($"\"{extension}\" is not an audio clip extension");
        }

        var decoder = AudioSystem.Decoder ?? throw new InvalidDataException("no audio decoder is installed");
        var data = decoder.Decode(bytes, extension.ToLowerInvariant());
        if (data.Frequency <= 0 || data.Channels <= 0 || data.Frames <= 0)
        {
            data.Dispose();
            throw new InvalidDataException("the clip holds no samples");
        }

        data.KeepFor(streamed: (double)data.Frames / data.Frequency > StreamedAbove);
        return new AudioClip(name, data);
    }

    /// <summary>
    /// Copies interleaved samples in -1..1 from sample frame <paramref name="offsetSamples"/> on;
    /// false for a streamed or destroyed clip, or a range past the end.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        return _data != null && offsetSamples >= 0 && _data.ReadSamples(offsetSamples, data);
    }

    protected override void OnDestroyed()
    {
        AudioSystem.ClipDestroyed(this);
        _data?.Dispose();
        _data = null;
    }

    // Two clips over one decoder's data would give it back twice.
    internal override EngineObject CloneObject() => throw new NotSupportedException("an audio clip cannot be copied");
}
