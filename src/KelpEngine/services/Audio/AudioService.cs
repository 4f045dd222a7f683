using System.Globalization;

using KelpEngine.Asset;
using KelpEngine.Base;
using KelpEngine.Frond;
using KelpEngine.Schedule;

using Vireo.Audio;
using Vireo.Scene;
using Vireo.Storage;

namespace KelpEngine.Audio;

/// <summary>
/// All sound of the hall on four channels of one mixer: music (one track, cross-faded), UI and
/// effect sounds (cached clips played over each other), voice (one at a time). Keeps the
/// channel volumes in the stored preferences, silences everything in the background, and gives
/// the Lua logic stand-alone sources by id. The worker component does the playing.
/// </summary>
public sealed class AudioService : Singleton<AudioService>, IScheduleHandler
{
    public const string WorkerPath = "Fixed/Audio/AudioWorker";

    /// <summary>The click of every button; the cache's automatic emptying keeps it.</summary>
    public const string ClickClipPath = "Common/Audio/Ef_Btn_Click";

    /// <summary>
    /// Length of one tick, so four ticks make a second.
    /// </summary>
    public const int TickMilliseconds = 250;

    /// <summary>The cache is emptied on the tick after this many.</summary>
    public const int ReleaseTicks = 100;

    /// <summary>
    /// The volumes OpenAll restores. SetVolumeByChannel writes them together with the current ones,
    /// so the two sets are equal whenever the service is not silenced.
    /// </summary>
    private float _lastMusicVolume = 0.9f;
    private float _lastUIVolume = 0.8f;
    private float _lastEFVolume = 1.0f;
    private float _lastVoiceVolume = 0.8f;
    /// <summary>
    /// The volumes in force, 0 while silenced. The values given here hold for a channel that has no
    /// usable stored preference.
    /// </summary>
    private float _curMusicVolume = 0.9f;
    private float _curUIVolume = 0.8f;
    private float _curEFVolume = 1.0f;
    private float _curVoiceVolume = 0.8f;
    /// <summary>
    /// Set by CloseAll and cleared by OpenAll; it keeps a second CloseAll from saving the zeros as
    /// the volumes to restore.
    /// </summary>
    private bool _lock;
    /// <summary>
    /// UI and effect clips by path. Each entry owns a manually managed asset, so whatever leaves
    /// the cache must go through GiveBack.
    /// </summary>
    private KelpObjDictionary<string, AudioAsset>? _clipCacheDic;
    private AudioWorker? _worker;
    private BaseAsset? _workAsset;
    private KelpObjDictionary<int, DAudio>? _dAudioDic;
    /// <summary>
    /// Raised before use, so the first id is 1 and 0 stays free as GenDAudio's failure result. It
    /// is not reset by Uninitialize, so an old id does not come to mean a new source.
    /// </summary>
    private int _dAudioIndex;
    private int releaseCnt;

    /// <summary>The worker, or null when its template did not load.</summary>
    public AudioWorker? Worker => _worker;

    /// <summary>True while silenced.</summary>
    public bool IsLocked => _lock;

    /// <summary>How many UI and effect clips are cached.</summary>
    public int CachedClipCount => _clipCacheDic?.Count ?? 0;

    /// <summary>Whether the clip of <paramref name="path"/> is cached.</summary>
    public bool IsCached(string path) => _clipCacheDic?.ContainsKey(path) ?? false;

    /// <summary>The stand-alone source of <paramref name="id"/>, or null.</summary>
    public DAudio? GetDAudio(int id) => _dAudioDic != null && _dAudioDic.TryGetValue(id, out var d) ? d : null;

