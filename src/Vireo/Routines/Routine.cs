using System.Collections;

using Vireo.Core;

namespace Vireo.Routines;

/// <summary>
/// An iterator run across frames. Yield <c>null</c> to wait one frame, <see cref="WaitForEndOfFrame"/>
/// for the end of this frame, <see cref="WaitForSeconds"/>, another <see cref="Routine"/> or an
/// <see cref="IEnumerator"/> (run as a nested routine), or any <see cref="IWait"/> such as an
/// asynchronous operation.
/// </summary>
public sealed class Routine : IWait
{
    private readonly IEnumerator _body;
    private List<Routine>? _waiters;
    private bool _stepping;
    private RoutineRunner? _runner;

    internal Routine(IRoutineOwner owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    public IRoutineOwner Owner { get; }

    /// <summary>True once the routine ran to its end, threw, or was stopped.</summary>
    public bool IsDone { get; private set; }

    bool IWait.KeepWaiting => !IsDone;

    internal object? Waiting { get; private set; }

    internal double WakeTime { get; private set; }

    internal int ParkedFrame { get; set; }

    /// <summary>Ends the routine and the nested routine it waits on; its iterator is disposed, so its finally blocks run.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        var child = Waiting as Routine;
        Finish(completed: false);
        child?.Stop();
        if (!_stepping)
        {
            DisposeBody();
        }
    }

    /// <summary>Advances the body until it waits or ends.</summary>
    internal void Step(RoutineRunner runner)
    {
        _runner = runner;
        while (!IsDone)
        {
            bool more;
            _stepping = true;
            try
            {
                more = _body.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                more = false;
            }
            finally
            {
                _stepping = false;
            }

            // Stopped from inside its own step: the iterator could not be disposed while it ran.
            if (IsDone || !more)
            {
                Finish(completed: true);
                DisposeBody();
                return;
            }

            var current = _body.Current;
            switch (current)
            {
                case null:
                    Waiting = null;
                    runner.ParkNextFrame(this);
                    return;
                case WaitForEndOfFrame:
                    Waiting = current;
                    runner.ParkEndOfFrame(this);
                    return;
                case WaitForSeconds seconds:
                    Waiting = current;
                    WakeTime = Time.TimeSinceStart + seconds.Seconds;
                    runner.ParkNextFrame(this);
                    return;
                case Routine child:
                    if (child.IsDone)
                    {
                        continue;
                    }

                    Waiting = child;
                    (child._waiters ??= []).Add(this);
                    return;
                case IEnumerator nested:
                    var inner = Owner.TrackRoutine(new Routine(Owner, nested));
                    runner.Start(inner);
                    if (inner.IsDone)
                    {
                        continue;
                    }

                    Waiting = inner;
                    (inner._waiters ??= []).Add(this);
                    return;
                case IWait wait:
                    if (!wait.KeepWaiting)
                    {
                        continue;
                    }

                    Waiting = wait;
                    runner.ParkNextFrame(this);
                    return;
                default:
                    // Anything else is a one-frame wait, as with null.
                    Waiting = null;
                    runner.ParkNextFrame(this);
                    return;
            }
        }
    }

    /// <summary>Whether a routine parked for the next frame may go on now.</summary>
    internal bool ReadyToResume() => Waiting switch
    {
        null => true,
        WaitForSeconds => Time.TimeSinceStart >= WakeTime,
        IWait wait => !wait.KeepWaiting,
        _ => true,
    };

    private void DisposeBody()
    {
        try
        {
            (_body as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>
    /// Marks the routine done. A routine that ran to its end lets the routines waiting on it go on
    /// at once; one that was stopped lets them go on in the next frame, never inside the stop call.
    /// </summary>
    private void Finish(bool completed)
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Waiting = null;
        Owner.ForgetRoutine(this);
        if (_waiters == null)
        {
            return;
        }

        var waiters = _waiters;
        _waiters = null;
        foreach (var parent in waiters)
        {
            if (!parent.IsDone && ReferenceEquals(parent.Waiting, this))
            {
                parent.Waiting = null;
                // A parent waits only once it has stepped, so it knows the runner it runs on.
                var runner = parent._runner!;
                if (completed)
                {
                    parent.Step(runner);
                }
                else
                {
                    runner.ParkNextFrame(parent);
                }
            }
        }
    }
}
