namespace Vireo.Core;

/// <summary>
/// Pictures of the window's frames. A capture is asked for during a frame and taken by the window
/// backend from the next frame it draws, before that frame is shown; a headless run has no window,
/// so its requests end at once without a picture. Main thread only.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<CaptureRequest> Pending = [];

    /// <summary>Whether a backend that can read its frames back is drawing.</summary>
    public static bool IsAvailable { get; private set; }

    /// <summary>Asks for the next drawn frame as a PNG file (8-bit RGB) at <paramref name="path"/>.</summary>
    public static CaptureRequest Request(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var request = new CaptureRequest(path);
        if (!IsAvailable)
        {
            request.Finish(false, "there is no window to capture");
            return request;
        }

        Pending.Add(request);
        return request;
    }

    /// <summary>For the backend: it reads its frames back from now on (true) or no longer (false).</summary>
    public static void SetAvailable(bool available)
    {
        IsAvailable = available;
        if (!available)
        {
            FailPending("the window closed before the frame was drawn");
        }
    }

    /// <summary>For the backend: the requests to fulfil with the frame it is drawing; the list is emptied.</summary>
    public static CaptureRequest[] TakePending()
    {
        if (Pending.Count == 0)
        {
            return [];
        }

        CaptureRequest[] taken = [.. Pending];
        Pending.Clear();
        return taken;
    }

    internal static void Reset()
    {
        FailPending("the engine stopped");
        IsAvailable = false;
    }

    private static void FailPending(string problem)
    {
        foreach (var request in TakePending())
        {
            request.Finish(false, problem);
        }
    }
}

/// <summary>One asked-for picture of a frame; a wait that ends when the picture is written or refused.</summary>
public sealed class CaptureRequest
{
    internal CaptureRequest(string path) => Path = path;

    public string Path { get; }

    public bool IsDone { get; private set; }

    /// <summary>True once the file is written.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>Why there is no picture; empty when there is one or the request is still open.</summary>
    public string Problem { get; private set; } = string.Empty;

    /// <summary>For the backend: the file is written (true) or could not be (false, with why).</summary>
    public void Finish(bool succeeded, string problem)
    {
        IsDone = true;
        Succeeded = succeeded;
        Problem = succeeded ? string.Empty : problem;
    }
}
