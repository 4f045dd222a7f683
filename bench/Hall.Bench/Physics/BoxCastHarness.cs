/*
 * Times box casts through Physics3D.BoxCast against a plain loop of Jitter2 sweeps over the same
 * scene. Build creates the colliders in the headless engine and returns a bare description of
 * each, from which Direct sweeps the same shapes without the engine. Run draws one set of casts,
 * then alternates the two sides for several rounds, keeping each side's fastest time per step and
 * the engine side's largest allocation. Colliders and descriptions must agree in size and
 * position, or the ratio compares different work; the two printed hit counts help to show such a
 * drift.
 */
using System.Diagnostics;
using System.Numerics;

using Jitter2.Collision;
using Jitter2.LinearMath;

using Vireo.Physics;
using Vireo.Platform;
using Vireo.Scene;

namespace Hall.Bench.Physics;

/// <summary>
/// 1,000 box casts in one fixed step among 60 colliders (boxes, spheres, capsules), through the
/// engine's query (pose sync, layer filter, bounds test, narrow phase) against the physics
/// library's own sweep called on the same shapes for every cast, as a ratio (goal at most 1.2),
/// and the bytes the casts allocate (goal 0). Usage: harness box-casts [steps per round]
/// </summary>
public sealed class BoxCastHarness : IHarness
{
    private const int Casts = 1000;
    private const int Rounds = 5;

    public string Name => "box-casts";

    public string Compares => "1,000 box casts a step through the engine's query against Jitter2's own sweep on the same shapes; bytes allocated";

    public int Run(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20;
        Vireo.Core.Debug.ConsoleEnabled = false;
        var engine = Engine.CreateHeadless(out _, out _);
        var shapes = Build();
        // The colliders exist before this step and nothing moves after it, so what the engine does
        // in its first step stays out of the timed casts.
        engine.Step(0.02f);

        var origins = new Vector3[Casts];
        var directions = new Vector3[Casts];
        // The fixed seed repeats the same casts in every run. They start at y = -8, below the
        // lowest row at y = -1, and go up. The directions have no z part, so a cast with z beyond
        // 0.4 on either side passes every shape (0.3 of shape plus 0.1 of cast box): with z drawn
        // from -2 to 2, about four casts in five or more are misses.
        var random = new Random(5);
        for (int i = 0; i < Casts; i++)
        {
            origins[i] = new Vector3((float)(random.NextDouble() * 20) - 10, -8, (float)(random.NextDouble() * 4) - 2);
            directions[i] = Vector3.Normalize(new Vector3((float)(random.NextDouble() * 0.4) - 0.2f, 1, 0));
        }

        var half = new Vector3(0.1f, 0.2f, 0.1f);
        double oursBest = double.MaxValue, theirsBest = double.MaxValue;
        long allocated = 0;
        int oursHits = 0, theirsHits = 0;
        var watch = new Stopwatch();
        for (int round = 0; round < Rounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            oursHits = 0;
            for (int s = 0; s < steps; s++)
            {
                for (int i = 0; i < Casts; i++)
                {
                    if (Physics3D.BoxCast(origins[i], half, directions[i], out _, Quaternion.Identity, 30))
                    {
                        oursHits++;
                    }
                }
            }

            oursBest = Math.Min(oursBest, watch.Elapsed.TotalMilliseconds / steps);
            // Covers all steps of the engine's round and is divided by steps only when printed.
            // The largest round is kept, so an allocation in a single round still shows.
            allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);

            watch.Restart();
            theirsHits = 0;
            for (int s = 0; s < steps; s++)
            {
                for (int i = 0; i < Casts; i++)
                {
                    if (Direct(shapes, origins[i], half, directions[i], 30))
                    {
                        theirsHits++;
                    }
                }
            }

            theirsBest = Math.Min(theirsBest, watch.Elapsed.TotalMilliseconds / steps);
        }

