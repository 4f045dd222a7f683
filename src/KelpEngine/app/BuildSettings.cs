using System.Reflection;
using KelpEngine.Base;
using KelpEngine.IFS;

using Vireo.Core;
using Vireo.Device;
using Vireo.Templates;
using Vireo.Web;

namespace KelpEngine;

/// <summary>
/// Settings fixed when the program is built: MSBuild properties of KelpEngine.csproj baked into
/// the assembly as metadata. Each is overridden by an environment variable that is set and not
/// empty, for development and tests. Values are read again at every question, so a test may
/// change a variable and ask once more.
/// </summary>
public static class BuildSettings
{
    public const string UpdateUrlVariable = "HALL_UPDATE_URL";
    public const string TrustCaVariable = WebSettings.TrustedRootVariable;
    public const string LogLevelVariable = "HALL_LOG_LEVEL";
    public const string FontVariable = "HALL_FONT";
    public const string IpUrlVariable = "HALL_IP_URL";
    public const string CrashReportAppIdVariable = "HALL_CRASH_REPORT_APP_ID";
    public const string BundleEntryMaxBytesVariable = "HALL_BUNDLE_ENTRY_MAX_BYTES";
    public const string LuaMemoryVariable = "HALL_LUA_MEMORY_MIB";
    public const string LuaTimeBudgetVariable = "HALL_LUA_TIME_BUDGET";

    /// <summary>Defaults of the Lua machine's limits, used when a setting holds no usable value.</summary>
    public const int DefaultLuaMemoryMiB = 512;
    public const double DefaultLuaTimeBudgetSeconds = 5;
    public const string WeChatAppIdVariable = "HALL_WECHAT_APP_ID";

    /// <summary>Path of the resource sets on the update server, below its base address.</summary>
    public const string IFSBasePath = "MarlowRelease/IFS/Android/";

    /// <summary>The first archive of the lobby's resource set.</summary>
    public const string LobbyFirstZipName = IFSLobbyNames.FirstZipName;

    /// <summary>The lobby's file list, on the server and in the update folder.</summary>
    public const string LobbyFileListName = IFSLobbyNames.FileListName;

    internal const string UpdateUrlKey = "HallUpdateUrl";
    internal const string TrustCaKey = "HallTrustCa";
    internal const string LogLevelKey = "HallLogLevel";
    internal const string FontKey = "HallFont";
    internal const string IpUrlKey = "HallIpUrl";
    internal const string CrashReportAppIdKey = "HallCrashReportAppId";
    internal const string BundleEntryMaxBytesKey = "HallBundleEntryMaxBytes";
    internal const string LuaMemoryKey = "HallLuaMemoryMiB";
    internal const string LuaTimeBudgetKey = "HallLuaTimeBudget";
    internal const string WeChatAppIdKey = "HallWeChatAppId";

    private static readonly Dictionary<string, string> Baked = ReadBaked();

    /// <summary>
    /// Base address of the update server, always ending in "/". Only an absolute https address is
    /// accepted: the update brings code that the program runs, so it must come from an
    /// authenticated server. Throws <see cref="InvalidOperationException"/> naming the source otherwise.
    /// </summary>
    public static string UpdateUrl
    {
        get
        {
            string value = Get(UpdateUrlVariable, UpdateUrlKey, out string source);
            if (!IsHttpBase(value, httpsOnly: true))
            {
                throw new InvalidOperationException("the update server address from " + source + " must be an absolute https:// address without query or fragment: '" + value + "'");
            }

            return value.EndsWith('/') ? value : value + "/";
        }
    }

    /// <summary>PEM file of an extra trusted root certificate for HTTPS; empty for none.</summary>
    public static string TrustCaFile => Get(TrustCaVariable, TrustCaKey, out _);

    /// <summary>
    /// The framework log's level by name (Debug, Warning, Error, None; any case). A text that names
    /// no level gives a warning and the baked level, or None when that is no level either.
    /// </summary>
    public static KelpLog.Type LogLevel
    {
        get
        {
            string value = Get(LogLevelVariable, LogLevelKey, out string source);
            if (TryParseLevel(value, out var level))
            {
                return level;
            }

            Debug.LogWarning("BuildSettings: " + source + " names no log level: '" + value + "'");
            return TryParseLevel(Baked.GetValueOrDefault(LogLevelKey), out level) ? level : KelpLog.Type.None;
        }
    }

