using System.Globalization;
using Vireo.Audio;
using Vireo.Core;
using Vireo.Platform;
using Vireo.Raylib;
using Vireo.Resources;
using Vireo.Scene;

namespace AudioSample;

/// <summary>
/// Plays the built-in click once through the audio worker's "UI" source on Raylib's sound
/// device, with the mixer's "UI" level at the decibels given, then quits. No window: the frame
/// loop runs headless on the real clock. Arguments: the install folder (holding
/// "Data/Resources"), the "UI" level in decibels. Exit 0 after the click played, also in silence
/// when no device opened; 2 for bad arguments or missing content.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float uiLevel))
        {
            Console.Error.WriteLine("usage: AudioSample <install folder> <UI level in dB>");
            return 2;
        }

        Application.InstallDirectory = args[0];
        RaylibAudioDecoder.Install();
        var engine = new Engine(new HeadlessBackend(), new RealClock());
        engine.Start();
        AudioSystem.OpenOutput(new RaylibAudioOutput());
        try
        {
            var template = BuiltInResources.Load<SceneObject>("Fixed/Audio/AudioWorker");
            var click = BuiltInResources.Load<AudioClip>("Common/Audio/Ef_Btn_Click");
            var ui = template == null ? null : EngineObject.Instantiate(template).Transform.Find("UI")?.SceneObject.GetComponent<AudioSource>();
            if (ui?.Mixer == null || click == null)
            {
                Console.Error.WriteLine("AudioSample: the built-in audio worker or click is missing");
                return 2;
            }

            ui.Mixer.SetFloat("MASTER", 0f);
            ui.Mixer.SetFloat("UI", uiLevel);
            ui.PlayOneShot(click);
            while (ui.IsPlaying)
            {
                engine.RunFrame();
                Thread.Sleep(2);
            }

            Console.WriteLine($"AudioSample: played \"{click.Name}\" ({click.Length:F3} s) at gain {ui.Gain:G4}" + (AudioSystem.Output == null ? " in silence" : string.Empty));
            return 0;
        }
        finally
        {
            engine.Shutdown();
            AudioSystem.CloseOutput();
        }
    }
}
