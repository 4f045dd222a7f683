/*
 * Breaks the connection under a running session in two ways and checks the recovery. One test
 * stops and restarts a real server with requests in flight, and tallies the answers by a sequence
 * number unique across the rounds. The other uses a scripted server to send damaged or partial
 * bytes, then expects a reconnection that delivers none of them. Both compare the recorded state
 * changes with the one table of permitted steps.
 */
using System.Text.RegularExpressions;
using KelpEngine.Pomelo;
using TestPeers;

namespace KelpEngine.Tests.Net.Pomelo;

/// <summary>
/// Servers that die, restart, send garbage or stop halfway: the session never crashes, never
/// delivers a message twice or half-decoded, and moves only along its state table.
/// </summary>
public sealed partial class ReliabilityTests : SessionTest
{
    private const int Rounds = 3;

    /// <summary>
    /// Pairs of from and to. A new step in the session's state machine has to be added here, or
    /// both tests fail on it. After a failed retry the way back leads through Start, which is how
    /// each later round reopens.
    /// </summary>
    private static readonly (SessionState, SessionState)[] Table =
    [
        (SessionState.None, SessionState.Start),
        (SessionState.Start, SessionState.Successed),
        (SessionState.Start, SessionState.StartError),
        (SessionState.Successed, SessionState.Retry),
        (SessionState.Retry, SessionState.Successed),
        (SessionState.Retry, SessionState.RetryFailed),
        (SessionState.StartError, SessionState.Start),
        (SessionState.RetryFailed, SessionState.Start),
    ];

    [Fact]
    public void AGameServerKilledAndRestartedWithRequestsInFlightCostsNoCrashAndNoDuplicate()
    {
        // This test stops its server, so it has one of its own and does not share a fixture.
        using var server = new PomeloServer(heartbeatSeconds: 1);
        int sent = 0;
        var tally = new Dictionary<int, int>();
        for (int round = 0; round < Rounds; round++)
        {
            OpenAndWait(server.Port);
            for (int i = 0; i < 4; i++)
            {
                // The delays are 0, 100, 200 and 300 ms, to spread the answers around the moment
                // of the stop. The sequence runs on over the rounds, from 0 to 11, so an answer
                // turning up in a later round is still recognised as a duplicate.
                Service.SendMsg("connector.entryHandler.slow", "{\"delay\":" + (i * 100) + ",\"seq\":" + sent++ + "}");
            }

            Frame();
            Frame();
            // The server stays down until the retry has been given up. How many of the four
            // answers got through first is a matter of timing, so the checks below hold for any
            // number, even none.
            server.Stop();
            FrameUntil(() => Reported is SessionState.RetryFailed, "the failed retry of round " + round);
            Assert.False(Service.IsWorking);

            // Also runs after the last round, which gives the closing session a server and makes
            // the starts one more than the rounds.
            server.Start();
        }

        // What came back came back once, and only from requests that were sent.
        foreach (var (route, msg) in Messages)
        {
            Assert.Equal("connector.entryHandler.slow", route);
            int seq = int.Parse(SeqPattern().Match(msg).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            tally[seq] = tally.GetValueOrDefault(seq) + 1;
        }

        Assert.All(tally, entry => Assert.Equal(1, entry.Value));
        Assert.All(tally.Keys, seq => Assert.InRange(seq, 0, sent - 1));
        Assert.All(States, change => Assert.Contains(change, Table));
        Assert.Equal(Rounds, States.Count(s => s.To == SessionState.RetryFailed));
        Assert.Equal(Rounds + 1, server.Starts);

        // The last restart serves a new session as the first did.
        OpenAndWait(server.Port);
        Service.SendMsg("connector.entryHandler.echo", """{"after":"restarts"}""");
        // With each sequence number seen once, the tally's size equals the messages so far, and
        // the echo adds one.
        FrameUntil(() => Messages.Count == tally.Count + 1, "an echo after the restarts");
    }

    /// <summary>
    /// The names are also the switch labels below, and their ending decides whether the socket is
    /// closed, so a renamed row must be changed in both places.
    /// </summary>
    public static TheoryData<string> Breakages() => new()
    {
        "garbage then close",
        "an oversize length then close",
        "half a package then close",
        "half a header then close",
        "half a package then stall",
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void ABrokenStreamEndsInARetryWithNothingDelivered(string breakage)
    {
        using var server = new ScriptedServer();
        // Must be set before the session opens, as it is read when the handshake arrives. In the
        // stall case the socket stays open, so it takes the heartbeat to expose the silence.
        server.HandshakeReply = """{"code":200,"sys":{"heartbeat":1}}""";
        OpenAndWait(server.Port);
        var connection = server.Last!;
        var push = ScriptedServer.Push("onChat", """{"n":1}""");

        switch (breakage)
        {
            case "garbage then close":
                var garbage = new byte[4096];
                // The fixed seed gives the same garbage on each run.
                new Random(7).NextBytes(garbage);
                connection.Send(garbage);
                break;
            case "an oversize length then close":
                // The header announces FFFFFF, or 16,777,215 bytes of body, and two follow.
                connection.Send([4, 0xFF, 0xFF, 0xFF, 0x06, 0x01]);
                break;
            case "half a package then close":
            case "half a package then stall":
                // The push is 19 bytes: a header of 4 and a body of 15. Half is 9, which leaves
                // the body 10 bytes short; heartbeat answers of 4 bytes each fall into that gap.
                connection.Send(push[..(push.Length / 2)]);
                break;
            case "half a header then close":
                connection.Send(push[..2]);
                break;
        }

        // The server's own heartbeat answers go in after the stall too; they must not complete it.
        if (breakage.EndsWith("close", StringComparison.Ordinal))
        {
            // Gives the client time to read the bytes before the close, so that it meets the
            // damaged data and not just a closed socket.
            Thread.Sleep(50);
            connection.Close();
        }

        FrameUntil(() => Reported == SessionState.Retry, breakage);
        FrameUntil(() => Reported == SessionState.Successed, "the reconnection");

        Assert.Empty(Messages);
        Assert.All(States, change => Assert.Contains(change, Table));
        // Last is now the connection made by the retry. A whole push arriving intact here shows
        // that no remainder of the broken stream was carried over.
        server.Last!.Send(push);
        FrameUntil(() => Messages.Count == 1, "a push on the new connection");
        Assert.Equal([("onChat", """{"n":1}""")], Messages);
    }

    [GeneratedRegex("\"seq\":(\\d+)")]
    private static partial Regex SeqPattern();
}
