/*
 * Measures a whole first update over local HTTPS. Run publishes random files into the test
 * server's folder, computes a pacing floor from the file count and sizes, then in each round times
 * a session download and a curl plus md5sum pass over the same names. RunSession steps the engine
 * until the session reports its end, while RunCurlAndDigests works through outside processes. The
 * services, the proxy factory and the pump object must be in place before the first session
 * begins. Medians over the rounds are printed last.
 */
using System.Diagnostics;
using System.Globalization;
using KelpEngine.Base;
using KelpEngine.Http;
using KelpEngine.IFS;
using KelpEngine.Res;
using KelpEngine.Schedule;
using TestPeers;

using Vireo.Core;
using Vireo.Platform;
using Vireo.Scene;
using Vireo.Templates;

namespace Hall.Bench.Net;

/// <summary>
/// A full first update through the update session (first archive with the list, local check,
/// server list, every file downloaded and verified) against curl fetching the same files ten at a
/// time followed by md5sum over them, from the local HTTPS test server in the same run.
/// Usage: harness update [files] [megabytes in all] [rounds]
/// </summary>
public sealed class UpdateHarness : IHarness
{
    /// <summary>
    /// Serves both as a folder below the server root and as the URL path, and names are appended
    /// directly to it, so the trailing slash has to stay.
    /// </summary>
    private const string BasePath = "MarlowRelease/IFS/Android/";

    public string Name => "update";

    public string Compares => "a full first update through the session against curl (10 at a time) plus md5sum over the same files, and against the session's pacing floor of frames and ticks";

