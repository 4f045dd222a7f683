using System.Numerics;
using Vireo.Core;
using Vireo.Drawing;
using Vireo.Scene;
using Vireo.Tests.UI;
using Vireo.UI;

namespace Vireo.Tests.Particles;

/// <summary>Particle systems: emission, lives, stopping, and where their renderers draw among the canvases.</summary>
public sealed class ParticleSystemTests : EngineTest
{
    [Theory]
    [InlineData(10f, 5f, 1.0f, 10)]
    [InlineData(10f, 0.5f, 2.0f, 5)]
    [InlineData(40f, 5f, 0.5f, 20)]
    public void EmissionRateAndLifetimeDecideHowManyLive(float rate, float lifetime, float seconds, int expected)
    {
        var system = System(rate, lifetime);
        system.Simulate(seconds);
        Assert.InRange(system.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void AStoppedSystemEmitsNoMoreAndItsParticlesDieOut()
    {
        var system = System(20f, 1f);
        system.Simulate(0.5f);
        int live = system.ParticleCount;
        Assert.True(live >= 9);

        system.Stop();
        Assert.False(system.IsPlaying);
        Step(14, 0.05f);
        Assert.InRange(system.ParticleCount, 1, live - 1);
        Step(20, 0.05f);
        Assert.Equal(0, system.ParticleCount);

        system.Play();
        system.Stop(clear: true);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void AOneShotSystemEndsAfterItsDurationAndPlaysOnAwakeByFrames()
    {
        var system = System(10f, 0.2f);
        system.Main.Loop = false;
        system.Main.Duration = 1f;
        Step(30, 0.05f);
        Assert.False(system.IsPlaying);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void ParticlesMoveAlongTheirShapeAndTheSameSeedGivesTheSameEffect()
    {
        var a = System(50f, 5f);
        a.Shape.ShapeType = ParticleShapeType.Circle;
        a.Shape.Radius = 2f;
        var b = System(50f, 5f);
        b.Shape.ShapeType = ParticleShapeType.Circle;
        b.Shape.Radius = 2f;
        a.Simulate(1f);
        b.Simulate(1f);

        Assert.Equal(a.Particles.Select(p => p.Position), b.Particles.Select(p => p.Position));
        var oldest = a.Particles[0];
        Assert.InRange(oldest.Position.Length(), a.Main.StartSpeed * 0.9f, (a.Main.StartSpeed * 1.05f) + 2f);
        Assert.Equal(0f, oldest.Position.Z);
    }

    [Fact]
    public void ARendererDrawsAboveCanvasesOfLowerOrEqualOrderAndBelowHigherOnes()
    {
        Tagged(Ui.Canvas("Low", 3000), 1);
        Tagged(Ui.Canvas("High", 3002), 3);
        var host = Ui.Canvas("Same", 3001);
        Tagged(host, 2);
        var effect = Ui.Rect(host, "Effect", new Vector2(100, 100), new Vector2(10, 10));
        var system = effect.AddComponent<ParticleSystem>();
        system.Main.StartColor = Ui.Tag(9);
        system.Main.StartSpeed = 0;
        var renderer = effect.AddComponent<ParticleSystemRenderer>();
        renderer.SortingOrder = 3001;
        system.Simulate(0.5f);

        Step();
        Assert.Equal([1, 2, 9, 9, 9, 9, 9, 3], Ui.QuadTags(Backend));

        renderer.SortingOrder = 2999;
        Step();
        Assert.Equal([9, 9, 9, 9, 9, 1, 2, 3], Ui.QuadTags(Backend).Take(8));

        effect.SetActive(false);
        Step();
        Assert.Equal([1, 2, 3], Ui.QuadTags(Backend));
    }

    [Fact]
    public void ParticlesAreScaledAndPlacedByTheCanvasAbove()
    {
        using var _ = Ui.ScreenSize(1000, 500);
        var canvas = Ui.Canvas("C", 0);
        var holder = Ui.Rect(canvas, "Holder", new Vector2(0, 0), new Vector2(10, 10));
        holder.Transform.LocalScale = new Vector3(2, 2, 1);
        var system = holder.AddComponent<ParticleSystem>();
        system.Main.StartSpeed = 0;
        system.Main.StartSize = 8;
        holder.AddComponent<ParticleSystemRenderer>();
        system.Emission.RateOverTime = 1;
        system.Simulate(1.01f);

        Step();
        var quad = Ui.Commands(Backend).Single(c => c.Kind == DrawKind.Quad);
        var centre = canvas.Transform.Position + holder.Transform.LocalPosition;
        Assert.Equal(16f, quad.Destination.Width, 3);
        Assert.Equal(centre.X, quad.Destination.X + 8, 2);
        Assert.Equal(500 - centre.Y, quad.Destination.Y + 8, 2);
    }

    private static ParticleSystem System(float rate, float lifetime)
    {
        var so = new SceneObject("Particles");
        var system = so.AddComponent<ParticleSystem>();
        system.Main.PlayOnAwake = true;
        system.Main.StartLifetime = lifetime;
        system.Emission.RateOverTime = rate;
        return system;
    }

    private static void Tagged(Canvas canvas, int tag) => Ui.Image(canvas, "I" + tag, Vector2.Zero, new Vector2(5, 5), Ui.Tag(tag));
}
