/*
 * Follows audio sources through play, pause, stop, one-shots and destruction with no sound device,
 * and checks the gain that mixers give them. Clips and mixers come from the inherited helpers
 * Clip, Mixer and NewSource; Step then moves the frame clock, from which a source works out its
 * position and its end. AudioSystem.ActiveSourceCount is read beside the source's own state to
 * show that a stopped source has also left the system's count.
 */
using Vireo.Audio;
using Vireo.Core;
using Vireo.Resources;
using Vireo.Scene;

namespace Vireo.Tests.Audio;

/// <summary>Sources without a sound device: state and position follow the frame clock.</summary>
public sealed class AudioSourceTests : AudioTest
{
    /// <summary>
    /// An eighth of a second is exact in binary, so positions add up without rounding; a one-second
    /// clip lasts 8 frames and a quarter-second click 2.
    /// </summary>
    private const float Frame = 0.125f;

    /// <summary>
    /// Without looping, the clip ends on the frame that reaches its length: 8 frames are 1 s, and
    /// the position goes back to 0. With looping, the position wraps: 11 frames are 1.375 s and
    /// read 0.375, and 100 are 12.5 s and read 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, 4, true, 0.5)]
    [InlineData(false, 7, true, 0.875)]
    [InlineData(false, 8, false, 0)]
    [InlineData(false, 20, false, 0)]
    [InlineData(true, 8, true, 0)]
    [InlineData(true, 11, true, 0.375)]
    [InlineData(true, 100, true, 0.5)]
    public void PositionAndStateFollowTheFrameClock(bool loop, int frames, bool playing, double time)
    {
        var source = NewSource();
        source.Clip = Clip("second", 1.0);
        source.Loop = loop;
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        Step(frames, Frame);

        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(time, source.Time, 6);
        Assert.Equal(playing ? 1 : 0, AudioSystem.ActiveSourceCount);
    }

    [Fact]
    public void PauseHoldsThePositionUnPauseGoesOnPlayRestartsAndStopRewinds()
    {
        var source = NewSource();
        source.Clip = Clip("second", 1.0);
        source.Play();
        Step(2, Frame);

        source.Pause();
        Step(5, Frame);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.25f, source.Time);

        source.UnPause();
        // The second UnPause finds a source that already plays and must change nothing: two more
        // frames take it from 0.25 to 0.5.
        source.UnPause();
        Step(2, Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time);

