using System.Numerics;
using System.Runtime.CompilerServices;

using Vireo.Scene;
using Vireo.Tweens;

namespace Hall.Bench.Tweens;

/// <summary>
/// The tweens' reference: plain code that keeps each value's own delay, duration, time, loop,
/// start and end as the tweens do, shapes the progress with the same ease, and writes the value
/// straight into its array or transform. Endless yoyo loops of 1 s, like the tweens it is
/// measured against.
/// </summary>
internal sealed class HandTweens
{
    private readonly float[] _values;
    private readonly Transform[]? _transforms;
    private readonly float[] _delays;
    private readonly float[] _durations;
    private readonly float[] _elapsed;
    private readonly int[] _loops;
    private readonly float[] _starts;
    private readonly float[] _ends;

    /// <summary>Values written into <paramref name="values"/>, or into the transforms' local x when given.</summary>
    public HandTweens(float[] values, Transform[]? transforms, float end, float duration)
    {
        int count = transforms?.Length ?? values.Length;
        _values = values;
        _transforms = transforms;
        _delays = new float[count];
        _durations = new float[count];
        Array.Fill(_durations, duration);
        _elapsed = new float[count];
        _loops = new int[count];
        _starts = new float[count];
        _ends = new float[count];
        Array.Fill(_ends, end);
    }

    // One method for each kind, so neither is compiled around what the other's run taught the
    // compiler; the two differ only in the write.
    public void Step(float frameTime)
    {
        if (_transforms == null)
        {
            StepValues(frameTime);
        }
        else
        {
            StepTransforms(frameTime, _transforms);
        }
    }

    private void StepValues(float frameTime)
    {
        var ease = Tweening.DefaultEase;
        for (int i = 0; i < _elapsed.Length; i++)
        {
            if (Advance(i, frameTime, ease, out float value))
            {
                _values[i] = value;
            }
        }
    }

    private void StepTransforms(float frameTime, Transform[] transforms)
    {
        var ease = Tweening.DefaultEase;
        for (int i = 0; i < _elapsed.Length; i++)
        {
            if (Advance(i, frameTime, ease, out float value))
            {
                var transform = transforms[i];
                var p = transform.LocalPosition;
                transform.LocalPosition = new Vector3(value, p.Y, p.Z);
            }
        }
    }

    // Delay, time, loop, ease and lerp of value i; false while it still waits.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Advance(int i, float frameTime, Ease ease, out float value)
    {
        float delta = frameTime;
        if (_delays[i] > 0f)
        {
            _delays[i] -= delta;
            if (_delays[i] > 0f)
            {
                value = 0f;
                return false;
            }

            delta = -_delays[i];
            _delays[i] = 0f;
        }

        float duration = _durations[i];
        float time = _elapsed[i] + delta;
        if (time >= duration)
        {
            time -= duration;
            _loops[i]++;
        }

        _elapsed[i] = time;
        float t = time / duration;
        t = (_loops[i] & 1) == 1 ? 1f - t : t;
        value = _starts[i] + ((_ends[i] - _starts[i]) * Easing.Evaluate(ease, t));
        return true;
    }
}
