/*
 * Checks when things end: delayed destruction, the playing state after Quit, and the table of
 * layer names. Step(frames, seconds) advances the engine by frames of a fixed length, which makes
 * the timing exact.
 */
using Vireo.Core;
using Vireo.Platform;
using Vireo.Scene;
using Vireo.Templates;

namespace Vireo.Tests;

public sealed class LifetimeTests : EngineTest
{
    /// <summary>
    /// With a delay of 0.1 and frames of 0.025, three frames make 0.075 and the probe lives; the
    /// fourth reaches 0.1 and ends it. A delay shorter than one frame ends in the first.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, 1)]
    [InlineData(0.1f, 0.025f, 3)]
    [InlineData(0.1f, 0.03f, 3)]
    [InlineData(0.01f, 0.025f, 0)]
    public void ADelayedDestroyWaitsForItsTimeThenRunsAtTheEndOfTheFrame(float delay, float frameTime, int framesAlive)
    {
        var go = new SceneObject("Doomed");
        var probe = go.AddComponent<TemplateProbe>();
        Step(1, frameTime);

        EngineObject.Destroy(probe, delay);
        Step(framesAlive, frameTime);
        Assert.True(EngineObject.IsAlive(probe));

        Step(1, frameTime);
        Assert.False(EngineObject.IsAlive(probe));
        Assert.True(EngineObject.IsAlive(go));
    }

    [Fact]
    public void ADelayedDestroyOfSomethingAlreadyGoneDoesNothing()
    {
        var go = new SceneObject("Gone");
        EngineObject.Destroy(go, 0.05f);
        EngineObject.Destroy(go, 0.1f);
        // Two delayed requests are still pending when the object goes; they must run out without
        // an entry in the console.
        EngineObject.DestroyImmediate(go);

        Step(10);

        Assert.Empty(Console);
    }

    [Fact]
    public void TheApplicationPlaysWhileTheFrameLoopRuns()
    {
        Assert.True(Application.IsPlaying);
        Engine.Quit();
        // Quit only asks for the end; the state changes with the next frame.
        Assert.True(Application.IsPlaying);
        Step();
        Assert.False(Application.IsPlaying);
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("UI", 5)]
    [InlineData("ui", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void LayerNamesAndNumbersConvert(string? name, int layer)
    {
        Assert.Equal(layer, Layers.NameToLayer(name));
        // -1 stands for an unknown name, so there is no way back to check.
        if (layer >= 0)
        {
            Assert.Equal(name, Layers.LayerToName(layer));
        }
    }

    [Fact]
    public void LayersCanBeNamedAndReset()
    {
        Layers.SetLayerName(18, "UIBottomBg");

        Assert.Equal(18, Layers.NameToLayer("UIBottomBg"));
        Assert.Equal(string.Empty, Layers.LayerToName(17));
        // Reading a number outside the table gives an empty name, whereas setting one throws.
        Assert.Equal(string.Empty, Layers.LayerToName(32));
        Assert.Equal(string.Empty, Layers.LayerToName(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.SetLayerName(32, "x"));

        Layers.Reset();
        Assert.Equal(-1, Layers.NameToLayer("UIBottomBg"));
        Assert.Equal(5, Layers.NameToLayer("UI"));
    }
}
