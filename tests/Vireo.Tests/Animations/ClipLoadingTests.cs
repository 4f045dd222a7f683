/*
 * Covers how clip text becomes an AnimationClip and how animation files are found and loaded
 * through BuiltInResources. The parsing tests call AnimationClip.FromJson directly and expect
 * either the curves and defaults or an AnimationDataException. The resource tests write files into
 * a temporary install and load them by path without extension. The two routes fail differently:
 * the parser throws, while BuiltInResources.Load returns null and reports one error line.
 */
using TestPeers;

using Vireo.Animations;
using Vireo.Resources;

namespace Vireo.Tests.Animations;

public sealed class ClipLoadingTests : EngineTest
{
    /// <summary>
    /// With "wrap", "length" and "path" left out, the clip plays once, targets the animated object
    /// itself through an empty path, and lasts until the latest key of its curves: 1 s here, as the
    /// second curve ends at 0.75.
    /// </summary>
    [Fact]
    public void AClipReadsItsCurvesWithDefaults()
    {
        var clip = AnimationClip.FromJson(
            "Fade.anim",
            "Fade",
            """
            {"curves": [
              {"property": "alpha", "keys": [[0, 0], [0.5, 1], [1, 0]]},
              {"path": "Icon/Star", "property": "scale.x", "keys": [[0, 1, 0, 0], [0.75, 2, 0, 0]]}
            ]}
            """);

        Assert.Equal("Fade", clip.Name);
        Assert.Equal(WrapMode.Once, clip.WrapMode);
        Assert.Equal(1f, clip.Length);
        Assert.Equal(2, clip.Curves.Count);
        var alpha = clip.Curves[0];
        Assert.Equal((string.Empty, AnimatedProperty.Alpha), (alpha.Path, alpha.Property));

        // Two-number keys take the slopes of their neighbouring segments: straight lines.
        Assert.Equal(0.5f, alpha.Curve.Evaluate(0.25f), 5);
        Assert.Equal(0.5f, alpha.Curve.Evaluate(0.75f), 5);
        // The slopes are (1 - 0) / 0.5 = 2 before the middle key and (0 - 1) / 0.5 = -2 after it.
        // The two sides are kept apart, not averaged, so the peak stays sharp.
        Assert.Equal((2f, -2f), (alpha.Curve[1].InTangent, alpha.Curve[1].OutTangent));
        var scale = clip.Curves[1];
        Assert.Equal(("Icon/Star", AnimatedProperty.ScaleX), (scale.Path, scale.Property));
        // Four-number keys give their tangents outright. With both flat the curve eases in and
        // out, and halfway through its time it is halfway between 1 and 2.
        Assert.Equal(1.5f, scale.Curve.Evaluate(0.375f), 5);
    }

    /// <summary>
    /// Wrap names are matched without regard to case. A given length is used even with no curves,
    /// and 0 is allowed; without one, the last key's time, 3, decides.
    /// </summary>
    [Theory]
    [InlineData("""{"wrap": "pingpong", "length": 2, "curves": []}""", WrapMode.PingPong, 2f)]
    [InlineData("""{"wrap": "ClampForever", "curves": [{"property": "position.y", "keys": [[0, 0], [3, 1]]}]}""", WrapMode.ClampForever, 3f)]
    [InlineData("""{"wrap": "Loop", "length": 0, "curves": []}""", WrapMode.Loop, 0f)]
    public void WrapAndLengthAreRead(string json, WrapMode wrap, float length)
    {
        var clip = AnimationClip.FromJson("c.anim", "c", json);

        Assert.Equal((wrap, length), (clip.WrapMode, clip.Length));
    }

