/*
 * Checks emission, lifetimes, drawing and template loading of particle systems. Time moves in one
 * of two ways: Simulate advances a single system directly, while the inherited Step runs engine
 * frames, which also make renderers draw. The drawing tests build canvases with the Ui helpers,
 * step a frame, then read the resulting quads back from Backend, telling them apart by a tag
 * carried in their colour. The template tests feed JSON to TemplateReader and look at the modules
 * it filled or the error it raised.
 */
using System.Numerics;
using System.Text;
using Vireo.Animations;
using Vireo.Core;
using Vireo.Drawing;
using Vireo.Scene;
using Vireo.Templates;
using Vireo.Tests.UI;
using Vireo.UI;

namespace Vireo.Tests.Particles;

/// <summary>Particle systems: emission, lives, stopping, and where their renderers draw among the canvases.</summary>
public sealed class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// The expected count is the rate times the shorter of the run and the lifetime: 10 a second
    /// for 5 s with a life of 1 s leaves 10, while 40 a second for 0.5 s leaves 20. One fewer is
    /// accepted, since a particle may fall just to either side of a birth or death boundary.
    /// </summary>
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
        // These 0.7 s bring the time to 1.2 s, so particles born in the first 0.2 s are past their
        // 1 s life, while those born up to the stop at 0.5 s remain.
        Step(14, 0.05f);
        Assert.InRange(system.ParticleCount, 1, live - 1);
        // A further second outlasts even the last particle emitted before the stop.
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
        // The 1.5 s of frames exceed the 1 s duration plus the 0.2 s life, so the last particle is
        // gone too. Neither Play nor Simulate is called here; only frames drive the system.
        Step(30, 0.05f);
        Assert.False(system.IsPlaying);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void ParticlesMoveAlongTheirShapeAndTheSameSeedGivesTheSameEffect()
    {
        // Neither system is given a seed, so the equality below relies on both starting from the
        // same default one.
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
        // After 1 s the first particle has flown for a little under a second. The upper bound adds
        // the radius of 2, because a particle may start that far from the centre before it moves.
        Assert.InRange(oldest.Position.Length(), a.Main.StartSpeed * 0.9f, (a.Main.StartSpeed * 1.05f) + 2f);
        Assert.Equal(0f, oldest.Position.Z);
    }

    [Fact]
    public void ARendererDrawsAboveCanvasesOfLowerOrEqualOrderAndBelowHigherOnes()
    {
        // Each canvas holds one tagged image, so the order of tags in the output is the drawing
        // order. The effect sits under the canvas of order 3001, but its renderer has a sorting
        // order of its own.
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
        // The half second simulated at the default rate gives the five 9s. With equal order they
        // come after the host canvas's 2 and before the 3.
        Assert.Equal([1, 2, 9, 9, 9, 9, 9, 3], Ui.QuadTags(Backend));

        // An order below the lowest canvas puts the particles first, even before the canvas that
        // is their parent.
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
        // At one particle a second, 1.01 s is just past the first emission and far from the
        // second, which the Single below depends on.
        system.Simulate(1.01f);

        Step();
        var quad = Ui.Commands(Backend).Single(c => c.Kind == DrawKind.Quad);
        var centre = canvas.Transform.Position + holder.Transform.LocalPosition;
        // Size 8 under the holder's scale of 2 draws 16 wide, so adding 8 to the quad's corner
        // gives its centre. Y is subtracted from the screen height of 500 because scene heights
        // grow upward and quad rows grow downward.
        Assert.Equal(16f, quad.Destination.Width, 3);
        Assert.Equal(centre.X, quad.Destination.X + 8, 2);
        Assert.Equal(500 - centre.Y, quad.Destination.Y + 8, 2);
    }

    // An effect as a template gives it: every module's settings, the size curve among them.
    private const string EffectTemplate = """
        [{"id": 1, "name": "Effect", "components": [
          {"type": "Transform"},
          {"type": "ParticleSystem", "fields": {
            "RandomSeed": 7,
            "Main": {"StartLifetime": 2, "StartSpeed": 0, "StartSize": 10, "StartColor": [1, 0.9, 0.5, 1], "MaxParticles": 30, "PlayOnAwake": false},
            "Shape": {"ShapeType": "Box", "BoxSize": [300, 100, 0]},
            "Emission": {"RateOverTime": 4},
            "SizeOverLifetime": {"Enabled": true, "Curve": {"Keys": [{"Time": 0, "Value": 0}, {"Time": 0.5, "Value": 1}, {"Time": 1, "Value": 0}]}}}},
          {"type": "ParticleSystemRenderer"}]}]
        """;

    [Fact]
    public void ATemplateSetsEveryModuleAndACopyGetsModulesOfItsOwn()
    {
        var effect = TemplateReader.Read("Effect.prefab", Encoding.UTF8.GetBytes(EffectTemplate), null);
        var system = effect.GetComponent<ParticleSystem>()!;
        Assert.Equal((2f, 0f, 10f, new Color(1, 0.9f, 0.5f, 1), 30, false), (system.Main.StartLifetime, system.Main.StartSpeed, system.Main.StartSize, system.Main.StartColor, system.Main.MaxParticles, system.Main.PlayOnAwake));
        Assert.Equal((ParticleShapeType.Box, new Vector3(300, 100, 0)), (system.Shape.ShapeType, system.Shape.BoxSize));
        Assert.Equal(4f, system.Emission.RateOverTime);
        Assert.True(system.SizeOverLifetime.Enabled);
        Assert.Equal(1f, system.SizeOverLifetime.Curve.Evaluate(0.5f), 3);

        // The copy's settings change apart from the original's.
        var copy = EngineObject.Instantiate(effect).GetComponent<ParticleSystem>()!;
        // Every module is changed through the copy, then the original is read again: a module
        // object shared by both would show the new value there.
        copy.Main.StartColor = Color.White;
        copy.Shape.BoxSize = Vector3.One;
        copy.Emission.RateOverTime = 50;
        copy.SizeOverLifetime.Enabled = false;
        Assert.Equal((new Color(1, 0.9f, 0.5f, 1), new Vector3(300, 100, 0), 4f, true), (system.Main.StartColor, system.Shape.BoxSize, system.Emission.RateOverTime, system.SizeOverLifetime.Enabled));
        // Settings not touched on the copy must still have come over from the template.
        Assert.Equal((2f, 10f), (copy.Main.StartLifetime, copy.Main.StartSize));
    }

    /// <summary>
    /// Each row pairs a fragment for the component's fields with text the error must contain. A
    /// fault inside a module is reported with the module first and then its field.
    /// </summary>
    public static TheoryData<string, string> BrokenModules => new()
    {
        { "\"Main\": 3", "field Main: expected a JSON object" },
        { "\"Main\": {\"StartSize\": \"big\"}", "field Main: field StartSize: expected a number" },
        { "\"Shape\": {\"Corners\": 4}", "ParticleSystemShape has no field \"Corners\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenModules))]
    public void AModuleATemplateCannotFillIsAnErrorNamingIt(string fields, string problem)
    {
        // The trailing brackets close, in turn, the fields, the component, the component list, the
        // object and the outer array.
        string json = """[{"id": 1, "components": [{"type": "ParticleSystem", "fields": {""" + fields + "}}]}]";
        var e = Assert.Throws<TemplateLoadException>(() => TemplateReader.Read("Broken.prefab", Encoding.UTF8.GetBytes(json), null));
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void TheSizeCurveScalesADrawnParticleOverItsLife(float lifeShare)
    {
        var canvas = Ui.Canvas("C", 0);
        var holder = Ui.Rect(canvas, "Holder", new Vector2(0, 0), new Vector2(10, 10));
        var system = holder.AddComponent<ParticleSystem>();
        system.Main.StartSpeed = 0;
        system.Main.StartSize = 20;
        system.Main.StartLifetime = 4;
        // One particle every 4 s means the longest run, 4.1 + 0.8 × 4 = 7.3 s, ends before a
        // second is due at 8 s.
        system.Emission.RateOverTime = 0.25f;
        system.SizeOverLifetime.Enabled = true;

        // Up from nothing to the whole size at half the life, and down again: a twinkle.
        system.SizeOverLifetime.Curve = new AnimationCurve(new Keyframe(0, 0, 2, 2), new Keyframe(0.5f, 1, 2, -2), new Keyframe(1, 0, -2, -2));
        holder.AddComponent<ParticleSystemRenderer>();

        // One particle, emitted near 4 s, then aged to about the share of its life.
        system.Simulate(4.1f + (lifeShare * 4));
        var particle = Assert.Single(system.Particles);
        float share = particle.Age / particle.Lifetime;
        Assert.InRange(share, lifeShare, lifeShare + 0.05f);
        // A frame of zero length draws the particle without ageing it, so the share measured above
        // still holds.
        Step(1, 0f);
        var quad = Assert.Single(Ui.Commands(Backend), c => c.Kind == DrawKind.Quad);
        // The key tangents of 2 and -2 match the slopes between the keys, making the curve a plain
        // triangle. For a share of 0.275 it gives 0.55, so the width is 11.
        Assert.Equal(20 * (1 - Math.Abs(1 - (2 * share))), quad.Destination.Width, 0.01f);
    }

    /// <summary>
    /// Makes a system on an object of its own, with no renderer. Settings other than the three here
    /// keep their defaults.
    /// </summary>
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
