/*
 * Sends broken, forbidden or excessive frames to a server that also carries a live session of A
 * and B, then checks the close reason and that the session still works. Outsiders misbehave on a
 * plain connection, while Intruders first join through JoinLiveSession to learn real object ids,
 * so they are refused for their rights and not for unknown ids. The fixture is shared by the
 * class, so tests compare with counts taken at their own start, and the Intruders test waits until
 * only two players remain.
 */
using System.Net.WebSockets;
using Pawnstorm.Protocol;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>
/// Bad connections against a running server with a live two-player session beside them: each bad connection is
/// closed with a clear reason, the live session goes on unharmed, and the server keeps taking new connections.
/// </summary>
public partial class RobustnessTests(LiveSessionFixture live) : IClassFixture<LiveSessionFixture>
{
    /// <summary>What a bad device sends after connecting, and the close reason it must get (null: any reason).</summary>
    public static TheoryData<string, Action<RawClient>, string?> Outsiders => new()
    {
        { "unknown frame type", c => c.Send(new byte[] { 0x7F, 1, 2, 3 }), CloseReasons.UnknownFrameType },
        { "empty frame", c => c.Send(Array.Empty<byte>()), CloseReasons.MalformedFrame },
        { "truncated start", c => c.Send(ValidStart()[..3]), CloseReasons.MalformedFrame },
        { "start with bytes left over", c => c.Send(ValidStart().Concat(new byte[] { 9, 9 }).ToArray()), CloseReasons.MalformedFrame },
        { "server frame type", c => c.Send(Frames.PlayerJoined(1)), CloseReasons.UnknownFrameType },
        { "call before any start", c => c.Send(Frames.Rpc(new RpcMessage(1, 0, 1, RpcRole.Proxy, new[] { 1 }))), CloseReasons.NotInSession },
        { "oversized frame", c => c.Send(new byte[Wire.MaxFrameBytes + 904]), CloseReasons.FrameTooLarge },
        { "text frame", c => c.Send("{\"hello\":1}"u8.ToArray(), WebSocketMessageType.Text), CloseReasons.TextFrame },
        { "flood of keep-alive answers", c => Flood(c, Frames.Empty(FrameType.Pong), 2000), CloseReasons.RateLimit },
        { "truncated resume", c => c.Send(Frames.Resume(new ResumeFrame("n:x", 1, new byte[Wire.SeatTokenBytes], 0))[..12]), CloseReasons.MalformedFrame },
        { "resume with a negative count", c => c.Send(Frames.Resume(new ResumeFrame("n:x", 1, new byte[Wire.SeatTokenBytes], -1))), CloseReasons.MalformedFrame },
        { "keep-alive answer with a short count", c => c.Send(new byte[] { (byte)FrameType.Pong, 1, 2, 3 }), CloseReasons.MalformedFrame },
        { "random frames", c => RandomFrames(c, seed: 7), null },
        { "random frames after a start", c => { c.Send(ValidStart()); RandomFrames(c, seed: 11); }, null },
    };

    /// <summary>
    /// Several rows spoil a valid frame instead of inventing one: a start cut to three bytes, or
    /// one with two bytes added, fails by its length alone. PlayerJoined is well formed, but it is
    /// a frame the server sends, so it gets the same reason as an unknown type.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outsiders))]
    public void BadConnection_IsClosedWithItsReason_AndTheLiveSessionGoesOn(string what, Action<RawClient> misbehave, string? reason)
    {
        using var bad = RawClient.Connect(live.Address);

        misbehave(bad);
        string? closed = bad.ClosedReason();

        // Which rule random bytes break first is not fixed by the test, so those rows pass null
        // and only need some reason that is not empty.
        if (reason is null) Assert.False(string.IsNullOrEmpty(closed), $"{what}: closed without a reason");
        else Assert.Equal(reason, closed);
        live.AssertStillWorks(what);
        // A live session that goes on does not prove that the server still accepts newcomers, so
        // that is checked on its own.
        AssertServerTakesNewSessions();
    }

