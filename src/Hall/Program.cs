using KelpEngine;
using Vireo.Platform;
using Vireo.Raylib;
using Vireo.Scene;

namespace Hall;

public static class Program
{
    public const string WindowTitle = "Kelp Hall";

    public static int Main()
    {
        try
        {
            BuildSettings.ApplyToEngine();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Hall: " + e.Message);
            return 2;
        }

        var engine = new Engine(new RaylibBackend(WindowTitle), new RealClock());
        engine.Start();

        // The start scene: one object carrying the entry component.
        new SceneObject("BootBridge").AddComponent<BootBridge>();
        engine.Run();
        return 0;
    }
}
