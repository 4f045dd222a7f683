namespace Vireo.Audio;

/// <summary>
/// A sound device. The engine keeps every source's state and position by the frame clock and
/// tells the device only what to start, how loud, and what to pause or stop; without a device
/// the same state runs in silence. Voices are numbered by the device from 1; a voice lives until
/// the engine stops it, also after its sound has run out, so a number is never reused under the
/// engine's feet. All calls come from the main thread.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Opens the device; false when there is none to open.</summary>
    bool Open();

    void Close();

    /// <summary>Starts <paramref name="clip"/> from its beginning at <paramref name="gain"/>; 0 when it cannot be played.</summary>
    int StartVoice(AudioClip clip, bool loop, float gain);

    void SetVoiceGain(int voice, float gain);

    void SetVoiceLoop(int voice, bool loop);

    void PauseVoice(int voice);

    void ResumeVoice(int voice);

    void StopVoice(int voice);

    /// <summary>Gives back what the device made for <paramref name="clip"/>; its voices are stopped already.</summary>
    void ReleaseClip(AudioClip clip);

    /// <summary>Once a frame: feeds streamed voices and restarts looping ones.</summary>
    void Update();
}