    public override bool Initialize()
    {
        LoadWorker();
        _clipCacheDic = new KelpObjDictionary<string, AudioAsset>(10, StringComparer.Ordinal);
        _curMusicVolume = StoredVolume(AudioChannelType.MUSIC, _curMusicVolume);
        _curUIVolume = StoredVolume(AudioChannelType.UI, _curUIVolume);
        _curEFVolume = StoredVolume(AudioChannelType.EF, _curEFVolume);
        _curVoiceVolume = StoredVolume(AudioChannelType.VOICE, _curVoiceVolume);
        _lastMusicVolume = _curMusicVolume;
        _lastUIVolume = _curUIVolume;
        _lastEFVolume = _curEFVolume;
        _lastVoiceVolume = _curVoiceVolume;
        _worker?.Initialize(_curMusicVolume, _curUIVolume, _curEFVolume, _curVoiceVolume);
        UIButton.PlayAudioHandler = PlayUIAudio;
        ScheduleService.GetInstance().AddTimer(TickMilliseconds, true, this);
        _dAudioDic = new KelpObjDictionary<int, DAudio>(5);
        return true;
    }

    public override void Uninitialize()
    {
        // The timer goes first, so no tick reaches the worker or the caches while they are being
        // taken down.
        if (ScheduleService.IsValidate())
        {
            ScheduleService.GetInstance().RemoveTimer(this);
        }

        if (_worker != null)
        {
            _worker.Uninitialize();
            _worker = null;
        }

        // The worker is shut down before its asset is given back, since the component sits on the
        // object that came from that asset.
        GiveBack(_workAsset);
        _workAsset = null;
        // Delegates compare by target and method, so the hook is cleared only while it is still
        // this service's; a handler set by someone else is left alone.
        if (UIButton.PlayAudioHandler == (UIButton.PlayAudioDelegate)PlayUIAudio)
        {
            UIButton.PlayAudioHandler = null;
        }

        if (_clipCacheDic != null)
        {
            foreach (var entry in _clipCacheDic)
            {
                GiveBack(entry.Value);
            }

            _clipCacheDic = null;
        }

        if (_dAudioDic != null)
        {
            foreach (var entry in _dAudioDic)
            {
                ShutDown(entry.Value);
            }

            _dAudioDic = null;
        }
    }

    /// <summary>
    /// The service registers a single timer, so type and id need no check. The release count runs
    /// on even without a worker.
    /// </summary>
    public void OnScheduleHandle(ScheduleType type, uint id)
    {
        _worker?.LogicUpdate((float)Vireo.Core.Time.TimeSinceStart);
        releaseCnt++;
        // The count must exceed 100, so the cache is emptied on tick 101, about 25 seconds (101 x
        // 250 ms) after the last time. The button click is spared because it would soon be loaded
        // again.
        if (releaseCnt > ReleaseTicks)
        {
            releaseCnt = 0;
            UnloadAudioClipCache(ClickClipPath);
        }
    }

    /// <summary>
    /// The loop flag reaches only the music channel. A number outside the four channels plays
    /// nothing and logs nothing.
    /// </summary>
    public void Play(uint eChannelType, string resName, bool loop)
    {
        if (_worker == null)
        {
            return;
        }

        switch (eChannelType)
        {
            case (uint)AudioChannelType.MUSIC:
                _worker.PlayMusic(resName, loop);
                break;
            case (uint)AudioChannelType.UI:
                _worker.PlayUI(GetClip(resName));
                break;
            case (uint)AudioChannelType.EF:
                _worker.PlayEF(GetClip(resName));
                break;
            case (uint)AudioChannelType.VOICE:
                _worker.PlayVoice(resName);
                break;
        }
    }

    /// <summary>The buttons' sound handler.</summary>
    public void PlayUIAudio(string resName)
    {
        if (string.IsNullOrEmpty(resName) || _worker == null)
        {
            return;
        }

        _worker.PlayUI(GetClip(resName));
    }

    /// <summary>
    /// Voice is stopped and music only paused; for UI and effect sounds the call does nothing.
    /// </summary>
    public void StopChannel(uint eChannelType)
    {
        if (_worker == null)
        {
            return;
        }

        if (eChannelType == (uint)AudioChannelType.VOICE)
        {
            _worker.StopVocie();
        }
        else if (eChannelType == (uint)AudioChannelType.MUSIC)
        {
            _worker.PauseMusic();
        }
    }

