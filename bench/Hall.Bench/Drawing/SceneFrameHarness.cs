/*
 * Draws one scene in two ways in a single window and prints how the frame times compare. Run
 * starts the engine, has Build fill the scene and steps it a few times before reading the draw
 * list. The listed items become plain arrays of matrices, colours and corners, so the direct side
 * repeats the engine's draws without its bookkeeping. Each round then times a batch of engine
 * frames followed by a batch of DirectFrame calls. The engine has to be started before the direct
 * Raylib calls, because they draw in its window and graphics context.
 */
using System.Diagnostics;
using System.Numerics;

using Raylib_cs;

using Vireo.Drawing;
using Vireo.Media;
using Vireo.Platform;
using Vireo.Raylib;
using Vireo.Scene;

using Rl = Raylib_cs.Raylib;
using VMaterial = Vireo.Media.Material;

namespace Hall.Bench.Drawing;

/// <summary>
/// A frame of 200 meshes and 200 sprites seen by a perspective camera, through the engine
/// (transforms, scene draw list, backend) against the same cubes and textured quads drawn by
/// direct Raylib calls with the same matrices in the same window, as a ratio (goal at most 1.3),
/// and the bytes the engine's frame allocates (goal 0). Needs a display: run it under xvfb-run.
/// Usage: harness scene-frame [frames per round]
/// </summary>
public sealed class SceneFrameHarness : IHarness
{
    private const int Meshes = 200;
    private const int Sprites = 200;
    private const int Rounds = 5;

    public string Name => "scene-frame";

    public string Compares => "a frame of 200 meshes and 200 sprites through the engine against the same draws by direct Raylib calls, in one window; bytes allocated per frame";

