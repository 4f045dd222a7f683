using System.Globalization;
using System.Text;
using KelpEngine.Res;

using Vireo.Resources;

namespace KelpEngine.IFS;

/// <summary>
/// Which build this is (code version, build number, source revision, from the built-in version text)
/// and which resources the update folder holds (the resource version, which a downloaded
/// "Version.bytes" overrides). Read on the first question and kept until <see cref="UnInitialize"/>.
/// Main thread only.
/// </summary>
public static class VersionInfo
{
    public const string VersionFileName = "Version";
    public const string CodeVersionKey = "CodeVersion";
    public const string ResourceVersionKey = "ResourceVersion";
    public const string BuildNumberKey = "Build";
    public const string SvnNumberKey = "SVNRevision";

    /// <summary>The downloaded version text in the update folder.</summary>
    internal const string DownloadedVersionFileName = "Version.bytes";

    private static string? _resNoInApp;
    private static string? _codeNoInApp;
    private static string? _appVersion;
    private static string? _svnVersion;
    private static string? _buildNumInApp;

    /// <summary>Gives the built-in text resource of a name, or null when there is none or it is not a text.</summary>
    internal static Func<string, string?> LoadBuiltInText { get; set; } = static name => BuiltInResources.Load<TextResource>(name)?.Text;

    /// <summary>The update folder, or null when it is not known.</summary>
    internal static Func<string?> UpdateFolder { get; set; } = static () => FileUtil.GetIFSExtractPath();

    /// <summary>Reads a whole file, null when it cannot (the file utilities' retrying read logs why).</summary>
    internal static Func<string, byte[]?> ReadFile { get; set; } = FileUtil.ReadFile;

    public static string GetCodeVersion()
    {
        string code = _codeNoInApp ?? Read(ref _codeNoInApp);
        return code.Length == 0 ? "0.0.0" : code;
    }

    public static string GetResVersion()
    {
        string res = _resNoInApp ?? Read(ref _resNoInApp);
        return res.Length == 0 ? "0" : res;
    }

    public static string GetSvnVersion()
    {
        string svn = _svnVersion ?? Read(ref _svnVersion);
        return svn.Length == 0 ? "0" : svn;
    }

    public static string GetBuildNum() => _buildNumInApp ?? Read(ref _buildNumInApp);

    /// <summary>The code version and the resource version as read, "{0}.{1}".</summary>
    public static string GetAppVersion() => _appVersion ?? Read(ref _appVersion);

    /// <summary>Forgets what was read; the next question reads both texts again.</summary>
    public static void UnInitialize()
    {
        _resNoInApp = null;
        _codeNoInApp = null;
        _appVersion = null;
        _svnVersion = null;
        _buildNumInApp = null;
    }

    /// <summary>
    /// The parts of a dotted version, each weighted by a power of ten from the right ("1.2.3" is 123),
    /// summed in unsigned 32-bit arithmetic; 0 for an empty text. A part that is not a decimal number
    /// throws <see cref="FormatException"/>.
    /// </summary>
    public static uint GetVersionNumber(string? version)
    {
        if (string.IsNullOrEmpty(version))
        {
            return 0;
        }

        string[] parts = version.Split('.');
        uint sum = 0;
        unchecked
        {
            for (int i = 0; i < parts.Length; i++)
            {
                uint value = uint.Parse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture);
                for (int power = parts.Length - 1 - i; power > 0; power--)
                {
                    value *= 10;
                }

                sum += value;
            }
        }

        return sum;
    }

    /// <summary>
    /// The entries of a version text: it is cut at every "[" and "]", each non-empty piece at every "=",
    /// and a piece of exactly two non-empty parts is a key and a value, both trimmed. Keys compare
    /// without regard to case; the last occurrence of a key wins.
    /// </summary>
    internal static Dictionary<string, string> Parse(string text)
    {
        var entries = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string piece in text.Split(['[', ']'], StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = piece.Split('=', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2)
            {
                entries[parts[0].Trim()] = parts[1].Trim();
            }
        }

        return entries;
    }

    private static string Read(ref string? field)
    {
        Initialize();
        return field!;
    }

    private static void Initialize()
    {
        _resNoInApp = string.Empty;
        _codeNoInApp = string.Empty;
        _appVersion = string.Empty;
        _svnVersion = string.Empty;
        _buildNumInApp = string.Empty;

        string? builtIn = LoadBuiltInText(VersionFileName);
        if (builtIn != null)
        {
            var entries = Parse(builtIn);
            _codeNoInApp = entries.GetValueOrDefault(CodeVersionKey, _codeNoInApp);
            _resNoInApp = entries.GetValueOrDefault(ResourceVersionKey, _resNoInApp);
            _buildNumInApp = entries.GetValueOrDefault(BuildNumberKey, _buildNumInApp);
            _svnVersion = entries.GetValueOrDefault(SvnNumberKey, _svnVersion);
        }

        string? folder = UpdateFolder();
        if (!string.IsNullOrEmpty(folder))
        {
            string path = Path.Combine(folder, DownloadedVersionFileName);
            byte[]? bytes = File.Exists(path) ? ReadFile(path) : null;
            if (bytes != null && bytes.Length > 0)
            {
                string downloaded = Encoding.UTF8.GetString(bytes);
                if (downloaded.Length > 0)
                {
                    // Only the resource version may change with a download; the build is the installed one.
                    _resNoInApp = Parse(downloaded).GetValueOrDefault(ResourceVersionKey, _resNoInApp);
                }
            }
        }

        _appVersion = string.Format(CultureInfo.InvariantCulture, "{0}.{1}", _codeNoInApp, _resNoInApp);
    }
}
