using System.Diagnostics;

namespace Hall.Bench;

/// <summary>
/// One interleaved pair of a harness: the measured side, then its reference, each timed on its
/// own and its allocations on this thread counted, outside the timed spans.
/// </summary>
internal readonly record struct PairTiming(double OursMilliseconds, long OursBytes, double ReferenceMilliseconds, long ReferenceBytes)
{
    public double Ratio => OursMilliseconds / ReferenceMilliseconds;

    public static PairTiming Measure(Stopwatch watch, Action ours, Action reference)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        ours();
        double oursTime = watch.Elapsed.TotalMilliseconds;
        long oursBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        reference();
        double referenceTime = watch.Elapsed.TotalMilliseconds;
        long referenceBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new PairTiming(oursTime, oursBytes, referenceTime, referenceBytes);
    }
}
