using System.Text;

using KelpEngine.Audio;
using KelpEngine.Base;
using KelpEngine.Tests.Support;

using Vireo.Audio;
using Vireo.Core;
using Vireo.Scene;
using Vireo.Storage;

namespace KelpEngine.Tests.Services.Audio;

/// <summary>
/// The hall started on a headless engine (no sound device: silence) over an install folder with
/// the built-in resources and a few extra clips, its stored preferences in a folder of its own.
/// </summary>
public abstract class AudioTest : EngineTest
{
    /// <summary>Frames of 25 ms in one tick of the audio service.</summary>
    protected const int FramesPerTick = AudioService.TickMilliseconds / 25;

    protected AudioTest()
    {
        Install = new TempFolder();
        Data = new TempFolder();
        CopyTree(Path.Combine(AppContext.BaseDirectory, "builtin"), Install.Path);
        foreach (var (name, seconds) in new[] { ("Music/A", 20.0), ("Music/B", 20.0), ("Music/C", 20.0), ("Voice/One", 2.0), ("Voice/Two", 2.0), ("Effects/Boom", 0.2), ("Effects/Loop", 1.0) })
        {
            Install.Write("Data/Resources/" + name + ".wav", Wav(seconds));
        }

        Install.Write("Data/Resources/Effects/Broken.wav", Encoding.ASCII.GetBytes("RIFF....WAVEfmt not a clip at all"));
        Application.InstallDirectory = Install.Path;
    }

    protected TempFolder Install { get; }

    protected TempFolder Data { get; }

    protected static AudioService Audio => AudioService.GetInstance();

    protected static AudioWorker Worker => Audio.Worker!;

    protected static AudioMixer Mixer => Worker.Mixer!;

    protected string PrefsPath => Data[Preferences.FileName];

    /// <summary>Opens the stored preferences and starts the hall, as the program does.</summary>
    protected void StartHall()
    {
        Preferences.Open(Data.Path);
        // These tests drive the form root and the audio service themselves: no screens of the shell.
        KelpEngine.Screens.ShellScreens.Enabled = false;
        var entry = new SceneObject("BootBridge");
        entry.AddComponent<BootBridge>();
        Step();
        KelpLog.LogLevel = KelpLog.Type.Debug;
    }

    /// <summary>Steps frames until <paramref name="ticks"/> more ticks of the service have run.</summary>
    protected void Ticks(int ticks) => Step(ticks * FramesPerTick);

    protected static float Db(string parameter)
    {
        Assert.True(Mixer.GetFloat(parameter, out float db), parameter);
        return db;
    }

    /// <summary>Runs a python script with the preferences file as its argument and gives what it printed.</summary>
    protected string Python(string script) =>
        Encoding.UTF8.GetString(Peers.Run("python3", ["-c", script, PrefsPath])).Trim();

    public override void Dispose()
    {
        base.Dispose();
        KelpEngine.Screens.ShellScreens.Enabled = true;
        Preferences.Close();
        Application.InstallDirectory = null;
        Install.Dispose();
        Data.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A 16-bit mono 8 kHz WAV of a quiet tone.</summary>
    protected static byte[] Wav(double seconds)
    {
        const int rate = 8000;
        int samples = (int)(seconds * rate);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + (samples * 2));
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples * 2);
        for (int i = 0; i < samples; i++)
        {
            w.Write((short)(3000 * Math.Sin(i * 0.3)));
        }

        w.Flush();
        return stream.ToArray();
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
