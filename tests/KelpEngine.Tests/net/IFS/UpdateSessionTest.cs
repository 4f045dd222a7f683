using System.Diagnostics;
using KelpEngine.Http;
using KelpEngine.IFS;
using KelpEngine.Res;
using KelpEngine.Schedule;
using KelpEngine.Tests.Support;
using TestPeers;

using Vireo.Scene;
using Vireo.Templates;
using Vireo.Web;

namespace KelpEngine.Tests.Net.IFS;

/// <summary>
/// Base of update-session tests: a private data root and install folder, the update server, and
/// the services a session needs (scheduler pumped each frame, HTTP service, update service making
/// streaming unpackers), all headless with frames stepped by the test.
/// </summary>
public abstract class UpdateSessionTest : EngineTest
{
    private readonly TempFolder _data = new();
    private readonly string? _oldDataDir = Environment.GetEnvironmentVariable("HALL_DATA_DIR");

    protected UpdateSessionTest()
    {
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _data.Path);
        FileUtil.ResetCachedPaths();
        Install = new TempInstall();
        Server = new UpdateServer();
        WebSettings.TrustedRootFile = Server.Http.CaPemPath;
        StartServices();
    }

    internal UpdateServer Server { get; }

    protected TempInstall Install { get; }

    protected static string UpdateFolder => FileUtil.GetIFSExtractPath();

    protected static string LocalListPath => Path.Combine(UpdateFolder, UpdateServer.ListName);

    public override void Dispose()
    {
        base.Dispose();
        Server.Dispose();
        Install.Dispose();
        WebSettings.TrustedRootFile = null;
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", _oldDataDir);
        FileUtil.ResetCachedPaths();
        _data.Dispose();
    }

    /// <summary>Makes the services again, as after a restart of the program.</summary>
    protected void StartServices()
    {
        ScheduleService.GetInstance();
        HttpService.GetInstance();
        IFSService.GetInstance().IFSFileWWWGener = static () => new IFSProxy();
        new SceneObject("pump").AddComponent<SchedulerPump>();
        Step();
    }

    /// <summary>Runs a session until it reports <see cref="IFSState.Over"/> and a few frames more.</summary>
    /// <param name="abandonAfter">When 0 or more: after that many frames the session is stopped (as a closed program would leave it) and <paramref name="onAbandon"/> runs.</param>
    internal Reports RunSession(IFSSession? session = null, TimeSpan? limit = null, Action<Reports>? onReport = null, int abandonAfter = -1, Action? onAbandon = null)
    {
        var reports = new Reports();
        session ??= Server.Session((_, state, progress, errors) =>
        {
            reports.Add((IFSState)state, progress, errors);
            onReport?.Invoke(reports);
        });
        IFSService.GetInstance().BeginSession(session);
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!reports.IsOver)
        {
            Assert.True(watch.Elapsed < (limit ?? TimeSpan.FromSeconds(60)), "the session did not end; last reports: " + reports.Tail());
            if (frames++ == abandonAfter)
            {
                AbandonSession();
                onAbandon?.Invoke();
                return reports;
            }

            Step();

            // The network works on other threads; give them the processor between frames.
            Thread.Yield();
        }

        Step(3);
        return reports;
    }

    /// <summary>
    /// Leaves a session the way a program that was closed mid-update leaves it: the services go
    /// down at once (no callback, no file deleted) and come up again over the same folder.
    /// </summary>
    protected void AbandonSession()
    {
        IFSService.DestroyInstance();
        HttpService.DestroyInstance();
        Step();
        StartServices();
    }

    /// <summary>The update folder holds exactly the published files and the server's list, byte for byte.</summary>
    protected void AssertFolderMatchesServer()
    {
        var expected = Server.Files.Keys.Append(UpdateServer.ListName).Order(StringComparer.Ordinal).ToList();
        var actual = Directory.EnumerateFiles(UpdateFolder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(UpdateFolder, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();
        Assert.Equal(expected, actual);
        foreach (var (name, content) in Server.Files)
        {
            Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(UpdateFolder, name))), name + " differs from the server's");
        }

        Assert.Equal(File.ReadAllBytes(Server.FolderOf(UpdateServer.ListName)), File.ReadAllBytes(LocalListPath));
    }

    protected static Dictionary<string, byte[]> SampleFiles(int seed, int count = 6)
    {
        var random = new Random(seed);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["Version.bytes"] = "[CodeVersion=1.0.0][ResourceVersion=7]"u8.ToArray(),
            ["Lua/Lobby/大厅.lua"] = System.Text.Encoding.UTF8.GetBytes("print('大厅')\n"),
            ["empty.txt"] = [],
        };
        for (int i = 0; i < count; i++)
        {
            var bytes = new byte[random.Next(1, 200_000)];
            random.NextBytes(bytes);
            files[$"Res/pack{i % 3}/item{i}.bytes"] = bytes;
        }

        return files;
    }

    internal sealed class Reports
    {
        private readonly List<(IFSState State, float Progress, int Errors)> _all = [];

        public IReadOnlyList<(IFSState State, float Progress, int Errors)> All => _all;

        public bool IsOver => _all.Count > 0 && _all[^1].State == IFSState.Over;

        public int FinalErrors => _all[^1].Errors;

        /// <summary>The states in order with runs of the same state folded into one.</summary>
        public List<IFSState> Codes()
        {
            var codes = new List<IFSState>();
            foreach (var r in _all)
            {
                if (codes.Count == 0 || codes[^1] != r.State)
                {
                    codes.Add(r.State);
                }
            }

            return codes;
        }

        public void Add(IFSState state, float progress, int errors) => _all.Add((state, progress, errors));

        public string Tail() => string.Join(", ", _all.TakeLast(8).Select(r => $"{r.State}:{r.Progress:0.##}/{r.Errors}"));
    }

    private sealed class SchedulerPump : Behaviour
    {
        protected override void Update()
        {
            if (ScheduleService.IsValidate())
            {
                ScheduleService.GetInstance().Update();
            }
        }
    }
}
