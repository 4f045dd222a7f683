/*
 * Checks how cameras, canvases and a background sprite fit themselves to the screen size, how a
 * sprite player steps through its frames, and how baked lightmaps enter and leave the global list.
 * The fitting tests set the static screen size first, then add components, let the engine step or
 * call the fit directly, and read the result back from the components. Background, Player and
 * Baked build the objects for the later tests. Because the screen size is global, it is saved when
 * the test object is made and put back on disposal. Refusals show up as console warnings.
 */
using System.Numerics;

using Kelp.Game;

using Vireo.Core;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Tests.Gameplay.Scene;

/// <summary>Camera, canvas and sprite fitting, the frame player and the lightmap restore.</summary>
public sealed class SceneHelperTests : EngineTest
{
    /// <summary>
    /// A field initializer runs before the base constructor, so this holds the size from before the
    /// test changes anything.
    /// </summary>
    private readonly (int Width, int Height) _screen = (Screen.Width, Screen.Height);

    /// <summary>
    /// The size goes back before the base class tears down, so a case that set 0x0 or 4000x1000
    /// does not hand it to the next test.
    /// </summary>
    public override void Dispose()
    {
        (Screen.Width, Screen.Height) = _screen;
        base.Dispose();
    }

    private static void SetScreen(int width, int height) => (Screen.Width, Screen.Height) = (width, height);

    private List<string> Warnings => [.. Console.Where(e => e.Severity == LogSeverity.Warning).Select(e => e.Message)];

    /// <summary>
    /// The bands are equal on both sides. At 2000 x 1000 the view keeps 0.88933 of the width, so x
    /// is (1 - 0.88933) / 2 = 0.05533; at 1024 x 768 it keeps 0.8 of the height, so y is 0.1.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0f, 0.1f, 1f, 0.8f)]
    [InlineData(2000, 1000, 0.05533f, 0f, 0.88933f, 1f)]
    [InlineData(1280, 720, 0f, 0f, 1f, 1f)]
    public void Camera2DAdapterBandsTheViewportToTheDesignAspect(int w, int h, float x, float y, float width, float height)
    {
        SetScreen(w, h);
        var go = new SceneObject("cam");
        var camera = go.AddComponent<Camera>();
        go.AddComponent<Camera2DAdapter>();
        Step();

        Assert.Equal(x, camera.Rect.X, 4);
        Assert.Equal(y, camera.Rect.Y, 4);
        Assert.Equal(width, camera.Rect.Width, 4);
        Assert.Equal(height, camera.Rect.Height, 4);
    }

