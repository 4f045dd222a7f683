using NVorbis;

namespace Vireo.Audio;

/// <summary>
/// An Ogg Vorbis clip decoded a piece at a time. Whatever the decoder throws on a damaged
/// packet ends the stream with <see cref="ClipStream.Error"/> set; it never reaches the caller.
/// </summary>
internal sealed class VorbisClipStream : ClipStream
{
    private readonly byte[] _file;
    private VorbisReader? _reader;

    public VorbisClipStream(byte[] file)
    {
        _file = file;
        _reader = Open(file);
        Channels = _reader.Channels;
        SampleRate = _reader.SampleRate;
    }

    public override int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Frames the stream's last page says it holds; the decoder finds it by a look at the file's end.</summary>
    public long TotalFrames => _reader?.TotalSamples ?? 0;

    /// <summary>Opens the reader; a file the decoder refuses is an <see cref="InvalidDataException"/>.</summary>
    internal static VorbisReader Open(byte[] file)
    {
        try
        {
            return new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
        }
        catch (Exception e)
        {
            // The decoder's own checks throw exceptions of any kind, its own messages in them.
            throw new InvalidDataException("not an Ogg Vorbis clip: " + e.Message, e);
        }
    }

    public override int Read(Span<float> destination)
    {
        if (_reader == null || Error != null)
        {
            return 0;
        }

        var whole = destination[..(destination.Length / Channels * Channels)];
        try
        {
            return _reader.ReadSamples(whole) / Channels;
        }
        catch (Exception e)
        {
            // The decoder's own checks stop a damaged packet with an exception of any kind.
            Error = "the Vorbis stream is damaged: " + e.Message;
            return 0;
        }
    }

    public override void Rewind()
    {
        if (Error != null)
        {
            return;
        }

        _reader?.Dispose();
        _reader = null;
        try
        {
            _reader = Open(_file);
        }
        catch (InvalidDataException e)
        {
            Error = e.Message;
        }
    }

    protected override void Dispose(bool disposing)
    {
        _reader?.Dispose();
        _reader = null;
    }
}
