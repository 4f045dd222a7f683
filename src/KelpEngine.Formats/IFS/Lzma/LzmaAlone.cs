using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace KelpEngine.IFS;

/// <summary>Whole-buffer LZMA "alone" decoding and encoding on the system's liblzma.</summary>
public static unsafe class LzmaAlone
{
    // The output grows with what the stream really produces, from a start sized by the input,
    // so a header that states a huge size costs nothing until the stream backs it up.
    private const int InitialOutput = 64 * 1024;
    private const int InputRatioGuess = 4;

    /// <summary>
    /// Decodes a whole payload (header and stream) into an array of exactly the stated size.
    /// False with the reason when the header is refused, the stream is broken or truncated, or
    /// it ends at another size than the header states.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> payload, out byte[] content, out string error)
    {
        content = [];
        if (payload.Length < LzmaAloneDecoder.HeaderSize)
        {
            error = "payload of " + payload.Length + " bytes is shorter than its " + LzmaAloneDecoder.HeaderSize + "-byte header";
            return false;
        }

        long size = LzmaAloneDecoder.ReadUnpackedSize(payload);
        if (size > Array.MaxLength)
        {
            error = "unpacked size " + size + " is too large";
            return false;
        }

        using LzmaAloneDecoder? decoder = LzmaAloneDecoder.Create(payload, out error);
        if (decoder == null)
        {
            return false;
        }

        ReadOnlySpan<byte> stream = payload[LzmaAloneDecoder.HeaderSize..];
        int capacity = (int)Math.Min(size, Math.Max(InitialOutput, (long)stream.Length * InputRatioGuess));
        byte[] output = capacity == 0 ? [] : GC.AllocateUninitializedArray<byte>(capacity);
        int read = 0;
        int written = 0;

        // The library decodes only while it has room to write, even when all that is left is the
        // end marker; once the content is complete it gets a byte of room it must not use.
        Span<byte> beyond = stackalloc byte[1];
        while (true)
        {
            if (written == output.Length && output.Length < size)
            {
                var larger = GC.AllocateUninitializedArray<byte>((int)Math.Min(size, (long)output.Length * 2));
                output.AsSpan(0, written).CopyTo(larger);
                output = larger;
            }

            Span<byte> room = written < output.Length ? output.AsSpan(written) : beyond;
            LzmaCodeResult result = decoder.Decode(stream[read..], room, true, out int consumed, out int produced);
            read += consumed;
            if (written == output.Length && produced > 0)
            {
                error = "stream goes on beyond its stated size of " + size + " bytes";
                return false;
            }

            written += produced;
            if (result == LzmaCodeResult.End)
            {
                break;
            }

            if (result == LzmaCodeResult.Error)
            {
                error = decoder.Error + " after " + written + " of " + size + " bytes";
                return false;
            }

            if (consumed == 0 && produced == 0)
            {
                error = written == size
                    ? "stream is cut short after its " + size + " bytes of content"
                    : "stream ends after " + written + " of " + size + " bytes";
                return false;
            }
        }

        if (written != size)
        {
            error = "stream ends after " + written + " of " + size + " bytes";
            return false;
        }

        content = output;
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Encodes <paramref name="data"/> as "alone" data with a liblzma preset (0 fastest to 9
    /// smallest), with the true unpacked size in the header. The stream also carries an end
    /// marker, which decoders that know the size accept.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<byte> data, int preset = 6)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(preset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(preset, 9);

        void* options = NativeMemory.AllocZeroed(LzmaNative.OptionsSize);
        var stream = (LzmaNative.LzmaStream*)NativeMemory.AllocZeroed((nuint)sizeof(LzmaNative.LzmaStream));
        try
        {
            if (LzmaNative.lzma_lzma_preset(options, (uint)preset) != 0)
            {
                throw new InvalidOperationException("liblzma refused preset " + preset);
            }

            int ret = LzmaNative.lzma_alone_encoder(stream, options);
            if (ret != LzmaNative.LZMA_OK)
            {
                throw new InvalidOperationException("liblzma encoder: " + LzmaNative.Describe(ret));
            }

            byte[] output = new byte[Math.Max(4096, data.Length / 2 + 64)];
            int written = 0;
            fixed (byte* input = data)
            {
                stream->NextIn = input;
                stream->AvailIn = (nuint)data.Length;
                while (true)
                {
                    if (written == output.Length)
                    {
                        Array.Resize(ref output, (int)Math.Min(Array.MaxLength, (long)output.Length * 2));
                    }

                    fixed (byte* outPtr = output)
                    {
                        stream->NextOut = outPtr + written;
                        stream->AvailOut = (nuint)(output.Length - written);
                        ret = LzmaNative.lzma_code(stream, LzmaNative.LZMA_FINISH);
                        written = output.Length - (int)stream->AvailOut;
                        stream->NextOut = null;
                    }

                    if (ret == LzmaNative.LZMA_STREAM_END)
                    {
                        break;
                    }

                    if (ret != LzmaNative.LZMA_OK)
                    {
                        throw new InvalidOperationException("liblzma encoder: " + LzmaNative.Describe(ret));
                    }
                }

                stream->NextIn = null;
            }

            // The library writes "size unknown"; the archive states the true size.
            BinaryPrimitives.WriteInt64LittleEndian(output.AsSpan(5, 8), data.Length);
            Array.Resize(ref output, written);
            return output;
        }
        finally
        {
            LzmaNative.lzma_end(stream);
            NativeMemory.Free(stream);
            NativeMemory.Free(options);
        }
    }
}
