/*
 * Puts clip files into a temporary install folder, loads them by name without extension through
 * BuiltInResources.Load, and compares the format, samples or logged error lines with a known
 * answer. The good bytes come from Wav in the base class or from a sox process; SoxRead runs sox
 * again on the same file to get reference samples. Broken Ogg files start as good ones: PageLength
 * finds the page, bytes are overwritten, and Checksummed makes the page valid again so that the
 * decoder gets past the checksum to the damage. The tests need sox on the path.
 */
using System.Diagnostics;
using Vireo.Audio;
using Vireo.Resources;

namespace Vireo.Tests.Audio;

/// <summary>Clips decoded from real files: WAV written here and by sox, Ogg Vorbis made by sox, and sox's own reading of them as the reference.</summary>
public sealed class AudioDecodingTests : AudioTest
{
    [Theory]
    [InlineData(8000, 8, 1)]
    [InlineData(22050, 8, 2)]
    [InlineData(44100, 16, 1)]
    [InlineData(48000, 16, 2)]
    public void WavClipsDecodeToTheirFormatAndSamples(int rate, int bits, int channels)
    {
        // A quarter of a second stays below the length at which clips are streamed, so GetData can
        // read it. The division is whole: 22050 gives 5512 frames.
        int frames = rate / 4;
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            // Each channel a ramp of its own, so swapped channels or frames show.
            int frame = i / channels;
            // The ramp climbs from -1 to 0.99 over 200 frames. Frame 50 is -0.5 before scaling, so
            // the first channel holds -0.45 and the second 0.25.
            samples[i] = (((frame % 200) / 100f) - 1f) * ((i % channels) == 0 ? 0.9f : -0.5f);
        }

        WriteResource("Clips/ramp.wav", Wav(rate, bits, channels, samples));
        var clip = BuiltInResources.Load<AudioClip>("Clips/ramp");

        Assert.NotNull(clip);
        // Raylib widens 8-bit samples to 16 bits.
        Assert.Equal((rate, 16, channels, frames, false), (clip.Frequency, clip.BitsPerSample, clip.Channels, clip.Samples, clip.IsStreamed));
        Assert.Equal((double)frames / rate, clip.Length, 5);
        var read = new float[samples.Length];
        Assert.True(clip.GetData(read, 0));
        // Wav rounds to the nearest step, which costs up to half a step of 1/127 or 1/32767. The
        // tolerance of one and a half steps leaves one more for the scale used in reading.
        float step = bits == 8 ? 1.5f / 127 : 1.5f / 32767;
        for (int i = 0; i < samples.Length; i++)
        {
            Assert.True(Math.Abs(read[i] - samples[i]) <= step, $"sample {i}: {read[i]} for {samples[i]}");
        }

        var tail = new float[channels * 10];
        // The offset counts frames, not floats. Ten frames from frames - 10 end exactly at the
        // clip's end; from frames - 9 they would run one frame past it, and the read is refused
        // without an error line.
        Assert.True(clip.GetData(tail, frames - 10));
        Assert.False(clip.GetData(tail, frames - 9));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each row is a label for the failure message and the sox options that set the output format.
    /// </summary>
    public static TheoryData<string, string[]> SoxWavs => new()
    {
        { "8-bit unsigned mono", ["-r", "8000", "-c", "1", "-b", "8", "-e", "unsigned-integer"] },
        { "16-bit stereo", ["-r", "44100", "-c", "2", "-b", "16", "-e", "signed-integer"] },
        { "24-bit stereo, extensible header", ["-r", "48000", "-c", "2", "-b", "24", "-e", "signed-integer"] },
        { "32-bit mono", ["-r", "22050", "-c", "1", "-b", "32", "-e", "signed-integer"] },
        { "32-bit float, four channels", ["-r", "16000", "-c", "4", "-b", "32", "-e", "floating-point"] },
        { "64-bit float mono", ["-r", "11025", "-c", "1", "-b", "64", "-e", "floating-point"] },
    };

