using System.Diagnostics.CodeAnalysis;

namespace Vireo.Core;

/// <summary>Where the program is installed and whether its frame loop is running.</summary>
public static class Application
{
    private static string? _installDirectory;

    /// <summary>True while an engine runs its frame loop.</summary>
    public static bool IsPlaying { get; internal set; }

    /// <summary>
    /// Changes whenever an engine is made or shut down, so work started under one engine can tell
    /// that the engine it belongs to is gone.
    /// </summary>
    internal static int EngineGeneration { get; private set; }

    /// <summary>Told when <see cref="InstallDirectory"/> changes, so caches of installed files can forget them.</summary>
    internal static event Action? InstallDirectoryChanged;

    /// <summary>
    /// The folder the program was installed to, which holds "Data/"; the program's own folder
    /// unless set (tests point it at a temporary folder). Setting null restores the default.
    /// </summary>
    [AllowNull]
    public static string InstallDirectory
    {
        get => _installDirectory ?? AppContext.BaseDirectory;
        set
        {
            _installDirectory = value;
            InstallDirectoryChanged?.Invoke();
        }
    }

    internal static void NextEngineGeneration() => EngineGeneration++;
}