    /// <summary>What a device that has joined the live session sends against the other participants' rights.</summary>
    public static TheoryData<string, Func<Intrusion, byte[]>, string> Intruders => new()
    {
        { "hand-over call without the authority", i => Frames.Rpc(new RpcMessage(i.Match, 0, 1, RpcRole.StateAuthority, Array.Empty<int>())), CloseReasons.TooManyRefusals },
        { "hand-over call claiming to be any participant", i => Frames.Rpc(new RpcMessage(i.Match, 0, 1, RpcRole.Proxy, Array.Empty<int>())), CloseReasons.TooManyRefusals },
        { "call claiming another's input authority", i => Frames.Rpc(new RpcMessage(i.Record, 0, 1, RpcRole.InputAuthority, Array.Empty<int>())), CloseReasons.TooManyRefusals },
        { "state write to the match", i => Frames.State(i.Match, new[] { 2, 0 }), CloseReasons.TooManyRefusals },
        { "state write to another's record", i => Frames.State(i.Record, new int[21]), CloseReasons.TooManyRefusals },
        { "despawn of another's record", i => Frames.Despawn(i.Record), CloseReasons.TooManyRefusals },
        { "record spawned in another player's name", i => Frames.Spawn(new ObjectFrame(SceneObjectIds.ForSpawn(i.Self, 1), 0, 1, i.Self, ObjectFlags.None, 0, 0, 0, 0, new int[21])), CloseReasons.TooManyRefusals },
        { "object spawned under another creator's id", i => Frames.Spawn(new ObjectFrame(SceneObjectIds.ForSpawn(1, 900), 0, 0, 1, ObjectFlags.None, 0, 0, 0, 0, new int[21])), CloseReasons.TooManyRefusals },
        { "scene load by a non-master", _ => Frames.RequestSceneLoad(0, 9), CloseReasons.TooManyRefusals },
    };

    [Theory]
    [MemberData(nameof(Intruders))]
    public void ParticipantWithoutTheRights_IsRefusedThenCutOff_AndNothingReachesTheOthers(string what, Func<Intrusion, byte[]> forge, string reason)
    {
        // Earlier tests have left calls and a turn behind, so the state before the intrusion is
        // the measure, not zero.
        int turnOnA = live.OnA.currentPlayerColor;
        int callsOnA = live.OnA.Calls.Count, callsOnB = live.OnB.Calls.Count;
        using var intruder = RawClient.Connect(live.Address);
        var intrusion = JoinLiveSession(intruder);

        // One refusal does not close the connection, so the frame is sent again until Send reports
        // failure, at most 60 times. The empty body is intended: the sending happens in the
        // condition.
        for (int i = 0; i < 60 && intruder.Send(forge(intrusion)); i++) { }
        string? closed = intruder.ClosedReason();

        Assert.Equal(reason, closed);
        // The intruder counted as a third player while joined, so both devices must be back at two
        // before their state is compared.
        Run.Until(live.Both, () => live.A.Players.Length == 2 && live.B.Players.Length == 2, $"the intruder is gone after {what}");
        Assert.Equal(turnOnA, live.OnA.currentPlayerColor);
        Assert.Equal(callsOnA, live.OnA.Calls.Count);
        Assert.Equal(callsOnB, live.OnB.Calls.Count);
        // Both names being intact shows that neither a state write nor a despawn got through. A
        // missing record gives null here and fails the check instead of throwing.
        Assert.Equal("Alice", live.B.RecordOf(new PlayerId(1))?.username);
        Assert.Equal("Bob", live.A.RecordOf(new PlayerId(2))?.username);
        live.AssertStillWorks(what);
    }

    [Fact]
    public void TruncatedCall_FromAParticipant_ClosesOnlyThatConnection()
    {
        using var intruder = RawClient.Connect(live.Address);
        // Joining happens inside this expression, so the call carries the real match id and would
        // be well formed if sent whole.
        var call = Frames.Rpc(new RpcMessage(JoinLiveSession(intruder).Match, 0, 2, RpcRole.Proxy, new[] { 1, 2 }));

        // Without its last three bytes the frame cannot be read. That closes the connection at the
        // first try, unlike a readable call without the rights, which is only refused until there
        // are too many.
        intruder.Send(call[..^3]);

        Assert.Equal(CloseReasons.MalformedFrame, intruder.ClosedReason());
        live.AssertStillWorks("a truncated call");
    }

    [Fact]
    public void SecondStart_OnOneConnection_ClosesIt()
    {
        using var intruder = RawClient.Connect(live.Address);
        JoinLiveSession(intruder);

        // This same frame is accepted on a fresh connection; only its being the second start here
        // is wrong.
        intruder.Send(ValidStart());

        Assert.Equal(CloseReasons.AlreadyInSession, intruder.ClosedReason());
        live.AssertStillWorks("a second start");
    }

    [Fact]
    public void BadSessionNames_AreRefusedWithAReason_AndTheConnectionMayTryAgain()
    {
        using var client = RawClient.Connect(live.Address);

        // The first name holds a control character and the second has 40 characters against a
        // limit of 32. Both are answered with StartFailed on a connection that stays open, so the
        // valid start afterwards can succeed on it.
        client.Send(Frames.Start(new StartFrame(false, true, 2, "bad\u0007name")));
        var refused = client.ReceiveUntil(FrameType.StartFailed);
        client.Send(Frames.Start(new StartFrame(false, true, 2, new string('x', 40))));
        var tooLong = client.ReceiveUntil(FrameType.StartFailed);
        client.Send(ValidStart());
        var welcome = client.ReceiveUntil(FrameType.Welcome);

        Assert.Equal(StartFailure.InvalidArguments, Frames.ReadStartFailed(refused).Code);
        Assert.Contains("longer than 32", Frames.ReadStartFailed(tooLong).Reason);
        Assert.NotNull(welcome);
    }

