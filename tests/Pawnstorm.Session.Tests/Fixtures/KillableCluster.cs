using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Pawnstorm.Server.Hosting;

namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>
/// A cluster of two session servers on a Redis of its own, sessions kept there: one server in this process, which
/// survives, and one in a child process, which a test kills outright. Ready once both count as active.
/// </summary>
public sealed class KillableCluster : IAsyncDisposable
{
    private KillableCluster(RedisServer redis, string id, SessionServerHandle survivor, ServerChild doomed)
        => (Redis, Id, Survivor, Doomed) = (redis, id, survivor, doomed);

    public RedisServer Redis { get; }
    public string Id { get; }
    public SessionServerHandle Survivor { get; }
    public ServerChild Doomed { get; }

    public static async Task<KillableCluster> StartAsync(ILoggerProvider logger)
    {
        var redis = RedisServer.Start();
        var id = $"test-{Guid.NewGuid().ToString("N")[..8]}";
        SessionServerHandle? survivor = null;
        try
        {
            survivor = await SessionServer.StartAsync(new SessionServerOptions
            {
                RedisConnectionString = redis.ConnectionString, ClusterId = id, LoggerProvider = logger,
            });
            var doomed = ServerChild.StartInCluster(redis.ConnectionString, id);
            var cluster = new KillableCluster(redis, id, survivor, doomed);
            try { await WaitForActiveServersAsync(survivor, 2); }
            catch
            {
                await cluster.DisposeAsync();
                throw;
            }
            return cluster;
        }
        catch when (survivor is null)
        {
            redis.Dispose();
            throw;
        }
    }

    /// <summary>Waits until the cluster counts this many servers as active (or, when exactly, no more either).</summary>
    public static async Task WaitForActiveServersAsync(SessionServerHandle server, int count, bool exactly = false)
    {
        var management = server.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while ((await management.GetHosts(onlyActive: true)).Count is var active && (active < count || (exactly && active != count)))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The cluster did not reach {count} active servers.");
            await Task.Delay(100);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Doomed.Dispose();
        await Survivor.DisposeAsync();
        Redis.Dispose();
    }
}
