/*
 * Plays a JSON clip on a canvas and checks, frame by frame, that the animated values reach the
 * draw commands. The animation writes to the group and to the image during a step, and that step's
 * single command is then read back. Keys are pairs of time and value, so both curves end at 0.5 s.
 */
using System.Numerics;

using Vireo.Animations;
using Vireo.UI;

namespace Vireo.Tests.UI;

/// <summary>Clips drive a canvas group's alpha and a graphic's colour, and the frame draws what they set.</summary>
public sealed class AnimatedUiTests : EngineTest
{
    [Fact]
    public void AFadeClipSetsTheGroupAlphaAndTheImageColourEachFrame()
    {
        var canvas = Ui.Canvas("Form");
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        var image = Ui.Image(canvas, "Icon", Vector2.Zero, new Vector2(40, 40));
        var clip = AnimationClip.FromJson("Fade.anim", "Fade", """
            {"curves": [
              {"property": "alpha", "keys": [[0, 0], [0.5, 1]]},
              {"path": "Icon", "property": "color.g", "keys": [[0, 1], [0.5, 0]]}
            ]}
            """);
        var animation = canvas.SceneObject.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.Clip = clip;
        animation.Play("Fade");

        var alphas = new List<float>();
        var greens = new List<float>();
        // Six steps of 0.1 s run past the last key, so the final frame holds the end values 1 and
        // 0. A group at alpha 0 draws nothing, so the first step must already have moved past time
        // zero.
        for (int i = 0; i < 6; i++)
        {
            Step(1, 0.1f);
            var drawn = Assert.Single(Ui.Commands(Backend));
            alphas.Add(drawn.Color.A);
            greens.Add(drawn.Color.G);
        }

        Assert.Equal(group.Alpha, alphas[^1]);
        Assert.Equal(image.Color.G, greens[^1]);
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second >= p.First), "the fade-in never goes back");
        Assert.Equal(1f, alphas[^1], 3);
        Assert.Equal(0f, greens[^1], 3);
        Assert.InRange(alphas[1], 0.3f, 0.5f);
    }
}
