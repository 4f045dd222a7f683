/*
 * Checks how VersionInfo combines a built-in version text with a downloaded one, and how it turns
 * a dotted version into a number. The tests swap its static hooks for the built-in text, the
 * update folder and file reading, so they touch only a temporary folder. VersionInfo keeps what it
 * has read until UnInitialize, which is why the constructor and Dispose both call it. Dispose also
 * restores the hooks for later tests.
 */
using System.Text;
using KelpEngine.Base;
using KelpEngine.IFS;

namespace KelpEngine.Tests.Net;

public sealed class VersionInfoTests : IDisposable
{
    private readonly string _updateFolder = Directory.CreateTempSubdirectory("hall-version-").FullName;
    private readonly Func<string, string?> _originalLoader = VersionInfo.LoadBuiltInText;
    private readonly Func<string?> _originalFolder = VersionInfo.UpdateFolder;
    private readonly Func<string, byte[]?> _originalRead = VersionInfo.ReadFile;
    private string? _builtIn;

    public VersionInfoTests()
    {
        VersionInfo.UnInitialize();
        // The lambda reads _builtIn at the time of the call, so a test can set or change the text
        // after construction.
        VersionInfo.LoadBuiltInText = name => name == "Version" ? _builtIn : null;
        VersionInfo.UpdateFolder = () => _updateFolder;
    }

    private string DownloadedPath => Path.Combine(_updateFolder, "Version.bytes");