    [Theory]
    [MemberData(nameof(SoxWavs))]
    public void WavClipsDecodeToSoxsOwnReadingOfThem(string name, string[] format)
    {
        var file = Path.Combine(Install.ResourcesDir, "sox.wav");
        // The options stand before the output file, so sox applies them to that file. The tones
        // differ in pitch, so channels in the wrong order would not match the reference.
        RunSox(["-n", .. format, file, "synth", "0.3", "sine", "440", "sine", "660", "sine", "1000", "sine", "97", "vol", "0.8"]);

        var clip = BuiltInResources.Load<AudioClip>("sox");

        // The condition is checked with a message of its own, so a failure shows the row's label
        // and the error lines that the load logged.
        Assert.True(clip != null, name + ": " + string.Join("\n", Errors));
        // A 16-bit step is about 3e-5, so 1e-6 also fails a decoder that narrows the 24-bit,
        // 32-bit or float rows to 16 bits.
        AssertSamplesEqualSox(file, clip, 1e-6f);
    }

    [Theory]
    [InlineData("Common/Audio/Ef_Btn_Click.wav")]
    [InlineData("Fixed/Audio/Mu_Update.wav")]
    public void TheHallsOwnClipsDecodeToSoxsReading(string relative)
    {
        // The clip is copied into the install folder under a fixed name, and the returned path
        // lets sox read the very bytes that the engine loads.
        var file = WriteResource("own.wav", File.ReadAllBytes(Path.Combine(RepositoryRoot(), "content", "builtin", relative)));

        var clip = BuiltInResources.Load<AudioClip>("own")!;

        AssertSamplesEqualSox(file, clip, 1e-6f);
    }

    [Theory]
    [InlineData(22050, 1, 1.0)]
    [InlineData(44100, 2, 0.5)]
    public void OggClipsDecodeToSoxsReadingOfThem(int rate, int channels, double seconds)
    {
        var file = Path.Combine(Install.ResourcesDir, "tone.ogg");
        RunSox(["-n", "-r", Text(rate), "-c", Text(channels), file, "synth", Text(seconds), "sine", "440", "sine", "1200", "vol", "0.5"]);

        var clip = BuiltInResources.Load<AudioClip>("tone")!;

        // sox reads Vorbis through 16-bit samples: within rounding of those.
        AssertSamplesEqualSox(file, clip, 1.5f / 32768);
    }

    [Theory]
    [InlineData("ogg")]
    [InlineData("wav")]
    public void AStreamedClipStreamsSoxsSamplesAndStartsAgainWhenRewound(string kind)
    {
        var file = Path.Combine(Install.ResourcesDir, "long." + kind);
        // 10.5 seconds is over the ten-second limit, so the clip is streamed. It makes 84000
        // stereo frames, or 168000 floats. Only the WAV row names a bit depth.
        RunSox(["-n", "-r", "8000", "-c", "2", .. kind == "wav" ? new[] { "-b", "16" } : [], file, "synth", "10.5", "sine", "300", "sine", "500", "vol", "0.6"]);
        var expected = SoxRead(file);
        var clip = BuiltInResources.Load<AudioClip>("long")!;
        Assert.True(clip.IsStreamed);

        using var stream = clip.Data!.OpenStream()!;
        var read = new float[expected.Length];
        int frames = 0;
        // Room for 500 stereo frames, since Read fills floats but returns a count of frames.
        var piece = new float[1000];
        // Read returns 0 at the end. Both the length copied and the place in the result are
        // doubled, because a frame is two floats.
        for (int got; (got = stream.Read(piece)) > 0; frames += got)
        {
            piece.AsSpan(0, got * 2).CopyTo(read.AsSpan(frames * 2));
        }

        Assert.Equal(clip.Samples, frames);
        // Equal lengths must be proved before the comparison below, because Zip stops at the
        // shorter sequence and read starts out filled with zeros.
        Assert.Equal(expected.Length, frames * 2);
        float tolerance = kind == "ogg" ? 1.5f / 32768 : 1e-6f;
        Assert.True(expected.Zip(read).All(p => Math.Abs(p.First - p.Second) <= tolerance), "the streamed samples differ from sox's");
        // Rewinding comes after the stream has run to its end. The next read must fill the whole
        // piece and repeat the first 1000 floats exactly.
        stream.Rewind();
        Assert.Equal(500, stream.Read(piece));
        Assert.Equal(read[..1000], piece);
        Assert.Null(stream.Error);
    }

