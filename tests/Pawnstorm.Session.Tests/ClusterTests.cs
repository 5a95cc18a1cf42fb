using Pawnstorm.Server.Hosting;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>Two server processes' worth of silos in one test, clustered through a local Redis: devices on different servers meet.</summary>
[Collection(ClusterCollection.Name)]
public class ClusterTests
{
    [Fact]
    public async Task TwoServers_OneDeviceOnEach_MeetInOneSession_AndExchangeCalls()
    {
        using var redis = RedisServer.Start();
        var log = new LogLines();
        var cluster = $"test-{Guid.NewGuid().ToString("N")[..8]}";
        SessionServerOptions Options() => new()
        {
            RedisConnectionString = redis.ConnectionString,
            ClusterId = cluster,
            ServiceId = cluster,
            LoggerProvider = log,
        };
        await using var first = await SessionServer.StartAsync(Options());
        await using var second = await SessionServer.StartAsync(Options());
        await KillableCluster.WaitForActiveServersAsync(first, 2);

        var a = new Device("A on the first server", first.WebSocketUri);
        var b = new Device("B on the second server", second.WebSocketUri);
        var both = new[] { a, b };
        Run.NamedPair(a, b, "across-the-cluster");
        a.Driver.Do(() => a.Runner.RequestSceneLoad(1));
        Run.Until(both, () => a.Match is { IsAttached: true } && b.Match is { IsAttached: true }, "the match attaches on both devices");
        a.Driver.Do(() => a.Match!.MoveRPC(6, 6, 6, 4));
        b.Driver.Do(() => b.Match!.SelectRPC(1, 1));
        Run.Until(both, () => b.Match!.Calls.Contains("Move(6,6,6,4)") && a.Match!.Calls.Contains("Select(1,1)"), "each device runs the other's call");

        Assert.Equal((1, 2), (a.Runner.LocalPlayer.Value, b.Runner.LocalPlayer.Value));
        Assert.Equal(new[] { 1, 2 }, b.Players);
        Assert.Equal(192, b.Match!.CallInfo.Single(i => i.IsRemote).MessageBits);

        var c = new Device("C on the second server", second.WebSocketUri);
        var d = new Device("D on the first server", first.WebSocketUri);
        var random = new SessionOptions { Mode = SessionMode.Shared, PlayerCount = 2 };
        Assert.True(Run.Started(new[] { c, d }, c.Start(random), "C starts a random game").IsOk);
        Assert.True(Run.Started(new[] { c, d }, d.Start(random), "D starts a random game").IsOk);
        Run.Until(new[] { c, d }, () => c.Players.Length == 2, "the random starts on different servers are paired");
        Assert.Equal(2, d.Runner.LocalPlayer.Value);
    }

    [Fact]
    public async Task ServerHoldingTheSession_Stops_WithoutStorage_TheDeviceOnTheOtherServerLearnsWithinSeconds()
    {
        using var redis = RedisServer.Start();
        var cluster = $"test-{Guid.NewGuid().ToString("N")[..8]}";
        SessionServerOptions Options() => new()
        {
            RedisConnectionString = redis.ConnectionString,
            ClusterId = cluster,
            ServiceId = cluster,
            KeepAliveInterval = TimeSpan.FromMilliseconds(250),
            KeepAliveTimeout = TimeSpan.FromSeconds(3),
            PersistSessions = false,
            LoggerProvider = new LogLines(),
        };
        var first = await SessionServer.StartAsync(Options());
        await using var second = await SessionServer.StartAsync(Options());
        await KillableCluster.WaitForActiveServersAsync(first, 2);
        var a = new Device("A on the first server", first.WebSocketUri);
        var b = new Device("B on the second server", second.WebSocketUri);
        Run.NamedPair(a, b, "lost-silo");

        await first.StopAsync();
        Run.Until(new[] { a, b }, () => b.Events.Shutdowns.Count == 1, "B's session ends", seconds: 20);

        // Without storage the session is lost with its server: B hears that A's seat waits, then, taking its own seat
        // back, that the session has ended, and that A left before the session ends on B too.
        Assert.Equal(ShutdownReason.ServerClosedConnection, b.Events.Shutdowns[0]);
        Assert.Contains("away 1", b.Events.Lines);
        Assert.Contains(b.Driver.LogLines, l => l.Contains("the session has ended", StringComparison.Ordinal));
        Assert.True(b.Events.Lines.IndexOf("left 1") is var left && left >= 0 && left < b.Events.Lines.FindIndex(l => l.StartsWith("shutdown", StringComparison.Ordinal)),
            $"B hears that A left before its session ends: {string.Join(" | ", b.Events.Lines)}");
    }

