using KelpEngine.Base;
using KelpEngine.Res;
using Vireo.Core;
using Vireo.Device;

namespace KelpEngine;

/// <summary>
/// Configures the framework log and starts the crash-report client, then hands every exception
/// that reaches the engine's console both to the framework log and into the crash report. No
/// layer destroys it; it ends with the registry.
/// </summary>
public sealed class LogProxy : Singleton<LogProxy>
{
    /// <summary>Folder of the crash reports under the data root.</summary>
    public const string CrashReportFolderName = FileUtil.CrashReportFolderName;

    /// <summary>
    /// The level handed to the log: <see cref="KelpLog.Type.Error"/> until the proxy starts, then
    /// the build's setting (shipped as <see cref="KelpLog.Type.None"/>).
    /// </summary>
    public static KelpLog.Type LogLevel { get; private set; } = KelpLog.Type.Error;

    public override bool Initialize()
    {
        LogLevel = BuildSettings.LogLevel;
        CrashReporter.DebugMode = false;
        CrashReporter.AutoReportLevel = LogSeverity.Exception;
        KelpLog.GetInstance().SetConfig(LogLevel, FileUtil.GetCachePath(), false);
        CrashReporter.AutoQuitApplication = false;
        CrashReporter.Init(BuildSettings.CrashReportAppId);
        CrashReporter.EnableExceptionHandler();
        CrashReporter.RegisterLogCallback(Application_LogMessageReceived);
        return true;
    }

    public override void Uninitialize()
    {
    }

    /// <summary>The crash-report client's log callback: exceptions go to the framework log and into the report.</summary>
    public void Application_LogMessageReceived(string condition, string stackTrace, LogSeverity type)
    {
        if (type != LogSeverity.Exception)
        {
            return;
        }

        string prefix = condition.StartsWith("LuaException", StringComparison.Ordinal) ? "LuaException:" : "Crash:";
        KelpLog.LogE(prefix + condition + "\n" + stackTrace);
        CrashReporter.ReportLog(LogSeverity.Exception, condition + "\n" + stackTrace);
    }
}
