using System.Globalization;

using KelpEngine;
using KelpEngine.Audio;
using KelpEngine.Frond;

using Vireo.Audio;
using Vireo.Core;
using Vireo.Platform;
using Vireo.Raylib;
using Vireo.Scene;

namespace AudioSample;

/// <summary>
/// Starts the hall without a window, sets the audio service's UI volume, asks for the built-in
/// click through the buttons' sound handler (as a button's click does) and quits once it has
/// played on Raylib's sound device. The frame loop runs on the real clock. Arguments: the install
/// folder (holding "Data/Resources"), the UI volume (0..1). The stored preferences go to the
/// data folder HALL_DATA_DIR names. Exit 0 after the click played, also in silence when no device
/// opened; 2 for bad arguments or missing content.
/// With the arguments "stream", a clip file and a time in seconds instead of the UI volume, it
/// plays that clip (streamed when it is long enough, else from memory) through an audio source
/// at full volume, without the hall, for that long of the real clock.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[1] == "stream" && double.TryParse(args[3], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds))
        {
            return Stream(args[0], args[2], seconds);
        }

        if (args.Length != 2 || !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float uiVolume))
        {
            Console.Error.WriteLine("usage: AudioSample <install folder> <UI volume>");
            return 2;
        }

        Application.InstallDirectory = args[0];
        var engine = new Engine(new HeadlessBackend(), new RealClock());
        engine.Start();
        AudioSystem.OpenOutput(new RaylibAudioOutput());
        try
        {
            // The sample shows its own widgets: no screens of the shell over them.
            KelpEngine.Screens.ShellScreens.Enabled = false;
            new SceneObject("BootBridge").AddComponent<BootBridge>();
            engine.RunFrame();
            var ui = AudioService.IsValidate() ? AudioService.GetInstance().Worker?.UI : null;
            if (ui == null || UIButton.PlayAudioHandler == null)
            {
                Console.Error.WriteLine("AudioSample: the audio service has no worker");
                return 2;
            }

            AudioService.GetInstance().SetVolumeByChannel((uint)AudioChannelType.UI, uiVolume);
            UIButton.PlayAudioHandler(AudioService.ClickClipPath);
            if (!ui.IsPlaying)
            {
                Console.Error.WriteLine("AudioSample: the click did not start");
                return 2;
            }

            // The engine stops the device's voice once the frame clock has run past the clip, and
            // a starved audio thread may not have mixed it by then: give it the whole clip first.
            Thread.Sleep(TimeSpan.FromSeconds(1));
            while (ui.IsPlaying)
            {
                engine.RunFrame();
                Thread.Sleep(2);
            }

            Console.WriteLine($"AudioSample: played the click at UI volume {uiVolume.ToString(CultureInfo.InvariantCulture)}, gain {ui.Gain:G4}" + (AudioSystem.Output == null ? " in silence" : string.Empty));
            return 0;
        }
        finally
        {
            Boot.OnApplicationQuit();
            engine.Shutdown();
            AudioSystem.CloseOutput();
        }
    }

    private static int Stream(string install, string file, double seconds)
    {
        Application.InstallDirectory = install;
        var engine = new Engine(new HeadlessBackend(), new RealClock());
        engine.Start();
        AudioSystem.OpenOutput(new RaylibAudioOutput());
        try
        {
            var clip = AudioClip.Decode(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file), Path.GetExtension(file));
            var source = new SceneObject("player").AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = clip;
            source.Play();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (source.IsPlaying && clock.Elapsed.TotalSeconds < seconds)
            {
                engine.RunFrame();
                Thread.Sleep(2);
            }

            Console.WriteLine($"AudioSample: played {clip.Name}, {clip.Length.ToString("F1", CultureInfo.InvariantCulture)} s long, " + (clip.IsStreamed ? "streamed" : "from memory") + (AudioSystem.Output == null ? " in silence" : string.Empty));
            return 0;
        }
        finally
        {
            engine.Shutdown();
            AudioSystem.CloseOutput();
        }
    }
}
