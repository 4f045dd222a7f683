/*
 * Checks that a slider clamps its value and turns it into the right anchor of its fill. The tests
 * take no step: the property setters do the work at once, and the anchors are read straight
 * afterwards.
 */
using Vireo.Scene;
using Vireo.UI;

namespace Vireo.Tests.UI;

/// <summary>A slider's value, kept within its bounds, sets how far its fill reaches.</summary>
public sealed class SliderTests : EngineTest
{
    /// <summary>
    /// The reach is (value - min) / (max - min), so 15 in 10..20 gives 0.5. NaN becomes the
    /// minimum, and equal bounds give 0 where the division would be 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.25f, 0.25f)]
    [InlineData(0f, 1f, 1.5f, 1f, 1f)]
    [InlineData(0f, 1f, -2f, 0f, 0f)]
    [InlineData(0f, 1f, float.NaN, 0f, 0f)]
    [InlineData(10f, 20f, 15f, 15f, 0.5f)]
    [InlineData(5f, 5f, 5f, 5f, 0f)]
    public void TheValueStaysWithinItsBoundsAndMovesTheFillsRightAnchor(float min, float max, float value, float kept, float reach)
    {
        var fill = (RectTransform)SceneObject.CreateUI("Fill").Transform;
        var slider = SceneObject.CreateUI("Slider").AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MinValue = min;
        slider.MaxValue = max;
        // Set last, so that the value is clamped against the final bounds.
        slider.Value = value;

        Assert.Equal(kept, slider.Value);
        Assert.Equal(0f, fill.AnchorMin.X);
        Assert.Equal(reach, fill.AnchorMax.X, 5);
    }

    /// <summary>
    /// The second, equal assignment raises no event.
    /// </summary>
    [Fact]
    public void AChangeIsToldOnceAndAFillSetLaterIsPlacedAtOnce()
    {
        var slider = SceneObject.CreateUI("Slider").AddComponent<Slider>();
        var told = new List<float>();
        slider.ValueChanged += told.Add;
        slider.Value = 0.4f;
        slider.Value = 0.4f;
        var fill = (RectTransform)SceneObject.CreateUI("Fill").Transform;
        slider.FillRect = fill;

        Assert.Equal([0.4f], told);
        Assert.Equal(0.4f, fill.AnchorMax.X, 5);
    }
}
