/*
 * Starts the real HallServer with a delay and lets curl measure when the first byte arrives. A
 * second test passes unusable delays and expects the process to end with its usage text.
 */
using System.Globalization;
using KelpEngine.Tests.Support;
using Tools.Tests.Support;

namespace Tools.Tests.EndToEnd;

/// <summary>The update server holding each response, so the update screen can be watched at work.</summary>
public sealed class ServerDelayTests : IDisposable
{
    private readonly TempFolder _temp = new();

    [Fact]
    public void EachResponseIsHeldBeforeItsFirstByte()
    {
        string pack = Directory.CreateDirectory(_temp["pack"]).FullName;
        File.WriteAllText(Path.Combine(pack, "a.txt"), "held");
        using var server = HallServerProcess.Start(pack, _temp["server-data"], "--delay-ms", "600");
        // The file name is appended directly, so ServedUrl has to end in a slash.
        string url = server.ServedUrl + "a.txt";

        for (int i = 0; i < 2; i++)
        {
            // curl's time to the first byte: the hold comes before the response starts, every time.
            string timing = System.Text.Encoding.UTF8.GetString(
                Peers.Run("curl", ["-sS", "--fail", "--cacert", server.CaPath, "-o", "/dev/null", "-w", "%{time_starttransfer}", url]));
            // The 600 ms delay is 0.6 s in curl's unit. Only a lower bound is checked, so a slow
            // machine cannot fail the test, and the invariant culture keeps the decimal point
            // readable under any locale.
            Assert.True(double.Parse(timing, CultureInfo.InvariantCulture) >= 0.6, "first byte after " + timing + " s");
        }

        Assert.Equal("held", System.Text.Encoding.UTF8.GetString(Peers.Run("curl", ["-sS", "--fail", "--cacert", server.CaPath, url])));
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("soon")]
    public void ABadDelayIsRefusedWithTheUsage(string value)
    {
        var run = ToolProcess.Run(ToolProcess.Tool("HallServer", "--root", _temp["pack"], "--delay-ms", value));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--delay-ms N", run.Errors, StringComparison.Ordinal);
    }

    public void Dispose() => _temp.Dispose();
}
