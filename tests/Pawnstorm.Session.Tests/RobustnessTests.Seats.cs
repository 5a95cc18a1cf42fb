/*
 * Raw clients join with a kept seat, receive its session key, player number and token in a Seat
 * frame, and send resumes built from that frame, true or altered. Resume builds the claim and
 * Flipped spoils a token. Most of the work happens in the room of the live session, where devices
 * A and B take two of three places. A test that joins there must therefore give its seat up and
 * wait until two players are left, or the next join finds the room full.
 */
using Pawnstorm.Protocol;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

// Taking a seat back with a bad claim: each gets a clear refusal and the live session beside it notices nothing.
public partial class RobustnessTests
{
    /// <summary>A resume built from a real seat that waits, the answer it must get, and whether the seat still waits after it.</summary>
    public static TheoryData<string, Func<SeatFrame, byte[]>, StartFailure, bool> BadResumes => new()
    {
        { "wrong token", s => Resume(s with { Token = Flipped(s.Token) }), StartFailure.SeatNotHeld, true },
        { "the token of another seat", s => Resume(s with { Player = 1 }), StartFailure.SeatNotHeld, true },
        { "a seat never given", s => Resume(s with { Player = 9 }), StartFailure.SeatNotHeld, true },
        { "a session that never was", s => Resume(s with { SessionKey = "r:" + new string('0', 32) }), StartFailure.SessionEnded, true },
        { "a key no session can have", s => Resume(s with { SessionKey = "x:" + s.SessionKey }), StartFailure.SessionEnded, true },
        { "more frames taken in than were sent", s => Resume(s, received: 1_000_000), StartFailure.SeatNotHeld, false },
    };

    /// <summary>
    /// Each case is a function and not ready-made bytes, because the session key and token are
    /// known only once the seat has been given.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadResumes))]
    public void BadResume_IsRefusedWithAReason_AndChangesNothingForTheOthers(string what, Func<SeatFrame, byte[]> forge, StartFailure code, bool seatStillWaits)
    {
        var (holder, seat) = JoinWithSeat(live.Room, players: 3);
        // Closing without a Leave frame counts as a drop, so the server keeps the seat.
        holder.Dispose();
        // The claim must meet a waiting seat; sent earlier, it could meet a connection the server
        // still counts as live.
        Run.Until(live.Both, () => live.A.Runner.AwayPlayers.Contains(new PlayerId(seat.Player)), $"A hears that player {seat.Player}'s seat waits");

        using var claimant = RawClient.Connect(live.Address);
        claimant.Send(forge(seat));
        var answer = claimant.ReceiveUntil(FrameType.StartFailed);

        Assert.NotNull(answer);
        Assert.Equal(code, Frames.ReadStartFailed(answer).Code);
        // One case names player 1 with another seat's token; had it been accepted, the player
        // already there would have lost the connection.
        Assert.False(live.A.Runner.IsReconnecting, $"{what}: A keeps its own connection");
        live.AssertStillWorks(what);
        if (seatStillWaits)
        {
            // A waiting seat still counts as a player, so A, B and the absent holder make three.
            Assert.Equal(3, live.B.Players.Length);
            // The real claim still works after the bad one.
            using var owner = RawClient.Connect(live.Address);
            owner.Send(Resume(seat));
            Assert.NotNull(owner.ReceiveUntil(FrameType.Resumed));
            owner.Send(Frames.Empty(FrameType.Leave));
            Assert.Equal(CloseReasons.Left, owner.ClosedReason());
        }
        // In the case where the seat does not wait, no owner comes back, so the seat has to go
        // without a Leave frame.
        Run.Until(live.Both, () => live.A.Players.Length == 2 && live.B.Players.Length == 2, $"the seat is gone after {what}");
    }

