/*
 * Runs damaged media files through the picture and clip decoders and judges how each one ends. Run
 * makes the seeds, starts a timer and calls Fuzz once per kind; Fuzz mutates, measures, decodes
 * and tallies, and its count of broken inputs decides the exit code. Decode gives a refusal back
 * as text but throws on a wrong result, and Fuzz counts that exception as a broken rule. The
 * timer's Watch runs on another thread and learns of the decode under way through _current, so
 * Fuzz must set that before a decode and clear it afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using Vireo.Audio;
using Vireo.Core;
using Vireo.Media;

namespace Hall.Bench.Media;

/// <summary>
/// Feeds each decoder (PNG, JPEG, WAV, Ogg Vorbis) mutated copies of small seeds and checks that
/// every input ends in a picture, a clip or one error line: no other exception, no allocation
/// past the decode limits, and streamed clips read to their end. The process itself not dying is
/// the rest of the proof. Inputs that break a rule are written to the output folder.
/// Usage: harness decoder-fuzz [inputs per decoder, default 100000] [seed] [png,jpeg,wav,ogg]
/// </summary>
public sealed class DecoderFuzzHarness : IHarness
{
    /// <summary>What one input may allocate beyond its decoded size: the decoder's tables and copies of the input.</summary>
    private const long Overhead = 32L << 20;

    /// <summary>An input still decoding after this long is taken as a hang: written out, and the run stops.</summary>
    private static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Null between inputs. Fuzz writes it and the timer's thread reads it, so it is volatile and
    /// replaced as one reference.
    /// </summary>
    private static volatile Watched? _current;

    public string Name => "decoder-fuzz";

    public string Compares => "100,000 mutated pictures and clips per decoder: each a result or one error line, never another exception or an allocation past the decode limits";

    /// <summary>
    /// Returns 0 when no input broke a rule, else 1. The temporary folder is not deleted, so the
    /// seeds and failures in it outlast the run.
    /// </summary>
    public int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20261230;
        // Names are matched exactly: "png, jpeg" would ask for " jpeg", which is no key of the
        // seeds and throws.
        var kinds = args.Length > 2 ? args[2].Split(',') : [MediaSamples.Png, MediaSamples.Jpeg, MediaSamples.Wav, MediaSamples.Ogg];
        string folder = Directory.CreateTempSubdirectory("hall-decoder-fuzz-").FullName;
        var seeds = MediaSamples.Seeds(folder);
        // The callback runs on a pool thread, so it still fires while this thread is stuck in a
        // decoder.
        using var watchdog = new Timer(_ => Watch(folder), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        int broken = 0;
        foreach (var kind in kinds)
        {
            broken += Fuzz(kind, seeds[kind], count, seed, folder);
        }

        Console.WriteLine(broken == 0
            ? $"decoder-fuzz: every input ended in a result or one error line (seeds and failures in {folder})"
            : $"decoder-fuzz: {broken} inputs broke a rule; they are in {folder}");
        return broken == 0 ? 0 : 1;
    }

    private static int Fuzz(string kind, List<(string Name, byte[] Bytes)> seeds, int count, int seed, string folder)
    {
        // Each kind starts again from the same random seed, so its inputs do not depend on which
        // other kinds run. The mutations share this one generator, so reaching input i again means
        // running the loop from 0.
        var random = new Random(seed);
        var mutator = new Mutator(random);
        using var memory = new PeakMemory();
        // The largest decoded size in bytes, at four bytes per pixel or per sample.
        long cap = kind is MediaSamples.Png or MediaSamples.Jpeg ? DecodeLimits.MaxPixels * 4 : DecodeLimits.MaxSamples * 4;
        int results = 0, errors = 0, broken = 0;
        long largestManaged = 0, largestPeak = 0;
        double slowest = 0;
        var reasons = new Dictionary<string, int>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            var (seedName, seedBytes) = seeds[i % seeds.Count];
            // The seed changes with each input, the way once per round of seeds. With 5 seeds,
            // inputs 0 to 4 get way 0, inputs 5 to 9 way 1, and input 25 is back at way 0.
            var input = mutator.Mutate(seedBytes, kind, (i / seeds.Count) % Mutator.Ways);
            _current = new Watched(kind, i, input, Stopwatch.GetTimestamp());
            memory.Reset();
            // This counter never goes down when garbage is collected, so it sums up short-lived
            // buffers too; the peak shows what was held at once.
            long managedBefore = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            string? problem = null;
            string? error;
            try
            {
                error = Decode(kind, input);
            }
            catch (Exception e)
            {
                error = null;
                problem = $"{e.GetType().Name} escaped: {e.Message}";
            }

            // Reached after an exception as well, so the watchdog does not time the checks and
            // file writes below.
            _current = null;
            slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            long managed = GC.GetAllocatedBytesForCurrentThread() - managedBefore;
            long peak = memory.Growth();
            largestManaged = Math.Max(largestManaged, managed);
            largestPeak = Math.Max(largestPeak, peak);
            // A 2,000-byte input may allocate the cap, 32 MiB and 32,000 bytes more; the resident
            // peak may reach twice the cap plus 32 MiB. An escaped exception keeps its own
            // message.
            if (problem == null && (managed > cap + Overhead + (16L * input.Length) || peak > (2 * cap) + Overhead))
            {
                problem = $"allocated {managed >> 20} MiB managed, grew {peak >> 20} MiB at its peak";
            }

            if (problem == null && error != null && (error.Length == 0 || error.Contains('\n', StringComparison.Ordinal)))
            {
                problem = $"the error is not one line: \"{error}\"";
            }

            if (problem != null)
            {
                // Only the first 20 failures of a kind are written and printed, but the count goes
                // on past them.
                if (broken++ < 20)
                {
                    string file = Path.Combine(folder, $"{kind}-{i}-from-{seedName}");
                    File.WriteAllBytes(file, input);
                    Console.WriteLine($"  {kind} input {i} (from {seedName}): {problem}; written to {file}");
                }
            }
            else if (error == null)
            {
                results++;
            }
            else
            {
                errors++;
                string reason = Reason(error);
                reasons[reason] = reasons.GetValueOrDefault(reason) + 1;
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"decoder-fuzz {kind}: {count} inputs from {seeds.Count} seeds in {clock.Elapsed.TotalSeconds:F1} s: {results} decoded, {errors} one-line errors, {broken} broken; largest allocation {largestManaged / 1048576.0:F1} MiB managed, peak growth {largestPeak / 1048576.0:F1} MiB (limit {cap >> 20} MiB); slowest input {slowest:F1} ms"));
        foreach (var (reason, times) in reasons.OrderByDescending(r => r.Value).Take(8))
        {
            Console.WriteLine($"    {times,7} x {reason}");
        }

        return broken;
    }

    /// <summary>
    /// Ticks come a second apart, so a hang is noticed within about a second of the limit. A stuck
    /// decode cannot be cancelled from here, so the whole process ends.
    /// </summary>
    private static void Watch(string folder)
    {
        if (_current is { } watched && Stopwatch.GetElapsedTime(watched.Started) > HangAfter)
        {
            string file = Path.Combine(folder, $"{watched.Kind}-{watched.Index}-hangs");
            File.WriteAllBytes(file, watched.Input);
            Console.WriteLine($"decoder-fuzz {watched.Kind}: input {watched.Index} still decodes after {HangAfter.TotalSeconds} s; written to {file}");
            Environment.Exit(1);
        }
    }

    /// <summary>
    /// Immutable, so one write to _current hands over all four values together and Watch cannot mix
    /// two inputs.
    /// </summary>
    private sealed record Watched(string Kind, int Index, byte[] Input, long Started);

    /// <summary>Decodes one input the way the engine does; null when it made a picture or a clip, else its error line.</summary>
    private static string? Decode(string kind, byte[] input)
    {
        if (kind is MediaSamples.Png or MediaSamples.Jpeg)
        {
            if (!new PictureDecoder().TryDecode(input, out int width, out int height, out var rgba, out var error))
            {
                return error;
            }

            // The decoder reported success here, so a bad size or buffer length is thrown, not
            // returned, and Fuzz counts it as broken.
            if (width <= 0 || height <= 0 || (long)width * height > DecodeLimits.MaxPixels || rgba.Length != width * height * 4)
            {
                throw new InvalidOperationException($"a {width}x{height} picture of {rgba.Length} bytes");
            }

            return null;
        }

        // InvalidDataException is the one exception taken as a proper refusal, also when it comes
        // from reading the stream; others pass on to Fuzz as broken.
        try
        {
            using var data = new ClipDecoder().Decode(input, kind == MediaSamples.Wav ? AudioClip.WavExtension : AudioClip.OggExtension);
            if (data.Frames <= 0 || data.Channels <= 0 || data.Frequency <= 0 || (long)data.Frames * data.Channels > DecodeLimits.MaxSamples)
            {
                return "the clip holds no samples";
            }

            // The length in seconds picks the mode: 16,000 frames at 8,000 Hz are 2 s. The check
            // above keeps the divisor over zero.
            data.KeepFor((double)data.Frames / data.Frequency > AudioClip.StreamedAbove);
            return data.IsStreamed ? Stream(data) : null;
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
    }

    /// <summary>Plays a streamed clip through to its end the way the device reads it.</summary>
    private static string? Stream(AudioClipData data)
    {
        using var stream = data.OpenStream() ?? throw new InvalidOperationException("a streamed clip gave no stream");
        var buffer = new float[4096 * stream.Channels];
        long frames = 0;
        for (int read; (read = stream.Read(buffer)) > 0;)
        {
            frames += read;
            // Allows 1,048,576 frames beyond the stated length, then throws, so a stream that
            // never ends is reported as broken.
            if (frames > (long)data.Frames + (1 << 20))
            {
                throw new InvalidOperationException($"the stream ran {frames} frames past a clip of {data.Frames}");
            }
        }

        return stream.Error;
    }

    /// <summary>The error without its numbers, so like errors count together.</summary>
    private static string Reason(string error)
    {
        // Each digit becomes one '#', so "size 12" and "size 47" count together, but "size 123"
        // counts apart.
        var text = new string([.. error.Select(c => char.IsDigit(c) ? '#' : c)]);
        return text.Length > 90 ? text[..90] : text;
    }
}
