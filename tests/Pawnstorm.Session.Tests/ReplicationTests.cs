/*
 * Runs two devices against a shared server and compares what each one sees of calls, replicated
 * words and authority changes. Tests of the match start with MatchOnTwoDevices, where A loads the
 * scene and so holds the authority at first. Actions go through a device's Driver.Do, and
 * Run.Until then waits for a visible result on the devices, since nothing arrives at once. Where
 * the expected result is that nothing changes, there is no condition to wait for, and a marker or
 * a round trip between the devices takes its place.
 */
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>Two devices in a session on the "Arena" scene: remote calls, replicated words and the state authority.</summary>
[Collection(ServerCollection.Name)]
public class ReplicationTests(ServerFixture server)
{
    /// <summary>A named two-device session whose master loaded the scene with the match object on both devices.</summary>
    private (Device A, Device B, TestMatch OnA, TestMatch OnB) MatchOnTwoDevices()
    {
        var a = new Device("A", server.Address);
        var b = new Device("B", server.Address);
        // Eight random hex digits give each call its own session name, so tests on the same server
        // do not land in each other's sessions.
        Run.NamedPair(a, b, $"match-{Guid.NewGuid().ToString("N")[..8]}");
        a.Driver.Do(() => a.Runner.RequestSceneLoad(1));
        // The pattern also fails on null, so once the wait ends both matches exist and can be
        // returned as non-null.
        Run.Until(new[] { a, b }, () => a.Match is { IsAttached: true } && b.Match is { IsAttached: true }, "the match attaches on both devices");
        return (a, b, a.Match!, b.Match!);
    }

    [Fact]
    public void RemoteCalls_ArriveInTheOrderSent_WithTheirExactLengths()
    {
        var (a, b, onA, onB) = MatchOnTwoDevices();
        string[] expected = { "Select(6,6)", "Move(6,6,6,4)", "ChangeType(6,4,3)", "Transfer" };

        a.Driver.Do(() =>
        {
            onA.SelectRPC(6, 6);
            onA.MoveRPC(6, 6, 6, 4);
            onA.ChangeTypeRPC(6, 4, 3);
            onA.TransferRPC();
        });
        Run.Until(new[] { a, b }, () => onB.Calls.Count == 4, "B runs the four calls");

        Assert.Equal(expected, onA.Calls);
        Assert.Equal(expected, onB.Calls);
        // A call without arguments takes 64 bits and each argument adds 32: two give 128, four
        // give 192, three give 160.
        Assert.Equal(new[] { 128, 192, 160, 64 }, onB.CallInfo.Select(i => i.MessageBits));
        Assert.Equal(new[] { 128, 192, 160, 64 }, onA.CallInfo.Select(i => i.MessageBits));
        Assert.All(onB.CallInfo, i => Assert.Equal((new PlayerId(1), true), (i.Source, i.IsRemote)));
        // The sender runs its own calls too, and those runs are marked as not remote.
        Assert.All(onA.CallInfo, i => Assert.False(i.IsRemote));
    }

    [Fact]
    public void ManyRemoteCalls_FromBothDevices_KeepEachSendersOrder()
    {
        var (a, b, onA, onB) = MatchOnTwoDevices();

        for (int i = 0; i < 40; i++)
        {
            // A for loop has one variable shared by all its closures, so each lambda gets its own
            // copy of the number.
            int n = i;
            a.Driver.Do(() => onA.SelectRPC(1, n));
            b.Driver.Do(() => onB.SelectRPC(2, n));
            a.Driver.Step();
            b.Driver.Step();
        }
        // Each device runs its own 40 calls as well as the 40 from the other, hence 80.
        Run.Until(new[] { a, b }, () => onA.Calls.Count == 80 && onB.Calls.Count == 80, "each device has run all 80 calls");

        foreach (var (device, match) in new[] { (a, onA), (b, onB) })
        {
            for (int sender = 1; sender <= 2; sender++)
            {
                // The first argument marks the sender, 1 for A and 2 for B. How the two streams
                // mix is left open; only the order within each stream is checked.
                var mine = match.Calls.Where(c => c.StartsWith($"Select({sender},", StringComparison.Ordinal)).ToList();
                Assert.Equal(Enumerable.Range(0, 40).Select(n => $"Select({sender},{n})"), mine);
            }
        }
    }

