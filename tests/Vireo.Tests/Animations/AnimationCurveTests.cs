using Vireo.Animations;

namespace Vireo.Tests.Animations;

public sealed class AnimationCurveTests
{
    public static TheoryData<string, Keyframe[], float, float> Cases => new()
    {
        // Straight lines: tangents equal to the slope make the Hermite segment linear.
        { "linear inside", [new(0, 0, 0, 2), new(1, 2, 2, 0)], 0.25f, 0.5f },
        { "linear at a key", [new(0, 0, 0, 2), new(1, 2, 2, 0)], 1f, 2f },

        // Flat tangents ease in and out: the smoothstep values.
        { "flat tangents, middle", [new(0, 0), new(1, 1)], 0.5f, 0.5f },
        { "flat tangents, quarter", [new(0, 0), new(1, 1)], 0.25f, 0.15625f },

        // A steep start overshoots neither end but bends the segment: h10 * span * out = 0.140625 * 4.
        { "out-tangent shapes the start", [new(0, 0, 0, 4), new(1, 0)], 0.25f, 0.5625f },
        { "in-tangent shapes the end", [new(0, 0), new(1, 0, 4, 0)], 0.75f, -0.5625f },
        { "span scales the tangents", [new(0, 0, 0, 4), new(2, 0)], 0.5f, 1.125f },

        // Before the first key and after the last, the end values hold.
        { "before the first key", [new(1, 3), new(2, 5)], 0f, 3f },
        { "far before", [new(1, 3), new(2, 5)], -100f, 3f },
        { "after the last key", [new(1, 3), new(2, 5)], 2.5f, 5f },
        { "far after", [new(1, 3), new(2, 5)], 1e6f, 5f },
        { "NaN reads as the start", [new(1, 3), new(2, 5)], float.NaN, 3f },

        // Three and more keys: the segment is found, the right one.
        { "second of three segments", [new(0, 0, 0, 1), new(1, 1, 1, 1), new(2, 2, 1, -2), new(3, 0, -2, 0)], 2.5f, 1f },
        { "keys given out of order are sorted", [new(2, 2, 1, 0), new(0, 0, 0, 1), new(1, 1, 1, 1)], 1.5f, 1.5f },

        // An infinite tangent holds the earlier value across the segment; a repeated time is a jump.
        { "stepped segment", [new(0, 1, 0, float.PositiveInfinity), new(1, 5)], 0.99f, 1f },
        { "jump at a repeated time, after", [new(0, 0, 0, 0), new(1, 0, 0, 0), new(1, 10, 0, 0), new(2, 10, 0, 0)], 1.5f, 10f },
        { "jump at a repeated time, before", [new(0, 0, 0, 0), new(1, 0, 0, 0), new(1, 10, 0, 0), new(2, 10, 0, 0)], 0.5f, 0f },

        // Degenerate curves.
        { "no keys", [], 0.5f, 0f },
        { "one key everywhere", [new(1, 7)], 0f, 7f },
        { "one key after it", [new(1, 7)], 9f, 7f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EvaluatesKeysTangentsAndEnds(string what, Keyframe[] keys, float time, float expected)
    {
        var curve = new AnimationCurve(keys);

        Assert.True(MathF.Abs(curve.Evaluate(time) - expected) < 1e-5f, $"{what}: {curve.Evaluate(time)} instead of {expected}");
    }

    [Fact]
    public void ManyKeysFindTheirSegment()
    {
        // A saw tooth of linear segments: each whole second is a key, value 0 on even, 1 on odd.
        var keys = new Keyframe[101];
        for (int i = 0; i < keys.Length; i++)
        {
            float slope = i % 2 == 0 ? 1f : -1f;
            keys[i] = new Keyframe(i, i % 2, -slope, slope);
        }

        var curve = new AnimationCurve(keys);
        for (float t = 0.5f; t < 100f; t += 7f)
        {
            float expected = (int)t % 2 == 0 ? t - MathF.Floor(t) : 1f - (t - MathF.Floor(t));
            Assert.Equal(expected, curve.Evaluate(t), 5);
        }
    }

    [Fact]
    public void KeysAreCopiedInAndOut()
    {
        var keys = new[] { new Keyframe(0, 0), new Keyframe(1, 1) };
        var curve = new AnimationCurve(keys);
        keys[1] = new Keyframe(1, 100);
        curve.Keys[1] = new Keyframe(1, 100);

        Assert.Equal(1f, curve.Evaluate(1f));
        Assert.Equal(2, curve.Length);
        Assert.Equal(1f, curve.EndTime);
    }

    [Fact]
    public void LinearRunsStraight()
    {
        var curve = AnimationCurve.Linear(1, 10, 3, 20);

        Assert.Equal(12.5f, curve.Evaluate(1.5f), 5);
        Assert.Equal(10f, curve.Evaluate(0f));
        Assert.Equal(20f, curve.Evaluate(4f));
    }
}
