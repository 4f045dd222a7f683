namespace Vireo.Audio;

/// <summary>
/// Reads a streamed clip's samples from its encoded file a piece at a time, for a device that
/// plays it. A stream that meets damage part way ends there and says why in <see cref="Error"/>.
/// </summary>
public abstract class ClipStream : IDisposable
{
    public abstract int Channels { get; }

    /// <summary>Why the stream ended before the clip did; null while it is whole.</summary>
    public string? Error { get; protected set; }

    /// <summary>
    /// Fills <paramref name="destination"/> with interleaved samples in -1..1, whole frames only;
    /// the number of frames read, 0 at the end of the clip.
    /// </summary>
    public abstract int Read(Span<float> destination);

    /// <summary>Starts again from the first frame.</summary>
    public abstract void Rewind();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
