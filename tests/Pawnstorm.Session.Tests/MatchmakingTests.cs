using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Concurrency;
using Pawnstorm.Server.Grains;
using Pawnstorm.Server.Hosting;
using Pawnstorm.Protocol;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>
/// Places of random sessions: one that frees up is offered again, one whose join failed goes back, each exactly once.
/// Every test has a server of its own, so no waiting session of another test takes part.
/// </summary>
public class MatchmakingTests
{
    /// <summary>
    /// Describes the same two-player start as RandomStart, once for a Device and once for a
    /// RawClient, so that both kinds of client can be paired with each other.
    /// </summary>
    private static readonly SessionOptions Random = new() { Mode = SessionMode.Shared, IsVisible = true, IsOpen = true, PlayerCount = 2 };
    private static readonly byte[] RandomStart = Frames.Start(new StartFrame(true, true, 2, null));

    public enum Departure { Leaves, DropsItsConnection, BreaksTheRules }

    /// <summary>
    /// However B goes, its place has to return to the matchmaker. C then joins A as player 2; a
    /// number of 1 would mean that C was given a session of its own.
    /// </summary>
    [Theory]
    [InlineData(Departure.Leaves)]
    [InlineData(Departure.DropsItsConnection)]
    [InlineData(Departure.BreaksTheRules)]
    public async Task RandomSession_ThatLosesAPlayer_IsOfferedToTheNextRandomStart(Departure departure)
    {
        await using var server = await SessionServer.StartAsync(ServerFixture.TestOptions(new LogLines()));
        var a = new Device("A", server.WebSocketUri);
        var c = new Device("C", server.WebSocketUri);
        var both = new[] { a, c };
        // A has to be in before B connects, otherwise B could be the one to create the session and
        // be welcomed as 1.
        Assert.True(Run.Started(both, a.Start(Random), "A starts").IsOk);
        var b = RawClient.Connect(server.WebSocketUri);
        b.Send(RandomStart);
        Assert.Equal(2, Frames.ReadWelcome(b.ReceiveUntil(FrameType.Welcome)).LocalPlayer);
        Run.Until(a, () => a.Events.Lines.Contains("joined 2"), "A and B are paired");

        switch (departure)
        {
            case Departure.Leaves: b.Send(Frames.Empty(FrameType.Leave)); break;
            case Departure.DropsItsConnection: b.Dispose(); break;
            case Departure.BreaksTheRules: b.Send(Frames.Empty(FrameType.Ping)); break;
        }
        // C may start only after this line: until the session has let B go it is full, and C would
        // be sent elsewhere.
        Run.Until(a, () => a.Events.Lines.Contains("left 2"), "A hears that B left");
        Assert.True(Run.Started(both, c.Start(Random), "C starts").IsOk);
        // The line from B's own join is still in the list, so a second "joined 2" has to be
        // counted; Contains would be true at once.
        Run.Until(both, () => a.Events.Lines.Count(l => l == "joined 2") == 2, "C joins the session A waits in");

        // B held nothing under its number, so C is given it.
        Assert.Equal(2, c.Runner.LocalPlayer.Value);
        Assert.Equal(new[] { 1, 2 }, c.Players);
        // In the dropped-connection case this is the second Dispose, so RawClient has to bear
        // being disposed twice.
        b.Dispose();
    }

    [Fact]
    public async Task StartMadeWhileACreatorIsOnItsWay_IsHandedItsPlaceOnceTheCreatorIsIn_AndNotBefore()
    {
        await using var server = await SessionServer.StartAsync(ServerFixture.TestOptions(new LogLines()));
        var grains = server.Services.GetRequiredService<IGrainFactory>();
        var matchmaker = grains.GetGrain<IMatchmakerGrain>(0);
        // Nothing waits on the new server, so this first request is told to create the session
        // under the key it gets.
        var creatorTicket = await matchmaker.FindOrCreateAsync(2);

        // Deliberately not awaited: it completes after the creator's join below, so waiting here
        // would hang the test.
        var meanwhile = matchmaker.FindOrCreateAsync(2);
        // A round trip to the same grain, made after the pending request, gives the matchmaker a
        // chance to answer that request wrongly before IsCompleted is read.
        await matchmaker.WithdrawAsync("r:marker");
        bool handedOutEarly = meanwhile.IsCompleted;
        var creator = grains.CreateObjectReference<IConnectionObserver>(new SilentObserver());
        // Plays the creator's arrival under the ticket's key; this join is what releases the
        // pending request.
        var joined = await grains.GetGrain<ISessionGrain>(creatorTicket.SessionKey)
            .JoinAsync(new JoinRequest(creator, JoinMode.Create, true, true, 2, null, true, 32));
        var ticket = await meanwhile;
        // The one free place already belongs to the pending ticket, so B must open another session
        // and be welcomed as 1. A place handed out twice would show here as a 2.
        using var b = RawClient.Connect(server.WebSocketUri);
        b.Send(RandomStart);
        var welcome = Frames.ReadWelcome(b.ReceiveUntil(FrameType.Welcome));

        Assert.True(creatorTicket.Create);
        Assert.False(handedOutEarly, "a session whose creator is not in is not handed out");
        Assert.Equal((JoinStatus.Joined, 1), (joined.Status, joined.Player));
        Assert.Equal(new MatchTicket(creatorTicket.SessionKey, false), ticket);
        Assert.Equal(1, welcome.LocalPlayer);
    }

    [Fact]
    public async Task ListedSessionThatIsGone_IsWithdrawnByTheStartItWasHandedTo_WhichMakesItsOwn()
    {
        await using var server = await SessionServer.StartAsync(ServerFixture.TestOptions(new LogLines()));
        var matchmaker = server.Services.GetRequiredService<IGrainFactory>().GetGrain<IMatchmakerGrain>(0);
        string gone = "r:" + Guid.NewGuid().ToString("N");
        // Lists a key under which nobody has joined, so the start that is handed it fails to join
        // and has to withdraw it.
        await matchmaker.ListAsync(gone, 2, 1);

        using var b = RawClient.Connect(server.WebSocketUri);
        b.Send(RandomStart);
        var welcome = Frames.ReadWelcome(b.ReceiveUntil(FrameType.Welcome));
        // Asked once B is in, this shows both results: the stale key is no longer offered, and the
        // session B made in its place is.
        var next = await matchmaker.FindOrCreateAsync(2);

        Assert.Equal(1, welcome.LocalPlayer);
        Assert.False(next.Create, "B's own session waits for a second player");
        Assert.NotEqual(gone, next.SessionKey);
    }

    /// <summary>A connection that takes every delivery and answers the session's probes.</summary>
    private sealed class SilentObserver : IConnectionObserver
    {
        public Task DeliverAsync(long sequence, Immutable<byte[]> frame) => Task.CompletedTask;
        public Task DeliverManyAsync(long sequence, Immutable<byte[][]> frames) => Task.CompletedTask;
        public Task DeliverSnapshotAsync(long sequence, string session, Immutable<byte[][]> frames) => Task.CompletedTask;
        public Task CloseAsync(long sequence, string reason) => Task.CompletedTask;
        public Task ProbeAsync() => Task.CompletedTask;
    }
}
