using Microsoft.Extensions.Configuration;
using Pawnstorm.Server.Hosting;

// The session server as a process. With no arguments it listens on 127.0.0.1:7350 with in-memory clustering.
//   --urls http://127.0.0.1:PORT     where the WebSocket endpoint (/session) listens
//   --redis HOST:PORT                join a cluster through Redis (several processes form one cluster)
//   --silo-port N                    fixed silo port (a free one is picked otherwise)
//   --gateway-port N                 an Orleans client gateway on this port (none otherwise; devices never use it)
//   --rate N                         frames per second one device may send (default 200, bursts of twice that)
//   --max-connections N              connections open at once (default: from the open-file limit)
//   --max-per-address N              connections from one client address (default 64, 0 for no cap)
//   --limit-loopback true            hold clients on this machine to the per-address limits too (they are not by default)
//   --flood-refusal S                seconds an address cut off for flooding is refused (default 30, 0 for none)
//   --persist-sessions false         in a Redis cluster, do not keep sessions in Redis (they are kept by default)
//   --seat-grace S                   seconds a dropped device's seat waits for it to reconnect (default 20)
//   --loglevel Warning               fewer log lines
//   --idle-exit SECONDS              stop once no device has been connected for that long
var config = new ConfigurationBuilder().AddEnvironmentVariables("PAWNSTORM_").AddCommandLine(args).Build();
var url = new Uri(config["urls"]?.Split(';')[0] ?? "http://127.0.0.1:7350");
var options = new SessionServerOptions
{
    Host = url.Host == "localhost" ? "127.0.0.1" : url.Host,
    Port = url.Port,
    RedisConnectionString = config["redis"],
    PersistSessions = config.GetValue<bool?>("persist-sessions"),
    SiloPort = config.GetValue("silo-port", 0),
    GatewayPort = config.GetValue("gateway-port", 0),
    ClusterId = config["cluster-id"] ?? "pawnstorm",
    FramesPerSecond = config.GetValue("rate", 200.0),
    FrameBurst = (int)Math.Min(int.MaxValue, Math.Max(400, config.GetValue("rate", 200.0) * 2)),
    MaxConnections = config.GetValue<int?>("max-connections"),
    MaxConnectionsPerAddress = config.GetValue("max-per-address", 64),
    LimitLoopbackClients = config.GetValue("limit-loopback", false),
    FloodRefusal = TimeSpan.FromSeconds(Math.Max(0, config.GetValue("flood-refusal", 30.0))),
    SeatGrace = TimeSpan.FromSeconds(Math.Max(0, config.GetValue("seat-grace", 20.0))),
    IdleShutdown = config.GetValue<double?>("idle-exit") is double idle && idle > 0 ? TimeSpan.FromSeconds(idle) : null,
    MinimumLogLevel = Enum.TryParse<Microsoft.Extensions.Logging.LogLevel>(config["loglevel"], true, out var level) ? level : Microsoft.Extensions.Logging.LogLevel.Information,
};
try
{
    await using var server = await SessionServer.StartAsync(options);
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception e)
{
    Console.Error.WriteLine($"Pawnstorm server could not start: {e.GetType().Name}: {e.Message}");
    return 1;
}
