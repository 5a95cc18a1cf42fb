/*
 * Pairs two devices, A and B, and breaks the network under A, whose traffic runs through a
 * FaultyNetwork while B connects directly. The tests go on making calls during the outage, then
 * wait for lines in the devices' event lists and compare the calls that arrived. RemoteCalls picks
 * out what came from the other side. The test past the grace starts its own server on a manual
 * clock; the others share the fixture's server, so their session names carry a random part.
 */
using Pawnstorm.Server.Hosting;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>A device whose connection drops mid-match keeps its seat, comes back by itself and the match goes on.</summary>
[Collection(ServerCollection.Name)]
public class ReconnectTests(ServerFixture fixture)
{
    public static TheoryData<string> Cuts => new() { "reset", "black hole" };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void ConnectionCut_MidExchange_DeviceComesBack_MissesNothing_AndNobodyLeaves(string cut)
    {
        using var network = new FaultyNetwork();
        var a = new Device("A", fixture.Address);
        var b = new Device("B", fixture.Address);
        var both = new[] { a, b };
        a.UseNetwork(network);
        // A black hole is noticed by its silence only; the server probes every 2 s.
        a.Driver.Do(() => a.Runner.ServerSilenceTimeout = TimeSpan.FromSeconds(3));
        // For example, "black hole" gives a name like cut-black-hole-1a2b3c; the six random hex
        // digits keep it apart from other sessions on the shared server.
        Run.NamedPair(a, b, $"cut-{cut.Replace(' ', '-')}-{Guid.NewGuid().ToString("N")[..6]}");
        a.Driver.Do(() => a.Runner.RequestSceneLoad(1));
        Run.Until(both, () => a.Match is { IsAttached: true } && b.Match is { IsAttached: true }, "the match attaches on both devices");
        a.Driver.Do(() => a.Match!.MoveRPC(6, 6, 6, 4));
        Run.Until(both, () => b.Match!.Calls.Contains("Move(6,6,6,4)"), "A's first move reaches B");

        // A moves and the network fails under it; B answers while A is away; A moves again before it is back.
        a.Driver.Do(() => { a.Match!.MoveRPC(1, 6, 1, 4); a.Match.moveTime = 42; });
        if (cut == "reset") network.Reset(); else network.BlackHole();
        b.Driver.Do(() => b.Match!.SelectRPC(3, 3));
        b.Driver.Do(() => b.Match!.MoveRPC(3, 1, 3, 3));
        // A has no working connection at this point, so the call has to be kept on the device and
        // sent once the seat is back.
        a.Driver.Do(() => a.Match!.SelectRPC(4, 4));
        Run.Until(both, () => a.Events.Lines.Contains("reconnected"), "A takes its seat back", seconds: 20);
        Run.Until(both, () => a.Match!.Calls.Contains("Move(3,1,3,3)") && b.Match!.Calls.Contains("Select(4,4)") && b.Match.moveTime == 42,
            "what each side sent meanwhile reaches the other");
        // The comparisons below are exact, so a marker goes each way first to let a late or
        // repeated call show up.
        Run.Marker(both, a, b);
        Run.Marker(both, b, a);

        // Each call arrived once, in the order sent.
        Assert.Equal(new[] { "Move(6,6,6,4)", "Move(1,6,1,4)", "Select(4,4)" }, RemoteCalls(b));
        Assert.Equal(new[] { "Select(3,3)", "Move(3,1,3,3)" }, RemoteCalls(a));
        // A came back under its old number: a new seat would have changed the list.
        Assert.All(both, d => Assert.Equal(new[] { 1, 2 }, d.Players));
        Assert.All(both, d => Assert.DoesNotContain(d.Events.Lines, l => l.StartsWith("left", StringComparison.Ordinal) || l.StartsWith("shutdown", StringComparison.Ordinal)));
        // One connection from the start and at least one from the return; further attempts are
        // allowed.
        Assert.True(network.Opened >= 2, "A came back on a new connection");
        // B hears of the absence only if the server noticed the drop before A was back, so "away
        // 1" is optional. Once it was said, "back 1" must follow.
        if (b.Events.Lines.Contains("away 1")) Assert.Contains("back 1", b.Events.Lines);
        Assert.Empty(b.Runner.AwayPlayers);
    }

