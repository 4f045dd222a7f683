using Raylib_cs;
using Vireo.Audio;
using Rl = Raylib_cs.Raylib;

namespace Vireo.Raylib;

/// <summary>
/// Raylib's sound device, playing samples the engine decoded; no clip file reaches Raylib's own
/// decoders. A clip held in memory becomes one Raylib sound, and every voice of it an alias of
/// that sound, so one clip plays over itself; a streamed clip plays as one audio stream per
/// voice, fed once a frame from the clip's own stream reader. Raylib's sounds do not loop, so a
/// looping voice is started again when it has run out.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames of each of a stream's two buffers: 93 ms at 44.1 kHz, so a slow frame does not starve it.</summary>
    private const int StreamFrames = 4096;

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private float[] _feed = [];
    private Voice[] _voices = new Voice[64];
    private int _voiceCount;
    private bool _open;

    public bool Open()
    {
        if (!_open)
        {
            // A missing device is told by the audio layer in one line: neither the sound
            // library's lines nor the window library's own warning go to the console.
            AlsaErrors.Silence();
            Rl.SetTraceLogLevel(TraceLogLevel.Error);
            Rl.InitAudioDevice();
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            _open = Rl.IsAudioDeviceReady();
        }

        return _open;
    }

    public void Close()
    {
        if (!_open)
        {
            return;
        }

        // Voices go before sounds, because an alias plays the sample data of the sound it was made
        // from.
        for (int i = 0; i < _voiceCount; i++)
        {
            Release(ref _voices[i]);
        }

        foreach (var sound in _sounds.Values)
        {
            Rl.UnloadSound(sound);
        }

        _sounds.Clear();
        _voiceCount = 0;
        Rl.CloseAudioDevice();
        _open = false;
    }

    public int StartVoice(AudioClip clip, bool loop, float gain)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_open || clip.Data is not { } data)
        {
            return 0;
        }

        if (data.IsStreamed)
        {
            return StartStream(clip, data, loop, gain);
        }

        if (!_sounds.TryGetValue(clip, out var sound))
        {
            if (!TryLoadSound(data, out sound))
            {
                return 0;
            }

            _sounds[clip] = sound;
        }

        int slot = FreeSlot();
        ref var voice = ref _voices[slot];
        voice = new Voice { InUse = true, Clip = clip, Loop = loop, Sound = Rl.LoadSoundAlias(sound) };
        Rl.SetSoundVolume(voice.Sound, gain);
        Rl.PlaySound(voice.Sound);
        return slot + 1;
    }

    public void SetVoiceGain(int voice, float gain)
    {
        if (TryGet(voice, out var v))
        {
            if (v.IsStream)
            {
                Rl.SetAudioStreamVolume(v.Stream, gain);
            }
            else
            {
                Rl.SetSoundVolume(v.Sound, gain);
            }
        }
    }

    public void SetVoiceLoop(int voice, bool loop)
    {
        if (TryGet(voice, out _))
        {
            ref var v = ref _voices[voice - 1];
            v.Loop = loop;
        }
    }

    public void PauseVoice(int voice) => SetPaused(voice, true);

    public void ResumeVoice(int voice) => SetPaused(voice, false);

    public void StopVoice(int voice)
    {
        if (TryGet(voice, out _))
        {
            Release(ref _voices[voice - 1]);
        }
    }

    public void ReleaseClip(AudioClip clip)
    {
        for (int i = 0; i < _voiceCount; i++)
        {
            if (_voices[i].InUse && ReferenceEquals(_voices[i].Clip, clip))
            {
                Release(ref _voices[i]);
            }
        }

        if (_sounds.Remove(clip, out var sound))
        {
            Rl.UnloadSound(sound);
        }
    }

    public void Update()
    {
        for (int i = 0; i < _voiceCount; i++)
        {
            ref var v = ref _voices[i];
            if (!v.InUse || v.Paused)
            {
                continue;
            }

            if (v.IsStream)
            {
                Feed(ref v);
            }
            else if (v.Loop && !Rl.IsSoundPlaying(v.Sound))
            {
                Rl.PlaySound(v.Sound);
            }
        }
    }

    /// <summary>A Raylib sound of a clip's decoded samples, as 32-bit floats; Raylib copies them into its own buffer.</summary>
    private static bool TryLoadSound(AudioClipData data, out Sound sound)
    {
        var samples = new float[(long)data.Frames * data.Channels];
        sound = default;
        if (!data.ReadSamples(0, samples))
        {
            return false;
        }

        fixed (float* at = samples)
        {
            var wave = new Wave { SampleCount = (uint)data.Frames, SampleRate = (uint)data.Frequency, SampleSize = 32, Channels = (uint)data.Channels, Data = at };
            sound = Rl.LoadSoundFromWave(wave);
        }

        return Rl.IsSoundValid(sound);
    }

    private int StartStream(AudioClip clip, AudioClipData data, bool loop, float gain)
    {
        var reader = data.OpenStream();
        if (reader == null)
        {
            return 0;
        }

        Rl.SetAudioStreamBufferSizeDefault(StreamFrames);
        var stream = Rl.LoadAudioStream((uint)data.Frequency, 32, (uint)data.Channels);
        if (!Rl.IsAudioStreamValid(stream))
        {
            reader.Dispose();
            return 0;
        }

        int slot = FreeSlot();
        ref var voice = ref _voices[slot];
        voice = new Voice { InUse = true, Clip = clip, Loop = loop, IsStream = true, Stream = stream, Reader = reader };
        Rl.SetAudioStreamVolume(stream, gain);

        // Both buffers are filled before it starts, so the first frames are never silence.
        Feed(ref voice);
        Rl.PlayAudioStream(stream);
        return slot + 1;
    }

    /// <summary>Refills the buffers the stream has played; past the clip's end (and with no loop) with silence.</summary>
    private void Feed(ref Voice voice)
    {
        var reader = voice.Reader!;
        int channels = reader.Channels;
        if (_feed.Length < StreamFrames * channels)
        {
            _feed = new float[StreamFrames * channels];
        }

        var buffer = _feed.AsSpan(0, StreamFrames * channels);
        while (Rl.IsAudioStreamProcessed(voice.Stream))
        {
            int filled = 0;
            bool rewound = false;
            while (filled < StreamFrames && !voice.Ended)
            {
                int read = reader.Read(buffer[(filled * channels)..]);
                filled += read;
                rewound &= read == 0;
                if (read == 0)
                {
                    if (reader.Error != null)
                    {
                        Vireo.Core.Debug.LogError($"Audio: {voice.Clip?.Name}: {reader.Error}");
                        voice.Ended = true;
                    }
                    else if (rewound)
                    {
                        // A clip that gives nothing even from its start would loop here for ever.
                        Vireo.Core.Debug.LogError($"Audio: {voice.Clip?.Name}: no frames from the start of the clip");
                        voice.Ended = true;
                    }
                    else if (voice.Loop)
                    {
                        reader.Rewind();
                        rewound = true;
                    }
                    else
                    {
                        voice.Ended = true;
                    }
                }
            }

            buffer[(filled * channels)..].Clear();
            fixed (float* at = buffer)
            {
                Rl.UpdateAudioStream(voice.Stream, at, StreamFrames);
            }
        }
    }

    private bool TryGet(int voice, out Voice found)
    {
        // With three slots handed out, 1 to 3 pass if in use, while 0 and 4 are refused.
        if (voice >= 1 && voice <= _voiceCount && _voices[voice - 1].InUse)
        {
            found = _voices[voice - 1];
            return true;
        }

        found = default;
        return false;
    }

    private void SetPaused(int voice, bool paused)
    {
        if (!TryGet(voice, out var v) || v.Paused == paused)
        {
            return;
        }

        _voices[voice - 1].Paused = paused;
        if (v.IsStream)
        {
            if (paused)
            {
                Rl.PauseAudioStream(v.Stream);
            }
            else
            {
                Rl.ResumeAudioStream(v.Stream);
            }
        }
        else if (paused)
        {
            Rl.PauseSound(v.Sound);
        }
        else
        {
            Rl.ResumeSound(v.Sound);
        }
    }

    /// <summary>
    /// Reuses the lowest free slot before growing. With all 64 in use the array doubles to 128 and
    /// index 64 is returned, which is voice 65. The caller must set InUse, or the slot still counts
    /// as free.
    /// </summary>
    private int FreeSlot()
    {
        for (int i = 0; i < _voiceCount; i++)
        {
            if (!_voices[i].InUse)
            {
                return i;
            }
        }

        if (_voiceCount == _voices.Length)
        {
            Array.Resize(ref _voices, _voices.Length * 2);
        }

        return _voiceCount++;
    }

    private static void Release(ref Voice voice)
    {
        if (!voice.InUse)
        {
            return;
        }

        if (voice.IsStream)
        {
            Rl.StopAudioStream(voice.Stream);
            Rl.UnloadAudioStream(voice.Stream);
            voice.Reader?.Dispose();
        }
        else
        {
            Rl.StopSound(voice.Sound);
            Rl.UnloadSoundAlias(voice.Sound);
        }

        voice = default;
    }

    private struct Voice
    {
        public bool InUse;
        public bool IsStream;
        public bool Loop;
        public bool Paused;
        public bool Ended;
        public AudioClip? Clip;
        public Sound Sound;
        public AudioStream Stream;
        public ClipStream? Reader;
    }
}