    /// <summary>
    /// One server runs in this process, the other in a process of its own that the test kills. Several sessions, so
    /// that their registrations fall on both servers whatever the hashing does. Nothing is stored and no device keeps
    /// a seat: what is lost with the process stays lost (sessions that are stored are the failover tests' subject).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ServerProcessIsKilled_DevicesOnTheOtherServerHearThePlayersLeft(bool killedHoldsTheSessions)
    {
        const int sessions = 4;
        var log = new LogLines();
        using var redis = RedisServer.Start();
        var cluster = $"test-{Guid.NewGuid().ToString("N")[..8]}";
        await using var survivor = await SessionServer.StartAsync(new SessionServerOptions
        {
            RedisConnectionString = redis.ConnectionString,
            ClusterId = cluster,
            KeepAliveInterval = TimeSpan.FromMilliseconds(250),
            KeepAliveTimeout = TimeSpan.FromSeconds(3),
            PersistSessions = false,
            LoggerProvider = log,
        });
        using var doomed = ServerChild.StartInCluster(redis.ConnectionString, cluster, "--persist-sessions", "false");
        await KillableCluster.WaitForActiveServersAsync(survivor, 2);

        var creators = new List<Device>();
        var joiners = new List<Device>();
        for (int i = 0; i < sessions; i++)
        {
            var onSurvivor = new Device($"device {i} on the surviving server", survivor.WebSocketUri);
            var onDoomed = new Device($"device {i} on the killed server", doomed.WebSocketUri);
            foreach (var d in new[] { onSurvivor, onDoomed }) d.Driver.Do(() => d.Runner.ReconnectWindow = TimeSpan.Zero);
            // The session lives where its creator is connected.
            var (creator, joiner) = killedHoldsTheSessions ? (onDoomed, onSurvivor) : (onSurvivor, onDoomed);
            Run.NamedPair(creator, joiner, $"killed-{i}");
            creators.Add(creator);
            joiners.Add(joiner);
        }
        var everyone = creators.Concat(joiners).ToList();
        var onSurvivors = killedHoldsTheSessions ? joiners : creators;
        int lostPlayer = killedHoldsTheSessions ? 1 : 2;

        doomed.Kill();
        Run.Until(everyone, () => onSurvivors.All(d => d.Events.Lines.Contains($"left {lostPlayer}")),
            $"every device on the surviving server hears that player {lostPlayer} left", seconds: 40);

        if (killedHoldsTheSessions)
        {
            // The session is gone with its process: the device hears the player left, then its session ends.
            Run.Until(everyone, () => onSurvivors.All(d => d.Events.Shutdowns.Count == 1), "the sessions end on the surviving server", seconds: 20);
            foreach (var d in onSurvivors)
                Assert.True(d.Events.Lines.IndexOf($"left {lostPlayer}") < d.Events.Lines.FindIndex(l => l.StartsWith("shutdown", StringComparison.Ordinal)),
                    $"{d} hears that player {lostPlayer} left before its session ends: {string.Join(" | ", d.Events.Lines)}");
            return;
        }

        // Each session lives on, also once the cluster has counted the killed server out: its device stays in and a
        // newcomer finds it, with its creator still there.
        await KillableCluster.WaitForActiveServersAsync(survivor, 1, exactly: true);
        for (int i = 0; i < sessions; i++)
        {
            var creator = creators[i];
            var newcomer = new Device($"newcomer {i}", survivor.WebSocketUri);
            var pair = new[] { creator, newcomer };
            Assert.True(Run.Started(pair, newcomer.StartNamed($"killed-{i}"), $"{newcomer} joins \"killed-{i}\"").IsOk);
            Run.Until(pair, () => newcomer.Players.Length == 2, $"{newcomer} lists two players");
            Assert.Contains(1, newcomer.Players);
            Assert.NotEqual(1, newcomer.Runner.LocalPlayer.Value);
            Assert.Empty(creator.Events.Shutdowns);
        }
    }

