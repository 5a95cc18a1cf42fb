using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;
using Pawnstorm.Server.Hosting;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>Two server processes' worth of silos in one test, clustered through a local Redis: devices on different servers meet.</summary>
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
        await WaitForSilos(first, 2);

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
    public async Task ServerHoldingTheSession_Stops_TheDeviceOnTheOtherServerLearnsWithinSeconds()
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
            LoggerProvider = new LogLines(),
        };
        var first = await SessionServer.StartAsync(Options());
        await using var second = await SessionServer.StartAsync(Options());
        await WaitForSilos(first, 2);
        var a = new Device("A on the first server", first.WebSocketUri);
        var b = new Device("B on the second server", second.WebSocketUri);
        Run.NamedPair(a, b, "lost-silo");

        await first.StopAsync();
        Run.Until(new[] { a, b }, () => b.Events.Shutdowns.Count == 1, "B's session ends", seconds: 20);

        Assert.Equal(ShutdownReason.ServerClosedConnection, b.Events.Shutdowns[0]);
        Assert.Contains("left 1", b.Events.Lines);
        Assert.True(b.Events.Lines.IndexOf("left 1") < b.Events.Lines.FindIndex(l => l.StartsWith("shutdown", StringComparison.Ordinal)),
            $"B hears that A left before its session ends: {string.Join(" | ", b.Events.Lines)}");
    }

    private static async Task WaitForSilos(SessionServerHandle server, int count)
    {
        var management = server.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while ((await management.GetHosts(onlyActive: true)).Count < count)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The cluster did not reach {count} active silos.");
            await Task.Delay(100);
        }
    }
}
