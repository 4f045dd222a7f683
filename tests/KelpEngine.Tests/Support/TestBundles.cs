using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace KelpEngine.Tests.Support;

/// <summary>Bundle files (zip files with a manifest) for the resource-layer tests.</summary>
public static class TestBundles
{
    /// <summary>The zip bytes of a bundle named <paramref name="name"/> with the entries given as texts.</summary>
    public static byte[] Zip(string name, IReadOnlyList<string>? dependencies, IReadOnlyDictionary<string, string> entries, IReadOnlyDictionary<string, string>? scenes = null)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "bundle.json", JsonSerializer.Serialize(new { name, dependencies = dependencies ?? [], scenes = scenes ?? new Dictionary<string, string>() }));
            foreach (var (entry, text) in entries)
            {
                Add(zip, entry, text);
            }
        }

        return stream.ToArray();
    }

    /// <summary>A template of one object with the given name.</summary>
    public static string Template(string name) => "[{\"id\": 1, \"name\": \"" + name + "\"}]";

    private static void Add(ZipArchive zip, string name, string text)
    {
        using var target = zip.CreateEntry(name).Open();
        target.Write(Encoding.UTF8.GetBytes(text));
    }
}
