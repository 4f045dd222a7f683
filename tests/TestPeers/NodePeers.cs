/*
 * Finds the peers' folder by walking up from the test binaries, and prepares node start settings
 * that callers may still adjust before they start the process.
 */
using System.Diagnostics;

namespace TestPeers;

/// <summary>Where the npm peers live (tests/peers of the repository) and how node is started for them.</summary>
public static class NodePeers
{
    /// <summary>
    /// The search runs on first use and its outcome is kept, a failure included, so installing the
    /// packages afterwards helps only a new test process.
    /// </summary>
    private static readonly Lazy<string> Folder = new(FindFolder);

    /// <summary>tests/peers, with its node_modules installed by `npm ci`.</summary>
    public static string Directory => Folder.Value;

    /// <summary>A start of `node SCRIPT ARGS...` in tests/peers, its standard streams redirected.</summary>
    public static ProcessStartInfo Start(string fileName, string script, params string[] arguments)
    {
        var start = new ProcessStartInfo(fileName)
        {
            WorkingDirectory = Directory,
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = new System.Text.UTF8Encoding(false),
            StandardInputEncoding = new System.Text.UTF8Encoding(false),
        };
        // Any other program is a wrapper that gets node as its first argument: "setsid" with
        // "start.js" runs setsid node FOLDER/start.js.
        if (fileName != "node")
        {
            start.ArgumentList.Add("node");
        }

        start.ArgumentList.Add(Path.Combine(Directory, script));
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return start;
    }

    private static string FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "peers");
            // Both the solution file and the folder must be present, so a lone tests/peers lower
            // down does not end the walk. System.IO is spelled out because Directory here is this
            // class's own property.
            if (File.Exists(Path.Combine(dir.FullName, "Hall.sln")) && System.IO.Directory.Exists(candidate))
            {
                if (!System.IO.Directory.Exists(Path.Combine(candidate, "node_modules")))
                {
                    throw new InvalidOperationException("the npm peers are not installed: run `npm ci` in " + candidate);
                }

                return candidate;
            }
        }

        throw new InvalidOperationException("tests/peers not found above " + AppContext.BaseDirectory);
    }
}