    [Fact]
    public void CallsMadeBetweenReconnectAttempts_ReachTheOthers_InOrder()
    {
        using var network = new FaultyNetwork();
        var a = new Device("A", fixture.Address);
        var b = new Device("B", fixture.Address);
        var both = new[] { a, b };
        a.UseNetwork(network);
        Run.NamedPair(a, b, $"between-attempts-{Guid.NewGuid().ToString("N")[..6]}");
        a.Driver.Do(() => a.Runner.RequestSceneLoad(1));
        Run.Until(both, () => a.Match is { IsAttached: true } && b.Match is { IsAttached: true }, "the match attaches on both devices");

        // While A's attempts are refused it waits between them with no connection at all; what it does then must
        // still be sent once the seat is back.
        network.RefusesConnections = true;
        // Refusal is switched on before the reset; the other way round, A's first attempt could
        // get through and there would be no gap to test.
        network.Reset();
        Run.Until(both, () => a.Driver.Logged("Reconnect attempt 1 failed"), "A's first attempt is refused");
        // The refused attempt has just been logged, so these calls fall into the wait before the
        // next one.
        a.Driver.Do(() => { a.Match!.SelectRPC(6, 6); a.Match.MoveRPC(6, 6, 6, 4); a.Match.moveTime = 17; });
        network.RefusesConnections = false;
        Run.Until(both, () => a.Events.Lines.Contains("reconnected"), "A takes its seat back", seconds: 20);
        Run.Until(both, () => b.Match!.Calls.Contains("Move(6,6,6,4)") && b.Match.moveTime == 17, "what A did while away reaches B");
        Run.Marker(both, a, b);

        Assert.Equal(new[] { "Select(6,6)", "Move(6,6,6,4)" }, RemoteCalls(b));
    }

