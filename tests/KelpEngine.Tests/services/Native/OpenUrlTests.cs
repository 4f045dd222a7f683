/*
 * Checks which addresses are handed to the desktop's opener and that an accepted one arrives
 * whole. The constructor writes a small shell script that records its arguments as a file under
 * the tree and puts its directory first on PATH; WaitForCalls then polls for those files and
 * splits them back into arguments. PATH belongs to the whole process, so Dispose restores it
 * before the base class disposes the tree that holds the script.
 */
using System.Diagnostics;
using KelpEngine.Native;
using Vireo.Scene;

namespace KelpEngine.Tests.Services.Native;

/// <summary>Opening web pages, with a recording "xdg-open" first on PATH in place of the desktop's.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class OpenUrlTests : NativeServiceTest
{
    private readonly string _bin;
    private readonly string _calls;
    private readonly string? _savedPath = Environment.GetEnvironmentVariable("PATH");

    public OpenUrlTests()
    {
        _bin = Path.Combine(Tree.Root, "bin");
        _calls = Path.Combine(Tree.Root, "calls");
        Directory.CreateDirectory(_bin);
        Directory.CreateDirectory(_calls);

        // Each run leaves one file: its arguments, each ended by a NUL, written aside and renamed.
        string script = Path.Combine(_bin, "xdg-open");
        // The temporary name begins with ".run", which the "call.*" pattern does not match, so a
        // half-written file is not counted as a run. The final name carries the script's process
        // id, which keeps separate runs apart.
        File.WriteAllText(script, "#!/bin/sh\nt=$(mktemp \"" + _calls + "/.run.XXXXXX\")\nfor a in \"$@\"; do printf '%s\\0' \"$a\"; done > \"$t\"\nmv \"$t\" \"" + _calls + "/call.$$\"\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Environment.SetEnvironmentVariable("PATH", _bin + ":" + _savedPath);
    }

    [Theory]
    [InlineData("https://example.org/")]
    [InlineData("http://example.org/a page?q=\"quoted\"&x='single'")]
    [InlineData("https://example.org/$(touch pwned);`id`|cat")]
    [InlineData("HTTPS://EXAMPLE.ORG/上海")]
    public void AWebAddressIsHandedOnAsOneArgument(string url)
    {
        Assert.True(Bridge().OpenUrl(url, true, false));

        // The comparison is with a list of one element, so an address split at its space or
        // changed at its quotes would fail here.
        Assert.Equal([url], WaitForCalls(1).Single());
        Assert.False(File.Exists(Path.Combine(Tree.Root, "pwned")));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:x")]
    [InlineData("-h")]
    [InlineData("--help https://example.org/")]
    [InlineData("example.org/page")]
    [InlineData("/relative/page")]
    [InlineData("https://")]
    [InlineData("https://example.org/\n--help")]
    [InlineData(" https://example.org/")]
    [InlineData("")]
    [InlineData(null)]
    public void AnythingElseIsRefusedAndNothingRuns(string? url)
    {
        // Both routes are tried, the bridge itself and then the service with the two flags the
        // other way round, so a refusal cannot depend on the flags.
        Assert.False(Bridge().OpenUrl(url!, true, false));
        Service.DoOpenUrl(url!, false, true);

        // A good address afterwards is the only run, so the refused ones started nothing.
        Service.DoOpenUrl("https://example.org/after", false, true);
        Assert.Equal(["https://example.org/after"], WaitForCalls(1).Single());
    }

    public override void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", _savedPath);
        base.Dispose();
    }

    private static SysCallBridge Bridge() => SysCallBridge.CreateBridge();

    private List<string[]> WaitForCalls(int count)
    {
        var watch = Stopwatch.StartNew();
        // The script runs in a process of its own, so its file appears some time after the call
        // returns. The 20 s limit turns a missing run into a failed count instead of a hang.
        while (Directory.GetFiles(_calls, "call.*").Length < count && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(20);
        }

        // Any extra run would have had time to land while the expected ones did.
        Thread.Sleep(200);
        // Each argument ends with a NUL, so the split leaves one empty piece after the last one,
        // and the range drops it: "a\0b\0" gives "a", "b", "" and then "a", "b".
        var calls = Directory.GetFiles(_calls, "call.*")
            .Select(f => File.ReadAllText(f).Split('\0')[..^1])
            .ToList();
        Assert.Equal(count, calls.Count);
        return calls;
    }
}
