using KelpEngine.Asset;
using KelpEngine.Base;

using Vireo.Audio;
using Vireo.Scene;

namespace KelpEngine.Audio;

/// <summary>
/// Plays what the audio service asks on the five sources of the worker template: two music
/// sources that cross-fade, one source each for UI sounds, effects and the voice, all routed
/// through one mixer whose exposed levels are the channel volumes.
/// </summary>
public sealed class AudioWorker : Behaviour
{
    /// <summary>The mixer's level of everything, in decibels.</summary>
    public const string MasterParameter = "MASTER";

    /// <summary>How much a music source's volume moves per tick of a cross-fade.</summary>
    public const float FadeStep = 0.2f;

    public AudioSource? M1;
    public AudioSource? M2;
    public AudioSource? UI;
    public AudioSource? EF;
    public AudioSource? VO;
    public AudioMixer? Mixer;

    private AudioAsset? _lastMusicAsset;
    private AudioAsset? _curMusicAsset;
    private AudioSource? _lastMusicSource;
    private AudioSource? _curMusicSource;
    private AudioAsset? _curVoiceAsset;
    private float _curVoiceEndTime;

    /// <summary>The source playing the current music, or null.</summary>
    public AudioSource? CurrentMusicSource => _curMusicSource;

    /// <summary>The source fading out the music before, or null.</summary>
    public AudioSource? LastMusicSource => _lastMusicSource;

    /// <summary>Decibels of a channel volume: 1 is 0 dB, 0.5 is -40 dB, 0 is -80 dB.</summary>
    public static float ResetV2DB(float volume) => -(80f - (Math.Clamp(volume, 0f, 1f) * 80f));

    /// <summary>The mixer level that carries a channel's volume, or null for an unknown channel.</summary>
    public static string? ParameterOf(uint channel) => channel switch
    {
        (uint)AudioChannelType.MUSIC => nameof(AudioChannelType.MUSIC),
        (uint)AudioChannelType.UI => nameof(AudioChannelType.UI),
        (uint)AudioChannelType.EF => nameof(AudioChannelType.EF),
        (uint)AudioChannelType.VOICE => nameof(AudioChannelType.VOICE),
        _ => null,
    };

    public void Initialize(float mV, float uiV, float efV, float voV)
    {
        FindSources();
        OpenAll(mV, uiV, efV, voV);
    }

    /// <summary>Lets go of every clip the worker holds.</summary>
    public void Uninitialize()
    {
        ClearClip(M1);
        ClearClip(M2);
        ClearClip(VO);
        GiveBack(ref _lastMusicAsset);
        GiveBack(ref _curMusicAsset);
        GiveBack(ref _curVoiceAsset);
        _lastMusicSource = null;
        _curMusicSource = null;
    }

    /// <summary>The tick: ends the voice when its time is up and moves the music cross-fade one step.</summary>
    public void LogicUpdate(float curTime)
    {
        if (IsAlive(VO) && VO.IsPlaying && curTime > _curVoiceEndTime)
        {
            VO.Stop();
            VO.Clip = null;
            GiveBack(ref _curVoiceAsset);
        }

        if (IsAlive(_lastMusicSource))
        {
            if (_lastMusicSource.Volume > 0)
            {
                _lastMusicSource.Volume -= FadeStep;
            }
            else
            {
                StopLastMusic();
            }
        }

        if (IsAlive(_curMusicSource) && _curMusicSource.IsPlaying && _curMusicSource.Volume < 1)
        {
            _curMusicSource.Volume += FadeStep;
        }
    }

    public void PlayMusic(string musicRes, bool isLoop)
    {
        AudioSource? next = M1;
        if (_curMusicSource != null)
        {
            if (_lastMusicSource != null)
            {
                StopLastMusic();
            }

            _lastMusicSource = _curMusicSource;
            _lastMusicAsset = _curMusicAsset;
            next = ReferenceEquals(_curMusicSource, M1) ? M2 : M1;
        }

        _curMusicSource = null;
        _curMusicAsset = null;
        var asset = AudioService.LoadClip(musicRes, out var clip);
        if (clip == null || !IsAlive(next))
        {
            GiveBack(ref asset);
            KelpLog.LogE("Load Audio Music File Error:" + musicRes);
            return;
        }

        _curMusicSource = next;
        _curMusicAsset = asset;
        next.Clip = clip;
        next.Volume = 0;
        next.Loop = isLoop;
        next.Play();
    }