    /// <summary>
    /// Keys ignore case, blanks around key and value are trimmed, and the last duplicate wins, so
    /// [Build=1][BUILD=2][build = 3 ] gives 3. A piece with two equals signs is dropped. The app
    /// version joins the raw code and resource values with a dot, without the getters' defaults:
    /// with neither present the getters give 0.0.0 and 0, but the app version is just ".".
    /// </summary>
    public static TheoryData<string?, string?, string, string, string, string, string> Texts => new()
    {
        // built-in text, downloaded text (null: no file), code, resource, build, revision, app version
        { "[CodeVersion = 1.2.0]", null, "1.2.0", "0", "", "0", "1.2.0." },
        { "[codeversion=1.2.0]", null, "1.2.0", "0", "", "0", "1.2.0." },
        { "[Build=88]\n[SVNRevision=4711]\n[ResourceVersion=15]\n[CodeVersion=2.0.1]", null, "2.0.1", "15", "88", "4711", "2.0.1.15" },
        { "[Build=1][BUILD=2][build = 3 ]", null, "0.0.0", "0", "3", "0", "." },
        { "[Build=][CodeVersion=1.0.0]", null, "1.0.0", "0", "", "0", "1.0.0." },
        { "[Build=a=b]", null, "0.0.0", "0", "", "0", "." },
        { "[Build]   [=]  [  ]", null, "0.0.0", "0", "", "0", "." },
        { "CodeVersion=3.1.4", null, "3.1.4", "0", "", "0", "3.1.4." },
        { "[Version=9][SVNRevision=12]", null, "0.0.0", "0", "", "12", "." },
        { null, null, "0.0.0", "0", "", "0", "." },
        { "[CodeVersion=1.2.0]", "[ResourceVersion=37]", "1.2.0", "37", "", "0", "1.2.0.37" },
        { "[CodeVersion=1.2.0][ResourceVersion=5][Build=7]", "[CodeVersion=9.9.9][ResourceVersion=6][Build=8]", "1.2.0", "6", "7", "0", "1.2.0.6" },
        { "[ResourceVersion=5]", "", "0.0.0", "5", "", "0", ".5" },
        { "[ResourceVersion=5]", "[Build=99]", "0.0.0", "5", "", "0", ".5" },
        { "[ResourceVersion=5]", "[resourceversion = 40 ][RESOURCEVERSION=41]", "0.0.0", "41", "", "0", ".41" },
        { null, "[ResourceVersion=资源 2]", "0.0.0", "资源 2", "", "0", ".资源 2" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void VersionsComeFromTheBuiltInTextAndOnlyTheResourceVersionFromTheDownload(
        string? builtIn, string? downloaded, string code, string res, string build, string svn, string app)
    {
        _builtIn = builtIn;
        if (downloaded != null)
        {
            // The file is written before the first getter runs, because that call reads and keeps
            // both texts.
            File.WriteAllBytes(DownloadedPath, Encoding.UTF8.GetBytes(downloaded));
        }

        Assert.Equal(
            (code, res, build, svn, app),
            (VersionInfo.GetCodeVersion(), VersionInfo.GetResVersion(), VersionInfo.GetBuildNum(), VersionInfo.GetSvnVersion(), VersionInfo.GetAppVersion()));
    }

    [Fact]
    public void TheTextsAreReadOnceUntilUnInitialize()
    {
        _builtIn = "[CodeVersion=1.2.0][ResourceVersion=1]";
        File.WriteAllText(DownloadedPath, "[ResourceVersion=2]");
        Assert.Equal("2", VersionInfo.GetResVersion());

        // Both sources change after the first read, yet the old values must still be returned.
        File.WriteAllText(DownloadedPath, "[ResourceVersion=3]");
        _builtIn = "[CodeVersion=5.0.0]";
        Assert.Equal("2", VersionInfo.GetResVersion());
        Assert.Equal("1.2.0", VersionInfo.GetCodeVersion());

        VersionInfo.UnInitialize();
        Assert.Equal("3", VersionInfo.GetResVersion());
        Assert.Equal("5.0.0.3", VersionInfo.GetAppVersion());

        // With the download gone and no resource version in the built-in text, the default 0 comes
        // back.
        File.Delete(DownloadedPath);
        VersionInfo.UnInitialize();
        Assert.Equal("0", VersionInfo.GetResVersion());
    }

    [Fact]
    public void AnUnreadableDownloadLeavesTheBuiltInResourceVersion()
    {
        _builtIn = "[ResourceVersion=5]";
        File.WriteAllText(DownloadedPath, "[ResourceVersion=6]");
        // The file exists, so this stands for a read that fails, not for a missing download.
        VersionInfo.ReadFile = _ => null;

        Assert.Equal("5", VersionInfo.GetResVersion());
    }

    /// <summary>
    /// Each part is multiplied by ten for every part after it, and parts may exceed 9: 1.10.0 is
    /// 100 + 100 + 0 = 200, the same as 2.0.0 would give. The sum wraps at 32 bits: 4294967295.1 is
    /// 4294967295 * 10 + 1, which leaves 4294967287.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 123u)]
    [InlineData("1.10.0", 200u)]
    [InlineData("", 0u)]
    [InlineData(null, 0u)]
    [InlineData("7", 7u)]
    [InlineData(" 1 . 2 ", 12u)]
    [InlineData("2.0.0.15", 2015u)]
    [InlineData("4294967295", uint.MaxValue)]
    [InlineData("4294967295.1", 4294967287u)]
    [InlineData("1.0.0.0.0.0.0.0.0.0.0", 1410065408u)]
    public void VersionNumbersWeighEachPartByItsPlace(string? version, uint expected)
    {
        Assert.Equal(expected, VersionInfo.GetVersionNumber(version));
    }

    /// <summary>
    /// A single blank throws although "" gives 0: only null and the empty string count as no
    /// version.
    /// </summary>
    [Theory]
    [InlineData("1.a")]
    [InlineData("1..2")]
    [InlineData("-1")]
    [InlineData("1.2.")]
    [InlineData(" ")]
    public void AVersionPartThatIsNoNumberIsTheCallersError(string version)
    {
        Assert.Throws<FormatException>(() => VersionInfo.GetVersionNumber(version));
    }

    public void Dispose()
    {
        // Drops the texts read from this test's folder, so the next user of VersionInfo loads
        // afresh.
        VersionInfo.UnInitialize();
        VersionInfo.LoadBuiltInText = _originalLoader;
        VersionInfo.UpdateFolder = _originalFolder;
        VersionInfo.ReadFile = _originalRead;
        Directory.Delete(_updateFolder, recursive: true);

        // The file utilities' read logs an empty file, which registers the log; later tests count the registry.
        KelpLog.DestroyInstance();
    }
}