        source.Play();
        Assert.Equal(0f, source.Time);
        Step(1, Frame);
        Assert.Equal(0.125f, source.Time);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.False(source.IsPaused);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, AudioSystem.ActiveSourceCount);

        // A paused source that is played starts over, unpaused.
        source.Play();
        source.Pause();
        source.Play();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void OneShotsPlayOverEachOtherAndOverTheClipToTheirEnds()
    {
        var source = NewSource();
        source.Clip = Clip("second", 1.0);
        var click = Clip("click", 0.25);
        source.Play();
        source.PlayOneShot(click);
        source.PlayOneShot(click);
        Step(1, Frame);
        // This click starts one frame after the other two, so it still has 0.125 s to go when they
        // end.
        source.PlayOneShot(click, 0.5f);
        Step(1, Frame);

        // The first two have ended, the third plays; the clip's position never heard of them.
        Assert.Equal(0.25f, source.Time);
        // One Stop has to end both the clip and the click that is still sounding, or IsPlaying
        // would stay true.
        source.Stop();
        Assert.False(source.IsPlaying);

        var shotsOnly = NewSource("shots");
        shotsOnly.PlayOneShot(click);
        Step(1, Frame);
        shotsOnly.PlayOneShot(click);
        // The second click started at 0.125 s and ends at 0.375 s, so the source still plays after
        // the first step of this loop and is silent after the next two. Time stays 0 throughout,
        // as one-shots have no position of their own.
        var playing = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            Step(1, Frame);
            playing.Add(shotsOnly.IsPlaying);
        }

        Assert.Equal([true, false, false], playing);
        Assert.Equal(0f, shotsOnly.Time);
        Assert.Equal(0, AudioSystem.ActiveSourceCount);
    }

    [Fact]
    public void PauseAndStopReachTheOneShots()
    {
        var source = NewSource();
        var click = Clip("click", 0.25);
        source.PlayOneShot(click);
        source.Pause();
        // Ten frames are 1.25 s, far beyond the 0.25 s click; only a click that is really held can
        // still play for a frame after UnPause.
        Step(10, Frame);
        Assert.True(source.IsPaused);

        source.UnPause();
        Step(1, Frame);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioSystem.ActiveSourceCount);
    }

    /// <summary>
    /// The clip is in use in two ways: as the clip of a paused source and as a one-shot beside
    /// another clip. The paused source must lose its pause as well, while the shots source plays on
    /// with the other clip, which leaves two active sources.
    /// </summary>
    [Fact]
    public void AClipDestroyedWhilePlayingStopsItsSourcesAndOnlyThose()
    {
        var music = Clip("music", 5.0);
        var other = Clip("other", 5.0);
        var main = NewSource("main");
        var shots = NewSource("shots");
        var unrelated = NewSource("unrelated");
        main.Clip = music;
        main.Play();
        shots.PlayOneShot(music);
        shots.PlayOneShot(other);
        unrelated.Clip = other;
        unrelated.Play();
        main.Pause();
        Step(1, Frame);

        EngineObject.Destroy(music);
        Step(1, Frame);

        Assert.False(main.IsPlaying);
        Assert.False(main.IsPaused);
        Assert.True(shots.IsPlaying);
        Assert.True(unrelated.IsPlaying);
        Assert.Equal(0.25f, unrelated.Time);
        Assert.Equal(2, AudioSystem.ActiveSourceCount);

        // Playing a destroyed clip does nothing, and its sample data has been let go.
        main.Play();
        Assert.False(main.IsPlaying);
        Assert.Null(music.Data);

        // The resource loads again, as a new clip.
        var again = BuiltInResources.Load<AudioClip>("Clips/music");
        Assert.True(EngineObject.IsAlive(again));
        Assert.NotSame(music, again);
    }

    /// <summary>
    /// Play and PlayOneShot on a disabled source each log a warning and start nothing. Disabling
    /// the component, deactivating its object and destroying the object all stop the sound at once,
    /// with no frame step in between.
    /// </summary>
    [Fact]
    public void OnlyAnEnabledSourceOnAnActiveObjectPlaysAndDisablingOrDestroyingStopsIt()
    {
        var clip = Clip("second", 1.0);
        var source = NewSource();
        source.Clip = clip;
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(clip);
        Assert.False(source.IsPlaying);
        Assert.Equal(2, Console.Count(c => c.Severity == LogSeverity.Warning && c.Message.Contains("disabled or its object inactive")));

        source.Enabled = true;
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);

        // Enabling plays again when the source plays on awake.
        source.PlayOnAwake = true;
        source.Enabled = true;
        Assert.True(source.IsPlaying);

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);
        EngineObject.DestroyImmediate(source.SceneObject);
        Assert.Equal(0, AudioSystem.ActiveSourceCount);
    }

    /// <summary>
    /// A copy takes over neither the playing state nor the position, so the count stays at 1 while
    /// the first source goes on to 0.375. Assigning another clip stops the source and does not
    /// start the new one.
    /// </summary>
    [Fact]
    public void ChangingTheClipStopsItAndACopyOfAPlayingSourceStartsSilent()
    {
        var source = NewSource();
        source.Clip = Clip("second", 1.0);
        source.Play();
        Step(2, Frame);

        var copy = EngineObject.Instantiate(source.SceneObject).GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        Assert.Equal(0f, copy.Time);
        Step(1, Frame);
        Assert.Equal(0.375f, source.Time);
        Assert.Equal(1, AudioSystem.ActiveSourceCount);

        source.Clip = Clip("other", 1.0);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioSystem.ActiveSourceCount);
    }

    /// <summary>
    /// Volume is clamped to 0 to 1 and a group's level to -80 to 20 dB, one group at a time, before
    /// the levels along the chain add up. For "Sub", -10 - 10 - 20 = -40 dB, a factor of 0.01,
    /// which a volume of 0.5 halves to 0.005. With no group, or one the mixer lacks, only the
    /// volume counts.
    /// </summary>
    public static TheoryData<float, string?, float, float, float, double> Gains => new()
    {
        // volume, group, MASTER dB, UI dB, SUB dB, gain
        { 1f, null, -40f, -40f, 0f, 1 },
        { 0.5f, null, 0f, 0f, 0f, 0.5 },
        { 1f, "UI", 0f, 0f, 0f, 1 },
        { 1f, "UI", 0f, -40f, 0f, 0.01 },
        { 0.5f, "UI", -6f, -6f, 0f, 0.5 * 0.251188643 },
        { 0.8f, "UI", 20f, -20f, 0f, 0.8 },
        { 1f, "UI", -80f, 0f, 0f, 0.0001 },
        { 1f, "UI", -100f, 0f, 0f, 0.0001 },
        { 1f, "UI", 0f, 30f, 0f, 10 },
        { 1.5f, "UI", 0f, 0f, 0f, 1 },
        { -1f, "UI", 0f, 0f, 0f, 0 },
        { 0.5f, "Sub", -10f, -10f, -20f, 0.5 * 0.01 },
        { 1f, "Sub", 0f, -80f, 20f, 0.001 },
        { 1f, "Missing", -40f, -40f, -40f, 1 },
    };

    [Theory]
    [MemberData(nameof(Gains))]
    public void GainIsVolumeTimesTenToTheDecibelsOverTwentyAlongTheChain(float volume, string? group, float master, float ui, float sub, double gain)
    {
        // SetFloat below replaces the -3 dB that Sub has in the file, so the expected gains rest
        // on the row's values alone.
        var mixer = Mixer("""
            {"groups": [{"name": "Master"}, {"name": "UI", "parent": "Master"}, {"name": "Sub", "parent": "UI", "volume": -3}],
             "exposed": {"MASTER": "Master", "UI": "UI", "SUB": "Sub"}}
            """);
        var source = NewSource();
        source.Volume = volume;
        source.Mixer = mixer;
        source.Group = group!;
        Assert.True(mixer.SetFloat("MASTER", master));
        Assert.True(mixer.SetFloat("UI", ui));
        Assert.True(mixer.SetFloat("SUB", sub));

        Assert.Equal(gain, source.Gain, 5);
        // A name the mixer lacks resolves to no group, just like null.
        Assert.Same(group == null || group == "Missing" ? null : mixer.FindGroup(group), source.OutputAudioMixerGroup);
    }

    /// <summary>
    /// Parameter names are case-sensitive, so "master" is refused. A refused SetFloat leaves the
    /// old value, here -6 dB from the file, while a number out of range is accepted and stored
    /// clamped: -200 reads back as -80.
    /// </summary>
    [Fact]
    public void MixerParametersRefuseNaNAndUnknownNamesAndReadBackClamped()
    {
        var mixer = Mixer("""{"groups": [{"name": "Master", "volume": -6}], "exposed": {"MASTER": "Master"}}""");
        Assert.True(mixer.GetFloat("MASTER", out float start));
        Assert.Equal(-6f, start);

        Assert.False(mixer.SetFloat("MASTER", float.NaN));
        Assert.False(mixer.SetFloat("master", 0));
        Assert.False(mixer.GetFloat("MUSIC", out _));
        Assert.True(mixer.GetFloat("MASTER", out float kept));
        Assert.Equal(-6f, kept);

        mixer.SetFloat("MASTER", -200f);
        mixer.GetFloat("MASTER", out float low);
        Assert.Equal(-80f, low);

        // The routing a source is given in code is the mixer and name of that group.
        var source = NewSource();
        source.OutputAudioMixerGroup = mixer.Master;
        Assert.Same(mixer, source.Mixer);
        Assert.Equal("Master", source.Group);
    }

    /// <summary>
    /// Groups must be listed parents first, with the master at the head: in the fifth row the
    /// parent B does exist, but it comes after its child A and is still refused. Unknown keys are
    /// errors too, so a misspelt one does not pass unnoticed.
    /// </summary>
    [Theory]
    [InlineData("[]", "a mixer is a JSON object")]
    [InlineData("{\"groups\": []}", "a mixer needs a master group")]
    [InlineData("{\"groups\": [{\"name\": \"A\", \"parent\": \"B\"}]}", "the first group is the master and has no parent")]
    [InlineData("{\"groups\": [{\"name\": \"M\"}, {\"name\": \"A\"}]}", "the group \"A\" has no parent")]
    [InlineData("{\"groups\": [{\"name\": \"M\"}, {\"name\": \"A\", \"parent\": \"B\"}, {\"name\": \"B\", \"parent\": \"M\"}]}", "the parent \"B\" of the group \"A\" is not listed before it")]
    [InlineData("{\"groups\": [{\"name\": \"M\"}, {\"name\": \"M\", \"parent\": \"M\"}]}", "the group \"M\" is given twice")]
    [InlineData("{\"groups\": [{\"name\": \"M\", \"volume\": \"loud\"}]}", "group field \"volume\" is unknown or of the wrong kind")]
    [InlineData("{\"groups\": [{\"name\": \"M\"}], \"exposed\": {\"X\": \"Y\"}}", "the exposed parameter \"X\" names no group of the mixer")]
    [InlineData("{\"groups\": [{\"name\": \"M\"}], \"busses\": 1}", "unknown key \"busses\"")]
    [InlineData("{\"groups\": [", "not valid JSON")]
    public void ABadMixerFileGivesOneErrorLineAndNothing(string json, string problem)
    {
        Install.Write("Mixers/Bad.mixer", json);

        Assert.Null(BuiltInResources.Load<AudioMixer>("Mixers/Bad"));
        var error = Assert.Single(Errors);
        Assert.StartsWith("BuiltInResources.Load : ", error);
        Assert.Contains("Bad.mixer: " + problem, error);
    }

    [Fact]
    public void ATemplateSourceThatPlaysOnAwakeStartsWhenItsCopyGoesLive()
    {
        // The returned clip is not needed here; the call writes the resource that the prefab
        // refers to as "Clips/second".
        Clip("second", 1.0);
        Install.Write("Things/Jingle.prefab", """
            [{"id": 1, "name": "Jingle", "components": [
              {"type": "AudioSource", "fields": {"Clip": {"$asset": "Clips/second"}, "Volume": 0.5, "Loop": true}}]}]
            """);
        var template = BuiltInResources.Load<SceneObject>("Things/Jingle")!;
        // A loaded template is not live, so it stays silent. The prefab does not set PlayOnAwake,
        // so the copy playing at once also shows that it is on by default.
        Assert.False(template.GetComponent<AudioSource>()!.IsPlaying);

        var source = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);
        Assert.Equal(0.5f, source.Volume);
        // Twelve frames are 1.5 s, which the one-second loop shows as 0.5.
        Step(12, Frame);
        Assert.Equal(0.5f, source.Time);
    }
}