    [Fact]
    public void AdaptersLeaveAMinimisedScreenAloneWithAWarning()
    {
        SetScreen(0, 0);
        var go = new SceneObject("cam");
        var camera = go.AddComponent<Camera>();
        go.AddComponent<Camera2DAdapter>();
        go.AddComponent<CameraAdapter>();
        go.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        go.AddComponent<CanvasAdapter>();
        Step();

        // The test sets neither the rectangle nor the field of view, so both must still hold the
        // camera's starting values; the 0.5 was set above and must survive as well.
        Assert.Equal(new Rect(0, 0, 1, 1), camera.Rect);
        Assert.Equal(60, camera.FieldOfView);
        Assert.Equal(0.5f, go.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        // One warning is due from each of the three adapters; the scaler itself gives none.
        Assert.Equal(3, Warnings.Count(w => w.Contains("0x0", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Worked at 2000 x 1000: the orthographic size is 3.75 * 0.5 / 0.5618 = 3.3375. In perspective
    /// the design height scaled to the width is 750 * 2000 / 1335 = 1123.6, which is 0.1236 over
    /// the screen height, so 60 shrinks to about 52.58. At 4000 x 1000 the same formula falls below
    /// zero, hence the lower limit.
    /// </summary>
    public static TheoryData<bool, CameraAdapterType, int, int, float> CameraFits => new()
    {
        // orthographic, type, screen, expected size or field of view (design 1335 x 750, field of view 60)
        { true, CameraAdapterType.Full, 2000, 1000, 3.75f * 0.5f / (750f / 1335f) },
        { true, CameraAdapterType.Full, 1335, 750, 3.75f },
        { false, CameraAdapterType.Full, 2000, 1000, 60 * (1 - (((750f * 2000 / 1335) - 1000) / 1000)) },
        { false, CameraAdapterType.Full, 1024, 768, 60 },
        { false, CameraAdapterType.BaseWithWidth, 2000, 1000, 60 },
        { false, CameraAdapterType.Full, 4000, 1000, CameraAdapter.MinFieldOfView },
    };

    [Theory]
    [MemberData(nameof(CameraFits))]
    public void CameraAdapterFitsOnEveryEnableWithoutCompounding(bool orthographic, CameraAdapterType type, int w, int h, float expected)
    {
        SetScreen(w, h);
        var go = new SceneObject("cam");
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        var adapter = go.AddComponent<CameraAdapter>();
        adapter.AdapterType = type;
        adapter.Reposition();
        // Each round trip gives the adapter another chance to fit. If it started from its own last
        // result, 52.58 would shrink again to about 46.08, so the expected value only holds when
        // it works from the camera's first values.
        for (int i = 0; i < 3; i++)
        {
            adapter.Enabled = false;
            adapter.Enabled = true;
        }

        Assert.Equal(expected, orthographic ? camera.OrthographicSize : camera.FieldOfView, 3);
        // Checked both ways: the limited row must warn and the other rows must not.
        Assert.Equal(expected == CameraAdapter.MinFieldOfView, Warnings.Any(m => m.Contains("field of view", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1024, 768, 0f)]
    [InlineData(2000, 1000, 1f)]
    [InlineData(1280, 720, 1f)]
    public void CanvasAdapterMatchesWidthOnNarrowScreensAndHeightOtherwise(int w, int h, float match)
    {
        SetScreen(w, h);
        var go = new SceneObject("canvas");
        var scaler = go.AddComponent<CanvasScaler>();
        // Starts between the two possible answers, so both 0 and 1 prove that the adapter wrote
        // the value.
        scaler.MatchWidthOrHeight = 0.5f;
        go.AddComponent<CanvasAdapter>();
        Step();
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    /// <summary>
    /// The view is 10 units high (twice the orthographic size) and as wide as the screen's aspect
    /// makes it. The object starts off centre with three different scale factors, so the tests can
    /// tell a moved object from an untouched one and see each axis scaled from its own start.
    /// </summary>
    private static (FullScreenSprite Fit, SpriteRenderer Renderer) Background(int w, int h, bool repeat)
    {
        var cam = new SceneObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        var go = new SceneObject("bg");
        go.Transform.Position = new Vector3(3, 4, 5);
        go.Transform.LocalScale = new Vector3(1, 2, 3);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.FromTexture(new Texture("bg", w, h));
        var fit = go.AddComponent<FullScreenSprite>();
        fit._spriteRenderer = renderer;
        fit.AdaptOnceTime = repeat;
        return (fit, renderer);
    }

    /// <summary>
    /// The factor k is a side of the view over a side of the sprite, where 100 pixels count as one
    /// unit. At 1280 x 720 the view is 17.7778 wide and the 200-pixel sprite 2 units wide; the two
    /// rows with 10 use the view's height instead.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 200, 100, false, 17.7778f / 2)]
    [InlineData(1280, 720, 200, 100, true, 17.7778f / 2)]
    [InlineData(1000, 1000, 100, 200, false, 10f / 2)]
    [InlineData(720, 1280, 100, 100, false, 10f / 1)]
    public void FullScreenSpriteFillsTheViewOnceHoweverOftenItAdapts(int w, int h, int spriteW, int spriteH, bool repeat, float k)
    {
        SetScreen(w, h);
        var (fit, _) = Background(spriteW, spriteH, repeat);
        Step(20);
        // One more fit after twenty frames must change nothing: scale stays (k, 2k, 3), the first
        // scale times k with Z left alone, not k squared.
        fit.Adapt();

        Assert.Equal(Vector3.Zero, fit.Transform.Position);
        var scale = fit.Transform.LocalScale;
        Assert.Equal(k, scale.X, 3);
        Assert.Equal(2 * k, scale.Y, 3);
        Assert.Equal(3, scale.Z);
    }

    [Fact]
    public void FullScreenSpriteWithoutASpriteWarnsAndLeavesTheObject()
    {
        var (fit, renderer) = Background(10, 10, false);
        // Taken away before the first step, so the fit finds a renderer but nothing to measure.
        renderer.Sprite = null;
        Step();
        Assert.Equal(new Vector3(1, 2, 3), fit.Transform.LocalScale);
        Assert.Contains(Warnings, w => w.Contains("no sprite", StringComparison.Ordinal));
    }

    /// <summary>
    /// The player is switched off while its fields are filled and on again at the end, so that it
    /// is enabled with the renderer, speed and frames already in place. Each frame has its own
    /// texture and sprite, which lets a test find the shown frame by its position in the array.
    /// </summary>
    private static SpriteFramePlayer Player(int sprites, float speed, bool autoPlay = true)
    {
        var go = new SceneObject("anim");
        var renderer = go.AddComponent<SpriteRenderer>();
        var player = go.AddComponent<SpriteFramePlayer>();
        player.Enabled = false;
        player.AnimRenderer = renderer;
        player.AnimSpeed = speed;
        player.AutoPlay = autoPlay;
        player.SpriteArray = [.. Enumerable.Range(0, sprites).Select(i => Sprite.FromTexture(new Texture("f" + i, 1, 1)))];
        player.Enabled = true;
        return player;
    }

    [Fact]
    public void FramePlayerShowsFramesInTurnEveryTenthOfASecond()
    {
        var player = Player(4, 10);
        var renderer = player.AnimRenderer!;
        var shown = new List<(float Time, int Frame)>();
        float now = 0;
        for (int i = 0; i < 40; i++)
        {
            Engine.Step(0.03f);
            now += 0.03f;
            // A sprite that is not in the array gives -1, which would enter the list and break the
            // expected sequence.
            int frame = Array.IndexOf(player.SpriteArray!, renderer.Sprite);
            if (shown.Count == 0 || shown[^1].Frame != frame)
            {
                shown.Add((now, frame));
            }
        }

        Assert.Equal([0, 1, 2, 3, 0, 1, 2, 3, 0, 1, 2, 3], shown.Select(s => s.Frame).Take(12));
        // Starts at 2 because the first entry is timed when first seen, not when it changed. With
        // steps of 0.03 a change due every 0.1 falls on the next step, so the gaps are 0.09 or
        // 0.12.
        for (int i = 2; i < shown.Count; i++)
        {
            Assert.InRange(shown[i].Time - shown[i - 1].Time, 0.089f, 0.121f);
        }

        // Half a second spans five frame times, yet the player moves on by just one frame.
        Engine.Step(0.5f);
        Assert.Equal((shown[^1].Frame + 1) % 4, player.FrameIndex);
    }

    [Theory]
    [InlineData(0, 10f)]
    [InlineData(3, 0f)]
    public void FramePlayerWithoutFramesOrSpeedWarnsAndStandsStill(int sprites, float speed)
    {
        var player = Player(sprites, speed);
        Step(10);
        Assert.Equal(0, player.FrameIndex);
        Assert.NotEmpty(Warnings);
        // A speed of 0 is refused and the old one kept; the row with speed 10 is the one that can
        // show it.
        player.SetSpeed(0);
        Assert.Equal(speed, player.AnimSpeed);
    }

    /// <summary>
    /// Makes one renderer per entry of indices, each entry being a place in this object's own list
    /// of maps. The copy is made after the records are set, so it comes to life with them, and its
    /// records must lead to its own renderers. The index is also stored in the offset's Z to make
    /// each record recognisable.
    /// </summary>
    private static LightmapRestore Baked(string name, int maps, params int[] indices)
    {
        var template = new SceneObject(name);
        // Created before its records are set, the template itself restores nothing.
        var restore = template.AddComponent<LightmapRestore>();
        var renderers = indices.Select(_ => template.AddComponent<MeshRenderer>()).ToArray();
        restore.m_Lightmaps = [.. Enumerable.Range(0, maps).Select(i => new Texture(name + i, 1, 1))];
        restore.m_RendererInfo = [.. indices.Select((idx, i) => new LightmapRestore.RendererInfo { renderer = renderers[i], lightmapIndex = idx, lightmapOffsetScale = new Vector4(0.5f, 0.5f, idx, 0) })];
        var live = EngineObject.Instantiate(template);
        EngineObject.Destroy(template);
        return live.GetComponent<LightmapRestore>()!;
    }

    [Fact]
    public void LightmapRestoreAppendsOnceAndLetsGoWhenItsObjectGoes()
    {
        var a = Baked("a", 2, 1, 0);
        var b = Baked("b", 1, 0);
        Assert.Equal(3, LightmapSettings.Lightmaps.Count);
        var bRenderer = b.GetComponent<MeshRenderer>()!;
        // The first object's two maps take places 0 and 1, so the second object's local index 0
        // becomes 2.
        Assert.Equal(2, bRenderer.LightmapIndex);
        Assert.Equal([1, 0], a.SceneObject.GetComponents<MeshRenderer>().Select(r => r.LightmapIndex));
        Assert.Equal(new Vector4(0.5f, 0.5f, 1, 0), a.SceneObject.GetComponents<MeshRenderer>()[0].LightmapScaleOffset);

        EngineObject.Destroy(a.SceneObject);
        Step();
        // The list keeps its length and leaves empty places, because closing the gap would make
        // the remaining renderer's index 2 point past the end. It empties once the last user is
        // gone.
        Assert.Equal(3, LightmapSettings.Lightmaps.Count);
        Assert.Null(LightmapSettings.Lightmaps[0]);
        Assert.Same(LightmapSettings.Lightmaps[bRenderer.LightmapIndex]!.LightmapColor, b.m_Lightmaps![0]);

        EngineObject.Destroy(b.SceneObject);
        Step();
        Assert.Empty(LightmapSettings.Lightmaps);
    }
}
