/*
 * Feeds a known run of seven packages straight into Transporter.processBytes and compares what its
 * callback hands on with what went in. Cut turns the name of a split into consecutive ranges that
 * cover the whole stream, so the transporter has to carry half-read headers and bodies from one
 * call to the next. The socket is never connected; it is there for the constructor. xUnit builds a
 * new instance for each case, so the package list and the reader state start fresh.
 */
using System.Net.Sockets;
using KelpEngine.Pomelo;

namespace KelpEngine.Tests.Net.Pomelo;

/// <summary>The stream reader cuts any split of the byte stream into the same whole packages.</summary>
public sealed class FramingTests : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<byte[]> _packages = [];
    private readonly Transporter _transporter;

    public FramingTests()
    {
        // The list keeps the arrays it is handed without copying, so a buffer reused for a later
        // package would show up as wrong content in the comparisons.
        _transporter = new Transporter(_socket, _packages.Add);
    }

    /// <summary>
    /// Mixes packages without a body between small and large ones. The 70000-byte body needs the
    /// third length byte, as two reach only 65535.
    /// </summary>
    private static readonly byte[][] Stream =
    [
        PackageProtocol.encode(PackageType.PKG_HANDSHAKE, "{\"code\":200}"u8),
        PackageProtocol.encode(PackageType.PKG_HEARTBEAT),
        PackageProtocol.encode(PackageType.PKG_DATA, Fill(3000)),
        PackageProtocol.encode(PackageType.PKG_HEARTBEAT),
        PackageProtocol.encode(PackageType.PKG_DATA, Fill(1)),
        PackageProtocol.encode(PackageType.PKG_DATA, Fill(70000)),
        PackageProtocol.encode(PackageType.PKG_KICK),
    ];

    public static TheoryData<string> Splits() => new() { "whole", "byte by byte", "random 1", "random 2", "random 3", "inside every header", "1024-byte reads" };

    [Theory]
    [MemberData(nameof(Splits))]
    public void EverySplitGivesTheSamePackages(string split)
    {
        byte[] all = [.. Stream.SelectMany(p => p)];

        foreach (var (offset, count) in Cut(all.Length, split))
        {
            // The last argument is the end position, not a count.
            _transporter.processBytes(all, offset, offset + count);
        }

        Assert.Equal(Stream.Length, _packages.Count);
        for (int i = 0; i < Stream.Length; i++)
        {
            Assert.Equal(Stream[i], _packages[i]);
        }

        // Back at reading a header means that no half-read package is left over.
        Assert.Equal(TransportState.readHead, _transporter.State);
    }

    /// <summary>
    /// No body byte follows such a header, so the package has to be handed on at the header's last
    /// byte; waiting for another read would hold it back.
    /// </summary>
    [Fact]
    public void AHeaderOnlyPackageEndingAReadCompletesAtOnce()
    {
        byte[] data = PackageProtocol.encode(PackageType.PKG_DATA, Fill(10));
        byte[] beat = PackageProtocol.encode(PackageType.PKG_HEARTBEAT);
        byte[] read = [.. data, .. beat];

        _transporter.processBytes(read, 0, read.Length);

        Assert.Equal([data, beat], _packages);
    }

    [Fact]
    public void NothingIsHandedOnOnceClosed()
    {
        byte[] half = PackageProtocol.encode(PackageType.PKG_DATA, Fill(10));
        // Six bytes are the four of the header and two of the body, so the close falls in the
        // middle of a package that the next call would complete.
        _transporter.processBytes(half, 0, 6);
        _transporter.close();
        _transporter.processBytes(half, 6, half.Length);

        Assert.Empty(_packages);
        Assert.Equal(TransportState.closed, _transporter.State);
    }

    public void Dispose() => _socket.Dispose();

    /// <summary>
    /// The length is also the seed, so equal lengths give equal bytes.
    /// </summary>
    private static byte[] Fill(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    private static IEnumerable<(int Offset, int Count)> Cut(int length, string split)
    {
        switch (split)
        {
            case "whole":
                yield return (0, length);
                yield break;
            case "byte by byte":
                for (int i = 0; i < length; i++)
                {
                    yield return (i, 1);
                }

                yield break;
            case "inside every header":
                {
                    // Each read ends two bytes into the next package's header.
                    int at = 0;
                    foreach (var package in Stream)
                    {
                        // With 16 bytes in the first package, the reads are 0 to 18, 18 to 22 and
                        // so on. The last package has no successor, so its end is held to the
                        // stream's length.
                        int end = Math.Min(length, at + package.Length + 2);
                        int from = at == 0 ? 0 : at + 2;
                        if (end > from)
                        {
                            yield return (from, end - from);
                        }

                        at += package.Length;
                    }

                    yield break;
                }

            case "1024-byte reads":
                for (int i = 0; i < length; i += 1024)
                {
                    // The stream's 73041 bytes make 71 full reads and a last one of 337.
                    yield return (i, Math.Min(1024, length - i));
                }

                yield break;
            default:
                {
                    var random = new Random(split.GetHashCode(StringComparison.Ordinal) & 0xFFFF);
                    for (int i = 0; i < length;)
                    {
                        // Reads of 1 to 8 bytes, the last one shortened to what is left.
                        int count = Math.Min(length - i, random.Next(1, 9));
                        yield return (i, count);
                        i += count;
                    }

                    yield break;
                }
        }
    }
}
