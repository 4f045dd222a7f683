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

    /// <summary>Plays the click once at the UI volume <paramref name="uiVolume"/> and gives the recording's peak in dBFS, as sox measures it.</summary>
    private static double RecordClickPeak(float uiVolume)
    {
        var home = Directory.CreateTempSubdirectory("hall-audio-home-").FullName;
        try
        {
            string recording = Path.Combine(home, "out.wav");
            File.WriteAllText(Path.Combine(home, ".asoundrc"), $$"""
                pcm.!default {
                  type file
                  slave.pcm "null"
                  file "{{recording}}"
                  format "wav"
                }
                """);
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

    private static (int Exit, List<string> Output) RunSample(string home, float uiVolume)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "AudioSample.dll");
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = home,

            // Only ALSA may answer: a sound server of the desktop running the tests would take the sound away from the file.
            ["PULSE_SERVER"] = "unix:" + Path.Combine(home, "no-server"),
            ["HALL_DATA_DIR"] = Path.Combine(home, "data"),
        };
        return Run("dotnet", [dll, AppContext.BaseDirectory, uiVolume.ToString(CultureInfo.InvariantCulture)], environment);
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
