using KelpEngine;
using KelpEngine.Res;
using Vireo.Platform;
using Vireo.Raylib;
using Vireo.Scene;

namespace Hall;

public static class Program
{
    public const string WindowTitle = "Kelp Hall";

    public static int Main()
    {
        Warmup.Start(typeof(BuildSettings).Assembly, typeof(Engine).Assembly);
        var settings = StartupCheck.Start("Settings check", SettingsProblem);
        var display = StartupCheck.Start("Display check", X11Display.Problem);

        // Made while the checks run: the engine opens and writes nothing until it is started.
        // The window opens beside the first frame, which builds the services meanwhile.
        var window = new RaylibBackend(WindowTitle) { OpenBesideFirstFrame = true };
        var engine = new Engine(window, new RealClock());

        // Each refusal is one line and a non-zero exit, before anything is opened or written.
        if (settings.Problem() is { } settingsProblem)
        {
            return Refuse(settingsProblem);
        }

        if (FileUtil.DataRootProblem() is { } dataProblem)
        {
            return Refuse(dataProblem);
        }

        // Held until the process ends: two halls on one folder would overwrite each other's update.
        using var dataLock = DataFolderLock.TakeDataRoot(out string? lockProblem);
        if (dataLock == null)
        {
            return Refuse(lockProblem!);
        }

        if (display.Problem() is { } displayProblem)
        {
            return Refuse("the window needs an X display, and " + displayProblem + ": run the hall on an X desktop or under xvfb-run");
        }

        try
        {
            engine.Start();
        }
        catch (InvalidOperationException e)
        {
            return Refuse(e.Message);
        }

        // The start scene: one object carrying the entry component.
        new SceneObject("BootBridge").AddComponent<BootBridge>();
        engine.Run();
        return window.OpenFailed ? Refuse(RaylibBackend.WindowFailure) : 0;
    }

    private static string? SettingsProblem()
    {
        try
        {
            BuildSettings.ApplyToEngine();
            return null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Doesn't exit by itself: Main must return the 2 it gives, or start-up would carry on.
    /// </summary>
    private static int Refuse(string problem)
    {
        Console.Error.WriteLine("Hall: " + problem);
        return 2;
    }
}
