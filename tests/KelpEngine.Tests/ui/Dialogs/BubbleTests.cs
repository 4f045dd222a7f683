/*
 * Checks that toasts close on time, both with the shipped template and with one that has no timer.
 * Each test shows a toast through Dialogs.ShowBubble, steps the clock and counts the open forms.
 * Twenty steps are half a second here, so the 2 s lifetime is 80 steps.
 */
using KelpEngine.Frond;

using TestPeers;

namespace KelpEngine.Tests.Ui.Dialogs;

public sealed class BubbleTests : DialogTest
{
    [Fact]
    public void TwoToastsAMomentApartAreEachClosedByTheirOwnTimer()
    {
        var first = Dialogs.ShowBubble("一")!;
        Step(20);
        var second = Dialogs.ShowBubble("二")!;

        Assert.NotSame(first, second);
        Assert.Equal(2, OpenForms(UIBubble.Path));
        Assert.Equal(("一", "二"), (first.InfoText!.Content, second.InfoText!.Content));

        // The template's timer counts 2 s from each toast's opening; the first opened 0.5 s earlier.
        Step(64);
        // The first toast is now 84 steps old and gone; the second is 64 steps old and still open.
        // Twenty more bring the second to 84 as well.
        Assert.Equal(1, OpenForms(UIBubble.Path));
        Assert.NotNull(second.Form);
        Step(20);
        Assert.Equal(0, OpenForms(UIBubble.Path));
        Step(20);
        // Form becomes null some steps after the form stops counting as open, hence the extra
        // steps above.
        Assert.Null(first.Form);
        Assert.Null(second.Form);
    }
}

/// <summary>
/// Kept apart because its constructor points the install directory at a temporary folder whose
/// template replaces the usual one.
/// </summary>
public sealed class TimerlessBubbleTests : DialogTest
{
    private readonly TempInstall _install = MakeInstall();

    public TimerlessBubbleTests() => Vireo.Core.Application.InstallDirectory = _install.Root;

    [Fact]
    public void AToastTemplateWithoutATimerStillClosesAfterTheTimersDefaultTime()
    {
        var bubble = Dialogs.ShowBubble("没有计时器")!;
        Assert.Single(Console, e => e.Message.Contains("UIBubble : the template Common/UI/UIBubble has no timer", StringComparison.Ordinal));

        // 78 steps are 1.95 s, just short of the limit; four more make 2.05 s.
        Step(78);
        Assert.Equal(1, OpenForms(UIBubble.Path));
        Step(4);
        Assert.Equal(0, OpenForms(UIBubble.Path));
        Step(20);
        Assert.Null(bubble.Form);
    }

    /// <summary>
    /// Writes a toast template whose element list holds the text and no timer.
    /// </summary>
    private static TempInstall MakeInstall()
    {
        var install = new TempInstall();
        install.Write("Common/UI/UIBubble.prefab", """
            [
              {"id": 1, "name": "UIBubble", "layer": 5, "active": false, "components": [
                {"type": "RectTransform"}, {"type": "Canvas"}, {"type": "CanvasScaler", "fields": {"UiScaleMode": 1}},
                {"type": "GraphicRaycaster"},
                {"type": "UIForm", "fields": {"ReferenceResolution": [1280, 720], "IsSingleton": false, "Elements": [{"Component": {"$ref": 21}, "Name": "text"}]}}]},
              {"id": 2, "name": "Text", "parent": 1, "layer": 5, "components": [
                {"type": "RectTransform", "fields": {"SizeDelta": [400, 60]}},
                {"id": 21, "type": "Text", "fields": {"Content": ""}}]}
            ]
            """);
        return install;
    }

    public override void Dispose()
    {
        base.Dispose();
        _install.Dispose();
    }
}
