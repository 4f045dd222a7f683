using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vireo;

/// <summary>
/// The desktop window: 1280x720, resizable. Escape never closes it; the close button asks the
/// engine to quit. Minimising reports a pause and restoring a resume.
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

    public RaylibBackend(string title) => _title = title;

    /// <summary>Colour the frame is cleared to before anything is drawn.</summary>
    public Color ClearColor { get; set; } = new(16, 24, 40, 255);

    public void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, _title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        ApplyFrameRate();
        _openedAt = Raylib.GetTime();

        // Ctrl+C and a polite kill close the window the way its close button does, so the quit
        // sequence still runs.
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    public PlatformEvents PollEvents()
    {
        // Raylib gathers events at the end of the previous frame's drawing; here we only read them.
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            Input.PressKey(Key.Escape);
        }

        if (Raylib.IsKeyReleased(KeyboardKey.Escape))
        {
            Input.ReleaseKey(Key.Escape);
        }

        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        bool minimised = Raylib.IsWindowMinimized();
        bool? paused = null;
        if (minimised != _minimised)
        {
            _minimised = minimised;
            paused = minimised;
        }

        return new PlatformEvents(Raylib.WindowShouldClose() || _signalled, paused);
    }

    public void DrawFrame()
    {
        ApplyFrameRate();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ClearColor);
        Raylib.EndDrawing();
        _frames++;
    }

    public void Close()
    {
        double seconds = Raylib.GetTime() - _openedAt;
        Debug.Log($"Vireo: window closed after {_frames} frames in {seconds:F2} s ({(seconds > 0 ? _frames / seconds : 0):F1} fps)");
        Raylib.CloseWindow();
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
            Raylib.SetTargetFPS(Math.Max(0, _appliedFrameRate));
        }
    }
}
