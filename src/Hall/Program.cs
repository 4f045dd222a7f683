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
        var display = DisplayCheck.Start();

        // Each refusal is one line and a non-zero exit, before anything is opened or written.
        try
        {
            BuildSettings.ApplyToEngine();
        }
        catch (InvalidOperationException e)
        {
            return Refuse(e.Message);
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

        Warmup.StartLibraries();
        var engine = new Engine(new RaylibBackend(WindowTitle), new RealClock());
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
        return 0;
    }

    private static int Refuse(string problem)
    {
        Console.Error.WriteLine("Hall: " + problem);
        return 2;
    }
}
