using System.Text;
using KelpEngine.Tests.Support;

namespace KelpEngine.Tests.Net;

/// <summary>Archives written by the independent python writer, and what unpacking them must give.</summary>
internal static class Archives
{
    /// <summary>A set of entries that covers folders, non-ASCII names, a large file and an empty last one.</summary>
    public static (string Name, byte[] Content)[] Sample() =>
    [
        ("LobbyFileList.json", Encoding.UTF8.GetBytes("{\"FileList\":[],\"ListType\":0,\"GameVersion\":\"1\",\"ResVersion\":\"2\",\"DevSvnVersion\":\"\"}")),
        ("a/b/c/deep.bin", RandomBytes(70_000, 1)),
        ("中文/名字.lua", Encoding.UTF8.GetBytes("return \"大厅\"")),
        ("zeros.bin", new byte[300_000]),
        ("one", [42]),
        ("last.empty", []),
    ];

    /// <summary>A few short entries, so that every split of the whole archive can be tried.</summary>
    public static (string Name, byte[] Content)[] Small() =>
    [
        ("x/a.txt", Encoding.UTF8.GetBytes("alpha")),
        ("b", RandomBytes(40, 2)),
        ("e", []),
    ];

    public static byte[] Write(int type, IEnumerable<(string Name, byte[] Content)> entries) => Peers.WriteArchive(Describe(type, entries));

    public static object Describe(int type, IEnumerable<(string Name, byte[] Content)> entries) => new
    {
        type,
        entries = entries.Select(e => new { name = e.Name, hex = Convert.ToHexString(e.Content) }).ToArray(),
    };

    public static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Every file under <paramref name="folder"/> by its "/" path, with its bytes.</summary>
    public static SortedDictionary<string, byte[]> Read(string folder)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (!Directory.Exists(folder))
        {
            return files;
        }

        foreach (string path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            files[Path.GetRelativePath(folder, path).Replace('\\', '/')] = File.ReadAllBytes(path);
        }

        return files;
    }

    public static SortedDictionary<string, byte[]> Expected(IEnumerable<(string Name, byte[] Content)> entries)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, content) in entries)
        {
            files[name] = content;
        }

        return files;
    }

    /// <summary>Same names and byte-identical contents.</summary>
    public static void AssertSame(SortedDictionary<string, byte[]> expected, SortedDictionary<string, byte[]> actual)
    {
        Assert.Equal(expected.Keys, actual.Keys);
        foreach (var (name, content) in expected)
        {
            Assert.True(content.AsSpan().SequenceEqual(actual[name]), "content of " + name + " differs");
        }
    }
}
