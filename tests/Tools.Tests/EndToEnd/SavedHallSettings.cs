using KelpEngine;
using KelpEngine.IFS;
using KelpEngine.Res;

using Vireo.Device;
using Vireo.Web;

namespace Tools.Tests.EndToEnd;

/// <summary>
/// The process-wide settings and folders a headless hall reads, as they were when made; the
/// end-to-end tests point them at their own server and data folder, and put them back with
/// <see cref="Restore"/> so the next test starts from the same place.
/// </summary>
internal sealed class SavedHallSettings
{
    private readonly string? _url = Environment.GetEnvironmentVariable(BuildSettings.UpdateUrlVariable);
    private readonly string? _data = Environment.GetEnvironmentVariable("HALL_DATA_DIR");
    private readonly string? _level = Environment.GetEnvironmentVariable(BuildSettings.LogLevelVariable);
    private readonly string _systemRoot = DevicePlugin.SystemRoot;

    public void Restore()
    {
        Vireo.Core.Application.InstallDirectory = null;
        Reachability.ServiceAddress = null;
        WebSettings.TrustedRootFile = null;
        DevicePlugin.SystemRoot = _systemRoot;
        Environment.SetEnvironmentVariable(BuildSettings.UpdateUrlVariable, _url);
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _data);
        Environment.SetEnvironmentVariable(BuildSettings.LogLevelVariable, _level);
        FileUtil.ResetCachedPaths();
        VersionInfo.UnInitialize();
    }
}