    [Fact]
    public void SeatTakenBack_ByANewerConnection_ClosesTheOlderOne_AndWhatItSendsGoesNowhere()
    {
        var (older, seat) = JoinWithSeat(live.Room, players: 3);
        // The live session is shared, so only calls recorded from here on are searched at the end.
        int callsOnA = live.OnA.Calls.Count;
        using var newer = RawClient.Connect(live.Address);

        // The older connection is still open, which makes this a takeover and not a return after a
        // drop.
        newer.Send(Resume(seat));
        Assert.NotNull(newer.ReceiveUntil(FrameType.Resumed));
        // If the server passed this on, A would record Select(5,5), which the last assertion looks
        // for.
        older.Send(Frames.Rpc(new RpcMessage(MatchId(), 0, 2, RpcRole.Proxy, new[] { 5, 5 })));
        string? reason = older.ClosedReason();
        older.Dispose();
        newer.Send(Frames.Empty(FrameType.Leave));
        Assert.Equal(CloseReasons.Left, newer.ClosedReason());

        Assert.Equal(CloseReasons.SeatTakenBack, reason);
        Run.Until(live.Both, () => live.A.Players.Length == 2, "the seat is left");
        live.AssertStillWorks("a seat taken back");
        Assert.DoesNotContain("Select(5,5)", live.OnA.Calls.Skip(callsOnA));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public async Task WrongTokens_FromOtherConnections_AtAnyRate_CostTheirSenders_AndTheDeviceResumesOnItsFirstTry(int guessers)
    {
        // A room of its own keeps the guessing away from the live session, which must only notice
        // nothing.
        string room = $"guessed-{Guid.NewGuid().ToString("N")[..8]}";
        var (holder, seat) = JoinWithSeat(room, players: 2);
        holder.Dispose();
        using var stop = new CancellationTokenSource();
        int guesses = 0;
        var answers = new System.Collections.Concurrent.ConcurrentQueue<(StartFailure? Code, string? Closed)>();

        // Each guesser sends wrong tokens back to back, one connection after another, and never stops until the end.
        var guessing = Enumerable.Range(0, guessers).Select(_ => Task.Run(() =>
        {
            // The stop is looked at between turns, so a guess under way is finished and its answer
            // recorded whole.
            while (!stop.IsCancellationRequested)
            {
                using var guesser = RawClient.Connect(live.Address);
                guesser.Send(Resume(seat with { Token = Flipped(seat.Token) }));
                var refused = guesser.ReceiveUntil(FrameType.StartFailed);
                // A missing refusal is stored as null and fails the comparison below. The answer
                // is queued before the counter rises, so a counted guess always has its answer in
                // the queue.
                answers.Enqueue((refused is null ? null : Frames.ReadStartFailed(refused).Code, guesser.ClosedReason()));
                Interlocked.Increment(ref guesses);
            }
        })).ToArray();
        await Wait.Until(() => Volatile.Read(ref guesses) >= 20, "the guessers have sent twenty wrong tokens");
        using var owner = RawClient.Connect(live.Address);
        // Sent once with no retry: a server that locked the seat because of the wrong tokens would
        // fail the test here.
        owner.Send(Resume(seat));
        var resumed = owner.ReceiveUntil(FrameType.Resumed);
        await Wait.Until(() => Volatile.Read(ref guesses) >= 40, "the guessers went on while the device resumed");
        await stop.CancelAsync();
        // Once the tasks have ended the queue no longer grows, and an exception inside a guesser
        // surfaces here.
        await Task.WhenAll(guessing);
        // The owner leaves only after the last guess; a guess after the leave could meet an ended
        // session and get another refusal than SeatNotHeld.
        owner.Send(Frames.Empty(FrameType.Leave));

        Assert.NotNull(resumed);
        Assert.Equal(CloseReasons.Left, owner.ClosedReason());
        Assert.All(answers, a => Assert.Equal((StartFailure.SeatNotHeld, CloseReasons.WrongSeatToken), (a.Code, a.Closed)));
        live.AssertStillWorks("wrong tokens from other connections");
    }

    [Fact]
    public void SeatTakenOver_ByAResume_GetsAFreshToken_AndTheOlderTokenIsRefusedAfterIt()
    {
        var (older, seat) = JoinWithSeat(live.Room, players: 3);
        using var newer = RawClient.Connect(live.Address);

        newer.Send(Resume(seat));
        // Resumed is read before Seat, in the order the server sends them; the renewed token
        // follows the answer to the resume.
        var resumed = newer.ReceiveUntil(FrameType.Resumed);
        var renewed = newer.ReceiveUntil(FrameType.Seat);
        string? olderClosed = older.ClosedReason();
        older.Dispose();
        using var withOldToken = RawClient.Connect(live.Address);
        // This is the token that worked a moment ago; the takeover has made it worthless.
        withOldToken.Send(Resume(seat));
        var refused = withOldToken.ReceiveUntil(FrameType.StartFailed);
        string? refusedClosed = withOldToken.ClosedReason();
        var fresh = Frames.ReadSeat(renewed);
        using var withNewToken = RawClient.Connect(live.Address);
        // The newer connection is still open, so this is a second takeover, and that connection
        // closes with SeatTakenBack in its turn.
        withNewToken.Send(Resume(fresh));
        var again = withNewToken.ReceiveUntil(FrameType.Resumed);
        withNewToken.Send(Frames.Empty(FrameType.Leave));

        Assert.NotNull(resumed);
        Assert.Equal(CloseReasons.SeatTakenBack, olderClosed);
        // The seat stays the same, with the same session and number; only its token changes.
        Assert.Equal((seat.SessionKey, seat.Player), (fresh.SessionKey, fresh.Player));
        Assert.NotEqual(seat.Token, fresh.Token);
        Assert.Equal(StartFailure.SeatNotHeld, Frames.ReadStartFailed(refused).Code);
        Assert.Equal(CloseReasons.WrongSeatToken, refusedClosed);
        Assert.NotNull(again);
        Assert.Equal(CloseReasons.SeatTakenBack, newer.ClosedReason());
        Assert.Equal(CloseReasons.Left, withNewToken.ClosedReason());
        Run.Until(live.Both, () => live.A.Players.Length == 2, "the seat is left");
        live.AssertStillWorks("a seat taken over twice");
    }

    [Fact]
    public void SeatTakenBack_AfterADrop_KeepsItsToken()
    {
        var (holder, seat) = JoinWithSeat(live.Room, players: 3);
        holder.Dispose();
        // Once the seat waits there is no live connection to take it from. Resuming earlier could
        // be a takeover, which does renew the token.
        Run.Until(live.Both, () => live.A.Runner.AwayPlayers.Contains(new PlayerId(seat.Player)), $"A hears that player {seat.Player}'s seat waits");
        using var back = RawClient.Connect(live.Address);

        back.Send(Resume(seat));
        Assert.NotNull(back.ReceiveUntil(FrameType.Resumed));
        back.Send(Frames.Empty(FrameType.Leave));
        // The server closes the connection after the Leave, so reading runs until null and the
        // list holds all that came after Resumed. Only then does the absence of a Seat frame mean
        // anything.
        var after = new List<FrameType>();
        while (back.Receive() is { } frame) after.Add((FrameType)frame[0]);

        Assert.DoesNotContain(FrameType.Seat, after);
        Run.Until(live.Both, () => live.A.Players.Length == 2, "the seat is left");
    }

    [Fact]
    public void Seat_ComesAfterTheWelcome()
    {
        using var client = RawClient.Connect(live.Address);

        client.Send(Frames.Start(new StartFrame(false, true, 3, live.Room) { KeepsSeat = true }));
        // The count is tested first because types[^1] throws on an empty list. The loop ends at
        // the Seat frame or, if none comes, when the connection closes.
        var types = new List<FrameType>();
        while ((types.Count == 0 || types[^1] != FrameType.Seat) && client.Receive() is { } frame) types.Add((FrameType)frame[0]);
        client.Send(Frames.Empty(FrameType.Leave));

        // Only the first and last places are fixed; other frames may stand between them.
        Assert.Equal(FrameType.Welcome, types[0]);
        Assert.Equal(FrameType.Seat, types[^1]);
        Assert.Equal(CloseReasons.Left, client.ClosedReason());
        Run.Until(live.Both, () => live.A.Players.Length == 2, "the seat is left");
    }

    [Fact]
    public void Resume_ToASessionThatEnded_IsRefusedAsEnded()
    {
        using var creator = RawClient.Connect(live.Address);
        // The session has no name and no second player, so it ends when its creator leaves.
        creator.Send(Frames.Start(new StartFrame(false, true, 2, null) { KeepsSeat = true }));
        var seat = Frames.ReadSeat(creator.ReceiveUntil(FrameType.Seat));
        creator.Send(Frames.Empty(FrameType.Leave));
        // Waiting for the close makes sure the leave was handled before the resume is sent.
        Assert.Equal(CloseReasons.Left, creator.ClosedReason());
        using var late = RawClient.Connect(live.Address);

        late.Send(Resume(seat));
        var answer = late.ReceiveUntil(FrameType.StartFailed);

        Assert.NotNull(answer);
        Assert.Equal((StartFailure.SessionEnded, "the session has ended"), Frames.ReadStartFailed(answer));
        live.AssertStillWorks("a resume to an ended session");
    }

    [Fact]
    public void Resume_OnAConnectionAlreadyInASession_ClosesIt()
    {
        var (holder, seat) = JoinWithSeat(live.Room, players: 3);
        using (holder)
        {
            // The claim itself is valid, with the right token for its own seat; it is refused
            // because this connection already sits in a session.
            holder.Send(Resume(seat));
            Assert.Equal(CloseReasons.AlreadyInSession, holder.ClosedReason());
        }
        Run.Until(live.Both, () => live.A.Players.Length == 2, "the closed connection's seat is left");
        live.AssertStillWorks("a resume inside a session");
    }

    [Fact]
    public void SeatToken_IsRandomPerSeat_AndNeverInTheLog()
    {
        var (first, one) = JoinWithSeat(live.Room, players: 3);
        first.Send(Frames.Empty(FrameType.Leave));
        // Waits until the server has closed the connection, so that the third place is free for
        // the next join.
        first.ClosedReason();
        first.Dispose();
        var (second, other) = JoinWithSeat(live.Room, players: 3);
        second.Send(Frames.Empty(FrameType.Leave));
        second.ClosedReason();
        second.Dispose();

        Assert.Equal(Wire.SeatTokenBytes, one.Token.Length);
        Assert.NotEqual(one.Token, other.Token);
        foreach (var token in new[] { one.Token, other.Token })
        {
            // Hex is compared in either case, since both spell the same bytes; in Base64 the case
            // carries meaning, so the match is exact.
            Assert.DoesNotContain(live.Log.Lines, l => l.Contains(Convert.ToHexString(token), StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain(live.Log.Lines, l => l.Contains(Convert.ToBase64String(token), StringComparison.Ordinal));
        }
        Run.Until(live.Both, () => live.A.Players.Length == 2, "both seats are left");
    }

    /// <summary>A raw device that joins with a seat kept for it; it never answers the keep-alive, so it acknowledges nothing.</summary>
    private (RawClient Client, SeatFrame Seat) JoinWithSeat(string room, int players)
    {
        // The caller owns the returned client: it sends Leave to give the seat up, or disposes of
        // it without one to stage a drop.
        var client = RawClient.Connect(live.Address);
        client.Send(Frames.Start(new StartFrame(false, true, players, room) { KeepsSeat = true }));
        var seat = client.ReceiveUntil(FrameType.Seat);
        Assert.NotNull(seat);
        return (client, Frames.ReadSeat(seat));
    }

    private uint MatchId() => live.OnA.SharedObject!.Id;

    /// <summary>
    /// The default of 0 claims no frames taken in, which can never exceed what the server sent.
    /// </summary>
    private static byte[] Resume(SeatFrame seat, long received = 0)
        => Frames.Resume(new ResumeFrame(seat.SessionKey, seat.Player, seat.Token, received));

    private static byte[] Flipped(byte[] token)
    {
        // Works on a copy, because the true token is still needed for the real claim afterwards.
        var copy = (byte[])token.Clone();
        // Flipping the lowest bit of the last byte, 0x3A to 0x3B for instance, keeps the length
        // valid, so only the content is wrong.
        copy[^1] ^= 1;
        return copy;
    }
}
