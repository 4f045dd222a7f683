/*
 * Builds bundle files, which are zip archives with an optional bundle.json manifest beside the
 * entries. One method pipes the entries as JSON to a python3 process that writes the file; the
 * other builds the archive in memory and returns its bytes, which suits tests that damage them.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Vireo.Tests.Bundles;

/// <summary>Bundle files for tests, written by Python's zipfile (an independent writer) or by .NET's.</summary>
internal static class BundleFiles
{
    /// <summary>
    /// Reads a JSON object of entry names and texts from standard input and writes each as a
    /// deflated UTF-8 entry to the path in the first argument.
    /// </summary>
    private const string PythonWriter = """
        import json, sys, zipfile
        d = json.load(sys.stdin)
        with zipfile.ZipFile(sys.argv[1], "w", zipfile.ZIP_DEFLATED) as z:
            for name, text in d.items():
                z.writestr(name, text.encode("utf-8"))
        """;

    /// <summary>A zip written by Python with the manifest (unless null) and the entries given as texts.</summary>
    public static string WithPython(string path, object? manifest, IReadOnlyDictionary<string, string> entries)
    {
        // A copy, so that adding the manifest leaves the caller's dictionary unchanged.
        var all = new Dictionary<string, string>(entries);
        if (manifest != null)
        {
            all["bundle.json"] = JsonSerializer.Serialize(manifest);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var start = new ProcessStartInfo("python3") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(PythonWriter);
        start.ArgumentList.Add(path);
        using var process = Process.Start(start)!;
        // The serializer escapes non-ASCII characters by default, so texts such as "你好" cross the
        // pipe whatever its encoding.
        process.StandardInput.Write(JsonSerializer.Serialize(all));
        // The script reads to the end of its input, so it would wait forever if this stayed open.
        process.StandardInput.Close();
        // Errors are drained before waiting, since a full pipe would block the process and
        // WaitForExit would then never return.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "python3 failed: " + errors);
        return path;
    }

    /// <summary>The same kind of zip, written by .NET, as bytes.</summary>
    public static byte[] WithDotNet(object? manifest, IReadOnlyDictionary<string, string> entries, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var stream = new MemoryStream();
        // The archive's directory is written when it is disposed, so this block must end before
        // the bytes are taken; leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            if (manifest != null)
            {
                Add(zip, "bundle.json", JsonSerializer.Serialize(manifest), level);
            }

            foreach (var (name, text) in entries)
            {
                Add(zip, name, text, level);
            }
        }

        return stream.ToArray();
    }

    private static void Add(ZipArchive zip, string name, string text, CompressionLevel level)
    {
        // The entry stream closes when the method returns, which must happen before the next entry
        // can be created in this mode.
        using var target = zip.CreateEntry(name, level).Open();
        target.Write(Encoding.UTF8.GetBytes(text));
    }
}
