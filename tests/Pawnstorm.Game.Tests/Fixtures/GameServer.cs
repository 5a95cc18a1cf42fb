using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Pawnstorm.Server.Hosting;

namespace Pawnstorm.Game.Tests.Fixtures;

/// <summary>A session server in this process on 127.0.0.1, on a free port, with short keep-alive intervals.</summary>
public sealed class GameServer : IAsyncLifetime
{
    public SessionServerHandle Server { get; private set; } = null!;
    public Uri Address => Server.WebSocketUri;

    /// <param name="seatGrace">How long a dropped device's seat waits; the server's default when not given.</param>
    /// <param name="port">The port to serve; a free one when not given.</param>
    public static Task<SessionServerHandle> StartAsync(TimeSpan? seatGrace = null, int port = 0) => SessionServer.StartAsync(new SessionServerOptions
    {
        Port = port,
        SeatGrace = seatGrace ?? new SessionServerOptions().SeatGrace,
        KeepAliveInterval = TimeSpan.FromMilliseconds(250),
        KeepAliveTimeout = TimeSpan.FromSeconds(3),
        LoggerProvider = NullLoggerProvider.Instance,
        MinimumLogLevel = LogLevel.Warning,
    });

    public async Task InitializeAsync() => Server = await StartAsync();

    public async Task DisposeAsync() => await Server.StopAsync();
}

[CollectionDefinition(Name)]
public sealed class GameServerCollection : ICollectionFixture<GameServer>
{
    public const string Name = "game server";
}
