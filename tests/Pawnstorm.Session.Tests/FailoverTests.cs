using Pawnstorm.Server.Hosting;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>
/// A session kept in the cluster's Redis outlives the server process that holds it: when that process stops or is
/// killed, the session starts again on the other from what was stored, and both devices take their seats back there.
/// </summary>
[Collection(ClusterCollection.Name)]
public class FailoverTests
{
    [Fact]
    public async Task ServerHoldingTheSession_Stops_BothDevicesGoOnOnTheOther_AndAgree()
    {
        using var redis = RedisServer.Start();
        var cluster = $"test-{Guid.NewGuid().ToString("N")[..8]}";
        SessionServerOptions Options() => new() { RedisConnectionString = redis.ConnectionString, ClusterId = cluster, ServiceId = cluster, LoggerProvider = new LogLines() };
        var holder = await SessionServer.StartAsync(Options());
        await using var other = await SessionServer.StartAsync(Options());
        await KillableCluster.WaitForActiveServersAsync(holder, 2);
        var (a, b) = MatchAcross(holder.WebSocketUri, other.WebSocketUri, "stopped-holder");

        await holder.StopAsync();
        PlayOn(a, b, moves: 4);

        AssertNobodyLeft(a, b);
    }

    [Fact]
    public async Task ServerProcessHoldingTheSession_IsKilled_BothDevicesGoOnOnTheOther_AndAgreeAfterEveryMove()
    {
        await using var cluster = await KillableCluster.StartAsync(new LogLines());
        var (survivor, doomed) = (cluster.Survivor, cluster.Doomed);
        // The session lives where its creator connected: on the process to be killed.
        var (a, b) = MatchAcross(doomed.WebSocketUri, survivor.WebSocketUri, "killed-holder");

        doomed.Kill();
        PlayOn(a, b, moves: 6);

        AssertNobodyLeft(a, b);
        Assert.Contains("reconnected", a.Events.Lines);
    }

    [Fact]
    public async Task ServerProcessHoldingTheSession_IsKilled_WhatTheDeviceOnTheOtherSendsMeanwhile_StillArrives()
    {
        await using var cluster = await KillableCluster.StartAsync(new LogLines());
        var (survivor, doomed) = (cluster.Survivor, cluster.Doomed);
        // B's connection is on the surviving process and never drops: its frames sent while the session's process is
        // gone do not reach the session, and everything B sends after them must still get through.
        var (a, b) = MatchAcross(doomed.WebSocketUri, survivor.WebSocketUri, "killed-holder-busy");

        doomed.Kill();
        b.Driver.Do(() => b.Match!.MoveRPC(7, 6, 7, 5));
        Run.Until(new[] { a, b }, () => a.Match!.Calls.Contains("Move(7,6,7,5)"), "B's move made during the outage reaches A", seconds: 60);
        PlayOn(a, b, moves: 4, alreadyMade: 1);

        AssertNobodyLeft(a, b);
    }

    [Fact]
    public async Task RandomSessionWaitingForAnOpponent_HolderKilled_IsOfferedAgainOnceItsCreatorIsBack()
    {
        await using var cluster = await KillableCluster.StartAsync(new LogLines());
        var (survivor, doomed) = (cluster.Survivor, cluster.Doomed);
        var random = new SessionOptions { Mode = SessionMode.Shared, PlayerCount = 2 };
        // The creator's session and the matchmaker that lists it both live on the process to be killed.
        var a = new Device("A", doomed.WebSocketUri);
        a.Driver.Do(() =>
        {
            a.Runner.ServerAddresses = new[] { doomed.WebSocketUri, survivor.WebSocketUri };
            a.Runner.ReconnectWindow = ReconnectWindowUnderLoad;
        });
        Assert.True(Run.Started(new[] { a }, a.Start(random), "A's random start on the process to be killed").IsOk);

        doomed.Kill();
        Run.Until(new[] { a }, () => a.Events.Lines.Contains("reconnected"), "A takes its seat back on the other process", seconds: 60);
        var b = new Device("B", survivor.WebSocketUri);
        var both = new[] { a, b };
        Assert.True(Run.Started(both, b.Start(random), "B's random start").IsOk);

        Run.Until(both, () => a.Players.Length == 2 && b.Players.Length == 2, "B is paired with the waiting A");
    }

