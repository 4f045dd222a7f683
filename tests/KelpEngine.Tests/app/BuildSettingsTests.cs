using KelpEngine.Base;

using Vireo.Core;
using Vireo.Templates;
using Vireo.Web;

namespace KelpEngine.Tests.App;

public sealed class BuildSettingsTests : EngineTest
{
    private static readonly string[] Variables =
        [BuildSettings.UpdateUrlVariable, BuildSettings.TrustCaVariable, BuildSettings.LogLevelVariable, BuildSettings.FontVariable,
            BuildSettings.IpUrlVariable, BuildSettings.CrashReportAppIdVariable, BuildSettings.BundleEntryMaxBytesVariable, BuildSettings.LuaMemoryVariable, BuildSettings.LuaTimeBudgetVariable];

    private readonly Dictionary<string, string?> _saved = [];

    public BuildSettingsTests()
    {
        foreach (string name in Variables)
        {
            _saved[name] = Environment.GetEnvironmentVariable(name);
            Environment.SetEnvironmentVariable(name, null);
        }
    }

    [Fact]
    public void WithoutVariablesTheBakedDefaultsHold()
    {
        Assert.Equal("https://127.0.0.1:8443/", BuildSettings.UpdateUrl);
        Assert.Equal(string.Empty, BuildSettings.TrustCaFile);
        Assert.Equal(KelpLog.Type.None, BuildSettings.LogLevel);
        Assert.Equal(string.Empty, BuildSettings.Font);
        Assert.Equal(string.Empty, BuildSettings.IpUrl);
        Assert.Equal(string.Empty, BuildSettings.CrashReportAppId);
        Assert.Equal(512L << 20, BuildSettings.LuaMemoryLimit);
        Assert.Equal(TimeSpan.FromSeconds(5), BuildSettings.LuaTimeBudget);
        Assert.Equal("https://127.0.0.1:8443/MarlowRelease/IFS/Android/", BuildSettings.GetIFSRootUrl());
        Assert.Equal("https://127.0.0.1:8443/MarlowRelease/IFS/Android/LobbyZip.bytes", BuildSettings.GetIFSFileUrl(BuildSettings.LobbyFirstZipName));
    }