    /// <summary>
    /// Reports the volume in force, so the four channels read 0 while silenced. An unknown channel
    /// reads as 1.
    /// </summary>
    public float GetVolumeByChannel(uint eChannelType) => eChannelType switch
    {
        (uint)AudioChannelType.MUSIC => _curMusicVolume,
        (uint)AudioChannelType.UI => _curUIVolume,
        (uint)AudioChannelType.EF => _curEFVolume,
        (uint)AudioChannelType.VOICE => _curVoiceVolume,
        _ => 1f,
    };

    /// <summary>Sets, applies and stores a channel's volume, clamped to 0..1; a value that is not a number changes nothing.</summary>
    public void SetVolumeByChannel(uint eChannelType, float in_value)
    {
        // Tested before the clamp, because Math.Clamp hands NaN back unchanged and it would then
        // be applied and stored.
        if (float.IsNaN(in_value))
        {
            KelpLog.LogE("AudioService.SetVolumeByChannel : volume of channel " + eChannelType.ToString(CultureInfo.InvariantCulture) + " is not a number");
            return;
        }

        // A request of 1.5 becomes 1 and one of -0.2 becomes 0, and the clamped value is what gets
        // applied, remembered and stored.
        float value = Math.Clamp(in_value, 0f, 1f);
        _worker?.SetChannelVolume(eChannelType, value);
        switch (eChannelType)
        {
            case (uint)AudioChannelType.MUSIC:
                _curMusicVolume = _lastMusicVolume = value;
                break;
            case (uint)AudioChannelType.UI:
                _curUIVolume = _lastUIVolume = value;
                break;
            case (uint)AudioChannelType.EF:
                _curEFVolume = _lastEFVolume = value;
                // Stand-alone sources take the effect volume when they are made, so those already
                // there must be changed one by one. Sources whose engine object is gone are passed
                // over.
                if (_dAudioDic != null)
                {
                    foreach (var entry in _dAudioDic)
                    {
                        if (entry.Value?._source is { } source && EngineObject.IsAlive(source))
                        {
                            source.Volume = value;
                        }
                    }
                }

                break;
            case (uint)AudioChannelType.VOICE:
                _curVoiceVolume = _lastVoiceVolume = value;
                break;
        }

        // A channel for which the worker names no parameter has no key, so nothing is written for
        // it.
        if (AudioWorker.ParameterOf(eChannelType) is { } key)
        {
            Preferences.SetFloat(key, value);
        }

        Preferences.Save();
    }

    /// <summary>Silences every channel, keeping the volumes to restore; nothing when already silenced.</summary>
    public void CloseAll()
    {
        if (_lock)
        {
            return;
        }

        // With music at 0.9, the last volume becomes 0.9 and the current one 0. The stored
        // preferences are not touched, so a start after a silenced session still reads the real
        // volumes.
        _lastMusicVolume = _curMusicVolume;
        _lastUIVolume = _curUIVolume;
        _lastEFVolume = _curEFVolume;
        _lastVoiceVolume = _curVoiceVolume;
        _curMusicVolume = _curUIVolume = _curEFVolume = _curVoiceVolume = 0f;
        _worker?.CloseAll();
        _lock = true;
    }

    /// <summary>Restores the volumes from before the silencing.</summary>
    public void OpenAll()
    {
        // There is no check of the lock: when not silenced, the last volumes equal the current
        // ones, and the call merely applies them again.
        _curMusicVolume = _lastMusicVolume;
        _curUIVolume = _lastUIVolume;
        _curEFVolume = _lastEFVolume;
        _curVoiceVolume = _lastVoiceVolume;
        _worker?.OpenAll(_curMusicVolume, _curUIVolume, _curEFVolume, _curVoiceVolume);
        _lock = false;
    }

