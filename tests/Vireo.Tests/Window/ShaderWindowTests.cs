namespace Vireo.Tests.Window;

/// <summary>Shaders compiled by the window's graphics device (run under xvfb-run).</summary>
public sealed class ShaderWindowTests
{
    [Fact]
    public void TheWindowCompilesGlslTextAndRefusesBrokenText()
    {
        using var window = new SampleWindow("scaler");
        window.Step(1);

        Assert.Equal("True False True", window.CompileShaders());
    }
}
