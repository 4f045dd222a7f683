using KelpEngine.Http;

namespace Hall.Bench.Net;

/// <summary>
/// The least time a workload can take as the hall paces it, with a network and an engine that add
/// nothing: the frames and 25 ms ticks that the services' own rules spend. A measured run's
/// distance to it is the engine's and the network's share.
/// </summary>
internal static class PacingFloor
{
    public const double FrameSeconds = 0.025;

    /// <summary>
    /// The session's frames outside the local check and the downloads, on a first run whose first
    /// archive is downloaded: start 1, first archive 7 (init, begin, one check and its frame,
    /// success, unpacked, release), server list 2, diff 1, after the round 1, the list written 1,
    /// the release of unused memory 1, after the end 1.
    /// </summary>
    public const int SessionStepFrames = 15;

    /// <summary>
    /// Ticks from the first tick after the downloads were registered to the tick that reports the
    /// last end: a download begins in a tick while fewer than ten run, writes at most ten chunks a
    /// tick from the next one on, and reports its end in the tick after its last chunk, which frees
    /// its place for a waiting download in that same tick.
    /// </summary>
    public static int DownloadTicks(IReadOnlyList<long> sizes)
    {
        int count = sizes.Count;
        var chunksLeft = new long[count];
        var begun = new bool[count];
        var written = new bool[count];
        var over = new bool[count];
        for (int i = 0; i < count; i++)
        {
            chunksLeft[i] = (sizes[i] + HttpFileSession.BuffLen - 1) / HttpFileSession.BuffLen;
        }

        int ended = 0;
        int tick = 0;
        while (ended < count)
        {
            tick++;
            int running = 0;
            for (int i = 0; i < count; i++)
            {
                running += begun[i] && !over[i] ? 1 : 0;
            }

            for (int i = 0; i < count; i++)
            {
                if (over[i])
                {
                    continue;
                }

                if (!begun[i])
                {
                    if (running < HttpService.MaxParallelCnt)
                    {
                        begun[i] = true;
                        running++;
                    }

                    continue;
                }

                if (written[i])
                {
                    over[i] = true;
                    running--;
                    ended++;
                    continue;
                }

                chunksLeft[i] -= Math.Min(chunksLeft[i], HttpFileSession.ChunksPerTick);
                written[i] = chunksLeft[i] == 0;
            }
        }

        return tick;
    }

    /// <summary>Frames of the session's local check over a list of <paramref name="listed"/> entries: the read, one every two entries, the end.</summary>
    public static int LocalCheckFrames(int listed) => 1 + ((listed + 1) / 2) + 1;

    public static string Describe(string what, int frames) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1} frames of 25 ms = {2:F3} s", what, frames, frames * FrameSeconds);
}
