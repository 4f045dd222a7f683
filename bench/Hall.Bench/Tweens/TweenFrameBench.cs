using System.Numerics;

using BenchmarkDotNet.Attributes;

using Vireo.Core;
using Vireo.Platform;
using Vireo.Scene;
using Vireo.Tweens;

namespace Hall.Bench.Tweens;

/// <summary>
/// One tween pass over 1,000 running tweens (endless yoyo loops of 1 s with the default ease),
/// against the same values computed and written by hand in a loop; for floats through getter and
/// setter, and for transforms' local x. The memory column should read 0 bytes for the pass.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBench
{
    private const int Count = 1000;
    private const float FrameTime = 1f / 40f;
    private readonly float[] _values = new float[Count];
    private readonly Transform[] _transforms = new Transform[Count];
    private readonly float[] _elapsed = new float[Count];
    private readonly int[] _loops = new int[Count];
    private readonly float[] _starts = new float[Count];
    private readonly float[] _ends = new float[Count];
    private Engine _engine = null!;

    [Params("Float", "LocalX")]
    public string Kind { get; set; } = "Float";

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _engine = Engine.CreateHeadless(out _, out _);
        for (int i = 0; i < Count; i++)
        {
            int k = i;
            _transforms[i] = new SceneObject("tweened" + i).Transform;
            var tween = Kind == "Float"
                ? Tweening.To(() => _values[k], v => _values[k] = v, 100f, 1f)
                : Tweening.LocalMoveX(_transforms[i], 100f, 1f);
            tween.SetLoops(-1, LoopType.Yoyo);
            _ends[i] = 100f;
        }

        // Every tween has read its start value.
        Tweening.Advance(FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    // Direct code that keeps each value's own time, loop, start and end, as the tweens do.
    [Benchmark(Baseline = true, Description = "1,000 values written by hand")]
    public void ByHand()
    {
        var ease = Tweening.DefaultEase;
        bool floats = Kind == "Float";
        for (int i = 0; i < Count; i++)
        {
            float time = _elapsed[i] + FrameTime;
            if (time >= 1f)
            {
                time -= 1f;
                _loops[i]++;
            }

            _elapsed[i] = time;
            float t = (_loops[i] & 1) == 1 ? 1f - time : time;
            float value = _starts[i] + ((_ends[i] - _starts[i]) * Easing.Evaluate(ease, t));
            if (floats)
            {
                _values[i] = value;
            }
            else
            {
                var transform = _transforms[i];
                var p = transform.LocalPosition;
                transform.LocalPosition = new Vector3(value, p.Y, p.Z);
            }
        }
    }

    [Benchmark(Description = "one tween pass, 1,000 tweens")]
    public void Pass() => Tweening.Advance(FrameTime);
}
