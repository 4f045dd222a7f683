using System.Diagnostics;
using System.Globalization;

namespace Hall.Bench.Res;

/// <summary>
/// The same measurements as <see cref="ResourceLoadBench"/> timed by hand in one process, with
/// the ratio printed: 1,000 resources of 1 KB through GetResource from a closed bundle against
/// ZipArchive reading the same entries (goal at most 1.5), and the bytes a cached get and release
/// of all of them allocates (goal 0). Usage: harness resource-load [rounds]. The engine's bundle alone (open, load every entry, unload) is shown beside them.
/// </summary>
public sealed class ResourceLoadHarness : IHarness
{
    public string Name => "resource-load";

    public string Compares => "1,000 resources of 1 KB through GetResource from a closed bundle against ZipArchive reading the same entries (time ratio), and the bytes of a cached get and release of all";

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        var bench = new ResourceLoadBench();
        bench.Setup();
        try
        {
            double zip = double.MaxValue;
            double bundle = double.MaxValue;
            double res = double.MaxValue;
            for (int round = 0; round < rounds; round++)
            {
                zip = Math.Min(zip, Time(() => bench.ZipArchiveDirect()));
                bundle = Math.Min(bundle, Time(() => bench.BundleOnly()));
                res = Math.Min(res, Time(() => bench.GetResourceCold()));
                bench.ForgetAll();
            }

            bench.LoadAll();
            bench.CachedGetRelease();
            long before = GC.GetAllocatedBytesForCurrentThread();
            bench.CachedGetRelease();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"resource-load: {ResourceLoadBench.Resources} resources of 1 KB, best of {rounds} rounds"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ZipArchive {zip * 1000:F2} ms, engine bundle {bundle * 1000:F2} ms, GetResource {res * 1000:F2} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio GetResource / ZipArchive: {res / zip:F2} (goal at most 1.5)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  cached get and release of all: {allocated} bytes allocated (goal 0)"));
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static double Time(Func<long> work)
    {
        var watch = Stopwatch.StartNew();
        work();
        return watch.Elapsed.TotalSeconds;
    }
}
