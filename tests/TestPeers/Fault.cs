namespace TestPeers;

/// <summary>
/// How <see cref="TestHttpsServer"/> misbehaves on one path. Properties combine (a delay, then a cut
/// body); the fault applies to the first <see cref="Times"/> requests of the path after it was set.
/// </summary>
public sealed record Fault
{
    /// <summary>Answer this status with a short text body instead of the real answer; 0 for none.</summary>
    public int Status { get; init; }

    /// <summary>How many requests of the path, counted from when the fault was set, get it.</summary>
    public int Times { get; init; } = int.MaxValue;

    /// <summary>Drop the connection before any answer.</summary>
    public bool Reset { get; init; }

    /// <summary>Wait this long before sending the headers.</summary>
    public TimeSpan HeaderDelay { get; init; }

    /// <summary>Hold the headers until this task ends (or the client goes away).</summary>
    public Task? HeaderGate { get; init; }

    /// <summary>Drop the connection after this many body bytes; -1 sends the whole body.</summary>
    public long CutAfter { get; init; } = -1;

    /// <summary>Send the body without a Content-Length (chunked).</summary>
    public bool OmitLength { get; init; }

    /// <summary>Write the body this many bytes at a time, flushing each piece; 0 for normal writes.</summary>
    public int TrickleBytes { get; init; }

    /// <summary>Pause between trickled pieces.</summary>
    public TimeSpan TrickleInterval { get; init; }

    public static Fault WithStatus(int status, int times = int.MaxValue) => new() { Status = status, Times = times };

    public static Fault ResetConnection(int times = int.MaxValue) => new() { Reset = true, Times = times };

    public static Fault Delay(TimeSpan delay) => new() { HeaderDelay = delay };

    public static Fault Hold(Task gate) => new() { HeaderGate = gate };

    public static Fault Cut(long afterBytes, bool announceLength) => new() { CutAfter = afterBytes, OmitLength = !announceLength };

    public static Fault Trickle(int bytes, TimeSpan interval) => new() { TrickleBytes = bytes, TrickleInterval = interval };

    public static Fault NoLength() => new() { OmitLength = true };
}