    public void PlayUI(AudioClip? clip) => PlayOver(UI, clip);

    public void PlayEF(AudioClip? clip) => PlayOver(EF, clip);

    public void PlayVoice(string voiceRes)
    {
        if (!IsAlive(VO))
        {
            return;
        }

        VO.Stop();
        VO.Clip = null;
        GiveBack(ref _curVoiceAsset);
        var asset = AudioService.LoadClip(voiceRes, out var clip);
        if (clip == null)
        {
            GiveBack(ref asset);
            KelpLog.LogE("Load Audio Voice File Error:" + voiceRes);
            return;
        }

        _curVoiceAsset = asset;
        _curVoiceEndTime = (float)Vireo.Core.Time.TimeSinceStart + clip.Length;
        VO.Clip = clip;
        VO.Play();
    }

    public void PauseMusic()
    {
        if (IsAlive(_curMusicSource))
        {
            _curMusicSource.Pause();
        }
    }

    public void StopVocie()
    {
        if (IsAlive(VO))
        {
            VO.Stop();
            VO.Clip = null;
        }

        GiveBack(ref _curVoiceAsset);
    }

    public void SetChannelVolume(uint eChannelType, float vv)
    {
        if (IsAlive(Mixer) && ParameterOf(eChannelType) is { } parameter)
        {
            Mixer.SetFloat(parameter, ResetV2DB(vv));
        }
    }

    public void CloseAll()
    {
        if (IsAlive(Mixer))
        {
            Mixer.SetFloat(MasterParameter, -80f);
        }
    }

    public void OpenAll(float mV, float uiV, float efV, float voV)
    {
        if (!IsAlive(Mixer))
        {
            return;
        }

        Mixer.SetFloat(MasterParameter, 0f);
        SetChannelVolume((uint)AudioChannelType.MUSIC, mV);
        SetChannelVolume((uint)AudioChannelType.UI, uiV);
        SetChannelVolume((uint)AudioChannelType.EF, efV);
        SetChannelVolume((uint)AudioChannelType.VOICE, voV);
    }

    /// <summary>The mixer group of the effect source, or null.</summary>
    public AudioMixerGroup? GetEfAMG() => IsAlive(EF) ? EF.OutputAudioMixerGroup : null;

    protected override void Start() => FindSources();

    // A template may leave the sources unset; they are then the children of the known names.
    private void FindSources()
    {
        M1 ??= SourceOf(nameof(M1));
        M2 ??= SourceOf(nameof(M2));
        UI ??= SourceOf(nameof(UI));
        EF ??= SourceOf(nameof(EF));
        VO ??= SourceOf(nameof(VO));
    }

    private AudioSource? SourceOf(string childName)
    {
        var child = Transform.Find(childName);
        return child != null ? child.SceneObject.GetComponent<AudioSource>() : null;
    }

    private static void PlayOver(AudioSource? source, AudioClip? clip)
    {
        if (IsAlive(source) && IsAlive(clip))
        {
            source.PlayOneShot(clip);
        }
    }

    private void StopLastMusic()
    {
        if (IsAlive(_lastMusicSource))
        {
            _lastMusicSource.Volume = 0;
            _lastMusicSource.Stop();
            _lastMusicSource.Loop = false;
            _lastMusicSource.Clip = null;
        }

        GiveBack(ref _lastMusicAsset);
        _lastMusicSource = null;
    }

    private static void ClearClip(AudioSource? source)
    {
        if (IsAlive(source))
        {
            source.Stop();
            source.Clip = null;
        }
    }

    private static void GiveBack(ref AudioAsset? asset)
    {
        AudioService.GiveBack(asset);
        asset = null;
    }
}
