using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Orleans;
using Orleans.Runtime;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Server.Hosting;
using Pawnstorm.Session.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Online;

/// <summary>A match on a two-process cluster whose process holding the session is killed mid-game.</summary>
public sealed class FailoverMatchTests
{
    [Fact]
    public async Task ServerProcessHoldingTheMatch_IsKilled_TheGameGoesOnOnTheOther_ToMate_BoardsAgreeingAfterEveryMove()
    {
        using var redis = RedisServer.Start();
        var cluster = $"test-{Guid.NewGuid().ToString("N")[..8]}";
        await using var survivor = await SessionServer.StartAsync(new SessionServerOptions
        {
            RedisConnectionString = redis.ConnectionString, ClusterId = cluster, LoggerProvider = NullLoggerProvider.Instance,
        });
        using var doomed = ServerChild.StartInCluster(redis.ConnectionString, cluster);
        await WaitForTwoServers(survivor);
        // Alice creates the session, so it lives on the process to be killed; each device knows both addresses.
        var pair = OnlinePair.Meet(doomed.WebSocketUri, "failover-mate",
            alicesAddresses: new[] { doomed.WebSocketUri, survivor.WebSocketUri },
            bobsAddresses: new[] { survivor.WebSocketUri, doomed.WebSocketUri });
        var (alice, bob) = (pair.White, pair.Black);
        pair.Move(alice, 4, 6, 4, 4);
        pair.Move(bob, 0, 1, 0, 2);

        doomed.Kill();
        pair.Move(alice, 3, 7, 7, 3);
        pair.Move(bob, 0, 2, 0, 3);
        pair.Move(alice, 7, 3, 5, 1);

        pair.RunUntil(() => pair.Both.All(d => d.Match!.lastMessage == "White Win!"), "White's win on both devices");
        Assert.All(pair.Both, d => Assert.Equal(PieceColor.WHITE, d.Match!.winnerColor));
        Assert.Equal(alice.Diagram(), bob.Diagram());
        Assert.True(alice.Driver.Logged("Seat taken back"), "Alice took her seat back on the surviving server");
        Assert.All(pair.Both, d => Assert.False(d.Driver.Logged("OnPlayerLeft"), $"nobody left on {d}'s device"));
        pair.RunUntil(() => pair.Both.All(d => d.Shows("FinishScreen")), "the result screens");
        Assert.Equal(GameDevice.AfterEntry + 500, alice.Coins);
    }

    private static async Task WaitForTwoServers(SessionServerHandle server)
    {
        var management = server.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while ((await management.GetHosts(onlyActive: true)).Count < 2)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The cluster did not reach two active servers.");
            await Task.Delay(100);
        }
    }
}