    /// <summary>
    /// The surviving server's probe period sets how long the cluster takes to count the killed one out; the longer
    /// period stands for a loaded machine, where each probe is stretched and counting out takes longer than a few grain
    /// calls: the starts must wait for it rather than fail.
    /// </summary>
    [Theory]
    [InlineData(1.0)]
    [InlineData(2.5)]
    public async Task ServerHoldingTheMatchmakerIsKilled_StartsOnTheOtherServerStillSucceed(double survivorProbeSeconds)
    {
        using var redis = RedisServer.Start();
        var log = new LogLines();
        var cluster = $"test-{Guid.NewGuid().ToString("N")[..8]}";
        await using var survivor = await SessionServer.StartAsync(new SessionServerOptions
        {
            RedisConnectionString = redis.ConnectionString,
            ClusterId = cluster,
            ServerProbePeriod = TimeSpan.FromSeconds(survivorProbeSeconds),
            LoggerProvider = log,
        });
        using var doomed = ServerChild.StartInCluster(redis.ConnectionString, cluster);
        await KillableCluster.WaitForActiveServersAsync(survivor, 2);
        // The devices wait as long as the servers may: what is tested is that the servers wait for the cluster.
        var random = new SessionOptions { Mode = SessionMode.Shared, PlayerCount = 2, Timeout = TimeSpan.FromSeconds(90) };
        var namedAfterTheKill = new SessionOptions
        {
            Mode = SessionMode.Shared, SessionName = "after-the-kill", IsVisible = false, PlayerCount = 2, Timeout = TimeSpan.FromSeconds(90),
        };

        // The matchmaker lives where it was first asked for.
        var early = new Device("early bird on the killed server", doomed.WebSocketUri);
        Assert.True(Run.Started(new[] { early }, early.Start(random), "a random start on the server to be killed").IsOk);

        doomed.Kill();
        var first = new Device("first random start after the kill", survivor.WebSocketUri);
        var second = new Device("second random start after the kill", survivor.WebSocketUri);
        var named = new Device("named start after the kill", survivor.WebSocketUri);
        var all = new[] { first, second, named };
        var starts = new[] { first.Start(random), named.Start(namedAfterTheKill) };
        // They wait for the cluster to count the killed server out, which takes longer on a loaded machine.
        Run.Until(all, () => starts.All(s => s.IsCompleted), "the starts made at once after the kill finish", seconds: 90);
        Assert.All(starts, s => Assert.True(s.Result.IsOk, $"start failed: {s.Result.ErrorMessage} | {string.Join(" | ", log.Lines.Where(l => !l.StartsWith("Information", StringComparison.Ordinal)))}"));
        Assert.True(Run.Started(all, second.Start(random), "a second random start").IsOk);
        Run.Until(all, () => first.Players.Length == 2, "the two random starts after the kill are paired");
    }

    [Fact]
    public async Task RedisIsDown_TheServerStopsWithinItsStopTimeout()
    {
        var redis = RedisServer.Start();
        var cluster = $"test-{Guid.NewGuid().ToString("N")[..8]}";
        var options = new SessionServerOptions
        {
            RedisConnectionString = redis.ConnectionString,
            ClusterId = cluster,
            StopTimeout = TimeSpan.FromSeconds(4),
            LoggerProvider = new LogLines(),
        };
        var server = await SessionServer.StartAsync(options);
        var device = new Device("A", server.WebSocketUri);
        Assert.True(Run.Started(new[] { device }, device.StartNamed("redis-goes-down"), "A starts a session").IsOk);

        redis.Dispose();
        var stopping = server.StopAsync();
        // A generous ceiling: the stop must end on its own timeout, not hang on the missing membership table.
        var ceiling = options.StopTimeout * 2 + TimeSpan.FromSeconds(10);
        Assert.True(await Task.WhenAny(stopping, Task.Delay(ceiling)) == stopping, $"the stop did not end within {ceiling.TotalSeconds} s");
        await stopping;
    }
}
