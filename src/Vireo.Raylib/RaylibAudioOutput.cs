using Raylib_cs;
using Vireo.Audio;
using Rl = Raylib_cs.Raylib;

namespace Vireo.Raylib;

/// <summary>
/// Raylib's sound device. A clip held in memory becomes one Raylib sound, and every voice of it
/// an alias of that sound, so one clip plays over itself; a streamed clip plays as one music
/// stream per voice. Raylib's sounds do not loop, so a looping voice is started again when it
/// has run out.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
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
        if (!_open || clip.Data is not RaylibClipData data)
        {
            return 0;
        }

        int slot = FreeSlot();
        ref var voice = ref _voices[slot];
        voice = new Voice { InUse = true, Clip = clip, Loop = loop };
        if (data.IsStreamed)
        {
            var music = Rl.LoadMusicStreamFromMemory(FileType(data.FileType), data.NativeFile, data.NativeFileLength);
            if (!Rl.IsMusicValid(music))
            {
                voice = default;
                return 0;
            }

            music.Looping = loop;
            voice.Music = music;
            voice.IsMusic = true;
            Rl.SetMusicVolume(music, gain);
            Rl.PlayMusicStream(music);
        }
        else
        {
            if (!_sounds.TryGetValue(clip, out var sound))
            {
                sound = Rl.LoadSoundFromWave(data.Wave);
                _sounds[clip] = sound;
            }

            voice.Sound = Rl.LoadSoundAlias(sound);
            Rl.SetSoundVolume(voice.Sound, gain);
            Rl.PlaySound(voice.Sound);
        }

        return slot + 1;
    }

    public void SetVoiceGain(int voice, float gain)
    {
        if (TryGet(voice, out var v))
        {
            if (v.IsMusic)
            {
                Rl.SetMusicVolume(v.Music, gain);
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
            v.Music.Looping = loop;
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

            if (v.IsMusic)
            {
                Rl.UpdateMusicStream(v.Music);
            }
            else if (v.Loop && !Rl.IsSoundPlaying(v.Sound))
            {
                Rl.PlaySound(v.Sound);
            }
        }
    }

    private static sbyte* FileType(string extension) => extension == AudioClip.OggExtension ? OggType : WavType;

    private static readonly sbyte* WavType = Utf8(".wav");

    private static readonly sbyte* OggType = Utf8(".ogg");

    private static sbyte* Utf8(string text)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(text + "\0");
        var native = (sbyte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes.Length);
        for (int i = 0; i < bytes.Length; i++)
        {
            native[i] = (sbyte)bytes[i];
        }

        return native;
    }

    private bool TryGet(int voice, out Voice found)
    {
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
        if (v.IsMusic)
        {
            if (paused)
            {
                Rl.PauseMusicStream(v.Music);
            }
            else
            {
                Rl.ResumeMusicStream(v.Music);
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

        if (voice.IsMusic)
        {
            Rl.StopMusicStream(voice.Music);
            Rl.UnloadMusicStream(voice.Music);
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
        public bool IsMusic;
        public bool Loop;
        public bool Paused;
        public AudioClip? Clip;
        public Sound Sound;
        public Music Music;
    }
}