    [Fact]
    public async Task StoredSession_HoldsTheSeatsTokenHash_NeverTheToken()
    {
        using var redis = RedisServer.Start();
        var cluster = $"test-{Guid.NewGuid().ToString("N")[..8]}";
        await using var server = await SessionServer.StartAsync(new SessionServerOptions
        {
            RedisConnectionString = redis.ConnectionString, ClusterId = cluster, ServiceId = cluster, LoggerProvider = new LogLines(),
        });
        using var client = RawClient.Connect(server.WebSocketUri);
        client.Send(Protocol.Frames.Start(new Protocol.StartFrame(false, true, 2, "stored") { KeepsSeat = true }));
        // The seat is told once the join, and with it the session, is stored.
        var seat = Protocol.Frames.ReadSeat(client.ReceiveUntil(Protocol.FrameType.Seat));

        var stored = await Wait.ForStoredValuesAsync(redis.ConnectionString, cluster);

        var hash = System.Security.Cryptography.SHA256.HashData(seat.Token);
        Assert.Contains(stored, v => Forms(hash).Any(f => v.AsSpan().IndexOf(f) >= 0));
        Assert.DoesNotContain(stored, v => Forms(seat.Token).Any(f => v.AsSpan().IndexOf(f) >= 0));

        // Once its last player leaves, nothing of the session is kept: only the cluster's membership stays.
        Assert.NotEmpty(StoredKeysBesidesMembership(redis.ConnectionString, cluster));
        client.Send(Protocol.Frames.Empty(Protocol.FrameType.Leave));
        Assert.Equal(Protocol.CloseReasons.Left, client.ClosedReason());
        await Wait.Until(() => StoredKeysBesidesMembership(redis.ConnectionString, cluster).Count == 0, "the ended session's record is deleted");

        // The bytes themselves and the text forms a serializer writes them in.
        static byte[][] Forms(byte[] bytes) => new[]
        {
            bytes,
            System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(bytes)),
            System.Text.Encoding.ASCII.GetBytes(Convert.ToHexString(bytes)),
            System.Text.Encoding.ASCII.GetBytes(Convert.ToHexString(bytes).ToLowerInvariant()),
        };
    }

    private static List<string> StoredKeysBesidesMembership(string redis, string serviceId)
    {
        using var connection = StackExchange.Redis.ConnectionMultiplexer.Connect(redis);
        return connection.GetServer(connection.GetEndPoints()[0]).Keys(pattern: $"*{serviceId}*")
            .Select(k => k.ToString()).Where(k => !k.Contains("/members/", StringComparison.Ordinal)).ToList();
    }

    /// <summary>
    /// How long the devices try to take their seats back: on a loaded machine the cluster may take longer than a
    /// player's default window to count the killed process out, and these tests are about what happens after.
    /// </summary>
    private static readonly TimeSpan ReconnectWindowUnderLoad = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A on the first address, B on the second, each with both in its list (its own first), in a named session
    /// created by A; the match loaded and a first move made.
    /// </summary>
    private static (Device A, Device B) MatchAcross(Uri first, Uri second, string room)
    {
        var a = new Device("A", first);
        var b = new Device("B", second);
        a.Driver.Do(() => { a.Runner.ServerAddresses = new[] { first, second }; a.Runner.ReconnectWindow = ReconnectWindowUnderLoad; });
        b.Driver.Do(() => { b.Runner.ServerAddresses = new[] { second, first }; b.Runner.ReconnectWindow = ReconnectWindowUnderLoad; });
        var both = new[] { a, b };
        Run.NamedPair(a, b, room);
        a.Driver.Do(() => a.Runner.RequestSceneLoad(1));
        Run.Until(both, () => a.Match is { IsAttached: true } && b.Match is { IsAttached: true }, "the match attaches on both devices");
        a.Driver.Do(() => { a.Match!.MoveRPC(0, 6, 0, 5); a.Match.moveTime = 1; });
        Run.Until(both, () => b.Match!.Calls.Contains("Move(0,6,0,5)") && b.Match.moveTime == 1, "the first move reaches B");
        return (a, b);
    }

    /// <summary>Moves in turn, A then B, each checked on the other device with the time word A keeps, before the next.</summary>
    private static void PlayOn(Device a, Device b, int moves, int alreadyMade = 0)
    {
        var both = new[] { a, b };
        for (int i = 1; i <= moves; i++)
        {
            var (mover, seer) = i % 2 == 1 ? (a, b) : (b, a);
            string move = $"Move({i},1,{i},3)";
            mover.Driver.Do(() => mover.Match!.MoveRPC(i, 1, i, 3));
            if (mover == a) a.Driver.Do(() => a.Match!.moveTime = 10 + i);
            Run.Until(both, () => seer.Match!.Calls.Contains(move), $"move {i} reaches {seer}", seconds: 30);
            Run.Until(both, () => b.Match!.moveTime == a.Match!.moveTime, $"both devices agree on the time after move {i}");
        }
        foreach (var d in both)
            Assert.Equal(moves + 1 + alreadyMade, d.Match!.Calls.Count(c => c.StartsWith("Move(", StringComparison.Ordinal)));
    }

    private static void AssertNobodyLeft(Device a, Device b)
    {
        foreach (var d in new[] { a, b })
        {
            Assert.Equal(new[] { 1, 2 }, d.Players);
            Assert.DoesNotContain(d.Events.Lines, l => l.StartsWith("left", StringComparison.Ordinal) || l.StartsWith("shutdown", StringComparison.Ordinal));
            Assert.True(d.Runner.IsRunning);
        }
    }
}
