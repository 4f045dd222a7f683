/*
 * Fills a headless engine with 1,000 scene objects, gives them the animation component that Kind
 * selects, and times one engine step against a loop that evaluates the same clip's curves
 * directly. Setup builds the shared object and tint arrays and runs the first two steps; the
 * benchmarks then work on that state until Cleanup shuts the engine down. ByHand keeps its own
 * clock in _time, while Frame leaves the time to the engine.
 */
using BenchmarkDotNet.Attributes;

using Vireo.Animations;
using Vireo.Core;
using Vireo.Platform;
using Vireo.Scene;

namespace Hall.Bench.Animations;

/// <summary>
/// Cost of one frame with 1,000 animated objects (clip players, animators or skeletons), against
/// writing the same curve values into the same objects by hand; the memory column should read
/// 0 bytes for the frame.
/// </summary>
[MemoryDiagnoser]
public class AnimationFrameBench
{
    private const int Count = 1000;
    private const float FrameTime = 1f / 60f;
    private readonly SceneObject[] _objects = new SceneObject[Count];
    private readonly Tint[] _tints = new Tint[Count];
    private Engine _engine = null!;
    private AnimationClip _clip = null!;
    private float _time;

    /// <summary>
    /// The setup and both benchmarks run once for each value, so every kind gets its own ByHand
    /// baseline.
    /// </summary>
    [Params("Animation", "Animator", "Skeleton")]
    public string Kind { get; set; } = "Animation";

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _engine = Engine.CreateHeadless(out _, out _);
        _clip = AnimationClip.FromJson("Pulse.anim", "Pulse", """
            {"wrap": "Loop", "curves": [
              {"property": "scale.x", "keys": [[0, 1], [0.5, 1.2], [1, 1]]},
              {"property": "position.y", "keys": [[0, 0], [0.25, 10, 0, 0], [1, 0]]},
              {"property": "alpha", "keys": [[0, 1], [1, 0.5]]}]}
            """);
        // Nothing here sets "on" to false, so the condition for leaving Pulse is not met during
        // the run. The lambda answers any clip name with the one shared clip.
        var controller = AnimatorController.FromJson("Pulse.controller", "Pulse", """
            {"parameters": {"on": true},
             "states": [{"name": "Pulse", "clip": "Pulse", "loop": true}, {"name": "Rest", "length": 1}],
             "transitions": [{"from": "Pulse", "to": "Rest", "conditions": [{"parameter": "on", "is": false}]}]}
            """, _ => _clip);
        var skeleton = SkeletonData.FromJson("Hero.skeleton", "Hero", """{"animations": {"idle": {"duration": 1}, "walk": {"duration": 0.5}}}""");
        for (int i = 0; i < Count; i++)
        {
            var go = new SceneObject("animated" + i);
            _objects[i] = go;
            _tints[i] = go.AddComponent<Tint>();
            switch (Kind)
            {
                case "Animation":
                    go.AddComponent<Animation>().Clip = _clip;
                    go.GetComponent<Animation>()!.Play();
                    break;
                case "Animator":
                    go.AddComponent<Animator>().Controller = controller;
                    break;
                default:
                    var player = go.AddComponent<SceneSkeleton>();
                    player.SkeletonData = skeleton;
                    player.Tracks.SetAnimation(0, "walk", true);
                    break;
            }
        }

        // Bind every clip and let every behaviour start before measuring the steady state.
        _engine.Step(FrameTime);
        _engine.Step(FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    [Benchmark(Baseline = true, Description = "1,000 objects posed by hand")]
    public void ByHand()
    {
        // Wraps at the clip's last key, one second: 0.99 + 0.0167 gives about 0.0067.
        _time = (_time + FrameTime) % 1f;
        var curves = _clip.Curves;
        for (int i = 0; i < _objects.Length; i++)
        {
            var transform = _objects[i].Transform;
            // The indexes follow the order of the curves in Setup's JSON: 0 is scale.x, 1 is
            // position.y, 2 is alpha. Reordering the JSON means changing them here too.
            transform.LocalScale = transform.LocalScale with { X = curves[0].Curve.Evaluate(_time) };
            transform.LocalPosition = transform.LocalPosition with { Y = curves[1].Curve.Evaluate(_time) };
            _tints[i].Alpha = curves[2].Curve.Evaluate(_time);
        }
    }

    [Benchmark(Description = "one frame, 1,000 animated objects")]
    public void Frame() => _engine.Step(FrameTime);

    public sealed class Tint : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }
}
