using System.Diagnostics;

using KelpEngine.Asset;

using Vireo.Bundles;
using Vireo.Core;

namespace KelpEngine.Tests.Res.Loader;

/// <summary>
/// Loader tests over packed bundles, stepped frame by frame. Between frames each step waits until
/// the bundle opens and reads running on pool threads have posted their results, so every result
/// arrives at the end of the next frame and the frame numbers of starts and reports are exact.
/// </summary>
public abstract class LoaderTest : ResTest
{
    private int _frame;

    protected LoaderTest(bool withConfig = true)
    {
        World = new LoaderWorld(withConfig);
    }

    protected LoaderWorld World { get; }

    /// <summary>Frames stepped since the test began.</summary>
    protected int Frame => _frame;

    public override void Dispose()
    {
        base.Dispose();
        World.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Steps frames, each followed by a wait for the pool work it started.</summary>
    protected void StepSettled(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
            _frame++;
            var watch = Stopwatch.StartNew();
            while (Bundle.InFlight > 0)
            {
                if (watch.Elapsed.TotalSeconds > 20)
                {
                    throw new TimeoutException("pool work of the bundles did not finish");
                }

                Thread.Sleep(0);
            }
        }
    }

    /// <summary>Steps settled frames until <paramref name="condition"/> holds; fails after <paramref name="limit"/> frames.</summary>
    protected void StepSettledUntil(Func<bool> condition, string what, int limit = 200)
    {
        for (int i = 0; !condition(); i++)
        {
            Assert.True(i < limit, "no " + what + " within " + limit + " frames");
            StepSettled();
        }
    }

    /// <summary>A receiver whose reports carry the test's frame numbers.</summary>
    protected FrameReceiver NewReceiver() => new(() => _frame);
}

/// <summary>Records each report with the test frame it arrived in.</summary>
public sealed class FrameReceiver(Func<int> frame) : IAssetLoadCallback
{
    public List<(int Frame, string Name, int Result)> Reports { get; } = [];

    public void OnLoadAssetCompleted(string assetName, int result, KelpEngine.Res.ResObj? resource)
    {
        Assert.Null(resource);

        // Reports come from the loader's routine inside a frame; that frame is the next one counted.
        Reports.Add((frame() + 1, assetName, result));
    }

    public int Count(string name) => Reports.Count(r => string.Equals(r.Name, name, StringComparison.OrdinalIgnoreCase));
}