    /// <summary>Font file for the interface's texts; empty to let the engine find one.</summary>
    public static string Font => Get(FontVariable, FontKey, out _);

    /// <summary>
    /// Base address of the IP-location service, ending in "/"; empty (the default) for none, and
    /// then no lookup is made. An address that is not absolute http or https gives a warning and none.
    /// </summary>
    public static string IpUrl
    {
        get
        {
            string value = Get(IpUrlVariable, IpUrlKey, out string source);
            if (value.Length == 0)
            {
                return value;
            }

            if (!IsHttpBase(value))
            {
                Debug.LogWarning("BuildSettings: " + source + " is not an absolute http:// or https:// address without query or fragment: '" + value + "'");
                return string.Empty;
            }

            return value.EndsWith('/') ? value : value + "/";
        }
    }

    /// <summary>Application id of the crash-report client; it is only written into the reports.</summary>
    public static string CrashReportAppId => Get(CrashReportAppIdVariable, CrashReportAppIdKey, out _);

    /// <summary>
    /// The largest uncompressed size of one bundle entry, in bytes (shipped 268435456, 256 MiB):
    /// a downloaded bundle can declare or inflate to any size, so an entry past this is refused
    /// before it is read. A value that is not a whole number above 0 gives a warning and the
    /// baked cap, or 256 MiB when that is none either.
    /// </summary>
    public static long BundleEntryMaxBytes
    {
        get
        {
            string value = Get(BundleEntryMaxBytesVariable, BundleEntryMaxBytesKey, out string source);
            if (TryParseBytes(value, out long bytes))
            {
                return bytes;
            }

            Debug.LogWarning("BuildSettings: " + source + " is not a whole number of bytes above 0: '" + value + "'");
            return TryParseBytes(Baked.GetValueOrDefault(BundleEntryMaxBytesKey), out bytes) ? bytes : Vireo.Bundles.Bundle.DefaultMaxEntryBytes;
        }
    }

    /// <summary>
    /// How much memory the downloaded scripts' interpreter may hold, in bytes (the setting is in
    /// MiB, a whole number from 16 on). Past it an allocation made by a script fails with Lua's
    /// "not enough memory". A value that is no such number gives a warning and the default.
    /// </summary>
    public static long LuaMemoryLimit
    {
        get
        {
            string value = Get(LuaMemoryVariable, LuaMemoryKey, out string source);
            if (!long.TryParse(value.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long mib) || mib < 16 || mib > 1 << 20)
            {
                Debug.LogWarning("BuildSettings: " + source + " is not a whole number of MiB from 16 on: '" + value + "'; " + DefaultLuaMemoryMiB + " MiB is used");
                mib = DefaultLuaMemoryMiB;
            }

            return mib * 1024 * 1024;
        }
    }

    /// <summary>
    /// How long one call from the host into the scripts may run (the setting is in seconds, above
    /// 0). Past it the script gets the Lua error "script took too long". A value that is no such
    /// number gives a warning and the default.
    /// </summary>
    public static TimeSpan LuaTimeBudget
    {
        get
        {
            string value = Get(LuaTimeBudgetVariable, LuaTimeBudgetKey, out string source);
            if (!double.TryParse(value.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double seconds) || !(seconds > 0) || seconds > 86400)
            {
                Debug.LogWarning("BuildSettings: " + source + " is not a number of seconds above 0: '" + value + "'; " + DefaultLuaTimeBudgetSeconds + " s is used");
                seconds = DefaultLuaTimeBudgetSeconds;
            }

            return TimeSpan.FromSeconds(seconds);
        }
    }

    /// <summary>
    /// Application id the WeChat login, share and payment are registered under; empty for none.
    /// Its secret is no setting of the program: the outside service's own server holds it.
    /// </summary>
    public static string WeChatAppId => Get(WeChatAppIdVariable, WeChatAppIdKey, out _);