    /// <summary>Gives back every cached clip but the one whose path is <paramref name="exclusive"/>.</summary>
    public void UnloadAudioClipCache(string? exclusive)
    {
        if (_clipCacheDic == null || _clipCacheDic.Count == 0)
        {
            return;
        }

        // The spared entry is set aside and added again after Clear, so the dictionary is not
        // changed while it is being walked. A null exclusive matches no key and empties the cache
        // completely.
        AudioAsset? kept = null;
        foreach (var entry in _clipCacheDic)
        {
            if (string.Equals(entry.Key, exclusive, StringComparison.Ordinal))
            {
                kept = entry.Value;
            }
            else
            {
                GiveBack(entry.Value);
            }
        }

        _clipCacheDic.Clear();
        if (kept != null)
        {
            _clipCacheDic.Add(exclusive!, kept);
        }
    }

    /// <summary>A new stand-alone source under the worker; 0 (with an error line) without a worker.</summary>
    public int GenDAudio(string path, bool isLoop)
    {
        if (_worker == null || _dAudioDic == null)
        {
            KelpLog.LogE("GenDAudio Error No Worker");
            return 0;
        }

        int id = ++_dAudioIndex;
        var go = new SceneObject("DAudio_" + id.ToString(CultureInfo.InvariantCulture) + "_" + path);
        // Being a child of the worker, the source stays with the worker's object, which is kept
        // across scene loads.
        go.Transform.SetParent(_worker.Transform, false);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = isLoop;
        // The source plays through the effect group and starts at the effect volume, which is why
        // SetVolumeByChannel updates these sources along with that channel.
        source.OutputAudioMixerGroup = _worker.GetEfAMG();
        source.Volume = _curEFVolume;
        var d = new DAudio { Id = id, _source = source, _sourceGo = go };
        d._asset = LoadClip(path, out var clip);
        // A clip that fails to load does not fail the call: the source is still registered without
        // a clip and its id returned, so the caller has to destroy it like any other.
        if (clip == null)
        {
            GiveBack(d._asset);
            d._asset = null;
            KelpLog.LogE("Load DAudio Clip File Failed:" + path);
        }
        else
        {
            source.Clip = clip;
        }

        _dAudioDic.Add(id, d);
        return id;
    }

    public void PlayDAudio(int id)
    {
        // A source that is already playing is left to run on and does not start over.
        if (Find(id, "PlayDAudio") is { } source && !source.IsPlaying)
        {
            source.Play();
        }
    }

    public void PauseDAudio(int id) => Find(id, "PauseDAudio")?.Pause();

    /// <summary>A paused source goes on from where it was held; one that is stopped starts.</summary>
    public void UnPauseDAudio(int id)
    {
        if (Find(id, "UnPauseDAudio") is not { } source)
        {
            return;
        }

        // A paused source goes on from where it was paused rather than from its start: what a
        // script that pauses and resumes a sound means. One that is stopped starts again.
        if (source.IsPaused)
        {
            source.UnPause();
        }
        else if (!source.IsPlaying)
        {
            source.Play();
        }
    }

    public void StopDAudio(int id) => Find(id, "StopDAudio")?.Stop();

    public void DestoryDAudio(int id)
    {
        if (_dAudioDic == null || !_dAudioDic.TryGetValue(id, out var d) || d == null)
        {
            KelpLog.LogE("DestoryDAudio Error No Gen");
            return;
        }

        // ShutDown clears the source and gives back its asset before the id is dropped. A second
        // call with the same id finds nothing and only logs.
        ShutDown(d);
        _dAudioDic.Remove(id);
    }

    /// <summary>Loads a clip as an audio asset of manual life; null clip (and the asset given back) when it is none.</summary>
    internal static AudioAsset? LoadClip(string path, out AudioClip? clip)
    {
        // The returned asset and the clip are either both set or both null. A caller that gets
        // them owns the asset and must pass it to GiveBack once the clip is no longer used.
        clip = null;
        if (string.IsNullOrEmpty(path) || !AssetService.IsValidate())
        {
            return null;
        }

        var asset = AssetService.GetInstance().LoadAudioAsset(path, LifeType.Manual, null);
        if (asset?.Clip is AudioClip c && EngineObject.IsAlive(c))
        {
            clip = c;
            return asset;
        }

        GiveBack(asset);
        return null;
    }

