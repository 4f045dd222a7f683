/*
 * Checks a request to change the screen orientation: the orientation is forced at once, the
 * callback follows some frames later, and automatic rotation may then be turned on. Tests make the
 * request, advance time with Step(frames, seconds per frame) and read the static DeviceScreen,
 * which the base class resets afterwards. Plugin messages about a turned device take a separate
 * path through the ScreenBridge.
 */
using KelpEngine.Base;
using Vireo.Device;

namespace KelpEngine.Tests.Services.Native;

public sealed class ScreenOrientationTests : NativeServiceTest
{
    private readonly List<int> _called = [];

    /// <summary>
    /// Requests 3 and 4 both force LandscapeLeft, while 0, 1 and 2 force Portrait. The callback
    /// still receives the number that was asked for, not the orientation it led to.
    /// </summary>
    [Theory]
    [InlineData(4, ScreenOrientation.LandscapeLeft)]
    [InlineData(3, ScreenOrientation.LandscapeLeft)]
    [InlineData(1, ScreenOrientation.Portrait)]
    [InlineData(2, ScreenOrientation.Portrait)]
    [InlineData(0, ScreenOrientation.Portrait)]
    public void TheOrientationIsForcedAndTheCallbackComesOnceAfterTheFrameAndTheDelay(int ori, ScreenOrientation forced)
    {
        Service.DoChangeScreenOri(ori, false, _called.Add);

        Assert.Equal(forced, DeviceScreen.RequestedOrientation);
        Assert.False(DeviceScreen.AutorotateToPortrait || DeviceScreen.AutorotateToPortraitUpsideDown || DeviceScreen.AutorotateToLandscapeLeft || DeviceScreen.AutorotateToLandscapeRight);

        // The end of this frame, then 0.2 s more.
        Step(1, 0.1f);
        // This first frame only completes the wait for the frame's end, and its 0.1 s does not
        // count towards the delay. The next frame brings the delay to 0.1 s and the third to 0.25
        // s, which passes 0.2 s.
        Assert.Empty(_called);
        Step(1, 0.1f);
        Assert.Empty(_called);
        Step(1, 0.15f);
        Assert.Equal([ori], _called);
        // Another second passes to show that the callback is not repeated.
        Step(10, 0.1f);
        Assert.Equal([ori], _called);
        Assert.Equal(forced, DeviceScreen.RequestedOrientation);
    }

    [Fact]
    public void ASecondRequestInTheSameFrameReplacesTheFirst()
    {
        var first = new List<int>();
        // No Step separates the two requests, so the first is still waiting when the second
        // arrives, and its callback is dropped with it.
        Service.DoChangeScreenOri(1, false, first.Add);
        Service.DoChangeScreenOri(4, false, _called.Add);
        Step(10, 0.1f);

        Assert.Empty(first);
        Assert.Equal([4], _called);
    }

    [Fact]
    public void LandscapeWithAutomaticRotationTurnsRotationOnAfterTheCallback()
    {
        Service.DoChangeScreenOri(3, true, _called.Add);
        // Read before any frame has passed: even with automatic rotation asked for, the screen is
        // first forced to landscape, and rotation takes over during the second that follows.
        Assert.Equal(ScreenOrientation.LandscapeLeft, DeviceScreen.RequestedOrientation);
        Step(10, 0.1f);

        Assert.Equal([3], _called);
        Assert.Equal(ScreenOrientation.AutoRotation, DeviceScreen.RequestedOrientation);
        Assert.True(DeviceScreen.AutorotateToLandscapeLeft && DeviceScreen.AutorotateToLandscapeRight);
        Assert.False(DeviceScreen.AutorotateToPortrait || DeviceScreen.AutorotateToPortraitUpsideDown);
    }

    /// <summary>
    /// Rotation is allowed only when three things meet: request 3, automatic rotation asked for,
    /// and message text "4". Each of the other rows breaks one of them.
    /// </summary>
    [Theory]
    [InlineData(3, true, "4", true)]
    [InlineData(3, true, "1", false)]
    [InlineData(3, true, "junk", false)]
    [InlineData(4, true, "4", false)]
    [InlineData(3, false, "4", false)]
    public void AnOrientationMessageAllowsLandscapeRotationOnlyWhenAskedFor(int ori, bool supportAuto, string text, bool allowed)
    {
        KelpLog.LogLevel = KelpLog.Type.Debug;
        Service.DoChangeScreenOri(ori, supportAuto, null);
        Step();
        DevicePlugin.SendMessage("ScreenBridge", "OnDeviceScreenOriChanged", text);
        Step();

        Assert.Equal(allowed, DeviceScreen.RequestedOrientation == ScreenOrientation.AutoRotation);
        Assert.Equal(allowed, DeviceScreen.AutorotateToLandscapeRight);
        Assert.Contains(Console, e => e.Message == "-----OnDeviceScreenOriChanged--------" + text);
        Assert.Contains(Console, e => e.Message == "-----CS Screen.orientation-----LandscapeLeft");
        // The log line depends on the request alone, not on the message. With request 3, automatic
        // rotation and the text "junk" it still says AutoRotation, though rotation is not allowed.
        Assert.Contains(Console, e => e.Message == (ori == 3 && supportAuto ? "-----Set AutoRotation -----" : "-----Set Portrait -----"));
    }

    [Fact]
    public void WithoutTheScreenBridgeNothingHappens()
    {
        var service = Service;
        KelpEngine.Native.NativeService.DestroyInstance();
        // The service object outlives its bridges and can still be called. Without the
        // ScreenBridge the callback does not come within a second, and the orientation reads as 0.
        service.DoChangeScreenOri(4, false, _called.Add);
        Step(10, 0.1f);

        Assert.Empty(_called);
        Assert.Equal(0, service.GetScreenOrientation());
        Assert.Equal(ScreenOrientation.LandscapeLeft, DeviceScreen.RequestedOrientation);
    }
}
