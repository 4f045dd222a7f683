/*
 * Falsifies the size of one file in the served list and checks that the session ends with errors
 * and does not store that list. Publish first writes a consistent list and archive; only the list
 * on the server's disk is edited afterwards, so the archive still carries the true one.
 */
using System.Text.Json.Nodes;
using KelpEngine.IFS;

namespace KelpEngine.Tests.Net.IFS;

/// <summary>
/// A served list whose size for a file disagrees with that file, which came whole with the first
/// archive: the diff compares names and digests only, so only the write step can see it.
/// </summary>
public sealed class ServerListSizeTests : UpdateSessionTest
{
    /// <summary>
    /// SampleFiles gives item 0 this name, since 0 % 3 is 0, and at least one byte of content.
    /// </summary>
    private const string Victim = "Res/pack0/item0.bytes";

    [Theory]
    [InlineData("key missing")]
    [InlineData("key garbled")]
    [InlineData("wrong kind")]
    [InlineData("size disagrees")]
    public void ListThatMisstatesAFileSizeIsNotStored(string fault)
    {
        Server.Publish(SampleFiles(11));
        string servedList = Server.FolderOf(UpdateServer.ListName);
        var list = JsonNode.Parse(File.ReadAllText(servedList))!;
        var entry = list["FileList"]!.AsArray().Single(e => (string?)e!["FileName"] == Victim)!.AsObject();
        int size = (int)entry["FileSize"]!;
        // With a size of 0, a missing key read as the default number would agree with the file.
        Assert.True(size > 0);
        switch (fault)
        {
            case "key missing":
                entry.Remove("FileSize");
                break;
            case "key garbled":
                entry.Remove("FileSize");
                entry["\ufffdileSize"] = size;
                break;
            case "wrong kind":
                entry["FileSize"] = size.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            default:
                entry["FileSize"] = size + 1;
                break;
        }

        File.WriteAllText(servedList, list.ToJsonString());

        var reports = RunSession();

        Assert.True(reports.FinalErrors >= 1, "the session reported success over a list that misstates " + Victim);
        // The local list must still be the one from the first archive, with the true size.
        Assert.NotEqual(File.ReadAllBytes(servedList), File.ReadAllBytes(LocalListPath));
        var stored = UFileInfoList.FromJson(File.ReadAllText(LocalListPath))!;
        Assert.Equal(size, stored.FileList.Single(f => f.FileName == Victim).FileSize);
        Assert.Equal(size, new FileInfo(Path.Combine(UpdateFolder, Victim)).Length);
    }
}
