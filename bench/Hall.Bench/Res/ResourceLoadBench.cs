/*
 * Measures what ResService adds to reading a zip bundle, and what a get and release cost once the
 * resources are cached. Setup writes the bundle and a matching pack configuration under a private
 * data root, then starts the engine and the services on them. The cold benchmark keeps what it
 * loads in _loaded so that ForgetAll can unload it and close the bundles between iterations; the
 * cached one relies on LoadAll having filled the cache. The paths in _paths and the entry names in
 * _entries share an index and must describe the same item.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;

using BenchmarkDotNet.Attributes;

using Hall.Bench.Core;

using KelpEngine.Base;
using KelpEngine.Res;

using Vireo.Platform;

namespace Hall.Bench.Res;

/// <summary>
/// 1,000 resources of 1 KB in one bundle: every one loaded through <see cref="ResService.GetResource"/>
/// from a closed bundle (open, check, read, wrap) against the same entries read with
/// <see cref="ZipArchive"/> directly ("Ratio"; goal at most 1.3), and a get and release of every
/// one from the cache ("Allocated"; goal 0).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class ResourceLoadBench
{
    public const int Resources = 1000;

    private readonly string[] _paths = new string[Resources];
    private readonly string[] _entries = new string[Resources];
    /// <summary>
    /// Filled by GetResourceCold and emptied by ForgetAll, which needs the objects to give them
    /// back outside the measured time.
    /// </summary>
    private readonly ResObj?[] _loaded = new ResObj?[Resources];
    private string _root = string.Empty;
    private string _bundleFile = string.Empty;
    private string? _oldDataDir;
    private Engine? _engine;
    private ResService _res = null!;

    [GlobalSetup]
    public void Setup()
    {
        _oldDataDir = Environment.GetEnvironmentVariable("HALL_DATA_DIR");
        _root = Directory.CreateTempSubdirectory("kelp-bench-res-").FullName;
        // The variable has to be set and the cached paths dropped before the extract path is asked
        // for, or the bundle could land in the folder of an earlier data root.
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _root);
        FileUtil.ResetCachedPaths();
        string update = FileUtil.GetIFSExtractPath();
        Directory.CreateDirectory(update);
        _bundleFile = Path.Combine(update, "items.ab");

        var random = new Random(5);
        var content = new byte[1024];
        // The block ends before the services start because the zip's directory is written only
        // when the archive is disposed.
        using (var zip = ZipFile.Open(_bundleFile, ZipArchiveMode.Create))
        {
            // The name here is the one Configuration gives the pack, and also the bundle's file
            // name.
            Write(zip, "bundle.json", JsonSerializer.SerializeToUtf8Bytes(new { name = "items.ab" }));
            for (int i = 0; i < Resources; i++)
            {
                _paths[i] = "Items/Item" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
                // The entry name is the resource path in lower case, with a prefix and an
                // extension: Items/Item0007 becomes assets/resources/items/item0007.bytes.
                _entries[i] = "assets/resources/items/item" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + ".bytes";
                // Random bytes hardly compress, so the entries stay near 1 KB in the file; the
                // fixed seed makes the bundle's content the same in every run.
                random.NextBytes(content);
                Write(zip, _entries[i], content);
            }
        }

        _engine = Engine.CreateHeadless(out _, out _);
        BundleService.GetInstance();
        _res = ResService.GetInstance();
        _res.SetConfig(true);
        _res.LoadResPackConfig(Configuration(_paths));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SingletonManager.Clear();
        _engine?.Shutdown();
        // A null here, when the variable was not set before, removes it again.
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _oldDataDir);
        FileUtil.ResetCachedPaths();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true, Description = "ZipArchive: open, read every entry")]
    public long ZipArchiveDirect()
    {
        using var zip = ZipFile.OpenRead(_bundleFile);
        return ReadEveryEntry(zip);
    }

    /// <summary>
    /// The same reads through the zip reader over the engine's bundle file view (the length
    /// remembered from the open): what the zip reader itself costs the engine.
    /// </summary>
    public long ZipArchiveOverBundleFile()
    {
        // Disposing the archive also closes the streams beneath it, as it was not told to leave
        // them open.
        using var zip = new ZipArchive(new Vireo.Bundles.BundleFileStream(new FileStream(_bundleFile, FileMode.Open, FileAccess.Read, FileShare.Read)), ZipArchiveMode.Read);
        return ReadEveryEntry(zip);
    }

    /// <summary>
    /// Shared by both zip variants, so they differ only in the stream below the archive. Each entry
    /// gets a new array of its full length, and ReadExactly throws if the data ends early; the
    /// total is 1,000 * 1,024 = 1,024,000 bytes.
    /// </summary>
    private long ReadEveryEntry(ZipArchive zip)
    {
        long total = 0;
        for (int i = 0; i < Resources; i++)
        {
            var entry = zip.GetEntry(_entries[i])!;
            var bytes = new byte[entry.Length];
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
            total += bytes.Length;
        }

        return total;
    }

    [Benchmark(Description = "GetResource of every entry, bundle closed")]
    public long GetResourceCold()
    {
        long total = 0;
        for (int i = 0; i < Resources; i++)
        {
            var loaded = ResService.GetResource(_paths[i])!;
            _loaded[i] = loaded;
            // Reading the length through the cast makes a failed load or another kind of content
            // stop the run instead of being timed as a fast success.
            total += ((BinaryObject)loaded.Content!).m_data!.Length;
        }

        return total;
    }

    /// <summary>
    /// Runs after an iteration, outside its time. Without it the next iteration would meet
    /// resources and a bundle left from the previous one, and the figure would no longer be a cold
    /// one.
    /// </summary>
    [IterationCleanup(Target = nameof(GetResourceCold))]
    public void ForgetAll()
    {
        for (int i = 0; i < Resources; i++)
        {
            ResService.UnloadResource(_loaded[i], true);
            _loaded[i] = null;
        }

        BundleService.GetInstance().UnloadAll();
    }

    /// <summary>
    /// Gets and releases every resource once before the timing. The false leaves the released
    /// objects in the cache, where ForgetAll passes true to drop them.
    /// </summary>
    [IterationSetup(Target = nameof(CachedGetRelease))]
    public void LoadAll()
    {
        for (int i = 0; i < Resources; i++)
        {
            ResService.UnloadResource(ResService.GetResource(_paths[i]), false);
        }
    }

    [Benchmark(Description = "GetResource and release of every entry, cached")]
    public int CachedGetRelease()
    {
        int count = 0;
        for (int i = 0; i < Resources; i++)
        {
            var loaded = ResService.GetResource(_paths[i]);
            // Adding up the counts uses each returned object and gives the benchmark a result that
            // depends on the calls.
            count += loaded!.RefCnt;
            ResService.UnloadResource(loaded, false);
        }

        return count;
    }

    /// <summary>The engine layer alone: open the bundle and load every entry.</summary>
    public long BundleOnly()
    {
        long total = 0;
        var bundle = Vireo.Bundles.Bundle.LoadFromFile(_bundleFile)!;
        for (int i = 0; i < Resources; i++)
        {
            total += ((Vireo.Resources.TextResource)bundle.LoadAsset(_entries[i])!).Bytes.Length;
        }

        bundle.Unload(true);
        return total;
    }

    private static void Write(ZipArchive zip, string name, byte[] content)
    {
        // The entry's stream is closed on return, which the next call needs: an archive being
        // created can have only one entry open for writing.
        using var stream = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
        stream.Write(content);
    }

    /// <summary>One bundle pack listing every item, in the configuration's byte layout.</summary>
    private static byte[] Configuration(string[] paths)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, Encoding.UTF8);
        writer.Write((short)1);
        writer.Write((byte)0);
        WriteString(writer, "items.ab");
        // The count is a signed 16-bit value, so the layout holds at most 32,767 paths; 1,000 is
        // written as the bytes E8 03, low byte first.
        writer.Write((short)paths.Length);
        foreach (string path in paths)
        {
            WriteString(writer, path);
            WriteString(writer, ".bytes");
        }

        writer.Write(0);
        writer.Write((short)0);
        writer.Write((byte)0);
        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Writes a two-byte length and then the UTF-8 bytes. The length counts bytes, not characters:
    /// Items/Item0007 gives 0E 00 and 14 bytes. BinaryWriter's own string overload uses a length
    /// prefix of variable size, which would shift all that follows.
    /// </summary>
    private static void WriteString(BinaryWriter writer, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        writer.Write((short)bytes.Length);
        writer.Write(bytes);
    }

    private sealed class Config : PerItemConfig
    {
        /// <summary>
        /// The count must stay the number of resources one benchmark call handles, or the figure
        /// per resource would be wrong.
        /// </summary>
        public Config()
            : base("ns/resource", Resources)
        {
        }
    }
}
