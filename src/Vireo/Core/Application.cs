using System.Diagnostics.CodeAnalysis;

namespace Vireo;

/// <summary>Where the program is installed and whether its frame loop is running.</summary>
public static class Application
{
    private static string? _installDirectory;

    /// <summary>True while an engine runs its frame loop.</summary>
    public static bool IsPlaying => Engine.Current is { IsRunning: true };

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
            BuiltInResources.ForgetAll();
        }
    }
}
