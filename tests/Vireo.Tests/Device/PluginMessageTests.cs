/*
 * Sends messages and static calls through DevicePlugin and checks what reaches scene objects, the
 * clipboard and the console. SendMessage only queues: a test sends, calls Step to run a frame,
 * then reads what each MessageRecorder has in Seen. FindClass and CallStatic answer at once, so
 * those tests need no frame. The base class resets the plugin's static state after each test.
 */
using Vireo.Core;
using Vireo.Device;
using Vireo.Scene;

namespace Vireo.Tests.Device;

public sealed class PluginMessageTests : DeviceTest
{
    [Fact]
    public void AMessageFromAnotherThreadReachesItsObjectInTheNextFrame()
    {
        var parent = new SceneObject("TiroSingleton");
        var target = Receiver("NetEnvBridge");
        // As a child of another object, the target shows that the lookup by name is not limited to
        // root objects.
        target.Transform.SetParent(parent.Transform);
        var other = Receiver("BatteryBridge");

        var sender = new Thread(() => DevicePlugin.SendMessage("NetEnvBridge", "OnNetStatusChanged", "6"));
        sender.Start();
        // Join returns after SendMessage has finished, so the empty list below proves that the
        // message waits for a frame and is not just late.
        sender.Join();
        Assert.Empty(target.Seen);

        Step();
        Assert.Equal(["OnNetStatusChanged 6"], target.Seen);
        Assert.Empty(other.Seen);
    }

    [Fact]
    public void EveryReceiverOnTheObjectGetsTheMessageEvenWhenOneThrows()
    {
        var first = Receiver("ScreenBridge");
        // The recorder adds to Seen before it throws, so the first list still holds the message.
        first.Throw = true;
        var second = first.SceneObject.AddComponent<MessageRecorder>();

        DevicePlugin.SendMessage("ScreenBridge", "OnDeviceScreenOriChanged", "3");
        Step();

        Assert.Equal(["OnDeviceScreenOriChanged 3"], first.Seen);
        Assert.Equal(["OnDeviceScreenOriChanged 3"], second.Seen);
        Assert.Single(Console, e => e.Severity == LogSeverity.Exception && e.Exception is InvalidOperationException);
    }

    [Fact]
    public void AMessageToAMissingOrDestroyedObjectIsDropped()
    {
        var gone = Receiver("LocationBridge");
        EngineObject.Destroy(gone.SceneObject);
        // This frame lets the destruction take effect before a message is sent to the name.
        Step();

        DevicePlugin.SendMessage("LocationBridge", "OnNativeLocation", "{}");
        DevicePlugin.SendMessage("NoSuchObject", "OnNativeLocation", "{}");
        Step();

        Assert.Empty(gone.Seen);
        Assert.DoesNotContain(Console, e => e.Severity >= LogSeverity.Error);
    }

    [Fact]
    public void OnlyTheDesktopClassesAreFoundAndAnUnknownMethodGivesTheDefaultWithAnError()
    {
        string[] present = ["BatteryBridge", "NetEnvBridge", "ClipboardBridge", "FileUtilBridge", "SysCallBridge", "WeChatBridge", "AliPayBridge"];
        string[] absent = ["LocationBridge", "IAPBridge"];
        Assert.All(present, n => Assert.NotNull(DevicePlugin.FindClass("com.kelp.plugin." + n)));
        Assert.All(absent, n => Assert.Null(DevicePlugin.FindClass("com.kelp.plugin." + n)));
        Assert.Null(DevicePlugin.FindClass("BatteryBridge"));

        var cls = DevicePlugin.FindClass("com.kelp.plugin.SysCallBridge")!;
        Assert.False(cls.CallStatic<bool>("VireoNoSuchMethod"));
        Assert.Null(cls.CallStatic<string>("VireoCheckIsInstalledApp", "com.example"));
        // One error for each of the two calls: an unknown method, and a method the next test calls
        // for a bool asked here for a string. The lookups that returned null must log none.
        Assert.Equal(2, Console.Count(e => e.Severity == LogSeverity.Error));
    }

    [Fact]
    public void TheDesktopLacksAppsPackagesAndPhoneIdentifiers()
    {
        var cls = DevicePlugin.FindClass("com.kelp.plugin.SysCallBridge")!;
        Assert.False(cls.CallStatic<bool>("VireoCheckIsInstalledApp", "com.example"));
        Assert.False(cls.CallStatic<bool>("VireoLaunchOtherApp", "com.example"));
        Assert.False(cls.CallStatic<bool>("VireoInstallAPK", "/tmp/a.apk"));
        Assert.False(cls.CallStatic<bool>("VireoLaunch3rdAppByScheme", "weixin://"));
        foreach (string method in new[] { "VireoGetIMEI", "VireoGetOAID", "VireoGetAAID", "VireoGetVAID", "VireoGetPromotionChannelID" })
        {
            Assert.Equal(string.Empty, cls.CallStatic<string>(method));
        }
    }

    [Fact]
    public void TheClipboardClassCopiesIntoTheEnginesClipboard()
    {
        DevicePlugin.FindClass("com.kelp.plugin.ClipboardBridge")!.CallStatic("VireoCopyToClipboard", "复制 \"text\"");
        Assert.Equal("复制 \"text\"", Clipboard.GetText());
        // Setting null clears the clipboard, and reading it back gives an empty string, not null.
        Clipboard.SetText(null);
        Assert.Equal(string.Empty, Clipboard.GetText());
    }
}
