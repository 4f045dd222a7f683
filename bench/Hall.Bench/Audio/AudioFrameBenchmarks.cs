/*
 * Measures AudioSystem.Update alone, on a headless engine whose clips and mixer are written to a
 * temporary install folder. Each benchmark has its own setup, and both build the same sources;
 * only the playing one starts them, so the difference between the two is the cost of playback.
 * Cleanup shuts the engine down before it removes the folder the clips were loaded from.
 */
using BenchmarkDotNet.Attributes;

using Vireo.Audio;
using Vireo.Core;
using Vireo.Platform;
using Vireo.Resources;
using Vireo.Scene;

namespace Hall.Bench.Audio;

/// <summary>
/// The audio pass of a frame with 100 playing sources (a looping clip and an hour-long one-shot
/// each, routed through a three-level mixer chain, no sound device) against the same frame
/// without sources; the memory column should read 0 bytes for both. The invocations are
/// counted so that the one-shots outlast the run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20, invocationCount: 4096)]
public class AudioFrameBenchmarks
{
    private const int Count = 100;
    private readonly AudioSource[] _sources = new AudioSource[Count];
    private string _install = null!;
    private Engine _engine = null!;

    [GlobalSetup(Target = nameof(NoSources))]
    public void SetupSilent() => Setup(play: false);

    [GlobalSetup(Target = nameof(PlayingSources))]
    public void SetupPlaying() => Setup(play: true);

    private void Setup(bool play)
    {
        Debug.ConsoleEnabled = false;
        _install = Directory.CreateTempSubdirectory("hall-bench-audio-").FullName;
        var resources = Path.Combine(_install, "Data", "Resources");
        Directory.CreateDirectory(resources);
        File.WriteAllBytes(Path.Combine(resources, "loop.wav"), SilentWav(8000, 8000));
        // At 1,000 samples a second, 3,600,000 samples last 3,600 s. The 25 warmup and measured
        // iterations of 4,096 updates at 25 ms advance 2,560 s, so raising the job's counts means
        // checking this length again.
        File.WriteAllBytes(Path.Combine(resources, "hour.wav"), SilentWav(1000, 3600 * 1000));
        // Shots feeds Effect and Effect feeds Master, so a source in Shots passes through all
        // three levels.
        File.WriteAllText(Path.Combine(resources, "mix.mixer"), """
            {"groups": [{"name": "Master"}, {"name": "Effect", "parent": "Master"}, {"name": "Shots", "parent": "Effect"}],
             "exposed": {"MASTER": "Master", "EF": "Effect"}}
            """);
        Application.InstallDirectory = _install;
        _engine = Engine.CreateHeadless(out _, out _);
        var clip = BuiltInResources.Load<AudioClip>("loop")!;
        var hour = BuiltInResources.Load<AudioClip>("hour")!;
        var mixer = BuiltInResources.Load<AudioMixer>("mix")!;
        for (int i = 0; i < Count; i++)
        {
            var source = new SceneObject("source" + i).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Mixer = mixer;
            source.Group = "Shots";
            _sources[i] = source;
            if (play)
            {
                source.Play();
                source.PlayOneShot(hour, 0.5f);
            }
        }

        // One whole frame runs before measuring, so work done only on the first frame is not
        // charged to the benchmark.
        _engine.Step(0.025f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Shutdown();
        Application.InstallDirectory = null;
        Directory.Delete(_install, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "audio pass, nothing playing")]
    public void NoSources() => AudioSystem.Update(0.025f);

    [Benchmark(Description = "audio pass, 100 playing sources")]
    public void PlayingSources() => AudioSystem.Update(0.025f);

    /// <summary>
    /// Builds a mono 16-bit PCM file: a 44-byte header, then two bytes a sample. The samples are
    /// never written, since a new array is all zeros and zero is silence.
    /// </summary>
    private static byte[] SilentWav(int rate, int frames)
    {
        var bytes = new byte[44 + (frames * 2)];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out its own first 8 bytes: 44 + data - 8 = 36 + data.
        BitConverter.GetBytes(36 + (frames * 2)).CopyTo(bytes, 4);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BitConverter.GetBytes(16).CopyTo(bytes, 16);
        BitConverter.GetBytes((short)1).CopyTo(bytes, 20);
        BitConverter.GetBytes((short)1).CopyTo(bytes, 22);
        BitConverter.GetBytes(rate).CopyTo(bytes, 24);
        // Bytes per second: 8,000 samples of two bytes make 16,000.
        BitConverter.GetBytes(rate * 2).CopyTo(bytes, 28);
        BitConverter.GetBytes((short)2).CopyTo(bytes, 32);
        BitConverter.GetBytes((short)16).CopyTo(bytes, 34);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BitConverter.GetBytes(frames * 2).CopyTo(bytes, 40);
        return bytes;
    }
}
