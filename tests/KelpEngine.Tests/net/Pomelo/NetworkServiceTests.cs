/*
 * Drives the session service over loopback sockets against a scripted server, checking the
 * reported states, the request ids and queues, and what reaches the message hook. A test usually
 * opens the session, sends something from one side, runs frames until a condition holds, and
 * compares the lists filled by the base class's hooks. The session sends and delivers as the test
 * runs frames, while the server's side moves on in real time, so tests wait on a condition before
 * they assert. Handshake replies and the answering switch must be set on the server before the
 * connection or request they are meant to affect.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using KelpEngine.Pomelo;

namespace KelpEngine.Tests.Net.Pomelo;

/// <summary>The session's states, queue and delivery against a scripted server, frame by frame.</summary>
public sealed class NetworkServiceTests : SessionTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no connection or scripted
    /// reply carries over from one test to the next.
    /// </summary>
    private readonly ScriptedServer _server = new();

    [Fact]
    public void AnOpenIsReportedAtOnceAndTheHandshakeByALaterFrame()
    {
        Service.Open("127.0.0.1", _server.Port, false);
        // No frame has run yet, so this change must have been reported from inside Open itself.
        Assert.Equal([(SessionState.None, SessionState.Start)], States);

        FrameUntil(() => Reported == SessionState.Successed, "the handshake");

        Assert.Equal([(SessionState.None, SessionState.Start), (SessionState.Start, SessionState.Successed)], States);
        // WaitFor runs no frames: the acknowledgement has to reach the server without further
        // pumping, and it may arrive a little after the state was reported.
        WaitFor(() => _server.Last?.Acks == 1, "the acknowledgement");
    }

    [Fact]
    public void TwoRequestsOfOneFrameGoOutInTwoFramesInOrderAndTheirAnswersReachTheHook()
    {
        OpenAndWait(_server.Port);

        Service.SendMsg("area.handler.one", """{"n":1}""");
        Service.SendMsg("area.handler.two", """{"n":2}""");
        var packets = Service.PendingIds;
        // Both requests have their ids and are queued before any frame has run.
        Assert.Equal(2, packets.Count);

        // One frame sends one request. The sleep gives a second one, had it been sent too, time to
        // arrive and make the Assert.Single fail.
        Frame();
        WaitFor(() => _server.Last!.Requests.Count == 1, "the first request");
        Thread.Sleep(50);
        Assert.Single(_server.Last!.Requests);
        Frame();
        WaitFor(() => _server.Last!.Requests.Count == 2, "the second request");

        // Ids start at 1 in a new session and follow the order of the SendMsg calls.
        Assert.Equal([(1u, "area.handler.one", """{"n":1}"""), (2u, "area.handler.two", """{"n":2}""")], _server.Last!.Requests);
        FrameUntil(() => Messages.Count == 2, "both answers");
        Assert.Equal([("area.handler.one", """{"n":1}"""), ("area.handler.two", """{"n":2}""")], Messages);
        Assert.Equal(0, Service.PendingCount);
        Assert.Equal(4, Service.PooledCount);
    }

    /// <summary>
    /// The first three texts are not JSON objects and go out as an empty one. The last shows that
    /// numbers keep their spelling: as doubles, 12345678901234567 would be rounded (it is above
    /// 2^53), 1.10 would lose its zero and 1e400 would overflow.
    /// </summary>
    [Theory]
    [InlineData("null", "{}")]
    [InlineData("not json", "{}")]
    [InlineData("[1,2]", "{}")]
    [InlineData("""{"uid":12345678901234567,"f":1.10,"big":1e400,"中":"文"}""", """{"uid":12345678901234567,"f":1.10,"big":1e400,"中":"文"}""")]
    public void RequestBodiesGoOutAsParsedWithNumbersAsSent(string text, string wire)
    {
        OpenAndWait(_server.Port);

        Service.SendMsg("area.handler.echo", text);
        FrameUntil(() => _server.Last!.Requests.Count == 1, "the request");

        Assert.Equal(wire, _server.Last!.Requests[0].Body);
    }

    [Theory]
    [InlineData("", "{}")]
    [InlineData("area.handler.echo", "")]
    public void EmptyArgumentsAndClosedSessionsQueueNothing(string route, string text)
    {
        // The session has not been opened, so this call, whose arguments are valid, is refused for
        // the state alone. The later call is made on an open session and is refused for its empty
        // route or text.
        Service.SendMsg("area.handler.echo", "{}");
        Assert.Contains("[Net]SendMsg But Session Not Successed!", Errors);
        OpenAndWait(_server.Port);

        Service.SendMsg(route, text);

        Assert.Contains("[Net]SendMsg Error Arg!", Errors);
        // Zero here covers both refused calls, since no frame has been run that could have sent
        // the second one.
        Assert.Equal(0, Service.PendingCount);
    }

    [Fact]
    public void LoginsAndTokensNeverReachTheLog()
    {
        // This reply puts the route in the handshake's dictionary, so the test covers a route sent
        // by its code, while the log lines below must still show its name.
        _server.HandshakeReply = """{"code":200,"sys":{"heartbeat":0,"dict":{"login":1}}}""";
        OpenAndWait(_server.Port);

        Service.SendMsg("login", """{"account":"player1","password":"hunter2-secret"}""");
        FrameUntil(() => Messages.Count == 1, "the answer");

        Assert.DoesNotContain(Console, e => e.Message.Contains("hunter2-secret", StringComparison.Ordinal));
        // The log gives the body's length in place of its text. The request is 49 bytes long, and
        // so is the answer because the server sends the same body back.
        Assert.Contains("[Net Send]Route = login, Req = 49 bytes", Lines("[Net Send]"));
        Assert.Contains("[Net Recv]Route = login, Rsp = 49 bytes", Lines("[Net Recv]"));
    }

    [Fact]
    public void AnAnswerToAnIdNeverSentReachesNoHookAndTheSessionGoesOn()
    {
        OpenAndWait(_server.Port);

        // Id 77 was never given out. The push sent after it acts as a marker: once it is
        // delivered, the stray response has already been passed over, and a single entry in
        // Messages proves that it reached no hook.
        _server.Last!.Send(ScriptedServer.Response(77, """{"stray":true}"""));
        _server.Last!.Send(ScriptedServer.Push("onChat", """{"after":true}"""));
        FrameUntil(() => Messages.Count == 1, "the push after it");

        Assert.Equal([("onChat", """{"after":true}""")], Messages);
        Assert.Equal(SessionState.Successed, Service.CurSessionState);
    }

    [Fact]
    public void HeartbeatsWithABodyArePushedButNotLogged()
    {
        OpenAndWait(_server.Port);

        // The first heartbeat is empty and must produce no message. The second has a body and is
        // delivered under the route onHeartBeat, so exactly one entry is expected for the two
        // packages.
        _server.Last!.Send(ScriptedServer.Package(3, []));
        _server.Last!.Send(ScriptedServer.Package(3, "x"u8.ToArray()));
        FrameUntil(() => Messages.Count == 1, "the heartbeat push");

        Assert.Equal([("onHeartBeat", "x")], Messages);
        Assert.Empty(Lines("[Net Recv]Route = onHeartBeat"));
    }

    [Fact]
    public void AHookThatThrowsStopsDeliveryForTheFrameOnly()
    {
        OpenAndWait(_server.Port);
        // This hook replaces the recording one of the base class. It records before it throws, so
        // the failing message counts as delivered and is not expected a second time.
        Service.MsgHook = (route, msg) =>
        {
            Messages.Add((route, msg));
            if (Messages.Count == 1)
            {
                throw new InvalidOperationException("lua error");
            }
        };

        _server.Last!.Send([.. ScriptedServer.Push("onA", "{}"), .. ScriptedServer.Push("onB", "{}")]);
        // Both pushes must be waiting before the frame runs. Otherwise a missing onB could mean
        // that it had not arrived yet, and not that the exception had stopped delivery.
        WaitFor(() => Service.ReceivedCount == 2, "both pushes to arrive");
        Frame();

        Assert.Equal([("onA", "{}")], Messages);
        Assert.Single(Errors, e => e.StartsWith("[Net]HandleRecMsgUpdate Error:", StringComparison.Ordinal) && e.Contains("lua error", StringComparison.Ordinal));
        // The next frame takes up the queue where the failed one left it. Messages then holds two
        // entries, so the hook does not throw again.
        Frame();
        Assert.Equal([("onA", "{}"), ("onB", "{}")], Messages);
    }

    [Fact]
    public void ALostSessionRetriesOnceAndPendingRequestsComeBackUnderNewIds()
    {
        OpenAndWait(_server.Port);
        // Unanswered requests stay pending, which is what the loss of the connection needs to
        // find.
        _server.AnswerRequests = false;
        Service.SendMsg("area.handler.a", """{"n":1}""");
        Service.SendMsg("area.handler.b", """{"n":2}""");
        FrameUntil(() => _server.Last!.Requests.Count == 2, "both requests");
        var first = _server.Last!;

        first.Close();
        // Retry has to be awaited first: the last reported state is still Successed from the first
        // handshake, so waiting for Successed alone would end at once.
        FrameUntil(() => Reported == SessionState.Retry, "the retry");
        FrameUntil(() => Reported == SessionState.Successed, "the second handshake");

        Assert.Equal(
            [(SessionState.None, SessionState.Start), (SessionState.Start, SessionState.Successed), (SessionState.Successed, SessionState.Retry), (SessionState.Retry, SessionState.Successed)],
            States);
        Assert.Equal(2, _server.Connections.Count);
        // The two unanswered requests have moved from the pending list to the retry list, where
        // they stay until SendRetryReqMsg is called.
        Assert.Equal(0, Service.PendingCount);
        Assert.Equal(2, Service.RetryCount);

        _server.AnswerRequests = true;
        Service.SendRetryReqMsg(false);
        FrameUntil(() => Messages.Count == 2, "the answers of the requests sent again");

        // The requests keep their order but take new ids: 1 and 2 were used on the first
        // connection, and a reconnection, unlike Close, does not start the count again.
        Assert.Equal([(3u, "area.handler.a", """{"n":1}"""), (4u, "area.handler.b", """{"n":2}""")], _server.Last!.Requests);
        Assert.Equal([("area.handler.a", """{"n":1}"""), ("area.handler.b", """{"n":2}""")], Messages);
        Assert.Equal(0, Service.RetryCount);
    }

    [Fact]
    public void RequestsPendingAtAResetAreDroppedOnAsk()
    {
        OpenAndWait(_server.Port);
        _server.AnswerRequests = false;
        Service.SendMsg("area.handler.a", "{}");
        FrameUntil(() => _server.Last!.Requests.Count == 1, "the request");
        _server.Last!.Close();
        // Successed is also the state before the loss is noticed. The count of two connections
        // tells the second handshake from the first.
        FrameUntil(() => Reported == SessionState.Successed && _server.Connections.Count == 2, "the reconnection");

        // With true the retry list is emptied and nothing is sent. The frames that follow give a
        // request sent by mistake the time to show up at the server.
        Service.SendRetryReqMsg(true);
        FramesFor(100);

        Assert.Equal(0, Service.RetryCount);
        Assert.Empty(_server.Last!.Requests);
    }

    [Fact]
    public void ALossDuringTheRetryEndsInRetryFailedAndAClosedService()
    {
        OpenAndWait(_server.Port);
        // The server will accept the second connection but leave its handshake unanswered, which
        // holds the session in Retry until the test closes that connection.
        _server.HandshakeReply = null;
        _server.Last!.Close();
        FrameUntil(() => Reported == SessionState.Retry, "the retry");
        // Last must be the second connection before it is closed below. Retry can be reported
        // before the new socket has reached the server.
        FrameUntil(() => _server.Connections.Count == 2, "the second connection");

        _server.Last!.Close();
        FrameUntil(() => Reported == SessionState.RetryFailed, "the failed retry");

        Assert.False(Service.IsWorking);
        Assert.Null(Service.Client);
        Assert.Equal(SessionState.RetryFailed, States[^1].To);
        // These frames give a further attempt time to appear. The count must stay at two, the
        // first connection and its one retry.
        FramesFor(300);
        Assert.Equal(2, _server.Connections.Count);
    }

    [Fact]
    public void AFirstConnectionThatFailsGivesStartErrorWithoutAReconnection()
    {
        int port;
        // Port 0 lets the system pick a free port. Once the listener is disposed nobody listens
        // there, so the connection attempt below fails.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        Service.Open("127.0.0.1", port, false);
        FrameUntil(() => Reported == SessionState.StartError, "the start error");

        // No Retry appears in the list: a failure before the first successful handshake ends the
        // start and is not treated as a lost session.
        Assert.Equal([(SessionState.None, SessionState.Start), (SessionState.Start, SessionState.StartError)], States);
        Assert.False(Service.IsWorking);
    }

    [Fact]
    public void CloseDuringTheOpenThreadsSleepLeavesNothingBehind()
    {
        Service.Open("127.0.0.1", _server.Port, false);
        Service.Close();
        // Frames run well past the delay of the open thread, so a connection made after Close
        // would be seen. Close itself reports no state change, which is why States keeps its
        // single entry.
        FramesFor(NetworkService.OpenDelayMSec + 300);

        Assert.Empty(_server.Connections);
        Assert.Null(Service.Client);
        Assert.False(Service.IsWorking);
        Assert.Equal([(SessionState.None, SessionState.Start)], States);
    }

    [Fact]
    public void AHostThatDoesNotResolveIsLoggedAndEndsTheStart()
    {
        // The top-level domain .invalid is reserved and does not resolve. The failure may surface
        // as an exception or as an empty result, so either log line is accepted below.
        Service.Open("no-such-host.invalid", 1, false);
        FrameUntil(() => Reported == SessionState.StartError, "the start error");

        Assert.Contains(Errors, e => e.StartsWith("[Net]Error:", StringComparison.Ordinal) || e.StartsWith("can not parse host : ", StringComparison.Ordinal));
    }

    [Fact]
    public void AServerThatNeverRepliesToTheHandshakeTimesOut()
    {
        _server.HandshakeReply = null;
        Service.Open("127.0.0.1", _server.Port, false);

        // The time-out is 3000 ms of real time, as the error line says, so the limit here leaves
        // ample room for a slow machine.
        FrameUntil(() => Reported == SessionState.StartError, "the handshake time-out", limitSeconds: 15);

        Assert.Contains(Lines("[Net]Pomelo State:"), l => l == "[Net]Pomelo State:TIMEOUT");
        Assert.Contains(Errors, e => e.Contains("no handshake reply within 3000 ms", StringComparison.Ordinal));
        WaitFor(() => _server.Last!.Closed, "the socket to close");
    }

    /// <summary>
    /// Handshake replies in well-formed packages whose content fails at different points: the JSON
    /// itself, the result code, an incomplete protos section, a dictionary code that is no number,
    /// and a heartbeat that is no number.
    /// </summary>
    public static TheoryData<string, byte[]> UnprocessableReplies() => new()
    {
        { "not JSON", ScriptedServer.Package(1, "{not json"u8.ToArray()) },
        { "code 500", ScriptedServer.Package(1, """{"code":500,"sys":{}}"""u8.ToArray()) },
        { "protos without server", ScriptedServer.Package(1, """{"code":200,"sys":{"protos":{"client":{}}}}"""u8.ToArray()) },
        { "bad dictionary", ScriptedServer.Package(1, """{"code":200,"sys":{"dict":{"a":"x"}}}"""u8.ToArray()) },
        { "heartbeat text", ScriptedServer.Package(1, """{"code":200,"sys":{"heartbeat":"often"}}"""u8.ToArray()) },
    };

    [Theory]
    [MemberData(nameof(UnprocessableReplies))]
    public void AnUnprocessableHandshakeReplyIsAnErrorNotASilentLink(string what, byte[] reply)
    {
        _server.HandshakeBytes = reply;
        Service.Open("127.0.0.1", _server.Port, false);

        // The limit lies below the 3000 ms handshake time-out, so StartError must come from the
        // reply being rejected and not from the wait running out.
        FrameUntil(() => Reported == SessionState.StartError, what, limitSeconds: 2.5);

        Assert.Contains("[Net]Pomelo State:ERROR", Lines("[Net]Pomelo State:"));
    }

    /// <summary>
    /// The first two are proper pushes with an unusable body. The other three are data packages
    /// whose message cannot be read as far as its body.
    /// </summary>
    public static TheoryData<string, byte[]> UnprocessablePackages() => new()
    {
        { "a body that is not JSON", ScriptedServer.Push("onChat", "{oops") },
        { "a body that is no object", ScriptedServer.Push("onChat", "[1]") },
        { "an unknown route code", ScriptedServer.Package(4, [0x07, 0x12, 0x34, (byte)'{', (byte)'}']) },
        { "a route cut short", ScriptedServer.Package(4, [0x06, 0x09, (byte)'o']) },
        { "an empty message", ScriptedServer.Package(4, []) },
    };

    [Theory]
    [MemberData(nameof(UnprocessablePackages))]
    public void AnUnprocessablePackageEndsTheLinkAndNothingOfItIsDelivered(string what, byte[] package)
    {
        OpenAndWait(_server.Port);

        // A valid push follows in the same send. It must not be delivered either, because the link
        // ends at the bad package before it.
        _server.Last!.Send([.. package, .. ScriptedServer.Push("onChat", "{}")]);
        FrameUntil(() => Reported == SessionState.Retry, what);

        Assert.Empty(Messages);
        Assert.Contains("[Net]Pomelo State:ERROR", Lines("[Net]Pomelo State:"));
        FrameUntil(() => Reported == SessionState.Successed, "the reconnection");
    }

    [Fact]
    public void AKickIsALostConnectionLikeAnyOther()
    {
        OpenAndWait(_server.Port);

        // A kick gets no state of its own: the session goes through Retry and connects again, just
        // as it does after a closed socket.
        _server.Last!.Send(ScriptedServer.Package(5, """{"reason":"kick"}"""u8.ToArray()));
        FrameUntil(() => Reported == SessionState.Retry, "the retry");
        FrameUntil(() => Reported == SessionState.Successed, "the reconnection");

        Assert.Equal(2, _server.Connections.Count);
    }

    /// <summary>
    /// A handshake reply that describes one client route, with a required whole number uid. Other
    /// routes, such as area.handler.echo, are not described and their bodies are not checked
    /// against any fields.
    /// </summary>
    private const string LoginProtos =
        """{"code":200,"sys":{"heartbeat":0,"protos":{"server":{},"client":{"area.handler.login":{"uid":{"option":"required","type":"uInt32","tag":1},"__messages":{},"__tags":{}}}}}}""";

    /// <summary>
    /// Each row holds a route, a body and a part of the expected reason. In the fourth the string
    /// alone fills MaxBodyLength, and the 8 characters around it push the body over the limit; in
    /// the last the nesting is one level too deep.
    /// </summary>
    public static TheoryData<string, string, string> RefusedRequests() => new()
    {
        { new string('r', 256), "{}", "Route is too long!" },
        { "area.handler.login", """{"name":"x"}""", "the required field \"uid\" is missing" },
        { "area.handler.login", """{"uid":"text"}""", "the field \"uid\" needs a whole number" },
        { "area.handler.big", "{\"s\":\"" + new string('a', PackageProtocol.MaxBodyLength) + "\"}", "16777215" },
        { "area.handler.deep", Nested(PomeloJson.MaxDepth + 1), "deeper than 1024 levels" },
    };

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public void ARequestThatCouldNeverBeSentIsRefusedWhenMadeAndTheFrameGoesOn(string route, string body, string why)
    {
        _server.HandshakeReply = LoginProtos;
        OpenAndWait(_server.Port);

        Assert.False(Service.SendMsg(route, body));

        var line = Assert.Single(Errors, e => e.StartsWith("[Net]SendMsg Refused Route:", StringComparison.Ordinal));
        // A long route is cut in the log, so the 256-character one is looked for by its first 80
        // characters.
        Assert.Contains(route.Length > 80 ? route[..80] : route, line, StringComparison.Ordinal);
        Assert.Contains(why, line, StringComparison.Ordinal);
        Assert.Equal(0, Service.PendingCount);
        // A refused request uses up no id, so the next one is still number 1.
        Assert.Equal(1u, Service.NextReqId);

        // Nothing of it is left to throw from the frame, and the next request is answered.
        Assert.True(Service.SendMsg("area.handler.echo", """{"uid":7}"""));
        FrameUntil(() => Messages.Count == 1, "the next answer");
        Assert.Equal(SessionState.Successed, Service.CurSessionState);
        Assert.Equal(0, Service.PendingCount);
    }

    [Fact]
    public void ARequestSentAgainThatTheNewConnectionsDescriptionRefusesIsDroppedWithALine()
    {
        OpenAndWait(_server.Port);
        _server.AnswerRequests = false;
        // The first connection describes no routes, so this body is accepted although it lacks
        // uid.
        Assert.True(Service.SendMsg("area.handler.login", """{"name":"x"}"""));
        FrameUntil(() => _server.Last!.Requests.Count == 1, "the request");

        // The server comes back describing the route, and the request no longer fits it.
        _server.HandshakeReply = LoginProtos;
        _server.Last!.Close();
        // Four changes are Start, Successed, Retry and Successed. The count keeps the first
        // Successed from ending the wait too early.
        FrameUntil(() => Reported == SessionState.Successed && States.Count == 4, "the second handshake");
        _server.AnswerRequests = true;
        // The request is checked again, now against the new description, and is refused. The echo
        // made after it must still be answered.
        Service.SendRetryReqMsg(false);
        Assert.True(Service.SendMsg("area.handler.echo", """{"after":1}"""));
        FrameUntil(() => Messages.Count == 1, "the answer after it");

        Assert.Contains(Errors, e => e.StartsWith("[Net]SendMsg Refused Route:area.handler.login:", StringComparison.Ordinal) && e.Contains("\"uid\" is missing", StringComparison.Ordinal));
        Assert.Equal([("area.handler.echo", """{"after":1}""")], Messages);
        Assert.Equal(0, Service.PendingCount);
        Assert.Equal(SessionState.Successed, Service.CurSessionState);
    }

    [Fact]
    public void ObjectsNestedAThousandLevelsGoOutAndComeBackWhole()
    {
        OpenAndWait(_server.Port);
        // This is the deepest nesting allowed; one level more is refused when sending and dropped
        // when receiving.
        string deep = Nested(PomeloJson.MaxDepth);

        Assert.True(Service.SendMsg("area.handler.echo", deep));
        FrameUntil(() => Messages.Count == 1, "the answer");

        Assert.Equal(deep, _server.Last!.Requests[0].Body);
        Assert.Equal(("area.handler.echo", deep), Messages[0]);
    }

    [Fact]
    public void AMessageNestedTooDeeplyIsDroppedWithALineAndTheConnectionStays()
    {
        OpenAndWait(_server.Port);

        // Unlike a body that is not JSON, a push nested too deeply costs only itself. The second
        // push in the same send shows that reading goes on behind it.
        _server.Last!.Send([.. ScriptedServer.Push("onDeep", Nested(PomeloJson.MaxDepth + 1)), .. ScriptedServer.Push("onChat", "{}")]);
        FrameUntil(() => Messages.Count == 1, "the push after it");

        Assert.Equal([("onChat", "{}")], Messages);
        Assert.Contains(Errors, e => e.StartsWith("[Net]Message of \"onDeep\" dropped", StringComparison.Ordinal));
        Assert.Equal([(SessionState.None, SessionState.Start), (SessionState.Start, SessionState.Successed)], States);
        Assert.Single(_server.Connections);
    }

    [Fact]
    public void TeardownDropsTheHooksAndTheClientAndLeavesTheLastStateDisconnected()
    {
        OpenAndWait(_server.Port);
        // No frame follows, so the request is still pending when the instance is destroyed.
        Service.SendMsg("area.handler.a", "{}");

        NetworkService.DestroyInstance();

        // Service still refers to the destroyed instance, which lets its final state be read here.
        Assert.Null(Service.MsgHook);
        Assert.Null(Service.SessionHook);
        Assert.Null(Service.Client);
        Assert.Equal(NetWorkState.DISCONNECTED, Service.CurPomeloState);
        Assert.Equal(0, Service.PendingCount);
        WaitFor(() => _server.Last!.Closed, "the socket to close");
    }

    /// <summary>
    /// 4294967295 is the largest uint. Its successor is 2 and not 0 or 1, while the value just
    /// below it still advances normally.
    /// </summary>
    [Theory]
    [InlineData(1u, 2u)]
    [InlineData(4294967294u, 4294967295u)]
    [InlineData(4294967295u, 2u)]
    public void RequestIdsAdvanceByOneAndSkipZeroAndOneWhenTheyWrap(uint id, uint next)
    {
        Assert.Equal(next, NetworkService.NextId(id));
    }

    [Fact]
    public void CloseStartsTheIdsAgainAndDropsWhatIsPending()
    {
        OpenAndWait(_server.Port);
        _server.AnswerRequests = false;
        Service.SendMsg("a", "{}");
        // The id is taken when the request is queued, before any frame sends it.
        Assert.Equal(2u, Service.NextReqId);
        Service.Close();
        Assert.Equal(1u, Service.NextReqId);
        Assert.Equal(0, Service.PendingCount);
    }

    public override void Dispose()
    {
        // The base closes the service first, so the session has ended before the server it talks
        // to is taken away.
        base.Dispose();
        _server.Dispose();
    }

    // An object holding an object, and so on: <paramref name="depth"/> levels in all.
    private static string Nested(int depth) =>
        string.Concat(Enumerable.Repeat("{\"a\":", depth - 1)) + "{}" + new string('}', depth - 1);
}