    [Fact]
    public void AnOggClipWhoseLastPageClaimsMoreSamplesThanTheLimitIsRefusedWithOneLine()
    {
        var good = SoxBytes(22050, 2, 0.5);
        int last = 0;
        // Steps from page to page by their computed lengths, so last ends as the start of the
        // final page.
        for (int at = 0; at < good.Length; at += PageLength(good, at))
        {
            last = at;
        }

        // The granule position says how many frames the stream holds by its last page.
        var lying = (byte[])good.Clone();
        // The position is an eight-byte number six bytes into the page header. 1L << 40 frames is
        // far more than the half second that the file really holds.
        BitConverter.GetBytes(1L << 40).CopyTo(lying, last + 6);
        // Without a new checksum the page would be refused as damaged, and the claimed length
        // would never be looked at.
        WriteResource("lying.ogg", Checksummed(lying, last));

        Assert.Null(BuiltInResources.Load<AudioClip>("lying"));
        // The message counts samples over both channels, so the claimed frames are doubled.
        Assert.EndsWith($"lying.ogg: the clip has {(1L << 40) * 2} samples, more than the {Vireo.Core.DecodeLimits.MaxSamples} this engine decodes", Assert.Single(Errors));
    }

    [Fact]
    public void AnOggClipWhoseCodebookClaimsMillionsOfEntriesIsRefusedBeforeTheDecoderBuildsIt()
    {
        var good = SoxBytes(22050, 1, 0.5);
        // Byte 5 followed by the name marks the setup packet. The nearest "OggS" before it starts
        // the page whose checksum must be renewed.
        int setup = good.AsSpan().IndexOf("\u0005vorbis"u8);
        int page = good.AsSpan(0, setup).LastIndexOf("OggS"u8);

        // The first codebook's 24-bit entry count follows the packet's type, name, book count, sync and dimensions.
        var lying = (byte[])good.Clone();
        // Seven bytes of type and name, one of book count, three of sync and two of dimensions
        // make 13. Three bytes of 0xFF then claim 16,777,215 entries.
        lying.AsSpan(setup + 13, 3).Fill(0xFF);
        WriteResource("books.ogg", Checksummed(lying, page));

        // The count covers managed memory allocated by this thread, and the load below runs on it.
        // One byte for each claimed entry would already exceed the 4,000,000 allowed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(BuiltInResources.Load<AudioClip>("books"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.EndsWith("books.ogg: not an Ogg Vorbis clip: the Vorbis setup header's codebooks are larger than this engine decodes", Assert.Single(Errors));
        Assert.True(allocated < 4_000_000, $"{allocated} bytes allocated to refuse it");
    }

    /// <summary>
    /// Finds the sample that is furthest off and checks only that one, so a failure reports the
    /// largest difference rather than the first. The clip must hold at least one sample and must
    /// not be streamed, as GetData refuses streamed clips.
    /// </summary>
    private static void AssertSamplesEqualSox(string file, AudioClip clip, float tolerance)
    {
        var expected = SoxRead(file);
        Assert.Equal(expected.Length, clip.Samples * clip.Channels);
        var read = new float[expected.Length];
        Assert.True(clip.GetData(read, 0));
        int worst = 0;
        for (int i = 1; i < read.Length; i++)
        {
            // The strict comparison keeps the earlier sample when two are equally far off.
            worst = Math.Abs(read[i] - expected[i]) > Math.Abs(read[worst] - expected[worst]) ? i : worst;
        }

        Assert.True(Math.Abs(read[worst] - expected[worst]) <= tolerance, $"sample {worst}: {read[worst]} where sox reads {expected[worst]}");
    }

