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
/// The ratio with its spread over interleaved pairs: harness "tween-frame".
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBench
{
    private const int Count = 1000;
    private const float FrameTime = 1f / 40f;
    private readonly float[] _values = new float[Count];
    private readonly float[] _handValues = new float[Count];
    private Transform[] _transforms = [];
    private HandTweens _byHand = null!;
    private Engine _engine = null!;

    [Params("Float", "LocalX")]
    public string Kind { get; set; } = "Float";

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _engine = Engine.CreateHeadless(out _, out _);
        // Scene objects only for the transform tweens: the float tweens lie in memory as a
        // program's would that makes a batch of them.
        bool floats = Kind == "Float";
        _transforms = new Transform[floats ? 0 : Count];
        for (int i = 0; i < Count; i++)
        {
            int k = i;
            Tween tween;
            if (floats)
            {
                tween = Tweening.To(() => _values[k], v => _values[k] = v, 100f, 1f);
            }
            else
            {
                _transforms[i] = new SceneObject("tweened" + i).Transform;
                tween = Tweening.LocalMoveX(_transforms[i], 100f, 1f);
            }

            tween.SetLoops(-1, LoopType.Yoyo);
        }

        _byHand = new HandTweens(_handValues, floats ? null : _transforms, 100f, 1f);

        // Every tween has read its start value.
        Tweening.Advance(FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    [Benchmark(Baseline = true, Description = "1,000 values written by hand")]
    public void ByHand() => _byHand.Step(FrameTime);

    [Benchmark(Description = "one tween pass, 1,000 tweens")]
    public void Pass() => Tweening.Advance(FrameTime);
}