    /// <summary>The file root of the update server: the base address followed by <see cref="IFSBasePath"/>.</summary>
    public static string GetIFSRootUrl() => UpdateUrl + IFSBasePath;

    /// <summary>The address of a file under the file root, joined as the update session joins it ("{0}{1}").</summary>
    public static string GetIFSFileUrl(string fileName) => string.Concat(GetIFSRootUrl(), fileName);

    /// <summary>
    /// Hands the settings the engine layer reads to it; called once at start-up, before any web
    /// request. Also checks the update server address, the log level, the trusted root and font
    /// files and the IP-location address, so a bad one stops the
    /// program at once (<see cref="InvalidOperationException"/> naming the source).
    /// </summary>
    public static void ApplyToEngine()
    {
        Reachability.ServiceAddress = UpdateUrl;
        KelpEngine.Native.NativeService.IpServiceAddress = static () => IpUrl;
        KelpEngine.SDK.WeChatBridge.AppId = static () => WeChatAppId;
        CheckLogLevel();
        CheckFiles();
        CheckIpUrl();
        WebSettings.TrustedRootFile = TrustCaFile;
        Vireo.UI.FontLibrary.Configure(Font);
        Vireo.Bundles.Bundle.MaxEntryBytes = BundleEntryMaxBytes;
    }

    // A root that cannot be read would fail every update for ever, a font that cannot be read
    // would quietly be replaced: both are refused at start instead.
    private static void CheckFiles()
    {
        string trust = Get(TrustCaVariable, TrustCaKey, out string trustSource);
        if (trust.Length > 0 && WebSettings.TrustedRootProblem(trust) is { } trustProblem)
        {
            throw new InvalidOperationException("the trusted root certificate from " + trustSource + " cannot be used: '" + trust + "': " + trustProblem);
        }

        string font = Get(FontVariable, FontKey, out string fontSource);
        if (font.Length > 0 && Vireo.UI.FontLibrary.Problem(font) is { } fontProblem)
        {
            throw new InvalidOperationException("the font from " + fontSource + " cannot be used: '" + font + "': " + fontProblem);
        }
    }

    private static void CheckIpUrl()
    {
        string value = Get(IpUrlVariable, IpUrlKey, out string source);
        if (value.Length > 0 && !IsHttpBase(value))
        {
            throw new InvalidOperationException("the IP-location address from " + source + " must be an absolute http:// or https:// address without query or fragment: '" + value + "'");
        }
    }

    private static bool IsHttpBase(string value, bool httpsOnly = false) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || (!httpsOnly && uri.Scheme == Uri.UriSchemeHttp))
        && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0;

    private static void CheckLogLevel()
    {
        string value = Get(LogLevelVariable, LogLevelKey, out string source);
        if (!TryParseLevel(value, out _))
        {
            throw new InvalidOperationException("the log level from " + source + " must be one of " + string.Join(", ", Enum.GetNames<KelpLog.Type>()) + " (any case): '" + value + "'");
        }
    }

    private static string Get(string variable, string key, out string source)
    {
        string? own = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(own))
        {
            source = "the environment variable " + variable;
            return own;
        }

        source = "the build property " + key;
        return Baked.GetValueOrDefault(key) ?? string.Empty;
    }

    private static bool TryParseBytes(string? text, out long bytes) =>
        long.TryParse(text?.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out bytes) && bytes > 0;

    private static bool TryParseLevel(string? text, out KelpLog.Type level)
    {
        // Names only: the enum parser would also take numbers and comma-joined names.
        foreach (var candidate in Enum.GetValues<KelpLog.Type>())
        {
            if (string.Equals(text?.Trim(), candidate.ToString(), StringComparison.OrdinalIgnoreCase))
            {
                level = candidate;
                return true;
            }
        }

        level = KelpLog.Type.None;
        return false;
    }

    private static Dictionary<string, string> ReadBaked()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var attribute in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            values[attribute.Key] = attribute.Value ?? string.Empty;
        }

        return values;
    }
}