    [Fact]
    public void AuthorityOnlyCall_FromTheOtherDevice_IsRefusedWithADiagnostic_AndRunsNowhere()
    {
        var (a, b, onA, onB) = MatchOnTwoDevices();

        b.Driver.Do(() => onB.TransferRPC());
        // The refused call leaves nothing to wait for, so an allowed call from A follows it. Both
        // lists holding only that selection shows that the hand-over did not even run on B, which
        // sent it.
        a.Driver.Do(() => onA.SelectRPC(0, 1));
        Run.Until(new[] { a, b }, () => onB.Calls.Count == 1, "B gets A's selection");

        Assert.Equal(new[] { "Select(0,1)" }, onB.Calls);
        Assert.Equal(new[] { "Select(0,1)" }, onA.Calls);
        Assert.Contains(b.Driver.LogLines, l => l.Contains("TransferRPC refused", StringComparison.Ordinal));
    }

    [Fact]
    public void StateWrittenByTheAuthority_ArrivesAtTheOtherDevice_AndAWriteByTheOtherIsNotPublished()
    {
        var (a, b, onA, onB) = MatchOnTwoDevices();

        a.Driver.Do(() => { onA.currentPlayerColor = 1; onA.moveTime = 0.75f; });
        // Both words are set in one step, so the test relies on the colour being there once
        // moveTime has arrived.
        Run.Until(new[] { a, b }, () => onB.moveTime == 0.75f, "B sees A's words");
        Assert.Equal(1, onB.currentPlayerColor);

        b.Driver.Do(() => onB.currentPlayerColor = 2);
        // B's write stays in its own copy. The marker travels from B to A, so a word published by
        // mistake would have its chance to show on A before the check.
        Run.Marker(new[] { a, b }, from: b, to: a);
        Assert.Equal(1, onA.currentPlayerColor);

        a.Driver.Do(() => onA.moveTime = 0.5f);
        Run.Until(new[] { a, b }, () => onB.moveTime == 0.5f, "B takes A's next words");
        // A changed only moveTime, yet B's colour is back from 2 to 1: the authority's words
        // replace the local write.
        Assert.Equal(1, onB.currentPlayerColor);
    }

    [Fact]
    public void WordsWrittenBeforeACall_ArriveBeforeTheCall()
    {
        var (a, b, onA, onB) = MatchOnTwoDevices();

        // The same word is written twice in one step with a call after each write. Sending only
        // the last value would make B see 0.1 at both calls instead of 0.9 and then 0.1.
        a.Driver.Do(() => { onA.moveTime = 0.9f; onA.SelectRPC(3, 3); onA.moveTime = 0.1f; onA.SelectRPC(4, 4); });
        Run.Until(new[] { a, b }, () => onB.Calls.Count == 2, "B runs both calls");

        Assert.Equal(new[] { 0.9f, 0.1f }, onB.MoveTimeSeen);
    }

    [Fact]
    public void AuthorityTransfer_NotifiesBothDevices_BeforeTheNewHoldersState()
    {
        var (a, b, onA, onB) = MatchOnTwoDevices();
        a.Driver.Do(() => onA.currentPlayerColor = 1);
        Run.Until(new[] { a, b }, () => onB.currentPlayerColor == 1, "B sees White to move");
        // Both devices are set to flip on gaining the authority, but only B gains it, so the
        // colour goes from 1 to 2.
        onA.FlipOnGain = true;
        onB.FlipOnGain = true;

        b.Driver.Do(() => onB.SharedObject!.RequestStateAuthority());
        Run.Until(new[] { a, b }, () => onA.AuthorityChanges.Count == 1 && onB.AuthorityChanges.Count == 1, "both devices are told");
        Run.Until(new[] { a, b }, () => onA.currentPlayerColor == 2, "A sees B's flipped turn");
        // The markers in both directions give a second notification or stray words time to arrive,
        // so the exact lists below mean more than the wait above.
        Run.Marker(new[] { a, b }, from: a, to: b);
        Run.Marker(new[] { a, b }, from: b, to: a);

        Assert.True(onB.HasStateAuthority);
        Assert.False(onA.HasStateAuthority);
        // Each entry pairs the new holder with the colour at that moment. Player 2 with colour 1
        // proves that the notice came before the flipped value 2.
        Assert.Equal(new[] { (new PlayerId(2), 1) }, onA.AuthorityChanges);
        Assert.Equal(new[] { (new PlayerId(2), 1) }, onB.AuthorityChanges);
        Assert.Equal(2, onB.currentPlayerColor);
    }

