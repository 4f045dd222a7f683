/*
 * Opens a form with a two-second UITimer and checks, across a hide and a new appearance, when its
 * callback runs.
 */
using System.Numerics;

using KelpEngine.Frond;

using Vireo.Core;

namespace KelpEngine.Tests.Ui.Dialogs;

public sealed class TimerTests : FormTest
{
    [Fact]
    public void TheTimerFiresOnceAfterItsTimeShownAndEveryAppearanceCountsFromZero()
    {
        UITimer? timer = null;
        int fired = 0;
        var form = Open("UI/Timed", setup: f =>
        {
            timer = Rect(f, "Timer", Vector2.Zero, new Vector2(10, 10)).AddComponent<UITimer>();
            timer.countDown = 2f;
            timer.onTimer = () => fired++;
        });

        // 1.5 s shown, hidden, shown again: a new 2 s count.
        Step(60);
        form.Hide(UIFormHideFlag.HideByCustom, true);
        Assert.Equal(0f, timer!.Worked);
        Step(40);
        form.Appear(UIFormHideFlag.HideByCustom, true);
        // Frames last 25 ms, so 80 are 2 s and the next one fires. With the 60 before the hide, a
        // kept count would have fired long ago.
        Step(80);
        Assert.Equal(0, fired);
        Step(1);
        Assert.Equal(1, fired);
        Step(200);
        Assert.Equal(1, fired);
        Assert.False(timer.IsWorking);
    }
}