    public int Run(string[] args)
    {
        // Malformed numbers throw here, before anything is started. At least one round is needed,
        // because the medians at the end read an element of the lists.
        int files = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        int megabytes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 40;
        int rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;

        using var environment = new NetBenchEnvironment("update", serverRoot: "server");
        var server = environment.Server;
        var engine = environment.Engine;
        string work = environment.Work;
        string root = server.RootFolder;
        var names = Publish(root, files, megabytes * 1024L * 1024L);
        ScheduleService.GetInstance();
        HttpService.GetInstance();
        // Set before BeginSession so that a factory for the session's requests exists once it
        // starts.
        IFSService.GetInstance().IFSFileWWWGener = static () => new IFSProxy();
        new SceneObject("Pump").AddComponent<HttpDownloadHarness.SchedulePump>();
        engine.Step(0.025f);

        Console.WriteLine($"update: {files} files, {megabytes} MB in all, from {server.BaseUrl}{BasePath}");
        Console.WriteLine("reference: curl --parallel --parallel-max 10 --http1.1 over the same files, then md5sum over them");
        int checkFrames = PacingFloor.LocalCheckFrames(files);
        // All files have the same size, so the list repeats one value per name. The division
        // matches the body size used in Publish: 40 MB over 300 files gives 139810 bytes each.
        int downloadTicks = PacingFloor.DownloadTicks(names.ConvertAll(_ => megabytes * 1024L * 1024L / files));
        // The three parts are counted in frames, with one download tick to a frame, so they can be
        // added and turned into seconds by a single factor.
        int floorFrames = PacingFloor.SessionStepFrames + checkFrames + downloadTicks;
        double floor = floorFrames * PacingFloor.FrameSeconds;
        Console.WriteLine(PacingFloor.Describe("pacing floor: local check", checkFrames));
        Console.WriteLine(PacingFloor.Describe("pacing floor: downloads (one tick a frame)", downloadTicks));
        Console.WriteLine(PacingFloor.Describe("pacing floor: the session's other steps", PacingFloor.SessionStepFrames));
        Console.WriteLine(PacingFloor.Describe("pacing floor, no latency", floorFrames));
        var ratios = new List<double>();
        var floorRatios = new List<double>();
        for (int round = 1; round <= rounds; round++)
        {
            double ours = Time(() => RunSession(engine, server));
            // Removes what the session stored, outside the timed part. Otherwise the next round's
            // local check could find the files and there would be less to download.
            FileUtil.ClearDirectory(FileUtil.GetIFSExtractPath());
            string curlOut = Path.Combine(work, "curl");
            double curl = Time(() => RunCurlAndDigests(server, names, curlOut));
            // Curl starts from an empty output folder in each round, and the deletion is not
            // timed.
            Directory.Delete(curlOut, true);
            ratios.Add(ours / curl);
            floorRatios.Add(ours / floor);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "round {0}: session {1:F2} s, curl + md5sum {2:F2} s, ratio {3:F2}; floor {4:F2} s, session / floor {5:F3}", round, ours, curl, ours / curl, floor, ours / floor));
        }

        ratios.Sort();
        floorRatios.Sort();
        // After sorting, the middle element is taken: index 1 of 3 rounds. With an even count it
        // is the upper of the two middle values, such as index 2 of 4.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "median ratio (session time / curl + md5sum time): {0:F2} (curl is not paced: the pacing floor is what the session is held to)", ratios[ratios.Count / 2]));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "median session time / pacing floor: {0:F3} (goal: at most 1.05)", floorRatios[floorRatios.Count / 2]));
        return 0;
    }

    /// <summary>
    /// An exception from the action passes through, so a failed round ends the harness instead of
    /// adding a time.
    /// </summary>
    private static double Time(Action run)
    {
        var watch = Stopwatch.StartNew();
        run();
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>The files, their list, and a first archive that holds only the list, so every file is downloaded.</summary>
    private static List<string> Publish(string root, int files, long totalBytes)
    {
        // The fixed seed gives the same bodies in each run with the same arguments, so results can
        // be compared.
        string folder = Path.Combine(root, BasePath);
        var random = new Random(42);
        var list = new UFileInfoList();
        var names = new List<string>();
        for (int i = 0; i < files; i++)
        {
            string name = $"Res/pack{i % 10}/file{i}.bytes";
            // Integer division drops the remainder: 41943040 bytes over 300 files leaves 40 bytes
            // unpublished. One file's size must fit in an int.
            var body = new byte[(int)(totalBytes / files)];
            random.NextBytes(body);
            string path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, body);
            // Digest and size come from the bytes just written, so the list agrees with what the
            // server hands out.
            list.AddUFile(new UFileInfo { FileName = name, MD5Num = FileUtil.GetMd5(body), FileSize = body.Length });
            names.Add(name);
        }

        // Serialised only after the loop, when the list is complete. The same bytes are published
        // as a loose file and inside the first archive, so both describe the same set.
        byte[] listBytes = list.ToJsonBytes();
        File.WriteAllBytes(Path.Combine(folder, "LobbyFileList.json"), listBytes);
        File.WriteAllBytes(Path.Combine(folder, "LobbyZip.bytes"), ArchiveOf("LobbyFileList.json", listBytes));
        return names;
    }

    /// <summary>A plain update archive of one entry.</summary>
    private static byte[] ArchiveOf(string name, byte[] content)
    {
        byte[] nameBytes = System.Text.Encoding.UTF8.GetBytes(name);
        using var buffer = new MemoryStream();
        using var w = new BinaryWriter(buffer);
        // Size of the name table: a two-byte length followed by the name. "LobbyFileList.json" has
        // 18 bytes, which gives 20.
        int nameTable = 2 + nameBytes.Length;
        w.Write(IFSFile.IFSSignature);
        w.Write(0);
        w.Write(1);
        w.Write(nameTable);
        w.Write((short)nameBytes.Length);
        w.Write(nameBytes);
        // Offset of the entry, which starts at its length field and not at its content. The four
        // leading fields count as 16 bytes and this offset as 4, so a name table of 20 gives 40,
        // and the content follows at 44.
        w.Write(16 + nameTable + 4);
        w.Write(content.Length);
        w.Write(content);
        w.Flush();
        byte[] archive = buffer.ToArray();
        // Reads the archive back with the program's own reader, so a change of layout fails here
        // and not in the middle of a timed session. A missing entry counts as empty and fails
        // against any content that is not.
        var check = new IFSFile();
        if (!check.InitWithData(archive) || !(check.GetEntryData(name) ?? []).AsSpan().SequenceEqual(content))
        {
            throw new InvalidOperationException("the first archive does not read back");
        }

        return archive;
    }

    private static void RunSession(Engine engine, TestHttpsServer server)
    {
        string rootUrl = server.Url(BasePath);
        // Stays at -1 until the final state arrives, so only a reported count of zero passes the
        // check below.
        int errors = -1;
        bool over = false;
        IFSService.GetInstance().BeginSession(new IFSSession
        {
            Name = "LobbyResIFS",
            FirstZipName = "LobbyZip.bytes",
            FileListFileName = "LobbyFileList.json",
            FirstZipURL = rootUrl + "LobbyZip.bytes",
            FileListFileUrl = rootUrl + "LobbyFileList.json",
            NetFileRootUrl = rootUrl,
            SessionHandler = (_, state, _, errorCnt) =>
            {
                // Other states are ignored; only the last one carries the result used here.
                if (state == (int)IFSState.Over)
                {
                    over = true;
                    errors = errorCnt;
                }
            },
        });
        // Both conditions are needed: the handler has seen the end, and the service is no longer
        // busy, so the next round can begin a new session.
        HttpDownloadHarness.PaceFrames(engine, () => over && !IFSService.GetInstance().IsSessionBusy());
        if (errors != 0)
        {
            throw new InvalidOperationException("the update failed with " + errors + " errors");
        }
    }

    private static void RunCurlAndDigests(TestHttpsServer server, List<string> names, string outFolder)
    {
        var transfers = names.Select(n => (server.Url(BasePath + n), Path.Combine(outFolder, n))).ToList();
        // The target folders are made before curl is started, as the names contain subfolders.
        foreach (var (_, file) in transfers)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        }

        HttpDownloadHarness.RunCurl(server.CaPemPath, transfers);
        var md5 = new ProcessStartInfo("md5sum") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var (_, file) in transfers)
        {
            md5.ArgumentList.Add(file);
        }

        using var process = Process.Start(md5)!;
        // Draining the output before waiting matters: md5sum would block on a full pipe and
        // WaitForExit would never return. The digests themselves are not used, only the time they
        // take.
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // md5sum exits with a nonzero code when it cannot read a file, so a missing download fails
        // the round.
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("md5sum failed");
        }
    }
}
