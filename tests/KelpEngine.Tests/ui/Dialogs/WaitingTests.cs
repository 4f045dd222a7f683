/*
 * Checks the waiting overlay, which UICommonService shows while at least one key is held.
 * ShowWaiting adds or withdraws a key and sets the tip; the overlay object is reused between
 * showings until CleanWaiting disposes it. The dots run on a tween, so the tests step frames to
 * see them move or stand still.
 */
using KelpEngine.Frond;

namespace KelpEngine.Tests.Ui.Dialogs;

public sealed class WaitingTests : DialogTest
{
    /// <summary>
    /// Keys form a set, not a count: adding "a" twice needs one withdrawal. Withdrawing an unknown
    /// key changes nothing.
    /// </summary>
    public static TheoryData<string[], bool, string[]> KeyCases => new()
    {
        // Each step: "+key" shows, "-key" withdraws; then whether the overlay shows, and the keys left.
        { ["+a", "+b", "-a"], true, ["b"] },
        { ["+a", "+b", "-a", "-b"], false, [] },
        { ["+a", "+a", "-a"], false, [] },
        { ["+a", "-c"], true, ["a"] },
        { ["-c"], false, [] },
        { ["+a", "-a", "+b"], true, ["b"] },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void TheOverlayShowsFromTheFirstKeyUntilTheLastGoes(string[] steps, bool shown, string[] left)
    {
        UIWaiting? made = null;
        foreach (var step in steps)
        {
            Dialogs.ShowWaiting(step[1..], step[0] == '+', null);
            // Keeps the first overlay seen, so the check below proves that later steps did not
            // replace it.
            made ??= Dialogs.Waiting;
            Step();
        }

        Assert.Equal(left, Dialogs.WaitingKeys);
        Assert.Same(made, Dialogs.Waiting);
        Assert.Equal(shown, made != null && made.Form!.SceneObject.ActiveSelf && !made.Form.IsHided());
    }

    [Fact]
    public void ATipShowsAndTheDotsAreTypedWithoutEnd()
    {
        Dialogs.ShowWaiting("load", true, "加载中");
        var waiting = Dialogs.Waiting!;
        Assert.True(waiting.TipText!.SceneObject.ActiveSelf);
        Assert.Equal("加载中", waiting.TipText.Content);
        Assert.Equal(string.Empty, waiting.DotsText!.Content);

        // After the 0.1 s delay a character every 0.8 s; the text starts over every 4 s.
        var seen = new HashSet<string>();
        // 200 frames of 0.05 s are 10 s, more than two rounds of 4 s, so the set holds each stage
        // of the text.
        for (int i = 0; i < 200; i++)
        {
            Step(1, 0.05f);
            seen.Add(waiting.DotsText.Content);
        }

        Assert.Equal(["", " ", " .", " ..", " ...", " ... "], seen.Order(StringComparer.Ordinal));
        Assert.True(waiting.IsTypingDots);

        // The same key with no tip hides the tip but leaves the dots running.
        Dialogs.ShowWaiting("load", true, null);
        Assert.False(waiting.TipText.SceneObject.ActiveSelf);
        Assert.True(waiting.IsTypingDots);
    }

    [Fact]
    public void HidingTheOverlayStopsItsDotsAndShowingItAgainStartsThem()
    {
        Dialogs.ShowWaiting("load", true, "加载中");
        var waiting = Dialogs.Waiting!;
        Step(10);

        Dialogs.ShowWaiting("load", false, null);
        Assert.False(waiting.IsTypingDots);
        string frozen = waiting.DotsText!.Content;
        Step(100);
        Assert.Equal(frozen, waiting.DotsText.Content);

        Dialogs.ShowWaiting("again", true, null);
        Assert.True(waiting.IsTypingDots);
        Assert.Same(waiting, Dialogs.Waiting);
    }

    [Fact]
    public void CleanWaitingForgetsEveryKeyAndDisposesTheOverlay()
    {
        Dialogs.ShowWaiting("a", true, "tip");
        Dialogs.ShowWaiting("b", true, null);
        var waiting = Dialogs.Waiting!;
        Step();

        Dialogs.CleanWaiting();
        Step(20);

        Assert.Empty(Dialogs.WaitingKeys);
        Assert.Null(Dialogs.Waiting);
        // A tween left behind would go on writing to a text whose overlay is disposed.
        Assert.False(Vireo.Tweens.Tweening.IsTweening(waiting.DotsText));
        Assert.Equal(0, OpenForms(UIWaiting.Path));

        Dialogs.ShowWaiting("c", true, null);
        Assert.NotNull(Dialogs.Waiting);
        Assert.Equal(1, OpenForms(UIWaiting.Path));
    }
}