    /// <summary>
    /// Unknown keys and backward key times are rejected rather than ignored or sorted. The
    /// unknown-property text stops after the first known names, so the test does not depend on the
    /// rest of that list.
    /// </summary>
    [Theory]
    [InlineData("""{"curves": [""", "not valid JSON")]
    [InlineData("""[1, 2]""", "clip: expected a JSON object")]
    [InlineData("""{"wrap": "Once"}""", "clip: \"curves\" is missing")]
    [InlineData("""{"curves": [], "speed": 2}""", "clip: unknown key \"speed\"")]
    [InlineData("""{"wrap": "Bounce", "curves": []}""", "clip: \"wrap\" is \"Bounce\"; expected one of Once, Loop, PingPong, ClampForever")]
    [InlineData("""{"length": -1, "curves": []}""", "a length is 0 seconds or more")]
    [InlineData("""{"curves": [{"property": "alpha", "keys": [[0, 1]]}]}""", "curve 0 (alpha): has 1 key; a curve needs at least two")]
    [InlineData("""{"curves": [{"property": "alpha", "keys": []}]}""", "curve 0 (alpha): has 0 keys; a curve needs at least two")]
    [InlineData("""{"curves": [{"property": "rotation.z", "keys": [[0, 1], [1, 2]]}]}""", "curve 0: unknown property \"rotation.z\" (known: alpha, color.r")]
    [InlineData("""{"curves": [{"property": "alpha", "keys": [[1, 0], [0, 1]]}]}""", "curve 0 (alpha): key 1: time 0 comes before the previous key's 1")]
    [InlineData("""{"curves": [{"property": "alpha", "keys": [[0, 0, 1], [1, 1]]}]}""", "curve 0 (alpha): key 0: expected [time, value] or [time, value, in-tangent, out-tangent]")]
    [InlineData("""{"curves": [{"property": "alpha", "keys": [[0, "a"], [1, 1]]}]}""", "curve 0 (alpha): key 0: expected a number, found \"a\"")]
    [InlineData("""{"curves": [{"path": 3, "property": "alpha", "keys": [[0, 0], [1, 1]]}]}""", "curve 0: \"path\" is 3; expected a text")]
    public void ABrokenClipIsOneClearError(string json, string problem)
    {
        var e = Assert.Throws<AnimationDataException>(() => AnimationClip.FromJson("UI/Fade.anim", "Fade", json));

        // Message begins with the source name passed to the parser, so an error can be traced to
        // its file; Problem is matched separately for the cause.
        Assert.StartsWith("UI/Fade.anim: ", e.Message);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void BuiltInResourcesLoadAnimationDataByExtension()
    {
        using var install = new TempInstall();
        install.Write("Anim/Fade.anim", """{"curves": [{"property": "alpha", "keys": [[0, 0], [0.5, 1]]}]}""");
        install.Write("Anim/Door.controller", """{"states": [{"name": "Shut", "length": 1}, {"name": "Open", "clip": "Anim/Fade"}]}""");
        install.Write("Anim/Hero.skeleton", """{"animations": {"idle": {"duration": 1.5}}}""");

        var clip = BuiltInResources.Load<AnimationClip>("Anim/Fade");
        // The lower-case path still finds "Anim/Door.controller", so lookup ignores case.
        var controller = BuiltInResources.Load<AnimatorController>("anim/door");
        var skeleton = BuiltInResources.Load<SkeletonData>("Anim/Hero");

        Assert.Equal(("Fade", 0.5f), (clip!.Name, clip.Length));
        // The controller's reference to "Anim/Fade" resolves to the very instance loaded above, so
        // the clip is shared and not parsed into a second object. The state then takes its length
        // from that clip.
        Assert.Same(clip, controller!.States[1].Clip);
        Assert.Equal(0.5f, controller.States[1].Length);
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
        Assert.Equal(1.5f, skeleton!.FindAnimation("idle")!.Duration);
    }

    [Theory]
    [InlineData("Anim/Broken.anim", """{"curves": [{"property": "alpha", "keys": [[0, 1]]}]}""", "a curve needs at least two")]
    [InlineData("Anim/Broken.controller", """{"states": [{"name": "Open", "clip": "Anim/Missing"}]}""", "state \"Open\": there is no clip \"Anim/Missing\"")]
    [InlineData("Anim/Broken.skeleton", """{"animations": {"idle": {"duration": 1.5}""", "not valid JSON")]
    public void ABrokenResourceLoadsAsNullWithOneErrorLine(string file, string json, string problem)
    {
        using var install = new TempInstall();
        install.Write(file, json);

        // No type is given, so the one file with this name decides by its extension how it is
        // read.
        Assert.Null(BuiltInResources.Load("Anim/Broken"));

        // A missing clip inside a controller also yields just one line: the failed lookup adds
        // none of its own.
        var line = Assert.Single(Errors);
        Assert.StartsWith("BuiltInResources.Load : ", line);
        // The reported path uses the platform's separator, so the expected text is built with
        // Path.Combine.
        Assert.Contains(Path.Combine("Anim", Path.GetFileName(file)), line);
        Assert.Contains(problem, line);
    }
}
