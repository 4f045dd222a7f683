using System.Numerics;
using Vireo.Core;
using Vireo.Scene;

namespace Vireo.Drawing;

/// <summary>
/// A particle effect: emits particles from its shape at its emission rate, moves them in its
/// object's local space by their speed and gravity, and lets each die at the end of its life.
/// The frame's delta time drives it; <see cref="Simulate"/> steps it by hand. Its
/// <see cref="ParticleSystemRenderer"/> draws the live particles.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    // One step of a long simulation, so a jump of seconds emits and ages particles as frames would.
    private const float MaxStep = 0.05f;

    private readonly List<Particle> _particles = [];
    private Random _random = new(0);
    private float _time;
    private float _emitDebt;
    // Play on awake waits for the first frame, so settings made right after creation count; a
    // play or stop asked for before then wins over it.
    private bool _started;

    public ParticleSystemMain Main { get; } = new();

    public ParticleSystemShape Shape { get; } = new();

    public ParticleSystemEmission Emission { get; } = new();

    public ParticleSystemSizeOverLifetime SizeOverLifetime { get; } = new();

    /// <summary>Seed of the particles' random starts; the same seed gives the same effect.</summary>
    public int RandomSeed { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the effect began its current cycle.</summary>
    public float Time => _time;

    public int ParticleCount => _particles.Count;

    /// <summary>The live particles, oldest first.</summary>
    public IReadOnlyList<Particle> Particles => _particles;

    public void Play()
    {
        _started = true;
        if (!IsPlaying && _particles.Count == 0)
        {
            _random = new Random(RandomSeed);
            _time = 0;
            _emitDebt = 0;
        }

        IsPlaying = true;
    }

    /// <summary>No new particles; the live ones finish their lives, unless <paramref name="clear"/> takes them at once.</summary>
    public void Stop(bool clear = false)
    {
        _started = true;
        IsPlaying = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear()
    {
        _particles.Clear();
        _emitDebt = 0;
    }

    /// <summary>Advances the effect by <paramref name="seconds"/> as if that many seconds had passed while it played.</summary>
    public void Simulate(float seconds)
    {
        if (!IsPlaying)
        {
            Play();
        }

        while (seconds > 0)
        {
            float step = MathF.Min(seconds, MaxStep);
            Advance(step);
            seconds -= step;
        }
    }

    protected override void Update()
    {
        if (!_started)
        {
            _started = true;
            if (Main.PlayOnAwake)
            {
                Play();
            }
        }

        if (IsPlaying || _particles.Count > 0)
        {
            Advance(Core.Time.DeltaTime);
        }
    }

    private void Advance(float dt)
    {
        if (dt <= 0)
        {
            return;
        }

        var gravity = new Vector3(0, -9.81f * Main.GravityModifier, 0);
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }

        if (!IsPlaying)
        {
            return;
        }

        float duration = MathF.Max(Main.Duration, 0.0001f);
        float emitTime = dt;
        if (_time + dt >= duration && !Main.Loop)
        {
            emitTime = MathF.Max(0, duration - _time);
        }

        if (Emission.Enabled)
        {
            _emitDebt += Emission.RateOverTime * emitTime;
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                Emit();
            }
        }

        _time += dt;
        if (_time >= duration)
        {
            if (Main.Loop)
            {
                _time %= duration;
            }
            else
            {
                IsPlaying = false;
            }
        }
    }

    private void Emit()
    {
        if (_particles.Count >= Main.MaxParticles)
        {
            return;
        }

        Shape.Sample(_random, out var position, out var direction);
        _particles.Add(new Particle
        {
            Position = position,
            Velocity = direction * Main.StartSpeed,
            Lifetime = MathF.Max(Main.StartLifetime, 0.0001f),
            Size = Main.StartSize,
            Color = Main.StartColor,
        });
    }

    /// <summary>How large <paramref name="particle"/> is now: its start size through the size-over-life curve.</summary>
    public float SizeOf(in Particle particle) => particle.Size * SizeOverLifetime.Scale(particle.Age, particle.Lifetime);

    /// <summary>One live particle, in its system's local space.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }
}
