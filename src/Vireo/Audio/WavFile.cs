using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Vireo.Core;

namespace Vireo.Audio;

/// <summary>
/// The format and sample frames of a RIFF WAVE file: integer PCM of 8, 16, 24 or 32 bits and
/// IEEE float of 32 or 64 bits, plain or in the extensible header, one to eight channels. A data
/// chunk that claims more bytes than the file holds is cut to the whole frames present, so a
/// broken download plays what arrived and never reads past the file.
/// </summary>
internal sealed class WavFile
{
    private const ushort PcmTag = 1;
    private const ushort FloatTag = 3;
    private const ushort ExtensibleTag = 0xFFFE;

    public const int MaxChannels = 8;

    public const int MaxRate = 384_000;

    private readonly byte[] _file;
    private readonly int _dataOffset;
    private readonly int _frameBytes;

    private WavFile(byte[] file, int channels, int rate, int bits, bool isFloat, int dataOffset, int frames)
    {
        _file = file;
        Channels = channels;
        Rate = rate;
        Bits = bits;
        IsFloat = isFloat;
        _dataOffset = dataOffset;
        _frameBytes = channels * bits / 8;
        Frames = frames;
    }

    public int Channels { get; }

    public int Rate { get; }

    /// <summary>Bits of one stored sample.</summary>
    public int Bits { get; }

    public bool IsFloat { get; }

    /// <summary>Whole sample frames present in the file.</summary>
    public int Frames { get; }

    /// <summary>Reads the header; an <see cref="InvalidDataException"/> says why the file is no clip this reader plays.</summary>
    public static WavFile Read(byte[] file)
    {
        if (file.Length == 0)
        {
            throw new InvalidDataException("the file is empty");
        }

        if (file.Length < 12 || !file.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !file.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a WAV clip: no RIFF WAVE header, so no data chunk");
        }

        long fmtAt = -1, fmtLength = 0, dataAt = -1, dataLength = 0;
        long offset = 12;
        while (offset + 8 <= file.Length)
        {
            var id = file.AsSpan((int)offset, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)offset + 4, 4));
            long body = offset + 8;
            long present = Math.Min(size, file.Length - body);
            if (id.SequenceEqual("fmt "u8) && fmtAt < 0)
            {
                (fmtAt, fmtLength) = (body, present);
            }
            else if (id.SequenceEqual("data"u8) && dataAt < 0)
            {
                (dataAt, dataLength) = (body, present);
            }

            offset = body + size + (size & 1);
        }

        if (dataAt < 0)
        {
            throw new InvalidDataException("not a WAV clip: no data chunk");
        }

        if (fmtAt < 0 || fmtLength < 16)
        {
            throw new InvalidDataException("not a WAV clip: no whole fmt chunk");
        }

        var fmt = file.AsSpan((int)fmtAt, (int)fmtLength);
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (tag == ExtensibleTag && fmt.Length >= 26)
        {
            // The sub-format's first two bytes are the plain tag it stands for.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }

        bool isFloat = tag == FloatTag;
        bool known = (tag == PcmTag && bits is 8 or 16 or 24 or 32) || (isFloat && bits is 32 or 64);
        if (!known)
        {
            throw new InvalidDataException($"not a WAV clip this engine decodes: format {tag} with {bits}-bit samples");
        }

        if (channels is < 1 or > MaxChannels || rate is < 1 or > MaxRate)
        {
            throw new InvalidDataException($"not a WAV clip this engine decodes: {channels} channels at {rate} Hz");
        }

        long frames = dataLength / (channels * bits / 8);
        if (frames == 0)
        {
            throw new InvalidDataException("not a WAV clip this engine decodes: its data chunk holds no whole sample frame");
        }

        if (frames * channels > DecodeLimits.MaxSamples)
        {
            throw new InvalidDataException($"the clip has {frames * channels} samples, more than the {DecodeLimits.MaxSamples} this engine decodes");
        }

        return new WavFile(file, channels, (int)rate, bits, isFloat, (int)dataAt, (int)frames);
    }

    /// <summary>Converts the samples of <paramref name="destination"/>.Length / channels frames from <paramref name="firstFrame"/> on to -1..1.</summary>
    public void ReadFrames(int firstFrame, Span<float> destination)
    {
        int bytes = Bits / 8;
        var source = _file.AsSpan(_dataOffset + (firstFrame * _frameBytes), destination.Length * bytes);
        switch (Bits)
        {
            case 8:
                for (int i = 0; i < destination.Length; i++)
                {
                    destination[i] = (source[i] - 128) / 128f;
                }

                break;
            case 16 when BitConverter.IsLittleEndian:
                var shorts = MemoryMarshal.Cast<byte, short>(source);
                for (int i = 0; i < destination.Length; i++)
                {
                    destination[i] = shorts[i] * (1f / 32768);
                }

                break;
            case 16:
                for (int i = 0; i < destination.Length; i++)
                {
                    destination[i] = BinaryPrimitives.ReadInt16LittleEndian(source[(i * 2)..]) / 32768f;
                }

                break;
            case 24:
                for (int i = 0; i < destination.Length; i++)
                {
                    int at = i * 3;
                    int value = source[at] | (source[at + 1] << 8) | ((sbyte)source[at + 2] << 16);
                    destination[i] = value / 8388608f;
                }

                break;
            case 32 when IsFloat:
                for (int i = 0; i < destination.Length; i++)
                {
                    destination[i] = Clean(BinaryPrimitives.ReadSingleLittleEndian(source[(i * 4)..]));
                }

                break;
            case 32:
                for (int i = 0; i < destination.Length; i++)
                {
                    destination[i] = BinaryPrimitives.ReadInt32LittleEndian(source[(i * 4)..]) / 2147483648f;
                }

                break;
            default:
                for (int i = 0; i < destination.Length; i++)
                {
                    destination[i] = Clean((float)BinaryPrimitives.ReadDoubleLittleEndian(source[(i * 8)..]));
                }

                break;
        }
    }

    // A float file may hold anything; the mixer gets full scale at most and never NaN.
    private static float Clean(float sample) => float.IsNaN(sample) ? 0f : Math.Clamp(sample, -1f, 1f);
}
