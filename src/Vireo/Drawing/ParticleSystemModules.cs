using System.Numerics;
using Vireo.Animations;
using Vireo.Core;
using Vireo.Scene;

namespace Vireo.Drawing;

/// <summary>How long a particle system runs, and what its particles start with.</summary>
[DataRecord]
public sealed class ParticleSystemMain
{
    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public float StartLifetime { get; set; } = 5f;

    /// <summary>Local units a second.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Local units across.</summary>
    public float StartSize { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public float GravityModifier { get; set; }

    public int MaxParticles { get; set; } = 1000;
}

/// <summary>How many particles a system emits.</summary>
[DataRecord]
public sealed class ParticleSystemEmission
{
    public bool Enabled { get; set; } = true;

    /// <summary>Particles a second.</summary>
    public float RateOverTime { get; set; } = 10f;
}

/// <summary>The shapes particles start from.</summary>
public enum ParticleShapeType
{
    /// <summary>From points of a circle's area in the local x-y plane, outwards.</summary>
    Circle,

    /// <summary>From points of a box, along the local y axis.</summary>
    Box,

    /// <summary>From the centre, in directions within <see cref="ParticleSystemShape.Angle"/> degrees of the local y axis.</summary>
    Cone,
}

/// <summary>Where a system's particles start and which way they go.</summary>
[DataRecord]
public sealed class ParticleSystemShape
{
    public bool Enabled { get; set; } = true;

    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;

    public float Radius { get; set; } = 1f;

    /// <summary>Half the opening of the cone, in degrees.</summary>
    public float Angle { get; set; } = 25f;

    public Vector3 BoxSize { get; set; } = Vector3.One;

    internal void Sample(Random random, out Vector3 position, out Vector3 direction)
    {
        if (!Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitY;
            return;
        }

        switch (ShapeType)
        {
            case ParticleShapeType.Circle:
                float a = (float)(random.NextDouble() * Math.Tau);
                float r = Radius * MathF.Sqrt((float)random.NextDouble());
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                position = direction * r;
                break;
            case ParticleShapeType.Box:
                position = new Vector3(
                    (float)(random.NextDouble() - 0.5) * BoxSize.X,
                    (float)(random.NextDouble() - 0.5) * BoxSize.Y,
                    (float)(random.NextDouble() - 0.5) * BoxSize.Z);
                direction = Vector3.UnitY;
                break;
            default:
                float spread = Angle * MathF.PI / 180f * (float)((random.NextDouble() * 2) - 1);
                direction = new Vector3(MathF.Sin(spread), MathF.Cos(spread), 0);
                position = Vector3.Zero;
                break;
        }
    }
}

/// <summary>How a particle's size follows its life: the curve, over the life from 0 to 1, multiplies the start size.</summary>
[DataRecord]
public sealed class ParticleSystemSizeOverLifetime
{
    public bool Enabled { get; set; }

    public AnimationCurve Curve { get; set; } = new(new Keyframe(0, 1), new Keyframe(1, 1));

    internal float Scale(float age, float lifetime) => Enabled ? MathF.Max(0, Curve.Evaluate(age / lifetime)) : 1f;
}
