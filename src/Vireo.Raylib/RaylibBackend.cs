using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vireo.Audio;
using Vireo.Core;
using Vireo.Device;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Platform;
using Color = Raylib_cs.Color;
using Material = Vireo.Media.Material;
using Rl = Raylib_cs.Raylib;

namespace Vireo.Raylib;

/// <summary>
/// The desktop window: 1280x720, resizable. Escape never closes it; the close button asks the
/// engine to quit. Minimising reports a pause and restoring a resume. The left mouse button
/// and the wheel are the pointer. Sound comes from Raylib's audio device when one opens, else
/// sources play in silence. Textures are uploaded when first drawn and again when their pixels
/// change; destroyed ones are let go.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    private readonly string _title;
    private bool _minimised;
    private Vector2 _pointerAt = new(float.NaN, float.NaN);
    private int _appliedFrameRate = int.MinValue;
    private long _frames;
    private double _openedAt;
    private volatile bool _signalled;
    private PosixSignalRegistration? _interrupt;
    private PosixSignalRegistration? _terminate;
    private readonly List<Texture> _uploaded = [];
    private readonly (Vireo.Core.Rect Source, Vireo.Core.Rect Destination)[] _slices = new (Vireo.Core.Rect, Vireo.Core.Rect)[9];
    private Texture2D _white;
    private Thread? _opening;
    private GlxContext.Current? _handedOver;
    private bool _windowReady;
    private RaylibShaderCompiler? _shaders;
    private RaylibSceneDrawer? _scene;

    /// <summary>What a window that could not be opened is told as.</summary>
    public const string WindowFailure = "the window could not be opened (see the window library's warnings above)";

    public RaylibBackend(string title)
    {
        _title = title;
    }

    /// <summary>Window size at opening.</summary>
    public int InitialWidth { get; init; } = 1280;

    public int InitialHeight { get; init; } = 720;

    /// <summary>Colour the frame is cleared to before anything is drawn.</summary>
    public Color ClearColor { get; set; } = new(16, 24, 40, 255);

    /// <summary>
    /// Whether the window opens on a thread of its own while the engine's first frame is
    /// updated (its services built, its first form laid out), the drawing context coming to the
    /// main thread before that frame is drawn; where the context cannot be moved the window opens
    /// in <see cref="Open"/>, as without it. A window that then fails to open ends the run as the
    /// close button does and sets <see cref="OpenFailed"/>, for the program to say so.
    /// </summary>
    public bool OpenBesideFirstFrame { get; init; }

    /// <summary>The window opened beside the first frame could not be opened (see the window library's warnings).</summary>
    public bool OpenFailed { get; private set; }

    /// <summary>The window is opening on its own thread and the main thread has not yet taken it.</summary>
    public bool IsOpening => _opening != null;

    public void Open()
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        if (OpenBesideFirstFrame && GlxContext.CanMove())
        {
            // Until the window is there the frame lays out for the size it is opened at. The
            // sound device opens first, here: the first frame's services start sources on it,
            // and it must not be opened while the window library is being set up elsewhere.
            Screen.Width = InitialWidth;
            Screen.Height = InitialHeight;
            RaylibMedia.Install();
            AudioSystem.OpenOutput(new RaylibAudioOutput());
            _opening = new Thread(OpenOnOwnThread) { IsBackground = true, Name = "Window opening" };
            _opening.Start();
        }
        else
        {
            Rl.InitWindow(InitialWidth, InitialHeight, _title);
            if (!Rl.IsWindowReady())
            {
                // The native library only warns when it cannot reach the display; without this the
                // program would go on running frames with no window at all.
                throw new InvalidOperationException(WindowFailure);
            }

            RaylibMedia.Install();
            WindowOpened();
            AudioSystem.OpenOutput(new RaylibAudioOutput());
        }

        _shaders = new RaylibShaderCompiler(this);
        MediaCodecs.ShaderCompiler = _shaders;
        Clipboard.Current = new RaylibClipboard(this);
        ScreenCapture.SetAvailable(true);
    }

    /// <summary>
    /// Main thread: waits for a window opening on its own thread and takes its drawing context.
    /// False when there is no window to draw in (it failed to open).
    /// </summary>
    internal bool EnsureWindow()
    {
        if (_opening is { } opening)
        {
            opening.Join();
            _opening = null;
            if (_handedOver is { } context && GlxContext.Take(context))
            {
                _windowReady = true;
                WindowOpened();
            }
            else
            {
                OpenFailed = true;
            }
        }

        return _windowReady;
    }

    // The window's thread: it opens the window and lets go of its drawing context for the main thread.
    private void OpenOnOwnThread()
    {
        Rl.InitWindow(InitialWidth, InitialHeight, _title);
        if (Rl.IsWindowReady() && GlxContext.Release(out var context))
        {
            _handedOver = context;
        }
    }

    // With the window open and its context current on the main thread.
    private void WindowOpened()
    {
        _windowReady = true;
        var white = Rl.GenImageColor(1, 1, Color.White);
        _white = Rl.LoadTextureFromImage(white);
        Rl.UnloadImage(white);
        Rl.SetExitKey(KeyboardKey.Null);
        Screen.Width = Rl.GetScreenWidth();
        Screen.Height = Rl.GetScreenHeight();
        ApplyFrameRate();
        _openedAt = Rl.GetTime();

        // Ctrl+C and a polite kill close the window the way its close button does, so the quit
        // sequence still runs. Only once the window is there: until then they end the process,
        // so a window that never finishes opening cannot keep it alive.
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    public PlatformEvents PollEvents()
    {
        if (_opening != null || !_windowReady)
        {
            // Still opening, nothing to read yet; a window that failed to open ends the run.
            return new PlatformEvents(OpenFailed || _signalled, null);
        }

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

        ReadPointer(minimised);
        return new PlatformEvents(Rl.WindowShouldClose() || _signalled, paused);
    }

    // The left button is the pointer. Raylib counts rows from the top; the engine from the bottom.
    // A press that loses the window (focus gone, minimised) ends without a click.
    private void ReadPointer(bool minimised)
    {
        var raw = Rl.GetMousePosition();
        var at = new Vector2(raw.X, Screen.Height - raw.Y);
        bool usable = !minimised && Rl.IsWindowFocused();
        if (!usable)
        {
            Pointer.Cancel();
            return;
        }

        if (at != _pointerAt)
        {
            _pointerAt = at;
            Pointer.MoveTo(at);
        }

        if (Rl.IsMouseButtonPressed(MouseButton.Left) && !Pointer.IsPressed)
        {
            Pointer.Press(at);
        }
        else if (Pointer.IsPressed && !Rl.IsMouseButtonDown(MouseButton.Left))
        {
            Pointer.Release(at);
        }

        float wheel = Rl.GetMouseWheelMove();
        if (wheel != 0)
        {
            Pointer.Scroll(at, wheel);
        }
    }

    public void DrawFrame(DrawList list)
    {
        if (!EnsureWindow())
        {
            return;
        }

        ApplyFrameRate();
        if ((_frames & 63) == 0)
        {
            ReleaseDestroyed();
            _shaders?.Release(false);
            _scene?.Release(false);
        }

        Rl.BeginDrawing();
        Rl.ClearBackground(ClearColor);
        _scene ??= new RaylibSceneDrawer(this);
        _scene.Draw(list.Scene, Rl.GetScreenWidth(), Rl.GetScreenHeight());
        bool clipping = false;
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var c = ref list[i];
            switch (c.Kind)
            {
                case DrawKind.Quad when c.Material?.Shader is { IsCompiled: true, BackendData: Raylib_cs.Shader program }:
                    BeginMaterial(program, c.Material, c.LocalRect);
                    Rl.DrawTexturePro(Upload(c.Texture), ToRl(c.Texture == null ? new Vireo.Core.Rect(0, 0, 1, 1) : c.Source), ToRl(c.Destination), Vector2.Zero, 0, ToRl(c.Color));
                    Rl.EndShaderMode();
                    break;
                case DrawKind.Quad:
                case DrawKind.Glyph:
                    Rl.DrawTexturePro(Upload(c.Texture), ToRl(c.Texture == null ? new Vireo.Core.Rect(0, 0, 1, 1) : c.Source), ToRl(c.Destination), Vector2.Zero, 0, ToRl(c.Color));
                    break;
                case DrawKind.NineSlice:
                    var texture = Upload(c.Texture);
                    var color = ToRl(c.Color);
                    int n = NineSlice.Split(c, _slices);
                    for (int s = 0; s < n; s++)
                    {
                        Rl.DrawTexturePro(texture, ToRl(Inset(_slices[s].Source, _slices[s].Destination)), ToRl(_slices[s].Destination), Vector2.Zero, 0, color);
                    }

                    break;
                case DrawKind.ClipBegin:
                    if (clipping)
                    {
                        Rl.EndScissorMode();
                    }

                    var r = c.Destination;
                    int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y);
                    Rl.BeginScissorMode(x0, y0, Math.Max(0, (int)MathF.Round(r.XMax) - x0), Math.Max(0, (int)MathF.Round(r.YMax) - y0));
                    clipping = true;
                    break;
                case DrawKind.ClipEnd:
                    if (clipping)
                    {
                        Rl.EndScissorMode();
                        clipping = false;
                    }

                    break;
            }
        }

        if (clipping)
        {
            Rl.EndScissorMode();
        }

        var captures = ScreenCapture.TakePending();
        if (captures.Length > 0)
        {
            Capture(captures);
        }

        Rl.EndDrawing();
        if (++_frames == 1)
        {
            // The start-up measurements wait for this line.
            Debug.Log("Vireo: first frame drawn");
        }
    }

    public void Close()
    {
        ScreenCapture.SetAvailable(false);
        if (!EnsureWindow())
        {
            // No window to close: only what was opened beside it is given back.
            if (ReferenceEquals(MediaCodecs.ShaderCompiler, _shaders))
            {
                MediaCodecs.ShaderCompiler = null;
            }

            _shaders = null;
            Clipboard.Current = null;
            AudioSystem.CloseOutput();
            _interrupt?.Dispose();
            _terminate?.Dispose();
            return;
        }

        double seconds = Rl.GetTime() - _openedAt;
        Debug.Log($"Vireo: window closed after {_frames} frames in {seconds:F2} s ({(seconds > 0 ? _frames / seconds : 0):F1} fps)");
        foreach (var texture in _uploaded)
        {
            if (texture.BackendData is Uploaded u)
            {
                Rl.UnloadTexture(u.Gpu);
                texture.BackendData = null;
            }
        }

        _uploaded.Clear();
        _scene?.Release(true);
        _scene = null;
        if (ReferenceEquals(MediaCodecs.ShaderCompiler, _shaders))
        {
            MediaCodecs.ShaderCompiler = null;
        }

        _shaders?.Release(true);
        _shaders = null;
        Rl.UnloadTexture(_white);
        Clipboard.Current = null;
        AudioSystem.CloseOutput();
        Rl.CloseWindow();
        _interrupt?.Dispose();
        _terminate?.Dispose();
    }

    // The material's properties become the program's uniforms of the same names; names the
    // program does not declare have no location and are skipped.
    // Read back before the buffers swap, so the picture is the frame that is about to be shown.
    private static void Capture(CaptureRequest[] captures)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            foreach (var request in captures)
            {
                try
                {
                    string? folder = Path.GetDirectoryName(request.Path);
                    if (!string.IsNullOrEmpty(folder))
                    {
                        Directory.CreateDirectory(folder);
                    }

                    bool written = Rl.ExportImage(image, request.Path);
                    request.Finish(written, written ? string.Empty : "the picture could not be written to " + request.Path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    request.Finish(false, e.Message);
                }
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private static void BeginMaterial(Raylib_cs.Shader program, Material material, Vireo.Core.Rect localRect)
    {
        Rl.BeginShaderMode(program);
        foreach (var (name, value) in material.Floats)
        {
            int at = Rl.GetShaderLocation(program, name);
            if (at >= 0)
            {
                Rl.SetShaderValue(program, at, value, ShaderUniformDataType.Float);
            }
        }

        foreach (var (name, value) in material.Vectors)
        {
            int at = Rl.GetShaderLocation(program, name);
            if (at >= 0)
            {
                Rl.SetShaderValue(program, at, value, ShaderUniformDataType.Vec4);
            }
        }

        int rect = Rl.GetShaderLocation(program, Material.LocalRectProperty);
        if (rect >= 0)
        {
            Rl.SetShaderValue(program, rect, new Vector4(localRect.X, localRect.Y, localRect.Width, localRect.Height), ShaderUniformDataType.Vec4);
        }
    }

    // A stretched part samples half a texel inside its source, so filtering never pulls in the
    // neighbouring part's texels (a corner's colour along an edge).
    private static Vireo.Core.Rect Inset(Vireo.Core.Rect source, Vireo.Core.Rect destination)
    {
        float x = source.X, y = source.Y, w = source.Width, h = source.Height;
        if (MathF.Abs(destination.Width - w) > 0.01f && w > 1)
        {
            x += 0.5f;
            w -= 1;
        }

        if (MathF.Abs(destination.Height - h) > 0.01f && h > 1)
        {
            y += 0.5f;
            h -= 1;
        }

        return new Vireo.Core.Rect(x, y, w, h);
    }

    private static Rectangle ToRl(Vireo.Core.Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Color ToRl(Vireo.Core.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    internal unsafe Texture2D Upload(Texture? texture)
    {
        if (texture == null)
        {
            return _white;
        }

        if (texture.BackendData is Uploaded u)
        {
            if (u.Version == texture.Version)
            {
                return u.Gpu;
            }

            if (u.Gpu.Width == texture.Width && u.Gpu.Height == texture.Height)
            {
                fixed (byte* pixels = texture.Pixels)
                {
                    Rl.UpdateTexture(u.Gpu, pixels);
                }

                u.Version = texture.Version;
                return u.Gpu;
            }

            Rl.UnloadTexture(u.Gpu);
            texture.BackendData = null;
            _uploaded.Remove(texture);
        }

        Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Rl.LoadTextureFromImage(image);
        }

        Rl.SetTextureFilter(gpu, TextureFilter.Bilinear);
        texture.BackendData = new Uploaded { Gpu = gpu, Version = texture.Version };
        _uploaded.Add(texture);
        return gpu;
    }

    private void ReleaseDestroyed()
    {
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            var texture = _uploaded[i];
            if (texture.IsDestroyed && texture.BackendData is Uploaded u)
            {
                Rl.UnloadTexture(u.Gpu);
                texture.BackendData = null;
                _uploaded.RemoveAt(i);
            }
        }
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

    private sealed class Uploaded
    {
        public Texture2D Gpu;
        public int Version;
    }
}
