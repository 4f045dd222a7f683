namespace Vireo.Bundles;

/// <summary>
/// A bundle's open file as the zip reader sees it: reads and seeks go to the file, but its length
/// is the one it had when opened. The zip reader asks for the length several times for every
/// entry it opens, and a file stream asks the system each time. The updater writes a new bundle
/// beside the old one and renames it over it, which leaves an open file as it was; a file changed
/// in place anyway still fails the length and CRC-32 checks of every entry read from it.
/// </summary>
internal sealed class BundleFileStream : Stream
{
    private readonly FileStream _file;
    private readonly long _length;

    public BundleFileStream(FileStream file)
    {
        _file = file;
        _length = file.Length;
    }

    public override bool CanRead => _file.CanRead;

    public override bool CanSeek => _file.CanSeek;

    public override bool CanWrite => false;

    public override long Length => _length;

    public override long Position
    {
        get => _file.Position;
        set => _file.Position = value;
    }

    public override int Read(byte[] buffer, int offset, int count) => _file.Read(buffer, offset, count);

    public override int Read(Span<byte> buffer) => _file.Read(buffer);

    public override int ReadByte() => _file.ReadByte();

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => _file.ReadAsync(buffer, offset, count, cancellationToken);

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => _file.ReadAsync(buffer, cancellationToken);

    public override long Seek(long offset, SeekOrigin origin) => origin == SeekOrigin.End ? _file.Seek(_length + offset, SeekOrigin.Begin) : _file.Seek(offset, origin);

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _file.Dispose();
        }

        base.Dispose(disposing);
    }
}
