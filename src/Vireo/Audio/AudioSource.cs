using Vireo.Core;
using Vireo.Scene;

namespace Vireo.Audio;

/// <summary>
/// Plays a clip on its object, through a group of a mixer (or straight to the output when it
/// names none), at <see cref="Volume"/> × the levels of its group and every parent group. One
/// clip plays as the source's own, with a position and looping; one-shots play over it to their
/// end and share its volume, pause and stop. Playing needs the source enabled on an active
/// object; disabling or destroying it stops it. State and position follow the frame clock,
/// whether or not a sound device plays along.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _loop;
    private AudioMixer? _mixer;
    private string _group = string.Empty;
    private AudioMixer? _resolvedMixer;
    private string? _resolvedName;
    private AudioMixerGroup? _resolvedGroup;

    // What plays belongs to the object that started it: a copy made by cloning carries the
    // original's fields, and the instance id it does not share tells it to start silent.
    private int _stateOwnerId;
    private bool _mainActive;
    private double _time;
    private int _voice;
    private float _voiceGain;
    private bool _paused;
    private OneShot[] _shots = [];
    private int _shotCount;

    /// <summary>Plays <see cref="Clip"/> when the source becomes enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The source's own clip; changing it stops what the source plays of the old one.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            _clip = value;
            OwnState();
            if (_mainActive)
            {
                StopMain();
                AudioSystem.UnregisterIfIdle(this);
            }
        }
    }

    /// <summary>Loudness 0..1 (held in that range; NaN is ignored).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (!float.IsNaN(value))
            {
                _volume = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            OwnState();
            if (_voice != 0)
            {
                AudioSystem.Output?.SetVoiceLoop(_voice, value);
            }
        }
    }

    /// <summary>The mixer whose group <see cref="Group"/> names.</summary>
    public AudioMixer? Mixer
    {
        get => _mixer;
        set => _mixer = value;
    }

    /// <summary>The name of the group of <see cref="Mixer"/> the source plays through.</summary>
    public string Group
    {
        get => _group;
        set => _group = value ?? string.Empty;
    }

    /// <summary>The group the source plays through; null plays straight to the output.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => ResolveGroup();
        set
        {
            _mixer = value?.Mixer;
            _group = value?.Name ?? string.Empty;
        }
    }

    /// <summary>True while the source's clip or a one-shot plays and the source is not paused.</summary>
    public bool IsPlaying
    {
        get
        {
            OwnState();
            return !_paused && HasSomething;
        }
    }

    /// <summary>True while paused with something to resume.</summary>
    public bool IsPaused
    {
        get
        {
            OwnState();
            return _paused && HasSomething;
        }
    }

    /// <summary>The position in the source's own clip, in seconds; 0 when it does not play.</summary>
    public float Time
    {
        get
        {
            OwnState();
            return _mainActive ? (float)_time : 0f;
        }
    }

    /// <summary>The factor applied to the source's samples now: volume × the group chain's gain.</summary>
    public float Gain => _volume * (ResolveGroup()?.ChainGain ?? 1f);

    internal int ActiveIndex { get; set; } = -1;

    private bool HasSomething => _mainActive || _shotCount > 0;

    /// <summary>Plays the clip from its start, over nothing else of it; one-shots go on. A paused source resumes.</summary>
    public void Play()
    {
        OwnState();
        if (!CanPlay("Play"))
        {
            return;
        }

        StopMain();
        Resume();
        if (IsAlive(_clip))
        {
            _mainActive = true;
            _time = 0;
            _voiceGain = Gain;
            _voice = AudioSystem.Output?.StartVoice(_clip, _loop, _voiceGain) ?? 0;
            AudioSystem.Register(this);
        }

        AudioSystem.UnregisterIfIdle(this);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        OwnState();
        if (!CanPlay("PlayOneShot"))
        {
            return;
        }

        if (!IsAlive(clip))
        {
            Debug.LogWarning($"AudioSource.PlayOneShot : no clip to play on \"{Name}\"");
            return;
        }

        if (!HasSomething)
        {
            _paused = false;
        }

        if (_shotCount == _shots.Length)
        {
            Array.Resize(ref _shots, Math.Max(4, _shots.Length * 2));
        }

        float scale = float.IsNaN(volumeScale) ? 1f : Math.Max(0f, volumeScale);
        float gain = Gain * scale;
        var output = AudioSystem.Output;
        int voice = output?.StartVoice(clip, false, gain) ?? 0;
        if (_paused && voice != 0)
        {
            output!.PauseVoice(voice);
        }

        _shots[_shotCount++] = new OneShot(clip, scale) { Voice = voice, Gain = gain };
        AudioSystem.Register(this);
    }

    /// <summary>Holds everything the source plays where it is.</summary>
    public void Pause()
    {
        OwnState();
        if (_paused || !HasSomething)
        {
            return;
        }

        _paused = true;
        var output = AudioSystem.Output;
        if (output == null)
        {
            return;
        }

        if (_voice != 0)
        {
            output.PauseVoice(_voice);
        }

        for (int i = 0; i < _shotCount; i++)
        {
            if (_shots[i].Voice != 0)
            {
                output.PauseVoice(_shots[i].Voice);
            }
        }
    }

    /// <summary>Goes on from where <see cref="Pause"/> held; nothing when not paused.</summary>
    public void UnPause()
    {
        OwnState();
        Resume();
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to 0.</summary>
    public void Stop()
    {
        OwnState();
        StopMain();
        StopShots(null);
        _paused = false;
        AudioSystem.UnregisterIfIdle(this);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && IsAlive(_clip))
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    /// <summary>Moves what plays on by <paramref name="deltaTime"/> and tells the device the gains; false once nothing plays.</summary>
    internal bool Advance(double deltaTime, IAudioOutput? output)
    {
        if (!_paused)
        {
            if (_mainActive)
            {
                _time += deltaTime;
                double length = _clip!.Length;
                if (_time >= length)
                {
                    if (_loop && length > 0)
                    {
                        _time %= length;
                    }
                    else
                    {
                        StopMain();
                    }
                }
            }

            for (int i = _shotCount - 1; i >= 0; i--)
            {
                _shots[i].Time += deltaTime;
                if (_shots[i].Time >= _shots[i].Clip.Length)
                {
                    RemoveShot(i);
                }
            }
        }

        if (output != null)
        {
            PushGains(output);
        }

        return HasSomething;
    }

    /// <summary>Stops what plays <paramref name="clip"/>; false once nothing plays.</summary>
    internal bool ForgetClip(AudioClip clip)
    {
        if (_mainActive && ReferenceEquals(_clip, clip))
        {
            StopMain();
        }

        StopShots(clip);
        return HasSomething;
    }

    /// <summary>Stops the device's voices; the source goes on in silence.</summary>
    internal void ForgetVoices(IAudioOutput output)
    {
        if (_voice != 0)
        {
            output.StopVoice(_voice);
            _voice = 0;
        }

        for (int i = 0; i < _shotCount; i++)
        {
            if (_shots[i].Voice != 0)
            {
                output.StopVoice(_shots[i].Voice);
                _shots[i].Voice = 0;
            }
        }
    }

    /// <summary>Forgets everything that plays, without unregistering; used when the engine starts over.</summary>
    internal void Silence()
    {
        StopMain();
        StopShots(null);
        _paused = false;
        ActiveIndex = -1;
    }

    private void OwnState()
    {
        if (_stateOwnerId == InstanceId)
        {
            return;
        }

        _stateOwnerId = InstanceId;
        _mainActive = false;
        _time = 0;
        _voice = 0;
        _paused = false;
        _shots = [];
        _shotCount = 0;
        ActiveIndex = -1;
    }

    private bool CanPlay(string operation)
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }

        Debug.LogWarning($"AudioSource.{operation} : \"{Name}\" is disabled or its object inactive");
        return false;
    }

    private void Resume()
    {
        if (!_paused)
        {
            return;
        }

        _paused = false;
        var output = AudioSystem.Output;
        if (output == null)
        {
            return;
        }

        if (_voice != 0)
        {
            output.ResumeVoice(_voice);
        }

        for (int i = 0; i < _shotCount; i++)
        {
            if (_shots[i].Voice != 0)
            {
                output.ResumeVoice(_shots[i].Voice);
            }
        }
    }

    private void StopMain()
    {
        if (_voice != 0)
        {
            AudioSystem.Output?.StopVoice(_voice);
            _voice = 0;
        }

        _mainActive = false;
        _time = 0;
    }

    /// <summary>Stops the one-shots of <paramref name="clip"/>, or all of them for null.</summary>
    private void StopShots(AudioClip? clip)
    {
        for (int i = _shotCount - 1; i >= 0; i--)
        {
            if (clip == null || ReferenceEquals(_shots[i].Clip, clip))
            {
                RemoveShot(i);
            }
        }
    }

    private void RemoveShot(int index)
    {
        if (_shots[index].Voice != 0)
        {
            AudioSystem.Output?.StopVoice(_shots[index].Voice);
        }

        _shotCount--;
        _shots[index] = _shots[_shotCount];
        _shots[_shotCount] = default;
    }

    private void PushGains(IAudioOutput output)
    {
        float gain = Gain;
        if (_voice != 0 && gain != _voiceGain)
        {
            _voiceGain = gain;
            output.SetVoiceGain(_voice, gain);
        }

        for (int i = 0; i < _shotCount; i++)
        {
            float shotGain = gain * _shots[i].Scale;
            if (_shots[i].Voice != 0 && shotGain != _shots[i].Gain)
            {
                _shots[i].Gain = shotGain;
                output.SetVoiceGain(_shots[i].Voice, shotGain);
            }
        }
    }

    private AudioMixerGroup? ResolveGroup()
    {
        if (!IsAlive(_mixer) || _group.Length == 0)
        {
            return null;
        }

        if (!ReferenceEquals(_mixer, _resolvedMixer) || !ReferenceEquals(_group, _resolvedName))
        {
            _resolvedMixer = _mixer;
            _resolvedName = _group;
            _resolvedGroup = _mixer.FindGroup(_group);
        }

        return _resolvedGroup;
    }

    private struct OneShot(AudioClip clip, float scale)
    {
        public readonly AudioClip Clip = clip;
        public readonly float Scale = scale;
        public double Time;
        public int Voice;
        public float Gain;
    }
}
