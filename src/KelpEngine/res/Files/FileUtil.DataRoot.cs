using Vireo.Bundles;
using Vireo.Device;
using Vireo.Storage;

namespace KelpEngine.Res;

public static partial class FileUtil
{
    /// <summary>The environment variable that names the data folder.</summary>
    public const string DataRootVariable = "HALL_DATA_DIR";

    /// <summary>Folder of the crash reports under the data root.</summary>
    public const string CrashReportFolderName = "CrashReports";

    /// <summary>
    /// Hands the data root to the engine's parts that keep files in it, once at start-up: the
    /// device identifier (keyed by the program's name), the crash reports, the bundle cache and
    /// the stored preferences (unless a caller opened them elsewhere first). Every later use reads
    /// what they were handed, so the root has one hop from where it is read to where it is used.
    /// </summary>
    public static void HandDataRootToEngine()
    {
        string root = GetDataRoot();
        DeviceIdentity.ProgramName = DataFolderName;
        DeviceIdentity.DataFolder = root;
        CrashReporter.ReportFolder = CombinePath(root, CrashReportFolderName);
        BundleCache.Folder = _vireoCachePath ??= CombinePath(root, VireoCacheFolderName);
        if (Preferences.FilePath == null)
        {
            Preferences.Open(root);
        }
    }

    /// <summary>
    /// Null when the data folder is a folder the program may write in (it is made when missing);
    /// else one sentence naming where the folder came from, its path and what is wrong. A folder
    /// without any write permission counts as read-only even for a user who could write anyway.
    /// </summary>
    public static string? DataRootProblem()
    {
        string root = GetDataRoot();
        string source = string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DataRootVariable))
            ? "the default data folder"
            : "the data folder from the environment variable " + DataRootVariable;
        string? problem = FolderProblem(root);
        return problem == null ? null : source + " cannot be used: '" + root + "' " + problem;
    }

    private static string? FolderProblem(string folder)
    {
        if (File.Exists(folder))
        {
            return "is a regular file, not a folder";
        }

        try
        {
            Directory.CreateDirectory(folder);
            const UnixFileMode anyWrite = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(folder) & anyWrite) == 0)
            {
                return "is read-only";
            }

            string probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId);
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be written: " + e.Message;
        }
    }
}