    [Fact]
    public void ServerLog_NamesEventsAndReasons_ButNoFrameContentsOrSessionNames()
    {
        using var bad = RawClient.Connect(live.Address);
        bad.Send(new byte[] { 0x7F, 0x53, 0x45, 0x43, 0x52, 0x45, 0x54 });
        // Waiting for the close means that the server has dealt with the bad frame before the log
        // is searched.
        bad.ClosedReason();
        // Ten digits: the log's own numbers (ports, durations, counts) are shorter, so they cannot hold it by chance.
        const int Sent = 1_928_374_655;
        live.A.Driver.Do(() => live.OnA.SelectRPC(Sent, Sent));
        Run.Until(live.Both, () => live.OnB.Calls.Contains($"Select({Sent},{Sent})"), "a call passes");

        // The reason must be found first; otherwise an empty log would pass the absence checks
        // that follow.
        Assert.Contains(live.Log.Lines, l => l.Contains(CloseReasons.UnknownFrameType));
        Assert.DoesNotContain(live.Log.Lines, l => l.Contains("SECRET") || l.Contains(Sent.ToString()));
        Assert.DoesNotContain(live.Log.Lines, l => l.Contains(live.Room));
        // A line break inside an entry would let one event look like two.
        Assert.All(live.Log.Lines, l => Assert.DoesNotContain('\n', l));
    }

    /// <summary>What an intruder knows once in the live session: the match's id, A's record's id and its own number.</summary>
    public sealed record Intrusion(uint Match, uint Record, int Self);

    /// <summary>
    /// Joins as a third player and reads frames until both ids are known. Callers get ids that
    /// exist, which their forged frames depend on.
    /// </summary>
    private Intrusion JoinLiveSession(RawClient client)
    {
        client.Send(Frames.Start(new StartFrame(false, true, 3, live.Room)));
        var welcome = client.ReceiveUntil(FrameType.Welcome);
        Assert.NotNull(welcome);
        // Zero stands for not found yet. The loop takes the two objects in either order and also
        // ends when Receive returns null, which the assertion below then reports. A scene object
        // is taken as the match when the low 16 bits of its id are zero: 0x50000 fits, 0x50001
        // does not.
        uint match = 0, record = 0;
        while ((match == 0 || record == 0) && client.Receive() is { } frame)
        {
            // The match is the scene's first networked object.
            if (frame[0] == (byte)FrameType.SceneObjectState && Frames.ReadSceneObject(frame).Id is var id && (id & 0xFFFF) == 0) match = id;
            // A is player 1, so an object with that input authority is taken as A's record.
            if (frame[0] == (byte)FrameType.ObjectSpawned && Frames.ReadObject(frame) is { InputAuthority: 1 } o) record = o.Id;
        }
        Assert.True(match != 0 && record != 0, "the intruder sees the live session's objects");
        return new Intrusion(match, record, Frames.ReadWelcome(welcome).LocalPlayer);
    }

    /// <summary>
    /// Starts without a session name on a new connection; the Welcome frame is proof enough, and
    /// the connection is dropped on return.
    /// </summary>
    private void AssertServerTakesNewSessions()
    {
        using var fresh = RawClient.Connect(live.Address);
        fresh.Send(ValidStart());
        Assert.NotNull(fresh.ReceiveUntil(FrameType.Welcome));
    }

    /// <summary>
    /// The known good start, from which the broken ones are cut or extended; a change that made it
    /// invalid would spoil those rows too.
    /// </summary>
    private static byte[] ValidStart() => Frames.Start(new StartFrame(false, true, 2, null));

    private static void Flood(RawClient client, byte[] frame, int count)
    {
        // The count is an upper bound: sending stops as soon as Send reports that the connection
        // no longer takes frames.
        for (int i = 0; i < count && client.Send(frame); i++) { }
    }

    private static void RandomFrames(RawClient client, int seed)
    {
        // A fixed seed sends the same bytes on each run of a given runtime, so a failure can be
        // repeated.
        var random = new Random(seed);
        for (int i = 0; i < 50; i++)
        {
            // The upper bound is exclusive, so lengths run from 0 to 63 and an empty frame can
            // occur.
            var bytes = new byte[random.Next(0, 64)];
            random.NextBytes(bytes);
            if (!client.Send(bytes)) return;
        }
    }
}
