using Vireo.Core;

namespace Vireo.Audio;

/// <summary>
/// WAV and Ogg Vorbis clips decoded by managed code only, so a damaged or crafted file from a
/// download ends in an <see cref="InvalidDataException"/>, never in a fault of native code. A
/// clip longer than <see cref="AudioClip.StreamedAbove"/> keeps its file and is decoded while it
/// plays; a shorter one is decoded at once. No clip past <see cref="DecodeLimits.MaxSamples"/>
/// is decoded at all.
/// </summary>
public sealed class ClipDecoder : IAudioDecoder
{
    public AudioClipData Decode(byte[] bytes, string extension)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(extension);
        return extension switch
        {
            AudioClip.WavExtension => DecodeWav(bytes),
            AudioClip.OggExtension => DecodeOgg(bytes),
            _ => throw new InvalidDataException($"\"{extension}\" is not an audio clip extension"),
        };
    }

    private static AudioClipData DecodeWav(byte[] bytes)
    {
        var wav = WavFile.Read(bytes);
        float[]? samples = null;
        if (!IsStreamed(wav.Frames, wav.Rate))
        {
            samples = new float[(long)wav.Frames * wav.Channels];
            wav.ReadFrames(0, samples);
        }

        // Widened as the clip's callers always knew them: 8 and 16 bits as 16, deeper ones as 32.
        int bits = wav.Bits <= 16 ? 16 : 32;
        return new DecodedClipData(wav.Rate, wav.Channels, bits, wav.Frames, samples, () => new WavClipStream(wav));
    }

    private static AudioClipData DecodeOgg(byte[] bytes)
    {
        if (OggPages.Check(bytes) is { } problem)
        {
            throw new InvalidDataException("not an Ogg Vorbis clip: " + problem);
        }

        // The reader that reads the headers decodes a short clip too: setting up a reader builds
        // the codebooks' tables, which costs as much as decoding a second of sound.
        var probe = new VorbisClipStream(bytes);
        try
        {
            return DecodeOgg(bytes, probe);
        }
        finally
        {
            probe.Dispose();
        }
    }

    private static AudioClipData DecodeOgg(byte[] bytes, VorbisClipStream probe)
    {
        long frames;
        try
        {
            frames = probe.TotalFrames;
        }
        catch (Exception e)
        {
            throw new InvalidDataException("not an Ogg Vorbis clip: " + e.Message, e);
        }

        int channels = probe.Channels, rate = probe.SampleRate;
        if (channels is < 1 or > WavFile.MaxChannels || rate is < 1 or > WavFile.MaxRate)
        {
            throw new InvalidDataException($"not an Ogg Vorbis clip this engine decodes: {channels} channels at {rate} Hz");
        }

        if (frames <= 0)
        {
            throw new InvalidDataException("the Ogg Vorbis clip holds no samples");
        }

        if (frames * channels > DecodeLimits.MaxSamples)
        {
            throw new InvalidDataException($"the clip has {frames * channels} samples, more than the {DecodeLimits.MaxSamples} this engine decodes");
        }

        float[]? samples = null;
        int length = (int)frames;
        if (!IsStreamed(length, rate))
        {
            samples = DecodedClipData.ReadAll(probe, length, channels);
        }

        // Reported as the 16 bits the clip always had here; the samples themselves stay floats.
        return new DecodedClipData(rate, channels, 16, length, samples, () => new VorbisClipStream(bytes));
    }

    private static bool IsStreamed(int frames, int rate) => (double)frames / rate > AudioClip.StreamedAbove;
}
