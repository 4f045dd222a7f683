using Vireo.Core;

namespace Vireo.Audio;

/// <summary>
/// The engine's audio: the decoder clips are made with, the sound device if one opened, and the
/// sources that play. The frame loop calls <see cref="Update"/> once a frame; it moves every
/// playing source on by the frame's time and allocates nothing.
/// </summary>
public static class AudioSystem
{
    public const string NoDeviceWarning = "Audio: no sound device could be opened; sources play in silence";

    private static readonly List<AudioSource> Active = new(128);

    /// <summary>Decodes clip files: managed WAV and Ogg Vorbis readers unless a program puts another in place.</summary>
    public static IAudioDecoder? Decoder { get; set; } = new ClipDecoder();

    /// <summary>The open sound device; null while sources play in silence.</summary>
    public static IAudioOutput? Output { get; private set; }

    /// <summary>Sources that play or are paused.</summary>
    public static int ActiveSourceCount => Active.Count;

    /// <summary>Opens <paramref name="output"/> as the sound device; when it does not open, one warning and silence.</summary>
    public static bool OpenOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        CloseOutput();
        if (!output.Open())
        {
            Debug.LogWarning(NoDeviceWarning);
            return false;
        }

        Output = output;
        return true;
    }

    /// <summary>Closes the sound device; what plays goes on in silence.</summary>
    public static void CloseOutput()
    {
        var output = Output;
        if (output == null)
        {
            return;
        }

        for (int i = 0; i < Active.Count; i++)
        {
            Active[i].ForgetVoices(output);
        }

        Output = null;
        output.Close();
    }

    /// <summary>Once a frame: sources move on by <paramref name="deltaTime"/> seconds, those that ended leave.</summary>
    public static void Update(float deltaTime)
    {
        var output = Output;
        for (int i = Active.Count - 1; i >= 0; i--)
        {
            if (!Active[i].Advance(deltaTime, output))
            {
                RemoveAt(i);
            }
        }

        output?.Update();
    }

    /// <summary>Stops everything; the engine calls it when it starts and when it shuts down.</summary>
    internal static void Reset()
    {
        for (int i = Active.Count - 1; i >= 0; i--)
        {
            Active[i].Silence();
        }

        Active.Clear();
    }

    internal static void Register(AudioSource source)
    {
        if (source.ActiveIndex >= 0)
        {
            return;
        }

        source.ActiveIndex = Active.Count;
        Active.Add(source);
    }

    internal static void UnregisterIfIdle(AudioSource source)
    {
        if (source.ActiveIndex >= 0 && !source.IsPlaying && !source.IsPaused)
        {
            RemoveAt(source.ActiveIndex);
        }
    }

    internal static void ClipDestroyed(AudioClip clip)
    {
        for (int i = Active.Count - 1; i >= 0; i--)
        {
            if (!Active[i].ForgetClip(clip))
            {
                RemoveAt(i);
            }
        }

        Output?.ReleaseClip(clip);
    }

    private static void RemoveAt(int index)
    {
        int last = Active.Count - 1;
        Active[index].ActiveIndex = -1;
        if (index != last)
        {
            Active[index] = Active[last];
            Active[index].ActiveIndex = index;
        }

        Active.RemoveAt(last);
    }
}
