/*
 * Draws one fixture in the sample's window and again in this process's headless engine, then
 * requires both to describe the same commands in the same order.
 */
using Vireo.Raylib;
using Vireo.Tests.UI;
using Vireo.UI;

namespace Vireo.Tests.Window;

/// <summary>The window lists exactly what a headless engine lists for the same canvas: one layout on both backends.</summary>
public sealed class SameLayoutTests : EngineTest
{
    [Theory]
    [InlineData("text")]
    [InlineData("scaler")]
    [InlineData("nineslice")]
    public void TheWindowAndTheHeadlessEngineListTheSameFrame(string fixture)
    {
        List<string> window;
        using (var sample = new SampleWindow(fixture, TextTests.CjkFont))
        {
            sample.Step(2);
            window = sample.DrawList();
        }

        RaylibMedia.Install();
        FontLibrary.Configure(TextTests.CjkFont);
        // Layout depends on the screen size, so the headless screen must be as large as the
        // sample's window.
        using var screen = Ui.ScreenSize(1280, 720);
        switch (fixture)
        {
            case "text":
                UiSample.Fixtures.Text();
                break;
            case "scaler":
                UiSample.Fixtures.Scaler();
                break;
            default:
                UiSample.Fixtures.NineSlice();
                break;
        }

        // Steps as many frames as the window did, so both lists describe the same moment.
        Step(2);
        var headless = Ui.Commands(Backend).Select(c => UiSample.Program.Describe(c)).ToList();

        // Two empty lists would be equal and prove nothing.
        Assert.NotEmpty(headless);
        Assert.Equal(headless, window);
    }
}