    [Theory]
    [InlineData("https://127.0.0.1:9443/", "https://127.0.0.1:9443/")]
    [InlineData("https://updates.example.org", "https://updates.example.org/")]
    [InlineData("https://updates.example.org/hall", "https://updates.example.org/hall/")]
    [InlineData("HTTPS://localhost:8443/", "HTTPS://localhost:8443/")]
    public void TheUpdateAddressVariableOverridesAndEndsInASlash(string value, string expected)
    {
        Environment.SetEnvironmentVariable(BuildSettings.UpdateUrlVariable, value);

        Assert.Equal(expected, BuildSettings.UpdateUrl);
        Assert.Equal(expected + "MarlowRelease/IFS/Android/Texts/Notice.txt", BuildSettings.GetIFSFileUrl("Texts/Notice.txt"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8443/")]
    [InlineData("127.0.0.1:8443")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("https://127.0.0.1/?v=1")]
    [InlineData("https://127.0.0.1/#top")]
    [InlineData("https://user:secret@127.0.0.1/")]
    public void AnUpdateAddressThatIsNotPlainHttpsIsRefusedNamingItsSource(string value)
    {
        Environment.SetEnvironmentVariable(BuildSettings.UpdateUrlVariable, value);
        WebSettings.TrustedRootFile = "/before";

        var e = Assert.Throws<InvalidOperationException>(BuildSettings.ApplyToEngine);
        Assert.Contains("HALL_UPDATE_URL", e.Message);
        Assert.Throws<InvalidOperationException>(BuildSettings.GetIFSRootUrl);
        Assert.Equal("/before", WebSettings.TrustedRootFile);
    }

    [Theory]
    [InlineData("debug", KelpLog.Type.Debug)]
    [InlineData("WARNING", KelpLog.Type.Warning)]
    [InlineData(" Error ", KelpLog.Type.Error)]
    [InlineData("None", KelpLog.Type.None)]
    public void TheLogLevelIsReadByName(string value, KelpLog.Type expected)
    {
        Environment.SetEnvironmentVariable(BuildSettings.LogLevelVariable, value);

        Assert.Equal(expected, BuildSettings.LogLevel);
        Assert.DoesNotContain(Console, c => c.Severity == LogSeverity.Warning);
    }

    [Theory]
    [InlineData("64", null, 64L << 20, 5.0)]
    [InlineData(" 2048 ", "0.25", 2048L << 20, 0.25)]
    [InlineData(null, "30", 512L << 20, 30.0)]
    [InlineData("15", null, 512L << 20, 5.0)]
    [InlineData("-1", "0", 512L << 20, 5.0)]
    [InlineData("1e3", "-2", 512L << 20, 5.0)]
    [InlineData("lots", "NaN", 512L << 20, 5.0)]
    [InlineData("9223372036854775807", "inf", 512L << 20, 5.0)]
    public void TheLuaLimitsAreReadAndABadValueWarnsAndKeepsTheDefault(string? memory, string? budget, long bytes, double seconds)
    {
        Environment.SetEnvironmentVariable(BuildSettings.LuaMemoryVariable, memory);
        Environment.SetEnvironmentVariable(BuildSettings.LuaTimeBudgetVariable, budget);

        Assert.Equal(bytes, BuildSettings.LuaMemoryLimit);
        Assert.Equal(TimeSpan.FromSeconds(seconds), BuildSettings.LuaTimeBudget);
        int bad = (bytes == 512L << 20 && memory != null ? 1 : 0) + (seconds == 5.0 && budget != null ? 1 : 0);
        Assert.Equal(bad, Console.Count(c => c.Severity == LogSeverity.Warning && c.Message.Contains("HALL_LUA_", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("2")]
    [InlineData("Debug,Error")]
    [InlineData("verbose")]
    public void ALogLevelThatNamesNoLevelWarnsAndKeepsTheBakedOne(string value)
    {
        Environment.SetEnvironmentVariable(BuildSettings.LogLevelVariable, value);

        Assert.Equal(KelpLog.Type.None, BuildSettings.LogLevel);
        var warning = Assert.Single(Console, c => c.Severity == LogSeverity.Warning);
        Assert.Contains("HALL_LOG_LEVEL", warning.Message);
    }

    [Theory]
    [InlineData("http://ip.example.org", "http://ip.example.org/", false)]
    [InlineData("https://127.0.0.1:9000/geo/", "https://127.0.0.1:9000/geo/", false)]
    [InlineData("ip.example.org", "", true)]
    [InlineData("ftp://ip.example.org/", "", true)]
    [InlineData("http://ip.example.org/?x=1", "", true)]
    [InlineData("http://user:pw@ip.example.org/", "", true)]
    public void TheIpServiceAddressIsAnHttpBaseOrNone(string value, string expected, bool warns)
    {
        Environment.SetEnvironmentVariable(BuildSettings.IpUrlVariable, value);

        Assert.Equal(expected, BuildSettings.IpUrl);
        Assert.Equal(warns, Console.Any(c => c.Severity == LogSeverity.Warning && c.Message.Contains("HALL_IP_URL", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(null, 268435456L, false)]
    [InlineData("1048576", 1048576L, false)]
    [InlineData(" 5000000000 ", 5000000000L, false)]
    [InlineData("0", 268435456L, true)]
    [InlineData("-1", 268435456L, true)]
    [InlineData("256MiB", 268435456L, true)]
    [InlineData("1e9", 268435456L, true)]
    [InlineData("99999999999999999999", 268435456L, true)]
    public void TheBundleEntryCapIsAWholeNumberOfBytesAboveZeroAndReachesTheEngine(string? value, long expected, bool warns)
    {
        Environment.SetEnvironmentVariable(BuildSettings.BundleEntryMaxBytesVariable, value);
        long before = Vireo.Bundles.Bundle.MaxEntryBytes;
        try
        {
            Assert.Equal(expected, BuildSettings.BundleEntryMaxBytes);
            Assert.Equal(warns, Console.Any(c => c.Severity == LogSeverity.Warning && c.Message.Contains("HALL_BUNDLE_ENTRY_MAX_BYTES", StringComparison.Ordinal)));

            BuildSettings.ApplyToEngine();
            Assert.Equal(Math.Min(expected, Array.MaxLength), Vireo.Bundles.Bundle.MaxEntryBytes);
        }
        finally
        {
            Vireo.Bundles.Bundle.MaxEntryBytes = before;
        }
    }

    [Fact]
    public void StartUpHandsTheTrustedRootToTheEngineAndTheOtherTextsPassAsTheyAre()
    {
        // Both files are read at start, so they are real ones: a root made now and a system font.
        using var folder = new Support.TempFolder();
        string ca = Path.Combine(folder.Path, "dev-ca.pem");
        string font = Path.Combine(folder.Path, "a font.ttf");
        using (var authority = TestPeers.TestCertificateAuthority.Create("settings test root"))
        {
            authority.WritePem(ca);
        }

        File.Copy("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", font);
        Environment.SetEnvironmentVariable(BuildSettings.TrustCaVariable, ca);
        Environment.SetEnvironmentVariable(BuildSettings.FontVariable, font);
        WebSettings.TrustedRootFile = "/before";

        BuildSettings.ApplyToEngine();

        Assert.Equal(ca, WebSettings.TrustedRootFile);
        Assert.Equal("https://127.0.0.1:8443/", Vireo.Device.Reachability.ServiceAddress);
        Assert.Equal(font, BuildSettings.Font);

        // The IP-location address reaches the device service as a source read at each lookup.
        Environment.SetEnvironmentVariable(BuildSettings.IpUrlVariable, "http://127.0.0.1:9/ip");
        Assert.Equal("http://127.0.0.1:9/ip/", KelpEngine.Native.NativeService.IpServiceAddress());
        KelpEngine.Native.NativeService.IpServiceAddress = static () => string.Empty;

        // Without the variable the baked empty value reaches the engine, meaning no extra root,
        // rather than the engine falling back to the variable on its own.
        Environment.SetEnvironmentVariable(BuildSettings.TrustCaVariable, null);
        BuildSettings.ApplyToEngine();
        Assert.Equal(string.Empty, WebSettings.TrustedRootFile);
    }

    public override void Dispose()
    {
        foreach (var (name, value) in _saved)
        {
            Environment.SetEnvironmentVariable(name, value);
        }

        WebSettings.TrustedRootFile = null;
        Vireo.Device.Reachability.ServiceAddress = null;
        base.Dispose();
    }
}
