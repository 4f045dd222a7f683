namespace KelpEngine.Res;

/// <summary>
/// Held by the running hall on its data folder, so a second hall started on the same folder
/// cannot share and overwrite its update folder and cache. The lock is the operating system's
/// (an exclusive lock on "hall.lock", gone with the process however it ends); "hall.pid" beside it
/// names the holder for the refusal line.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string LockFileName = "hall.lock";
    public const string PidFileName = "hall.pid";

    private readonly FileStream _lock;
    private readonly string _pidFile;

    private DataFolderLock(FileStream held, string pidFile)
    {
        _lock = held;
        _pidFile = pidFile;
    }

    /// <summary>The lock on the hall's data folder (see <see cref="FileUtil.DataRootProblem"/>, which makes it).</summary>
    public static DataFolderLock? TakeDataRoot(out string? problem) => Take(FileUtil.GetDataRoot(), out problem);

    /// <summary>The lock on the folder (which must exist), or null and one sentence saying who holds it.</summary>
    public static DataFolderLock? Take(string folder, out string? problem)
    {
        string pidFile = Path.Combine(folder, PidFileName);
        FileStream held;
        try
        {
            held = new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            string holder = ReadPid(pidFile) is { } pid ? " by process " + pid : " by another process";
            problem = "the data folder '" + folder + "' is in use" + holder + " (another hall); stop it or set " + FileUtil.DataRootVariable + " to another folder";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = "the data folder '" + folder + "' cannot be locked: " + e.Message;
            return null;
        }

        try
        {
            File.WriteAllText(pidFile, Environment.ProcessId + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock holds without it; only the refusal line of a second hall is poorer.
        }

        problem = null;
        return new DataFolderLock(held, pidFile);
    }

    public void Dispose()
    {
        try
        {
            File.Delete(_pidFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A pid left behind names no holder: the lock, not this file, decides.
        }

        _lock.Dispose();
    }

    private static string? ReadPid(string pidFile)
    {
        try
        {
            string text = File.ReadAllText(pidFile).Trim();
            return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid) ? pid.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
