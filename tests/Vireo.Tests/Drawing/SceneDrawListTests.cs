/*
 * Checks the draw list that a frame leaves in Backend.LastFrame.Scene: the camera passes, and the
 * items with their world matrices, colours and order. A test builds cameras and renderers, calls
 * Step to produce the frame, and only then reads the scene. Expected values are worked out by hand
 * from positions, pivots and screen sizes. The last test draws nothing and instead loads a
 * material, meshes and a data record from a bundle it writes.
 */
using System.Numerics;

using Vireo.Bundles;
using Vireo.Core;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Resources;
using Vireo.Scene;
using Vireo.Tests.Bundles;

namespace Vireo.Tests.Drawing;

/// <summary>The scene part of the frame as the headless backend keeps it.</summary>
public sealed class SceneDrawListTests : EngineTest
{
    /// <summary>
    /// The default mask of -1 has all 32 bits set, so such a camera sees every layer.
    /// </summary>
    private static Camera MakeCamera(string name, float depth, int mask = -1, CameraClearFlags clear = CameraClearFlags.SolidColor)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = mask;
        camera.ClearFlags = clear;
        return camera;
    }

    private static MeshRenderer MakeCube(string name, Vector3 at, int layer = 0, Material? material = null)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    [Fact]
    public void PassesGoByDepthAndEachSeesOnlyTheLayersOfItsMask()
    {
        MakeCamera("high", 5, mask: 1 << 8);
        MakeCamera("low", -1, mask: 1 << 0);
        // Its mask matches no cube and it clears only depth, so it must leave no pass: two passes
        // are expected from three cameras.
        MakeCamera("empty-depth-only", 9, mask: 1 << 20, clear: CameraClearFlags.Depth);
        MakeCube("a", Vector3.Zero, layer: 0);
        MakeCube("b", Vector3.One, layer: 8);
        MakeCube("c", Vector3.One * 2, layer: 8);
        Step();

        var scene = Backend.LastFrame.Scene;
        var passes = scene.Passes.ToArray();
        // The camera of depth 5 was created first, so this order can only come from sorting by
        // depth.
        Assert.Equal([-1f, 5f], passes.Select(p => p.Depth));
        // Mask 1 << 0 lets through cube a alone; mask 1 << 8 lets through b and c.
        Assert.Equal([1, 2], passes.Select(p => p.Count));
        Assert.Equal(Vector3.Zero, scene.ItemsOf(passes[0])[0].World.Translation);
        Assert.Equal([Vector3.One, Vector3.One * 2], scene.ItemsOf(passes[1]).ToArray().Select(i => i.World.Translation));
    }

    [Fact]
    public void ViewMatrixPutsWhatLiesAheadAtPositiveDepthAndViewportCountsFromTheTop()
    {
        var camera = MakeCamera("cam", 0);
        camera.Transform.Position = new Vector3(1, 2, -10);
        camera.Transform.EulerAngles = new Vector3(0, 90, 0);
        camera.Rect = new Rect(0.25f, 0f, 0.5f, 0.5f);
        // The screen size is static and outlives the test, so it is saved here and put back in the
        // finally block even when the frame throws. The frame has to run inside the try, while the
        // size is still 1000 x 600.
        var (width, height) = (Screen.Width, Screen.Height);
        Screen.Width = 1000;
        Screen.Height = 600;
        SceneCameraPass pass;
        try
        {
            Step();
            pass = Backend.LastFrame.Scene.Passes[0];
        }
        finally
        {
            (Screen.Width, Screen.Height) = (width, height);
        }

        // Turned 90 degrees about y the camera looks along world +x, with world -z on its right.
        var ahead = Vector3.Transform(new Vector3(6, 2, -10), pass.View);
        // The point is 6 - 1 = 5 units along world x from the camera.
        Assert.Equal(5, ahead.Z, 4);
        var right = Vector3.Transform(new Vector3(1, 2, -13), pass.View);
        // The point lies at z -13 against the camera's -10, which is 3 units to the right.
        Assert.Equal(3, right.X, 4);
        // Rect counts from the bottom left in fractions of the screen: x is 0.25 * 1000 = 250 and
        // the height 0.5 * 600 = 300. The lower half therefore starts 600 - 300 = 300 pixels from
        // the top.
        Assert.Equal(new Rect(250, 300, 500, 300), pass.Viewport);
        Assert.Equal(500f / 300f, pass.Aspect, 4);
    }

    [Fact]
    public void PerRendererMaterialIsACopyAndClonesGetTheirOwn()
    {
        MakeCamera("cam", 0);
        var shared = new Material("Shared") { Color = new Color(0, 1, 0, 1) };
        var a = MakeCube("a", Vector3.Zero, material: shared);
        var b = MakeCube("b", Vector3.One, material: shared);
        // Reading Material gives the renderer a copy of its own, so turning it red leaves the
        // shared material, and with it cube b, green.
        a.Material.Color = new Color(1, 0, 0, 1);
        // The clone is made after a has its own copy. Reading Material on the clone must copy once
        // more, or the blue set next would show on a too.
        var clone = EngineObject.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        clone.Material.Color = new Color(0, 0, 1, 1);
        Step();

        Assert.Equal(new Color(0, 1, 0, 1), shared.Color);
        Assert.Equal(new Color(1, 0, 0, 1), a.SharedMaterial!.Color);
        Assert.Same(shared, b.SharedMaterial);
        // The items come in the order the renderers were made: a red, b green, the clone blue.
        var colours = Backend.LastFrame.Scene.Items.ToArray().Select(i => i.Color).ToArray();
        Assert.Equal([new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1)], colours);
    }

    /// <summary>
    /// The sprite is 64 / 32 = 2 units wide and 32 / 32 = 1 high, and a flip mirrors it about the
    /// pivot. In the last row, pivot x 0.25 puts the left edge at -0.25 * 2 = -0.5 and the right at
    /// 1.5; pivot y 1 would span -1 to 0, which the flip turns into 1 to 0.
    /// </summary>
    public static TheoryData<bool, bool, Vector2, Vector3, Vector3> SpriteCorners => new()
    {
        // flipX, flipY, pivot, world of the quad's (0, 0) corner, of its (1, 1) corner; 64 x 32 px at 32 px a unit.
        { false, false, new Vector2(0.5f, 0.5f), new Vector3(-1, -0.5f, 0), new Vector3(1, 0.5f, 0) },
        { false, false, new Vector2(0, 0), new Vector3(0, 0, 0), new Vector3(2, 1, 0) },
        { true, false, new Vector2(0, 0), new Vector3(0, 0, 0), new Vector3(-2, 1, 0) },
        { false, true, new Vector2(0.25f, 1), new Vector3(-0.5f, 1, 0), new Vector3(1.5f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(SpriteCorners))]
    public void SpriteQuadFollowsPivotPixelsPerUnitAndFlip(bool flipX, bool flipY, Vector2 pivot, Vector3 lowCorner, Vector3 highCorner)
    {
        MakeCamera("cam", 0);
        var texture = new Texture("t", 128, 64);
        // The sprite takes the right half of the texture's width, so a source rectangle that lost
        // its offset would show up in the check of Source.
        var sprite = Sprite.Create("s", texture, new SpriteDescription(new Rect(64, 0, 64, 32), pivot, Vector4.Zero), "test");
        sprite.PixelsPerUnit = 32;
        var renderer = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.FlipX = flipX;
        renderer.FlipY = flipY;
        Step();

        var item = Backend.LastFrame.Scene.Items[0];
        Assert.Equal(SceneDrawKind.Sprite, item.Kind);
        Assert.Equal(new Rect(64, 0, 64, 32), item.Source);
        // World maps the unit quad to the scene, so transforming its corners checks size, pivot
        // and flip together.
        AssertNear(lowCorner, Vector3.Transform(Vector3.Zero, item.World));
        AssertNear(highCorner, Vector3.Transform(new Vector3(1, 1, 0), item.World));
    }

    [Fact]
    public void ASpritesSharedMaterialTintsItOverItsOwnColour()
    {
        MakeCamera("cam", 0);
        var sprite = Sprite.Create("s", new Texture("t", 4, 4), new SpriteDescription(new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), Vector4.Zero), "test");
        var renderer = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = new Color(0.5f, 1, 1, 1);
        var red = new Material("red") { Color = new Color(1, 0, 0, 0.5f) };
        renderer.SharedMaterial = red;
        Step();
        // The two colours multiply channel by channel: (0.5 * 1, 1 * 0, 1 * 0, 1 * 0.5).
        Assert.Equal(new Color(0.5f, 0, 0, 0.5f), Backend.LastFrame.Scene.Items[0].Color);

        EngineObject.Destroy(red);
        Step(2);
        // With the material destroyed the tint is gone and the renderer's own colour stands alone.
        Assert.Equal(new Color(0.5f, 1, 1, 1), Backend.LastFrame.Scene.Items[0].Color);
    }

    [Fact]
    public void SpritesFollowMeshesBySortingOrderThenFarthestFirst()
    {
        // The camera looks along +z from -10, so a larger z is farther away.
        MakeCamera("cam", 0).Transform.Position = new Vector3(0, 0, -10);
        var sprite = Sprite.FromTexture(new Texture("t", 8, 8));
        (string Name, int Order, float Z)[] sprites = [("near0", 0, 0), ("far0", 0, 5), ("front1", 1, -5), ("back-1", -1, -2)];
        foreach (var (name, order, z) in sprites)
        {
            var r = new SceneObject(name).AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = order;
            r.Transform.Position = new Vector3(0, 0, z);
        }

        // Made last, yet expected first: meshes go ahead of sprites whatever the order of
        // creation.
        MakeCube("cube", Vector3.Zero);
        Step();

        var items = Backend.LastFrame.Scene.Items.ToArray();
        Assert.Equal(SceneDrawKind.Mesh, items[0].Kind);
        Assert.Equal([-1, 0, 0, 1], items.Skip(1).Select(i => i.SortingOrder));
        // Sorting order decides before distance: back-1 at z -2 leads although far0 is farther
        // away. Within order 0, far0 at z 5 precedes near0 at z 0, and front1 at z -5 ends the
        // list.
        Assert.Equal([-2f, 5f, 0f, -5f], items.Skip(1).Select(i => MathF.Round(i.World.Translation.Z)));
    }

    [Fact]
    public void DisabledRenderersAndMissingMeshesOrSpritesDrawNothing()
    {
        MakeCamera("cam", 0);
        MakeCube("off", Vector3.Zero).Enabled = false;
        var inactive = MakeCube("inactive", Vector3.Zero);
        inactive.SceneObject.SetActive(false);
        // This renderer has no MeshFilter beside it, and so no mesh to draw.
        new SceneObject("no-mesh").AddComponent<MeshRenderer>();
        new SceneObject("no-sprite").AddComponent<SpriteRenderer>();
        Step();

        Assert.Equal(0, Backend.LastFrame.Scene.ItemCount);
        // A camera that clears to a colour keeps its pass with nothing to draw, unlike the
        // depth-only one in the first test.
        Assert.Equal(1, Backend.LastFrame.Scene.PassCount);
    }

    [Fact]
    public void BundleMaterialMeshAndDataRecordLoadAsOurOwnJson()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vireo-mat-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = BundleFiles.WithPython(Path.Combine(folder, "game.ab"), new { dependencies = Array.Empty<string>() }, new Dictionary<string, string>
            {
                ["assets/resources/materials/wheel.mat"] = """{"color": [1, 0.5, 0.25, 1]}""",
                ["assets/resources/meshes/tri.mesh"] = """{"vertices": [0,0,0, 1,0,0, 0,1,0], "uv": [0,0, 1,0, 0,1], "triangles": [0, 2, 1]}""",
                ["assets/resources/data/wheel.asset"] = """{"InitSpeed": [{"Min": 60, "Max": 90}]}""",
                ["assets/resources/meshes/bad.mesh"] = """{"vertices": [0,0,0], "triangles": [0, 1, 2]}""",
            });
            var bundle = Bundle.LoadFromFile(path)!;
            // The name leaves out the assets/resources/ prefix and the extension, and its capitals
            // match the lower-case path in the bundle.
            var material = bundle.LoadAsset<Material>("Materials/Wheel")!;
            Assert.Equal(new Color(1, 0.5f, 0.25f, 1), material.Color);
            Assert.Null(material.MainTexture);
            var mesh = bundle.LoadAsset<Mesh>("Meshes/Tri")!;
            Assert.Equal([0, 2, 1], mesh.Triangles);
            // The bounds are the smallest and largest corner over the three vertices, (0,0,0) and
            // (1,1,0).
            Assert.Equal((Vector3.Zero, new Vector3(1, 1, 0)), mesh.Bounds);
            var data = bundle.LoadAsset<DataAsset>("Data/Wheel")!;
            Assert.Equal(60, data.Root.GetProperty("InitSpeed")[0].GetProperty("Min").GetInt32());
            // The mesh has one vertex, so index 0 is valid and index 1 is the first outside. The
            // load gives null and an error, not an exception.
            Assert.Null(bundle.LoadAsset<Mesh>("Meshes/Bad"));
            Assert.Contains(Errors, e => e.Contains("triangle index 1 is outside", StringComparison.Ordinal));
            bundle.Unload(true);
        }
        finally
        {
            // Directory.Delete throws for a missing folder, which would hide the real failure if
            // the bundle was never written.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }

    /// <summary>
    /// Matrix arithmetic rounds, so corners are compared by distance and not for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
