/*
 * Runs VersionInfo with its default update folder and file reading against a temporary data root,
 * replacing only the built-in text. The constructor points HALL_DATA_DIR at the temporary folder
 * and clears the cached paths and versions, and Dispose puts the process-wide state back.
 */
using KelpEngine.IFS;
using KelpEngine.Res;
using KelpEngine.Tests.Support;

namespace KelpEngine.Tests.Net;

/// <summary>The version record reads the downloaded version text from the real update folder.</summary>
public sealed class VersionInfoFileTests : EngineTest
{
    private readonly TempFolder _data = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// test changes it.
    /// </summary>
    private readonly string? _savedDataRoot = Environment.GetEnvironmentVariable("HALL_DATA_DIR");
    private readonly Func<string, string?> _originalLoader = VersionInfo.LoadBuiltInText;

    public VersionInfoFileTests()
    {
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _data.Path);
        // Paths worked out under the earlier data root would otherwise stay in use.
        FileUtil.ResetCachedPaths();
        VersionInfo.UnInitialize();
        VersionInfo.LoadBuiltInText = name => name == VersionInfo.VersionFileName ? "[CodeVersion=2.1.0][ResourceVersion=3]" : null;
    }

    [Theory]
    [InlineData(null, "3")]
    [InlineData("[ResourceVersion=17]", "17")]
    [InlineData("", "3")]
    public void TheDownloadedResourceVersionComesFromTheUpdateFolder(string? downloaded, string expected)
    {
        // Null leaves the file out, while "" writes an empty one; both fall back to the built-in
        // 3.
        if (downloaded != null)
        {
            _data.Write("Cache/Resources/Version.bytes", System.Text.Encoding.UTF8.GetBytes(downloaded));
        }

        Assert.Equal(FileUtil.GetIFSExtractPath(), VersionInfo.UpdateFolder());
        Assert.Equal((expected, "2.1.0." + expected), (VersionInfo.GetResVersion(), VersionInfo.GetAppVersion()));
    }

    public override void Dispose()
    {
        VersionInfo.LoadBuiltInText = _originalLoader;
        VersionInfo.UnInitialize();
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _savedDataRoot);
        FileUtil.ResetCachedPaths();
        _data.Dispose();
        base.Dispose();
    }
}
