using System.Runtime.InteropServices;
using Raylib_cs;
using Vireo.Audio;
using Vireo.Core;
using Vireo.Device;
using Vireo.Platform;
using Color = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Vireo.Raylib;

/// <summary>
/// The desktop window: 1280x720, resizable. Escape never closes it; the close button asks the
/// engine to quit. Minimising reports a pause and restoring a resume. Sound comes from Raylib's
/// audio device when one opens, else sources play in silence.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    private readonly string _title;
    private bool _minimised;
    private int _appliedFrameRate = int.MinValue;
    private long _frames;
    private double _openedAt;
    private volatile bool _signalled;
    private PosixSignalRegistration? _interrupt;
    private PosixSignalRegistration? _terminate;

    public RaylibBackend(string title)
    {
        _title = title;
        RaylibAudioDecoder.Install();
    }

    /// <summary>Colour the frame is cleared to before anything is drawn.</summary>
    public Color ClearColor { get; set; } = new(16, 24, 40, 255);

    public void Open()
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow(1280, 720, _title);
        Rl.SetExitKey(KeyboardKey.Null);
        Screen.Width = Rl.GetScreenWidth();
        Screen.Height = Rl.GetScreenHeight();
        ApplyFrameRate();
        AudioSystem.OpenOutput(new RaylibAudioOutput());
        _openedAt = Rl.GetTime();
        Clipboard.Current = new RaylibClipboard();

        // Ctrl+C and a polite kill close the window the way its close button does, so the quit
        // sequence still runs.
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    public PlatformEvents PollEvents()
    {
        // Raylib gathers events at the end of the previous frame's drawing; here we only read them.
        if (Rl.IsKeyPressed(KeyboardKey.Escape))
        {
            Input.PressKey(Key.Escape);
        }

        if (Rl.IsKeyReleased(KeyboardKey.Escape))
        {
            Input.ReleaseKey(Key.Escape);
        }

        Screen.Width = Rl.GetScreenWidth();
        Screen.Height = Rl.GetScreenHeight();
        bool minimised = Rl.IsWindowMinimized();
        bool? paused = null;
        if (minimised != _minimised)
        {
            _minimised = minimised;
            paused = minimised;
        }

        return new PlatformEvents(Rl.WindowShouldClose() || _signalled, paused);
    }

    public void DrawFrame()
    {
        ApplyFrameRate();
        Rl.BeginDrawing();
        Rl.ClearBackground(ClearColor);
        Rl.EndDrawing();
        _frames++;
    }

    public void Close()
    {
        double seconds = Rl.GetTime() - _openedAt;
        Debug.Log($"Vireo: window closed after {_frames} frames in {seconds:F2} s ({(seconds > 0 ? _frames / seconds : 0):F1} fps)");
        Clipboard.Current = null;
        AudioSystem.CloseOutput();
        Rl.CloseWindow();
        _interrupt?.Dispose();
        _terminate?.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _signalled = true;
    }

    private void ApplyFrameRate()
    {
        if (_appliedFrameRate != Time.TargetFrameRate)
        {
            _appliedFrameRate = Time.TargetFrameRate;
            Rl.SetTargetFPS(Math.Max(0, _appliedFrameRate));
        }
    }
}
