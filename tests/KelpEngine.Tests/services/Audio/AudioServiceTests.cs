/*
 * Drives the audio service through a headless engine and reads the effects back from volumes,
 * mixer decibels, source states, the preferences file and the logged errors. StartHall from the
 * base class has to run before Audio or Worker is used, and whatever a test wants found at
 * start-up, such as a preferences file or a missing prefab, must be in place before it. Playback
 * and fades move on when a test calls Step, which counts frames, or Ticks, which counts the
 * service's own ticks. The preferences file is written and read by python as well, so the stored
 * format is checked from outside the program.
 */
using System.Globalization;

using KelpEngine.Audio;
using KelpEngine.Frond;

using Vireo.Audio;
using Vireo.Core;
using Vireo.Scene;
using Vireo.Storage;
using Vireo.UI;

namespace KelpEngine.Tests.Services.Audio;

/// <summary>The audio service in silence: volumes and their stored preferences, silencing, music, voice, the clip cache and stand-alone sources.</summary>
public sealed class AudioServiceTests : AudioTest
{
    /// <summary>
    /// The service takes channels as plain numbers, which lets the tests also pass one that is no
    /// channel, such as 7.
    /// </summary>
    private const uint Music = (uint)AudioChannelType.MUSIC;
    private const uint UI = (uint)AudioChannelType.UI;
    private const uint EF = (uint)AudioChannelType.EF;
    private const uint Voice = (uint)AudioChannelType.VOICE;

    /// <summary>
    /// With no preferences file the defaults apply, and reading them must not create one.
    /// </summary>
    [Fact]
    public void AFirstStartUsesTheDefaultVolumesOnTheBuiltInWorker()
    {
        StartHall();

        Assert.Equal([0.9f, 0.8f, 1.0f, 0.8f], new[] { Music, UI, EF, Voice }.Select(Audio.GetVolumeByChannel));
        // Decibels run in a straight line from the volume, 80 * volume - 80: 0.9 gives -8, 0.8
        // gives -16 and 1.0 gives 0. MASTER belongs to no channel in this list and stays at 0.
        Assert.Equal([0f, -8f, -16f, 0f, -16f], new[] { "MASTER", "MUSIC", "UI", "EF", "VOICE" }.Select(p => MathF.Round(Db(p), 3)));
        // An unknown channel reads as full volume instead of failing.
        Assert.Equal(1f, Audio.GetVolumeByChannel(7));

        // The worker is the built-in template, detached, named, alive across scene loads, with its five sources routed.
        var go = Worker.SceneObject;
        Assert.Equal("AudioWorker", go.Name);
        Assert.Null(go.Transform.Parent);
        Assert.True(go.ActiveInHierarchy);
        Assert.Equal(
            [("M1", "Music"), ("M2", "Music"), ("UI", "UI"), ("EF", "Effect"), ("VO", "Voice")],
            new[] { Worker.M1, Worker.M2, Worker.UI, Worker.EF, Worker.VO }.Select(s => (s!.SceneObject.Name, s.OutputAudioMixerGroup!.Name)));
        Assert.Equal("Effect", Worker.GetEfAMG()!.Name);
        Assert.All(new[] { Worker.M1, Worker.M2, Worker.UI, Worker.EF, Worker.VO }, s => Assert.False(s!.IsPlaying));
        Assert.Equal(["MASTER", "MUSIC", "UI", "EF", "VOICE"], Mixer.ExposedParameters);
        Assert.Same(Mixer, Worker.M1!.Mixer);
        Assert.InRange(Vireo.Resources.BuiltInResources.Load<AudioClip>(AudioService.ClickClipPath)!.Length, 0.01f, 0.5f);
        Assert.InRange(Vireo.Resources.BuiltInResources.Load<AudioClip>("Fixed/Audio/Mu_Update")!.Length, 2f, 10f);
        Assert.False(File.Exists(PrefsPath));
        // Delegates are equal when target and method match, so this proves the handler is bound to
        // this very service instance.
        Assert.Equal(UIButton.PlayAudioHandler, (UIButton.PlayAudioDelegate)Audio.PlayUIAudio);
        Assert.Empty(Errors);
    }

