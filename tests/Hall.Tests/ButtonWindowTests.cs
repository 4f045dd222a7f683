/*
 * Drives the button sample through its command pipe and checks the event lines it prints and the
 * pixels it draws. Sample time moves only with steps of 25 ms: Move, Press, Release, Unfocus and
 * Modal each run two frames after acting, so the widgets have seen one action before the next.
 * Each check notes the line count first and reads only the events after it.
 */
namespace Hall.Tests;

/// <summary>A button and a pointer listener in a real window, worked by the display's own pointer.</summary>
public sealed class ButtonWindowTests
{
    /// <summary>
    /// Must equal the colour the sample gives its button, as CountInRow accepts less than 24 of
    /// difference per channel.
    /// </summary>
    private static readonly (int R, int G, int B) ButtonColour = (250, 200, 20);

    [Fact]
    public void TapHoldDragAndLostFocusGiveTheirEventLinesAndClicksWithoutASoundCardAreSilent()
    {
        using var sample = new ButtonSampleWindow();
        var button = sample.Centre("button");
        var listener = sample.Centre("listener");

        int from = sample.Lines.Count;
        sample.Move(button.X, button.Y);
        sample.Press();
        sample.Release();
        Assert.Equal(["button click"], sample.EventsSince(from));

        from = sample.Lines.Count;
        sample.Move(listener.X, listener.Y);
        sample.Press();
        // With the two frames Press runs, the button stays down for 22 frames, 550 ms, long enough
        // to become a hold, which ends without a click.
        sample.Step(20);
        sample.Release();
        Assert.Equal(["listener down", "listener holdstart", "listener holdend", "listener up"], sample.EventsSince(from));
        Assert.InRange(sample.CountSince(from, "event listener hold"), 5, 20);

        from = sample.Lines.Count;
        sample.Press();
        // The pointer goes 20, 40, then 60 pixels right of the centre, with frames between, so the
        // listener sees a gradual drag.
        for (int dx = 20; dx <= 60; dx += 20)
        {
            sample.Move(listener.X + dx, listener.Y);
        }

        sample.Release();
        var drag = sample.EventsSince(from);
        Assert.Equal(["listener down", "listener dragstart"], drag.Take(2));
        Assert.Equal(["listener up", "listener dragend"], drag.TakeLast(2));
        Assert.All(drag.Skip(2).SkipLast(2), e => Assert.Equal("listener drag", e));
        Assert.DoesNotContain("listener click", drag);

        // The window losing the focus ends a held press without a click.
        from = sample.Lines.Count;
        sample.Move(button.X, button.Y);
        sample.Press();
        sample.Unfocus();
        sample.Release();
        Assert.Empty(sample.EventsSince(from));

        // Quit reads the remaining output and waits for the exit, so the exit code and both line
        // lists are complete below.
        sample.Quit();
        Assert.Equal(0, sample.ExitCode);
        Assert.Single(sample.Lines.Concat(sample.ErrorLines), l => l == "[warning] Audio: no sound device could be opened; sources play in silence");
    }

    [Fact]
    public void ACaptureWhileHeldShowsTheButtonShrunkAndAModalFormStopsClicksBelow()
    {
        using var sample = new ButtonSampleWindow();
        var button = sample.Centre("button");
        // Measured before the pointer reaches the button, as the full width that the held width is
        // divided by.
        int rest = sample.CountInRow(button.Y, ButtonColour);
        Assert.InRange(rest, 280, 295);

        sample.Move(button.X, button.Y);
        sample.Press();
        // Gives the shrink 500 ms to settle before the capture; a width of 290 at rest should then
        // be about 246.
        sample.Step(20);
        int held = sample.CountInRow(button.Y, ButtonColour);
        sample.Release();
        sample.Step(20);

        // The built-in "Normal" curve holds the button at 0.85 of its size.
        Assert.InRange(held / (double)rest, 0.83, 0.87);
        Assert.Equal(rest, sample.CountInRow(button.Y, ButtonColour));

        // The pointer still rests on the button's centre, so only the modal form can keep this
        // press from clicking it.
        sample.Modal();
        int from = sample.Lines.Count;
        sample.Press();
        sample.Release();
        Assert.Empty(sample.EventsSince(from));
    }
}
