/*
 * Drives the network session against a live game server and checks what the message and state
 * hooks record. xUnit makes one fixture for the class but a new test object for each test, so the
 * server is shared while States and Messages start empty. A test opens the session with
 * OpenAndWait, sends its requests, then runs frames until the expected messages or state have been
 * recorded. Frames have to run during these waits, because they pump the session.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using KelpEngine.Pomelo;
using TestPeers;

namespace KelpEngine.Tests.Net.Pomelo;

/// <summary>One real game server for a class of tests.</summary>
public sealed class PomeloServerFixture : IDisposable
{
    /// <summary>
    /// With one second between heartbeats, the 4.5 seconds of the heartbeat test span four full
    /// intervals.
    /// </summary>
    public PomeloServer Server { get; } = new(heartbeatSeconds: 1);

    public void Dispose() => Server.Dispose();
}

/// <summary>The session against the real game server of the npm peers.</summary>
public sealed class PomeloServerTests(PomeloServerFixture fixture) : SessionTest, IClassFixture<PomeloServerFixture>
{
    private const string Echo = "connector.entryHandler.echo";
    private const string Proto = "connector.entryHandler.proto";
    private const string Push = "connector.entryHandler.push";

    private int Port => fixture.Server.Port;

    [Fact]
    public void JsonRequestsAreAnsweredWithNumbersPast32And53BitsIntact()
    {
        OpenAndWait(Port);

        // 9007199254740991 is 2^53 - 1, the largest safe integer in JavaScript, and 4294967296 is
        // 2^32, one more than a uint holds. The echo is compared as text, so a rounded digit or a
        // changed key order fails.
        Service.SendMsg(Echo, """{"uid":9007199254740991,"neg":-9007199254740991,"id32":4294967296,"name":"玩家一"}""");
        FrameUntil(() => Messages.Count == 1, "the echo");

        Assert.Equal(Echo, Messages[0].Route);
        Assert.Equal("""{"uid":9007199254740991,"neg":-9007199254740991,"id32":4294967296,"name":"玩家一"}""", Messages[0].Msg);
    }

    [Fact]
    public void ProtobufRequestsAndAnswersGoByTheHandshakesDescriptions()
    {
        OpenAndWait(Port);

        // The id and delta sit at the ends of the uint and int ranges. 1.5, -2.25 and 1e10 are
        // exact in binary even at single precision, so the answer can be compared without a
        // tolerance.
        Service.SendMsg(Proto, """{"id":4294967295,"delta":-2147483648,"name":"中文名字","points":[{"x":1.5,"y":-2.25},{"x":0,"y":1e10}],"scores":[-1,0,2147483647],"note":"注"}""");
        FrameUntil(() => Messages.Count == 1, "the answer");

        var answer = JsonNode.Parse(Messages[0].Msg)!;
        var expected = JsonNode.Parse("""{"id":4294967295,"delta":-2147483648,"name":"中文名字","points":[{"x":1.5,"y":-2.25},{"x":0,"y":10000000000}],"scores":[-1,0,2147483647],"note":"注"}""");
        Assert.True(JsonNode.DeepEquals(expected, answer), Messages[0].Msg);
    }

    [Fact]
    public void PushesArriveOnCompressedRoutesAsJsonAndAsProtobuf()
    {
        OpenAndWait(Port);

        Service.SendMsg(Push, """{"route":"onPush","body":{"a":1,"t":"推送"},"count":3}""");
        Service.SendMsg(Push, """{"route":"onProto","body":{"seq":7,"text":"推","values":[1,300,4294967295]}}""");
        // The first request asks for three pushes and the second, without a count, brings one: 2
        // answers + 3 + 1 = 6. The checks count by route and body, so the order of arrival is left
        // open.
        FrameUntil(() => Messages.Count == 6, "two answers and four pushes");

        Assert.Equal(2, Messages.Count(m => m.Route == Push && m.Msg == """{"code":200}"""));
        Assert.Equal(3, Messages.Count(m => m.Route == "onPush" && m.Msg == """{"a":1,"t":"推送"}"""));
        var proto = Assert.Single(Messages, m => m.Route == "onProto");
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"seq":7,"text":"推","values":[1,300,4294967295]}"""), JsonNode.Parse(proto.Msg)), proto.Msg);
    }

    [Fact]
    public void HeartbeatsKeepTheSessionOverManyIntervals()
    {
        OpenAndWait(Port);

        RealTimeFrames(4500);

        Assert.Equal(SessionState.Successed, Reported);
        // Two changes are Start and Successed; a lost heartbeat followed by a quick reconnection
        // would also end in Successed, but with more entries.
        Assert.Equal(2, States.Count);
        Service.SendMsg(Echo, """{"still":"here"}""");
        FrameUntil(() => Messages.Count == 1, "an echo after the heartbeats");
    }

    [Fact]
    public void AKickRetriesAndPendingRequestsComeBackUnderNewIds()
    {
        OpenAndWait(Port);
        // The delay of 1500 ms keeps both requests unanswered when the kick cuts the connection,
        // while the kick request itself is answered first.
        Service.SendMsg("connector.entryHandler.slow", """{"delay":1500,"n":1}""");
        Service.SendMsg("connector.entryHandler.slow", """{"delay":1500,"n":2}""");
        Service.SendMsg("connector.entryHandler.kick", "{}");

        FrameUntil(() => Reported == SessionState.Retry, "the kick");
        FrameUntil(() => Reported == SessionState.Successed, "the reconnection");

        Assert.Equal([SessionState.Start, SessionState.Successed, SessionState.Retry, SessionState.Successed], States.Select(s => s.To));
        Assert.Contains(Messages, m => m.Route == "connector.entryHandler.kick");
        Assert.Equal(2, Service.RetryCount);
        // Drops the answer to the kick, so that the counts below cover just the requests sent
        // again.
        Messages.Clear();

        Service.SendRetryReqMsg(false);
        // Three requests went out before the kick, so the two sent again take the next numbers, 4
        // and 5.
        Assert.Equal([4u, 5u], Enumerable.Range(0, Service.PendingIds.Count).Select(i => Service.PendingIds[i]));
        FrameUntil(() => Messages.Count == 2, "the answers of the requests sent again");

        Assert.Equal(["""{"delay":1500,"n":1}""", """{"delay":1500,"n":2}"""], Messages.Select(m => m.Msg));
        // Leaves time for a second copy of an answer to show up before the count is checked again.
        RealTimeFrames(300);
        Assert.Equal(2, Messages.Count);
    }

    [Fact]
    public void AClientAfterDisposalReportsNothingNotEvenAKick()
    {
        OpenAndWait(Port);
        var client = Service.Client!;
        var states = new List<NetWorkState>();
        // Subscribed before the disposal, so a change reported during Dispose would be caught as
        // well.
        client.NetWorkStateChangedHandler += states.Add;

        client.Dispose();
        RealTimeFrames(300);

        Assert.Empty(states);
        // The service still shows the last state it was told, since the disposed client reported
        // no other.
        Assert.Equal(NetWorkState.CONNECTED, Service.CurPomeloState);
    }

    // Frames whose clock follows real time, so the server's own heartbeat time-out sees a client
    // that beats at the pace it asked for.
    private void RealTimeFrames(int milliseconds)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            Thread.Sleep(10);
            double now = watch.Elapsed.TotalSeconds;
            // Passes the measured time since the last frame, so the engine clock adds up to real
            // time even when the sleep overruns: a wake-up after 16 ms gives a frame of 0.016.
            Frame((float)(now - last));
            last = now;
        }
    }
}