    [Fact]
    public void TurnHandOver_ByCallAndRequest_GoesBackAndForth()
    {
        var (a, b, onA, onB) = MatchOnTwoDevices();
        var both = new[] { a, b };

        for (int turn = 0; turn < 4; turn++)
        {
            // A holds the authority on even turns and B on odd ones, so four turns bring it back
            // to A and give each device two received hand-overs.
            var (holder, other, onHolder, onOther) = turn % 2 == 0 ? (a, b, onA, onB) : (b, a, onB, onA);
            // The counts grow over the whole test, so each turn compares with its own start. This
            // one is read from the other device but checked on the holder, which relies on both
            // having been told of equally many changes.
            int before = onOther.AuthorityChanges.Count;
            int received = ReceivedTransfers(onOther);
            holder.Driver.Do(() => onHolder.TransferRPC());
            Run.Until(both, () => ReceivedTransfers(onOther) == received + 1, "the other device gets the hand-over");
            // The call only announces the hand-over; the authority moves when the other device
            // asks for it. Asking before the call has arrived would let the roles swap too early
            // for the holder's authority-only call.
            other.Driver.Do(() => onOther.SharedObject!.RequestStateAuthority());
            Run.Until(both, () => onOther.HasStateAuthority && onHolder.AuthorityChanges.Count == before + 1, "the authority moves");
        }

        Assert.True(onA.HasStateAuthority);
        Assert.Equal((2, 2), (ReceivedTransfers(onA), ReceivedTransfers(onB)));
        Assert.Equal(4, onA.AuthorityChanges.Count);
        Assert.Equal(4, onB.AuthorityChanges.Count);
    }

    [Fact]
    public void TurnProtocol_BothDevicesFlipOncePerHandOver_AndAgreeOnTheSideToMove()
    {
        var (a, b, _, _) = MatchOnTwoDevices();
        var both = new[] { a, b };
        // MatchOnTwoDevices waits for the match objects only, so the turn keeper on B needs a wait
        // of its own.
        Run.Until(both, () => b.Turn is { IsAttached: true }, "the turn keeper attaches on B");
        var (onA, onB) = (a.Turn!, b.Turn!);
        Run.Marker(both, from: a, to: b);

        for (int turn = 1; turn <= 4; turn++)
        {
            // Both devices finish the same move; only the holder's hand-over is sent.
            a.Driver.Do(onA.HandOver);
            b.Driver.Do(onB.HandOver);
            Run.Until(both, () => onA.Flips == turn && onB.Flips == turn, $"hand-over {turn} reaches both devices");
            // The new holder's first words reach the other device before the next hand-over starts.
            var holder = turn % 2 == 1 ? b : a;
            Run.Marker(both, from: holder, to: holder == a ? b : a);
        }

        Assert.Equal(onA.currentPlayerColor, onB.currentPlayerColor);
        Assert.Equal(TurnKeeper.White, onA.currentPlayerColor);
        Assert.True(onA.HasStateAuthority);
        // Four hand-overs give five values, because the starting White counts as seen; an even
        // number of flips ends on White again, with A as holder.
        int[] expected = { TurnKeeper.White, TurnKeeper.Black, TurnKeeper.White, TurnKeeper.Black, TurnKeeper.White };
        Assert.Equal(expected, onA.TurnsSeen);
        Assert.Equal(expected, onB.TurnsSeen);
    }

    /// <summary>
    /// Calls and CallInfo run in parallel, entry for entry. The IsRemote test leaves out the runs
    /// that a device made of its own call.
    /// </summary>
    private static int ReceivedTransfers(TestMatch match)
        => match.Calls.Where((c, i) => c == "Transfer" && match.CallInfo[i].IsRemote).Count();

    [Fact]
    public void RequestStateAuthority_OnAnObjectThatDoesNotAllowIt_ChangesNothing()
    {
        var a = new Device("A", server.Address);
        var b = new Device("B", server.Address);
        var both = new[] { a, b };
        Run.NamedPair(a, b, $"records-{Guid.NewGuid().ToString("N")[..8]}");
        a.SpawnRecord("Alice");
        Run.Until(both, () => b.RecordOf(new PlayerId(1)) is not null, "B has A's record");
        var onB = b.RecordOf(new PlayerId(1))!;

        b.Driver.Do(() => onB.SharedObject!.RequestStateAuthority());
        // The refused request changes nothing that could be waited for, so a round trip lets the
        // answer come in before the checks.
        b.RoundTrip();

        Assert.Equal(new PlayerId(1), onB.SharedObject!.StateAuthority);
        Assert.Contains(b.Driver.LogLines, l => l.Contains("does not allow it", StringComparison.Ordinal));
    }
}
