/*
 * Opens a bundle of five stored text entries, lets a python3 process cut, overwrite or extend the
 * file, and then loads all the entries through the bundle that is still open. The order matters:
 * the bundle must be open before the change, and the loads must come after it. Each load must give
 * the entry's own text or null, with one error line for each null. The place to damage is found by
 * searching the written bytes for the third entry's text.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;

using Vireo.Bundles;
using Vireo.Resources;

namespace Vireo.Tests.Bundles;

/// <summary>
/// A bundle file changed in place by another program while the bundle is open: every entry read
/// afterwards is its own bytes or one error line, never other bytes and never an exception.
/// </summary>
public sealed class BundleFileChangeTests : EngineTest
{
    /// <summary>
    /// The order counts: the change strikes "c", so "a" and "b" lie before it and must still load.
    /// </summary>
    private static readonly string[] Names = ["a", "b", "c", "d", "e"];

    private readonly string _folder = Directory.CreateTempSubdirectory("vireo-bundle-change-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    public static TheoryData<string> Changes => ["cut in the third entry", "a byte of the third entry overwritten", "bytes appended"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnOpenBundleChangedInPlaceGivesEachEntryWholeOrOneError(string change)
    {
        // Each text repeats its own eight characters 300 times, 2400 bytes in all, so entries
        // cannot be mistaken for one another and offset 100 falls well inside one.
        var texts = Names.ToDictionary(n => "assets/resources/" + n + ".txt", n => string.Concat(Enumerable.Repeat("entry " + n + " ", 300)));
        byte[] whole = BundleFiles.WithDotNet(new { name = "change.ab" }, texts, CompressionLevel.NoCompression);
        string path = Path.Combine(_folder, "change.ab");
        File.WriteAllBytes(path, whole);
        var bundle = Bundle.LoadFromFile(path)!;
        Assert.NotNull(bundle);

        // Stored entries lie in the file as written, so the third one's bytes can be found.
        int third = IndexOf(whole, Encoding.UTF8.GetBytes(texts["assets/resources/c.txt"]));
        // A failed search gives -1, which would send the damage below to a wrong place.
        Assert.True(third > 0);
        // The cut leaves 100 of the third entry's 2400 bytes and nothing after them. The overwrite
        // hits byte 100, the "y" of a repeated "entry c ", so an "X" there is a real change.
        // Appending moves no entry.
        switch (change)
        {
            case "cut in the third entry":
                Python($"open(p, 'r+b').truncate({third + 100})", path);
                break;
            case "a byte of the third entry overwritten":
                Python($"f = open(p, 'r+b'); f.seek({third + 100}); f.write(b'X'); f.close()", path);
                break;
            default:
                Python("open(p, 'ab').write(b'\\0' * 5000)", path);
                break;
        }

        // All entries are loaded before any check, so the error count below covers the whole
        // bundle.
        var loaded = texts.Keys.ToDictionary(k => k, k => bundle.LoadAsset<TextResource>(k));
        foreach (var (key, asset) in loaded)
        {
            Assert.True(asset == null || asset.Text == texts[key], change + ": " + key + " loaded other bytes");
        }

        int failed = loaded.Values.Count(a => a == null);
        Assert.Equal(failed, Errors.Count);
        Assert.All(Errors, e => Assert.StartsWith("Bundle.LoadAsset : change.ab: ", e, StringComparison.Ordinal));
        Assert.NotNull(loaded["assets/resources/a.txt"]);
        Assert.NotNull(loaded["assets/resources/b.txt"]);
        switch (change)
        {
            case "cut in the third entry":
                Assert.Null(loaded["assets/resources/c.txt"]);
                Assert.Null(loaded["assets/resources/e.txt"]);
                break;
            // Exactly one failure means that the entries after the changed byte still load.
            case "a byte of the third entry overwritten":
                Assert.Null(loaded["assets/resources/c.txt"]);
                Assert.Equal(1, failed);
                break;
            default:
                Assert.Equal(0, failed);
                break;
        }

        bundle.Unload(true);
    }

    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);

    // Another program, so the change does not go through this process's own view of the file.
    private static void Python(string code, string path)
    {
        // The path travels as an argument and is read into p, so it needs no escaping inside the
        // Python code.
        var start = new ProcessStartInfo("python3") { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("import sys\np = sys.argv[1]\n" + code);
        start.ArgumentList.Add(path);
        using var process = Process.Start(start)!;
        // Standard error is drained before the wait, so that python3 cannot block on a full pipe.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "python3 failed: " + errors);
    }
}