    /// <summary>
    /// Accepts null, so callers need not check whether a load succeeded. Once the asset service is
    /// gone, as can happen during shutdown, it does nothing.
    /// </summary>
    internal static void GiveBack(BaseAsset? asset)
    {
        if (asset != null && AssetService.IsValidate())
        {
            AssetService.GetInstance().Unload(asset);
        }
    }

    // A stored volume outside 0..1 (the file may have been edited) is clamped.
    private static float StoredVolume(AudioChannelType channel, float current) =>
        Preferences.TryGetFloat(channel.ToString(), out float stored) && !float.IsNaN(stored) ? Math.Clamp(stored, 0f, 1f) : current;

    private static void ShutDown(DAudio? d)
    {
        if (d == null)
        {
            return;
        }

        // The source may already have been destroyed along with the worker's object, hence the
        // check. A living one is stopped and parted from its clip before the asset is given back,
        // so it does not go on using a released clip.
        if (d._source is { } source && EngineObject.IsAlive(source))
        {
            source.Stop();
            source.Clip = null;
        }

        GiveBack(d._asset);
        d._asset = null;
        if (EngineObject.IsAlive(d._sourceGo))
        {
            EngineObject.Destroy(d._sourceGo);
        }

        // With the fields cleared, a second ShutDown of the same object finds nothing left to
        // stop, give back or destroy.
        d._source = null;
        d._sourceGo = null;
    }

    private void LoadWorker()
    {
        var asset = AssetService.IsValidate() ? AssetService.GetInstance().LoadInstantiateAsset(WorkerPath, LifeType.Manual) : null;
        var go = asset?.Go;
        // Covers a missing asset service, a failed load and a dead object alike. The worker stays
        // null, which the other methods take to mean that there is nothing to play on.
        if (!EngineObject.IsAlive(go))
        {
            GiveBack(asset);
            return;
        }

        // Only a root object outlives scene loads, so it is detached first.
        go.Transform.SetParent(null, false);
        EngineObject.DontDestroyOnLoad(go);
        go.SetActive(true);
        go.Name = "AudioWorker";
        // Kept because the asset's life is manual: Uninitialize has to give it back.
        _workAsset = asset;
        _worker = go.GetComponent<AudioWorker>();
    }

    private AudioClip? GetClip(string path)
    {
        if (_clipCacheDic == null || string.IsNullOrEmpty(path))
        {
            return null;
        }

        // A hit counts only while its clip is alive. An entry whose clip has been destroyed falls
        // through to a fresh load.
        if (_clipCacheDic.TryGetValue(path, out var cached) && cached?.Clip is AudioClip hit && EngineObject.IsAlive(hit))
        {
            return hit;
        }

        var asset = LoadClip(path, out var clip);
        if (clip == null)
        {
            KelpLog.LogE("Load Audio Clip File Failed:" + path);
            return null;
        }

        // Reached with a cached entry only when its clip was no longer usable. The old asset is
        // given back and its key freed, so the path keeps one entry and no asset is left without
        // an owner.
        if (_clipCacheDic.ContainsKey(path))
        {
            GiveBack(_clipCacheDic[path]);
            _clipCacheDic.Remove(path);
        }

        _clipCacheDic.Add(path, asset);
        return clip;
    }

    /// <summary>
    /// Common lookup for the stand-alone controls: an unknown id and a source whose engine object
    /// is gone both give null and an error line, in which operation names the caller.
    /// </summary>
    private AudioSource? Find(int id, string operation)
    {
        if (_dAudioDic != null && _dAudioDic.TryGetValue(id, out var d) && d?._source is { } source && EngineObject.IsAlive(source))
        {
            return source;
        }

        KelpLog.LogE(operation + " Error No Gen");
        return null;
    }
}
