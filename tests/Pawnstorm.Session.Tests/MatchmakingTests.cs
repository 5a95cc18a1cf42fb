using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Concurrency;
using Pawnstorm.Server.Grains;
using Pawnstorm.Server.Hosting;
using Pawnstorm.Session.Protocol;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>
/// Places of random sessions: one that frees up is offered again, one whose join failed goes back, each exactly once.
/// Every test has a server of its own, so no waiting session of another test takes part.
/// </summary>
public class MatchmakingTests
{
    private static readonly SessionOptions Random = new() { Mode = SessionMode.Shared, IsVisible = true, IsOpen = true, PlayerCount = 2 };
    private static readonly byte[] RandomStart = Frames.Start(new StartFrame(true, true, 2, null));

    public enum Departure { Leaves, DropsItsConnection, BreaksTheRules }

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
        Run.Until(a, () => a.Events.Lines.Contains("left 2"), "A hears that B left");
        Assert.True(Run.Started(both, c.Start(Random), "C starts").IsOk);
        Run.Until(both, () => a.Events.Lines.Contains("joined 3"), "C joins the session A waits in");

        Assert.Equal(3, c.Runner.LocalPlayer.Value);
        Assert.Equal(new[] { 1, 3 }, c.Players);
        b.Dispose();
    }

    [Fact]
    public async Task PlaceWhoseJoinFailed_GoesBackToTheMatchmaker_AndIsHandedOutOnce()
    {
        var log = new LogLines();
        await using var server = await SessionServer.StartAsync(ServerFixture.TestOptions(log));
        var grains = server.Services.GetRequiredService<IGrainFactory>();
        var matchmaker = grains.GetGrain<IMatchmakerGrain>(0);
        // A creator whose own join is late: the session it was given is not ready when the next start is sent there.
        var creatorTicket = await matchmaker.FindOrCreateAsync(2);
        Assert.True(creatorTicket.Create);
        using var b = RawClient.Connect(server.WebSocketUri);
        b.Send(RandomStart);
        await Until(() => log.Contains("place went back to the matchmaker"), "B's failed join gives its place back");

        var creator = grains.CreateObjectReference<IConnectionObserver>(new SilentObserver());
        var joined = await grains.GetGrain<ISessionGrain>(creatorTicket.SessionKey)
            .JoinAsync(new JoinRequest(creator, JoinMode.Create, true, true, 2, null, true, 32));
        var welcome = b.ReceiveUntil(FrameType.Welcome);

        Assert.Equal((JoinStatus.Joined, 1), (joined.Status, joined.Player));
        Assert.Equal(2, Frames.ReadWelcome(welcome).LocalPlayer);
        var next = await matchmaker.FindOrCreateAsync(2);
        Assert.True(next.Create, "the session is full: its returned place was handed out once");
        Assert.NotEqual(creatorTicket.SessionKey, next.SessionKey);
    }

    private static async Task Until(Func<bool> condition, string description)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"timed out waiting until {description}");
            await Task.Delay(20);
        }
    }

    /// <summary>A connection that takes every delivery and answers the session's probes.</summary>
    private sealed class SilentObserver : IConnectionObserver
    {
        public Task DeliverAsync(long sequence, Immutable<byte[]> frame) => Task.CompletedTask;
        public Task CloseAsync(long sequence, string reason) => Task.CompletedTask;
        public Task ProbeAsync() => Task.CompletedTask;
    }
}
