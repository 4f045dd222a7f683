using System.Diagnostics;
using System.Numerics;

using Raylib_cs;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Platform;
using Rl = Raylib_cs.Raylib;

namespace Hall.Bench.Drawing;

/// <summary>
/// Times engine frames against the same textured quads and glyphs drawn by direct Raylib calls in
/// the same window, best of several interleaved rounds each with each round's ratio, and the most
/// bytes one round of engine frames allocates. The direct side replays the engine's last draw list, so both draw the same scene.
/// </summary>
internal static class DirectDrawComparison
{
    /// <summary>The engine's and the direct frame's best time in milliseconds, each round's ratio of the two, the bytes the engine allocated per frame, and the quads drawn.</summary>
    public static (double EngineMs, double DirectMs, List<double> Ratios, double BytesPerFrame, int Quads) Measure(Engine engine, int frames, int rounds, Action<int> engineFrame, int firstFrame)
    {
        var (sources, destinations, colours, textureOf, textures) = Primitives(engine.DrawList);
        var direct = textures.Select(UploadCopy).ToArray();
        double engineBest = double.MaxValue, directBest = double.MaxValue;
        var ratios = new List<double>(rounds);
        long allocated = 0;
        var watch = new Stopwatch();
        int frame = firstFrame;
        for (int round = 0; round < rounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            for (int f = 0; f < frames; f++)
            {
                engineFrame(frame++);
            }

            double engineMs = watch.Elapsed.TotalMilliseconds / frames;
            engineBest = Math.Min(engineBest, engineMs);
            allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);

            watch.Restart();
            for (int f = 0; f < frames; f++)
            {
                Rl.BeginDrawing();
                Rl.ClearBackground(new Raylib_cs.Color(16, 24, 40, 255));
                for (int i = 0; i < sources.Length; i++)
                {
                    Rl.DrawTexturePro(direct[textureOf[i]], sources[i], destinations[i], Vector2.Zero, 0, colours[i]);
                }

                Rl.EndDrawing();
            }

            double directMs = watch.Elapsed.TotalMilliseconds / frames;
            directBest = Math.Min(directBest, directMs);
            ratios.Add(engineMs / directMs);
        }

        foreach (var gpu in direct)
        {
            Rl.UnloadTexture(gpu);
        }

        return (engineBest, directBest, ratios, allocated / (double)frames, sources.Length);
    }

    /// <summary>
    /// The same comparison with the window shrunk to 64 × 36, so the scalers lay the same graphics
    /// out at a few pixels each: what is left is each side's CPU work (layout, draw list, submitting
    /// the quads, the swap), which the software rasteriser of a virtual display otherwise hides.
    /// </summary>
    public static (double EngineMs, double DirectMs, List<double> Ratios, double BytesPerFrame, int Quads) MeasureCpuSide(Engine engine, int frames, int rounds, Action<int> engineFrame, int firstFrame)
    {
        int width = Rl.GetScreenWidth(), height = Rl.GetScreenHeight();
        Rl.SetWindowSize(64, 36);
        try
        {
            // A few frames for the resize to reach the scalers and the layout to settle.
            for (int i = 0; i < 10; i++)
            {
                engineFrame(firstFrame++);
            }

            return Measure(engine, frames, rounds, engineFrame, firstFrame);
        }
        finally
        {
            Rl.SetWindowSize(width, height);
        }
    }

    /// <summary>A 32 × 32 gradient tile as a sprite.</summary>
    public static Sprite TileSprite()
    {
        var texture = new Texture("Tile", 32, 32);
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                // The largest coordinate, 31, gives 248, so the casts to byte do not overflow.
                texture.SetPixel(x, y, Vireo.Core.Color.FromBytes((byte)(x * 8), (byte)(y * 8), 200));
            }
        }

        return Sprite.FromTexture(texture);
    }

    /// <summary>
    /// Turns the draw list into parallel arrays in draw order, where entry i of each describes the
    /// same quad. Textures are listed once: quads using A, B, A give the indexes 0, 1, 0. The
    /// linear searches run before any timing starts.
    /// </summary>
    private static (Rectangle[] Sources, Rectangle[] Destinations, Raylib_cs.Color[] Colours, int[] TextureOf, List<Texture> Textures) Primitives(DrawList list)
    {
        var textures = new List<Texture>();
        var textureOf = new int[list.Count];
        var sources = new Rectangle[list.Count];
        var destinations = new Rectangle[list.Count];
        var colours = new Raylib_cs.Color[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            sources[i] = new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height);
            destinations[i] = new Rectangle(c.Destination.X, c.Destination.Y, c.Destination.Width, c.Destination.Height);
            var (r, g, b, a) = c.Color.ToBytes();
            colours[i] = new Raylib_cs.Color(r, g, b, a);
            if (!textures.Contains(c.Texture!))
            {
                textures.Add(c.Texture!);
            }

            textureOf[i] = textures.IndexOf(c.Texture!);
        }

        return (sources, destinations, colours, textureOf, textures);
    }

    private static unsafe Texture2D UploadCopy(Texture texture)
    {
        // The pixels need to stay pinned only until LoadTextureFromImage returns, as it uploads
        // them to the GPU. The image borrows managed memory, so it must not be passed to Raylib's
        // UnloadImage.
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Rl.LoadTextureFromImage(image);
            Rl.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }
}
