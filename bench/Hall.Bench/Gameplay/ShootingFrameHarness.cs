using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

using Kelp.Game;

using Vireo.Physics;
using Vireo.Platform;
using Vireo.Resources;
using Vireo.Scene;

namespace Hall.Bench.Gameplay;

/// <summary>
/// One frame of the shooting game's motion: 100 targets on paths (each with a box collider) and
/// 500 free bullets bouncing in the table and casting their frame's move against the targets,
/// through the engine's frame against the same arithmetic in a plain loop over arrays, as a
/// ratio (goal at most 2), and the bytes a frame allocates (goal 0).
/// Interleaved pairs (engine frames, then plain frames) give the spread of the ratio.
/// Usage: harness shooting-frame [frames per side of a pair] [pairs]
/// </summary>
public sealed class ShootingFrameHarness : IHarness
{
    private const int Targets = 100;
    private const int Bullets = 500;
    private const float Frame = 1f / 60;
    private const float Speed = 6;

    public string Name => "shooting-frame";

    public string Compares => "100 path targets and 500 bullets a frame through the engine's frame against the same arithmetic in a plain loop, interleaved pairs (goal at most 2); bytes allocated (goal 0)";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        int pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 9;
        Vireo.Core.Debug.ConsoleEnabled = false;
        var engine = Engine.CreateHeadless(out _, out _);

        // A zigzag across the table, long enough that nobody reaches its end.
        var points = new List<float[]>();
        for (int i = 0; i < 400; i++)
        {
            points.Add([(i % 2 == 0 ? -8 : 8) + (i * 0.01f), (i * 0.02f) - 4]);
        }

