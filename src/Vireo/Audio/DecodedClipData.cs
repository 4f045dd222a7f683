namespace Vireo.Audio;

/// <summary>
/// A clip decoded by managed code: its samples as floats for a clip held in memory, or its
/// encoded file and a way to stream it. Nothing here is native memory, so a finalizer has
/// nothing to give back.
/// </summary>
internal sealed class DecodedClipData : AudioClipData
{
    private readonly Func<ClipStream> _openStream;
    private float[]? _samples;
    private bool _streamed;
    private bool _disposed;

    /// <param name="samples">Interleaved samples of every frame, or null when the clip is long enough to be streamed.</param>
    /// <param name="openStream">Opens a stream of the clip from its first frame.</param>
    public DecodedClipData(int frequency, int channels, int bitsPerSample, int frames, float[]? samples, Func<ClipStream> openStream)
    {
        Frequency = frequency;
        Channels = channels;
        BitsPerSample = bitsPerSample;
        Frames = frames;
        _samples = samples;
        _openStream = openStream;
        _streamed = samples == null;
    }

    public override int Frequency { get; }

    public override int Channels { get; }

    public override int BitsPerSample { get; }

    public override int Frames { get; }

    public override bool IsStreamed => _streamed;

    public override bool ReadSamples(int frameOffset, Span<float> destination)
    {
        if (_samples == null || frameOffset < 0 || destination.Length % Channels != 0 || (long)frameOffset + (destination.Length / Channels) > Frames)
        {
            return false;
        }

        _samples.AsSpan(frameOffset * Channels, destination.Length).CopyTo(destination);
        return true;
    }

    public override ClipStream? OpenStream() => _streamed && !_disposed ? _openStream() : null;

    public override void KeepFor(bool streamed)
    {
        if (streamed)
        {
            _samples = null;
            _streamed = true;
        }
        else if (_samples == null)
        {
            _samples = ReadAll(_openStream(), Frames, Channels);
            _streamed = false;
        }
    }

    /// <summary>Every sample of a stream of <paramref name="frames"/> frames; a stream that ends early leaves the rest silent, one that fails is refused.</summary>
    internal static float[] ReadAll(ClipStream stream, int frames, int channels)
    {
        using (stream)
        {
            var samples = new float[(long)frames * channels];
            int done = 0;
            while (done < frames)
            {
                int read = stream.Read(samples.AsSpan(done * channels));
                if (read == 0)
                {
                    break;
                }

                done += read;
            }

            if (stream.Error != null)
            {
                throw new InvalidDataException(stream.Error);
            }

            return samples;
        }
    }

    protected override void Dispose(bool disposing)
    {
        _samples = null;
        _disposed = true;
    }
}
