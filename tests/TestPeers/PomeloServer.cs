using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestPeers;

/// <summary>
/// The real game server of tests/peers (start.js): a master and a connector on 127.0.0.1, run as
/// their own process group under setsid so that stopping kills all of them. Its configuration
/// lives in a temporary folder, removed on disposal. Restarting keeps the client port.
/// </summary>
public sealed class PomeloServer : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(40);

    private readonly string _base = Path.Combine(Path.GetTempPath(), "kelp-pomelo-" + Guid.NewGuid().ToString("N"));
    private readonly int _heartbeatSeconds;
    private Process? _process;

    public PomeloServer(int heartbeatSeconds = 1)
    {
        _heartbeatSeconds = heartbeatSeconds;
        Start();
    }

    /// <summary>The connector's port for clients.</summary>
    public int Port { get; private set; }

    /// <summary>Times the server was started.</summary>
    public int Starts { get; private set; }

    public void Start()
    {
        if (_process != null)
        {
            throw new InvalidOperationException("the server is running");
        }

        System.IO.Directory.CreateDirectory(_base);
        var start = NodePeers.Start("setsid", "start.js", _base, Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.Environment["KELP_PEER_HEARTBEAT"] = _heartbeatSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.RedirectStandardInput = false;
        start.StandardInputEncoding = null;
        var process = Process.Start(start)!;
        _process = process;
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartLimit) || line.Result == null || !line.Result.StartsWith("READY ", StringComparison.Ordinal))
        {
            Stop();
            lock (errors)
            {
                throw new InvalidOperationException("the game server did not start: " + errors);
            }
        }

        Port = int.Parse(line.Result.AsSpan(6), System.Globalization.CultureInfo.InvariantCulture);
        Starts++;
    }

    /// <summary>Kills the whole process group (start.js, the master, the connector) and waits for the leader.</summary>
    public void Stop()
    {
        var process = _process;
        _process = null;
        if (process == null)
        {
            return;
        }

        // setsid made start.js the leader of a new group whose id is its pid.
        _ = kill(-process.Id, SigKill);
        if (!process.WaitForExit(10_000))
        {
            process.Kill(entireProcessTree: true);
        }

        process.Dispose();

        // The connector is a grandchild: wait until its port no longer accepts.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10) && Accepts())
        {
            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        Stop();
        try
        {
            System.IO.Directory.Delete(_base, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private bool Accepts()
    {
        try
        {
            using var client = new System.Net.Sockets.TcpClient();
            client.Connect(System.Net.IPAddress.Loopback, Port);
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    private const int SigKill = 9;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