    /// <summary>The file's samples as sox reads them: interleaved 32-bit floats.</summary>
    private static float[] SoxRead(string file)
    {
        // The final "-" sends raw floats to standard output, without a header to skip.
        var info = new ProcessStartInfo("sox", [file, "-t", "f32", "-"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var sox = Process.Start(info)!;
        using var output = new MemoryStream();
        // Standard error is read in the background while standard output is copied. Were the two
        // read one after the other, sox could fill the waiting pipe and both processes would hang.
        var error = sox.StandardError.ReadToEndAsync();
        // The base stream gives the bytes as they are; the reader around it would decode them as
        // text.
        sox.StandardOutput.BaseStream.CopyTo(output);
        sox.WaitForExit();
        Assert.True(sox.ExitCode == 0, "sox failed: " + error.Result);
        var bytes = output.ToArray();
        var samples = new float[bytes.Length / 4];
        // Reinterprets each four bytes as one float in the machine's byte order. The whole
        // division above leaves out an incomplete float at the end.
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        return samples;
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Hall.sln, so the tests do
    /// not depend on the working directory. Past the topmost folder dir is null, and the method
    /// throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hall.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }

    /// <summary>
    /// The invariant culture keeps 0.5 from becoming "0,5" on a machine with a decimal comma. Whole
    /// numbers come out without a point, so 22050 stays "22050".
    /// </summary>
    private static string Text(double value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(22050, 1, 1.0)]
    [InlineData(44100, 2, 0.5)]
    public void OggClipsDecodeToTheirFormatAndLength(int rate, int channels, double seconds)
    {
        Sox(Path.Combine(Install.ResourcesDir, "tone.ogg"), rate, channels, seconds);
        var clip = BuiltInResources.Load<AudioClip>("tone");

        Assert.NotNull(clip);
        // Vorbis codes whole blocks, so an exact count, such as 22050 frames for half a second at
        // 44100, shows that the padding after the tone is not counted.
        Assert.Equal((rate, channels, (int)(rate * seconds)), (clip.Frequency, clip.Channels, clip.Samples));
        var read = new float[clip.Samples * channels];
        Assert.True(clip.GetData(read, 0));

        // sox writes the tone at 0.5 of full scale; lossy coding moves the peak a little.
        Assert.InRange(read.Max(), 0.45f, 0.55f);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("ogg", 12.0, true)]
    [InlineData("wav", 10.5, true)]
    [InlineData("wav", 10.0, false)]
    public void ClipsOverTenSecondsAreStreamed(string kind, double seconds, bool streamed)
    {
        // The WAV rows mark the border: 80000 frames at 8000 a second are exactly ten seconds and
        // stay in memory, while 84000 are streamed.
        if (kind == "ogg")
        {
            Sox(Path.Combine(Install.ResourcesDir, "long.ogg"), 8000, 1, seconds);
        }
        else
        {
            WriteResource("long.wav", Wav(8000, 8, 1, new float[(int)(8000 * seconds)]));
        }

        var clip = BuiltInResources.Load<AudioClip>("long")!;

        Assert.Equal(streamed, clip.IsStreamed);
        Assert.Equal(seconds, clip.Length, 4);
        // GetData refuses a streamed clip, so its result is the opposite of IsStreamed.
        Assert.Equal(!streamed, clip.GetData(new float[8], 0));

        // Silent playing needs only the length.
        var source = NewSource();
        source.Clip = clip;
        source.Play();
        // Eight steps of 1.25 seconds make ten. The ten-second clip has ended by then, while the
        // 10.5 and 12 second clips still play.
        Step(8, 1.25f);
        Assert.Equal(seconds > 10, source.IsPlaying);
    }

    /// <summary>
    /// Each row holds the file kind, the damage that the test's switch knows by name, and a part of
    /// the error line it must cause.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "wav", "", "the file is empty" },
        { "wav", "random", "no data chunk" },
        { "wav", "header only", "not a WAV clip this engine decodes" },
        { "wav", "no data chunk", "no data chunk" },
        { "wav", "not RIFF", "no data chunk" },
        { "ogg", "", "the file is empty" },
        { "ogg", "random", "no Ogg page at byte 0" },
        { "ogg", "cut in a page", "is cut short" },
        { "ogg", "one byte changed", "fails its checksum" },
        { "ogg", "a wav file", "no Ogg page at byte 0" },
        { "ogg", "no channels, checksums intact", "the Vorbis identification header is damaged" },
        { "ogg", "a comment past its packet, checksums intact", "the Vorbis comment header runs past its packet" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void AClipThatDoesNotDecodeGivesOneErrorLineAndNothing(string kind, string damage, string problem)
    {
        var good = kind == "ogg" ? SoxBytes(22050, 1, 0.5) : Wav(8000, 16, 1, new float[800]);
        // Wav's header is 44 bytes: the first 36 end after the format fields, and the last 8 are
        // the data chunk's name and size. In the first Ogg page, offset 11 follows type, name and
        // version and is the channel count. In the second, offset 7 is the length of the first
        // comment text, set here to 2,147,483,632. The last arm puts a WAV file under an .ogg
        // name.
        byte[] bytes = damage switch
        {
            "" => [],
            "random" => RandomBytes(2000, 7),
            "header only" => good[..44],
            "no data chunk" => good[..36],
            "not RIFF" => [.. "RIFX"u8, .. good[4..]],
            "cut in a page" => good[..(good.Length - 100)],
            "one byte changed" => Flip(good, good.Length / 2),
            "no channels, checksums intact" => PatchHeader(good, page: 0, at: 11, [0]),
            "a comment past its packet, checksums intact" => PatchHeader(good, page: 1, at: 7, [0xF0, 0xFF, 0xFF, 0x7F]),
            _ => Wav(8000, 16, 1, new float[800]),
        };
        WriteResource("bad." + kind, bytes);

        Assert.Null(BuiltInResources.Load<AudioClip>("bad"));
        // Besides being the only line, the error must name the method that was called, the file,
        // and the problem.
        var error = Assert.Single(Errors);
        Assert.StartsWith("BuiltInResources.Load : ", error);
        Assert.Contains("bad." + kind + ": ", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void AWavFileCutShortKeepsTheSamplesItHolds()
    {
        var samples = Enumerable.Range(0, 1000).Select(i => (i % 100) / 200f).ToArray();
        var whole = Wav(8000, 16, 1, samples);

        // Cut in the middle of a sample: only whole samples count.
        WriteResource("cut.wav", whole[..(44 + 601)]);
        var clip = BuiltInResources.Load<AudioClip>("cut")!;

        // The header still promises 2000 bytes of data, but 601 are left: 300 two-byte samples and
        // one odd byte, which is dropped.
        Assert.Equal(300, clip.Samples);
        var read = new float[300];
        Assert.True(clip.GetData(read, 0));
        // Sample 299 is 99 / 200, or 0.495. Checking the last sample kept shows that the cut did
        // not spoil the end.
        Assert.Equal(samples[299], read[299], 3);
    }

    [Theory]
    [InlineData("wav")]
    [InlineData("ogg")]
    public void FuzzedClipsDecodeOrFailWithOneErrorLineWithoutACrash(string kind)
    {
        var good = kind == "ogg" ? SoxBytes(22050, 2, 0.5) : Wav(22050, 16, 2, Enumerable.Range(0, 4000).Select(i => MathF.Sin(i / 10f) * 0.5f).ToArray());
        // The fixed seed repeats the same random choices from run to run, so a failing round can
        // be found again.
        var random = new Random(20261226);
        int failed = 0;
        for (int round = 0; round < 300; round++)
        {
            var bytes = (byte[])good.Clone();
            // The rounds take turns, 100 of each kind: 1 to 15 bytes changed anywhere, a cut at a
            // random length, or about one in six of the first 64 bytes changed, where the headers
            // lie.
            switch (round % 3)
            {
                case 0:
                    for (int i = random.Next(1, 16); i > 0; i--)
                    {
                        bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    }

                    break;
                case 1:
                    // The length can be 0, which gives an empty file, but never the full length,
                    // so this kind always loses something.
                    bytes = bytes[..random.Next(bytes.Length)];
                    break;
                default:
                    for (int i = 0; i < Math.Min(64, bytes.Length); i++)
                    {
                        if (random.Next(6) == 0)
                        {
                            bytes[i] = (byte)random.Next(256);
                        }
                    }

                    break;
            }

            string name = $"fuzz{round}";
            WriteResource($"{name}.{kind}", bytes);
            // Errors grows over all the rounds, so a round is judged by the difference in count.
            int errorsBefore = Errors.Count;
            var clip = BuiltInResources.Load<AudioClip>(name);
            int newErrors = Errors.Count - errorsBefore;
            if (clip == null)
            {
                failed++;
                Assert.Equal(1, newErrors);
            }
            else
            {
                Assert.Equal(0, newErrors);
                Assert.True(clip.Length > 0);
            }
        }

        // Fewer than 50 failures in 300 rounds would mean that the damage hardly reaches the
        // decoder's checks.
        Assert.InRange(failed, 50, 300);
    }

    [Fact]
    public void WithoutADecoderAClipFailsWithOneErrorLine()
    {
        // The decoder is static and shared with other tests, so the finally block puts it back
        // even when an assertion fails.
        var decoder = AudioSystem.Decoder;
        AudioSystem.Decoder = null;
        try
        {
            WriteResource("Clips/plain.wav", Wav(8000, 16, 1, new float[80]));
            Assert.Null(BuiltInResources.Load<AudioClip>("Clips/plain"));
            Assert.Contains("no audio decoder is installed", Assert.Single(Errors));
        }
        finally
        {
            AudioSystem.Decoder = decoder;
        }
    }

    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Changes bytes of the packet that starts Ogg page <paramref name="page"/> and gives the page
    /// its right checksum again, as a damaged encoder (not a damaged download) would write it.
    /// </summary>
    private static byte[] PatchHeader(byte[] ogg, int page, int at, byte[] bytes)
    {
        // Works on a copy, so the caller's good bytes stay usable.
        var copy = (byte[])ogg.Clone();
        int offset = 0;
        for (int i = 0; i < page; i++)
        {
            offset += PageLength(copy, offset);
        }

        // The packet begins after the 27 fixed header bytes and one length byte for each segment.
        // With one segment, offset 11 in the packet is byte 39 of the page.
        bytes.CopyTo(copy, offset + 27 + copy[offset + 26] + at);
        return Checksummed(copy, offset);
    }

    /// <summary>The page at <paramref name="offset"/> given its right checksum again, in place.</summary>
    private static byte[] Checksummed(byte[] copy, int offset)
    {
        int length = PageLength(copy, offset);
        // The checksum covers the whole page with its own four bytes taken as zero, so they are
        // cleared before the sum.
        copy.AsSpan(offset + 22, 4).Clear();
        uint crc = 0;
        for (int i = 0; i < length; i++)
        {
            // Ogg's CRC-32 takes the highest bit first, starts at 0 and is not inverted at the
            // end. The CRC-32 used by zip differs in these points and would give a value that the
            // decoder refuses.
            crc ^= (uint)copy[offset + i] << 24;
            for (int bit = 0; bit < 8; bit++)
            {
                crc = (crc & 0x80000000u) != 0 ? (crc << 1) ^ 0x04C11DB7u : crc << 1;
            }
        }

        BitConverter.GetBytes(crc).CopyTo(copy, offset + 22);
        return copy;
    }

    /// <summary>
    /// Adds the 27 fixed bytes, the segment table and the body. Byte 26 holds the number of
    /// segments, and the table gives their lengths: segments of 255 and 10 bytes make 27 + 2 + 265
    /// = 294. The offset must be the start of a page.
    /// </summary>
    private static int PageLength(byte[] ogg, int offset)
    {
        int segments = ogg[offset + 26];
        int body = 0;
        for (int i = 0; i < segments; i++)
        {
            body += ogg[offset + 27 + i];
        }

        return 27 + segments + body;
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a value other than zero changes the byte whatever it held.
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// The fixture goes to the install's root under a name made from its settings. Tests then write
    /// the altered bytes as a resource of their own.
    /// </summary>
    private byte[] SoxBytes(int rate, int channels, double seconds)
    {
        var file = Path.Combine(Install.Root, $"fixture-{rate}-{channels}-{seconds}.ogg");
        Sox(file, rate, channels, seconds);
        return File.ReadAllBytes(file);
    }

    /// <summary>A 440 Hz sine at half of full scale, as Ogg Vorbis made by sox.</summary>
    private static void Sox(string file, int rate, int channels, double seconds) =>
        RunSox(["-n", "-r", Text(rate), "-c", Text(channels), file, "synth", Text(seconds), "sine", "440", "vol", "0.5"]);

    private static void RunSox(string[] arguments)
    {
        // Passing the arguments as a list spares quoting, so paths with spaces work.
        var info = new ProcessStartInfo("sox", arguments)
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var sox = Process.Start(info)!;
        // Reading to the end before waiting keeps sox from blocking on a full error pipe.
        string error = sox.StandardError.ReadToEnd();
        sox.WaitForExit();
        Assert.True(sox.ExitCode == 0, "sox failed (is it installed?): " + error);
    }
}
