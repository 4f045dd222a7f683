namespace Vireo.Audio;

/// <summary>
/// What a decoder made of a clip's file: its format and either its samples (clips played from
/// memory) or what a device needs to stream it. A decoder owns what it allocated and gives it
/// back in <see cref="Dispose"/>.
/// </summary>
public abstract class AudioClipData : IDisposable
{
    /// <summary>Sample frames per second.</summary>
    public abstract int Frequency { get; }

    public abstract int Channels { get; }

    /// <summary>Bits per decoded sample (16 or 32; a decoder may widen 8-bit files).</summary>
    public abstract int BitsPerSample { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public abstract int Frames { get; }

    /// <summary>True when only what streaming needs is kept, not the decoded samples.</summary>
    public abstract bool IsStreamed { get; }

    /// <summary>
    /// Copies interleaved samples in -1..1, starting at frame <paramref name="frameOffset"/>, into
    /// <paramref name="destination"/>; false when the clip is streamed or the range runs past its end.
    /// </summary>
    public abstract bool ReadSamples(int frameOffset, Span<float> destination);

    /// <summary>For a streamed clip, a new reader of its samples from the first frame; null otherwise.</summary>
    public virtual ClipStream? OpenStream() => null;

    /// <summary>Keeps what playing needs: the encoded file for a streamed clip, the decoded samples otherwise.</summary>
    public abstract void KeepFor(bool streamed);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);
}
