using System.Runtime.CompilerServices;

namespace KelpEngine.Tests.Support;

/// <summary>
/// Points the data root of the whole test run at a folder of its own, so that no test (the boot
/// tests included, which start services that create their folders) touches the real cache. Tests
/// that need a fresh root set HALL_DATA_DIR themselves and put this one back.
/// </summary>
internal static class TestDataRoot
{
    public static string Path { get; private set; } = string.Empty;

#pragma warning disable CA2255 // The test assembly is the program here; its setup runs once, first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize()
    {
        Path = Directory.CreateTempSubdirectory("kelp-data-").FullName;
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", Path);
        AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
        {
            try
            {
                Directory.Delete(Path, true);
            }
            catch (IOException)
            {
            }
        };
    }
}
