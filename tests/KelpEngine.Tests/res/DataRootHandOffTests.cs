/*
 * Checks that FileUtil.HandDataRootToEngine passes the folder named by an environment variable to
 * device identity, crash reports, bundle cache and preferences. The constructor points the
 * variable at a temporary folder and forgets cached paths; Dispose undoes this, because the
 * settings are static and would reach later tests.
 */
using KelpEngine.Res;
using KelpEngine.Tests.Support;

using Vireo.Bundles;
using Vireo.Device;
using Vireo.Storage;

namespace KelpEngine.Tests.Res;

/// <summary>The one hand-off of the data folder to the engine's parts that keep files in it.</summary>
public sealed class DataRootHandOffTests : EngineTest
{
    private readonly TempFolder _data = new();
    private readonly TempFolder _elsewhere = new();
    /// <summary>
    /// May be null; setting a variable to null removes it, so an unset state is restored too.
    /// </summary>
    private readonly string? _savedDataRoot = Environment.GetEnvironmentVariable(FileUtil.DataRootVariable);

    public DataRootHandOffTests()
    {
        Environment.SetEnvironmentVariable(FileUtil.DataRootVariable, _data.Path);
        FileUtil.ResetCachedPaths();
        // Preferences that are already open keep their folder through the hand-off, so they must
        // start closed.
        Preferences.Close();
    }

    [Fact]
    public void EveryPartGetsItsFolderUnderTheDataRoot()
    {
        FileUtil.HandDataRootToEngine();

        Assert.Equal(
            ("kelp-hall", _data.Path, Path.Combine(_data.Path, "CrashReports"), Path.Combine(_data.Path, "VireoCache"), Path.Combine(_data.Path, Preferences.FileName)),
            (DeviceIdentity.ProgramName, DeviceIdentity.DataFolder, CrashReporter.ReportFolder, BundleCache.Folder, Preferences.FilePath));

        // A stored value lands in the file of that folder.
        Preferences.SetString("Handed", "yes");
        Preferences.Save();
        Assert.Contains("Handed", File.ReadAllText(Path.Combine(_data.Path, Preferences.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void PreferencesOpenedElsewhereFirstStayWhereTheyAre()
    {
        Preferences.Open(_elsewhere.Path);

        FileUtil.HandDataRootToEngine();

        Assert.Equal(Path.Combine(_elsewhere.Path, Preferences.FileName), Preferences.FilePath);
        Assert.Equal(Path.Combine(_data.Path, "VireoCache"), BundleCache.Folder);
    }

    public override void Dispose()
    {
        // Closed before the temporary folders that hold its file are deleted.
        Preferences.Close();
        BundleCache.Folder = null;
        CrashReporter.ReportFolder = null;
        DeviceIdentity.DataFolder = null;
        DeviceIdentity.Forget();
        Environment.SetEnvironmentVariable(FileUtil.DataRootVariable, _savedDataRoot);
        // Comes after the variable is restored, so later lookups start from the restored value.
        FileUtil.ResetCachedPaths();
        _data.Dispose();
        _elsewhere.Dispose();
        base.Dispose();
    }
}
