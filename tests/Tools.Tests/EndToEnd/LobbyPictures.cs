using TestPeers;

using Tools.Tests.Support;

namespace Tools.Tests.EndToEnd;

/// <summary>
/// The pictures the sample lobby's header and games fetch from its update server ("/pictures/"), served
/// as `./run-hall`'s server serves them, so a test of another piece of the lobby sees no failed
/// download it did not ask for.
/// </summary>
internal static class LobbyPictures
{
    /// <summary>The error lines but the one the lobby's friend avatar gives on purpose: its address answers 404 and it keeps its default picture.</summary>
    public static List<string> Unexpected(IEnumerable<string> errors) =>
        errors.Where(e => !(e.StartsWith("UIHttpImage Download Image: ", StringComparison.Ordinal) && e.Contains("/pictures/no-such-friend.png", StringComparison.Ordinal))).ToList();

    public static void Serve(TestHttpsServer server)
    {
        string pictures = Path.Combine(ToolProcess.RepositoryRoot(), "content", "web-pictures");
        foreach (var (name, type) in new[] { ("avatar.png", "image/png"), ("notice.jpg", "image/jpeg"), ("claw-poster.png", "image/png") })
        {
            server.SetContentType(server.AddFile("pictures/" + name, File.ReadAllBytes(Path.Combine(pictures, name))), type);
        }
    }
}
