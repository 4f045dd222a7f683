using System.Text;
using TestPeers;
using Vireo.Audio;
using Vireo.Resources;
using Vireo.Scene;

namespace Vireo.Tests.Audio;

/// <summary>Audio tests: a headless engine (no sound device), the engine's clip decoder and a temporary install folder for clip files.</summary>
public abstract class AudioTest : EngineTest
{
    protected AudioTest()
    {
        Install = new TempInstall();
    }

    protected TempInstall Install { get; }

    /// <summary>A WAV file of interleaved samples in -1..1; 8-bit samples are unsigned, 16-bit signed, as the format has them.</summary>
    public static byte[] Wav(int rate, int bits, int channels, float[] samples)
    {
        int bytesPerSample = bits / 8;
        using var data = new MemoryStream();
        using var w = new BinaryWriter(data, Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + (samples.Length * bytesPerSample));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPerSample);
        w.Write((short)(channels * bytesPerSample));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(samples.Length * bytesPerSample);
        foreach (var s in samples)
        {
            if (bits == 8)
            {
                w.Write((byte)Math.Clamp(Math.Round((s * 127) + 128), 0, 255));
            }
            else
            {
                w.Write((short)Math.Clamp(Math.Round(s * 32767), -32767, 32767));
            }
        }

        w.Flush();
        return data.ToArray();
    }

    /// <summary>Writes a file below the install's resources and gives its full path.</summary>
    protected string WriteResource(string relative, byte[] bytes)
    {
        var file = Path.Combine(Install.ResourcesDir, relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>A silent mono clip of <paramref name="seconds"/>, at 1000 frames a second so lengths are exact.</summary>
    protected AudioClip Clip(string name, double seconds)
    {
        WriteResource($"Clips/{name}.wav", Wav(1000, 16, 1, new float[(int)Math.Round(seconds * 1000)]));
        return BuiltInResources.Load<AudioClip>("Clips/" + name) ?? throw new InvalidOperationException("the clip did not load");
    }

    protected AudioMixer Mixer(string json)
    {
        Install.Write("Mixers/Test.mixer", json);
        return BuiltInResources.Load<AudioMixer>("Mixers/Test") ?? throw new InvalidOperationException("the mixer did not load");
    }

    protected static AudioSource NewSource(string name = "source")
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return source;
    }

    public override void Dispose()
    {
        base.Dispose();
        Install.Dispose();
        GC.SuppressFinalize(this);
    }
}
