using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Vireo.Audio;
using Vireo.Media;
using Rl = Raylib_cs.Raylib;

namespace Hall.Bench.Media;

/// <summary>
/// Decodes the sample content's pictures and clips, and larger ones like a game's, with the
/// engine's managed decoders and with the window library's native decoders that did the work
/// before (its image loader converted to RGBA, its wave loader), and prints the time ratio per
/// file and for the whole set. Decoding happens when content loads, never per frame.
/// Usage: harness media-decode
/// </summary>
public sealed unsafe class MediaDecodeHarness : IHarness
{
    private const int Rounds = 5;

    public string Name => "media-decode";

    public string Compares => "decoding the sample content's pictures and clips with the managed decoders against the window library's native decoders (time ratio, goal <= 2)";

    public int Run(string[] args)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        string folder = Directory.CreateTempSubdirectory("hall-bench-media-").FullName;
        try
        {
            var files = MediaSamples.LoadSet(folder);
            double managedTotal = 0, nativeTotal = 0;
            var pictures = new PictureDecoder();
            var clips = new ClipDecoder();
            foreach (var (name, kind, bytes) in files)
            {
                Action managed = kind is MediaSamples.Png or MediaSamples.Jpeg
                    ? () => DecodePicture(pictures, bytes)
                    : () => clips.Decode(bytes, kind == MediaSamples.Wav ? AudioClip.WavExtension : AudioClip.OggExtension).Dispose();
                Func<bool> native = kind is MediaSamples.Png or MediaSamples.Jpeg ? () => NativePicture(bytes, kind) : () => NativeClip(bytes, kind);
                double managedTime = Time(managed);
                if (!native())
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"media-decode {name}: {bytes.Length} bytes, managed {managedTime * 1000:F3} ms; the native decoders of before read no such file"));
                    continue;
                }

                double nativeTime = Time(() => native());
                managedTotal += managedTime;
                nativeTotal += nativeTime;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"media-decode {name}: {bytes.Length} bytes, managed {managedTime * 1000:F3} ms, native {nativeTime * 1000:F3} ms, ratio {managedTime / nativeTime:F2}"));
            }

            double ratio = managedTotal / nativeTotal;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"media-decode: the set that both read, once each: managed {managedTotal * 1000:F2} ms, native {nativeTotal * 1000:F2} ms, ratio {ratio:F2} (goal <= 2)"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void DecodePicture(PictureDecoder decoder, byte[] bytes)
    {
        if (!decoder.TryDecode(bytes, out _, out _, out _, out var error))
        {
            throw new InvalidOperationException(error);
        }
    }

    /// <summary>What the window library's image loader did for a texture: decode, convert to 8-bit RGBA, copy out.</summary>
    private static bool NativePicture(byte[] bytes, string kind)
    {
        var image = Rl.LoadImageFromMemory(kind == MediaSamples.Png ? ".png" : ".jpg", bytes);
        if (image.Data == null)
        {
            return false;
        }

        Rl.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        var rgba = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
        Rl.UnloadImage(image);
        return true;
    }

    /// <summary>The window library's wave loader over the whole clip, as it decoded clips held in memory.</summary>
    private static bool NativeClip(byte[] bytes, string kind)
    {
        var wave = Rl.LoadWaveFromMemory(kind == MediaSamples.Wav ? ".wav" : ".ogg", bytes);
        bool ok = Rl.IsWaveValid(wave);
        Rl.UnloadWave(wave);
        return ok;
    }

    /// <summary>Seconds one call takes: the best of a few rounds of enough calls to last about 100 ms.</summary>
    private static double Time(Action action)
    {
        action();
        var clock = Stopwatch.StartNew();
        int calls = 0;
        while (clock.ElapsedMilliseconds < 100)
        {
            action();
            calls++;
        }

        double best = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            clock.Restart();
            for (int i = 0; i < calls; i++)
            {
                action();
            }

            best = Math.Min(best, clock.Elapsed.TotalSeconds / calls);
        }

        return best;
    }
}
