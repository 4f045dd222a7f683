using KelpEngine.Base;
using KelpEngine.NetAsset;
using KelpEngine.Res;
using KelpEngine.Tests.Support;

namespace KelpEngine.Tests.Net.NetAsset;

/// <summary>
/// Base of picture cache tests: a fresh data root, the cache folder back at its default and a
/// clock the test moves by hand.
/// </summary>
public abstract class NetAssetTest : EngineTest
{
    private readonly string? _savedDataRoot = Environment.GetEnvironmentVariable("HALL_DATA_DIR");
    private readonly Func<DateTime> _savedClock = NetAssetService.Clock;

    protected NetAssetTest()
    {
        KelpLog.LogLevel = KelpLog.Type.Debug;
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", Data.Path);
        FileUtil.ResetCachedPaths();
        NetAssetService.ResetDirectory();
        NetAssetService.Clock = () => Now;
    }

    protected TempFolder Data { get; } = new();

    protected DateTime Now { get; set; } = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);

    protected static string Folder => NetAssetService.S_CachedNetAssetDirectory;

    protected static string IndexPath => NetAssetService.S_CachedNetAssetInfoSetFileFullPath;

    /// <summary>The picture files of the cache folder (the index excluded), by name.</summary>
    protected static string[] PictureFiles => Directory.Exists(Folder)
        ? [.. Directory.GetFiles(Folder).Select(Path.GetFileName).Where(n => n != NetAssetService.IndexFileName).Order(StringComparer.Ordinal)!]
        : [];

    /// <summary>A service started as the program starts it, without the registry (so a test can "crash" it by dropping it).</summary>
    protected static NetAssetService Start()
    {
        var service = new NetAssetService();
        Assert.True(service.Initialize());
        return service;
    }

    /// <summary>The MD5 key of a text as md5sum computes it, upper-case.</summary>
    protected static string Md5Sum(string text) =>
        System.Text.Encoding.ASCII.GetString(Peers.Run("md5sum", [], System.Text.Encoding.UTF8.GetBytes(text))).Split(' ')[0].ToUpperInvariant();

    /// <summary>Runs a Python script with arguments and gives its standard output.</summary>
    protected static string Python(string script, params string[] args) =>
        System.Text.Encoding.UTF8.GetString(Peers.Run("python3", ["-c", script, .. args]));

    public override void Dispose()
    {
        base.Dispose();
        NetAssetService.Clock = _savedClock;
        NetAssetService.ResetDirectory();
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _savedDataRoot);
        FileUtil.ResetCachedPaths();
        Data.Dispose();
    }
}
