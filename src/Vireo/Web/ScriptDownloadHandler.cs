using Vireo.Core;

namespace Vireo.Web;

/// <summary>
/// Hands the body to its subclass through callbacks on the main thread, in order: the announced
/// length (only when the answer announced one), the data in pieces of at most the length of the
/// buffer given at construction, and completion once every byte has been handed over. The
/// callbacks run at the end of a frame, never inside another callback, and never while the
/// network is waited for. A transfer that fails gets no completion; what arrived before the
/// failure is still handed over.
/// <para>
/// The transfer writes into a waiting area as large as the buffer and pauses while it is full, so
/// a download holds about twice the buffer in memory however long it is. Not for
/// <see cref="WebRequest.SendAndWait"/>, which would leave the callbacks no frame to run in.
/// </para>
/// <para>
/// <see cref="ReceiveData"/> returning false, or any callback throwing, stops the transfer: the
/// request ends as <see cref="WebRequestResult.ConnectionError"/> with a text that says why. A
/// callback may abort or dispose of its own request; nothing more is delivered after that.
/// </para>
/// </summary>
public abstract class ScriptDownloadHandler : DownloadHandler
{
    private static readonly Action<ScriptDownloadHandler> PumpWork = static h => h.Pump();

    private readonly byte[] _buffer;
    private readonly StreamDownloadHandler _waiting;

    // Written by the transfer before the work that reads them is posted.
    private long _wLength = -1;
    private volatile bool _wEnded;
    private volatile bool _wComplete;

    private bool _lengthDelivered;
    private bool _finished;

    protected ScriptDownloadHandler(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        ArgumentOutOfRangeException.ThrowIfZero(preallocatedBuffer.Length);
        _buffer = preallocatedBuffer;
        _waiting = new StreamDownloadHandler(preallocatedBuffer.Length);
    }

    /// <summary>The announced body length once handed over; -1 before, and when none was announced.</summary>
    public long ContentLength { get; private set; } = -1;

    /// <summary>Body bytes handed to <see cref="ReceiveData"/> so far.</summary>
    public long DeliveredBytes { get; private set; }

    /// <summary>True once <see cref="CompleteContent"/> has been called.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>What <see cref="GetProgress"/> answers.</summary>
    public float Progress => GetProgress();

    /// <summary>The body length the answer announced; called once, before any data.</summary>
    protected virtual void ReceiveContentLength(long contentLength)
    {
    }

    /// <summary>The next <paramref name="dataLength"/> bytes of the body at the front of <paramref name="data"/>; false stops the transfer.</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>Every byte of the body has been handed over.</summary>
    protected virtual void CompleteContent()
    {
    }

    /// <summary>Handed-over part of the announced body, 0 to 1.</summary>
    protected virtual float GetProgress()
    {
        if (IsComplete)
        {
            return 1f;
        }

        return ContentLength > 0 ? (float)Math.Min(1.0, (double)DeliveredBytes / ContentLength) : 0f;
    }

    internal override void BeginBody(long contentLength)
    {
        if (Request is { IsBlocking: true })
        {
            throw new InvalidOperationException("a script download handler needs frames to deliver in; use Send");
        }

        _wLength = contentLength;
        MainThread.Post(PumpWork, this);
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> data, CancellationToken cancellation) => _waiting.WriteAsync(data, cancellation);

    internal override void EndBody(bool complete)
    {
        _wComplete = complete;
        _wEnded = true;

        // Posted before the request's own end, so the last data and completion come first.
        MainThread.Post(PumpWork, this);
    }

    /// <summary>Main thread: hands over what is waiting, then comes back next frame until the transfer has ended.</summary>
    private void Pump()
    {
        if (_finished)
        {
            return;
        }

        // Read before draining: once the transfer has ended, all it wrote is waiting now.
        bool ended = _wEnded;
        if (!_lengthDelivered)
        {
            _lengthDelivered = true;
            if (_wLength >= 0)
            {
                ContentLength = _wLength;
                if (!Deliver(static h => h.ReceiveContentLength(h._wLength)))
                {
                    return;
                }
            }
        }

        // While the transfer runs it may refill as fast as this drains; a frame takes a bounded share.
        long budget = ended ? long.MaxValue : 4L * _buffer.Length;
        while (budget > 0)
        {
            if (!StillDelivering())
            {
                return;
            }

            int count = _waiting.Read(_buffer);
            if (count == 0)
            {
                break;
            }

            budget -= count;
            DeliveredBytes += count;
            bool goOn;
            try
            {
                goOn = ReceiveData(_buffer, count);
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }

            if (!goOn)
            {
                Stop("Download handler refused the data after " + DeliveredBytes + " bytes");
                return;
            }
        }

        if (!ended)
        {
            MainThread.Post(PumpWork, this);
            return;
        }

        if (_waiting.Available > 0)
        {
            return;
        }

        if (_wComplete && StillDelivering())
        {
            IsComplete = true;
            Deliver(static h => h.CompleteContent());
        }

        _finished = true;
    }

    /// <summary>Runs one callback; false when it threw (the transfer is then stopped) or stopped the request itself.</summary>
    private bool Deliver(Action<ScriptDownloadHandler> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }

        return StillDelivering();
    }

    private void Fail(Exception e)
    {
        Debug.LogException(e);
        Stop("Download handler failed: " + e.Message);
    }

    private bool StillDelivering()
    {
        if (!_finished && Request is { } request && request.AcceptsHandlerDelivery())
        {
            return true;
        }

        _finished = true;
        return false;
    }

    private void Stop(string reason)
    {
        _finished = true;
        Request?.FailFromHandler(reason);
    }
}
