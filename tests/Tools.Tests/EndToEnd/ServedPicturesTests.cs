/*
 * Starts the update server process on an empty pack and a folder of small files, then fetches each
 * file with curl over HTTPS, trusting the server's own authority. A second test runs the server
 * tool on a pictures folder that was never created and expects an exit with an error. Both work
 * inside one temporary folder, disposed after the test.
 */
using KelpEngine.Tests.Support;
using Tools.Tests.Support;

namespace Tools.Tests.EndToEnd;

/// <summary>The update server's folder of web pictures, each with the content type of its kind.</summary>
public sealed class ServedPicturesTests : IDisposable
{
    private readonly TempFolder _temp = new();

    [Fact]
    public void PicturesAndOtherFilesGoOutWithTheirOwnContentTypes()
    {
        string pack = Directory.CreateDirectory(_temp["pack"]).FullName;
        string pictures = Directory.CreateDirectory(_temp["pictures"]).FullName;
        var files = new Dictionary<string, string>
        {
            ["avatar.png"] = "image/png",
            ["notice.jpg"] = "image/jpeg",
            ["anim.gif"] = "image/gif",
            ["readme.txt"] = "text/plain",
        };
        foreach (string name in files.Keys)
        {
            // Each file holds its own name as text, so the body shows which file came back, and no
            // real image data backs the expected type.
            File.WriteAllText(Path.Combine(pictures, name), name);
        }

        using var server = HallServerProcess.Start(pack, _temp["server-data"], "--pictures", pictures);
        string baseUrl = "https://127.0.0.1:" + server.Port + "/pictures/";

        foreach (var (name, type) in files)
        {
            // The -w text follows the body, so the answer reads "avatar.png\nimage/png" and splits
            // into name and type.
            string answer = System.Text.Encoding.UTF8.GetString(
                Peers.Run("curl", ["-sS", "--fail", "--cacert", server.CaPath, "-w", "\n%{content_type}", baseUrl + name]));
            string[] parts = answer.Split('\n');
            Assert.Equal(name, parts[0]);
            Assert.StartsWith(type, parts[1], StringComparison.Ordinal);
        }

        // Without --fail curl still exits with 0 on a 404, which leaves the status code as the
        // output to compare.
        string missing = System.Text.Encoding.UTF8.GetString(
            Peers.Run("curl", ["-sS", "--cacert", server.CaPath, "-o", "/dev/null", "-w", "%{http_code}", baseUrl + "nowhere.png"]));
        Assert.Equal("404", missing);
    }

    [Fact]
    public void AMissingPicturesFolderIsRefused()
    {
        Directory.CreateDirectory(_temp["pack"]);
        var run = ToolProcess.Run(ToolProcess.Tool("HallServer", "--root", _temp["pack"], "--pictures", _temp["none"]));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("pictures folder does not exist", run.Errors, StringComparison.Ordinal);
    }

    public void Dispose() => _temp.Dispose();
}