    /// <summary>
    /// Gives 0 after a full run, or 2 when DISPLAY is unset or empty, which is checked before the
    /// engine is created. Without an argument a round has 300 frames; an argument that is not a
    /// whole number throws.
    /// </summary>
    public int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 300;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("scene-frame needs a display: run it under xvfb-run");
            return 2;
        }

        Vireo.Core.Debug.ConsoleEnabled = false;
        var engine = new Engine(new RaylibBackend("Vireo Bench"), new ManualClock());
        engine.Start();
        // A frame limit would put waiting time into the measured frames.
        Vireo.Core.Time.TargetFrameRate = 0;
        var spin = Build();
        // These unmeasured frames take first-use costs such as JIT compilation out of the timing,
        // and they fill the draw list that is read next.
        for (int i = 0; i < 30; i++)
        {
            engine.Step(0.016f);
        }

        // The direct frame draws what the engine listed, with matrices and corners worked out beforehand.
        var scene = engine.DrawList.Scene;
        var pass = scene.Passes[0];
        // The array is taken once, after the warm-up, so the direct side shows the cubes at the
        // angle they had here while the engine's cubes go on turning.
        var items = scene.ItemsOf(pass).ToArray();
        var cube = Rl.GenMeshCube(1, 1, 1);
        var material = Rl.LoadMaterialDefault();
        var tile = DirectDrawComparison.TileSprite();
        var texture = Upload(tile.Texture);
        var camera = new Camera3D(new Vector3(0, 0, 20), new Vector3(0, 0, 0), Vector3.UnitY, 60, CameraProjection.Perspective);
        // System.Numerics keeps the translation in the fourth row, while Raylib's DrawMesh expects
        // it in the fourth column; without the transpose the cubes would not land on their grid
        // places.
        var meshMatrices = items.Where(i => i.Kind == SceneDrawKind.Mesh).Select(i => Matrix4x4.Transpose(i.World)).ToArray();
        var meshColours = items.Where(i => i.Kind == SceneDrawKind.Mesh).Select(i => Colour(i.Color)).ToArray();
        // A sprite's matrix places the unit square, so its corners are (0,0), (1,0), (1,1) and
        // (0,1) carried through it. DirectFrame pairs its texture coordinates with this order.
        // Vector3.Transform uses the row layout, so these matrices are not transposed.
        var corners = items.Where(i => i.Kind == SceneDrawKind.Sprite).Select(i => new[] { Vector3.Transform(Vector3.Zero, i.World), Vector3.Transform(Vector3.UnitX, i.World), Vector3.Transform(new Vector3(1, 1, 0), i.World), Vector3.Transform(Vector3.UnitY, i.World) }).ToArray();

        // Times keep the lowest round average, the one least disturbed by other work on the
        // machine, while allocation keeps the highest round, so one allocating round is enough to
        // show.
        double engineBest = double.MaxValue, directBest = double.MaxValue;
        long allocated = 0;
        var watch = new Stopwatch();
        for (int round = 0; round < Rounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            for (int f = 0; f < frames; f++)
            {
                // Turning the cubes counts as part of the engine's frame, so each step meets 200
                // changed rotations; the direct side redraws fixed matrices.
                spin(f);
                engine.Step(0.016f);
            }

            engineBest = Math.Min(engineBest, watch.Elapsed.TotalMilliseconds / frames);
            // This is a whole round's total for the calling thread, divided by the frame count
            // only when printed: 3,000 bytes over 300 frames would read as 10.0.
            allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);

            watch.Restart();
            for (int f = 0; f < frames; f++)
            {
                DirectFrame(camera, cube, material, meshMatrices, meshColours, texture, corners);
            }

            directBest = Math.Min(directBest, watch.Elapsed.TotalMilliseconds / frames);
        }

        // Raylib frees GPU objects through the window's graphics context, so they go before the
        // engine shuts down.
        Rl.UnloadTexture(texture);
        Rl.UnloadMesh(cube);
        engine.Shutdown();
        Console.WriteLine($"scene-frame: {meshMatrices.Length} meshes and {corners.Length} sprites; engine frame {engineBest:F3} ms, direct Raylib {directBest:F3} ms, ratio {engineBest / directBest:F2} (goal <= 1.3); engine allocated {allocated / (double)frames:F1} bytes per frame (goal 0)");
        return 0;
    }

    /// <summary>
    /// Draws one complete frame, cubes first and then sprites, from values worked out in advance,
    /// so its time is mostly that of the Raylib calls themselves.
    /// </summary>
    private static unsafe void DirectFrame(Camera3D camera, Raylib_cs.Mesh cube, Raylib_cs.Material material, Matrix4x4[] matrices, Raylib_cs.Color[] colours, Texture2D texture, Vector3[][] corners)
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(16, 24, 40, 255));
        Rl.BeginMode3D(camera);
        // Culling is global render state, so it is switched back on before the frame ends and does
        // not carry over into the engine's next round.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < matrices.Length; i++)
        {
            // Maps is a pointer, so although the material struct is passed by value this writes to
            // the one shared map; the colour must be set before each draw.
            material.Maps[(int)MaterialMapIndex.Albedo].Color = colours[i];
            Rl.DrawMesh(cube, material, matrices[i]);
        }

        for (int i = 0; i < corners.Length; i++)
        {
            var c = corners[i];
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            // The v coordinate runs downward from the image's first row, so the lower corners take
            // 1 and the upper ones 0, which keeps the tile upright.
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex3f(c[0].X, c[0].Y, c[0].Z);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex3f(c[1].X, c[1].Y, c[1].Z);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex3f(c[2].X, c[2].Y, c[2].Z);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(c[3].X, c[3].Y, c[3].Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        Rlgl.EnableBackfaceCulling();
        Rl.EndMode3D();
        Rl.EndDrawing();
    }

    // 200 cubes on a grid, turning, and 200 sprites in front of them; the frame turns the cubes.
    private static Action<int> Build()
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -20);
        cameraObject.AddComponent<Camera>().ClearFlags = CameraClearFlags.SolidColor;
        VMaterial[] materials = [new("Red") { Color = new(0.9f, 0.2f, 0.2f, 1) }, new("Green") { Color = new(0.2f, 0.8f, 0.3f, 1) }, new("Blue") { Color = new(0.2f, 0.4f, 0.9f, 1) }, new("Gold") { Color = new(0.9f, 0.8f, 0.2f, 1) }];
        var cubes = new Vireo.Scene.Transform[Meshes];
        for (int i = 0; i < Meshes; i++)
        {
            var go = new SceneObject("Cube" + i);
            // Twenty columns by ten rows: cube 0 sits at (-9.5, -5) and cube 199 at (9.5, 4),
            // since 199 % 20 is 19 and 199 / 20 is 9 in whole numbers.
            go.Transform.Position = new Vector3(-9.5f + (i % 20), -5 + (i / 20), 4);
            go.Transform.LocalScale = new Vector3(0.6f);
            go.AddComponent<MeshFilter>().SharedMesh = Vireo.Media.Mesh.GetPrimitive(PrimitiveType.Cube);
            go.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
            cubes[i] = go.Transform;
        }

        var sprite = DirectDrawComparison.TileSprite();
        sprite.PixelsPerUnit = 64;
        for (int i = 0; i < Sprites; i++)
        {
            var go = new SceneObject("Sprite" + i);
            // The grid is shifted by a quarter unit from the cubes'. With the camera at z -20, z 0
            // is nearer than the cubes' z 4.
            go.Transform.Position = new Vector3(-9.25f + (i % 20), -4.75f + (i / 20), 0);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
        }

        // The turn of 0.02 radians is built once and multiplied on each frame, so the angle
        // depends on how many frames have run and not on the frame number passed in; 300 frames
        // add up to 6 radians.
        var step = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.02f);
        return _ =>
        {
            for (int i = 0; i < cubes.Length; i++)
            {
                cubes[i].LocalRotation *= step;
            }
        };
    }

    private static Raylib_cs.Color Colour(Vireo.Core.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>
    /// The pixels are read as four bytes each, in RGBA order, and stay pinned only while Raylib
    /// copies them to the GPU. The image borrows the managed array, so it is not unloaded; the
    /// caller unloads the texture.
    /// </summary>
    private static unsafe Texture2D Upload(Texture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Rl.LoadTextureFromImage(image);
            Rl.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }
}
