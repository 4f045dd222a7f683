namespace Vireo.Audio;

/// <summary>Turns the bytes of a clip file into samples; the engine's own <see cref="ClipDecoder"/> is installed from the start.</summary>
public interface IAudioDecoder
{
    /// <summary>
    /// Decodes <paramref name="bytes"/> of a file with <paramref name="extension"/> (".wav",
    /// ".ogg"); throws <see cref="InvalidDataException"/> when they are not such a clip.
    /// </summary>
    AudioClipData Decode(byte[] bytes, string extension);
}
