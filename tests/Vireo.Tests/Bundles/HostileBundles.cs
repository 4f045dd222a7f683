using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Vireo.Tests.Bundles;

/// <summary>
/// Damaged and hostile bundle files, written by Python's zipfile and patched with its struct
/// module (writers nobody here wrote): entries given as bytes, as a run of zeros deflated as it
/// streams, and with the uncompressed size the zip's headers declare changed afterwards.
/// </summary>
public static class HostileBundles
{
    private const string Writer = """
        import base64, json, struct, sys, zipfile
        spec = json.load(sys.stdin)
        path = sys.argv[1]
        with zipfile.ZipFile(path, "w", zipfile.ZIP_DEFLATED) as z:
            for e in spec:
                if "zeros" in e:
                    with z.open(e["name"], "w", force_zip64=False) as w:
                        left = e["zeros"]
                        block = bytes(1 << 20)
                        while left > 0:
                            n = min(left, len(block))
                            w.write(block[:n])
                            left -= n
                else:
                    z.writestr(e["name"], base64.b64decode(e["data"]))
        data = bytearray(open(path, "rb").read())
        for e in spec:
            if "declare" not in e:
                continue
            name = e["name"].encode("utf-8")
            # The local header (size at 22) and the central directory entry (size at 24).
            for sig, size_at, name_at in ((b"PK\x03\x04", 22, 30), (b"PK\x01\x02", 24, 46)):
                at = 0
                while True:
                    at = data.find(sig, at)
                    if at < 0:
                        break
                    if data[at + name_at:at + name_at + len(name)] == name:
                        struct.pack_into("<I", data, at + size_at, e["declare"])
                    at += 4
        open(path, "wb").write(data)
        """;

    /// <summary>One entry: its bytes, or <paramref name="Zeros"/> zero bytes; <paramref name="Declare"/> patches the size the headers give.</summary>
    public sealed record Entry(string Name, byte[]? Data = null, long? Zeros = null, long? Declare = null)
    {
        public static Entry Text(string name, string text) => new(name, Encoding.UTF8.GetBytes(text));
    }

    public static string Write(string path, params Entry[] entries)
    {
        var spec = entries.Select(e =>
        {
            var item = new Dictionary<string, object> { ["name"] = e.Name };
            if (e.Zeros is long zeros)
            {
                item["zeros"] = zeros;
            }
            else
            {
                item["data"] = Convert.ToBase64String(e.Data ?? []);
            }

            if (e.Declare is long declare)
            {
                item["declare"] = declare;
            }

            return item;
        });

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var start = new ProcessStartInfo("python3") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(Writer);
        start.ArgumentList.Add(path);
        using var process = Process.Start(start)!;
        process.StandardInput.Write(JsonSerializer.Serialize(spec));
        process.StandardInput.Close();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "python3 failed: " + errors);
        return path;
    }

    /// <summary>UTF-8 text with raw bytes spliced in where the text holds "\u0000".</summary>
    public static byte[] WithRawBytes(string text, params byte[] raw)
    {
        var parts = text.Split('\u0000');
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(parts[0]));
        for (int i = 1; i < parts.Length; i++)
        {
            bytes.AddRange(raw);
            bytes.AddRange(Encoding.UTF8.GetBytes(parts[i]));
        }

        return [.. bytes];
    }
}
