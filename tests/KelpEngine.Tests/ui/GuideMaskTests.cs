/*
 * Checks UIGuideMask, which covers a form and decides for each touch whether to catch it or let it
 * reach what lies below. Open builds a background, a button and the mask over both; the first two
 * write to Heard when clicked, so an empty list means the mask caught the touch. SetTargetButton
 * then gives the target, the scan time in seconds and a factor for the circle's size.
 */
using System.Numerics;

using KelpEngine.Frond;

using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Tests.Ui;

/// <summary>The guide mask spotlights its target: the circle's place in the material, and which touches it lets through when.</summary>
public sealed class GuideMaskTests : GestureTest
{
    private UIButton? _button;
    private UIGuideMask? _mask;

    [Fact]
    public void ForTheScanTimeEveryTouchIsCaughtThenOnlyThoseOffTheTarget()
    {
        Open();
        // The tap that follows takes 12 frames, 0.3 s, and so falls within the scan time of 1.5 s.
        _mask!.SetTargetButton(_button, true, 1.5f, 1f);

        TapAt(Centre);
        Assert.Empty(Heard);

        // 1.5 s of 25 ms frames, and a little more.
        Step(62);
        TapAt(new Vector2(900, 600));
        Assert.Empty(Heard);
        TapAt(Centre);
        Assert.Equal(["button"], Heard);
        Assert.True(_mask.IsRaycast);
    }

    [Fact]
    public void ADeactivatedTargetMakesTheMaskCatchEveryTouch()
    {
        Open();
        _mask!.SetTargetButton(_button, false, 0f, 1f);
        // The mask still holds its target here, unlike the case with a null target, where touches
        // pass.
        _button!.SceneObject.SetActive(false);
        Step();

        TapAt(Centre);
        TapAt(new Vector2(900, 600));

        Assert.Empty(Heard);
        Assert.False(_mask.IsRaycast);
    }

    [Fact]
    public void WithoutATargetTouchesPassThroughAndThatIsSaidOnce()
    {
        Open();
        _mask!.SetTargetButton(null, true, 0f, 1f);

        TapAt(Centre);
        TapAt(new Vector2(900, 600));

        Assert.Equal(["button", "background"], Heard);
        // Two touches went through, but the warning is written once.
        Assert.Single(Console, e => e.Severity == LogSeverity.Warning && e.Message.StartsWith("UIGuideMask.IsRaycastLocationValid", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void TheCircleSitsOnTheTargetInTheCanvasSpaceAndFollowsItEveryTenthFrame(float percent)
    {
        Open();
        _mask!.SetTargetButton(_button, true, 0f, percent);

        // The form's canvas has its origin at the screen's centre (667, 375); the button's centre is (200, 150).
        var material = _mask.Material!;
        Assert.Equal(new Vector4(200 - 667, 150 - 375, 0, 0), material.GetVector(UIGuideMask.CenterProperty));
        // The radius is half the diagonal of the 200 by 100 button, times the factor: about 111.8
        // for 1 and 167.7 for 1.5.
        Assert.Equal(MathF.Sqrt((200 * 200) + (100 * 100)) * 0.5f * percent, material.GetFloat(UIGuideMask.SliderProperty), 3);

        ((RectTransform)_button!.Transform).AnchoredPosition += new Vector2(300, 0);
        // Ten frames include one update wherever the mask's own count stands.
        Step(10);
        Assert.Equal(new Vector4(500 - 667, 150 - 375, 0, 0), material.GetVector(UIGuideMask.CenterProperty));

        _mask.Enabled = false;
        Assert.Equal(0f, material.GetFloat(UIGuideMask.SliderProperty));
    }

    [Fact]
    public void ACaughtTouchReachesTheScriptOnlyThroughTheMainClick()
    {
        Open();
        int heard = 0;
        _mask!.OnGuideClick = () => heard++;
        _mask.OnMainClicked();
        Assert.Equal(1, heard);
    }

    private void Open()
    {
        Open("UI/Guide", setup: form =>
        {
            var background = Image(form, "Background", Vector2.Zero, new Vector2(1334, 750), Color.Black);
            background.SceneObject.AddComponent<UIEventListener>().onClick.AddListener(() => Heard.Add("background"));
            var image = Image(form, "Button", new Vector2(100, 100), new Vector2(200, 100), Color.White);
            _button = image.SceneObject.AddComponent<UIButton>();
            _button.onClick.AddListener(() => Heard.Add("button"));
            // Added last, so it lies above the button and the background. Anchors at opposite
            // corners with no extra size stretch it over the whole form.
            var mask = Rect(form, "Mask", Vector2.Zero, Vector2.Zero);
            var rt = (RectTransform)mask.Transform;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
            _mask = mask.AddComponent<UIGuideMask>();
            _mask.Color = new Color(0, 0, 0, 0.75f);
            _mask.GuideCanvas = form.GetComponent<Canvas>();
        });
        Step();
    }

    /// <summary>
    /// The ten frames after the tap also count towards a running scan time.
    /// </summary>
    private void TapAt(Vector2 at)
    {
        Tap(at, at);
        Step(10);
    }
}
