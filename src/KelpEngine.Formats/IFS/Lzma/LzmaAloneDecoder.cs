using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace KelpEngine.IFS;

/// <summary>What one <see cref="LzmaAloneDecoder.Decode"/> call reached.</summary>
public enum LzmaCodeResult
{
    /// <summary>Progress made, or more input or output room is needed.</summary>
    Ok = 0,

    /// <summary>The content is complete: the stated unpacked size has been produced.</summary>
    End = 1,

    /// <summary>The stream is broken; <see cref="LzmaAloneDecoder.Error"/> says how.</summary>
    Error = 2,
}

/// <summary>
/// Incremental decoder of LZMA "alone" data (5 property bytes, the unpacked size as a 64-bit
/// little-endian integer, then the raw stream), built on the system's liblzma. The header is
/// given when the decoder is made; the raw stream is fed to <see cref="Decode"/> in pieces.
/// Only a known unpacked size is accepted.
/// </summary>
public sealed unsafe class LzmaAloneDecoder : IDisposable
{
    /// <summary>Length of the property bytes and the unpacked size in front of the stream.</summary>
    public const int HeaderSize = 13;

    private const uint SmallestDictionary = 4096;

    private LzmaNative.LzmaStream* _stream;
    private bool _ended;

    private LzmaAloneDecoder(LzmaNative.LzmaStream* stream, long unpackedSize)
    {
        _stream = stream;
        UnpackedSize = unpackedSize;
    }

    ~LzmaAloneDecoder() => Release();

    /// <summary>The unpacked size the header states.</summary>
    public long UnpackedSize { get; }

    /// <summary>Why the last <see cref="Decode"/> gave <see cref="LzmaCodeResult.Error"/>.</summary>
    public string? Error { get; private set; }

    /// <summary>The unpacked size stated in a header, which must hold at least <see cref="HeaderSize"/> bytes.</summary>
    public static long ReadUnpackedSize(ReadOnlySpan<byte> header) => BinaryPrimitives.ReadInt64LittleEndian(header.Slice(5, 8));

    /// <summary>A decoder for the stream behind <paramref name="header"/>, or null and the reason.</summary>
    public static LzmaAloneDecoder? Create(ReadOnlySpan<byte> header, out string error)
    {
        if (header.Length < HeaderSize)
        {
            error = "header of " + header.Length + " bytes, " + HeaderSize + " needed";
            return null;
        }

        long unpackedSize = ReadUnpackedSize(header);
        if (unpackedSize < 0)
        {
            error = "unpacked size " + unpackedSize + " is not a known size";
            return null;
        }

        Span<byte> own = stackalloc byte[HeaderSize];
        header[..HeaderSize].CopyTo(own);

        // No match can reach further back than the content is long, so a dictionary larger than
        // the content is never used; asking for less keeps a forged header from making the
        // library reserve gigabytes for a few bytes of output.
        uint dictionary = BinaryPrimitives.ReadUInt32LittleEndian(own.Slice(1, 4));
        ulong needed = Math.Max((ulong)unpackedSize, SmallestDictionary);
        if (dictionary > needed)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(own.Slice(1, 4), (uint)needed);
        }

        var stream = (LzmaNative.LzmaStream*)NativeMemory.AllocZeroed((nuint)sizeof(LzmaNative.LzmaStream));
        int ret = LzmaNative.lzma_alone_decoder(stream, ulong.MaxValue);
        if (ret != LzmaNative.LZMA_OK)
        {
            NativeMemory.Free(stream);
            error = LzmaNative.Describe(ret);
            return null;
        }

        var decoder = new LzmaAloneDecoder(stream, unpackedSize);

        // The library reads the header only while it has room to write, so it gets a byte of
        // room it cannot use yet: without stream bytes it produces nothing.
        byte scratch = 0;
        fixed (byte* input = own)
        {
            stream->NextIn = input;
            stream->AvailIn = HeaderSize;
            stream->NextOut = &scratch;
            stream->AvailOut = 1;
            ret = LzmaNative.lzma_code(stream, LzmaNative.LZMA_RUN);
            bool consumed = stream->AvailIn == 0;
            stream->NextIn = null;
            stream->NextOut = null;
            stream->AvailIn = 0;
            stream->AvailOut = 0;
            if (ret == LzmaNative.LZMA_STREAM_END)
            {
                decoder._ended = true;
            }
            else if (ret != LzmaNative.LZMA_OK || !consumed)
            {
                decoder.Dispose();
                error = ret == LzmaNative.LZMA_OK ? "header not accepted" : LzmaNative.Describe(ret);
                return null;
            }
        }

        error = string.Empty;
        return decoder;
    }

    /// <summary>
    /// Decodes from <paramref name="input"/> into <paramref name="output"/>. Pass
    /// <paramref name="finish"/> when <paramref name="input"/> holds all of the rest of the stream.
    /// A call that consumes and produces nothing while room remains means the input is used up.
    /// </summary>
    public LzmaCodeResult Decode(ReadOnlySpan<byte> input, Span<byte> output, bool finish, out int consumed, out int produced)
    {
        ObjectDisposedException.ThrowIf(_stream == null, this);
        consumed = 0;
        produced = 0;
        if (_ended)
        {
            return LzmaCodeResult.End;
        }

        int ret;
        fixed (byte* inPtr = input)
        fixed (byte* outPtr = output)
        {
            _stream->NextIn = inPtr;
            _stream->AvailIn = (nuint)input.Length;
            _stream->NextOut = outPtr;
            _stream->AvailOut = (nuint)output.Length;
            ret = LzmaNative.lzma_code(_stream, finish ? LzmaNative.LZMA_FINISH : LzmaNative.LZMA_RUN);
            consumed = input.Length - (int)_stream->AvailIn;
            produced = output.Length - (int)_stream->AvailOut;
            _stream->NextIn = null;
            _stream->NextOut = null;
            _stream->AvailIn = 0;
            _stream->AvailOut = 0;
        }

        switch (ret)
        {
            case LzmaNative.LZMA_OK:
            case LzmaNative.LZMA_BUF_ERROR when !finish:
                return LzmaCodeResult.Ok;
            case LzmaNative.LZMA_STREAM_END:
                _ended = true;
                return LzmaCodeResult.End;
            default:
                Error = LzmaNative.Describe(ret);
                return LzmaCodeResult.Error;
        }
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        if (_stream != null)
        {
            LzmaNative.lzma_end(_stream);
            NativeMemory.Free(_stream);
            _stream = null;
        }
    }
}
