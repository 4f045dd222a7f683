/*
 * Turns the bytes of a clip into a Raylib wave in steps that each throw InvalidDataException on
 * failure. Ogg bytes must pass the page check and WAV bytes go through WavChunks.Mend before
 * native code sees them. The wave and the bytes it was decoded from then go together into a
 * RaylibClipData, which RaylibAudioOutput plays.
 */
using Raylib_cs;
using Vireo.Audio;
using Rl = Raylib_cs.Raylib;

namespace Vireo.Raylib;

/// <summary>Decodes WAV and Ogg Vorbis clips with Raylib's wave loader, which needs no sound device or window.</summary>
public sealed class RaylibAudioDecoder : IAudioDecoder
{
    /// <summary>Makes this the engine's decoder unless one is installed.</summary>
    public static void Install() => AudioSystem.Decoder ??= new RaylibAudioDecoder();

    public AudioClipData Decode(byte[] bytes, string extension)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(extension);
        if (extension == AudioClip.OggExtension && OggPages.Check(bytes) is { } problem)
        {
            throw new InvalidDataException("not an Ogg Vorbis clip: " + problem);
        }

        // Reached by non-Ogg clips; the page check has already refused an empty Ogg file.
        if (bytes.Length == 0)
        {
            throw new InvalidDataException("the file is empty");
        }

        var decoded = bytes;
        if (extension == AudioClip.WavExtension)
        {
            decoded = WavChunks.Mend(bytes) ?? throw new InvalidDataException("not a WAV clip: no data chunk");
        }

        var wave = Rl.LoadWaveFromMemory(extension, decoded);
        if (!Rl.IsWaveValid(wave) || wave.SampleCount == 0)
        {
            Rl.UnloadWave(wave);
            throw new InvalidDataException(extension == AudioClip.OggExtension ? "not an Ogg Vorbis clip" : "not a WAV clip this engine decodes");
        }

        // Widths other than 8, 16 or 32 bits, such as 24, become 16 bits; rate and channels stay.
        if (wave.SampleSize is not (8 or 16 or 32))
        {
            Rl.WaveFormat(ref wave, (int)wave.SampleRate, 16, (int)wave.Channels);
        }

        return new RaylibClipData(wave, decoded, extension);
    }
}
