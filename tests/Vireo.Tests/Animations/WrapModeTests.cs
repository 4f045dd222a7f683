/*
 * Pins down how AnimationState.WrappedTime maps played seconds to a time inside a clip, including
 * negative times and a clip of zero length.
 */
using Vireo.Animations;

namespace Vireo.Tests.Animations;

public sealed class WrapModeTests
{
    /// <summary>
    /// The clip lasts 1 s. Loop wraps -0.25 round to 0.75, while PingPong mirrors it to 0.25 and
    /// turns 1.25 into 2 - 1.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 0.25f, 0.25f)]
    [InlineData(WrapMode.Once, 1.5f, 1f)]
    [InlineData(WrapMode.Once, -0.5f, 0f)]
    [InlineData(WrapMode.ClampForever, 7f, 1f)]
    [InlineData(WrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(WrapMode.Loop, 1f, 0f)]
    [InlineData(WrapMode.Loop, 3.75f, 0.75f)]
    [InlineData(WrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 0.75f, 0.75f)]
    [InlineData(WrapMode.PingPong, 1f, 1f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 2f, 0f)]
    [InlineData(WrapMode.PingPong, 2.25f, 0.25f)]
    [InlineData(WrapMode.PingPong, -0.25f, 0.25f)]
    public void ClipTimeFollowsTheWrapMode(WrapMode mode, float played, float expected)
    {
        Assert.Equal(expected, AnimationState.WrappedTime(played, 1f, mode), 5);
    }

    /// <summary>
    /// A float remainder by a length of 0 is NaN, so zero length needs an answer of its own.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once)]
    [InlineData(WrapMode.Loop)]
    [InlineData(WrapMode.PingPong)]
    [InlineData(WrapMode.ClampForever)]
    public void AClipOfNoLengthShowsItsStart(WrapMode mode)
    {
        Assert.Equal(0f, AnimationState.WrappedTime(3f, 0f, mode));
    }
}
