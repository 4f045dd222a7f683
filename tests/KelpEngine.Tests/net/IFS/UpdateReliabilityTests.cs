using KelpEngine.IFS;
using KelpEngine.Res;
using TestPeers;
using Vireo.Core;
using Vireo.Templates;
using Vireo.Web;
using Xunit.Abstractions;

namespace KelpEngine.Tests.Net.IFS;

/// <summary>
/// Many update runs against a server that misbehaves in random ways. Each run ends, after the
/// session's own retries or after the owner starts a fresh session as the update state does,
/// with the update folder byte-identical to the server's files and nothing written outside it.
/// </summary>
public sealed class UpdateReliabilityTests(ITestOutputHelper output) : UpdateSessionTest
{
    private const int Runs = 50;

    // The update state starts a fresh session after a failed one; a run that needs more than this has gone wrong.
    private const int MaxSessionsPerRun = 6;

    private enum FaultKind
    {
        None,
        DropMidBody,
        TruncateWithoutLength,
        WrongBytes,
        ServerErrorFirstTries,
        Trickle,
        ServerRestart,
        AbandonAndRestart,
    }

    [Fact]
    public void RandomFaultsNeverLeaveTheFolderWrong()
    {
        var random = new Random(20261226);
        var tally = new Dictionary<FaultKind, (int Runs, int Sessions)>();
        var files = SampleFiles(100, count: 5);
        for (int run = 0; run < Runs; run++)
        {
            ChangeSomeFiles(files, random);
            Server.Publish(files, lzma: random.Next(2) == 0);
            if (random.Next(4) == 0)
            {
                // Now and then a machine starts from an empty folder.
                FileUtil.ClearDirectory(UpdateFolder);
            }

            var kind = (FaultKind)random.Next(Enum.GetValues<FaultKind>().Length);
            string victim = files.Keys.Where(k => files[k].Length > 1000).OrderBy(_ => random.Next()).First();
            int sessions = RunWithFault(kind, victim, random);

            AssertFolderMatchesServer();
            AssertNothingOutsideTheUpdateFolder();
            var (r, s) = tally.GetValueOrDefault(kind);
            tally[kind] = (r + 1, s + sessions);
        }

        output.WriteLine($"{Runs} runs, all ended with the folder identical to the server's:");
        foreach (var (kind, (runs, sessions)) in tally.OrderBy(t => t.Key))
        {
            output.WriteLine($"  {kind,-24} {runs,3} runs, {sessions,3} sessions");
        }
    }

    /// <summary>Runs sessions as the update state does until one succeeds; gives the number of sessions.</summary>
    private int RunWithFault(FaultKind kind, string victim, Random random)
    {
        string path = "/" + UpdateServer.BasePath + victim;
        Server.Http.ClearFaults();
        byte[] good = Server.Files[victim];
        switch (kind)
        {
            case FaultKind.DropMidBody:
                Server.Http.SetFault(path, Fault.Cut(good.Length / 2, announceLength: true) with { Times = random.Next(1, 3) });
                break;
            case FaultKind.TruncateWithoutLength:
                Server.Http.SetFault(path, Fault.Cut(good.Length / 3, announceLength: false) with { Times = random.Next(1, 3) });
                break;
            case FaultKind.WrongBytes:
                var wrong = (byte[])good.Clone();
                wrong[random.Next(wrong.Length)] ^= 0x5A;
                Server.Corrupt(victim, wrong);
                break;
            case FaultKind.ServerErrorFirstTries:
                Server.Http.SetFault(path, Fault.WithStatus(500, times: random.Next(1, 4)));
                break;
            case FaultKind.Trickle:
                Server.Http.SetFault(path, Fault.Trickle(8192, TimeSpan.FromMilliseconds(1)));
                break;
        }

        // Make sure the victim really is fetched this run.
        if (File.Exists(Path.Combine(UpdateFolder, victim)))
        {
            File.WriteAllBytes(Path.Combine(UpdateFolder, victim), [0xEE]);
        }

        for (int session = 1; session <= MaxSessionsPerRun; session++)
        {
            bool interrupted = false;
            bool abandon = session == 1 && kind is FaultKind.ServerRestart or FaultKind.AbandonAndRestart;
            var reports = RunSession(abandonAfter: abandon ? random.Next(3, 40) : -1, onAbandon: () =>
            {
                interrupted = true;
                if (kind == FaultKind.ServerRestart)
                {
                    Server.Restart();
                    WebSettings.TrustedRootFile = Server.Http.CaPemPath;
                }
            });
            if (!interrupted && reports.IsOver && reports.FinalErrors == 0)
            {
                return session;
            }

            // What the update state does after a failed session: stop it, empty the folder, go again.
            IFSService.GetInstance().StopSession("LobbyResIFS");
            Step();
            FileUtil.ClearDirectory(UpdateFolder);
            if (kind == FaultKind.WrongBytes)
            {
                Server.Corrupt(victim, good);
            }
        }

        Assert.Fail($"{kind} on {victim}: no session succeeded in {MaxSessionsPerRun} tries");
        return MaxSessionsPerRun;
    }

    private void AssertNothingOutsideTheUpdateFolder()
    {
        string cache = FileUtil.GetCachePath();
        var stray = Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFullPath(f).StartsWith(Path.GetFullPath(UpdateFolder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .ToList();
        Assert.Empty(stray);
    }

    private static void ChangeSomeFiles(Dictionary<string, byte[]> files, Random random)
    {
        foreach (var name in files.Keys.ToList())
        {
            if (random.Next(3) == 0 && files[name].Length > 0)
            {
                var changed = (byte[])files[name].Clone();
                changed[random.Next(changed.Length)]++;
                files[name] = changed;
            }
        }

        if (random.Next(3) == 0)
        {
            var extra = new byte[random.Next(2000, 60_000)];
            random.NextBytes(extra);
            files[$"Res/extra/{random.Next(1000)}.bytes"] = extra;
        }
    }
}