        engine.Shutdown();
        // The hit counts are those of the last round, brought to one step by integer division, so
        // steps must be at least 1. The goals are only printed: the result is 0 whatever the
        // ratio.
        Console.WriteLine($"box-casts: {Casts} casts a step among {shapes.Length} colliders ({oursHits / steps} hits, Jitter2 {theirsHits / steps}); engine {oursBest:F3} ms, Jitter2's sweeps {theirsBest:F3} ms, ratio {oursBest / theirsBest:F2} (goal <= 1.2); allocated {allocated / (double)steps:F1} bytes per step (goal 0)");
        return 0;
    }

    // The library's own sweep against every shape, nearest hit kept.
    private static bool Direct((int Kind, Vector3 Position, Vector3 Size)[] shapes, Vector3 origin, Vector3 half, Vector3 direction, float max)
    {
        var box = new SupportPrimitives.Box(new JVector(half.X, half.Y, half.Z));
        var o = new JVector(origin.X, origin.Y, origin.Z);
        // Run normalizes the directions, so the lambda of a sweep along this vector is a distance
        // and compares directly with max.
        var d = new JVector(direction.X, direction.Y, direction.Z);
        var q = JQuaternion.Identity;
        // Starting at max lets one variable serve as both the range limit and the nearest hit so
        // far.
        float best = max;
        bool hit = false;
        foreach (var (kind, position, size) in shapes)
        {
            var p = new JVector(position.X, position.Y, position.Z);
            bool met = kind switch
            {
                0 => NarrowPhase.Sweep(box, new SupportPrimitives.Box(new JVector(size.X, size.Y, size.Z)), q, q, o, p, d, JVector.Zero, out _, out _, out _, out float l0) && Keep(l0, ref best),
                1 => NarrowPhase.Sweep(box, new SupportPrimitives.Sphere(size.X), q, q, o, p, d, JVector.Zero, out _, out _, out _, out float l1) && Keep(l1, ref best),
                _ => NarrowPhase.Sweep(box, new SupportPrimitives.Capsule(size.X, size.Y), q, q, o, p, d, JVector.Zero, out _, out _, out _, out float l2) && Keep(l2, ref best),
            };
            // Keep refuses a hit farther than the best, so met can be false after an earlier
            // success. With max 30 and hits at 12, 8 and 10 it gives true, true, false, and the
            // cast still counts as a hit.
            hit |= met;
        }

        return hit;
    }

    /// <summary>
    /// Lowers best to lambda when the hit is ahead of the start and no farther than best; a lambda
    /// of exactly best is accepted, one of 0 is not.
    /// </summary>
    private static bool Keep(float lambda, ref float best)
    {
        if (lambda > 0 && lambda <= best)
        {
            best = lambda;
            return true;
        }

        return false;
    }

    private static (int Kind, Vector3 Position, Vector3 Size)[] Build()
    {
        var list = new List<(int, Vector3, Vector3)>();
        for (int i = 0; i < 60; i++)
        {
            // Three rows of 20, one unit apart from x = -9.5 to 9.5. The integer division comes
            // first, so the rows lie at y = -1, 2 and 5; shape 25, for example, sits at (-4.5, 2,
            // 0).
            var at = new Vector3(-9.5f + ((i % 20) * 1f), (i / 20 * 3f) - 1, 0);
            var go = new SceneObject("Shape" + i);
            go.Transform.Position = at;
            switch (i % 3)
            {
                case 0:
                    go.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.6f);
                    // The collider takes full edge lengths, the sweep's box half of them: 0.6
                    // becomes 0.3 and 0.4 becomes 0.2.
                    list.Add((0, at, new Vector3(0.3f, 0.2f, 0.3f)));
                    break;
                case 1:
                    go.AddComponent<SphereCollider>().Radius = 0.3f;
                    list.Add((1, at, new Vector3(0.3f, 0, 0)));
                    break;
                default:
                    var capsule = go.AddComponent<CapsuleCollider>();
                    capsule.Radius = 0.2f;
                    capsule.Height = 1f;
                    // The collider's height includes both caps, while the sweep's capsule takes
                    // half the straight part: (1 - 2 * 0.2) / 2 = 0.3.
                    list.Add((2, at, new Vector3(0.2f, 0.3f, 0)));
                    break;
            }
        }

        return [.. list];
    }
}
