namespace Vireo.Audio;

/// <summary>Turns the bytes of a clip file into samples; the window backend's project provides one.</summary>
public interface IAudioDecoder
{
    /// <summary>
    /// Decodes <paramref name="bytes"/> of a file with <paramref name="extension"/> (".wav",
    /// ".ogg"); throws <see cref="InvalidDataException"/> when they are not such a clip.
    /// </summary>
    AudioClipData Decode(byte[] bytes, string extension);
}
