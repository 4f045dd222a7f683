using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tools.Tests.Support;

/// <summary>
/// The local update server running as its own process on a free loopback port, with its own data
/// folder (and so its own authority, made at its start). Stopped as the run script stops it, with
/// SIGTERM; killed on dispose if it is still there.
/// </summary>
public sealed class HallServerProcess : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly TaskCompletionSource _serving = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private HallServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The authority's certificate file the server announced.</summary>
    public string CaPath { get; private set; } = string.Empty;

    /// <summary>The base address the server announced it serves the pack at.</summary>
    public string ServedUrl { get; private set; } = string.Empty;

    public int ExitCode => _process.ExitCode;

    /// <summary>Everything the server printed so far.</summary>
    public string[] Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public static HallServerProcess Start(string root, string data, params string[] extraArguments)
    {
        int port = FreePort();
        string[] arguments = ["--root", root, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data, .. extraArguments];
        var process = Process.Start(ToolProcess.Tool("HallServer", arguments))!;
        var server = new HallServerProcess(process, port);
        process.OutputDataReceived += (_, e) => server.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => server.OnLine(e.Data);
        process.Exited += (_, _) => server._serving.TrySetException(new InvalidOperationException("HallServer ended: " + string.Join('\n', server.Lines)));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!server._serving.Task.Wait(StartLimit))
        {
            server.Dispose();
            Assert.Fail("HallServer did not start serving: " + string.Join('\n', server.Lines));
        }

        return server;
    }

    /// <summary>Sends SIGTERM and waits for the process to end.</summary>
    public void Stop()
    {
        ToolProcess.Run(ToolProcess.Program("kill", "-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(30)), "HallServer did not stop on SIGTERM");
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private void OnLine(string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (_lines)
        {
            _lines.Add(line);
        }

        if (line.StartsWith("CA certificate: ", StringComparison.Ordinal))
        {
            CaPath = line["CA certificate: ".Length..];
        }
        else if (line.StartsWith("serving ", StringComparison.Ordinal))
        {
            ServedUrl = line[(line.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..];
            _serving.TrySetResult();
        }
    }
}