        float length = 0;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            length += Vector2.Distance(new Vector2(points[i][0], points[i][1]), new Vector2(points[i + 1][0], points[i + 1][1]));
        }

        WayPointsCfg.LoadRecord(DataAsset.Read("bench", JsonSerializer.Serialize(new { Ways = new[] { new { PathID = "zig", Length = length, Points = points } } })));
        Bullet.Init(-10, -6, 10, 6, Speed, "Target");
        var random = new Random(3);
        var movers = new MoveControl[Targets];
        for (int i = 0; i < Targets; i++)
        {
            var go = new SceneObject("T" + i) { Tag = "Untagged" };
            go.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 0.4f);
            go.Transform.SetParent(null);
            movers[i] = go.AddComponent<MoveControl>();
            movers[i].EnabledRotate = false;
            movers[i].Init("zig", 600, (float)random.NextDouble() * 300, 0, 0.05f, false);
        }

        var bullets = new Bullet[Bullets];
        var starts = new Vector3[Bullets];
        var dirs = new Vector3[Bullets];
        for (int i = 0; i < Bullets; i++)
        {
            starts[i] = new Vector3((float)(random.NextDouble() * 20) - 10, (float)(random.NextDouble() * 12) - 6, 0);
            dirs[i] = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, 0));
            bullets[i] = new SceneObject("B" + i).AddComponent<Bullet>();
            bullets[i].Launch(starts[i], dirs[i]);
        }

        engine.Step(Frame);
        var plain = new PlainShooting(points, length, movers, starts, dirs);

        // One unmeasured pair compiles both sides before the first measured one.
        Frames(engine, frames);
        plain.Frames(frames);

        var ratios = new List<double>(pairs);
        long mostBytes = 0;
        var watch = new Stopwatch();
        for (int p = 0; p < pairs; p++)
        {
            var (oursTime, oursBytes, plainTime, _) = PairTiming.Measure(watch, () => Frames(engine, frames), () => plain.Frames(frames));
            mostBytes = Math.Max(mostBytes, oursBytes);
            ratios.Add(oursTime / plainTime);
            Console.WriteLine(string.Format(
                CultureInfo.InvariantCulture,
                "pair {0}: engine {1:F3} ms, plain loop {2:F3} ms a frame",
                p + 1,
                oursTime / frames,
                plainTime / frames));
        }

        engine.Shutdown();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "shooting-frame: {0} targets, {1} bullets (checksum {2:F1})", Targets, Bullets, plain.Checksum));
        RatioSpread.Print("engine / plain loop", ratios, 2);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "bytes per frame: {0:F1} (goal 0; the most one pair's {1} frames allocated: {2} bytes)", mostBytes / (double)frames, frames, mostBytes));
        return 0;
    }

    private static void Frames(Engine engine, int count)
    {
        for (int f = 0; f < count; f++)
        {
            engine.Step(Frame);
        }
    }

    /// <summary>
    /// The same motion over plain arrays: segment walks, each target's box axes worked out once a
    /// frame after it moved (as a hand-written loop would, and as the engine's colliders do),
    /// bounces, and slab tests of each bullet's move against every target box.
    /// </summary>
    private sealed class PlainShooting
    {
        private readonly Vector2[] _points;
        private readonly Vector2[] _pos;
        private readonly int[] _index;
        private readonly float _speed;
        private readonly Vector2[] _bPos;
        private readonly Vector2[] _bVel;
        private readonly Quaternion[] _turn;
        private readonly Vector2[] _gu;
        private readonly Vector2[] _gv;

        public PlainShooting(List<float[]> points, float length, MoveControl[] movers, Vector3[] starts, Vector3[] dirs)
        {
            _points = points.Select(p => new Vector2(p[0], p[1])).ToArray();
            _pos = movers.Select(m => new Vector2(m.Transform.Position.X, m.Transform.Position.Y)).ToArray();
            _index = new int[movers.Length];
            _speed = length / 600;
            _bPos = starts.Select(s => new Vector2(s.X, s.Y)).ToArray();
            _bVel = dirs.Select(d => new Vector2(d.X, d.Y) * Speed).ToArray();
            _turn = movers.Select(m => m.Transform.Rotation).ToArray();
            _gu = new Vector2[movers.Length];
            _gv = new Vector2[movers.Length];
        }

        public double Checksum { get; private set; }

        public void Frames(int count)
        {
            for (int f = 0; f < count; f++)
            {
                Frame(ShootingFrameHarness.Frame);
            }
        }

        public void Frame(float dt)
        {
            for (int i = 0; i < _pos.Length; i++)
            {
                var last = _points[_index[i]];
                var next = _points[_index[i] + 1];
                if ((_pos[i] - last).LengthSquared() >= (next - last).LengthSquared())
                {
                    _index[i] = Math.Min(_index[i] + 1, _points.Length - 2);
                    continue;
                }

                var dir = Vector2.Normalize(next - last);
                var step = dir * dt * _speed;
                _pos[i] = step.LengthSquared() >= (next - _pos[i]).LengthSquared() ? next : _pos[i] + step;
            }

            for (int i = 0; i < _pos.Length; i++)
            {
                Axes(_turn[i], out _gu[i], out _gv[i]);
            }

            int hits = 0;
            for (int b = 0; b < _bPos.Length; b++)
            {
                var p = _bPos[b];
                var v = _bVel[b];
                if ((p.X >= 10 && v.X > 0) || (p.X <= -10 && v.X < 0))
                {
                    v.X = -v.X;
                }

                if ((p.Y >= 6 && v.Y > 0) || (p.Y <= -6 && v.Y < 0))
                {
                    v.Y = -v.Y;
                }

                var moved = p + (v * dt);
                float len = Vector2.Distance(p, moved);
                var d = v / v.Length();
                for (int t = 0; t < _pos.Length; t++)
                {
                    if (Slab(p - _pos[t], _gu[t], _gv[t], d, len))
                    {
                        hits++;
                    }
                }

                _bVel[b] = v;
                _bPos[b] = moved;
            }

            Checksum += hits;
        }

        // The box's axes from its rotation and scale, and the rows of their inverse (the
        // gradients of the box coordinates), as a turned, scaled box needs.
        private static void Axes(Quaternion q, out Vector2 gu, out Vector2 gv)
        {
            var ax = new Vector2(1 - (2 * ((q.Y * q.Y) + (q.Z * q.Z))), 2 * ((q.X * q.Y) + (q.W * q.Z))) * 0.2f;
            var ay = new Vector2(2 * ((q.X * q.Y) - (q.W * q.Z)), 1 - (2 * ((q.X * q.X) + (q.Z * q.Z)))) * 0.2f;
            float det = (ax.X * ay.Y) - (ay.X * ax.Y);
            gu = new Vector2(ay.Y, -ay.X) / det;
            gv = new Vector2(-ax.Y, ax.X) / det;
        }

        // The slab test in the box's own coordinates.
        private static bool Slab(Vector2 rel, Vector2 gu, Vector2 gv, Vector2 d, float max)
        {
            float enter = float.NegativeInfinity, leave = float.PositiveInfinity;
            for (int k = 0; k < 2; k++)
            {
                var g = k == 0 ? gu : gv;
                float o = Vector2.Dot(g, rel);
                float dd = Vector2.Dot(g, d);
                if (MathF.Abs(dd) < 1e-12f)
                {
                    if (o < -1 || o > 1)
                    {
                        return false;
                    }

                    continue;
                }

                float t1 = (-1 - o) / dd, t2 = (1 - o) / dd;
                if (t1 > t2)
                {
                    (t1, t2) = (t2, t1);
                }

                enter = MathF.Max(enter, t1);
                leave = MathF.Min(leave, t2);
            }

            return enter <= leave && leave >= 0 && enter <= max;
        }
    }
}