    [Fact]
    public void SeatTakenOverFromAConnectionTheServerStillCountedLive_TwiceInARow_TheSecondTimeWithTheRenewedToken()
    {
        using var network = new FaultyNetwork();
        var a = new Device("A", fixture.Address);
        var b = new Device("B", fixture.Address);
        var both = new[] { a, b };
        a.UseNetwork(network);
        // A notices the black hole by its silence long before the server stops counting the old connection as live.
        a.Driver.Do(() => a.Runner.ServerSilenceTimeout = TimeSpan.FromSeconds(3));
        Run.NamedPair(a, b, $"taken-over-{Guid.NewGuid().ToString("N")[..6]}");
        a.Driver.Do(() => a.Runner.RequestSceneLoad(1));
        Run.Until(both, () => a.Match is { IsAttached: true } && b.Match is { IsAttached: true }, "the match attaches on both devices");
        // The log is shared with other tests on this server, so only the growth counts: with 3
        // such lines now, at least 5 are needed at the end.
        int takenOver = fixture.Log.Lines.Count(l => l.Contains(Protocol.CloseReasons.SeatTakenBack));

        for (int cut = 1; cut <= 2; cut++)
        {
            // Nothing lifts the black hole before A returns, so the test relies on it striking the
            // connections open at this moment and not later ones.
            network.BlackHole();
            // The line of the first return stays in the list, so the second round must wait for a
            // count of 2; looking for the line alone would succeed at once.
            Run.Until(both, () => a.Events.Lines.Count(l => l == "reconnected") == cut, $"A takes its seat back after cut {cut}", seconds: 20);
            // The cut's number is part of the move, Move(1,6,1,4) and then Move(2,6,2,4), so the
            // second wait cannot be met by the first move.
            a.Driver.Do(() => a.Match!.MoveRPC(cut, 6, cut, 4));
            Run.Until(both, () => b.Match!.Calls.Contains($"Move({cut},6,{cut},4)"), $"A's move after cut {cut} reaches B");
        }

        Assert.True(fixture.Log.Lines.Count(l => l.Contains(Protocol.CloseReasons.SeatTakenBack)) >= takenOver + 2, "both times the seat was taken from a connection the server counted as live");
        Assert.All(both, d => Assert.DoesNotContain(d.Events.Lines, l => l.StartsWith("left", StringComparison.Ordinal) || l.StartsWith("shutdown", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Calls and CallInfo run in parallel, so the index must come from the unfiltered list. Calls
    /// starting with Select(-1 are left out of the comparison.
    /// </summary>
    private static IEnumerable<string> RemoteCalls(Device device)
        => device.Match!.Calls.Where((c, i) => device.Match.CallInfo[i].IsRemote && !c.StartsWith("Select(-1", StringComparison.Ordinal));

    [Fact]
    public async Task ConnectionCut_PastTheGrace_TheOthersAreToldThePlayerLeft_AndItsReturnIsRefused()
    {
        var time = new ManualTime();
        await using var server = await SessionServer.StartAsync(new SessionServerOptions
        {
            Time = time,
            LoggerProvider = new LogLines(),
            // Only the seat's grace runs on this clock: no keep-alive fires while the test moves it on.
            KeepAliveInterval = TimeSpan.FromHours(1),
            KeepAliveTimeout = TimeSpan.FromHours(2),
        });
        using var network = new FaultyNetwork();
        var a = new Device("A", server.WebSocketUri);
        var b = new Device("B", server.WebSocketUri);
        var both = new[] { a, b };
        a.UseNetwork(network);
        // A must still be trying when the refusal is lifted, or it would never get the server's
        // answer.
        a.Driver.Do(() => a.Runner.ReconnectWindow = TimeSpan.FromMinutes(1));
        Run.NamedPair(a, b, "past-the-grace");

        network.RefusesConnections = true;
        network.Reset();
        // The clock may move only after B has heard "away 1": time advanced before the server
        // holds the seat would not count towards the grace.
        Run.Until(both, () => b.Events.Lines.Contains("away 1") && a.Events.Lines.Contains("reconnecting"), "B hears that A's seat waits");
        Assert.Equal(new[] { 1, 2 }, b.Players);
        // The server was started without a SeatGrace of its own, so fresh options hold the same
        // value; one second more steps past it.
        time.Advance(new SessionServerOptions().SeatGrace + TimeSpan.FromSeconds(1));
        // Connections stay refused until the seat is given up, otherwise A could still claim it in
        // time.
        Run.Until(both, () => b.Events.Lines.Contains("left 1"), "B hears that A left once the grace is over");
        network.RefusesConnections = false;
        Run.Until(both, () => a.Events.Shutdowns.Count == 1, "A's return is refused and A shuts down", seconds: 20);

        // The session went on without A: its runner says so, apart from a server that is gone.
        Assert.Equal(ShutdownReason.SeatGivenUp, a.Events.Shutdowns[0]);
        Assert.Contains(a.Driver.LogLines, l => l.Contains("the seat is not held", StringComparison.Ordinal));
        Assert.Equal(new[] { 2 }, b.Players);
        Assert.True(b.Runner.IsRunning);
    }

    [Fact]
    public void LeaveOnPurpose_IsALeaveAtOnce()
    {
        var a = new Device("A", fixture.Address);
        var b = new Device("B", fixture.Address);
        var both = new[] { a, b };
        Run.NamedPair(a, b, $"on-purpose-{Guid.NewGuid().ToString("N")[..6]}");

        a.Driver.Do(() => a.Runner.ShutdownAsync());
        Run.Until(both, () => b.Events.Lines.Contains("left 1"), "B hears that A left");

        // Checked after "left 1" has arrived, so an absence announced before the leave would
        // already be in the list.
        Assert.DoesNotContain("away 1", b.Events.Lines);
    }
}
