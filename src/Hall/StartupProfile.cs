using System.Runtime;

namespace Hall;

/// <summary>
/// The runtime's record of the code a start of the hall needed, kept in the data folder. From the
/// second start on, a background thread compiles and loads that code in the recorded order while
/// the window opens and the services are built, so the first frame no longer stops for it method
/// by method. The runtime writes the record when the process ends; a missing, stale or damaged
/// record only means the code is compiled when first called, as without one.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "hall.jitprofile";

    /// <summary>Started once the data folder is ours: a refused start writes nothing there.</summary>
    public static void Start(string dataFolder)
    {
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(FileName);
    }
}