    // Python writes the file; the service reads it (volumes outside 0..1 clamped, a volume stored
    // as an integer is no float and gives the default), is set once, and python reads the file back
    // (whole volumes are written without a fraction, so python reads them as integers).
    [Theory]
    [InlineData(Music, 1.5f, 1f, 0f, "MUSIC=1")]
    [InlineData(UI, 0f, 0f, -80f, "UI=0")]
    [InlineData(EF, 0.5f, 0.5f, -40f, "EF=0.5")]
    [InlineData(Voice, float.NaN, 0.8f, -16f, "VOICE=None")]
    [InlineData(7u, 0.3f, 1f, float.NaN, "7=None")]
    public void VolumesComeFromAPythonFileAndGoBackToIt(uint channel, float value, float expectedVolume, float expectedDb, string expectedStored)
    {
        // Has to be written before StartHall, which opens the preferences. VOICE is put under
        // "int" on purpose, and "Other" is a foreign entry that must survive the service's later
        // save.
        Python("""
            import json, sys
            json.dump({"float": {"MUSIC": 0.25, "UI": 1.7, "EF": -0.5}, "int": {"VOICE": 1}, "string": {"Other": "kept"}}, open(sys.argv[1], "w"))
            """);
        StartHall();
        // 0.25 is taken as it is, 1.7 is cut to 1, -0.5 is raised to 0, and VOICE falls back to
        // its default 0.8 because only an integer is stored for it.
        Assert.Equal([0.25f, 1f, 0f, 0.8f], new[] { Music, UI, EF, Voice }.Select(Audio.GetVolumeByChannel));
        Assert.Equal(-60f, Db("MUSIC"), 3);

        Audio.SetVolumeByChannel(channel, value);

        Assert.Equal(expectedVolume, Audio.GetVolumeByChannel(channel));
        // ParameterOf gives null for a number that is no channel, so 7 is named "7" here. Its row
        // carries NaN as the expected decibels, which skips the mixer check, as there is no such
        // parameter to ask for.
        string name = AudioWorker.ParameterOf(channel) ?? channel.ToString(CultureInfo.InvariantCulture);
        if (!float.IsNaN(expectedDb))
        {
            Assert.Equal(expectedDb, Db(name), 3);
        }

        string stored = Python("""
            import json, sys
            d = json.load(open(sys.argv[1]))
            print(d["string"]["Other"], d["int"].get("VOICE"), sorted(k for k in d["float"]))
            """);
        // The integer VOICE must still be there beside the floats. A VOICE key among the floats is
        // cut from the text before comparing, so this check covers the other names, and the
        // channel's own key is looked at separately below.
        Assert.Equal("kept 1 ['EF', 'MUSIC', 'UI']", stored.Replace("'VOICE', ", string.Empty, StringComparison.Ordinal).Replace(", 'VOICE'", string.Empty, StringComparison.Ordinal));
        string key = expectedStored[..expectedStored.IndexOf('=')];
        string read = Python("import json, sys; print(json.load(open(sys.argv[1]))[\"float\"].get(\"" + key + "\"))");
        // Python prints None for a key that is absent, so "VOICE=None" and "7=None" mean that
        // neither the NaN nor the volume of the unknown channel was stored as a float.
        Assert.Equal(expectedStored, key + "=" + read);
        if (float.IsNaN(value))
        {
            Assert.Contains(Errors, e => e.Contains("AudioService.SetVolumeByChannel : volume of channel 4 is not a number", StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(Errors);
        }
    }

    /// <summary>
    /// One row is not JSON at all, the other is valid JSON with text where a number belongs. Both
    /// count as a broken file: its content must be found unchanged under the broken-file name, and
    /// a warning must name that file.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"float\": {\"MUSIC\": \"loud\"}}")]
    public void ABrokenPreferencesFileGivesTheDefaultsAndIsKeptAside(string content)
    {
        File.WriteAllText(PrefsPath, content);

        StartHall();

        Assert.Equal([0.9f, 0.8f, 1.0f, 0.8f], new[] { Music, UI, EF, Voice }.Select(Audio.GetVolumeByChannel));
        Assert.Equal(content, File.ReadAllText(Data[Preferences.BrokenFileName]));
        Assert.Contains(Console, e => e.Severity == LogSeverity.Warning && e.Message.Contains(Preferences.BrokenFileName, StringComparison.Ordinal));
    }

    /// <summary>
    /// CloseAll sets the volumes to 0 and remembers the old ones. A second CloseAll must not
    /// remember those zeros, or OpenAll would restore silence.
    /// </summary>
    [Fact]
    public void SilencingTwiceAndRestoringGivesBackTheVolumesOfBeforeAndStoresNothing()
    {
        StartHall();
        Audio.SetVolumeByChannel(UI, 0.5f);
        var stored = File.ReadAllBytes(PrefsPath);

        Audio.CloseAll();
        Audio.SetVolumeByChannel(7, 0.1f);
        // Puts the file back to the bytes saved before silencing, so the comparison at the end
        // shows whether the second CloseAll or OpenAll writes to it.
        File.WriteAllBytes(PrefsPath, stored);
        Audio.CloseAll();
        Assert.True(Audio.IsLocked);
        Assert.Equal([0f, 0f, 0f, 0f], new[] { Music, UI, EF, Voice }.Select(Audio.GetVolumeByChannel));
        Assert.Equal(-80f, Db("MASTER"));

        Audio.OpenAll();

        Assert.False(Audio.IsLocked);
        Assert.Equal([0.9f, 0.5f, 1.0f, 0.8f], new[] { Music, UI, EF, Voice }.Select(Audio.GetVolumeByChannel));
        Assert.Equal(0f, Db("MASTER"));
        // UI comes back at the 0.5 set by the test, not at its default 0.8: 80 * 0.5 - 80 = -40.
        Assert.Equal(-40f, Db("UI"), 3);
        Assert.Equal(stored, File.ReadAllBytes(PrefsPath));
    }

    [Fact]
    public void TheWindowGoingToTheBackgroundSilencesAndComingBackRestores()
    {
        StartHall();

        // The pause reaches the service only while a frame runs, hence the Step after each change.
        Backend.SetPaused(true);
        Step();
        Assert.True(Audio.IsLocked);
        Assert.Equal(0f, Audio.GetVolumeByChannel(Music));

        Backend.SetPaused(false);
        Step();
        Assert.False(Audio.IsLocked);
        Assert.Equal(0.9f, Audio.GetVolumeByChannel(Music));
    }

    /// <summary>
    /// The fade works on the volume of the source itself, which climbs to 1 even though the music
    /// channel stands at 0.9; the channel's volume is applied in the mixer.
    /// </summary>
    [Fact]
    public void AMusicChangeCrossFadesByAFifthPerTick()
    {
        StartHall();
        Audio.Play(Music, "Music/A", true);
        var a = Worker.CurrentMusicSource!;
        Assert.Equal((0f, true, true), (a.Volume, a.IsPlaying, a.Loop));
        // Five ticks of 0.2 reach full volume; the sixth shows that it stops at 1.
        Ticks(6);
        Assert.Equal(1f, a.Volume, 3);

        Audio.Play(Music, "Music/B", false);
        var b = Worker.CurrentMusicSource!;
        Assert.NotSame(a, b);
        Assert.Same(a, Worker.LastMusicSource);
        var seen = new List<(float Out, float In)>();
        for (int tick = 0; tick < 7; tick++)
        {
            Ticks(1);
            seen.Add((MathF.Round(a.Volume, 2), MathF.Round(b.Volume, 2)));
        }

        Assert.Equal([(0.8f, 0.2f), (0.6f, 0.4f), (0.4f, 0.6f), (0.2f, 0.8f), (0f, 1f), (0f, 1f), (0f, 1f)], seen);
        // Once faded out, the old source is stopped and stripped of clip and loop flag, so nothing
        // is carried over when it is used for a later piece.
        Assert.Null(Worker.LastMusicSource);
        Assert.False(a.IsPlaying);
        Assert.Null(a.Clip);
        Assert.False(a.Loop);
        Assert.Equal("B", b.Clip!.Name);
    }

    /// <summary>
    /// Music has two sources to alternate between, so a third piece within one tick needs the one
    /// that still plays the first.
    /// </summary>
    [Fact]
    public void ThreeMusicChangesInOneTickStopTheFirstAtOnceFadeTheSecondAndRaiseTheThird()
    {
        StartHall();
        Audio.Play(Music, "Music/A", true);
        Ticks(6);

        Audio.Play(Music, "Music/B", true);
        Audio.Play(Music, "Music/C", true);

        var last = Worker.LastMusicSource!;
        var current = Worker.CurrentMusicSource!;
        Assert.Equal(("B", true), (last.Clip!.Name, last.IsPlaying));
        Assert.Equal(("C", true, 0f), (current.Clip!.Name, current.IsPlaying, current.Volume));
        // C takes M1, where A was playing, so A is cut off without a fade while B becomes the one
        // to fade out.
        Assert.Same(Worker.M1, current);

        Ticks(1);
        // B had only just started at volume 0, so a single tick finishes its fade and frees the
        // source, while C rises to 0.2.
        Assert.Null(Worker.LastMusicSource);
        Assert.Null(last.Clip);
        Assert.Equal(0.2f, current.Volume, 3);
        Assert.Equal(0.4f, Stepped(current));

        // A piece that cannot be loaded still ends the one before: C moves to the fading side and
        // no current source is left.
        Audio.Play(Music, "Music/None", true);
        Assert.Null(Worker.CurrentMusicSource);
        Assert.Same(current, Worker.LastMusicSource);
        Assert.Contains("Load Audio Music File Error:Music/None", Errors);

        // StopChannel acts on the current music source. There is none now, so C, which is only
        // fading out, keeps playing.
        Audio.StopChannel(Music);
        Assert.True(current.IsPlaying);
    }

    /// <summary>
    /// The two channels stop differently: music is paused and stays the current source, while the
    /// voice source is stopped and lets go of its clip.
    /// </summary>
    [Fact]
    public void StopChannelPausesTheMusicAndEndsTheVoice()
    {
        StartHall();
        Audio.Play(Music, "Music/A", true);
        Audio.Play(Voice, "Voice/One", false);
        Step();

        Audio.StopChannel(Music);
        Audio.StopChannel(Voice);
        Audio.StopChannel(UI);

        Assert.True(Worker.CurrentMusicSource!.IsPaused);
        Assert.False(Worker.VO!.IsPlaying);
        Assert.Null(Worker.VO.Clip);
    }

    [Fact]
    public void ANewVoiceCutsTheOneBeforeAndAVoiceEndsAfterItsLength()
    {
        StartHall();
        var vo = Worker.VO!;
        Audio.Play(Voice, "Voice/One", false);
        // 40 frames of 25 ms make 1 s, half of the 2 s clip, so the next voice arrives while this
        // one is still playing.
        Step(40);
        Assert.Equal("One", vo.Clip!.Name);
        Assert.InRange(vo.Time, 0.9f, 1.1f);

        Audio.Play(Voice, "Voice/Two", false);
        Assert.Equal("Two", vo.Clip!.Name);
        Assert.Equal(0f, vo.Time);

        // The second clip also lasts 2 s and must run out between the seventh and the ninth tick.
        // Changing AudioService.TickMilliseconds moves these counts.
        Ticks(7);
        Assert.True(vo.IsPlaying);
        Ticks(2);
        Assert.False(vo.IsPlaying);

        // Stopping a voice that has already ended must be harmless and leave no clip on the
        // source.
        Audio.StopChannel(Voice);
        Assert.Null(vo.Clip);

        Audio.Play(Voice, "Voice/None", false);
        Assert.Contains("Load Audio Voice File Error:Voice/None", Errors);
    }

    // A listener's click sound and a button's go through the one handler the service installs,
    // onto the UI source; without the service a click is silent and nothing fails.
    [Fact]
    public void AListenersClickSoundPlaysOnTheUISourceOfTheService()
    {
        StartHall();
        var listener = new SceneObject("Tap").AddComponent<UIEventListener>();
        listener.OnClickedAudio = AudioService.ClickClipPath;

        listener.OnPointerDown(new PointerEventData());
        listener.OnPointerClick(new PointerEventData());

        Assert.True(Worker.UI!.IsPlaying);
        Assert.True(Audio.IsCached(AudioService.ClickClipPath));
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheCacheIsEmptiedOnEvery101stTickKeepingTheClick()
    {
        StartHall();
        Audio.Play(UI, AudioService.ClickClipPath, false);
        Audio.Play(EF, "Effects/Boom", false);
        Audio.PlayUIAudio("Effects/Boom");
        // Three plays give two entries, because the effect channel and the UI sound share the
        // cached Effects/Boom.
        Assert.Equal(2, Audio.CachedClipCount);
        Assert.True(Worker.EF!.IsPlaying);
        Assert.True(Worker.UI!.IsPlaying);

        // Ticks straight from the scheduler's slot, so they are counted exactly.
        for (int i = 0; i < 100; i++)
        {
            Audio.OnScheduleHandle(KelpEngine.Schedule.ScheduleType.Timer, 0);
        }

        // After exactly 100 ticks the cache is still whole; the next call is the one that clears
        // it.
        Assert.Equal(2, Audio.CachedClipCount);
        Audio.OnScheduleHandle(KelpEngine.Schedule.ScheduleType.Timer, 0);
        Assert.Equal(1, Audio.CachedClipCount);
        Assert.True(Audio.IsCached(AudioService.ClickClipPath));

        // An explicit unload may remove the click that the regular clearing spares. The count
        // falling to 0 shows that this path finds the click's entry.
        Audio.UnloadAudioClipCache("common/audio/ef_btn_click");
        Assert.Equal(0, Audio.CachedClipCount);
    }

    [Fact]
    public void ABrokenOrMissingClipIsNamedOnceByEachLayerAndPlaysNothing()
    {
        StartHall();

        Audio.Play(EF, "Effects/Broken", false);
        Audio.Play(UI, "Effects/Missing", false);
        Step();

        Assert.False(Worker.EF!.IsPlaying);
        Assert.False(Worker.UI!.IsPlaying);
        Assert.Equal(0, Audio.CachedClipCount);

        // Each layer names the problem once: the decoder, the resource service, the audio service.
        Assert.Equal(5, Errors.Count);
        Assert.StartsWith("BuiltInResources.Load : ", Errors[0]);
        Assert.EndsWith("Effects/Broken.wav: not a WAV clip: no data chunk", Errors[0]);
        Assert.Equal(["Resource.Load Fail:Effects/Broken", "Load Audio Clip File Failed:Effects/Broken", "Resource.Load Fail:Effects/Missing", "Load Audio Clip File Failed:Effects/Missing"], Errors.Skip(1));
    }

    [Fact]
    public void StandAloneSourcesHaveGrowingIdsPauseResumeWhereTheyWereAndFollowTheEffectVolume()
    {
        StartHall();
        Audio.SetVolumeByChannel(EF, 0.6f);
        Assert.Equal(1, Audio.GenDAudio("Effects/Loop", true));
        Assert.Equal(2, Audio.GenDAudio("Effects/Boom", false));
        // Removing id 1 must not free its number: the next source gets 3, so an old id can never
        // reach a newer source.
        Audio.DestoryDAudio(1);
        Assert.Null(Audio.GetDAudio(1));
        int id = Audio.GenDAudio("Effects/Loop", true);
        Assert.Equal(3, id);

        var d = Audio.GetDAudio(id)!;
        var source = d.Source!;
        Assert.Equal("DAudio_3_Effects/Loop", d.SourceObject!.Name);
        Assert.Same(Worker.Transform, d.SourceObject.Transform.Parent);
        // A new source is silent until PlayDAudio. Unlike the music sources, it carries the effect
        // channel's volume itself.
        Assert.Equal((false, true, 0.6f, "Effect"), (source.IsPlaying, source.Loop, source.Volume, source.OutputAudioMixerGroup!.Name));

        Audio.PlayDAudio(id);
        Step(10);
        // Playing a source that already plays must not restart it: the time read next is still
        // about 0.25 s, from 10 frames of 25 ms.
        Audio.PlayDAudio(id);
        float before = source.Time;
        Assert.InRange(before, 0.2f, 0.3f);
        Audio.PauseDAudio(id);
        Step(10);
        Assert.Equal(before, source.Time);
        Audio.UnPauseDAudio(id);
        Step(4);
        // Four frames add 0.1 s to the time held during the pause, so it resumes where it was and
        // does not start over.
        Assert.InRange(source.Time, before + 0.09f, before + 0.11f);

        Audio.SetVolumeByChannel(EF, 0.3f);
        Assert.Equal(0.3f, source.Volume);

        Audio.StopDAudio(id);
        Assert.False(source.IsPlaying);
        // UnPauseDAudio also starts a source again after StopDAudio, not only after a pause.
        Audio.UnPauseDAudio(id);
        Assert.True(source.IsPlaying);

        var go = d.SourceObject;
        Audio.DestoryDAudio(id);
        // The object is gone only after a frame has run, so the check needs this Step.
        Step();
        Assert.False(EngineObject.IsAlive(go));
        // A clip that fails to load still uses up an id and gives a source without a clip, so a
        // returned id does not prove there is something to hear.
        Assert.Equal(4, Audio.GenDAudio("Effects/Broken", false));
        Assert.Null(Audio.GetDAudio(4)!.Source!.Clip);
        Assert.Contains("Load DAudio Clip File Failed:Effects/Broken", Errors);
    }

    /// <summary>
    /// Comparing the whole list shows that each call logs exactly one error and that none of them
    /// throws.
    /// </summary>
    [Fact]
    public void UnknownStandAloneIdsEachLogTheirOwnError()
    {
        StartHall();

        Audio.PlayDAudio(9);
        Audio.PauseDAudio(9);
        Audio.UnPauseDAudio(9);
        Audio.StopDAudio(9);
        Audio.DestoryDAudio(9);

        Assert.Equal(["PlayDAudio Error No Gen", "PauseDAudio Error No Gen", "UnPauseDAudio Error No Gen", "StopDAudio Error No Gen", "DestoryDAudio Error No Gen"], Errors);
    }

    [Fact]
    public void WithoutAWorkerNothingPlaysButVolumesAreStillKeptAndStored()
    {
        File.Delete(Install["Data/Resources/Fixed/Audio/AudioWorker.prefab"]);
        StartHall();
        // Drops what start-up logged about the missing worker, so the last check sees only the
        // errors of the calls below.
        Console.Clear();

        Assert.Null(Audio.Worker);
        // 0 means no source was made; real ids begin at 1. Of the calls here this is the only one
        // that logs an error.
        Assert.Equal(0, Audio.GenDAudio("Effects/Loop", false));
        Audio.Play(Music, "Music/A", true);
        Audio.PlayUIAudio(AudioService.ClickClipPath);
        Audio.StopChannel(Voice);
        Audio.SetVolumeByChannel(Music, 0.4f);

        Assert.Equal(0.4f, Audio.GetVolumeByChannel(Music));
        Assert.Equal("0.4", Python("import json, sys; print(json.load(open(sys.argv[1]))[\"float\"][\"MUSIC\"])"));
        Assert.Equal(["GenDAudio Error No Worker"], Errors);
    }

    [Fact]
    public void QuittingGivesEverythingBackAndRemovesTheButtonsSoundHandler()
    {
        StartHall();
        int id = Audio.GenDAudio("Effects/Loop", true);
        // Taken before shutdown, because the service can no longer be asked for it afterwards.
        var go = Audio.GetDAudio(id)!.SourceObject!;
        Audio.Play(Music, "Music/A", true);
        Audio.Play(UI, AudioService.ClickClipPath, false);

        Boot.InitFramework(false);
        Step();

        Assert.False(AudioService.IsValidate());
        Assert.Null(UIButton.PlayAudioHandler);
        Assert.False(EngineObject.IsAlive(go));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Runs one more tick and rounds to three places, so a volume summed from steps of 0.2 can be
    /// compared exactly.
    /// </summary>
    private float Stepped(AudioSource source)
    {
        Ticks(1);
        return MathF.Round(source.Volume, 3);
    }
}
