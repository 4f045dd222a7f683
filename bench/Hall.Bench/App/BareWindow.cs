using Raylib_cs;

namespace Hall.Bench.App;

/// <summary>
/// The reference of the first-frame measurement: a program that opens a window of the hall's
/// size with the same Raylib-cs, draws one cleared frame and says so, then waits to be stopped.
/// </summary>
internal static class BareWindow
{
    public const string Argument = "bare-window";

    public const string FirstFrameLine = "bare: first frame drawn";

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(40);
        bool told = false;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(16, 24, 40, 255));
            Raylib.EndDrawing();
            if (!told)
            {
                told = true;
                Console.WriteLine(FirstFrameLine);
                Console.Out.Flush();
            }
        }

        Raylib.CloseWindow();
        return 0;
    }
}
