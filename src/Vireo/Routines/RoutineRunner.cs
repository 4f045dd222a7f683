using Vireo.Core;

namespace Vireo.Routines;

/// <summary>Holds parked routines and resumes them in their phase of the frame.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _nextFrame = [];
    private readonly List<Routine> _endOfFrame = [];
    private readonly List<Routine> _keep = [];

    public int ParkedCount => _nextFrame.Count + _endOfFrame.Count;

    public void Start(Routine routine) => routine.Step(this);

    public void ParkNextFrame(Routine routine)
    {
        routine.ParkedFrame = Time.FrameCount;
        _nextFrame.Add(routine);
    }

    public void ParkEndOfFrame(Routine routine) => _endOfFrame.Add(routine);

    /// <summary>Resumes routines parked in an earlier frame whose wait is over.</summary>
    public void ResumeNextFrame()
    {
        int count = _nextFrame.Count;
        if (count == 0)
        {
            return;
        }

        _keep.Clear();
        for (int i = 0; i < count; i++)
        {
            var r = _nextFrame[i];
            if (r.IsDone)
            {
                continue;
            }

            if (r.ParkedFrame < Time.FrameCount && r.ReadyToResume())
            {
                r.Step(this);
            }
            else
            {
                _keep.Add(r);
            }
        }

        // Routines parked while resuming were appended after count; keep them too.
        for (int i = count; i < _nextFrame.Count; i++)
        {
            _keep.Add(_nextFrame[i]);
        }

        _nextFrame.Clear();
        _nextFrame.AddRange(_keep);
        _keep.Clear();
    }

    /// <summary>Resumes routines waiting for this frame's end; those that wait again go to the next one.</summary>
    public void ResumeEndOfFrame()
    {
        int count = _endOfFrame.Count;
        if (count == 0)
        {
            return;
        }

        _keep.Clear();
        for (int i = 0; i < count; i++)
        {
            _keep.Add(_endOfFrame[i]);
        }

        _endOfFrame.RemoveRange(0, count);
        foreach (var r in _keep)
        {
            if (!r.IsDone)
            {
                r.Step(this);
            }
        }

        _keep.Clear();
    }

    public void Clear()
    {
        _nextFrame.Clear();
        _endOfFrame.Clear();
        _keep.Clear();
    }
}
