using System.Diagnostics;
using System.Globalization;

namespace Hall.Bench.Res;

/// <summary>
/// The same measurements as <see cref="ResourceLoadBench"/> timed by hand in one process, in
/// interleaved rounds (ZipArchive, then the engine's bundle, then GetResource, again and again),
/// with the ratios' spread printed: 1,000 resources of 1 KB through GetResource from a closed
/// bundle against ZipArchive reading the same entries (goal at most 1.3), and the bytes a cached
/// get and release of all of them allocates (goal 0). The engine's bundle alone (open, load every
/// entry, unload) and the zip reader over the engine's bundle file view are shown beside them.
/// Usage: harness resource-load [rounds].
/// </summary>
public sealed class ResourceLoadHarness : IHarness
{
    public const double Goal = 1.3;

    private const int WarmRounds = 3;

    public string Name => "resource-load";

    public string Compares => "1,000 resources of 1 KB through GetResource from a closed bundle against ZipArchive reading the same entries (time ratio, interleaved rounds), and the bytes of a cached get and release of all";

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        if (rounds < 5)
        {
            throw new ArgumentOutOfRangeException(nameof(args), rounds, "at least five rounds make a spread");
        }

        var bench = new ResourceLoadBench();
        bench.Setup();
        try
        {
            var zip = new List<double>();
            var view = new List<double>();
            var bundle = new List<double>();
            var res = new List<double>();
            for (int round = -WarmRounds; round < rounds; round++)
            {
                double z = Time(bench.ZipArchiveDirect);
                double v = Time(bench.ZipArchiveOverBundleFile);
                double b = Time(bench.BundleOnly);
                double r = Time(bench.GetResourceCold);
                bench.ForgetAll();
                if (round >= 0)
                {
                    zip.Add(z);
                    view.Add(v);
                    bundle.Add(b);
                    res.Add(r);
                }
            }

            long zipBytes = Allocated(bench.ZipArchiveDirect);
            long bundleBytes = Allocated(bench.BundleOnly);
            long resBytes = Allocated(bench.GetResourceCold);
            bench.ForgetAll();

            bench.LoadAll();
            bench.CachedGetRelease();
            long before = GC.GetAllocatedBytesForCurrentThread();
            bench.CachedGetRelease();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"resource-load: {ResourceLoadBench.Resources} resources of 1 KB, {rounds} interleaved rounds"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  best: ZipArchive {zip.Min() * 1000:F2} ms, ZipArchive over the bundle file view {view.Min() * 1000:F2} ms, engine bundle {bundle.Min() * 1000:F2} ms, GetResource {res.Min() * 1000:F2} ms"));
            RatioSpread.Print("  GetResource / ZipArchive", Ratios(res, zip), Goal);
            RatioSpread.Print("  engine bundle / ZipArchive", Ratios(bundle, zip), null);
            RatioSpread.Print("  GetResource / ZipArchive over the bundle file view", Ratios(res, view), null);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bytes allocated per resource read cold: ZipArchive {zipBytes / ResourceLoadBench.Resources}, engine bundle {bundleBytes / ResourceLoadBench.Resources}, GetResource {resBytes / ResourceLoadBench.Resources} (the 1 KB content included)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  cached get and release of all: {allocated} bytes allocated (goal 0)"));
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static List<double> Ratios(List<double> measured, List<double> reference) =>
        [.. measured.Select((m, i) => m / reference[i])];

    private static long Allocated(Func<long> work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static double Time(Func<long> work)
    {
        var watch = Stopwatch.StartNew();
        work();
        return watch.Elapsed.TotalSeconds;
    }
}
