using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Hall.Tests;

/// <summary>
/// Real sound output without a sound card: alsa-lib's file plugin over its null device, set up
/// by an ".asoundrc" in a temporary HOME, records what Raylib's device plays. That device takes
/// samples as fast as they come, so each run plays one clip and quits.
/// </summary>
public sealed partial class AudioOutputTests
{
    [Fact]
    public void TheClickAtTheUiVolumesOneAndOneHalfPeaksFortyDecibelsApart()
    {
        // The audio service maps a channel volume v to -(80 - 80 v) dB: 1 gives 0 dB, 0.5 gives -40 dB.
        double loud = RecordClickPeak(1f);
        double quiet = RecordClickPeak(0.5f);

        Assert.InRange(loud, -12, 0);
        Assert.InRange(loud - quiet, 39.5, 40.5);
    }

    [Fact]
    public void WithoutASoundDeviceTheClickPlaysInSilenceWithOneWarning()
    {
        var home = Directory.CreateTempSubdirectory("hall-audio-home-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 7 }\n");
            var (exit, output) = RunSample(home, 1f);

            Assert.Equal(0, exit);
            Assert.Single(output, l => l == "[warning] Audio: no sound device could be opened; sources play in silence");
            Assert.DoesNotContain(output, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
            Assert.Contains(output, l => l.StartsWith("AudioSample: played the click at UI volume 1", StringComparison.Ordinal) && l.EndsWith("in silence", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Theory]
    [InlineData("ogg")]
    [InlineData("wav")]
    public void AStreamedClipReachesTheDeviceAtTheLevelOfTheSameSoundPlayedFromMemory(string kind)
    {
        // Past ten seconds a clip is streamed: the device is fed from the engine's own decoder as
        // it plays; a shorter one is one sound of its decoded samples. The recording device takes
        // samples as fast as they come, so a fraction of a second shows the level.
        double streamed = RecordClipPeak(kind, 10.5, "streamed");
        double fromMemory = RecordClipPeak(kind, 2, "from memory");

        // sox writes the tone at -6 dB; the device's centre pan takes some off both alike.
        Assert.InRange(streamed, -10, -5.5);
        Assert.InRange(streamed - fromMemory, -0.2, 0.2);
    }

    private static double RecordClipPeak(string kind, double seconds, string how)
    {
        var home = Directory.CreateTempSubdirectory("hall-audio-home-").FullName;
        try
        {
            string clip = Path.Combine(home, "tone." + kind);
            var (made, soxSays) = Run("sox", ["-n", "-r", "8000", "-c", "2", clip, "synth", seconds.ToString(CultureInfo.InvariantCulture), "sine", "440", "vol", "0.5"], null);
            Assert.True(made == 0, "sox failed (is it installed?): " + string.Join('\n', soxSays));
            string recording = Path.Combine(home, "out.wav");
            WriteRecordingDevice(home, recording);

            var (exit, output) = Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "AudioSample.dll"), AppContext.BaseDirectory, "stream", clip, "0.3"], SampleEnvironment(home));

            Assert.True(exit == 0, "the sample failed: " + string.Join('\n', output));
            Assert.Contains($"AudioSample: played tone, {seconds.ToString("F1", CultureInfo.InvariantCulture)} s long, {how}", output);
            return Peak(recording);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>Plays the click once at the UI volume <paramref name="uiVolume"/> and gives the recording's peak in dBFS, as sox measures it.</summary>
    private static double RecordClickPeak(float uiVolume)
    {
        var home = Directory.CreateTempSubdirectory("hall-audio-home-").FullName;
        try
        {
            string recording = Path.Combine(home, "out.wav");
            WriteRecordingDevice(home, recording);
            var (exit, output) = RunSample(home, uiVolume);
            Assert.True(exit == 0, "the sample failed: " + string.Join('\n', output));
            Assert.DoesNotContain(output, l => l.Contains("in silence", StringComparison.Ordinal));
            return Peak(recording);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// The file plugin writes a plain PCM header even for the device's float samples, so the
    /// samples after the header are handed to sox as raw data of the format the header gives.
    /// </summary>
    private static double Peak(string recording)
    {
        var bytes = File.ReadAllBytes(recording);
        Assert.True(bytes.Length > 44 + 4800, "nothing was recorded");
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34));
        string raw = recording + ".raw";
        File.WriteAllBytes(raw, bytes[44..]);
        string encoding = bits == 32 ? "floating-point" : "signed-integer";
        var (exit, output) = Run("sox", ["-t", "raw", "-e", encoding, "-b", bits.ToString(CultureInfo.InvariantCulture), "-r", rate.ToString(CultureInfo.InvariantCulture), "-c", channels.ToString(CultureInfo.InvariantCulture), raw, "-n", "stats"], null);
        Assert.True(exit == 0, "sox failed (is it installed?): " + string.Join('\n', output));
        var peak = output.Select(l => PeakLine().Match(l)).First(m => m.Success);
        return double.Parse(peak.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Makes ALSA's default device, for programs run with HOME at <paramref name="home"/>, write what it plays to <paramref name="recording"/>.</summary>
    private static void WriteRecordingDevice(string home, string recording) =>
        File.WriteAllText(Path.Combine(home, ".asoundrc"), $$"""
            pcm.!default {
              type file
              slave.pcm "null"
              file "{{recording}}"
              format "wav"
            }
            """);

    private static (int Exit, List<string> Output) RunSample(string home, float uiVolume)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "AudioSample.dll");
        return Run("dotnet", [dll, AppContext.BaseDirectory, uiVolume.ToString(CultureInfo.InvariantCulture)], SampleEnvironment(home));
    }

    private static Dictionary<string, string> SampleEnvironment(string home)
    {
        return new Dictionary<string, string>
        {
            ["HOME"] = home,

            // Only ALSA may answer: a sound server of the desktop running the tests would take the sound away from the file.
            ["PULSE_SERVER"] = "unix:" + Path.Combine(home, "no-server"),
            ["HALL_DATA_DIR"] = Path.Combine(home, "data"),
        };
    }

    private static (int Exit, List<string> Output) Run(string program, string[] arguments, Dictionary<string, string>? environment)
    {
        var info = new ProcessStartInfo(program, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (key, value) in environment ?? [])
        {
            info.Environment[key] = value;
        }

        var output = new List<string>();
        using var process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} did not finish");
        }

        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, [.. output]);
        }

        void Add(string? line)
        {
            if (line != null)
            {
                lock (output)
                {
                    output.Add(line);
                }
            }
        }
    }

    [GeneratedRegex(@"^Pk lev dB\s+(-?[0-9.]+|-inf)")]
    private static partial Regex PeakLine();
}
